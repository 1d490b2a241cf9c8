/*
 * Checks the drawn ground tiles of one built track at their levels of detail. One test adds up the
 * plan area of the tiles at a level and compares it with the full grid; the other probes points
 * across the road and compares coarse heights with the finest level and the road itself. Both read
 * raw triangles through PlanArea and HeightAt, so what is tested is the drawn mesh and not the
 * track's own height query.
 */
using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>The drawn ground in tiles: every level covers the whole grid and none rises through the road.</summary>
public class TerrainTileTests : IClassFixture<MeadowLoopFixture>
{
    /// <summary>
    /// xUnit builds the fixture once and shares it between the tests of this class, so they must
    /// only read the track.
    /// </summary>
    private readonly MeadowLoopFixture _f;
    public TerrainTileTests(MeadowLoopFixture f) => _f = f;

    private List<MeshRenderer> Tiles()
    {
        var list = new List<MeshRenderer>();
        _f.Track.Root.FindDeep("Terrain")!.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Every_level_of_the_tiles_covers_the_ground_the_grid_does()
    {
        var tiles = Tiles();
        Assert.True(tiles.Count > 20, $"{tiles.Count} tiles");
        double grid = PlanArea(_f.Track.TerrainMesh);
        for (int level = 0; level <= TerrainTiles.LevelFrom.Length; level++)
        {
            double sum = 0;
            foreach (var t in tiles)
            {
                Assert.Equal(TerrainTiles.LevelFrom.Length, t.Lod!.Count);
                sum += PlanArea(t.MeshAtLevel(level)!);
            }
            // The ratio must be 1 to four decimals. If one of 25 equal tiles were missing at a
            // level, it would come out at 0.96.
            Assert.Equal(1.0, sum / grid, 4);
        }
    }

    [Fact]
    public void No_level_rises_above_the_finest_under_the_road()
    {
        var tiles = Tiles();
        // Taken once from the finest meshes and kept in the order of tiles, so boxes[k] belongs to
        // tiles[k].
        var boxes = tiles.ConvertAll(t => t.Mesh!.Bounds());
        var line = _f.Track.Line;
        int probes = 0;
        for (float s = 0f; s < line.Length; s += 7f)
        {
            var sec = line.MakeSection(s);
            for (int c = -2; c <= 2; c++)
            {
                // For c from -2 to 2 the offsets are -0.9, -0.45, 0, 0.45 and 0.9 of the half
                // width; on a half width of 4 the outermost probes lie 3.6 from the centre, just
                // inside the edge.
                var p = sec.Center + sec.Right * (sec.HalfWidth * 0.9f * c / 2f);
                float? fine = null;
                for (int k = 0; k < tiles.Count; k++)
                {
                    var t = tiles[k];
                    var (lo, hi) = boxes[k];
                    // A cheap test in plan that spares most tiles the triangle scan in HeightAt.
                    if (p.X < lo.X || p.X > hi.X || p.Z < lo.Z || p.Z > hi.Z) continue;
                    fine ??= HeightAt(t.MeshAtLevel(0)!, p.X, p.Z);
                    // A point can be inside a tile's box and yet on none of its triangles; the
                    // search then moves on to the next tile. The first tile that gives a height
                    // ends the search at the break below.
                    if (fine == null) continue;
                    for (int level = 1; level <= t.Lod!.Count; level++)
                    {
                        float? coarse = HeightAt(t.MeshAtLevel(level)!, p.X, p.Z);
                        if (coarse == null) continue;
                        // The 0.002 leaves room for rounding in the interpolation, where both
                        // levels should meet at the same height.
                        Assert.True(coarse <= fine + 0.002f, $"level {level} stands {coarse - fine:0.000} m above the finest at {p} ({s:0} m round)");
                        Assert.True(coarse < p.Y, $"level {level} rises through the road at {p}");
                        probes++;
                    }
                    break;
                }
            }
        }
        // Guards against an empty pass: if the probes missed the tiles, none of the height checks
        // above would have run.
        Assert.True(probes > 500, $"only {probes} probes met the tiles");
    }

    /// <summary>The ground's area in plan: skirts stand upright and add none.</summary>
    private static double PlanArea(Mesh m)
    {
        double a = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var p = m.Vertices[m.Indices[i]]; var q = m.Vertices[m.Indices[i + 1]]; var r = m.Vertices[m.Indices[i + 2]];
            // Half the cross product of two edges in x and z, made positive so that winding does
            // not matter. Corners (0,0), (4,0) and (0,3) give |4*3 - 0*0| * 0.5 = 6; an upright
            // triangle is a line in plan and gives 0.
            a += Math.Abs((q.X - p.X) * (r.Z - p.Z) - (r.X - p.X) * (q.Z - p.Z)) * 0.5;
        }
        return a;
    }

    /// <summary>The mesh's height straight below/above (x, z), or null off the mesh.</summary>
    private static float? HeightAt(Mesh m, float x, float z)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            // det is twice the signed plan area. Near zero the triangle stands upright, as skirts
            // do, and the divisions below would blow up.
            if (MathF.Abs(det) < 1e-6f) continue;
            float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float v = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            // u and v are the weights of b and c, and a takes the rest, so the point is inside
            // when neither is negative and their sum is at most 1. The small slack keeps a point
            // on a shared edge from falling between two triangles.
            if (u < -1e-5f || v < -1e-5f || u + v > 1f + 1e-5f) continue;
            return a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
        }
        return null;
    }
}
