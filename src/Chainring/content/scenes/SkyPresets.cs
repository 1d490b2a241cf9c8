using Chainring.Engine.Rendering;
using Chainring.Game.camera;

namespace Chainring.content.scenes;

/// <summary>The skies a race draws from: the track's own and two weathers made from it, so a night stays a night.</summary>
public static class SkyPresets
{
    public static List<SkyPreset> Around(RenderSettings rs)
    {
        var own = new SkyPreset("clear", rs.SkyTop, rs.SkyHorizon, rs.Ground, rs.Ambient, rs.FogColor, rs.FogStart, rs.FogEnd);
        var haze = Mix(rs.SkyHorizon, new Color(210, 214, 218), 0.4f);
        var hazy = new SkyPreset("hazy", Mix(rs.SkyTop, rs.SkyHorizon, 0.45f), haze, rs.Ground, Mix(rs.Ambient, new Color(120, 124, 130), 0.3f),
            haze, rs.FogStart * 0.6f, rs.FogEnd * 0.7f);
        var warm = new Color(255, 196, 140);
        var golden = new SkyPreset("golden", Mix(rs.SkyTop, new Color(40, 60, 110), 0.25f), Mix(rs.SkyHorizon, warm, 0.35f), rs.Ground,
            Mix(rs.Ambient, new Color(120, 96, 80), 0.25f), Mix(rs.FogColor, warm, 0.3f), rs.FogStart, rs.FogEnd);
        return new List<SkyPreset> { own, hazy, golden };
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
