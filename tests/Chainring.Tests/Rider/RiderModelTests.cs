/*
 * Checks the rider model by itself: its bone hierarchy, seated pose, visible pieces and animation
 * states. Build puts a rider on an empty bicycle node without any rider logic, so the tests set
 * triggers, parameters and layer weights on the animator directly. They then run frames and read
 * bone positions or state names. A copied rider is also checked for sharing nothing with its
 * source, and a benchmark checks that riding allocates no memory.
 */
using Chainring.Bench;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Rider;

public class RiderModelTests
{
    private static (Runtime Rt, Scene S, Node Bike, RiderRig Rig) Build()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        var s = rt.NewEmptyScene();
        var bike = s.CreateNode("bike");
        return (rt, s, bike, RiderModel.Build(s, bike));
    }

    /// <summary>
    /// Find needs the whole path to match, so renaming a bone or moving it to another parent fails
    /// here. Note that the thighs hang from the spine and the clavicles from the neck.
    /// </summary>
    [Theory]
    [InlineData("Bip01/Bip01 Pelvis")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 Head")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 L Clavicle/Bip01 L UpperArm/Bip01 L Forearm")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 R Clavicle/Bip01 R UpperArm/Bip01 R Forearm")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 L Thigh/Bip01 L Calf")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh")]
    [InlineData("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 R Thigh/Bip01 R Calf")]
    public void SkeletonHasTheBipedBonePath(string path)
    {
        var (_, _, _, rig) = Build();
        var bone = rig.Root.Find(path);
        Assert.NotNull(bone);
        // The animator looks a bone up by name alone, and it must return the same node that the
        // path leads to.
        Assert.Same(bone, rig.Animator.GetBone(bone!.Name));
    }

    [Fact]
    public void BodyAndHelmetCanBeHiddenApartFromTheSkeleton()
    {
        var (rt, s, _, rig) = Build();
        Assert.Same(rig.Body, rig.Root.Find(RiderModel.BodyName));
        Assert.Same(rig.Helmet, s.FindWithTag("Helmet"));
        var renderers = new List<MeshRenderer>();
        rig.Root.GetComponentsInChildren(renderers);
        // every visible piece but the helmet lives under the body node
        foreach (var r in renderers)
            Assert.True(r.Node.IsDescendantOf(rig.Body) || r.Node == rig.Helmet, r.Node.Path);
        // This keeps the loop above from passing on an empty or nearly empty list.
        Assert.True(renderers.Count > 15);
        rig.Body.SetActive(false);
        renderers.Clear();
        rig.Root.GetComponentsInChildren(renderers);
        // The search leaves out pieces under the hidden body. The one renderer that remains is the
        // helmet, as the loop above found nothing else outside the body.
        Assert.Single(renderers);
        rt.RunFrames(2); // the animator keeps running with the body hidden
        Assert.True(rig.Animator.IsBound);
    }

    [Fact]
    public void SeatedPoseSitsOnTheSaddleWithHandsAndFeetOnTheirTargets()
    {
        // No frame runs in this test, so the seated pose and the targets must already be right
        // when Build returns.
        var (_, _, _, rig) = Build();
        Assert.True(Vector3.Distance(rig.LeftHandTarget.Position, rig.LeftHand.Position) < 0.005f);
        Assert.True(Vector3.Distance(rig.RightHandTarget.Position, rig.RightHand.Position) < 0.005f);
        Assert.True(Vector3.Distance(rig.LeftFootTarget.Position, rig.LeftFoot.Position) < 0.005f);
        Assert.True(Vector3.Distance(rig.RightFootTarget.Position, rig.RightFoot.Position) < 0.005f);
        // pelvis just above the saddle, head above the bars, knees ahead of the hips
        Assert.InRange(rig.Pelvis.Position.Y - 0.95f, 0.02f, 0.12f);
        // Forward is +z, so the hips sit 15 to 35 cm behind the bicycle's origin.
        Assert.InRange(rig.Pelvis.Position.Z, -0.35f, -0.15f);
        Assert.True(rig.Head.Position.Y > 1.35f);
        // A bone's position is the joint at its upper end, so the calf stands for the knee and the
        // thigh for the hip.
        Assert.True(rig.LeftCalf.Position.Z > rig.LeftThigh.Position.Z);
        Assert.True(rig.RightCalf.Position.Z > rig.RightThigh.Position.Z);
        // elbows out of the shoulder-to-grip line, away from the body
        Assert.True(rig.LeftForearm.Position.X < rig.LeftUpperArm.Position.X);
        // In the same way the forearm gives the elbow and the upper arm the shoulder. The rider's
        // right is +x, so outward means a larger x here and a smaller one on the left.
        Assert.True(rig.RightForearm.Position.X > rig.RightUpperArm.Position.X);
    }

    [Fact]
    public void PiecesFollowTheirBonesAfterAFrame()
    {
        var (rt, s, bike, rig) = Build();
        // The bicycle is moved and turned after the model is built, so pieces left where they were
        // built would be metres away from their bones.
        bike.LocalPosition = new Vector3(5, 0, 3);
        bike.LocalRotation = Chainring.Engine.Maths.Rot.Euler(0, 40, 10);
        // The pieces are not read until a frame has run, as that is when the skin moves them to
        // their bones. Only positions are compared, not rotations.
        rt.RunFrames(1);
        var skin = rig.Body.GetComponent<RigidSkin>()!;
        for (int i = 0; i < skin.Pieces.Length; i++)
            Assert.True(Vector3.Distance(skin.Bones[i].Position, skin.Pieces[i].Position) < 1e-4f, skin.Pieces[i].Name);
    }

    /// <summary>
    /// The last column is the length of the move in seconds.
    /// </summary>
    [Theory]
    [InlineData("bunnyHop", "BunnyHop", 0.8f)]
    [InlineData("manual", "Manual", 1.4f)]
    [InlineData("backflip360", "Backflip360", 1.7f)]
    [InlineData("rightflip180", "Rightflip180", 1.2f)]
    public void TriggerMovesPlayAndReturnToRiding(string trigger, string state, float length)
    {
        var (rt, _, _, rig) = Build();
        rt.RunFrames(2);
        // The rotation kept here is that of Spine1, and it is compared with the same bone ten
        // frames into the move.
        var pelvisBefore = rig.Spine1.LocalRotation;
        rig.Animator.SetTrigger(trigger);
        rt.RunFrames(10);
        Assert.Equal(state, rig.Animator.CurrentStateName(RiderClips.BaseLayer));
        // Abs is needed because a quaternion and its negative describe the same rotation. The
        // limit means that the bone must have turned by more than about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(pelvisBefore, rig.Spine1.LocalRotation)) < 0.99999f);
        // Ten frames of the move have already played, so its full length plus 0.1 s surely runs
        // past the end and leaves time to return to riding.
        rt.RunSeconds(length + 0.1f);
        Assert.Equal("Ride", rig.Animator.CurrentStateName(RiderClips.BaseLayer));
    }

    [Fact]
    public void LeanRollsTheTorsoIntoTheTurn()
    {
        var (rt, _, _, rig) = Build();
        rig.Animator.SetFloat(RiderClips.Lean, 1f);
        // One frame has to be enough for the pose to follow the parameter, in this direction and
        // in the opposite one below.
        rt.RunFrames(1);
        var rightUp = rig.Spine2.Up;
        rig.Animator.SetFloat(RiderClips.Lean, -1f);
        rt.RunFrames(1);
        var leftUp = rig.Spine2.Up;
        // Up has length 1, so an x of 0.05 is a tilt of about 3°.
        Assert.True(rightUp.X > 0.05f, "leaning right tilts the chest to +x");
        Assert.True(leftUp.X < -0.05f);
    }

    [Fact]
    public void FootDownAndWalkBackLayersMoveTheLegsByTheirWeight()
    {
        var (rt, _, _, rig) = Build();
        rt.RunFrames(1);
        float seatedFoot = rig.RightFoot.Position.Y;
        rig.Animator.SetLayerWeight(RiderClips.FootDownLayer, 1f);
        rt.RunFrames(1);
        Assert.True(rig.RightFoot.Position.Y < 0.2f, $"foot at {rig.RightFoot.Position.Y}");
        Assert.True(rig.RightFoot.Position.Y < seatedFoot);
        Assert.True(rig.RightFoot.Position.X > 0.15f);

        // The foot-down weight goes back to 0 first, so that the leg movement measured below comes
        // from the walking layer.
        rig.Animator.SetLayerWeight(RiderClips.FootDownLayer, 0f);
        rig.Animator.SetLayerWeight(RiderClips.WalkBackLayer, 1f);
        rig.Animator.SetFloat(RiderClips.ReverseSpeed, 1f);
        // Both start values lie far outside the reach of the foot, so the first frame replaces
        // them.
        float minL = 9, maxL = -9;
        for (int i = 0; i < 60; i++)
        {
            rt.RunFrames(1);
            minL = MathF.Min(minL, rig.LeftFoot.Position.Z);
            maxL = MathF.Max(maxL, rig.LeftFoot.Position.Z);
            Assert.InRange(rig.LeftFoot.Position.Y, 0f, 0.3f);
        }
        // The spread between the two extremes is the length of the left foot's step, and a foot
        // that stays still would give 0.
        Assert.True(maxL - minL > 0.2f, "the feet step");
    }

    [Fact]
    public void EyesBlinkOnTheTrigger()
    {
        var (rt, _, _, rig) = Build();
        rt.RunFrames(1);
        // The position is local to the lid's parent, so movement of the head does not count as a
        // blink.
        var open = rig.Bones[RiderModel.LEyelid].LocalPosition;
        rig.Animator.SetTrigger(RiderClips.BlinkMode);
        rt.RunFrames(5);
        Assert.Equal("Blink", rig.Animator.CurrentStateName(RiderClips.FaceLayer));
        // Five frames in, the lid must be at least 5 mm lower. Ten more frames must see the blink
        // finish and the eyes open again.
        Assert.True(rig.Bones[RiderModel.LEyelid].LocalPosition.Y < open.Y - 0.005f);
        rt.RunFrames(10);
        Assert.Equal("EyesOpen", rig.Animator.CurrentStateName(RiderClips.FaceLayer));
    }

    [Fact]
    public void CopyOfTheRiderAnimatesItsOwnSkeleton()
    {
        var (rt, s, _, rig) = Build();
        rt.RunFrames(1);
        var copy = s.Instantiate(rig.Root);
        copy.LocalPosition = new Vector3(3, 0, 0);
        var copyAnimator = copy.GetComponent<Animator>()!;
        Assert.NotSame(rig.Animator, copyAnimator);
        copyAnimator.SetTrigger(RiderClips.Manual);
        // Only the copy was triggered, so the source rider must still be in "Ride". If the two
        // shared animator state, both would change.
        rt.RunFrames(10);
        Assert.Equal("Manual", copyAnimator.CurrentStateName(0));
        Assert.Equal("Ride", rig.Animator.CurrentStateName(0));
        var copyHead = copy.Find("Bip01/Bip01 Pelvis/Bip01 Spine/Bip01 Spine1/Bip01 Spine2/Bip01 Neck/Bip01 Head")!;
        Assert.Same(copyHead, copyAnimator.GetBone("Bip01 Head"));
        var skin = copy.Find(RiderModel.BodyName)!.GetComponent<RigidSkin>()!;
        // References inside the copy must point to the copy's own nodes. If the bones were still
        // the source's, the copied pieces would be drawn onto the other rider.
        Assert.All(skin.Bones, b => Assert.True(b.IsDescendantOf(copy)));
        Assert.All(skin.Pieces, p => Assert.True(p.IsDescendantOf(copy)));
    }

    [Fact]
    public void RidingRidersAllocateNothingPerFrame()
    {
        // best of three: a one-off allocation (the JIT tiering code up in the background on a busy machine)
        // lands in one window; one made every frame lands in all of them
        long best = long.MaxValue;
        double ms = 0;
        // The loop ends at the first pass that allocates nothing. If one pass gives 40 bytes and
        // the next 0, best is 0 and the test passes.
        for (int pass = 0; pass < 3 && best > 0; pass++)
        {
            var (m, bytes) = AnimatorBench.Run(8, 200);
            best = Math.Min(best, bytes);
            ms = m;
        }
        Assert.Equal(0, best);
        // A time above zero shows that the benchmark did run, so the zero bytes are a real
        // measurement.
        Assert.True(ms > 0);
    }
}
