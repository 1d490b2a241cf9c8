using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Track;

public class WaypointCircuitTests
{
    /// <summary>A 20 m square, nodes at corners and side midpoints, driven x+ then z+ ...</summary>
    private static WaypointCircuit Square(int nodesPerSide = 2, float side = 20f, bool fromChildren = false)
    {
        var scene = new Runtime(headless: true).Seeded().NewEmptyScene();
        var root = scene.CreateNode("Circuit");
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(side, 0, 0), new Vector3(side, 0, side), new Vector3(0, 0, side) };
        var nodes = new List<Node>();
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < nodesPerSide; k++)
            {
                var n = scene.CreateNode($"P{nodes.Count}", root);
                n.Position = Vector3.Lerp(corners[c], corners[(c + 1) % 4], k / (float)nodesPerSide);
                nodes.Add(n);
            }
        var circuit = root.AddComponent<WaypointCircuit>();
        if (!fromChildren) { circuit.Nodes.Clear(); circuit.Nodes.AddRange(nodes); }
        circuit.Rebuild();
        return circuit;
    }

    [Fact]
    public void DistanceTableIsCumulativeAndClosesTheLoop()
    {
        var c = Square(nodesPerSide: 1);
        Assert.Equal(new[] { 0f, 20f, 40f, 60f, 80f }, c.distances);
        Assert.Equal(80f, c.Length);
    }

    [Fact]
    public void ChildrenAreTakenInOrderWhenNoNodesAreGiven()
    {
        var c = Square(nodesPerSide: 2, fromChildren: true);
        Assert.Equal(8, c.NodeCount);
        Assert.Equal(80f, c.Length, 3);
        Assert.Equal(new Vector3(10, 0, 0), c.PointAt(1));
    }

    [Fact]
    public void MovedNodesCountAfterRebuild()
    {
        var c = Square(nodesPerSide: 1);
        c.Nodes[1].Position = new Vector3(40, 0, 0);
        c.Rebuild();
        Assert.Equal(40f, c.distances[1], 3);
        Assert.Equal(40f + MathF.Sqrt(20 * 20 + 20 * 20), c.distances[2], 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(20f, 20f, 0f)]
    [InlineData(50f, 10f, 20f)]
    [InlineData(80f, 0f, 0f)]    // one lap wraps to the start
    [InlineData(-10f, 0f, 10f)]  // negative distances count back from the end
    [InlineData(170f, 10f, 0f)]  // two laps and a bit
    public void PositionPassesThroughTheNodes(float distance, float x, float z)
    {
        var p = Square().GetPosition(distance);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void CurveStaysCloseToTheLegsBetweenNodes()
    {
        var c = Square();
        for (float d = 0; d < 80f; d += 0.25f)
        {
            var q = c.GetPosition(d);
            float toEdge = MathF.Min(MathF.Min(MathF.Abs(q.X), MathF.Abs(q.X - 20f)), MathF.Min(MathF.Abs(q.Z), MathF.Abs(q.Z - 20f)));
            Assert.True(toEdge < 1f, $"at {d}: {q}");
        }
    }

    [Theory]
    [InlineData(10f, 1f, 0f)]   // along the first side
    [InlineData(30f, 0f, 1f)]   // along the second
    [InlineData(70f, 0f, -1f)]  // back toward the start
    [InlineData(20f, 0.7071f, 0.7071f)] // at a corner, half-way between the two sides
    public void DirectionFollowsTheLoop(float distance, float x, float z)
    {
        var d = Square().GetDirection(distance);
        Assert.Equal(1f, d.Length(), 3);
        Assert.Equal(x, d.X, 2);
        Assert.Equal(z, d.Z, 2);
    }

    [Fact]
    public void DirectionIsContinuousAcrossTheStart()
    {
        var c = Square();
        var before = c.GetDirection(c.Length - 0.01f);
        var after = c.GetDirection(0.01f);
        Assert.True(Vector3.Dot(before, after) > 0.999f);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(15f)]
    [InlineData(41f)]
    [InlineData(79.5f)] // just before the start must not come back as a negative or as 0
    public void NearestDistanceOfAPointOnTheCurveIsItsDistance(float d)
    {
        var c = Square();
        var p = c.GetPosition(d);
        Assert.Equal(d, c.GetNearestDistance(p), 1);
        Assert.Equal(d, c.GetNearestDistance(p, hint: d - 2f), 1);
    }

    [Theory]
    [InlineData(10f, -5f, 10f)]  // outside the first side
    [InlineData(10f, 4f, 10f)]   // inside
    [InlineData(25f, 10f, 30f)]  // outside the second side
    [InlineData(-30f, -30f, 0f)] // far beyond the start corner: nearest is the corner node
    public void NearestDistanceOffThePath(float x, float z, float expected)
    {
        var c = Square();
        float got = c.GetNearestDistance(new Vector3(x, 2f, z));
        float diff = MathF.Abs(got - expected);
        Assert.True(MathF.Min(diff, c.Length - diff) < 0.6f, $"got {got}, expected {expected}");
    }

    [Fact]
    public void AStaleHintStillFindsTheRightPlace()
    {
        var c = Square(nodesPerSide: 5); // 20 nodes: the hint window is smaller than the loop
        var p = c.GetPosition(60f);
        Assert.Equal(60f, c.GetNearestDistance(p, hint: 5f), 1);
    }

    [Fact]
    public void TrackingWithAHintAllocatesNothing()
    {
        var c = Square(nodesPerSide: 5);
        float hint = 0f, sum = 0f;
        // the first pass also warms the JIT, whose tier-up may allocate on this thread
        long best = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++)
            {
                var p = c.GetPosition(i * 0.1f) + c.GetDirection(i * 0.1f);
                hint = c.GetNearestDistance(p, hint);
                sum += hint;
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
        Assert.True(sum > 0f);
    }
}
