/*
 * Compares Physics.Raycast with a direct query of Jitter's DynamicTree, then checks a few rays
 * whose answers are known in advance. Both tests start from TrackWithExtras, which edits the world
 * before and after a first ray, so later rays run on a grid that had to follow the changes. The
 * sweep fires seeded random rays and compares hit or miss, distance and the object struck, with
 * TreeRay giving the expected answer. The second test aims straight down at the moved crate, its
 * old place and the trigger.
 */
using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>
/// Ray casts read the static world from a grid over the ground plan and test moving bodies one by one; the solver's
/// tree holds the same shapes. On a whole track, with bodies, a moved and a removed static, both must agree on
/// every ray: the wheels stand on these answers.
/// </summary>
public class RaycastGridTests
{
    private static (Scene Scene, BuiltTrack Track) TrackWithExtras(out RigidBody moving, out Collider moved, out Collider trigger)
    {
        var scene = new Runtime(headless: true).Seeded().NewEmptyScene("Rays");
        var track = TrackBuilder.Build(scene, TrackDefinition.MeadowLoop());
        var c0 = track.Circuit.GetPosition(10f);
        // a body on the road, a crate put down later (after the first ray built the grid), one taken away, a trigger
        var bn = scene.CreateNode("body");
        // The box is 1 high and centred 1.5 above the road, so it spans 1 to 2 above it; with
        // gravity off it stays there through the frames below.
        bn.Position = c0 + Vector3.UnitY * 1.5f;
        bn.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 2f) });
        moving = bn.AddComponent(new RigidBody { Mass = 50f, UseGravity = false });
        var tn = scene.CreateNode("trigger");
        tn.Position = track.Circuit.GetPosition(40f) + Vector3.UnitY;
        trigger = tn.AddComponent(new BoxCollider { Size = new Vector3(6f, 3f, 1f), IsTrigger = true });
        var gone = scene.CreateNode("gone");
        gone.Position = track.Circuit.GetPosition(60f) + Vector3.UnitY;
        gone.AddComponent(new BoxCollider { Size = Vector3.One * 2f });
        scene.Runtime.Frame(0.02f);
        Assert.True(scene.Physics.Raycast(gone.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out _, 10f)); // builds the grid
        scene.DestroyImmediate(gone);
        var mn = scene.CreateNode("crate");
        mn.Position = track.Circuit.GetPosition(80f) + Vector3.UnitY * 0.5f;
        moved = mn.AddComponent(new BoxCollider { Size = Vector3.One });
        // This frame runs with the crate still at 80, so the next assignment moves a collider the
        // world already knows instead of merely choosing where a new one starts.
        scene.Runtime.Frame(0.02f);
        mn.Position = track.Circuit.GetPosition(90f) + Vector3.UnitY * 0.5f; // a static moved by code
        scene.Runtime.Frame(0.02f);
        return (scene, track);
    }

    /// <summary>The solver tree's answer, filtered as the game filters: the reference.</summary>
    private static bool TreeRay(Scene scene, Vector3 o, Vector3 d, float max, int mask, bool triggers, out float dist, out object? tag)
    {
        var w = scene.Physics.Jitter;
        DynamicTree.RayCastFilterPre pre = p =>
        {
            if (p is not RigidBodyShape s) return false;
            // A static carries its Collider as tag, a moving body its RigidBody component; for the
            // latter, the collider that decides layer and trigger state is looked up on the body's
            // node.
            var c = s.RigidBody.Tag switch
            {
                Collider col => col,
                RigidBody rb => rb.Node.GetComponent<Collider>(),
                _ => null,
            };
            if (c == null || !c.IsActiveAndEnabled || (c.IsTrigger && !triggers)) return false;
            return (mask & (1 << c.Node.Layer)) != 0;
        };
        bool ok = w.DynamicTree.RayCast(o, d, max, pre, null, out var proxy, out var normal, out dist);
        tag = (proxy as RigidBodyShape)?.RigidBody.Tag;
        // A hit whose normal is shorter than about 1e-6 counts as a miss. The out values are
        // filled even then, so they mean something only when this returns true.
        return ok && ((Vector3)normal).LengthSquared() > 1e-12f;
    }

    /// <summary>
    /// The text only labels failure messages; the number picks the ray shape in the switch and
    /// shifts the random seed.
    /// </summary>
    public static TheoryData<string, int> Sweeps => new()
    {
        { "wheel rays straight down along the road", 0 },
        { "slanted rays across the road and verges", 1 },
        { "long level rays through props and bodies", 2 },
        { "triggers included, one layer masked off", 3 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void GridRaysMatchTheSolverTree(string what, int kind)
    {
        var (scene, track) = TrackWithExtras(out var moving, out _, out _);
        // The fixed seed repeats the same rays on each run, so the ray number in a failure can be
        // found again. Adding or dropping a NextDouble call changes the rays that follow.
        var rnd = new Random(7 + kind);
        int hits = 0, misses = 0;
        bool sawBody = false;
        float len = track.Circuit.Length;
        for (int i = 0; i < 1500; i++)
        {
            float s = (float)rnd.NextDouble() * len;
            // The range 10 to 95 takes in the body at 10, the trigger at 40, the removed box at 60
            // and the crate's two places at 80 and 90.
            if (i % 10 == 0) s = 10f + (float)rnd.NextDouble() * 85f; // often near the extras
            var p = track.Circuit.GetPosition(s);
            var side = new Vector3((float)rnd.NextDouble() * 2f - 1f, 0f, (float)rnd.NextDouble() * 2f - 1f) * 8f;
            Vector3 o, d;
            float max;
            int mask = Layers.All;
            bool triggers = false;
            switch (kind)
            {
                // Origins lie 0.2 to 2.7 above the centre line but reach only 1.5 down, so over
                // level road the higher ones fall short and supply the misses.
                case 0: o = p + side * 0.6f + Vector3.UnitY * (0.2f + (float)rnd.NextDouble() * 2.5f); d = -Vector3.UnitY; max = 1.5f; break;
                case 1:
                    o = p + side + Vector3.UnitY * 3f;
                    d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -1f, (float)rnd.NextDouble() - 0.5f));
                    max = 12f;
                    break;
                case 2:
                    o = p + side + Vector3.UnitY * (0.3f + (float)rnd.NextDouble() * 1.5f);
                    d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() * 0.2f - 0.1f, (float)rnd.NextDouble() - 0.5f));
                    max = 60f;
                    break;
                default:
                    o = p + side + Vector3.UnitY * 2f;
                    d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -0.4f, (float)rnd.NextDouble() - 0.5f));
                    max = 30f;
                    triggers = true;
                    mask = Layers.All & ~(1 << Layers.IgnoreRaycast);
                    break;
            }
            bool want = TreeRay(scene, o, d, max, mask, triggers, out float wantDist, out var wantTag);
            bool got = scene.Physics.Raycast(o, d, out var hit, max, mask, triggers);
            Assert.True(want == got, $"{what}: ray {i} from {o} along {d}: tree {(want ? "hit" : "missed")}, grid {(got ? "hit " + hit.Collider.Node.Name : "missed")}");
            // Both sides missed here, so there is no distance or tag to compare.
            if (!got) { misses++; continue; }
            hits++;
            Assert.True(MathF.Abs(wantDist - hit.Distance) < 1e-3f, $"{what}: ray {i}: tree {wantDist}, grid {hit.Distance}");
            // Rebuilds the tree's tag convention, body first and otherwise collider, so that both
            // answers can be compared by reference.
            var gotTag = (object?)hit.Collider.AttachedRigidbody ?? hit.Collider;
            Assert.Same(wantTag, gotTag);
            sawBody |= hit.Collider.AttachedRigidbody == moving;
        }
        // Keeps the sweep from passing on rays that hit nothing. Kinds 1 and 3 need no misses:
        // they start 3 and 2 above the road and drop at least about 9.8 and 14.8, so nearly all
        // may land.
        Assert.True(hits > 100 && (kind is 1 or 3 || misses > 10), $"{what}: {hits} hits, {misses} misses");
        if (kind == 2) Assert.True(sawBody, "a level ray met the body");
    }

    [Fact]
    public void RaysFindAMovedStaticWhereItIsNowAndTriggersOnlyWhenAsked()
    {
        var (scene, track) = TrackWithExtras(out _, out var moved, out var trigger);
        var now = moved.Node.Position;
        var before = track.Circuit.GetPosition(80f) + Vector3.UnitY * 0.5f;
        // The crate's top is 0.5 above its centre, so a ray from 3 above meets it after 2.5 of its
        // 5 units.
        Assert.True(scene.Physics.Raycast(now + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 5f));
        Assert.Same(moved, hit.Collider);
        Assert.Equal(now.Y + 0.5f, hit.Point.Y, 3);
        // The ray at the old place must still hit something, since the road lies 3.5 below its
        // start, but no longer the crate.
        Assert.True(scene.Physics.Raycast(before + Vector3.UnitY * 3f, -Vector3.UnitY, out hit, 5f));
        Assert.NotSame(moved, hit.Collider);
        var t = trigger.Node.Position;
        Assert.True(scene.Physics.Raycast(t + Vector3.UnitY * 5f, -Vector3.UnitY, out hit, 10f, Layers.All, hitTriggers: true));
        Assert.Same(trigger, hit.Collider);
        // The same ray without the flag has to pass through the trigger and report what lies
        // behind it.
        Assert.True(scene.Physics.Raycast(t + Vector3.UnitY * 5f, -Vector3.UnitY, out hit, 10f));
        Assert.NotSame(trigger, hit.Collider);
    }
}
