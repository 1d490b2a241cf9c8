/*
 * Checks the batcher that merges still renderers of one material into world-space chunks. Fixture
 * holds a scene and a batcher, and Settle feeds Update the scene's renderers frame by frame,
 * because merging starts only after ObserveFrames updates. Grid supplies meshes with known
 * corners, winding and triangle counts, so the results can be counted exactly. The tests then look
 * at Chunks, Contains and Builds after changes, a scene switch, mirrored scales and a mesh too
 * large for one chunk.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

public class StaticBatcherTests
{
    private sealed class Fixture
    {
        public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
        public readonly Scene Scene;
        public readonly StaticBatcher Batcher = new();
        public readonly Material Grey = new(new Color(128, 128, 128));

        public Fixture() { Scene = Runtime.NewEmptyScene(); }

        /// <summary>
        /// Each call builds its own mesh of two triangles, so editing one quad's mesh leaves the
        /// others alone. Without a material it takes the shared Grey and can merge with other grey
        /// quads.
        /// </summary>
        public MeshRenderer Quad(string name, Vector3 at, Material? mat = null, Node? parent = null, float size = 1f)
        {
            var n = Scene.CreateNode(name, parent);
            n.LocalPosition = at;
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = Grid(1, size);
            r.Material = mat ?? Grey;
            return r;
        }

        public List<MeshRenderer> Renderers()
        {
            var list = new List<MeshRenderer>();
            foreach (var c in Scene.AllComponents) if (c is MeshRenderer r) list.Add(r);
            return list;
        }

        /// <summary>Runs the batcher over as many frames as it watches a scene before merging.</summary>
        public void Settle(int frames = StaticBatcher.ObserveFrames)
        {
            var list = Renderers();
            for (int i = 0; i < frames; i++) Batcher.Update(Scene, list);
        }

        /// <summary>
        /// Sums over chunks because a material may be spread over several. Three indices make a
        /// triangle.
        /// </summary>
        public int TrianglesOf(Material m)
        {
            int n = 0;
            foreach (var c in Batcher.Chunks) if (c.Material == m) n += c.Mesh.Indices.Length / 3;
            return n;
        }
    }

    /// <summary>A flat grid of cells × cells squares in the xz plane, facing +y, <paramref name="cell"/> metres each.</summary>
    private static Mesh Grid(int cells, float cell)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        var nor = new Vector3[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) { v[i * n + j] = new Vector3(i * cell, 0, j * cell); nor[i * n + j] = Vector3.UnitY; }
        var idx = new List<int>();
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * n + j, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, b, c, c, b, d });
            }
        return new Mesh { Vertices = v, Normals = nor, Indices = idx.ToArray() };
    }

    [Fact]
    public void Still_renderers_sharing_a_material_merge_in_world_space_and_the_rest_draw_alone()
    {
        var f = new Fixture();
        var other = new Material(Color.White);
        var a = f.Quad("a", new Vector3(10, 0, 0));
        var b = f.Quad("b", new Vector3(0, 5, 20));
        var c = f.Quad("c", new Vector3(0, 0, 0), other);
        var body = f.Scene.CreateNode("body");
        // The body sits on the parent and the wheel has none of its own, so the batcher has to
        // look up the tree.
        body.AddComponent<RigidBody>();
        var onBody = f.Quad("wheel", Vector3.Zero, parent: body);
        // Alpha 100 makes this material see-through, which keeps it out of the batch.
        var glass = f.Quad("glass", Vector3.Zero, new Material(new Color(255, 255, 255, 100)));

        // Stops one frame short and then adds one, which pins the merge to exactly ObserveFrames
        // updates.
        f.Settle(StaticBatcher.ObserveFrames - 1);
        Assert.Empty(f.Batcher.Chunks); // still watching
        f.Settle(1);

        Assert.True(f.Batcher.Contains(a) && f.Batcher.Contains(b) && f.Batcher.Contains(c));
        Assert.False(f.Batcher.Contains(onBody));
        Assert.False(f.Batcher.Contains(glass));
        // Two triangles from a and two from b.
        Assert.Equal(4, f.TrianglesOf(f.Grey));
        Assert.Equal(2, f.TrianglesOf(other));
        // Vertices are pooled from the grey chunks, as the test doesn't fix which chunk holds
        // which quad.
        var verts = f.Batcher.Chunks.Where(k => k.Material == f.Grey).SelectMany(k => k.Mesh.Vertices).ToList();
        Assert.Contains(new Vector3(11, 0, 1), verts); // a's far corner, moved to where a stands
        Assert.Contains(new Vector3(0, 5, 20), verts);
    }

    public static TheoryData<string> Changes => new() { "move", "parent-move", "disable", "mesh-edit", "material", "shadows", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_that_changes_after_merging_leaves_the_batch_and_the_rest_stay(string change)
    {
        var f = new Fixture();
        var parent = f.Scene.CreateNode("group");
        var a = f.Quad("a", new Vector3(10, 0, 0), parent: parent);
        var b = f.Quad("b", new Vector3(-10, 0, 0));
        // A material of its own puts this quad in a separate chunk, which must survive the rebuild
        // of the grey one.
        var other = f.Quad("other", new Vector3(0, 0, 30), new Material(Color.White));
        f.Settle();
        Assert.Equal(4, f.TrianglesOf(f.Grey));
        var untouched = f.Batcher.Chunks.Single(c => c.Material == other.Material);

        switch (change)
        {
            case "move": a.Node.LocalPosition += new Vector3(0, 1, 0); break;
            // Turns the group alone. The quad's local position stays (10, 0, 0) while its world
            // place swings round.
            case "parent-move": parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case "disable": a.Enabled = false; break;
            // Writing into the vertex array gives no signal by itself, so MarkChanged has to
            // follow the edit.
            case "mesh-edit": a.Mesh!.Vertices[0] += Vector3.UnitY; a.Mesh.MarkChanged(); break;
            case "material": a.Material = new Material(Color.Black); break;
            case "shadows": a.CastShadows = false; break;
            case "destroy": f.Scene.DestroyImmediate(a.Node); break;
        }
        // One update is enough for a changed renderer to leave, with no new watching period.
        f.Settle(1);

        Assert.False(f.Batcher.Contains(a));
        Assert.True(f.Batcher.Contains(b));
        Assert.Equal(2, f.TrianglesOf(f.Grey));
        // One build for the first merge and one for merging grey again without a.
        Assert.Equal(2, f.Batcher.Builds);
        Assert.Contains(untouched, f.Batcher.Chunks); // only the changed renderer's material is merged again
        // it stays out even once it holds still again
        f.Settle(StaticBatcher.ObserveFrames);
        Assert.False(f.Batcher.Contains(a));
        Assert.Equal(2, f.Batcher.Builds);
    }

    [Fact]
    public void Keeping_watch_over_a_built_batch_allocates_nothing()
    {
        var f = new Fixture();
        for (int i = 0; i < 20; i++) f.Quad("q" + i, new Vector3(i * 30f, 0, 0));
        // Gathered once outside the measured loop, since building the list allocates.
        var list = f.Renderers();
        // Merging and any buffers made on first use must be over before the count starts, hence
        // the two extra frames.
        for (int i = 0; i < StaticBatcher.ObserveFrames + 2; i++) f.Batcher.Update(f.Scene, list);
        // Counts this thread only, so tests running beside it add nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.Batcher.Update(f.Scene, list);
            f.Batcher.ClearVisible();
            var chunks = f.Batcher.Chunks;
            // Indexed on purpose: a foreach over a list seen through an interface can allocate an
            // enumerator.
            for (int k = 0; k < chunks.Count; k++) f.Batcher.MarkVisible(chunks[k]);
            // Contains is reached only when IsVisible is true, so the chunks are marked visible
            // first.
            _ = f.Batcher.IsVisible(list[0]) && f.Batcher.Contains(list[1]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_node_that_moves_while_the_scene_starts_is_never_merged_and_a_new_scene_starts_afresh()
    {
        var f = new Fixture();
        var spinner = f.Quad("spinner", Vector3.Zero);
        var still = f.Quad("still", new Vector3(5, 0, 0));
        var list = f.Renderers();
        for (int i = 0; i < StaticBatcher.ObserveFrames; i++)
        {
            // Turned before each update. The first angle is 0, so movement shows from the second
            // frame on.
            spinner.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f);
            f.Batcher.Update(f.Scene, list);
        }
        Assert.False(f.Batcher.Contains(spinner));
        Assert.True(f.Batcher.Contains(still));
        Assert.Equal(1, f.Batcher.Builds);

        var next = f.Runtime.NewEmptyScene("Next");
        // Passing a different scene is the only signal of a switch, and one update must drop what
        // was merged for the old one.
        f.Batcher.Update(next, new List<MeshRenderer>());
        Assert.False(f.Batcher.Contains(still));
        Assert.Empty(f.Batcher.Chunks);
    }

    /// <summary>
    /// The scales cover no mirroring, a mirror across x that leaves the face up (determinant -1),
    /// and a flip of y that turns it down (determinant -6).
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(2f, -3f, 1f)]
    public void Merged_faces_keep_their_front_and_their_normals_under_any_scale(float sx, float sy, float sz)
    {
        var f = new Fixture();
        var r = f.Quad("q", new Vector3(3, 0, 0));
        r.Node.LocalScale = new Vector3(sx, sy, sz);
        var world = r.Node.WorldMatrix;
        var src = r.Mesh!;
        // the front of the source's first triangle, seen in the world
        var sa = Vector3.Transform(src.Vertices[src.Indices[0]], world);
        var sb = Vector3.Transform(src.Vertices[src.Indices[1]], world);
        var sc = Vector3.Transform(src.Vertices[src.Indices[2]], world);
        // A mirroring matrix reverses the winding, and the sign undoes that. For (2, -3, 1) the
        // raw cross product is (0, 2, 0), and the sign of -6 makes it point down, where the
        // flipped face looks.
        var expectedFront = Vector3.Cross(sb - sa, sc - sa) * MathF.Sign(world.GetDeterminant());
        f.Settle();

        var mesh = Assert.Single(f.Batcher.Chunks).Mesh;
        // Any triangle will do here, as both halves of the flat quad face the same way.
        var a = mesh.Vertices[mesh.Indices[0]];
        var b = mesh.Vertices[mesh.Indices[1]];
        var c = mesh.Vertices[mesh.Indices[2]];
        // The merged mesh is already in world space and has no matrix left to show the mirroring,
        // so its index order alone must give the right front.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), expectedFront) > 0f);
        // the normal of a flat face stays across it, unit length, on its lit side
        var n = mesh.Normals[mesh.Indices[0]];
        Assert.Equal(1f, n.Length(), 3);
        Assert.True(Vector3.Dot(n, Vector3.UnitY * MathF.Sign(sy)) > 0.99f);
    }

    [Fact]
    public void A_large_mesh_is_cut_into_pieces_that_keep_every_triangle_once()
    {
        var f = new Fixture();
        var ground = f.Scene.CreateNode("ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Grid(100, 4f); // 400 m square, 20 000 triangles
        r.Material = f.Grey;
        f.Settle();

        var chunks = f.Batcher.Chunks;
        // A lower bound only, because cutting by area may leave chunks partly filled.
        Assert.True(chunks.Count >= 20000 / StaticBatcher.ChunkTriangles);
        Assert.Equal(20000, chunks.Sum(c => c.Mesh.Indices.Length / 3));
        foreach (var c in chunks)
        {
            Assert.InRange(c.Mesh.Indices.Length / 3, 1, StaticBatcher.ChunkTriangles);
            var (mn, mx) = c.Mesh.Bounds();
            // The longer side must be shorter than the whole ground, so pieces are cut by place
            // and not just by count.
            Assert.True(MathF.Max(mx.X - mn.X, mx.Z - mn.Z) < 400f);
            Assert.Equal(new[] { 0 }, c.Members);
        }
        // every source triangle is in exactly one piece: the centres are all different and all found
        var centres = new HashSet<Vector3>();
        // The sum of three corners stands in for the centre. In the first cell the sums are (4, 0,
        // 4) and (8, 0, 8), and each further cell adds 12 in x or z, so no two triangles share
        // one. The coordinates are small whole numbers, which floats hold exactly, and Add returns
        // false on a repeat.
        foreach (var c in chunks)
            for (int i = 0; i < c.Mesh.Indices.Length; i += 3)
                Assert.True(centres.Add(c.Mesh.Vertices[c.Mesh.Indices[i]] + c.Mesh.Vertices[c.Mesh.Indices[i + 1]] + c.Mesh.Vertices[c.Mesh.Indices[i + 2]]));
        Assert.Equal(20000, centres.Count);
    }
}
