using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>The physics step's collections are sized before a race, not grown by its first touches.</summary>
public class PhysicsRoomTests
{
    private static RigidBody Box(Scene s, Vector3 at)
    {
        var n = s.CreateNode("box");
        n.Position = at;
        n.AddComponent(new BoxCollider { Size = Vector3.One });
        return n.AddComponent(new RigidBody { Mass = 10f });
    }

    private static void Scenery(Scene s, int count)
    {
        // neighbouring pieces of scenery whose boxes overlap, as track pieces and props do
        for (int i = 0; i < count; i++)
        {
            var n = s.CreateNode("prop" + i);
            n.Position = new Vector3(i * 0.8f, -0.5f, 0f);
            n.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 40f) });
        }
    }

    [Fact]
    public void Two_pieces_of_scenery_are_never_a_pair_the_step_walks()
    {
        var (rt, s) = PhysicsTests.World();
        Scenery(s, 30);
        var lone = Box(s, new Vector3(500f, 50f, 500f));
        rt.Frame(0.02f);
        int pairs = 0;
        s.Physics.Jitter.DynamicTree.EnumerateOverlaps((_, _) => pairs++);
        Assert.Equal(0, pairs);
        // a moving body still meets the scenery
        var box = Box(s, new Vector3(4f, 2f, 0f));
        rt.RunSeconds(1.5f);
        Assert.Equal(0.5f, box.Node.Position.Y, 1);
        Assert.True(lone.Node.Position.Y < 50f);
    }

    // bodies falling onto scenery, one onto another (their islands join) and sent apart again (they split)
    private static long FirstTouches()
    {
        var (rt, s) = PhysicsTests.World();
        Scenery(s, 12);
        var lower = Box(s, new Vector3(2f, 2f, 0f));
        var upper = Box(s, new Vector3(2f, 4f, 0f));
        var third = Box(s, new Vector3(6f, 3f, 0f));
        // the first two steps register the bodies and put the scenery to sleep; all is in the air still
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 74; i++) rt.Frame(0.02f);
        upper.Velocity = new Vector3(0f, 4f, 6f);
        third.Velocity = new Vector3(-3f, 2f, 0f);
        for (int i = 0; i < 100; i++) rt.Frame(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(lower.Node.Position.Y < 1.6f, "the lower box should have landed");
        return bytes;
    }

    [Fact]
    public void First_touches_between_bodies_allocate_nothing()
    {
        // the first world compiles the code; each later one starts with fresh solver sets of its own
        FirstTouches();
        long best = long.MaxValue;
        for (int run = 0; run < 3; run++) best = Math.Min(best, FirstTouches());
        Assert.Equal(0, best);
    }
}
