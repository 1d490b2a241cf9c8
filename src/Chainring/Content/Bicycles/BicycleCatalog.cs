using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Chainring.Content;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Content.Bicycles;

/// <summary>The shape a bicycle is drawn in; each has its own frame, bars, tyres and extras.</summary>
public enum BicycleStyle { Road, Mountain, Bmx, City, TimeTrial, FatBike, EBike }

/// <summary>What moves the bicycle: the rider's legs alone, or a hub motor with a battery boost.</summary>
public enum BicycleDrive { Pedal, Motor }

/// <summary>One bicycle of the catalog: its place in the list, its file, its template path and its tuning.</summary>
public sealed record BicycleKind(int Index, string FileName, BicycleTuning Tuning, float OpponentSpeed)
{
    public string Name => Tuning.Name;
    public BicycleStyle Style => Tuning.Style;
    /// <summary>Resource path of the bicycle's template: "PlayerVehicles/" and its name.</summary>
    public string TemplatePath => BicycleCatalog.ResourceFolder + Tuning.Name;
}

/// <summary>
/// The bicycles shipped in the executable: every embedded "bicycle_N_name.json" under Content/Bicycles, in
/// file-number order, each checked when read. A file that fails is left out with a one-line reason naming
/// the file and the field. The first bicycle is the default.
/// </summary>
public sealed partial class BicycleCatalog
{
    public const string ResourceFolder = "PlayerVehicles/";
    private const string ResourcePrefix = "Chainring.Content.Bicycles.";

    private readonly List<BicycleKind> _kinds;
    private readonly List<string> _errors;

    public IReadOnlyList<BicycleKind> Kinds => _kinds;
    public IReadOnlyList<string> Errors => _errors;
    public int Count => _kinds.Count;
    public BicycleKind Default => _kinds[0];

    private BicycleCatalog(List<BicycleKind> kinds, List<string> errors)
    {
        _kinds = kinds;
        _errors = errors;
    }

    [GeneratedRegex(@"^bicycle_([0-9]{1,3})(_[a-z0-9_]+)?\.json$")]
    private static partial Regex FileNamePattern();

    public static BicycleCatalog Embedded()
    {
        var files = EmbeddedData.JsonFiles(ResourcePrefix);
        var catalog = FromFiles(files);
        foreach (var e in catalog.Errors) Log.Warning("Bicycle left out: " + e);
        return catalog;
    }

    /// <summary>A catalog of the given files; when every file fails, the built-in road bicycle stands in so there is always one to ride.</summary>
    public static BicycleCatalog FromFiles(IEnumerable<(string FileName, string Text)> files)
    {
        var found = new List<(int Number, string File, BicycleData Data)>();
        var errors = new List<string>();
        foreach (var (file, text) in files)
        {
            var m = FileNamePattern().Match(file);
            if (!m.Success) continue;
            int number = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            string? error = BicycleData.Parse(text, out var data);
            if (error == null && found.Exists(f => f.Number == number)) error = $"bicycle number {number} is already {found.Find(f => f.Number == number).File}.";
            if (error == null && found.Exists(f => string.Equals(f.Data.Name, data!.Name, StringComparison.OrdinalIgnoreCase))) error = $"name: \"{data!.Name}\" is already another bicycle's name.";
            if (error != null) { errors.Add($"{file}: {error}"); continue; }
            found.Add((number, file, data!));
        }
        found.Sort((a, b) => a.Number.CompareTo(b.Number));
        var kinds = new List<BicycleKind>(found.Count);
        foreach (var f in found) kinds.Add(new BicycleKind(kinds.Count, f.File, f.Data.ToTuning(), f.Data.OpponentSpeed));
        if (kinds.Count == 0) kinds.Add(new BicycleKind(0, "", new BicycleTuning(), 1f));
        errors.Sort(StringComparer.Ordinal);
        return new BicycleCatalog(kinds, errors);
    }

    /// <summary>The bicycle at a 0-based index.</summary>
    public BicycleKind Get(int index) =>
        index >= 0 && index < _kinds.Count ? _kinds[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"There is no bicycle {index}; bicycles are 0 to {_kinds.Count - 1}.");

    public BicycleKind? Find(string name)
    {
        foreach (var k in _kinds) if (string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }
}

/// <summary>A bicycle's file as written: look and tuning, with the road bicycle's values as defaults.</summary>
internal sealed class BicycleData
{
    public string Name { get; set; } = "";
    public BicycleStyle Style { get; set; } = BicycleStyle.Road;
    public string FrameColour { get; set; } = "#d23a2a";
    public string AccentColour { get; set; } = "#f2f2f2";
    public string RimColour { get; set; } = "#c8ccd2";
    public string TyreColour { get; set; } = "#1d1d1f";
    public float WheelRadius { get; set; } = 0.34f;
    public float TyreWidth { get; set; } = 0.02f;
    public float Mass { get; set; } = 250f;
    public float LegsPower { get; set; } = 23f;
    public float FrontBrakePower { get; set; } = 37.5f;
    public float AirRes { get; set; } = 2f;
    public float WheelDamping { get; set; } = 6.9f;
    public float Grip { get; set; } = 1f;
    public float SteerLockSlow { get; set; } = 20f;
    public float SteerLockFast { get; set; } = 1f;
    public float OpponentSpeed { get; set; } = 1f;
    public BicycleDrive Drive { get; set; } = BicycleDrive.Pedal;
    /// <summary>Motor only: the hub motor's torque ceiling (N·m), its assisted top speed (km/h) and the boost's push (m/s² per grounded wheel).</summary>
    public float MotorTorque { get; set; } = 900f;
    public float TopSpeed { get; set; } = 45f;
    public float BoostPower { get; set; } = 1.5f;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Parses and checks; null when sound, else one line naming the field.</summary>
    public static string? Parse(string json, out BicycleData? data)
    {
        data = null;
        try { data = JsonSerializer.Deserialize<BicycleData>(json, JsonOptions); }
        catch (JsonException e) { return "not valid bicycle data: " + e.Message.Replace('\n', ' ').Replace('\r', ' '); }
        if (data == null) return "the file is empty.";
        var error = data.Check();
        if (error != null) data = null;
        return error;
    }

    private string? Check()
    {
        if (string.IsNullOrWhiteSpace(Name) || Name.Length > 40) return "name: a bicycle needs a name of 1 to 40 characters.";
        foreach (char c in Name)
            if (!(char.IsLetterOrDigit(c) || c == ' ' || c == '-')) return $"name: \"{Name}\" may hold only letters, digits, blanks and hyphens (it names a template path).";
        if (!Enum.IsDefined(Style)) return "style: names no bicycle style.";
        if (!Enum.IsDefined(Drive)) return "drive: names no drive (pedal or motor).";
        foreach (var (field, value) in new[] { ("frameColour", FrameColour), ("accentColour", AccentColour), ("rimColour", RimColour), ("tyreColour", TyreColour) })
            if (!TrackTheme.TryParseColour(value, out _)) return $"{field}: colour \"{value}\" (write #rrggbb).";
        return Range("wheelRadius", WheelRadius, 0.28f, 0.38f)
            ?? Range("tyreWidth", TyreWidth, 0.012f, 0.06f)
            ?? Range("mass", Mass, 150f, 400f)
            ?? Range("legsPower", LegsPower, 5f, 60f)
            ?? Range("frontBrakePower", FrontBrakePower, 5f, 100f)
            ?? Range("airRes", AirRes, 0.5f, 8f)
            ?? Range("wheelDamping", WheelDamping, 0f, 20f)
            ?? Range("grip", Grip, 0.6f, 1.6f)
            ?? Range("steerLockSlow", SteerLockSlow, 5f, 40f)
            ?? Range("steerLockFast", SteerLockFast, 0.5f, SteerLockSlow)
            ?? Range("opponentSpeed", OpponentSpeed, 0.8f, 1.2f)
            ?? Range("motorTorque", MotorTorque, 100f, 1500f)
            ?? Range("topSpeed", TopSpeed, 15f, 70f)
            ?? Range("boostPower", BoostPower, 0f, 10f);
    }

    private static string? Range(string field, float v, float min, float max) =>
        v >= min && v <= max ? null : $"{field}: {v} is outside {min} to {max}.";

    public BicycleTuning ToTuning()
    {
        var t = new BicycleTuning
        {
            Name = Name,
            Style = Style,
            FrameColor = TrackTheme.Colour(FrameColour),
            AccentColor = TrackTheme.Colour(AccentColour),
            RimColor = TrackTheme.Colour(RimColour),
            TyreColor = TrackTheme.Colour(TyreColour),
            WheelRadius = WheelRadius,
            TyreWidth = TyreWidth,
            LegsPower = LegsPower,
            FrontBrakePower = FrontBrakePower,
            AirRes = AirRes,
            WheelDamping = WheelDamping,
            SteerLockSlow = SteerLockSlow,
            SteerLockFast = SteerLockFast,
            Drive = Drive,
            MotorTorque = MotorTorque,
            TopSpeed = TopSpeed,
            BoostPower = BoostPower,
        };
        // a lighter bicycle turns more easily and the fixed hop impulse lifts it higher
        float k = Mass / t.Mass;
        t.Inertia *= k;
        t.Mass = Mass;
        // grip scales the tyre's curves; the stiffness is the surface's (the wheels read it from the ground)
        t.Forward.extremumValue *= Grip; t.Forward.asymptoteValue *= Grip;
        t.Sideways.extremumValue *= Grip; t.Sideways.asymptoteValue *= Grip;
        return t;
    }
}
