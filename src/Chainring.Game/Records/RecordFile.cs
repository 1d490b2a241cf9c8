using System.Globalization;
using System.Text;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.AI;

namespace Chainring.Game.Records;

/// <summary>Why a record file cannot be used.</summary>
public enum RecordProblem
{
    /// <summary>Not a regular file, unreadable, or not a record at all.</summary>
    Unreadable,
    /// <summary>It ends before its last line.</summary>
    Truncated,
    /// <summary>A field is missing or holds a bad value.</summary>
    Damaged,
    /// <summary>Its lines do not match its check line: changed after it was written.</summary>
    Edited,
    /// <summary>Written in a newer record format.</summary>
    OtherFormat,
}

/// <summary>A record file that cannot be read; the message is one line naming the file's fault (and field).</summary>
public sealed class RecordFileException(RecordProblem problem, string message) : Exception(message)
{
    public RecordProblem Problem { get; } = problem;
}

/// <summary>
/// The record file: UTF-8 text, one "name value" field a line in a fixed order, then the input lines (counted),
/// then a check line (a hash of every byte before it). Read back field by field: a missing or bad field is named,
/// a file that stops early is "truncated", one whose check does not match is "edited". Only regular files are
/// opened, and without waiting (a named pipe is refused, never read).
/// </summary>
public static class RecordFile
{
    public const string Magic = "chainring-record";
    public const int Version = 1;
    public const string Extension = ".chainrec";
    /// <summary>Largest record read: a long race's input is a few megabytes at most.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static string Format(RaceRecord r)
    {
        var sb = new StringBuilder(256 + r.Input.Length);
        void Field(string name, string value) => sb.Append(name).Append(' ').Append(value).Append('\n');
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        sb.Append(Magic).Append(' ').Append(I(Version)).Append('\n');
        Field("track", I(r.Track));
        Field("track-name", OneLine(r.TrackName));
        Field("race-type", r.Type.ToString());
        Field("laps", I(r.Laps));
        Field("opponents", I(r.Opponents));
        Field("difficulty", r.Difficulty.ToString());
        Field("bicycle", I(r.Bicycle));
        Field("bicycle-name", OneLine(r.BicycleName));
        Field("paint", I(r.PaintBody) + " " + I(r.PaintRim));
        Field("player", OneLine(r.PlayerName));
        Field("date", r.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        Field("seed", I(r.Seed));
        Field("game", OneLine(r.GameVersion));
        Field("driver", r.Driver == RecordDriver.Autopilot ? "autopilot" : "input");
        Field("sprint", r.Sprint ? "1" : "0");
        Field("seconds", r.MaxSeconds.ToString("R", CultureInfo.InvariantCulture));
        Field("finished", r.Finished ? "1" : "0");
        Field("result", r.Result.ToString("R", CultureInfo.InvariantCulture));
        Field("state-hash", r.StateHash);
        var lines = InputLines(r.Input);
        Field("input", I(lines.Count));
        foreach (var l in lines) sb.Append(l).Append('\n');
        var body = sb.ToString();
        return body + "check " + Check(body) + "\n";
    }

    /// <summary>Writes the record atomically (the old file or the new one survives a crash); throws IO exceptions.</summary>
    public static void Write(string path, RaceRecord r) => SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(Format(r)));

    /// <summary>Reads a record file; a <see cref="RecordFileException"/> says why it cannot be used.</summary>
    public static RaceRecord Read(string path)
    {
        var kind = SafeFile.KindOf(path);
        if (kind == SafeFile.Kind.Missing) throw new RecordFileException(RecordProblem.Unreadable, "there is no such file");
        if (kind != SafeFile.Kind.Regular) throw new RecordFileException(RecordProblem.Unreadable, $"it is {SafeFile.Describe(kind)}, not a regular file");
        byte[] bytes;
        try { bytes = SafeFile.ReadRegular(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new RecordFileException(RecordProblem.Unreadable, e.Message.TrimEnd('.'));
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new RecordFileException(RecordProblem.Unreadable, "it is not UTF-8 text"); }
        return Parse(text);
    }

    public static RaceRecord Parse(string text)
    {
        var reader = new Lines(text);
        var head = reader.Next() ?? throw new RecordFileException(RecordProblem.Unreadable, "it is empty");
        var parts = head.Split(' ');
        if (parts.Length != 2 || parts[0] != Magic) throw new RecordFileException(RecordProblem.Unreadable, "it is not a record file (no '" + Magic + "' line)");
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw new RecordFileException(RecordProblem.Damaged, $"its format number '{Printable.Quote(parts[1], 20)}' is not a number");
        if (version != Version)
            throw new RecordFileException(RecordProblem.OtherFormat, $"it is in record format {version}, this game reads format {Version}");
        // every line ends with a newline: a file that does not stopped mid-line
        if (text[^1] != '\n') throw new RecordFileException(RecordProblem.Truncated, "it is truncated: its last line is cut off");

        var r = new RaceRecord
        {
            Track = Int(reader.Field("track"), "track", 1, 999),
            TrackName = reader.Field("track-name"),
            Type = Enum<RaceType>(reader.Field("race-type"), "race-type"),
            Laps = Int(reader.Field("laps"), "laps", 1, 50),
            Opponents = Int(reader.Field("opponents"), "opponents", 0, 7),
            Difficulty = Enum<AiDifficulty>(reader.Field("difficulty"), "difficulty"),
            Bicycle = Int(reader.Field("bicycle"), "bicycle", 0, 999),
            BicycleName = reader.Field("bicycle-name"),
        };
        var paint = reader.Field("paint").Split(' ');
        if (paint.Length != 2) throw Bad("paint", string.Join(' ', paint));
        r.PaintBody = Int(paint[0], "paint", 0, 999);
        r.PaintRim = Int(paint[1], "paint", 0, 999);
        r.PlayerName = reader.Field("player");
        var date = reader.Field("date");
        if (!DateTime.TryParseExact(date, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out r.Date)) throw Bad("date", date);
        r.Seed = Int(reader.Field("seed"), "seed", int.MinValue, int.MaxValue);
        r.GameVersion = reader.Field("game");
        if (r.GameVersion.Length == 0) throw Bad("game", "");
        var driver = reader.Field("driver");
        r.Driver = driver switch { "input" => RecordDriver.Input, "autopilot" => RecordDriver.Autopilot, _ => throw Bad("driver", driver) };
        r.Sprint = Flag(reader.Field("sprint"), "sprint");
        var seconds = reader.Field("seconds");
        if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out r.MaxSeconds) || !float.IsFinite(r.MaxSeconds) || r.MaxSeconds < 0f || r.MaxSeconds > 36000f)
            throw Bad("seconds", seconds);
        r.Finished = Flag(reader.Field("finished"), "finished");
        var result = reader.Field("result");
        if (!double.TryParse(result, NumberStyles.Float, CultureInfo.InvariantCulture, out r.Result) || !double.IsFinite(r.Result) || r.Result < 0)
            throw Bad("result", result);
        r.StateHash = reader.Field("state-hash");
        if (r.StateHash.Length != 16 || !IsHex(r.StateHash)) throw Bad("state-hash", r.StateHash);
        int count = Int(reader.Field("input"), "input", 0, int.MaxValue);
        var input = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var line = reader.Next() ?? throw new RecordFileException(RecordProblem.Truncated, $"it is truncated: {i} of its {count} input lines are there and its check line is missing");
            if (line.StartsWith("check ", StringComparison.Ordinal))
                throw new RecordFileException(RecordProblem.Truncated, $"it is truncated: {i} of its {count} input lines are there");
            input.Append(line).Append('\n');
        }
        r.Input = input.ToString();
        int bodyEnd = reader.Position;
        var check = reader.Next() ?? throw new RecordFileException(RecordProblem.Truncated, "it is truncated: its check line is missing");
        if (!check.StartsWith("check ", StringComparison.Ordinal)) throw new RecordFileException(RecordProblem.Edited, $"it was edited: a line was added after its input ('{Printable.Quote(check, 40)}')");
        if (reader.Next() is { } extra && extra.Length > 0) throw new RecordFileException(RecordProblem.Edited, "it was edited: there are lines after its check line");
        if (check[6..] != Check(text[..bodyEnd])) throw new RecordFileException(RecordProblem.Edited, "it was edited: its lines do not match its check line");
        return r;
    }

    /// <summary>FNV-1a (64 bits) of the text's UTF-8 bytes, 16 hex digits.</summary>
    public static string Check(string body)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(body)) { h ^= b; h *= 1099511628211UL; }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static List<string> InputLines(string input)
    {
        var list = new List<string>();
        foreach (var raw in input.Split('\n'))
        {
            var l = raw.TrimEnd('\r').Trim();
            if (l.Length > 0 && l[0] != '#') list.Add(l);
        }
        return list;
    }

    private static string OneLine(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString().Trim();
    }

    private static RecordFileException Bad(string field, string value) =>
        new(RecordProblem.Damaged, $"its field '{field}' holds '{Printable.Quote(value, 40)}', which is not a usable value");

    private static int Int(string v, string field, int min, int max) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : throw Bad(field, v);

    private static bool Flag(string v, string field) => v switch { "1" => true, "0" => false, _ => throw Bad(field, v) };

    private static T Enum<T>(string v, string field) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(v, ignoreCase: false, out var e) && System.Enum.IsDefined(e) && char.IsLetter(v.Length > 0 ? v[0] : '0') ? e : throw Bad(field, v);

    private static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Reads the text line by line, remembering where the next line starts.</summary>
    private sealed class Lines(string text)
    {
        public int Position { get; private set; }

        public string? Next()
        {
            if (Position >= text.Length) return null;
            int nl = text.IndexOf('\n', Position);
            if (nl < 0)
            {
                // a last line without its newline was cut off
                var tail = text[Position..];
                Position = text.Length;
                return tail.Length == 0 ? null : tail.TrimEnd('\r');
            }
            var line = text[Position..nl].TrimEnd('\r');
            Position = nl + 1;
            return line;
        }

        /// <summary>The next line, which must be the named field; its value.</summary>
        public string Field(string name)
        {
            var line = Next() ?? throw new RecordFileException(RecordProblem.Truncated, $"it is truncated: it ends before its field '{name}'");
            if (line == name) return "";
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
                throw new RecordFileException(RecordProblem.Damaged, $"its field '{name}' is missing (found '{Printable.Quote(line, 40)}' in its place)");
            return line[(name.Length + 1)..];
        }
    }
}
