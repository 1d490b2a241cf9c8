/*
 * Checks that the IK component passes its weights and targets to the rider's Animator while
 * active, and moves the targets onto the body while inactive. Each test builds its own runtime,
 * usually through Fixture, sets the switches and targets, runs whole frames and then compares node
 * positions and rotations. Two tests run a second rider without IK for the same number of frames
 * and use it as the reference pose. Switching on depends on the inactive state having run first,
 * because those frames leave the targets on the animated pose.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Game.Rider;
using Xunit;

namespace Chainring.Tests.Rider;

public class LimbIKTests
{
    /// <summary>
    /// One rider on a bike node in its own runtime, with a node for each IK target. Ik stays null
    /// when withIK is false, which is why tests that need it write Ik!.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Runtime Rt = new Runtime(true) { StrictFaults = true }.Seeded();
        public readonly Scene S;
        public readonly RiderRig Rig;
        public readonly IK? Ik;
        public readonly Node Body, LeftHand, RightHand, LeftFoot, RightFoot, Look;

        public Fixture(bool withIK = true, bool withTargets = true)
        {
            S = Rt.NewEmptyScene();
            var bike = S.CreateNode("bike");
            Rig = RiderModel.Build(S, bike);
            Body = S.CreateNode("bodyTarget");
            LeftHand = S.CreateNode("lh");
            RightHand = S.CreateNode("rh");
            LeftFoot = S.CreateNode("lf");
            RightFoot = S.CreateNode("rf");
            Look = S.CreateNode("look");
            if (!withIK) return;
            Ik = Rig.Root.AddComponent<IK>();
            // The target nodes still exist in this case, but the component holds no reference to
            // them, so its null-target path runs.
            if (!withTargets) return;
            Ik.bodyObj = Body;
            Ik.leftHandObj = LeftHand;
            Ik.rightHandObj = RightHand;
            Ik.leftFootObj = LeftFoot;
            Ik.rightFootObj = RightFoot;
            Ik.lookAtObj = Look;
        }

        public Animator A => Rig.Animator;
    }

    /// <summary>
    /// Strict distance check in scene units. Tests pass a smaller tolerance where a pose should be
    /// copied and a larger one where a frame of animation lies between the two readings.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float tol = 1e-3f) => Vector3.Distance(a, b) < tol;

    [Fact]
    public void ActiveWithNoTargetsSetsWeightsButMovesNothing()
    {
        var plain = new Fixture(withIK: false);
        var f = new Fixture(withTargets: false);
        f.Ik!.ikActive = true;
        f.Ik.leftFootWeightPosition = 0.7f;
        f.Ik.rightHandWeightRotation = 0.2f;
        f.Ik.lookAtWeight = 0.8f;
        f.Rt.RunFrames(3);
        plain.Rt.RunFrames(3);
        // Position and rotation weights travel separately: the left foot's position weight was set
        // to 0.7 while its untouched rotation weight still arrives as 1.
        Assert.Equal(0.7f, f.A.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(1f, f.A.GetIKRotationWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0.2f, f.A.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0.8f, f.A.LookAtWeight);
        Assert.Equal((0.3f, 0.6f, 1.0f, 0.5f), f.A.LookAtPartWeights);
        // goals left at the animated pose and no look-at position: the pose is the plain animation's
        for (int i = 0; i < f.Rig.Bones.Length; i++)
            Assert.True(Near(plain.Rig.Bones[i].Position, f.Rig.Bones[i].Position, 1e-4f), f.Rig.Bones[i].Name);
        // The absolute value is needed because q and -q are the same rotation. A dot above 0.99999
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(plain.Rig.Head.Rotation, f.Rig.Head.Rotation)) > 0.99999f);
    }

    [Fact]
    public void ActiveTargetsDriveBodyLimbsAndHead()
    {
        var f = new Fixture();
        f.Ik!.ikActive = true;
        // The offsets are a few hundredths of a unit because the asserts below want the bones on
        // their targets within 0.001, which a target beyond a limb's reach could not give.
        f.Body.Position = f.Rig.Pelvis.Position + new Vector3(0, -0.02f, 0.03f);
        f.LeftHand.SetPositionAndRotation(f.Rig.LeftHandTarget.Position + new Vector3(0.02f, -0.03f, 0.04f), f.Rig.LeftHandTarget.Rotation);
        f.RightHand.SetPositionAndRotation(f.Rig.RightHandTarget.Position, f.Rig.RightHandTarget.Rotation);
        // The ankle offset is added because the bone compared below is the foot's, which does not
        // sit at the pedal's own position.
        f.LeftFoot.SetPositionAndRotation(RiderModel.PedalPosition(true, 90f) + RiderModel.AnkleFromPedal, Quaternion.Identity);
        f.RightFoot.SetPositionAndRotation(RiderModel.PedalPosition(false, 90f) + RiderModel.AnkleFromPedal, Quaternion.Identity);
        f.Look.Position = f.Rig.Head.Position + new Vector3(3, 0, 3);
        f.Rt.RunFrames(1);
        Assert.True(Near(f.Body.Position, f.Rig.Pelvis.Position));
        Assert.True(Near(f.LeftHand.Position, f.Rig.LeftHand.Position));
        Assert.True(Near(f.RightHand.Position, f.Rig.RightHand.Position));
        Assert.True(Near(f.LeftFoot.Position, f.Rig.LeftFoot.Position));
        Assert.True(Near(f.RightFoot.Position, f.Rig.RightFoot.Position));
        Assert.True(MathF.Abs(Quaternion.Dot(f.LeftHand.Rotation, f.Rig.LeftHand.Rotation)) > 0.9999f);
        // Forward is a unit vector, so 0.2 asks for roughly 11.5° of turn to the right. The target
        // lies at 45°, and the head need not face it fully.
        Assert.True(f.Rig.Head.Forward.X > 0.2f, "the head turns toward the look target on the right");
    }

    [Fact]
    public void LookAtWeightZeroKeepsTheHeadStill()
    {
        var plain = new Fixture(withIK: false);
        var f = new Fixture();
        f.Ik!.ikActive = true;
        f.Ik.lookAtWeight = 0f;
        // Clearing the other five targets leaves the look-at as the sole influence, since a moved
        // body would carry the head with it and hide the result.
        f.Ik.leftHandObj = f.Ik.rightHandObj = f.Ik.leftFootObj = f.Ik.rightFootObj = f.Ik.bodyObj = null;
        f.Look.Position = new Vector3(5, 1.5f, 2);
        f.Rt.RunFrames(2);
        plain.Rt.RunFrames(2);
        Assert.True(MathF.Abs(Quaternion.Dot(plain.Rig.Head.Rotation, f.Rig.Head.Rotation)) > 0.99999f);
    }

    [Fact]
    public void InactiveMovesTheTargetsOntoTheAnimatedPose()
    {
        var f = new Fixture();
        // One active frame comes first so the weights are raised; otherwise the zeros below could
        // simply be the starting values.
        f.Ik!.ikActive = true;
        f.Rt.RunFrames(1);
        f.Ik.ikActive = false;
        f.Rt.RunFrames(1);
        foreach (AvatarIKGoal g in Enum.GetValues<AvatarIKGoal>())
        {
            Assert.Equal(0f, f.A.GetIKPositionWeight(g));
            Assert.Equal(0f, f.A.GetIKRotationWeight(g));
        }
        Assert.Equal(0f, f.A.LookAtWeight);
        // The roles are reversed here: the bone is the reference and the target node has to arrive
        // at it.
        Assert.True(Near(f.Rig.LeftHand.Position, f.LeftHand.Position, 1e-4f));
        Assert.True(Near(f.Rig.RightFoot.Position, f.RightFoot.Position, 1e-4f));
        Assert.True(MathF.Abs(Quaternion.Dot(f.Rig.LeftHand.Rotation, f.LeftHand.Rotation)) > 0.9999f);
        Assert.True(Near(f.Rig.Pelvis.Position, f.Body.Position, 1e-4f));
    }

    [Fact]
    public void InactiveLookTargetSitsAboveAndAheadOfTheBodyAndTurnsWithIt()
    {
        var f = new Fixture();
        // The quarter turn separates an offset taken in the body's frame from one taken in world
        // axes, which would agree on an unturned rider.
        f.Rig.Root.LocalRotation = Chainring.Engine.Maths.Rot.Euler(0, 90, 0);
        f.Rt.RunFrames(1);
        var body = f.Rig.Pelvis;
        var expected = body.Position + Vector3.Transform(new Vector3(0, 0.5f, 1), body.Rotation);
        Assert.True(Near(expected, f.Look.Position, 1e-4f));
        // Checks the direction without reusing the formula above: a 90° yaw carries the offset's
        // forward 1 onto +x, and asking for just 0.5 leaves room for a leaning pelvis.
        Assert.True(f.Look.Position.X - body.Position.X > 0.5f, "facing +x, the look target is on +x");
    }

    [Fact]
    public void SwitchingOnStartsFromThePoseWithoutAJump()
    {
        var f = new Fixture();
        // These inactive frames bring the targets to the hands and feet, so activation has nothing
        // to pull. The 0.002 tolerance below covers the one frame of animation in between.
        f.Rt.RunFrames(3);
        var hand = f.Rig.LeftHand.Position;
        var foot = f.Rig.RightFoot.Position;
        f.Ik!.ikActive = true;
        f.Rt.RunFrames(1);
        Assert.True(Near(hand, f.Rig.LeftHand.Position, 2e-3f));
        Assert.True(Near(foot, f.Rig.RightFoot.Position, 2e-3f));
    }

    [Fact]
    public void WithoutAnAnimatorThePassDoesNothing()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        var s = rt.NewEmptyScene();
        var ik = s.CreateNode("x").AddComponent<IK>();
        var target = s.CreateNode("t");
        ik.leftHandObj = target;
        rt.RunFrames(1);
        Assert.Null(ik.avatar);
        // Called directly, with a target assigned and no avatar, to show that the method returns
        // without moving the target or failing on the null.
        ik.IKTarget();
        Assert.Equal(Vector3.Zero, target.Position);
    }
}
