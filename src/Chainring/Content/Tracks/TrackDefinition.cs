using System.Text.Json;
using System.Text.Json.Serialization;
using Chainring.Content;
using Chainring.Game.Race;

namespace Chainring.Content.Tracks;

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
    public List<FenceRun> Barriers { get; set; } = new();
    /// <summary>Race types this track is set up for; the first is the one it runs by default.</summary>
    public List<RaceType> RaceTypes { get; set; } = new() { RaceType.Circuit };
    public int Laps { get; set; } = 3;
    /// <summary>The computer riders' pace here against their difficulty's (a twisty track suits them more than a fast one).</summary>
    public float OpponentPace { get; set; } = 1f;
    /// <summary>How far before the start line a time trial begins, metres along the course.</summary>
    public float TimeTrialRunUp { get; set; } = 60f;
    public float CheckpointSpacing { get; set; } = 65f;
    /// <summary>Seconds each checkpoint adds to the clock in a checkpoints race.</summary>
    public float CheckpointAddedTime { get; set; }
    public TrackTheme Theme { get; set; } = new();
    /// <summary>Stretches of road in another surface than asphalt.</summary>
    public List<SurfaceSpot> Surfaces { get; set; } = new();
    /// <summary>The shoulders beside the road.</summary>
    public SurfaceKind Verge { get; set; } = SurfaceKind.Gravel;
    /// <summary>The open ground off the course.</summary>
    public SurfaceKind Ground { get; set; } = SurfaceKind.Grass;

    public RaceType RaceType => RaceTypes.Count > 0 ? RaceTypes[0] : RaceType.Circuit;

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

    /// <summary>Loads a track shipped inside the executable (Content/Tracks/&lt;file&gt;).</summary>
    public static TrackDefinition LoadEmbedded(string fileName)
    {
        var asm = typeof(TrackDefinition).Assembly;
        string res = "Chainring.Content.Tracks." + fileName;
        using var stream = asm.GetManifestResourceStream(res)
            ?? throw new FileNotFoundException("No embedded track named " + fileName, res);
        using var reader = new StreamReader(stream);
        return FromJson(reader.ReadToEnd());
    }

    public static TrackDefinition MeadowLoop() => LoadEmbedded("level_1_meadow_loop.json");

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Name)) throw Bad("name", "has no name");
        if (Points.Count < 4) throw Bad("points", $"needs at least 4 control points, has {Points.Count}");
        if (StartIndex < 0 || StartIndex >= Points.Count) throw Bad("startIndex", $"start index {StartIndex} is not a control point");
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw Bad($"points[{i}]", $"point {i} is not a finite position");
            if (!(p.Width >= 3f && p.Width <= 30f)) throw Bad($"points[{i}].width", $"point {i} has road width {p.Width} (3 to 30 m)");
            if (!(MathF.Abs(p.Banking) <= 30f)) throw Bad($"points[{i}].banking", $"point {i} has banking {p.Banking} (at most 30 degrees)");
            var q = Points[(i + 1) % Points.Count];
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < 1f) throw Bad($"points[{i}]", $"points {i} and {(i + 1) % Points.Count} lie on top of each other");
        }
        if (Trees.Count < 0 || Trees.Count > 5000 || Trees.MinGap < 0f || Trees.MaxGap < Trees.MinGap) throw Bad("trees", "has an impossible tree rule");
        for (int i = 0; i < Fences.Count; i++) CheckRun(Fences[i], $"fences[{i}]", "fence");
        for (int i = 0; i < Barriers.Count; i++) CheckRun(Barriers[i], $"barriers[{i}]", "barrier");
        for (int i = 0; i < BrakeZones.Count; i++)
        {
            var b = BrakeZones[i];
            CheckAt(b.At, $"brakeZones[{i}].at", "brake zone");
            if (!(b.BrakeTime > 0f) || !(b.Length > 0f)) throw Bad($"brakeZones[{i}]", "has a brake zone without length or time");
        }
        for (int i = 0; i < OffTrack.Count; i++)
        {
            var o = OffTrack[i];
            CheckAt(o.At, $"offTrack[{i}].at", "off-track volume");
            if (!(o.Along > 0f && o.Across > 0f && o.Height > 0f)) throw Bad($"offTrack[{i}]", "has an off-track volume without size");
            if (!(o.Gap >= 0f)) throw Bad($"offTrack[{i}].gap", "has an off-track volume reaching onto the road");
        }
        for (int i = 0; i < Ponds.Count; i++)
            if (!(Ponds[i].Radius > 0f)) throw Bad($"ponds[{i}].radius", "has a pond without radius");
        for (int i = 0; i < Surfaces.Count; i++)
        {
            CheckAt(Surfaces[i].From, $"surfaces[{i}].from", "surface start");
            CheckAt(Surfaces[i].To, $"surfaces[{i}].to", "surface end");
            if (!Enum.IsDefined(Surfaces[i].Kind)) throw Bad($"surfaces[{i}].kind", $"names surface {(int)Surfaces[i].Kind}, which does not exist");
            if (Surfaces[i].From == Surfaces[i].To) throw Bad($"surfaces[{i}]", "has a surface of no length");
        }
        if (!Enum.IsDefined(Verge)) throw Bad("verge", $"names surface {(int)Verge}, which does not exist");
        if (!Enum.IsDefined(Ground)) throw Bad("ground", $"names surface {(int)Ground}, which does not exist");
        if (RaceTypes.Count == 0) throw Bad("raceTypes", "names no race type");
        foreach (var r in RaceTypes)
            if (!Enum.IsDefined(r)) throw Bad("raceTypes", $"names race type {(int)r}, which does not exist");
        if (Laps < 1 || Laps > 50) throw Bad("laps", $"has {Laps} laps (1 to 50)");
        if (!(OpponentPace >= 0.7f && OpponentPace <= 1.3f)) throw Bad("opponentPace", $"sets the computer riders' pace to {OpponentPace} (0.7 to 1.3)");
        if (!(TimeTrialRunUp >= 10f && TimeTrialRunUp <= 300f)) throw Bad("timeTrialRunUp", $"starts a time trial {TimeTrialRunUp} m before the line (10 to 300 m)");
        if (!(CheckpointSpacing >= 20f && CheckpointSpacing <= 500f)) throw Bad("checkpointSpacing", $"spaces checkpoints {CheckpointSpacing} m apart (20 to 500 m)");
        if (!(CheckpointAddedTime >= 0f && CheckpointAddedTime <= 120f)) throw Bad("checkpointAddedTime", $"adds {CheckpointAddedTime} s per checkpoint (0 to 120 s)");
        Theme.Validate(Bad);
    }

    private void CheckRun(FenceRun f, string field, string what)
    {
        CheckAt(f.From, field + ".from", what + " start");
        CheckAt(f.To, field + ".to", what + " end");
        if (!(f.Gap >= 0f && f.Gap <= 50f)) throw Bad(field + ".gap", $"sets a {what} {f.Gap} m from the road (0 to 50 m)");
    }

    private void CheckAt(float at, string field, string what)
    {
        if (!(at >= 0f && at <= Points.Count)) throw Bad(field, $"places a {what} at {at}, outside 0..{Points.Count}");
    }

    /// <summary>A refusal naming the field: "points[3].width: track "X" point 3 has road width 0 (3 to 30 m)."</summary>
    internal InvalidDataException Bad(string field, string what) =>
        new($"{field}: track \"{(string.IsNullOrEmpty(Name) ? "?" : Name)}\" {what}.");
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
    /// <summary>Only for barriers: what stands there.</summary>
    public BarrierKind Kind { get; set; } = BarrierKind.Armco;
}

/// <summary>Armco: a steel guard rail that stops a rider; tape: marks a limit without stopping anyone; wall: a low stone wall.</summary>
public enum BarrierKind { Armco, Tape, Wall }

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
