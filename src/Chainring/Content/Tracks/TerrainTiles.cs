using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>
/// The drawn ground as square tiles of the terrain grid, each with coarser levels of detail for distance: a level
/// keeps every 2nd, 4th, 8th grid line. Skirts hang from every tile's edges so two neighbours at different levels
/// leave no gap. The colliding terrain keeps the full grid.
/// </summary>
internal static class TerrainTiles
{
    /// <summary>Grid cells along a tile's side (128 m where the cells are 4 m): bigger tiles would draw more fine ground, smaller ones more draws.</summary>
    public const int TileCells = 32;
    /// <summary>Where the levels keeping every 2nd, 4th and 8th grid line take over (metres to the tile's nearest point).</summary>
    public static readonly float[] LevelFrom = { 45f, 100f, 200f };

    /// <summary>One tile's mesh and its coarser levels, nearest first.</summary>
    internal sealed record Tile(Mesh Mesh, Mesh[] Levels);

    /// <summary>
    /// The tiles of the grid mesh (<paramref name="nx"/> x <paramref name="nz"/> vertices, vertex i * nz + j), row by
    /// row, without any node (<see cref="Place"/> puts them in a scene). <paramref name="underRoad"/> marks the grid
    /// points pushed down below the road: near them a coarse point takes the lowest height its cells cover, so no
    /// coarse triangle rises through the road.
    /// </summary>
    internal static Tile[] Compute(Mesh grid, int nx, int nz, bool[] underRoad)
    {
        var field = new Field(grid, nx, nz, underRoad);
        var tiles = new List<Tile>();
        for (int i0 = 0; i0 < nx - 1; i0 += TileCells)
            for (int j0 = 0; j0 < nz - 1; j0 += TileCells)
            {
                int i1 = Math.Min(i0 + TileCells, nx - 1), j1 = Math.Min(j0 + TileCells, nz - 1);
                var levels = new Mesh[LevelFrom.Length];
                for (int l = 0; l < LevelFrom.Length; l++) levels[l] = TileMesh(field, i0, i1, j0, j1, 2 << l);
                tiles.Add(new Tile(TileMesh(field, i0, i1, j0, j1, 1), levels));
            }
        return tiles.ToArray();
    }

    /// <summary>A drawn node under <paramref name="parent"/> for each tile, with copies of its meshes: the tiles stay as they were.</summary>
    internal static int Place(Scene scene, Node parent, Tile[] tiles, Material material)
    {
        for (int t = 0; t < tiles.Length; t++)
        {
            var levels = new (Mesh? Mesh, float From)[LevelFrom.Length];
            for (int l = 0; l < LevelFrom.Length; l++) levels[l] = (TerrainData.Copy(tiles[t].Levels[l]), LevelFrom[l]);
            var node = scene.CreateNode("Terrain tile " + t, parent);
            var r = node.AddComponent<MeshRenderer>();
            r.Set(TerrainData.Copy(tiles[t].Mesh), material, castShadows: false);
            r.Lod = new LodChain(levels);
        }
        return tiles.Length;
    }

    private sealed class Field
    {
        public readonly Vector3[] V, N;
        public readonly Color[] C;
        public readonly bool[] UnderRoad;
        public readonly int Nx, Nz;
        public Field(Mesh m, int nx, int nz, bool[] underRoad) { V = m.Vertices; N = m.Normals; C = m.Colors; UnderRoad = underRoad; Nx = nx; Nz = nz; }

        /// <summary>The height a level of <paramref name="stride"/> gives grid point (i, j).</summary>
        public float Height(int i, int j, int stride)
        {
            float h = V[i * Nz + j].Y;
            if (stride == 1) return h;
            // every fine point within one coarse cell of (i, j) is one this point's triangles span
            float low = h;
            bool road = false;
            for (int a = Math.Max(0, i - stride); a <= Math.Min(Nx - 1, i + stride); a++)
                for (int b = Math.Max(0, j - stride); b <= Math.Min(Nz - 1, j + stride); b++)
                {
                    int k = a * Nz + b;
                    road |= UnderRoad[k];
                    low = MathF.Min(low, V[k].Y);
                }
            return road ? low : h;
        }
    }

    /// <summary>Grid lines from <paramref name="lo"/> to <paramref name="hi"/> every <paramref name="stride"/>, the last one always.</summary>
    internal static int[] Lines(int lo, int hi, int stride)
    {
        int n = (hi - lo + stride - 1) / stride + 1;
        var lines = new int[n];
        for (int k = 0; k < n - 1; k++) lines[k] = lo + k * stride;
        lines[n - 1] = hi;
        return lines;
    }

    private static Mesh TileMesh(Field f, int i0, int i1, int j0, int j1, int stride)
    {
        var ii = Lines(i0, i1, stride);
        var jj = Lines(j0, j1, stride);
        var mb = new MeshBuilder();
        var at = new int[ii.Length, jj.Length];
        for (int a = 0; a < ii.Length; a++)
            for (int b = 0; b < jj.Length; b++)
            {
                int k = ii[a] * f.Nz + jj[b];
                mb.CurrentColor = f.C[k];
                var p = f.V[k];
                p.Y = f.Height(ii[a], jj[b], stride);
                at[a, b] = mb.AddVertex(p, f.N[k], Vector2.Zero);
            }
        for (int a = 0; a < ii.Length - 1; a++)
            for (int b = 0; b < jj.Length - 1; b++)
            {
                // the same diagonal as the full grid, so the finer triangles tile the coarser ones
                int p00 = at[a, b], p01 = at[a, b + 1], p10 = at[a + 1, b], p11 = at[a + 1, b + 1];
                mb.Triangle(p00, p01, p10);
                mb.Triangle(p10, p01, p11);
            }
        // the skirt's depth covers the steps between levels: the coarser the cells, the deeper
        var first = f.V[ii[0] * f.Nz + jj[0]];
        var last = f.V[ii[^1] * f.Nz + jj[^1]];
        float cell = MathF.Max((last.X - first.X) / Math.Max(1, ii.Length - 1), (last.Z - first.Z) / Math.Max(1, jj.Length - 1));
        float depth = 0.6f + 0.12f * cell;
        var centre = (first + last) * 0.5f;
        Skirt(mb, f, at, ii.Length, jj.Length, depth, centre);
        return mb.Build("terrain tile");
    }

    /// <summary>A strip down from each of the tile's four edges, facing out of the tile.</summary>
    private static void Skirt(MeshBuilder mb, Field f, int[,] at, int na, int nb, float depth, Vector3 centre)
    {
        void Edge(int count, Func<int, int> vertexAt)
        {
            int prevTop = vertexAt(0), prevLow = Lowered(mb, f, prevTop, depth);
            for (int k = 1; k < count; k++)
            {
                int top = vertexAt(k), low = Lowered(mb, f, top, depth);
                var mid = (mb.Position(prevTop) + mb.Position(top)) * 0.5f;
                var outward = new Vector3(mid.X - centre.X, 0f, mid.Z - centre.Z);
                mb.OrientedQuad(prevTop, top, low, prevLow, outward);
                prevTop = top; prevLow = low;
            }
        }
        Edge(nb, b => at[0, b]);
        Edge(nb, b => at[na - 1, b]);
        Edge(na, a => at[a, 0]);
        Edge(na, a => at[a, nb - 1]);
    }

    private static int Lowered(MeshBuilder mb, Field f, int vertex, float depth)
    {
        mb.CurrentColor = mb.ColorOf(vertex);
        return mb.AddVertex(mb.Position(vertex) - new Vector3(0f, depth, 0f), mb.NormalOf(vertex), Vector2.Zero);
    }
}
