using Chainring.Engine.Rendering;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;

namespace Chainring.Content.Scenes;

/// <summary>The skies a race draws from: the track's own and two weathers made from it, so a night stays a night.</summary>
public static class SkyPresets
{
    public static List<SkyPreset> Around(RenderSettings rs)
    {
        var own = new SkyPreset("clear", rs.SkyTop, rs.SkyHorizon, rs.Ground, rs.Ambient, rs.FogColor, rs.FogStart, rs.FogEnd);
        // weathers keep the sky's own brightness: a night stays a night
        var cloud = Grey(Mix(rs.SkyHorizon, rs.SkyTop, 0.35f));
        var overcast = new SkyPreset("overcast", Mix(Grey(rs.SkyTop), cloud, 0.5f), Mix(Grey(rs.SkyHorizon), cloud, 0.3f), rs.Ground,
            Mix(rs.Ambient, Grey(rs.Ambient), 0.6f), Mix(Grey(rs.FogColor), cloud, 0.5f), rs.FogStart * 0.45f, rs.FogEnd * 0.6f,
            Grey(rs.SkyHorizon), 0.6f);
        var warm = Tint(rs.SkyHorizon, 1.0f, 0.62f, 0.36f);
        // low sun: the horizon glows, the zenith deepens, the light turns amber and the shadows lengthen in colour
        var golden = new SkyPreset("golden", Mix(Tint(rs.SkyTop, 0.75f, 0.7f, 1.0f), Color.Black, 0.2f), Mix(rs.SkyHorizon, warm, 0.85f), rs.Ground,
            Mix(rs.Ambient, Tint(rs.Ambient, 1.0f, 0.78f, 0.6f), 0.7f), Mix(rs.FogColor, Tint(rs.FogColor, 1.0f, 0.7f, 0.48f), 0.8f), rs.FogStart, rs.FogEnd,
            new Color(255, 196, 130), 0.9f);
        return new List<SkyPreset> { own, overcast, golden };
    }

    private static Color Grey(Color c)
    {
        byte l = (byte)((c.R * 3 + c.G * 6 + c.B) / 10);
        return new Color(l, l, l, c.A);
    }

    // the same brightness, warmer or cooler
    private static Color Tint(Color c, float r, float g, float b)
    {
        float lum = (c.R * 0.3f + c.G * 0.6f + c.B * 0.1f) / 255f;
        float tl = r * 0.3f + g * 0.6f + b * 0.1f;
        float k = lum / MathF.Max(tl, 1e-3f);
        return Color.FromFloat(r * k, g * k, b * k, c.A / 255f);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), a.A);
}

/// <summary>Sponsor-board prints, drawn in code: stripes, chevrons and a chequer.</summary>
public static class BoardPrints
{
    public static Texture[] Make() => new[]
    {
        Paint((x, y) => (x / 16) % 2 == 0 ? new Color(220, 40, 40) : Color.White),
        Paint((x, y) => ((x + (y < 32 ? y : 63 - y)) / 12) % 2 == 0 ? new Color(250, 200, 20) : new Color(20, 20, 24)),
        Paint((x, y) => ((x / 16) + (y / 16)) % 2 == 0 ? new Color(30, 90, 200) : new Color(240, 240, 250)),
    };

    private static Texture Paint(Func<int, int, Color> at)
    {
        var t = new Texture(128, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 128; x++)
                t.Pixels[y * 128 + x] = at(x, y);
        t.MarkChanged();
        return t;
    }
}
