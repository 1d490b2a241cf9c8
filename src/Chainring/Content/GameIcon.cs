using Chainring.Engine.Rendering;

namespace Chainring.Content;

/// <summary>
/// The game's icon, drawn in code: an orange chainring (teeth, five spider arms, hub) on a dark blue tile.
/// The window gets it at start; the release script saves it as the desktop entry's PNG.
/// </summary>
public static class GameIcon
{
    private static readonly Color Tile = Color.Hex(0x1D3557), Ring = Color.Hex(0xF4A261), RingEdge = Color.Hex(0xE76F51), Hub = Color.Hex(0xE9ECEF);
    private const int Teeth = 18, Arms = 5, Samples = 4;

    public static PixelImage Draw(int size = 128)
    {
        var img = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // 4x4 samples per pixel smooth the edges
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = ((x + (sx + 0.5f) / Samples) / size) * 2f - 1f;
                        float v = ((y + (sy + 0.5f) / Samples) / size) * 2f - 1f;
                        var c = Shade(u, v);
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                if (a == 0) continue;
                img.Set(x, y, new Color((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (Samples * Samples))));
            }
        return img;
    }

    /// <summary>The colour at (u, v) in [-1, 1]², y down.</summary>
    private static Color Shade(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.94f, 0.24f)) return Color.Clear;
        float d = MathF.Sqrt(u * u + v * v);
        float angle = MathF.Atan2(v, u);
        // teeth: a flattened wave on the outer edge
        float wave = MathF.Cos(angle * Teeth);
        float outer = 0.70f + 0.08f * Math.Clamp(wave * 2.2f, -1f, 1f) * 0.5f + 0.04f;
        if (d > outer) return Tile;
        if (d > 0.52f) return d > outer - 0.05f ? RingEdge : Ring;
        if (d < 0.07f) return Tile;      // bolt hole of the axle
        if (d < 0.17f) return Hub;
        // spider arms between hub and ring
        float sector = MathF.Tau / Arms;
        float local = angle - MathF.Round(angle / sector) * sector;
        if (MathF.Abs(MathF.Sin(local) * d) < 0.065f) return Ring;
        return Tile;
    }

    private static bool InRoundedSquare(float u, float v, float half, float radius)
    {
        float qx = MathF.Abs(u) - (half - radius), qy = MathF.Abs(v) - (half - radius);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) <= radius;
    }

    /// <summary>Saves the icon as a PNG (the release script); 0 on success, 2 with a message otherwise.</summary>
    public static int WriteTo(string path, int size = 256)
    {
        try
        {
            File.WriteAllBytes(path, Draw(size).ToPng());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"chainring: cannot write the icon to '{path}': {e.Message}");
            return 2;
        }
    }
}
