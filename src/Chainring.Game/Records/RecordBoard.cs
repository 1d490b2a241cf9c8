using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Records;

/// <summary>One run on a board: its file and what it holds.</summary>
public sealed record BoardEntry(string Path, RaceRecord Record);

/// <summary>
/// The local board of one track, race type and lap count (a one-lap time would beat every three-lap run): the ten
/// best finished runs, one record file each in <c>records/track&lt;N&gt;-&lt;type&gt;-&lt;laps&gt;laps/</c> of the data folder, so an entry is its own proof and can be exported
/// as it is. Files are written atomically; a file there that cannot be read is moved aside with one line and the
/// rest of the board stays.
/// </summary>
public sealed class RecordBoard
{
    public const int Size = 10;
    public const string RecordsFolder = "records";

    public readonly string Folder;
    public readonly int Track;
    public readonly RaceType Type;
    public readonly int Laps;
    private readonly List<BoardEntry> _entries = new();

    /// <summary>Best first.</summary>
    public IReadOnlyList<BoardEntry> Entries => _entries;

    private RecordBoard(string folder, int track, RaceType type, int laps)
    {
        Folder = folder;
        Track = track;
        Type = type;
        Laps = laps;
    }

    public static string FolderFor(string dataDir, int track, RaceType type, int laps) =>
        Path.Combine(dataDir, RecordsFolder, "track" + track.ToString(CultureInfo.InvariantCulture) + "-" + type + "-" + laps.ToString(CultureInfo.InvariantCulture) + "laps");

    /// <summary>The board as it is on disk (empty when there is none yet).</summary>
    public static RecordBoard Load(string dataDir, int track, RaceType type, int laps)
    {
        var board = new RecordBoard(FolderFor(dataDir, track, type, laps), track, type, laps);
        if (SafeFile.KindOf(board.Folder) != SafeFile.Kind.Directory) return board;
        string[] files;
        try { files = Directory.GetFiles(board.Folder, "*" + RecordFile.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The record board '{board.Folder}' cannot be listed ({e.Message}); it shows empty this time.");
            return board;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                var r = RecordFile.Read(f);
                if (r.Track != track || r.Type != type || r.Laps != laps || !r.Finished)
                    throw new RecordFileException(RecordProblem.Damaged, $"it is a run of track {r.Track}, {r.Type}, {r.Laps} laps{(r.Finished ? "" : ", not finished")}");
                board._entries.Add(new BoardEntry(f, r));
            }
            catch (RecordFileException e)
            {
                var aside = SetAside(f);
                Log.Warning($"The board's record '{f}' cannot be used ({e.Message}); " + (aside != null ? $"kept it as '{aside}'." : "it is left out."));
            }
        }
        board.Sort();
        return board;
    }

    /// <summary>The place (1-based) the run would take, or 0 when it would not make the board (unfinished, too slow, already there).</summary>
    public int PlaceFor(RaceRecord r)
    {
        if (!r.Finished || r.Track != Track || r.Type != Type || r.Laps != Laps) return 0;
        int place = 1;
        foreach (var e in _entries)
        {
            if (e.Record.StateHash == r.StateHash && e.Record.Seed == r.Seed && e.Record.GameVersion == r.GameVersion) return 0;
            if (!r.Beats(e.Record)) place++;
        }
        return place <= Size ? place : 0;
    }

    /// <summary>
    /// Puts the run on the board when it makes it: written as a file of its own, and the run that falls off the
    /// end removed. Returns its place, or 0 when it did not make the board. Throws the IO exception of a failed write.
    /// </summary>
    public int Add(RaceRecord r)
    {
        int place = PlaceFor(r);
        if (place == 0) return 0;
        var stamp = r.Date.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stamp + "-" + r.StateHash[..8] + RecordFile.Extension);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder, stamp + "-" + r.StateHash[..8] + "-" + n.ToString(CultureInfo.InvariantCulture) + RecordFile.Extension);
        RecordFile.Write(path, r);
        _entries.Add(new BoardEntry(path, r));
        Sort();
        while (_entries.Count > Size)
        {
            var last = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
            try { File.Delete(last.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The record '{last.Path}' fell off the board but could not be removed ({e.Message}).");
            }
        }
        return place;
    }

    /// <summary>Writes entry <paramref name="place"/> (1-based) out as a record file; throws the IO exception of a failed write.</summary>
    public void Export(int place, string path) => RecordFile.Write(path, _entries[place - 1].Record);

    // best first; equal results keep the earlier run first
    private void Sort() => _entries.Sort(static (a, b) =>
        a.Record.Beats(b.Record) ? -1 : b.Record.Beats(a.Record) ? 1 : a.Record.Date.CompareTo(b.Record.Date));

    /// <summary>Renames a file out of the way (a rename never opens it); null when it could not be moved.</summary>
    public static string? SetAside(string path, string suffix = ".unused-")
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + suffix + stamp;
        for (int n = 1; Path.Exists(aside); n++) aside = path + suffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
