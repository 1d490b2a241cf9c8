using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>CPU-side triangle mesh; the renderer uploads it once and again after <see cref="MarkChanged"/>.</summary>
public sealed class Mesh
{
    public string Name = "mesh";
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Per-vertex colour (multiplied with the material colour); empty for white.</summary>
    public Color[] Colors = Array.Empty<Color>();
    /// <summary>Triangles, three indices each, counter-clockwise seen from the front in this left-handed frame.</summary>
    public int[] Indices = Array.Empty<int>();
    public int Version { get; private set; }
    /// <summary>Renderer's handle (opaque to everything else).</summary>
    internal object? GpuHandle;
    internal int GpuVersion = -1;

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var mn = Vertices[0];
        var mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        return (mn, mx);
    }
}

public struct Color
{
    public byte R, G, B, A;
    public Color(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }
    public static Color FromFloat(float r, float g, float b, float a = 1f) =>
        new((byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f));
    public static Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    public static readonly Color White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public Color WithAlpha(byte a) => new(R, G, B, a);
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

/// <summary>Image pixels (RGBA8) built in code; uploaded like meshes.</summary>
public sealed class Texture
{
    public int Width, Height;
    public Color[] Pixels;
    public bool Repeat = true;
    public bool Smooth = true;
    public int Version { get; private set; }
    /// <summary>Renderer's handle (opaque to everything else).</summary>
    internal object? GpuHandle;
    public Texture(int w, int h) { Width = w; Height = h; Pixels = new Color[w * h]; }

    /// <summary>Call after editing Pixels so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;
}

public sealed class Material
{
    public Color Color = Color.White;
    public Texture? Texture;
    /// <summary>UV scale applied to the texture.</summary>
    public Vector2 TextureScale = Vector2.One;
    /// <summary>0 = matte; larger gives a tighter highlight.</summary>
    public float Glossiness;
    /// <summary>Unlit: drawn in its own colour (sky, emissive signs).</summary>
    public bool Unlit;
    public bool CastShadows = true;
    /// <summary>Opaque meshes draw in rising order, near to far within one. The ground gets a later one than what
    /// stands on it, so the pixels the road covers are shaded once (the depth test turns the ground away there).</summary>
    public int DrawOrder;
    public bool Transparent => Color.A < 255;
    public Material() { }
    public Material(Color c, float gloss = 0f) { Color = c; Glossiness = gloss; }
}
