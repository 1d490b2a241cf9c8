using Chainring.Engine.Rendering;
using Chainring.Game.camera;

namespace Chainring.content.scenes;

/// <summary>The skies a race draws from: the track's own and two weathers made from it, so a night stays a night.</summary>
public static class SkyPresets
{
    public static List<SkyPreset> Around(RenderSettings rs)
    {
        var own = new SkyPreset("clear", rs.SkyTop, rs.SkyHorizon, rs.Ground, rs.Ambient, rs.FogColor, rs.FogStart, rs.FogEnd);
        // weathers keep the sky's own brightness: a night stays a night
        var haze = Mix(rs.SkyHorizon, Grey(rs.SkyHorizon), 0.5f);
        var hazy = new SkyPreset("hazy", Mix(rs.SkyTop, rs.SkyHorizon, 0.45f), haze, rs.Ground, Mix(rs.Ambient, Grey(rs.Ambient), 0.3f),
            haze, rs.FogStart * 0.6f, rs.FogEnd * 0.7f);
        var warm = Tint(rs.SkyHorizon, 1.0f, 0.78f, 0.55f);
        // the zenith stays the sky's own colour, a little deeper; only the horizon warms
        var golden = new SkyPreset("golden", Mix(rs.SkyTop, Color.Black, 0.12f), Mix(rs.SkyHorizon, warm, 0.5f), rs.Ground,
            Mix(rs.Ambient, Tint(rs.Ambient, 1.0f, 0.85f, 0.7f), 0.5f), Mix(rs.FogColor, Tint(rs.FogColor, 1.0f, 0.8f, 0.6f), 0.5f), rs.FogStart, rs.FogEnd);
        return new List<SkyPreset> { own, hazy, golden };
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
