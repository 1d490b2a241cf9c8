using System.Globalization;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>What a place looks like, kept as data: ground and sky colours, light, fog, and the scenery it grows.</summary>
public sealed class TrackTheme
{
    /// <summary>Ground colour on level ground; hills shade it lighter and hollows darker.</summary>
    public string Ground { get; set; } = "#4c802e";
    /// <summary>The gravel shoulder beside the asphalt.</summary>
    public string Verge { get; set; } = "#968a70";
    /// <summary>Painted over the ground where leaving the course counts as off track.</summary>
    public string OffTrackGround { get; set; } = "#b89a52";
    public string SkyTop { get; set; } = "#3d74c4";
    public string SkyHorizon { get; set; } = "#f0d9b8";
    public string Fog { get; set; } = "#e6d8c0";
    public string Ambient { get; set; } = "#646a78";
    public string Sun { get; set; } = "#ffdeb4";
    public float SunIntensity { get; set; } = 1.15f;
    /// <summary>Sun height above the horizon and its bearing, degrees.</summary>
    public float SunPitch { get; set; } = 24f;
    public float SunYaw { get; set; } = 55f;
    public float FogStart { get; set; } = 180f;
    public float FogEnd { get; set; } = 760f;
    /// <summary>How strongly the ground rolls away from the road (1 = meadow).</summary>
    public float Hills { get; set; } = 1f;
    /// <summary>Street lamps along the course every this many metres (0: none); their heads glow at night.</summary>
    public float LampSpacing { get; set; }
    /// <summary>Scenery kinds and their share of the scenery count.</summary>
    public List<PropShare> Props { get; set; } = new() { new PropShare { Kind = PropKind.Pine, Share = 1f }, new PropShare { Kind = PropKind.Broadleaf, Share = 1f } };

    /// <summary>A dim sun: windows and lamps glow.</summary>
    public bool IsNight => SunIntensity < 0.6f;

    internal void Validate(Func<string, string, InvalidDataException> bad)
    {
        foreach (var (field, value) in Colours())
            if (!TryParseColour(value, out _)) throw bad("theme." + field, $"has colour \"{value}\" (write #rrggbb)");
        if (!(SunIntensity >= 0f && SunIntensity <= 3f)) throw bad("theme.sunIntensity", $"has sun intensity {SunIntensity} (0 to 3)");
        if (!(SunPitch >= 2f && SunPitch <= 90f)) throw bad("theme.sunPitch", $"has the sun {SunPitch} degrees high (2 to 90)");
        if (!float.IsFinite(SunYaw)) throw bad("theme.sunYaw", "has no sun bearing");
        if (!(FogStart >= 0f && FogEnd > FogStart + 10f && FogEnd <= 5000f)) throw bad("theme.fogEnd", $"has fog from {FogStart} to {FogEnd} m (end past start, at most 5000 m)");
        if (!(Hills >= 0f && Hills <= 5f)) throw bad("theme.hills", $"has hills {Hills} (0 to 5)");
        if (!(LampSpacing == 0f || (LampSpacing >= 10f && LampSpacing <= 500f))) throw bad("theme.lampSpacing", $"spaces lamps {LampSpacing} m apart (0 or 10 to 500 m)");
        for (int i = 0; i < Props.Count; i++)
        {
            if (!Enum.IsDefined(Props[i].Kind)) throw bad($"theme.props[{i}].kind", "names no scenery kind");
            if (!(Props[i].Share > 0f && Props[i].Share <= 100f)) throw bad($"theme.props[{i}].share", $"has share {Props[i].Share} (above 0, at most 100)");
        }
    }

    private IEnumerable<(string, string)> Colours()
    {
        yield return ("ground", Ground);
        yield return ("verge", Verge);
        yield return ("offTrackGround", OffTrackGround);
        yield return ("skyTop", SkyTop);
        yield return ("skyHorizon", SkyHorizon);
        yield return ("fog", Fog);
        yield return ("ambient", Ambient);
        yield return ("sun", Sun);
    }

    /// <summary>Reads "#rrggbb".</summary>
    public static bool TryParseColour(string? s, out Color c)
    {
        c = Color.White;
        if (s == null || s.Length != 7 || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb)) return false;
        c = Color.Hex(rgb);
        return true;
    }

    /// <summary>A colour that <see cref="Validate"/> has already accepted.</summary>
    public static Color Colour(string s) => TryParseColour(s, out var c) ? c : Color.White;
}

public enum PropKind { Pine, Broadleaf, House, Warehouse, Container, Cactus, Rock, Palm, Birch }

public sealed class PropShare
{
    public PropKind Kind { get; set; }
    public float Share { get; set; } = 1f;
}
