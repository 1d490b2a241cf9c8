/*
 * Checks that the simplified meshes shown at a distance can replace the fine ones unnoticed.
 * AssertLevels builds a mesh at each level and compares bounding boxes and triangle counts; the
 * wheel and rider tests hand it their builder functions. The other two tests build whole bicycles
 * in headless scenes: one confirms that an opponent's parts carry their levels, the other that the
 * player's own bicycle stays nearer than its first swap distance.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.AI;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>The coarser meshes of wheels and riders stand in without a visible jump: same size and place, fewer triangles.</summary>
public class RacerLodTests
{
    /// <summary>
    /// Static because xunit reads Kinds, which uses it, without an instance of the test class.
    /// </summary>
    private static readonly BicycleCatalog Catalog = BicycleCatalog.Embedded();

    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in Catalog.Kinds) d.Add(k.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Wheel_levels_keep_the_wheel_and_shed_triangles(string kind)
    {
        var tuning = Catalog.Find(kind)!.Tuning;
        AssertLevels(l => BicycleBuilder.WheelMesh(tuning, "wheel", l), 3, tolerance: 0.01f);
    }

    [Fact]
    public void Rider_levels_keep_the_rider_and_shed_triangles()
    {
        // RiderLodFrom has one entry for each coarser level, so the finest adds one.
        AssertLevels(l => OpponentBicycleBuilder.RiderMesh(Color.Hex(0xcc2222), Color.White, Color.Hex(0xf1c9a5), l), OpponentBicycleBuilder.RiderLodFrom.Length + 1, tolerance: 0.02f);
    }

    [Fact]
    public void Every_opponent_wheel_and_rider_has_its_levels()
    {
        var runtime = new Runtime(headless: true).Seeded();
        var scene = runtime.NewEmptyScene();
        var built = OpponentBicycleBuilder.Build(scene, Vector3.Zero, Quaternion.Identity, 0, null, AiDifficulty.Easy);
        int tiered = 0;
        var renderers = new List<MeshRenderer>();
        built.Root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.Node.Name is "RiderModel" or "FrontWheel" or "RearWheel")
            {
                Assert.NotNull(r.Lod);
                // Count leaves out the finest mesh: a wheel has three levels in all and so two
                // here.
                Assert.Equal(r.Node.Name == "RiderModel" ? OpponentBicycleBuilder.RiderLodFrom.Length : 2, r.Lod!.Count);
                tiered++;
            }
        // One rider and two wheels. Without this count a renamed node would skip the checks above
        // and the test would still pass.
        Assert.Equal(3, tiered);
    }

    [Fact]
    public void The_players_bicycle_and_rider_stay_fine_as_far_as_the_chase_camera_lags()
    {
        var runtime = new Runtime(headless: true).Seeded();
        var scene = runtime.NewEmptyScene();
        var built = BicycleBuilder.Build(scene, Vector3.Zero, Quaternion.Identity);
        // the chase camera eases toward its place behind: at a steady speed it trails by v (1 - k) / (k fps)
        var cam = new Chainring.Game.Framework.Cameras.PlayerCamera();
        const float topSpeed = 22f, fps = 60f;
        // The share of the remaining gap that the camera closes in one frame.
        float k = 1f - MathF.Exp(-cam.followSharpness / fps);
        // At a steady speed the gap repeats itself each frame: (lag + v / fps)(1 − k) = lag, which
        // solves to this. With k = 0.1, for example, it is 22 × 0.9 / (0.1 × 60) = 3.3 m.
        float lag = topSpeed * (1f - k) / (k * fps);
        var root = built.Root;
        var eye = root.Position - root.Forward * (cam.distance + lag) + Vector3.UnitY * cam.height;
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        int tiered = 0;
        foreach (var r in renderers)
        {
            if (r.Lod == null || r.Mesh == null) continue;
            tiered++;
            var (min, max) = r.Mesh.Bounds();
            float farthest = 0f;
            // The three bits of c pick min or max on each axis, giving all eight corners; c = 5 is
            // max X, min Y, max Z. No point of the mesh is farther from the eye than the farthest
            // corner of its box.
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                farthest = MathF.Max(farthest, Vector3.Distance(eye, Vector3.Transform(corner, r.Node.WorldMatrix)));
            }
            // The near edge of the hysteresis band is the stricter limit: a swap at 20 m with a
            // hysteresis of 0.1 would give 18 m.
            float swap = r.Lod.Distances[0] * (1f - LodRules.Hysteresis);
            Assert.True(farthest < swap, $"{r.Node.Name} is {farthest:F1} m from the lagging chase camera and turns coarse from {swap:F1} m");
        }
        // Pieces without levels are skipped above, so a bicycle that had lost them all would
        // otherwise pass.
        Assert.True(tiered >= 6, $"only {tiered} of the player's pieces have coarser levels");
    }

    private static void AssertLevels(Func<int, Mesh> build, int levels, float tolerance)
    {
        var fine = build(0);
        var (min0, max0) = fine.Bounds();
        // Lets level 0 pass the first comparison; after that each level must have strictly fewer
        // triangles than the one before.
        int lastTriangles = int.MaxValue;
        for (int l = 0; l < levels; l++)
        {
            var m = build(l);
            int tris = m.Indices.Length / 3;
            Assert.True(tris < lastTriangles, $"level {l} has {tris} triangles, not fewer than {lastTriangles}");
            lastTriangles = tris;
            var (min, max) = m.Bounds();
            // a coarser ring or sphere lies inside the fine one, by at most the sagitta of its segments
            Assert.True(Vector3.Distance(min, min0) < tolerance && Vector3.Distance(max, max0) < tolerance,
                $"level {l} spans {min}..{max}, the finest {min0}..{max0}");
        }
        // Multiplied out to avoid a rounded division: with 900 triangles in the finest mesh, the
        // coarsest may have at most 299.
        Assert.True(lastTriangles * 3 < fine.Indices.Length / 3, "the coarsest level should cost under a third of the finest");
    }
}
