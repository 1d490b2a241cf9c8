using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>A rectangle of shadow-map texels: [X0, X1) × [Y0, Y1).</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public int Area => (X1 - X0) * (Y1 - Y0);
    public TexelRect Union(TexelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}

/// <summary>
/// Where a cached shadow map lies and when its still layer must be drawn again. The map is larger than the
/// square a frame samples, at the same texel size, so the square slides inside it as the camera moves; the still
/// casters are drawn only when the square nears the map's edge, or the light, the texel size, the settings or the
/// set of still casters changes. Moving casters are drawn over a copy of the still layer every frame, and the
/// texel rectangles they covered are copied back from the still layer the next frame. No GL here.
/// </summary>
internal sealed class ShadowCache
{
    /// <summary>Share of the slack the square may use before a rebuild that can wait a frame (another map rebuilt).</summary>
    public const float EarlyShare = 0.8f;
    /// <summary>Texels a moving caster's rectangle is widened by (the sampler's 2×2 filter, rounding).</summary>
    public const int RectMargin = 2;

    /// <summary>Texels per side of the cached map.</summary>
    public readonly int Size;
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;
    /// <summary>The whole map's volume: what the still layer holds.</summary>
    public readonly Vector4[] MapPlanes = new Vector4[6];
    /// <summary>The frame's square (and the map's depth): what is sampled, so what moving casters must reach.</summary>
    public readonly Vector4[] WindowPlanes = new Vector4[6];
    /// <summary>The frame's square in the map's texture coordinates (min u, min v, max u, max v).</summary>
    public Vector4 Window { get; private set; } = new(0f, 0f, 1f, 1f);
    /// <summary>The map's view-projection narrowed to the frame's square (its x and y span ±1 over the square, its
    /// depth is the map's), and what takes the square's texture coordinates to the map's (scale x, y, offset x, y).</summary>
    public Matrix4x4 SquareViewProjection { get; private set; } = Matrix4x4.Identity;
    public Vector4 SquareToMap { get; private set; } = new(1f, 1f, 0f, 0f);
    /// <summary>Half size of the whole map and of the frame's square, in metres.</summary>
    public float MapExtent { get; private set; }
    public float WindowExtent { get; private set; }
    /// <summary>Metres the square can slide from the map's centre before the map must move.</summary>
    public float Slack => MapExtent - WindowExtent;
    /// <summary>Times the still layer was drawn.</summary>
    public int Builds { get; private set; }

    private bool _valid;
    private Vector3 _lightDir, _centre;
    private float _texel;
    private int _settings;
    private ulong _signature;
    private bool _moved;
    private TexelRect[] _rects = new TexelRect[32];
    private int _rectCount;

    public ShadowCache(int size) { Size = Math.Max(1, size); }

    /// <summary>The rectangles moving casters covered since the last <see cref="ClearRects"/>.</summary>
    public ReadOnlySpan<TexelRect> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>
    /// Aims the frame's square: <paramref name="extent"/> metres either side of <paramref name="centre"/> at
    /// <paramref name="windowTexels"/> texels across. Moves the map (and asks for a rebuild) when the light, the
    /// texel size or the <paramref name="settings"/> changed or the square would leave it; at
    /// <see cref="EarlyShare"/> of the slack it moves already unless <paramref name="mayWait"/>.
    /// </summary>
    public void Aim(Vector3 lightDir, Vector3 centre, float extent, int windowTexels, int settings, bool mayWait)
    {
        lightDir = Vector3.Normalize(lightDir);
        float texel = 2f * extent / Math.Max(1, windowTexels);
        WindowExtent = extent;
        MapExtent = texel * Size * 0.5f;
        var (right, up) = LightAxes(lightDir);
        var d = centre - _centre;
        float off = MathF.Max(MathF.Abs(Vector3.Dot(d, right)), MathF.Abs(Vector3.Dot(d, up)));
        // the map is six of its extents deep, the square needs six of its own
        float offDepth = MathF.Abs(Vector3.Dot(d, lightDir)) / 3f;
        float used = MathF.Max(off, offDepth) / MathF.Max(Slack, 1e-4f);
        bool same = _valid && lightDir == _lightDir && texel == _texel && settings == _settings;
        if (!same || used > 1f || (used > EarlyShare && !mayWait))
        {
            _lightDir = lightDir;
            _texel = texel;
            _settings = settings;
            _centre = centre;
            _moved = true;
            ViewProjection = RenderMath.LightViewProjection(lightDir, centre, MapExtent, MapExtent * 6f, Size);
            RenderMath.FrustumPlanes(ViewProjection, MapPlanes);
        }
        // the square, unsnapped: it slides over the fixed texels, so nothing swims as it moves
        var square = RenderMath.LightViewProjection(lightDir, centre, extent, MapExtent * 6f, 0);
        RenderMath.SidePlanes(square, 1f, WindowPlanes);
        WindowPlanes[4] = MapPlanes[4];
        WindowPlanes[5] = MapPlanes[5];
        var c = RenderMath.ToNdc(centre, ViewProjection);
        float h = 0.5f * extent / MapExtent;
        Window = new Vector4(c.X * 0.5f + 0.5f - h, c.Y * 0.5f + 0.5f - h, c.X * 0.5f + 0.5f + h, c.Y * 0.5f + 0.5f + h);
        float k = MapExtent / extent;
        SquareViewProjection = ViewProjection * Matrix4x4.CreateTranslation(-c.X, -c.Y, 0f) * Matrix4x4.CreateScale(k, k, 1f);
        SquareToMap = new Vector4(2f * h, 2f * h, Window.X, Window.Y);
    }

    /// <summary>Whether the still layer must be drawn: the map moved, or <paramref name="signature"/> (the still casters in <see cref="MapPlanes"/>) differs.</summary>
    public bool NeedsBuild(ulong signature) => _moved || !_valid || signature != _signature;

    /// <summary>The still layer was drawn with these casters; the moving casters' rectangles are void.</summary>
    public void Built(ulong signature)
    {
        _valid = true;
        _moved = false;
        _signature = signature;
        _rectCount = 0;
        Builds++;
    }


    /// <summary>Notes the texels a moving caster's world box covers, merged with a rectangle it mostly overlaps.</summary>
    public void AddCaster(Vector3 centre, Vector3 extents)
    {
        RenderMath.TransformBounds(centre - extents, centre + extents, ViewProjection, out var c, out var e);
        float s = Size * 0.5f;
        var r = new TexelRect(
            Math.Clamp((int)MathF.Floor((c.X - e.X + 1f) * s) - RectMargin, 0, Size),
            Math.Clamp((int)MathF.Floor((c.Y - e.Y + 1f) * s) - RectMargin, 0, Size),
            Math.Clamp((int)MathF.Ceiling((c.X + e.X + 1f) * s) + RectMargin, 0, Size),
            Math.Clamp((int)MathF.Ceiling((c.Y + e.Y + 1f) * s) + RectMargin, 0, Size));
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return;
        // the parts of one bicycle land on one rectangle: fewer, larger copies
        for (int i = 0; i < _rectCount; i++)
        {
            var u = _rects[i].Union(r);
            if (u.Area <= (_rects[i].Area + r.Area) * 5 / 4) { _rects[i] = u; return; }
        }
        if (_rectCount == _rects.Length) Array.Resize(ref _rects, _rects.Length * 2);
        _rects[_rectCount++] = r;
    }

    public void ClearRects() => _rectCount = 0;

    /// <summary>The light's right and up axes, as <see cref="RenderMath.LightViewProjection"/> lays them.</summary>
    private static (Vector3 Right, Vector3 Up) LightAxes(Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        return (right, Vector3.Cross(dir, right));
    }
}
