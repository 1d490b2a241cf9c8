/*
 * Checks how an opponent's rider turns bicycle readings into animation: lean, pedalling, layer
 * weights, foot placement and stunt triggers. MotorbikeRiderFixture builds the rider model on a
 * floating body, and FakeBike hands the logic whatever steering, throttle and speed a test has
 * set. Tests write those readings, step the runtime at a fixed 0.02 s per frame, and then compare
 * the logic's fields with the animator's values. The expected numbers depend on that step length.
 * The crash flag is static, so the fixture clears it both when built and when disposed.
 */
using Chainring.Bench;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Kits;
using Chainring.Game.Rider;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Rider;

/// <summary>A motorbike controller whose readings the test sets.</summary>
internal sealed class FakeBike : Component, IRiddenBike
{
    /// <summary>
    /// The properties below read these fields live, so a value set between two frames is what the
    /// rider sees on the next one.
    /// </summary>
    public float steer, throttle, speed;
    public bool reversing;
    public RigidBody? body;
    public float SteerInput => steer;
    public float ThrottleInput => throttle;
    public bool IsReversing => reversing;
    public float CurrentSpeed => speed;
    /// <summary>
    /// Nothing checks for null here, so body has to be set when the component is created, as the
    /// fixture does.
    /// </summary>
    public RigidBody RigidBody => body!;
}

/// <summary>An opponent's rider on a floating bicycle body that keeps whatever velocity the test gives it.</summary>
internal sealed class MotorbikeRiderFixture : IDisposable
{
    public readonly Runtime Rt = new Runtime(true) { StrictFaults = true }.Seeded();
    public readonly Scene S;
    public readonly Node Bike;
    public readonly FakeBike Ctl;
    public readonly RigidBody Body;
    public readonly RiderRig Rig;
    public readonly RGBikerLogic_Mecanim Logic;
    /// <summary>
    /// The expected lean and pedalling steps are rates multiplied by this: easing the lean back at
    /// 10 per second gives 10 · 0.02 = 0.2 of the way in one frame. Changing it breaks those
    /// tables.
    /// </summary>
    public const float Dt = 0.02f;

    public MotorbikeRiderFixture(bool withJoint = true, bool withRagdoll = true, string name = "bike", Vector3? at = null)
        : this(null, withJoint, withRagdoll, name, at) { }

    public MotorbikeRiderFixture(MotorbikeRiderFixture? shared, bool withJoint, bool withRagdoll, string name, Vector3? at)
    {
        // This runs for a shared fixture too, so building a second rider also clears a crash that
        // the first one has raised.
        StaticVariables.sv_bcrashed = false;
        // The field initialiser has already made a runtime, which is replaced here when another
        // fixture is shared. Both riders then live in one scene, and Frame on either fixture steps
        // them both.
        if (shared != null) { Rt = shared.Rt; S = shared.S; }
        else S = Rt.NewEmptyScene();
        Bike = S.CreateNode(name);
        Bike.Position = at ?? Vector3.Zero;
        // There is no ground in this scene, so gravity is off to keep the bicycle in place. Its
        // speed then comes only from SetSpeedKmh.
        Body = Bike.AddComponent(new RigidBody { Mass = 80f, UseGravity = false, AngularDrag = 0f });
        Ctl = Bike.AddComponent(new FakeBike { body = Body });
        Rig = RiderModel.Build(S, Bike);
        var joint = S.CreateNode("joint", Bike);
        var cam = S.CreateNode("cam", Bike);
        cam.LocalPosition = new Vector3(0, 1.5f, 10f);
        Rig.Root.AddComponent(new BipedSkeleton
        {
            pelvis = Rig.Pelvis, spine = new[] { Rig.Spine, Rig.Spine1, Rig.Spine2 }, head = Rig.Head,
            leftUpperArm = Rig.LeftUpperArm, leftForearm = Rig.LeftForearm, rightUpperArm = Rig.RightUpperArm, rightForearm = Rig.RightForearm,
            leftThigh = Rig.LeftThigh, leftCalf = Rig.LeftCalf, rightThigh = Rig.RightThigh, rightCalf = Rig.RightCalf,
        });
        Logic = Rig.Root.AddComponent(new RGBikerLogic_Mecanim
        {
            fakeCharPhysJoint = withJoint ? joint : null,
            bikeRideOn = Bike,
            camPoint = cam,
            IK_leftHandTarget = Rig.LeftHandTarget,
            IK_rightHandTarget = Rig.RightHandTarget,
            IK_leftLegTarget = Rig.LeftFootTarget,
            IK_rightLegTarget = Rig.RightFootTarget,
            ragDoll = withRagdoll ? RagdollTemplate.Build(S) : null,
        });
    }

    public Animator A => Rig.Animator;

    /// <summary>
    /// 3.6 km/h is 1 m/s, so 20 km/h becomes about 5.56 m/s. The velocity points along world z
    /// whichever way the bicycle is turned.
    /// </summary>
    public void SetSpeedKmh(float kmh) => Body.Velocity = new Vector3(0, 0, kmh / 3.6f);

    public void Frame(int n = 1) => Rt.RunFrames(n, Dt);

    /// <summary>
    /// Counts launched copies only, so the template that the fixture built is left out.
    /// </summary>
    public int LaunchedRagdolls()
    {
        int n = 0;
        foreach (var r in S.FindAll<Ragdoll>()) if (r.Launched) n++;
        return n;
    }

    public void Dispose() => StaticVariables.sv_bcrashed = false;
}

public class RiderLogicTests
{
    private static readonly string[] Triggers = { "bunnyHop", "manual", "backflip360", "rightflip180" };

    /// <summary>
    /// "bannyhope" is the spelling that PlayA accepts for the hop, while the animator's own trigger
    /// name "bunnyHop" does nothing when passed in. Case counts as well, so "Manual" is ignored.
    /// </summary>
    [Theory]
    [InlineData("bannyhope", "bunnyHop")]
    [InlineData("manual", "manual")]
    [InlineData("backflip360", "backflip360")]
    [InlineData("rightflip180", "rightflip180")]
    [InlineData("bunnyHop", null)]
    [InlineData("Manual", null)]
    [InlineData("", null)]
    public void PlayA_sets_the_one_trigger_of_its_stunt(string stunt, string? trigger)
    {
        using var f = new MotorbikeRiderFixture();
        f.Frame();
        f.Logic.PlayA(stunt);
        // All four triggers are checked, so setting an extra one fails too. When the expected
        // trigger is null no name matches it, and none may be set.
        foreach (var t in Triggers) Assert.Equal(t == trigger, f.A.IsTriggerSet(t));
    }

    /// <summary>
    /// In one frame, lean moves by 0.16 at half steering and pedalling by 0.06 at full throttle. In
    /// the last row the value goes from 0.01 down by 0.04 to -0.03, which now counts as negative
    /// and is eased up by 0.04, back to 0.01.
    /// </summary>
    [Theory]
    // lean start, move start, steering, throttle -> lean, moveAlong after one 0.02 s frame
    [InlineData(0f, 0f, 0.5f, 0f, 0.16f, 0f)]
    [InlineData(0.9f, 0f, 0.3f, 0f, 0.3f, 0f)]       // clamped to the input itself
    [InlineData(1f, 0f, 0.5f, 0f, 1f, 0f)]           // at the end stop nothing moves
    [InlineData(-1f, 0f, -0.5f, 0f, -1f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0f, 0.4f, 0f)]         // released: 10·dt of the way back
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.06f)]
    [InlineData(0f, 0.9f, 0f, 0.3f, 0f, 0.3f)]
    [InlineData(0f, 1f, 0f, 0.5f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, -1f, 0f, -0.06f)]
    [InlineData(0f, 0.5f, 0f, 0f, 0f, 0.46f)]        // released: 2·dt per frame
    [InlineData(0f, -0.5f, 0f, 0f, 0f, -0.46f)]
    [InlineData(0f, 0.01f, 0f, 0f, 0f, 0.01f)]       // the two easing steps cancel below 2·dt
    public void Lean_and_pedalling_follow_the_inputs_and_ease_back(float lean0, float move0, float steer, float throttle, float lean, float move)
    {
        using var f = new MotorbikeRiderFixture();
        f.SetSpeedKmh(20f);
        f.Frame();
        f.Logic.bikerLeanAngle = lean0;
        f.Logic.bikerMoveAlong = move0;
        // The start values go into the animator as well as the logic, so the two agree before the
        // frame that is measured.
        f.A.SetFloat("lean", lean0);
        f.A.SetFloat("moveAlong", move0);
        f.Ctl.steer = steer;
        f.Ctl.throttle = throttle;
        f.Frame();
        Assert.Equal(lean, f.Logic.bikerLeanAngle, 4);
        Assert.Equal(move, f.Logic.bikerMoveAlong, 4);
        // No precision is given, so the animator must hold exactly the float that the logic holds.
        Assert.Equal(f.Logic.bikerLeanAngle, f.A.GetFloat("lean"));
        Assert.Equal(f.Logic.bikerMoveAlong, f.A.GetFloat("moveAlong"));
    }

    [Fact]
    public void Lean_rises_to_the_steering_input_and_stops_there()
    {
        using var f = new MotorbikeRiderFixture();
        f.Frame();
        f.Ctl.steer = 0.5f;
        var seen = new List<float>();
        for (int i = 0; i < 5; i++) { f.Frame(); seen.Add(f.Logic.bikerLeanAngle); }
        // Three steps of 0.16 reach 0.48. A fourth would give 0.64, so it is cut to the input of
        // 0.5 and the lean stays there. Rounding removes the float error that the sums build up.
        Assert.Equal(new[] { 0.16f, 0.32f, 0.48f, 0.5f, 0.5f }, seen.Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// Layer 3 is (5 - km/h) / 5, so 3 km/h gives 0.4. When reversing slowly, "reverseSpeed" is the
    /// controller's speed divided by 3: 6 gives 2, which plays at 1, and 1.5 gives 0.5 for both.
    /// </summary>
    [Theory]
    // km/h, reversing, controller speed -> layer 3, layer 2, right foot, left foot, "reverseSpeed", playback speed
    [InlineData(3f, false, 0f, 0.4f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(5f, false, 0f, 0f, 0f, 0f, 1f, 0f, 1f)]      // exactly 5 counts as slow
    [InlineData(0f, false, 0f, 1f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(3f, true, 6f, 0f, 1f, 0f, 0f, 2f, 1f)]       // written unclamped, played clamped
    [InlineData(3f, true, 1.5f, 0f, 1f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(20f, false, 0f, 0f, 0f, 1f, 1f, 0f, 1f)]
    [InlineData(20f, true, 20f, 0f, 0f, 1f, 1f, 0f, 1f)]     // fast reversing rides
    public void Speed_branches_set_layers_feet_and_playback(float kmh, bool reversing, float ctlSpeed,
        float layer3, float layer2, float rightFoot, float leftFoot, float reverseParam, float playback)
    {
        using var f = new MotorbikeRiderFixture();
        f.Ctl.reversing = reversing;
        f.Ctl.speed = ctlSpeed;
        f.SetSpeedKmh(kmh);
        f.Frame(2);
        Assert.Equal(layer3, f.A.GetLayerWeight(3), 3);
        Assert.Equal(layer2, f.A.GetLayerWeight(2), 3);
        Assert.Equal(rightFoot, f.Logic.IK_rightLegWeight, 3);
        Assert.Equal(leftFoot, f.Logic.IK_leftLegWeight, 3);
        Assert.Equal(reverseParam, f.A.GetFloat("reverseSpeed"), 3);
        Assert.Equal(playback, f.A.speed, 3);
        // the IK step of the same frame uses the weights just set
        Assert.Equal(rightFoot, f.A.GetIKPositionWeight(AvatarIKGoal.RightFoot), 3);
        Assert.Equal(leftFoot, f.A.GetIKRotationWeight(AvatarIKGoal.LeftFoot), 3);
        Assert.Equal(1f, f.A.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }

    [Theory]
    [InlineData(20f, 0f)]   // rolled
    [InlineData(0f, 15f)]   // pitched
    public void A_tilted_slow_bicycle_keeps_the_last_foot_values(float roll, float pitch)
    {
        using var f = new MotorbikeRiderFixture();
        f.SetSpeedKmh(3f);
        f.Frame(2);
        Assert.Equal(0.4f, f.A.GetLayerWeight(3), 3);
        // 0.7 is a value the slow branch would not write, since it sets this weight to 0. At 1
        // km/h an upright bicycle would also move layer 3 to 0.8, so finding 0.4 and 0.7
        // afterwards shows that the tilt skipped the update.
        f.Logic.IK_rightLegWeight = 0.7f;
        f.Bike.Rotation = Rot.Euler(pitch, 0f, roll);
        f.SetSpeedKmh(1f);
        f.Frame();
        Assert.Equal(0.4f, f.A.GetLayerWeight(3), 3);
        Assert.Equal(0.7f, f.Logic.IK_rightLegWeight, 3);
    }

    [Fact]
    public void Hands_and_feet_are_pinned_to_their_targets_and_the_head_looks_at_the_camera_point()
    {
        using var f = new MotorbikeRiderFixture();
        f.SetSpeedKmh(20f);
        // The target moves about 4 cm, well beyond the 1 cm tolerance, so a hand that merely kept
        // its seated pose would fail.
        f.Rig.RightHandTarget.LocalPosition += new Vector3(0.02f, -0.03f, 0.02f);
        f.Frame(3);
        Assert.True(Vector3.Distance(f.Rig.RightHand.Position, f.Rig.RightHandTarget.Position) < 0.01f);
        Assert.True(Vector3.Distance(f.Rig.LeftFoot.Position, f.Rig.LeftFootTarget.Position) < 0.01f);
        Assert.Equal(0.35f, f.A.LookAtWeight, 3);
    }

    [Fact]
    public void Without_the_physics_joint_the_rider_is_not_animated()
    {
        // With no joint the whole frame step is skipped, not just the lean: full steering has no
        // effect, and even the crash flag below launches no ragdoll.
        using var f = new MotorbikeRiderFixture(withJoint: false);
        f.Ctl.steer = 1f;
        f.Frame(5);
        Assert.Equal(0f, f.Logic.bikerLeanAngle);
        StaticVariables.sv_bcrashed = true;
        f.Frame(2);
        Assert.Equal(0, f.LaunchedRagdolls());
    }

    [Fact]
    public void The_rider_copies_the_joints_pitch_and_yaw_and_keeps_its_roll()
    {
        using var f = new MotorbikeRiderFixture();
        // Each axis gets a different angle, so a mixed-up axis shows. The joint's roll of 40° must
        // not reach the rider, whose own 5° has to survive.
        f.Logic.fakeCharPhysJoint!.LocalEulerAngles = new Vector3(10f, 30f, 40f);
        f.Rig.Root.LocalEulerAngles = new Vector3(0f, 0f, 5f);
        f.Frame();
        var e = f.Rig.Root.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(5f, e.Z, 2);
    }

    [Fact]
    public void Eight_riders_animate_without_allocating()
    {
        // Only the bytes are asserted, and the time is just printed. A single allocation on each
        // frame in the rider logic, animator or IK is enough to fail this.
        var (ms, bytes) = RiderBench.Run(8, 120);
        Console.WriteLine($"rider logic + animator + IK, 8 riders: {ms:0.000} ms/frame, {bytes} B/frame");
        Assert.Equal(0, bytes);
    }
}
