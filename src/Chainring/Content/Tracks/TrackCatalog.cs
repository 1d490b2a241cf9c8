using System.Numerics;
using System.Text.RegularExpressions;
using Chainring.Content;
using Chainring.Engine.Core;

namespace Chainring.Content.Tracks;

/// <summary>One track of the catalog: its number (the "Level_N" it is), its file and its checked definition.</summary>
public sealed record TrackEntry(int Number, string FileName, TrackDefinition Definition)
{
    public string LevelName => TrackCatalog.LevelPrefix + Number;
    public string Name => Definition.Name;
}

/// <summary>
/// The tracks shipped in the executable: every embedded "level_N[_words].json" under Content/Tracks, checked
/// when the catalog is read. A file that fails is left out with a one-line reason naming the file and the
/// field, so a bad file never stops the game; adding a track is adding a file.
/// </summary>
public sealed partial class TrackCatalog
{
    public const string LevelPrefix = "Level_";
    public const float MinLength = 800f, MaxLength = 3000f;
    /// <summary>Steepest grade the bicycles climb at race pace, between sections 10 m apart.</summary>
    public const float MaxGrade = 0.07f;
    private const string ResourcePrefix = "Chainring.Content.Tracks.";

    private readonly List<TrackEntry> _entries;
    private readonly List<string> _errors;

    public IReadOnlyList<TrackEntry> Entries => _entries;
    /// <summary>One line per refused file: "level_3_x.json: points[4].width: ...".</summary>
    public IReadOnlyList<string> Errors => _errors;
    public int Count => _entries.Count;

    private TrackCatalog(List<TrackEntry> entries, List<string> errors)
    {
        _entries = entries;
        _errors = errors;
    }

    [GeneratedRegex(@"^level_([0-9]{1,3})(_[a-z0-9_]+)?\.json$")]
    private static partial Regex FileNamePattern();

    /// <summary>The tracks built into the game; each refusal is logged once.</summary>
    public static TrackCatalog Embedded()
    {
        var files = EmbeddedData.JsonFiles(ResourcePrefix);
        var catalog = FromFiles(files);
        foreach (var e in catalog.Errors) Log.Warning("Track left out: " + e);
        return catalog;
    }

    /// <summary>A catalog of the given files (name and text), checked the same way as the built-in ones.</summary>
    public static TrackCatalog FromFiles(IEnumerable<(string FileName, string Text)> files)
    {
        var entries = new List<TrackEntry>();
        var errors = new List<string>();
        foreach (var (file, text) in files)
        {
            var m = FileNamePattern().Match(file);
            if (!m.Success) continue; // not a level file
            int number = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (number < 1) { errors.Add($"{file}: the file name gives track number 0 (numbers start at 1)."); continue; }
            string? error = Check(text, out var def);
            if (error != null) { errors.Add($"{file}: {error}"); continue; }
            var same = entries.Find(e => e.Number == number);
            if (same != null) { errors.Add($"{file}: track number {number} is already {same.FileName}."); continue; }
            entries.Add(new TrackEntry(number, file, def!));
        }
        entries.Sort((a, b) => a.Number.CompareTo(b.Number));
        errors.Sort(StringComparer.Ordinal);
        return new TrackCatalog(entries, errors);
    }

    public bool Contains(int number) => Find(number) != null;

    public TrackEntry? Find(int number)
    {
        foreach (var e in _entries) if (e.Number == number) return e;
        return null;
    }

    /// <summary>The track with this number; a number the catalog lacks is a mistake of the caller, named with the numbers there are.</summary>
    public TrackEntry Get(int number) =>
        Find(number) ?? throw new ArgumentOutOfRangeException(nameof(number), $"There is no track {number}; tracks are {NumberList()}.");

    public string NumberList()
    {
        var parts = new string[_entries.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = _entries[i].Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return parts.Length == 0 ? "none" : string.Join(", ", parts);
    }

    /// <summary>Parses and checks one file: its fields, then the course it draws. Null when it is sound.</summary>
    public static string? Check(string json, out TrackDefinition? def)
    {
        def = null;
        try { def = TrackDefinition.FromJson(json); }
        catch (InvalidDataException e) { return OneLine(e.Message); }
        var line = new TrackLine(def);
        var error = CheckCourse(def, line);
        if (error != null) def = null;
        return error;
    }

    /// <summary>Length, climbs and clearance of the course itself.</summary>
    public static string? CheckCourse(TrackDefinition def, TrackLine line)
    {
        if (line.Length < MinLength || line.Length > MaxLength)
            return $"points: track \"{def.Name}\" is {line.Length:0} m long ({MinLength:0} to {MaxLength:0} m).";
        var secs = line.Sections;
        int n = secs.Length;
        int step = Math.Max(1, (int)MathF.Round(10f / line.Spacing));
        for (int i = 0; i < n; i++)
        {
            var a = secs[i].Center;
            var b = secs[(i + step) % n].Center;
            float run = new Vector2(b.X - a.X, b.Z - a.Z).Length();
            if (run > 1e-3f && MathF.Abs(b.Y - a.Y) / run > MaxGrade)
                return $"points: track \"{def.Name}\" climbs {MathF.Abs(b.Y - a.Y) / run * 100f:0.0}% near control point {line.ParamAtDistance(secs[i].Distance):0.0} (at most {MaxGrade * 100f:0}%).";
        }
        // two stretches far apart along the course must not share ground (no crossings, no overlapping verges)
        for (int i = 0; i < n; i += 2)
            for (int j = i + 2; j < n; j += 2)
            {
                float along = MathF.Abs(secs[i].Distance - secs[j].Distance);
                along = MathF.Min(along, line.Length - along);
                float reach = secs[i].HalfWidth + secs[j].HalfWidth + 2f * TrackBuilder.ShoulderWidth + 6f;
                if (along < 3f * reach + 20f) continue;
                float apart = Vector2.Distance(new(secs[i].Center.X, secs[i].Center.Z), new(secs[j].Center.X, secs[j].Center.Z));
                if (apart < reach)
                    return $"points: track \"{def.Name}\" runs into itself near control points {line.ParamAtDistance(secs[i].Distance):0.0} and {line.ParamAtDistance(secs[j].Distance):0.0} ({apart:0.0} m apart).";
            }
        return null;
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
