using System.Text.Json;
using System.Text.Json.Serialization;
using Chainring.content;

namespace Chainring.content.tracks;

/// <summary>
/// A race track kept as data: a closed loop of control points plus where the scenery and the special volumes
/// go. Places along the course are given as a control-point parameter ("at": index plus fraction, so 12.5 is
/// half-way from point 12 to point 13), which stays put when the line is reshaped elsewhere.
/// </summary>
public sealed class TrackDefinition
{
    public string Name { get; set; } = "";
    /// <summary>Control point at which the start/finish line sits.</summary>
    public int StartIndex { get; set; }
    public List<ControlPoint> Points { get; set; } = new();
    public TreeRule Trees { get; set; } = new();
    public List<FenceRun> Fences { get; set; } = new();
    public List<BrakeZoneSpot> BrakeZones { get; set; } = new();
    public List<OffTrackSpot> OffTrack { get; set; } = new();
    public List<Pond> Ponds { get; set; } = new();

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Parses and checks a definition; bad data fails here with a message naming the problem.</summary>
    public static TrackDefinition FromJson(string json)
    {
        TrackDefinition? def;
        try { def = JsonSerializer.Deserialize<TrackDefinition>(json, JsonOptions); }
        catch (JsonException e) { throw new InvalidDataException("Track data is not valid JSON: " + e.Message, e); }
        if (def == null) throw new InvalidDataException("Track data is empty.");
        def.Validate();
        return def;
    }

    /// <summary>Loads a track shipped inside the executable (content/tracks/&lt;file&gt;).</summary>
    public static TrackDefinition LoadEmbedded(string fileName)
    {
        var asm = typeof(TrackDefinition).Assembly;
        string res = "Chainring.content.tracks." + fileName;
        using var stream = asm.GetManifestResourceStream(res)
            ?? throw new FileNotFoundException("No embedded track named " + fileName, res);
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd());
    }

    public static TrackDefinition MeadowLoop() => LoadEmbedded("meadow_loop.json");

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Name)) throw Bad("has no name");
        if (Points.Count < 4) throw Bad($"needs at least 4 control points, has {Points.Count}");
        if (StartIndex < 0 || StartIndex >= Points.Count) throw Bad($"start index {StartIndex} is not a control point");
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw Bad($"point {i} is not a finite position");
            if (!(p.Width >= 3f && p.Width <= 30f)) throw Bad($"point {i} has road width {p.Width} (3 to 30 m)");
            if (!(MathF.Abs(p.Banking) <= 30f)) throw Bad($"point {i} has banking {p.Banking} (at most 30 degrees)");
            var q = Points[(i + 1) % Points.Count];
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < 1f) throw Bad($"points {i} and {(i + 1) % Points.Count} lie on top of each other");
        }
        if (Trees.Count < 0 || Trees.MinGap < 0f || Trees.MaxGap < Trees.MinGap) throw Bad("has an impossible tree rule");
        foreach (var f in Fences) CheckAt(f.From, "fence start");
        foreach (var f in Fences) CheckAt(f.To, "fence end");
        foreach (var b in BrakeZones)
        {
            CheckAt(b.At, "brake zone");
            if (!(b.BrakeTime > 0f) || !(b.Length > 0f)) throw Bad("has a brake zone without length or time");
        }
        foreach (var o in OffTrack)
        {
            CheckAt(o.At, "off-track volume");
            if (!(o.Along > 0f && o.Across > 0f && o.Height > 0f)) throw Bad("has an off-track volume without size");
        }
        foreach (var p in Ponds)
            if (!(p.Radius > 0f)) throw Bad("has a pond without radius");
    }

    private void CheckAt(float at, string what)
    {
        if (!(at >= 0f && at <= Points.Count)) throw Bad($"places a {what} at {at}, outside 0..{Points.Count}");
    }

    private InvalidDataException Bad(string what) =>
        new($"Track \"{(string.IsNullOrEmpty(Name) ? "?" : Name)}\" {what}.");
}

/// <summary>One control point of the centre line: plan position, elevation, road width and banking.</summary>
public sealed class ControlPoint
{
    public float X { get; set; }
    public float Z { get; set; }
    /// <summary>Elevation of the road's centre, metres.</summary>
    public float Y { get; set; }
    public float Width { get; set; } = 9f;
    /// <summary>Roll of the road surface in degrees; positive lowers the right edge (for right-hand bends).</summary>
    public float Banking { get; set; }
}

public sealed class TreeRule
{
    public int Seed { get; set; } = 1;
    public int Count { get; set; }
    /// <summary>Nearest a trunk may stand to the road edge, metres.</summary>
    public float MinGap { get; set; } = 6f;
    /// <summary>Farthest from the road a tree is planted.</summary>
    public float MaxGap { get; set; } = 100f;
}

public enum TrackSide { Left, Right }

/// <summary>A fence beside the road from one place to another (driving direction), set back from the edge.</summary>
public sealed class FenceRun
{
    public float From { get; set; }
    public float To { get; set; }
    public TrackSide Side { get; set; }
    public float Gap { get; set; } = 3f;
}

public sealed class BrakeZoneSpot
{
    public float At { get; set; }
    /// <summary>Depth of the trigger along the road, metres.</summary>
    public float Length { get; set; } = 4f;
    public float BrakeTime { get; set; } = 1f;
}

/// <summary>A box beside the course that counts as leaving it.</summary>
public sealed class OffTrackSpot
{
    public float At { get; set; }
    public TrackSide Side { get; set; }
    /// <summary>From the road edge to the near face of the box.</summary>
    public float Gap { get; set; } = 10f;
    public float Along { get; set; } = 30f;
    public float Across { get; set; } = 20f;
    public float Height { get; set; } = 5f;
}

public sealed class Pond
{
    public float X { get; set; }
    public float Z { get; set; }
    public float Radius { get; set; } = 10f;
}
