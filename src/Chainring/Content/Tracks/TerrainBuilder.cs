using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;

namespace Chainring.Content.Tracks;

/// <summary>The ground around the road: its height field, the drawn and colliding terrain, and ponds.</summary>
internal static class TerrainBuilder
{
    internal const float UnderRoad = 0.45f;  // how far the ground stays below the road's lower edge
    private const float TerrainCell = 4f;
    /// <summary>The ground draws after the road, kerbs and props that cover it.</summary>
    internal const int GroundDrawOrder = 1;


    /// <summary>The theme's ground colour, mottled, and shaded by height (0 low, 1 high).</summary>
    internal static Color GrassColor(Color baseColour, float x, float z, float shade)
    {
        float n = 0.5f + 0.25f * MathF.Sin(x * 0.21f + MathF.Sin(z * 0.17f) * 2f) + 0.25f * MathF.Sin(z * 0.13f - x * 0.07f);
        float m = 0.8f + 0.3f * n;
        float k = 0.85f + 0.15f * shade;
        return Color.FromFloat(baseColour.R / 255f * m * k, baseColour.G / 255f * m * k, baseColour.B / 255f * m * k);
    }

    internal static float[] Axis(float min, float max, float cell, float far)
    {
        var list = new List<float>();
        // Growing cells outside the core reach far out cheaply; fog covers the coarse part.
        float step = cell * 4f;
        for (float p = min - far; p < min; p += step) list.Add(p);
        for (float p = min; p < max; p += cell) list.Add(p);
        for (float p = max; p <= max + far; p += step) list.Add(p);
        return list.ToArray();
    }

    /// <summary>
    /// The ground under <paramref name="root"/>: the colliding grid and its drawn tiles, each the scene's own. With a
    /// cache, a definition built before is not computed again: the scene gets copies of what was computed then.
    /// </summary>
    internal static Mesh BuildTerrain(Scene scene, Node root, TrackLine line, TrackGround ground, TrackDefinition def, TerrainCache? cache = null)
    {
        var t = cache != null ? cache.For(def, () => Compute(line, new TrackGround(def, line), def)) : Compute(line, ground, def);
        ground.GridX = (float[])t.GridX.Clone();
        ground.GridZ = (float[])t.GridZ.Clone();
        ground.GridH = (float[])t.GridH.Clone();
        var mesh = TerrainData.Copy(t.Grid);
        var node = scene.CreateNode("Terrain", root);
        node.AddComponent(new MeshCollider { Mesh = mesh, Material = TrackSurface.Material(def.Ground) });
        // drawn in tiles that coarsen with distance; the collider keeps the full grid
        TerrainTiles.Place(scene, node, t.Tiles, new Material(Color.White) { DrawOrder = GroundDrawOrder });
        return mesh;
    }

    /// <summary>The ground's heights, grid mesh and tiles for one track; sets <paramref name="ground"/>'s grid.</summary>
    internal static TerrainData Compute(TrackLine line, TrackGround ground, TrackDefinition def)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in line.Sections) { min = Vector3.Min(min, s.Center); max = Vector3.Max(max, s.Center); }
        const float margin = 120f, far = 800f;
        var xs = Axis(MathF.Floor(min.X - margin), max.X + margin, TerrainCell, far);
        var zs = Axis(MathF.Floor(min.Z - margin), max.Z + margin, TerrainCell, far);
        int nx = xs.Length, nz = zs.Length;
        var h = new float[nx * nz];
        var v = new Vector3[nx * nz];
        var col = new Color[nx * nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float x = xs[i], z = zs[j];
                bool core = x >= min.X - margin - 1f && x <= max.X + margin + 1f && z >= min.Z - margin - 1f && z <= max.Z + margin + 1f;
                float y = core ? ground.HeightAt(x, z) : ground.Rolling(x, z);
                h[i * nz + j] = y;
                v[i * nz + j] = new Vector3(x, y, z);
                col[i * nz + j] = GroundColor(def, ground, x, y, z);
            }
        ground.GridX = xs; ground.GridZ = zs; ground.GridH = h;
        // The road's lowest sampled points must stay above the grid even between grid points: lower any grid
        // vertex whose neighbourhood the road crosses below it.
        var underRoad = ClampUnderRoad(line, ground);
        for (int i = 0; i < nx; i++) for (int j = 0; j < nz; j++) v[i * nz + j].Y = h[i * nz + j];

        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int i = 0; i < nx - 1; i++)
            for (int j = 0; j < nz - 1; j++)
            {
                int a = i * nz + j, b = i * nz + j + 1, c = (i + 1) * nz + j, d = (i + 1) * nz + j + 1;
                idx[k++] = a; idx[k++] = b; idx[k++] = c;
                idx[k++] = c; idx[k++] = b; idx[k++] = d;
            }
        var mesh = new Mesh { Name = "Terrain", Vertices = v, Colors = col, Indices = idx, UVs = new Vector2[v.Length] };
        TrackBuilder.SmoothNormals(mesh);
        return new TerrainData(xs, zs, h, mesh, TerrainTiles.Compute(mesh, nx, nz, underRoad));
    }

    /// <summary>Lowers the grid under the road; returns which grid points it lowered or found low enough there.</summary>
    internal static bool[] ClampUnderRoad(TrackLine line, TrackGround ground)
    {
        var xs = ground.GridX; var zs = ground.GridZ; var h = ground.GridH;
        int nz = zs.Length;
        var under = new bool[h.Length];
        foreach (var s in line.Sections)
        {
            // Points across the road and kerbs at this section.
            for (int c = -6; c <= 6; c++)
            {
                var p = s.Center + s.Right * ((s.HalfWidth + TrackBuilder.KerbWidth) * c / 6f);
                float limit = p.Y - UnderRoad;
                int i0 = LowerIndex(xs, p.X), j0 = LowerIndex(zs, p.Z);
                for (int i = i0; i <= i0 + 1; i++)
                    for (int j = j0; j <= j0 + 1; j++)
                        if (i >= 0 && i < xs.Length && j >= 0 && j < nz)
                        {
                            if (h[i * nz + j] > limit) h[i * nz + j] = limit;
                            under[i * nz + j] = true;
                        }
            }
        }
        return under;
    }

    internal static int LowerIndex(float[] g, float v)
    {
        int lo = 0, hi = g.Length - 1;
        if (v <= g[0]) return 0;
        if (v >= g[hi]) return hi - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (g[mid] <= v) lo = mid; else hi = mid; }
        return lo;
    }

    internal static Color GroundColor(TrackDefinition def, TrackGround ground, float x, float y, float z)
    {
        foreach (var p in def.Ponds)
        {
            float r = MathF.Sqrt((x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z));
            if (r < p.Radius + 3f) return r < p.Radius ? new Color(78, 70, 52) : new Color(96, 110, 60);
        }
        if (ground.InOffTrack(x, z, 0f)) return ground.OffTrackColour;
        float shade = Math.Clamp(0.5f + (y - ground.FarLevel(x, z)) * 0.12f, 0f, 1f);
        return GrassColor(ground.GroundColour, x, z, shade);
    }


    internal static void BuildPonds(Scene scene, Node root, TrackDefinition def, TrackGround ground)
    {
        for (int i = 0; i < def.Ponds.Count; i++)
        {
            var p = def.Ponds[i];
            float level = ground.PondLevel(p);
            var node = scene.CreateNode("Pond " + i, root);
            node.Position = new Vector3(p.X, level, p.Z);
            var mb = new MeshBuilder();
            int segs = 40;
            int c = mb.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
            for (int s = 0; s < segs; s++)
            {
                float a = s / (float)segs * MathF.Tau;
                mb.AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (p.Radius + 1.5f), Vector3.UnitY, Vector2.Zero);
            }
            for (int s = 0; s < segs; s++) mb.OrientedTriangle(c, 1 + s, 1 + (s + 1) % segs, Vector3.UnitY);
            node.AddComponent<MeshRenderer>().Set(mb.Build("Pond"), new Material(new Color(70, 110, 140), 0.8f), castShadows: false);
            var trig = scene.CreateNode("OffTrack Pond " + i, node);
            trig.Tag = Tags.OffTrack;
            trig.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(p.Radius * 1.6f, 3f, p.Radius * 1.6f), Center = new Vector3(0, 0.5f, 0) });
        }
    }

}

/// <summary>
/// The ground's height: rolling meadow away from the road, pulled down below the road's lower edge near it,
/// dipping into ponds. The drawn terrain samples this on a grid.
/// </summary>
internal sealed class TrackGround
{
    private readonly TrackDefinition _def;
    private readonly TrackLine _line;
    public float[] GridX = Array.Empty<float>(), GridZ = Array.Empty<float>();
    public float[] GridH = Array.Empty<float>();
    public readonly Color GroundColour, VergeColour, OffTrackColour;
    private readonly float _hills;
    // every few sections' height, for the level the land settles to away from the road
    private readonly Vector3[] _levelSamples;
    /// <summary>Off-track boxes in plan: centre, across and along axes, half sizes.</summary>
    public readonly List<(Vector2 Centre, Vector2 Across, Vector2 Along, float HalfAcross, float HalfAlong)> OffTrackBoxes = new();

    public TrackGround(TrackDefinition def, TrackLine line)
    {
        _def = def; _line = line;
        GroundColour = TrackTheme.Colour(def.Theme.Ground);
        VergeColour = TrackTheme.Colour(def.Theme.Verge);
        OffTrackColour = TrackTheme.Colour(def.Theme.OffTrackGround);
        _hills = def.Theme.Hills;
        var secs = line.Sections;
        int step = Math.Max(1, secs.Length / 160);
        _levelSamples = new Vector3[(secs.Length + step - 1) / step];
        for (int i = 0, k = 0; i < secs.Length; i += step) _levelSamples[k++] = secs[i].Center;
        foreach (var o in def.OffTrack)
        {
            var s = line.MakeSection(line.DistanceAtParam(o.At));
            float sign = o.Side == TrackSide.Right ? 1f : -1f;
            var c = s.Center + s.FlatRight * (sign * (s.HalfWidth + o.Gap + o.Across * 0.5f));
            var fwd = TrackBuilder.Flat(s.Forward);
            OffTrackBoxes.Add((new Vector2(c.X, c.Z), new Vector2(s.FlatRight.X, s.FlatRight.Z), new Vector2(fwd.X, fwd.Z), o.Across * 0.5f, o.Along * 0.5f));
        }
    }

    public bool InOffTrack(float x, float z, float margin)
    {
        foreach (var b in OffTrackBoxes)
        {
            var d = new Vector2(x, z) - b.Centre;
            if (MathF.Abs(Vector2.Dot(d, b.Across)) <= b.HalfAcross + margin && MathF.Abs(Vector2.Dot(d, b.Along)) <= b.HalfAlong + margin) return true;
        }
        return false;
    }

    /// <summary>Height the land settles to away from the road: the road's height nearby, weighted by closeness.</summary>
    public float FarLevel(float x, float z)
    {
        float sum = 0f, wsum = 0f;
        foreach (var p in _levelSamples)
        {
            float dx = p.X - x, dz = p.Z - z;
            float w = 1f / (dx * dx + dz * dz + 900f);
            w *= w;
            sum += p.Y * w; wsum += w;
        }
        return sum / wsum;
    }

    public float Rolling(float x, float z) =>
        FarLevel(x, z) + _hills * (2.2f * MathF.Sin(x * 0.013f + 0.7f) * MathF.Cos(z * 0.011f - 0.3f)
        + 1.1f * MathF.Sin((x + z) * 0.031f) + 0.4f * MathF.Sin(x * 0.07f - z * 0.053f));

    public float PondLevel(Pond p) => Rolling(p.X, p.Z) - 0.6f;

    public float HeightAt(float x, float z)
    {
        float d = _line.NearestInPlan(x, z, out int leg, out float frac);
        var s = _line.Interpolate(leg, frac);
        // Under the road the ground follows the banked surface; beyond an edge it follows that edge, so
        // the high side of a banked bend doesn't get a cliff for a shoulder.
        float lateral = Vector3.Dot(new Vector3(x - s.Center.X, 0f, z - s.Center.Z), s.FlatRight);
        float clamped = Math.Clamp(lateral, -s.HalfWidth, s.HalfWidth);
        var q = s.Center + s.FlatRight * clamped;
        float surface = s.Center.Y - (s.Up.X * (q.X - s.Center.X) + s.Up.Z * (q.Z - s.Center.Z)) / s.Up.Y;
        float near = surface - TerrainBuilder.UnderRoad - 0.04f * MathF.Max(0f, d - s.HalfWidth); // slight fall-off for drainage
        float zone = s.HalfWidth + TrackBuilder.ShoulderWidth;
        float w = TrackBuilder.SmoothStep(zone, zone + 35f, d);
        float h = near + (Rolling(x, z) - near) * w;
        if (d < zone + 1f) h = MathF.Min(h, near);
        foreach (var p in _def.Ponds)
        {
            float r = MathF.Sqrt((x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z));
            if (r < p.Radius + 8f)
            {
                float bowl = PondLevel(p) - 1.5f * (1f - TrackBuilder.SmoothStep(0f, p.Radius, r)) + 0.9f * TrackBuilder.SmoothStep(p.Radius - 2f, p.Radius + 8f, r);
                h = MathF.Min(h, bowl);
            }
        }
        return h;
    }

    /// <summary>Height of the drawn terrain (the grid's triangles) at a plan position.</summary>
    public float MeshHeightAt(float x, float z)
    {
        int i = Cell(GridX, x), j = Cell(GridZ, z);
        int nz = GridZ.Length;
        float fx = (x - GridX[i]) / (GridX[i + 1] - GridX[i]);
        float fz = (z - GridZ[j]) / (GridZ[j + 1] - GridZ[j]);
        fx = Math.Clamp(fx, 0f, 1f); fz = Math.Clamp(fz, 0f, 1f);
        float h00 = GridH[i * nz + j], h01 = GridH[i * nz + j + 1], h10 = GridH[(i + 1) * nz + j], h11 = GridH[(i + 1) * nz + j + 1];
        // Cells are split along the (x0,z1)-(x1,z0) diagonal.
        if (fx + fz <= 1f) return h00 + (h10 - h00) * fx + (h01 - h00) * fz;
        return h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    internal static int Cell(float[] g, float v)
    {
        int lo = 0, hi = g.Length - 1;
        if (v <= g[0]) return 0;
        if (v >= g[hi]) return hi - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (g[mid] <= v) lo = mid; else hi = mid; }
        return lo;
    }
}
