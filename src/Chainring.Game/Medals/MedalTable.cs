using System.Globalization;
using System.Text.Json;
using Chainring.Engine.Core;

namespace Chainring.Game.Medals;

/// <summary>
/// Every track and race type's pace-setter run, as recorded in the game's content. One per game, in its
/// services; a track or race type without a run gives no medals (and says so once when the file is read).
/// </summary>
public sealed class MedalTable
{
    private readonly Dictionary<(int Track, RaceType Type), PaceSetterRun> _runs = new();

    public int Count => _runs.Count;
    public IEnumerable<PaceSetterRun> Runs => _runs.Values;

    public bool TryGet(int track, RaceType type, out PaceSetterRun run) => _runs.TryGetValue((track, type), out run);

    public void Add(PaceSetterRun run) => _runs[(run.Track, run.Type)] = run;

    /// <summary>The table's file as the generator writes it, one run a line.</summary>
    public string ToJson()
    {
        var lines = new List<string>();
        var runs = new List<PaceSetterRun>(_runs.Values);
        runs.Sort((a, b) => a.Track != b.Track ? a.Track.CompareTo(b.Track) : a.Type.CompareTo(b.Type));
        foreach (var r in runs) lines.Add("    " + JsonLine(r));
        return "{\n  \"runs\": [\n" + string.Join(",\n", lines) + "\n  ]\n}\n";
    }

    public static string JsonLine(PaceSetterRun r) => string.Format(CultureInfo.InvariantCulture,
        "{{ \"track\": {0}, \"type\": \"{1}\", \"firstLap\": {2:0.00}, \"lap\": {3:0.00}, \"value\": {4:0.00} }}",
        r.Track, r.Type, r.FirstLap, r.Lap, r.Value);

    /// <summary>Reads the table; a missing or damaged file gives an empty table (no medals) with one line saying why.</summary>
    public static MedalTable FromJson(string? json)
    {
        var t = new MedalTable();
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("Medals: there is no pace-setter table; races give no medals until the game is reinstalled.");
            return t;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("runs", out var list) || list.ValueKind != JsonValueKind.Array) return t;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                if (!e.TryGetProperty("track", out var tr) || !tr.TryGetInt32(out int track) || track < 1
                    || !e.TryGetProperty("type", out var ty) || ty.ValueKind != JsonValueKind.String
                    || !Enum.TryParse<RaceType>(ty.GetString(), out var type) || !MedalRules.HasMedals(type))
                {
                    Log.Warning("Medals: a pace-setter line names no known track and race type; it is left out.");
                    continue;
                }
                var run = new PaceSetterRun(track, type, Number(e, "firstLap"), Number(e, "lap"), Number(e, "value"));
                if (run.For(1) > 0f && (!run.ByTime || run.Lap > 0f)) t.Add(run);
                else Log.Warning($"Medals: the pace-setter run of track {track}, {type} has no figure; it gives no medals.");
            }
        }
        catch (JsonException ex)
        {
            Log.Warning("Medals: the pace-setter table cannot be read (" + ex.Message + "); races give no medals.");
        }
        return t;
    }

    private static float Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f ? f : 0f;
}
