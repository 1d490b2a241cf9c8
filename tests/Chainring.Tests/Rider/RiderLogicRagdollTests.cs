/*
 * Checks what happens to a rider when a bicycle crashes, and the ball-socket joints that hold a
 * ragdoll together. The first class steps an opponent's rider through MotorbikeRiderFixture, the
 * second rides a complete player bicycle through PlayerRiderFixture, and the third hangs bare
 * capsules on joints with no rider at all. The rider tests share the static flag
 * StaticVariables.sv_bcrashed, which both fixtures clear when built and again when disposed, so a
 * fixture belongs in a using. A test sets inputs or state, steps the runtime by frames, and then
 * reads nodes and bodies.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Models;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Game.Kits;
using Chainring.Game.Rider;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Rider;

public class RiderLogicRagdollTests
{
    [Fact]
    public void A_crash_drops_one_ragdoll_in_the_riders_pose_and_a_second_crash_changes_nothing()
    {
        using var f = new MotorbikeRiderFixture();
        f.SetSpeedKmh(20f);
        f.Frame(3);
        var body = f.Rig.Body;
        StaticVariables.sv_bcrashed = true;
        // launch by hand to look at the copy before it moves
        f.Logic.createRagDoll();
        // The fixture also builds a ragdoll template in this scene, so the filter on Launched
        // picks out the copy. Single throws if there is no launched ragdoll or more than one.
        var copy = f.S.FindAll<Ragdoll>().Single(r => r.Launched);
        for (int i = 0; i < BikerAnimatorLogic.RagdollBonePaths.Length; i++)
        {
            var b = copy.Node.Find(BikerAnimatorLogic.RagdollBonePaths[i])!;
            var riderBone = f.Rig.Root.Find(BikerAnimatorLogic.RagdollBonePaths[i])!;
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.9999 allows about 1.6°. The sign is kept, so a bone holding the negated
            // quaternion would fail although it is turned the same way.
            Assert.True(Quaternion.Dot(b.LocalRotation, riderBone.LocalRotation) > 0.9999f, $"bone {i} did not take the rider's rotation");
            // The same index is used for RagdollBonePaths and Parts, so the two must stay in the
            // same order.
            Assert.True(Vector3.Distance(copy.Parts[i].Node.Position, riderBone.Position) < 1e-3f, $"part {i} does not start on the rider's bone");
            Assert.True(Vector3.Distance(copy.Parts[i].Velocity, f.Body.Velocity) < 1e-3f, $"part {i} does not move with the bicycle");
        }
        Assert.False(body.ActiveSelf);
        Assert.False(f.Rig.Helmet.ActiveSelf);

        f.Frame(5);
        // The flag drops for one frame and rises again, which gives the frame step a fresh rising
        // edge. The count must still be 1, because this rider has already launched its ragdoll.
        StaticVariables.sv_bcrashed = false;
        f.Frame();
        StaticVariables.sv_bcrashed = true;
        f.Frame(5);
        Assert.Equal(1, f.LaunchedRagdolls());
    }

    [Fact]
    public void The_crash_flag_launches_the_ragdoll_from_the_frame_step()
    {
        using var f = new MotorbikeRiderFixture();
        f.Frame();
        var comBefore = f.Body.CenterOfMass;
        // Only the flag is set here, and createRagDoll is not called by the test. One frame has to
        // be enough for the rider to notice the flag and launch.
        StaticVariables.sv_bcrashed = true;
        f.Frame();
        Assert.True(f.Logic.ragdollLaunched);
        Assert.Equal(1, f.LaunchedRagdolls());
        Assert.Equal(comBefore, f.Body.CenterOfMass);   // someone else's crash: the bicycle is not touched
    }

    [Fact]
    public void A_ragdoll_launched_from_outside_raises_the_crash_and_drops_the_bicycles_centre_of_mass()
    {
        using var f = new MotorbikeRiderFixture();
        f.Frame();
        // This is the opposite direction to the flag test: the flag is down when the launch is
        // called, and the call itself must raise it. No frame runs afterwards, so both effects
        // have to happen inside createRagDoll.
        f.Logic.createRagDoll();
        Assert.True(StaticVariables.sv_bcrashed);
        Assert.Equal(new Vector3(0f, -0.2f, 0f), f.Body.CenterOfMass);
    }

    [Fact]
    public void With_two_riders_each_hides_its_own_helmet()
    {
        using var a = new MotorbikeRiderFixture();
        // The second rider joins the first one's runtime and scene, 5 m to the side. Both helmets
        // come from the same model builder, so logic that searched the whole scene for a helmet
        // could hide the wrong one.
        using var b = new MotorbikeRiderFixture(a, true, true, "bike2", new Vector3(5f, 0f, 0f));
        a.Frame();
        b.Logic.createRagDoll();
        Assert.False(b.Rig.Helmet.ActiveSelf);
        Assert.True(a.Rig.Helmet.ActiveSelf);
    }
}

/// <summary>The player's bicycle with its rider, on flat ground.</summary>
internal sealed class PlayerRiderFixture : IDisposable
{
    public readonly Runtime Rt = new Runtime(true) { StrictFaults = true }.Seeded();
    public readonly Scene S;
    public readonly BuiltBicycle Bike;
    public readonly ScriptedInput Input = new();
    public RiderRagdoll Rider => Bike.Rider;

    public PlayerRiderFixture()
    {
        // The flag is static and outlives a scene, so a value left by earlier code would make this
        // rider start out crashed.
        StaticVariables.sv_bcrashed = false;
        S = Rt.NewEmptyScene();
        var ground = S.CreateNode("Ground");
        // The box is 1 m high and centred at -0.5, which puts its top face at y = 0, the height at
        // which the bicycle is built. The height limits in the tests are measured from there.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Material = new PhysicMaterial("Asphalt", 1f, 0.9f) });
        Bike = BicycleBuilder.Build(S, Vector3.Zero, Quaternion.Identity);
        Bike.Bike.isControllable = true;
        Rt.AddInputSource(Input);
    }

    /// <summary>
    /// Looked up again on each read, so it follows the rider from one copy to the next and is null
    /// while RagdollCopy is null.
    /// </summary>
    public Ragdoll? Copy => Rider.RagdollCopy?.GetComponent<Ragdoll>();

    public void Dispose() => StaticVariables.sv_bcrashed = false;
}

/// <summary>
/// The rider here is the RiderRagdoll that BicycleBuilder puts on the player's bicycle. Crashes and
/// resets go through the bicycle or its controls, so these tests also cover the path from there to
/// the rider.
/// </summary>
public class RiderLogicPlayerTests
{
    [Fact]
    public void Riding_keeps_hands_on_the_grips_and_feet_on_the_pedals()
    {
        using var f = new PlayerRiderFixture();
        f.Input.SetAxis("Vertical", 1f);
        f.Rt.RunSeconds(3f);
        Assert.True(f.Bike.Bike.bikeSpeed > 10f, $"not riding: {f.Bike.Bike.bikeSpeed} km/h");
        var r = f.Rider;
        Assert.True(r.bikerMoveAlong > 0.5f);
        Assert.Equal(1f, r.IK_rightLegWeight);
        var rig = r.riderRoot!;
        // Each limb may be at most 2 cm from its target. Both positions are in world space and are
        // read after three seconds of riding, so the targets have moved with the bicycle and the
        // limbs must have kept up.
        Assert.True(Vector3.Distance(rig.FindDeep("Bip01 L Hand")!.Position, r.IK_leftHandTarget!.Position) < 0.02f, "left hand off the grip");
        Assert.True(Vector3.Distance(rig.FindDeep("Bip01 R Hand")!.Position, r.IK_rightHandTarget!.Position) < 0.02f, "right hand off the grip");
        Assert.True(Vector3.Distance(rig.FindDeep("Bip01 L Foot")!.Position, r.IK_leftLegTarget!.Position) < 0.02f, "left foot off the pedal");
        Assert.True(Vector3.Distance(rig.FindDeep("Bip01 R Foot")!.Position, r.IK_rightLegTarget!.Position) < 0.02f, "right foot off the pedal");
        // the hand targets turn with the handlebar, the foot targets ride on the pedals
        Assert.True(r.IK_leftHandTarget.IsDescendantOf(f.Bike.Bike.steeringWheel));
        Assert.Equal("PedalRight", r.IK_rightLegTarget.Parent!.Name);

        f.Input.SetAxis("Horizontal", 1f);
        f.Rt.RunFrames(10);
        Assert.True(r.bikerLeanAngle > 0.9f);
    }

    [Fact]
    public void At_a_standstill_the_right_foot_comes_down()
    {
        using var f = new PlayerRiderFixture();
        f.Rt.RunSeconds(1f);
        Assert.Equal(0f, f.Rider.IK_rightLegWeight);
        float layer3 = f.Rider.myAnimator!.GetLayerWeight(3);
        Assert.True(layer3 > 0.9f, $"foot-down layer at {layer3}");
        // The layer weight falls in a straight line from 1 at rest to 0 at 5 km/h. At 0.5 km/h it
        // would be (5 - 0.5) / 5 = 0.9, so the check above also needs the bicycle to be nearly
        // still.
        Assert.Equal((5f - f.Rider.RoundedSpeed) / 5f, layer3, 3);
    }

    [Fact]
    public void ResetRider_takes_the_ragdoll_away_and_shows_the_rider_and_a_later_crash_drops_a_new_one()
    {
        using var f = new PlayerRiderFixture();
        f.Rt.RunFrames(5);
        f.Bike.Bike.CrashBike();
        f.Rt.RunFrames(2);
        // The node is kept so that the test can ask about it after the reset, when the rider no
        // longer refers to it.
        var first = f.Rider.RagdollCopy;
        Assert.NotNull(first);
        Assert.False(f.Rider.riderBody!.ActiveSelf);
        Assert.False(f.Rider.helmet!.ActiveSelf);

        f.Bike.Bike.ResetBike();
        f.Rt.RunFrames(2);
        Assert.True(first!.Destroyed);
        Assert.Null(f.Rider.RagdollCopy);
        Assert.False(f.Rider.ragdollLaunched);
        Assert.True(f.Rider.riderBody.ActiveSelf);
        Assert.True(f.Rider.helmet.ActiveSelf);
        Assert.Empty(f.S.FindAll<Ragdoll>());

        f.Bike.Bike.CrashBike();
        f.Rt.RunFrames(2);
        Assert.NotNull(f.Rider.RagdollCopy);
        // A new node is required here. Showing the first copy again would satisfy the not-null
        // check but not this one.
        Assert.NotSame(first, f.Rider.RagdollCopy);
        Assert.Single(f.S.FindAll<Ragdoll>());
    }

    [Fact]
    public void While_a_restart_is_asked_the_rider_stays_reset()
    {
        using var f = new PlayerRiderFixture();
        f.Rt.RunFrames(5);
        f.Bike.Bike.CrashBike();
        f.Rt.RunFrames(2);
        var copy = f.Rider.RagdollCopy!;
        // ResetBike is not called in this test. The control flag stays up for three frames, so the
        // rider must clear the ragdoll and also not drop another one on the frames that follow.
        f.Bike.Controls.restartBike = true;
        f.Rt.RunFrames(3);
        Assert.True(copy.Destroyed);
        Assert.Null(f.Rider.RagdollCopy);
        Assert.True(f.Rider.riderBody!.ActiveSelf);
        Assert.Empty(f.S.FindAll<Ragdoll>());
    }

    [Fact]
    public void The_ragdoll_tumbles_off_a_moving_bicycle_holds_together_and_settles_on_the_ground()
    {
        using var f = new PlayerRiderFixture();
        f.Input.SetAxis("Vertical", 1f);
        f.Rt.RunSeconds(3f);
        f.Bike.Bike.CrashBike();
        f.Rt.RunFrames(1);
        var rd = f.Copy!;
        var joints = new List<BallSocketJoint>();
        rd.Node.GetComponentsInChildren(joints);
        // Joining n parts into one tree takes n - 1 joints, one for each part except the root. A
        // lower count would mean that a part is loose.
        Assert.Equal(RagdollTemplate.PartCount - 1, joints.Count);
        float worstGap = 0f, lowest = float.MaxValue, fastest = 0f;
        // -1 means the ragdoll has not come to rest yet. Only the first resting frame is stored,
        // so moving again later does not change it.
        int restingFrom = -1;
        // The loop runs 50 frames beyond the 250 that the settling check allows, so gaps, depth
        // and speed are still watched after the ragdoll should be at rest.
        for (int frame = 0; frame < 300; frame++)
        {
            f.Rt.RunFrames(1);
            foreach (var j in joints)
            {
                Assert.True(j.IsJoined);
                // The two anchors are the same joint point as seen from each of its bodies, so
                // their distance is zero while the joint holds exactly.
                worstGap = MathF.Max(worstGap, Vector3.Distance(j.AnchorWorld, j.ConnectedAnchorWorld));
            }
            foreach (var p in rd.Parts)
            {
                lowest = MathF.Min(lowest, p.WorldCenterOfMass.Y);
                fastest = MathF.Max(fastest, p.Velocity.Length());
            }
            if (restingFrom < 0 && rd.IsResting(0.08f, 0.3f)) restingFrom = frame;
        }
        Assert.True(worstGap < 0.05f, $"joints pulled {worstGap:0.000} m apart");
        // a limb caught under the falling body may dent the ground for a step or two, never go through it
        Assert.True(lowest > -0.06f, $"a part sank to {lowest:0.000} m");
        // This limit is stricter than the one above because it looks at the final pose only: each
        // part's centre must end more than 3 cm above the ground, while a dip to 6 cm below was
        // allowed during the fall.
        foreach (var p in rd.Parts) Assert.True(p.WorldCenterOfMass.Y > 0.03f, $"{p.Node.Name} rests in the ground at {p.WorldCenterOfMass.Y:0.000} m");
        Assert.True(fastest < 20f, $"a part flew off at {fastest:0.0} m/s");
        Assert.True(restingFrom >= 0 && restingFrom < 250, $"not settled within 5 s (from frame {restingFrom})");
        Assert.True(rd.Parts[0].WorldCenterOfMass.Y < 0.4f, "the rider is not lying on the ground");
        // the bones follow the bodies
        Assert.True(Vector3.Distance(rd.Bones[1].Position, rd.Parts[1].Node.Position) < 0.05f);
    }
}

public class RiderLogicJointTests
{
    /// <summary>
    /// The scene has no ground, so a body that nothing holds simply keeps falling.
    /// </summary>
    private static (Runtime Rt, Scene S) World()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        return (rt, rt.NewEmptyScene());
    }

    /// <summary>
    /// The capsule reaches 0.3 m either way from its centre and has a radius of 0.1 m. Angular drag
    /// is zero so that it does not slow a swing, and the spin cap of 50 lies well above the push of
    /// 12 used below.
    /// </summary>
    private static RigidBody Capsule(Scene s, string name, Vector3 at, bool gravity = true)
    {
        var n = s.CreateNode(name);
        n.Position = at;
        n.AddComponent(new CapsuleCollider { Radius = 0.1f, Height = 0.6f });
        return n.AddComponent(new RigidBody { Mass = 2f, UseGravity = gravity, AngularDrag = 0f, MaxAngularVelocity = 50f });
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Jointed_neighbours_do_not_collide(bool joined, bool expectPushedApart)
    {
        var (rt, s) = World();
        var a = Capsule(s, "a", Vector3.Zero, gravity: false);
        // The centres start 5 cm apart although two radii add up to 20 cm, so the capsules overlap
        // deeply. Free bodies must be pushed more than 10 cm apart, while a jointed pair has to
        // stay closer than that.
        var b = Capsule(s, "b", new Vector3(0.05f, 0f, 0f), gravity: false);
        if (joined) b.Node.AddComponent(new BallSocketJoint { connectedBody = a, anchor = Vector3.Zero, swingLimit = 0f, twistMin = 0f, twistMax = 0f });
        rt.RunFrames(20);
        float moved = Vector3.Distance(b.Node.Position, a.Node.Position);
        Assert.Equal(expectPushedApart, moved > 0.1f);
        if (joined)
        {
            // Each body must list the other, so the pair is skipped whichever of the two is looked
            // at first.
            Assert.Contains(a, b.IgnoredPartners!);
            Assert.Contains(b, a.IgnoredPartners!);
        }
    }

    [Fact]
    public void A_hanging_limb_stays_on_its_joint_and_inside_its_cone()
    {
        var (rt, s) = World();
        var anchorBody = Capsule(s, "fixed", new Vector3(0f, 2f, 0f));
        anchorBody.IsKinematic = true;
        var limb = Capsule(s, "limb", new Vector3(0f, 1.7f, 0f));
        // The joint sits at the limb's origin, so moving the centre of mass 0.3 m below it makes
        // the limb hang like a pendulum.
        limb.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        var j = limb.Node.AddComponent(new BallSocketJoint { connectedBody = anchorBody, anchor = Vector3.Zero, axis = -Vector3.UnitY, swingLimit = 30f, twistMin = -10f, twistMax = 10f });
        rt.RunFrames(1);
        limb.AngularVelocity = new Vector3(0f, 0f, 12f);
        float worstAngle = 0f, worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            rt.RunFrames(1);
            var down = Vector3.Transform(-Vector3.UnitY, limb.Node.Rotation);
            // This is the tilt from straight down: with down.Y = -0.866 the angle is acos(0.866),
            // about 30°. The clamp matters because rounding can push the value just past 1, where
            // Acos returns NaN and the comparisons below would fail.
            worstAngle = MathF.Max(worstAngle, MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)) * 180f / MathF.PI);
            worstGap = MathF.Max(worstGap, Vector3.Distance(j.AnchorWorld, j.ConnectedAnchorWorld));
        }
        // Without this lower bound, a limb that never moved would pass the cone check. The upper
        // bound below leaves 6° of overshoot past the 30° limit.
        Assert.True(worstAngle > 20f, $"the push did not swing the limb ({worstAngle:0.0}°)");
        Assert.True(worstAngle < 36f, $"the limb swung {worstAngle:0.0}° past a 30° cone");
        Assert.True(worstGap < 0.02f, $"the joint opened {worstGap:0.000} m");
    }

    [Fact]
    public void Disabling_the_joint_lets_go_and_they_collide_again()
    {
        var (rt, s) = World();
        var top = Capsule(s, "top", new Vector3(0f, 2f, 0f));
        top.IsKinematic = true;
        var limb = Capsule(s, "limb", new Vector3(0f, 1.7f, 0f));
        // The anchor is 0.3 m above the limb's centre at 1.7 m, so the limb hangs by its upper end
        // from the centre of the top body at 2 m.
        var j = limb.Node.AddComponent(new BallSocketJoint { connectedBody = top, anchor = new Vector3(0f, 0.3f, 0f) });
        rt.RunFrames(25);
        Assert.True(limb.Node.Position.Y > 1.6f, "the joint did not hold the limb up");
        j.Enabled = false;
        Assert.False(j.IsJoined);
        // Read before another frame runs, so disabling the joint has to lift the collision
        // exemption at once. The set may be null, and the empty one stands in for it.
        Assert.DoesNotContain(top, limb.IgnoredPartners ?? new HashSet<RigidBody>());
        rt.RunFrames(25);
        // From above 1.6 m to below 0.5 m is a drop of at least 1.1 m in 25 frames, which a limb
        // still held by its joint cannot make.
        Assert.True(limb.Node.Position.Y < 0.5f, "the limb still hangs from a removed joint");
    }
}
