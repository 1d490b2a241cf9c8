using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Chainring.Engine.Core;

namespace Chainring.Content.Menu;

/// <summary>How a bicycle rides, measured in the sandbox: top speed and 0 to 25 km/h with forward held, the
/// radius of a full-lock circle at 15 km/h, and the deceleration of a stop from full speed.</summary>
public readonly record struct RideFigures(float TopKmh, float To25Seconds, float TurnMetres, float BrakeMs2)
{
    /// <summary>The line of Content/Menu/ride_ratings.json that records these figures.</summary>
    public string JsonLine(string name) => string.Format(CultureInfo.InvariantCulture,
        "{{ \"name\": \"{0}\", \"topKmh\": {1:0.00}, \"to25s\": {2:0.00}, \"turnM\": {3:0.00}, \"brakeMs2\": {4:0.00} }}",
        name, TopKmh, To25Seconds, TurnMetres, BrakeMs2);
}

/// <summary>
/// The showroom's statistics bars from how each bicycle rides (Content/Menu/ride_ratings.json): each bar is the
/// figure on a fixed scale, so a bicycle's bar says the same against any other's. A bicycle without figures
/// (or a missing file) gets its bars from its tuning instead.
/// </summary>
public static class RideRatings
{
    // the ends of each scale: a figure at the first end draws an empty bar, at the second a full one
    public const float SlowKmh = 24f, FastKmh = 34f;
    public const float SlowTo25 = 7f, QuickTo25 = 3.5f;
    public const float WideTurn = 7f, TightTurn = 2f;
    public const float SoftBrake = 1.5f, HardBrake = 4.5f;

    public static Dictionary<string, RideFigures> Embedded()
    {
        var files = EmbeddedData.JsonFiles("Chainring.Content.Menu.");
        var file = files.Find(f => f.FileName == "ride_ratings.json");
        return FromJson(file.Text);
    }

    public static Dictionary<string, RideFigures> FromJson(string? json)
    {
        var found = new Dictionary<string, RideFigures>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("Showroom: there is no ride_ratings.json; the bars come from each bicycle's tuning.");
            return found;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("bicycles", out var list) || list.ValueKind != JsonValueKind.Array) return found;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                if (Number(e, "topKmh") is { } top && Number(e, "to25s") is { } t25 && Number(e, "turnM") is { } turn && Number(e, "brakeMs2") is { } brake)
                    found[n.GetString()!] = new RideFigures(top, t25, turn, brake);
                else Log.Warning($"Showroom: the ride figures of {n.GetString()} are incomplete; its bars come from its tuning.");
            }
        }
        catch (JsonException ex)
        {
            Log.Warning("Showroom: ride_ratings.json cannot be read (" + ex.Message + "); the bars come from each bicycle's tuning.");
        }
        return found;
    }

    private static float? Number(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f ? f : null;

    /// <summary>Speed, acceleration, handling and braking bars (0.1 to 1) for a bicycle's figures.</summary>
    public static Vector4 Bars(RideFigures f) => new(
        Scale(f.TopKmh, SlowKmh, FastKmh), Scale(f.To25Seconds, SlowTo25, QuickTo25),
        Scale(f.TurnMetres, WideTurn, TightTurn), Scale(f.BrakeMs2, SoftBrake, HardBrake));

    private static float Scale(float v, float empty, float full) => Math.Clamp((v - empty) / (full - empty), 0.1f, 1f);
}
