using System.Numerics;
using Chainring.content.bicycles;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.ai;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>The coarser meshes of wheels and riders stand in without a visible jump: same size and place, fewer triangles.</summary>
public class RacerLodTests
{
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
        AssertLevels(l => OpponentBicycleBuilder.RiderMesh(Color.Hex(0xcc2222), Color.White, Color.Hex(0xf1c9a5), l), 3, tolerance: 0.02f);
    }

    [Fact]
    public void Every_opponent_wheel_and_rider_has_its_levels()
    {
        var runtime = new Runtime(headless: true);
        var scene = runtime.NewEmptyScene();
        var built = OpponentBicycleBuilder.Build(scene, Vector3.Zero, Quaternion.Identity, 0, null, AiDifficulty.Easy);
        int tiered = 0;
        var renderers = new List<MeshRenderer>();
        built.Root.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.Node.Name is "RiderModel" or "FrontWheel" or "RearWheel")
            {
                Assert.NotNull(r.Lod);
                Assert.Equal(2, r.Lod!.Count);
                tiered++;
            }
        Assert.Equal(3, tiered);
    }

    private static void AssertLevels(Func<int, Mesh> build, int levels, float tolerance)
    {
        var fine = build(0);
        var (min0, max0) = fine.Bounds();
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
        Assert.True(lastTriangles * 3 < fine.Indices.Length / 3, "the coarsest level should cost under a third of the finest");
    }
}
