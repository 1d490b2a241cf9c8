using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>Builds meshes from primitives in the engine's left-handed frame.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    public Color CurrentColor = Color.White;
    /// <summary>Applied to every vertex added from now on.</summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;
    /// <summary>Share of the asked segments and rings that round shapes get (a coarser level of detail from the same calls).</summary>
    public float Detail = 1f;

    private int Scaled(int count, int least) => Detail == 1f ? count : Math.Max(least, (int)MathF.Round(count * Detail));

    public int VertexCount => _v.Count;
    /// <summary>A vertex added so far, as stored (after the transform).</summary>
    public Vector3 Position(int vertex) => _v[vertex];
    public Vector3 NormalOf(int vertex) => _n[vertex];
    public Color ColorOf(int vertex) => _c[vertex];

    /// <summary>
    /// Returns the index to use in Triangle and Quad. The four vertex lists grow together here, so
    /// one index is valid in all of them.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(Vector3.Transform(p, Transform));
        var tn = Vector3.TransformNormal(n, Transform);
        // Falls back to straight up when the normal has almost no length. The comparison is also
        // false for NaN, so a normal that could not be normalised ends up here too.
        _n.Add(tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(CurrentColor);
        return _v.Count - 1;
    }

    /// <summary>Triangle a, b, c; front face is the one from which a→b→c runs clockwise (left-handed).</summary>
    public void Triangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    /// <summary>
    /// Splits along the a–c diagonal, so both triangles keep the winding of a, b, c, d.
    /// </summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>Flat quad with corners in order (clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale = default)
    {
        // For corners (0,0,0), (0,1,0), (1,1,0) the cross product gives (0,0,-1), towards a viewer
        // at negative z who sees them clockwise.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        // An omitted scale arrives as (0,0) and is read as one full texture across the quad.
        if (uvScale == default) uvScale = Vector2.One;
        int ia = AddVertex(a, n, new Vector2(0, 0));
        int ib = AddVertex(b, n, new Vector2(0, uvScale.Y));
        int ic = AddVertex(c, n, new Vector2(uvScale.X, uvScale.Y));
        int id = AddVertex(d, n, new Vector2(uvScale.X, 0));
        Quad(ia, ib, ic, id);
    }

    public void Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        // The bits of i choose the side: 1 for +x, 2 for +y, 4 for +z. So p[5] is the corner at
        // +x, -y, +z. Passing the face size as UV scale makes the texture repeat once per unit of
        // length, and four new vertices per face keep the edges hard.
        for (int i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        // each face clockwise seen from outside
        Quad(p[0], p[2], p[3], p[1], new Vector2(size.X, size.Y)); // -z
        Quad(p[5], p[7], p[6], p[4], new Vector2(size.X, size.Y)); // +z
        Quad(p[4], p[6], p[2], p[0], new Vector2(size.Z, size.Y)); // -x
        Quad(p[1], p[3], p[7], p[5], new Vector2(size.Z, size.Y)); // +x
        Quad(p[2], p[6], p[7], p[3], new Vector2(size.X, size.Z)); // +y
        Quad(p[4], p[0], p[1], p[5], new Vector2(size.X, size.Z)); // -y
    }

    /// <summary>Open or capped tube between two points.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radiusA, float radiusB, int segments = 12, bool caps = true)
    {
        segments = Scaled(segments, 3);
        if (!Frame(a, b, out var dir, out var u, out var w)) return;
        Tube(a, b, radiusA, radiusB, segments, dir, u, w);
        if (!caps) return;
        Disc(a, -dir, u, w, radiusA, segments);
        Disc(b, dir, u, w, radiusB, segments);
    }

    /// <summary>The axis from a to b and two directions square to it (false when the points meet).</summary>
    private static bool Frame(Vector3 a, Vector3 b, out Vector3 dir, out Vector3 u, out Vector3 w)
    {
        var axis = b - a;
        float len = axis.Length();
        dir = u = w = default;
        if (len < 1e-6f) return false;
        dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(side, dir));
        w = Vector3.Cross(dir, u);
        return true;
    }

    private void Tube(Vector3 a, Vector3 b, float radiusA, float radiusB, int segments, Vector3 dir, Vector3 u, Vector3 w)
    {
        float len = Vector3.Distance(a, b);
        int start = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments * MathF.Tau;
            var radial = u * MathF.Cos(t) + w * MathF.Sin(t);
            AddVertex(a + radial * radiusA, radial, new Vector2(s / (float)segments, 0));
            AddVertex(b + radial * radiusB, radial, new Vector2(s / (float)segments, len));
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = start + s * 2;
            OrientedQuad(i0, i0 + 1, i0 + 3, i0 + 2, (_n[i0] + _n[i0 + 2]) * 0.5f);
        }
    }

    /// <summary>Half a sphere on a tube's end, bulging along <paramref name="dir"/>, its rim on the tube's rim.</summary>
    private void Dome(Vector3 c, Vector3 dir, Vector3 u, Vector3 w, float r, int rings, int segments)
    {
        int start = _v.Count;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * 0.5f * i / rings;
            for (int s = 0; s <= segments; s++)
            {
                float t = s / (float)segments * MathF.Tau;
                var n = (u * MathF.Cos(t) + w * MathF.Sin(t)) * MathF.Cos(phi) + dir * MathF.Sin(phi);
                AddVertex(c + n * r, n, new Vector2(s / (float)segments, i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * (segments + 1) + s;
                int b = a + segments + 1;
                OrientedQuad(a, a + 1, b + 1, b, _n[a] + _n[b + 1]);
            }
    }

    private void Disc(Vector3 c, Vector3 normal, Vector3 u, Vector3 w, float r, int segments)
    {
        if (!(r > 0f)) return;
        int center = AddVertex(c, normal, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments * MathF.Tau;
            AddVertex(c + (u * MathF.Cos(t) + w * MathF.Sin(t)) * r, normal,
                new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
        }
        for (int s = 0; s < segments; s++) OrientedTriangle(center, first + s, first + s + 1, normal);
    }

    /// <summary>Adds a triangle wound so that its front faces the given normal; one without area (a pole of a
    /// sphere, the tip of a cone) covers no pixel but costs the rasteriser all the same, so it is left out.</summary>
    public void OrientedTriangle(int a, int b, int c, Vector3 outward)
    {
        var ab = _v[b] - _v[a];
        var ac = _v[c] - _v[a];
        var n = Vector3.Cross(ab, ac);
        if (n.LengthSquared() <= 1e-12f * ab.LengthSquared() * ac.LengthSquared()) return;
        if (Vector3.Dot(n, outward) >= 0) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    public void OrientedQuad(int a, int b, int c, int d, Vector3 outward)
    {
        OrientedTriangle(a, b, c, outward);
        OrientedTriangle(a, c, d, outward);
    }

    public void Sphere(Vector3 c, float r, int rings = 8, int segments = 12) => Ellipsoid(c, new Vector3(r), rings, segments);

    public void Ellipsoid(Vector3 c, Vector3 radii, int rings = 8, int segments = 12)
    {
        rings = Scaled(rings, 2);
        segments = Scaled(segments, 3);
        int start = _v.Count;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = c + n * radii;
                AddVertex(p, Vector3.Normalize(n / radii), new Vector2(s / (float)segments, i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * (segments + 1) + s;
                int b = a + segments + 1;
                OrientedQuad(a, a + 1, b + 1, b, _n[a] + _n[b + 1]);
            }
    }

    /// <summary>Capsule between two points (tube with hemispherical ends).</summary>
    public void Capsule(Vector3 a, Vector3 b, float r, int segments = 10, int rings = 6) => Capsule(a, b, r, r, segments, rings);

    /// <summary>
    /// A tube from radius <paramref name="ra"/> to <paramref name="rb"/> with a half sphere on each end;
    /// <paramref name="rings"/> counts a whole sphere's rings. The halves inside the tube are never built: no
    /// pixel would show them.
    /// </summary>
    public void Capsule(Vector3 a, Vector3 b, float ra, float rb, int segments, int rings)
    {
        if (!Frame(a, b, out var dir, out var u, out var w))
        {
            Ellipsoid(a, new Vector3(MathF.Max(ra, rb)), rings, segments);
            return;
        }
        int segs = Scaled(segments, 3), half = Math.Max(1, (Scaled(rings, 2) + 1) / 2);
        Tube(a, b, ra, rb, segs, dir, u, w);
        Dome(a, -dir, u, w, ra, half, segs);
        Dome(b, dir, u, w, rb, half, segs);
    }

    /// <summary>Ring in the plane through c with the given axis (a tyre).</summary>
    public void Torus(Vector3 c, Vector3 axis, float majorR, float minorR, int majorSeg = 24, int minorSeg = 8)
    {
        majorSeg = Scaled(majorSeg, 3);
        minorSeg = Scaled(minorSeg, 3);
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, axis));
        var w = Vector3.Cross(axis, u);
        int start = _v.Count;
        for (int i = 0; i <= majorSeg; i++)
        {
            float t = MathF.Tau * i / majorSeg;
            var radial = u * MathF.Cos(t) + w * MathF.Sin(t);
            var ringC = c + radial * majorR;
            for (int j = 0; j <= minorSeg; j++)
            {
                float p = MathF.Tau * j / minorSeg;
                var n = radial * MathF.Cos(p) + axis * MathF.Sin(p);
                AddVertex(ringC + n * minorR, n, new Vector2(i / (float)majorSeg, j / (float)minorSeg));
            }
        }
        for (int i = 0; i < majorSeg; i++)
            for (int j = 0; j < minorSeg; j++)
            {
                int a = start + i * (minorSeg + 1) + j;
                int b = a + minorSeg + 1;
                OrientedQuad(a, b, b + 1, a + 1, _n[a] + _n[b + 1]);
            }
    }

    /// <summary>
    /// The arrays are copies, so the builder can go on or be cleared without touching the mesh.
    /// </summary>
    public Mesh Build(string name = "mesh")
    {
        return new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UVs = _uv.ToArray(),
            Colors = _c.ToArray(),
            Indices = _i.ToArray(),
        };
    }

    /// <summary>
    /// Transform returns to identity, but CurrentColor keeps its value for the next shape.
    /// </summary>
    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); Transform = Matrix4x4.Identity; }
}
