/*
 * Checks that ground handed out by a TerrainCache equals ground built without one, and that scenes
 * sharing a cache hold separate mesh objects. The tests build one track definition in several
 * headless runtimes, passing the same cache to TrackBuilder.Build, and read cache.Computed to
 * learn how often ground was really worked out. AssertSameGround compares two builds layer by
 * layer: the grid mesh, then the drawn tiles, then the height query, so a failure names the layer
 * that differs.
 */
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Track;

/// <summary>A ground computed once and handed to later builds: the same ground as a fresh build, in meshes each scene owns.</summary>
public class TerrainCacheTests
{
    private static List<MeshRenderer> Tiles(BuiltTrack t)
    {
        var list = new List<MeshRenderer>();
        t.Root.FindDeep("Terrain")!.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Compares element by element in order and without tolerance, so the same triangles listed in
    /// another order count as a difference.
    /// </summary>
    private static void AssertSameMesh(Mesh want, Mesh got, string what)
    {
        Assert.True(want.Vertices.AsSpan().SequenceEqual(got.Vertices), what + ": vertices differ");
        Assert.True(want.Normals.AsSpan().SequenceEqual(got.Normals), what + ": normals differ");
        Assert.True(want.Indices.AsSpan().SequenceEqual(got.Indices), what + ": triangles differ");
        Assert.True(want.UVs.AsSpan().SequenceEqual(got.UVs), what + ": UVs differ");
        // The lengths are settled first so that the loop cannot index past the end of got.Colors;
        // the loop then names the first colour that differs.
        Assert.Equal(want.Colors.Length, got.Colors.Length);
        for (int i = 0; i < want.Colors.Length; i++)
            Assert.True(want.Colors[i].Equals(got.Colors[i]), $"{what}: colour {i} differs");
    }

    private static void AssertSameGround(BuiltTrack want, BuiltTrack got)
    {
        AssertSameMesh(want.TerrainMesh, got.TerrainMesh, "the grid");
        var a = Tiles(want);
        var b = Tiles(got);
        Assert.Equal(a.Count, b.Count);
        // The level bound is inclusive because level 0 is the finest mesh and LevelFrom has one
        // entry for each coarser one: with two entries, levels 0, 1 and 2 are compared. The counts
        // matched above, so b[i] exists for each a[i].
        for (int i = 0; i < a.Count; i++)
            for (int level = 0; level <= TerrainTiles.LevelFrom.Length; level++)
                AssertSameMesh(a[i].MeshAtLevel(level)!, b[i].MeshAtLevel(level)!, $"tile {i} level {level}");
        // The margin of 150 takes the samples past the track's bounds, so the height query must
        // also agree outside them.
        var (min, max) = want.Bounds;
        for (float x = min.X - 150f; x <= max.X + 150f; x += 7.3f)
            for (float z = min.Z - 150f; z <= max.Z + 150f; z += 7.3f)
                Assert.Equal(want.TerrainHeightAt(x, z), got.TerrainHeightAt(x, z));
    }

    [Theory]
    [InlineData(1)] // a pond, tape and fences
    [InlineData(6)] // the coast road's ponds and railings
    public void A_ground_from_the_cache_is_the_ground_built_afresh(int number)
    {
        var def = TrackCatalog.Embedded().Get(number).Definition;
        var cache = new TerrainCache();
        using var fresh = new Runtime(headless: true);
        using var first = new Runtime(headless: true);
        using var second = new Runtime(headless: true);
        var want = TrackBuilder.Build(fresh.Scene, def);
        var a = TrackBuilder.Build(first.Scene, def, grounds: cache);
        var b = TrackBuilder.Build(second.Scene, def, grounds: cache);
        // One computation for two cached builds proves the second reused the first. The
        // comparisons below could not show that, since a cache that recomputed the same ground
        // would pass them too. The fresh build was given no cache and does not count.
        Assert.Equal(1, cache.Computed);
        AssertSameGround(want, a);
        AssertSameGround(want, b);
    }

    [Fact]
    public void Each_scene_owns_its_ground_and_a_change_to_one_leaves_the_other()
    {
        var def = TrackCatalog.Embedded().Get(1).Definition;
        var cache = new TerrainCache();
        using var first = new Runtime(headless: true);
        using var second = new Runtime(headless: true);
        var a = TrackBuilder.Build(first.Scene, def, grounds: cache);
        var b = TrackBuilder.Build(second.Scene, def, grounds: cache);
        Assert.NotSame(a.TerrainMesh, b.TerrainMesh);
        // Two distinct Mesh objects could still hold one vertex array, and a write through either
        // would then show in both, so the arrays are compared as well.
        Assert.NotSame(a.TerrainMesh.Vertices, b.TerrainMesh.Vertices);
        Assert.NotSame(Tiles(a)[0].Mesh, Tiles(b)[0].Mesh);
        Assert.NotSame(a.Root.FindDeep("Terrain")!.GetComponent<MeshCollider>(), b.Root.FindDeep("Terrain")!.GetComponent<MeshCollider>());

        // a scene that reshapes its ground (or its drawn tiles) does it to its own copy only
        float x = a.TerrainMesh.Vertices[1000].X, z = a.TerrainMesh.Vertices[1000].Z;
        // Read before a is edited, as the value b must still give afterwards.
        float before = b.TerrainHeightAt(x, z);
        a.TerrainMesh.Vertices[1000].Y += 50f;
        Tiles(a)[0].Mesh!.Vertices[0].Y += 50f;
        // Built after the edits to a, so it also catches a change that leaked into what the cache
        // keeps, which b, built earlier, might not show.
        using var third = new Runtime(headless: true);
        var c = TrackBuilder.Build(third.Scene, def, grounds: cache);
        Assert.Equal(before, b.TerrainHeightAt(x, z));
        Assert.Equal(b.TerrainMesh.Vertices[1000], c.TerrainMesh.Vertices[1000]);
        Assert.Equal(Tiles(b)[0].Mesh!.Vertices[0], Tiles(c)[0].Mesh!.Vertices[0]);
    }

    [Fact]
    public void A_definition_changed_after_a_build_gets_its_own_ground()
    {
        var def = TrackDefinition.MeadowLoop();
        var cache = new TerrainCache();
        using var first = new Runtime(headless: true);
        var a = TrackBuilder.Build(first.Scene, def, grounds: cache);
        var pond = def.Ponds[0];
        // The pond and the height in it must be read before Clear empties the list. The same
        // definition object is then built again, so a cache that recognised definitions by
        // reference alone would return the old ground and Computed would stay at 1.
        float inPond = a.TerrainHeightAt(pond.X, pond.Z);
        def.Ponds.Clear();
        using var second = new Runtime(headless: true);
        using var fresh = new Runtime(headless: true);
        var b = TrackBuilder.Build(second.Scene, def, grounds: cache);
        Assert.Equal(2, cache.Computed);
        // Without the pond the ground at its centre must stand more than 0.5 higher: if the first
        // build gave 10, the second must give over 10.5.
        Assert.True(b.TerrainHeightAt(pond.X, pond.Z) > inPond + 0.5f, "the pond is still dug into the ground");
        AssertSameGround(TrackBuilder.Build(fresh.Scene, def), b);
    }
}
