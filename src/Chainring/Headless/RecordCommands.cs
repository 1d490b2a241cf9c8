using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Race;
using Chainring.Game.Records;

namespace Chainring.Headless;

/// <summary>
/// The command line's record commands: --verify FILE (re-simulate and say whether it holds), --import PATH (a
/// record file or a folder of them, and whatever waits in the data folder's imports/: each re-simulated before it
/// joins its board), --board (list a track's board) and --export FILE (write a board entry out). Each result is
/// one line on stdout; a refusal one line on stderr.
/// </summary>
public static class RecordCommands
{
    public const string ImportsFolder = "imports";
    /// <summary>Inside imports/: files that joined their board, and files of another game version (kept, never deleted).</summary>
    public const string ImportedFolder = "imported", OtherVersionFolder = "other-version", RefusedFolder = "refused";

    /// <summary>Why a record command (--verify, --import, --board, --export) cannot run, or null.</summary>
    public static string? Check(Options o)
    {
        foreach (var other in o.Given)
            if (other.StartsWith("--", StringComparison.Ordinal) && Array.IndexOf(RecordOptions, other) < 0)
                return $"{o.RecordCommand} is a command of its own; {other} does not go with it";
        int commands = 0;
        foreach (var c in new[] { "--verify", "--import", "--board", "--export" }) if (o.Given.Contains(c)) commands++;
        if (commands > 1) return "give one of --verify, --import, --board and --export at a time";
        if (o.RecordCommand is "--board" or "--export" && (o.TrackNumber == null || o.RaceType == null))
            return $"{o.RecordCommand} needs --track N and --race-type T to name the board";
        if (o.Given.Contains("--place") && o.RecordCommand != "--export") return "--place picks the board entry --export writes";
        if (o.Export != null) return Program.CheckOutputFile("--export", o.Export);
        return null;
    }

    private static readonly string[] RecordOptions = { "--verify", "--import", "--board", "--export", "--place", "--track", "--race-type", "--laps", "--data-dir", "--log-level" };

    /// <summary>Runs --import, --board or --export on the data folder (held by this run); the exit code.</summary>
    public static int Run(Options o, string dataDir, TextWriter err)
    {
        Log.Mute = true;
        var type = o.RaceType ?? Game.Framework.RaceType.Circuit;
        return o.RecordCommand switch
        {
            "--import" => RecordCommands.Import(o.Import, dataDir, Console.Out),
            "--board" => RecordCommands.Board(dataDir, o.TrackNumber ?? 1, type, o.Laps, Console.Out),
            _ => RecordCommands.Export(dataDir, o.TrackNumber ?? 1, type, o.Laps, o.Place, o.Export!, Console.Out, err),
        };
    }

    public static int Verify(string path, TextWriter output)
    {
        var verdict = RecordedRace.VerifyFile(path, out _);
        output.WriteLine(verdict.Line);
        return verdict.ExitCode;
    }

    /// <summary>
    /// Imports <paramref name="path"/> (a file or a folder; null: only the data folder's imports/) into the boards
    /// of <paramref name="dataDir"/>. The exit code is the worst verdict's (0 when every file joined or was already there).
    /// </summary>
    public static int Import(string? path, string dataDir, TextWriter output)
    {
        int code = 0;
        var inbox = Path.Combine(dataDir, ImportsFolder);
        if (SafeFile.KindOf(inbox) == SafeFile.Kind.Directory)
            foreach (var f in RecordFiles(inbox)) code = Math.Max(code, ImportOne(f, dataDir, output, fromInbox: true));
        if (path != null)
        {
            var kind = SafeFile.KindOf(path);
            if (kind == SafeFile.Kind.Directory)
            {
                var files = RecordFiles(path);
                if (files.Length == 0) output.WriteLine($"{Printable.Quote(path)}: holds no {RecordFile.Extension} files");
                foreach (var f in files) code = Math.Max(code, ImportOne(f, dataDir, output, fromInbox: false));
            }
            else code = Math.Max(code, ImportOne(path, dataDir, output, fromInbox: false));
        }
        return code;
    }

    /// <summary>
    /// Starts re-simulating the files waiting in the data folder's imports/ on a thread of its own (a race's
    /// re-run takes seconds; the window plays on meanwhile); each line goes to the log, the outcome to
    /// <paramref name="status"/>. Null when nothing waits there.
    /// </summary>
    public static Thread? StartInboxImport(string dataDir, RecordImportStatus status)
    {
        var inbox = Path.Combine(dataDir, ImportsFolder);
        if (SafeFile.KindOf(inbox) != SafeFile.Kind.Directory) return null;
        var files = RecordFiles(inbox);
        if (files.Length == 0) return null;
        status.Started(files.Length);
        var thread = new Thread(() =>
        {
            int joined = 0, refused = 0, kept = 0;
            foreach (var f in files)
            {
                var line = new StringWriter();
                int code;
                try { code = ImportOne(f, dataDir, line, fromInbox: true); }
                catch (Exception e)
                {
                    // one bad file must not end the others, nor the game
                    code = RecordedRace.Unusable;
                    line.WriteLine($"refused {Path.GetFileName(f)}: its re-run failed ({e.GetType().Name}: {e.Message})");
                }
                if (code == 0) joined++; else if (code == RecordedRace.OtherVersion) kept++; else refused++;
                var text = line.ToString().Trim();
                if (code == 0) Log.Info("Record import: " + text); else Log.Warning("Record import: " + text);
                status.Progress(joined, refused, kept, done: false);
            }
            status.Progress(joined, refused, kept, done: true);
        }, 64 * 1024 * 1024) { IsBackground = true, Name = "record imports" };
        thread.Start();
        return thread;
    }

    private static string[] RecordFiles(string folder)
    {
        try
        {
            var files = Directory.GetFiles(folder, "*" + RecordFile.Extension);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private static int ImportOne(string file, string dataDir, TextWriter output, bool fromInbox)
    {
        var verdict = RecordedRace.VerifyFile(file, out var record);
        if (!verdict.Holds)
        {
            string? moved = null;
            // another version's file is kept for the game that can prove it; one that does not reproduce is kept aside too
            if (fromInbox) moved = MoveInto(file, Path.Combine(dataDir, ImportsFolder, verdict.ExitCode == RecordedRace.OtherVersion ? OtherVersionFolder : RefusedFolder));
            output.WriteLine("refused " + verdict.Line + (moved != null ? $" (kept as {Printable.Quote(moved)})" : ""));
            return verdict.ExitCode;
        }
        var board = RecordBoard.Load(dataDir, record!.Track, record.Type, record.Laps);
        int place;
        try { place = board.Add(record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{Printable.Quote(Path.GetFileName(file))}: holds, but the board could not be written ({e.Message}); check the data folder");
            return 4;
        }
        if (fromInbox) MoveInto(file, Path.Combine(dataDir, ImportsFolder, ImportedFolder));
        output.WriteLine(place > 0
            ? $"imported {verdict.Line}; place {place} on the board of {record.Describe()}"
            : $"checked {verdict.Line}; it does not make the board of {record.Describe()} (already there, or not better than its ten)");
        return 0;
    }

    private static string? MoveInto(string file, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var target = Path.Combine(folder, Path.GetFileName(file));
            if (Path.Exists(target)) target = Path.Combine(folder, Path.GetFileNameWithoutExtension(file) + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + RecordFile.Extension);
            File.Move(file, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The imported record '{file}' could not be moved into '{folder}' ({e.Message}).");
            return null;
        }
    }

    /// <summary>Lists the board of one track, race type and lap count, best first, one line per run.</summary>
    public static int Board(string dataDir, int track, RaceType type, int laps, TextWriter output)
    {
        var board = RecordBoard.Load(dataDir, track, type, laps);
        output.WriteLine($"board of track {track}, {type}, {laps} lap{(laps == 1 ? "" : "s")}: {board.Entries.Count} run{(board.Entries.Count == 1 ? "" : "s")}");
        for (int i = 0; i < board.Entries.Count; i++)
        {
            var r = board.Entries[i].Record;
            output.WriteLine($"{i + 1,2}. {r.ResultText(),-10} {r.BicycleName} (paint {r.PaintBody}/{r.PaintRim}) {r.Date:yyyy-MM-dd HH:mm} {r.PlayerName} {Path.GetFileName(board.Entries[i].Path)}");
        }
        return 0;
    }

    /// <summary>Writes place <paramref name="place"/> of a board out as a record file.</summary>
    public static int Export(string dataDir, int track, RaceType type, int laps, int place, string path, TextWriter output, TextWriter err)
    {
        var board = RecordBoard.Load(dataDir, track, type, laps);
        if (place > board.Entries.Count)
            return Program.Refuse(err, $"the board of track {track}, {type}, {laps} laps has {board.Entries.Count} run{(board.Entries.Count == 1 ? "" : "s")}, no place {place}");
        try { board.Export(place, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Program.Refuse(err, $"cannot write --export '{Printable.Quote(path)}': {e.Message}");
        }
        output.WriteLine($"exported place {place} of track {track}, {type}, {laps} laps ({board.Entries[place - 1].Record.ResultText()}) to {Printable.Quote(path)}");
        return 0;
    }
}
