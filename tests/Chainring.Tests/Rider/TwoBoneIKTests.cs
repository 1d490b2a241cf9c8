/*
 * Checks the two-bone limb solver on a leg with bones of 0.44 and 0.43, so the foot can be between
 * 0.01 and 0.87 from the hip. Most tests call the overload that takes positions and returns the
 * new knee and foot; the last one poses real nodes. Together they cover targets in reach, too far
 * and too near, and how the hint or the current bend picks the knee's side.
 */
using System.Numerics;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Rider;

public class TwoBoneIKTests
{
    // a leg: hip at 1 m, thigh 0.44, calf 0.43, hanging straight
    private static readonly Vector3 Hip = new(0, 1, 0), Knee = new(0, 0.56f, 0), Ankle = new(0, 0.13f, 0);
    private static readonly Vector3 Forward = Vector3.UnitZ;

    [Theory]
    [InlineData(0f, 0.3f, 0.2f)]
    [InlineData(0.1f, 0.5f, 0.3f)]
    [InlineData(0f, 0.6f, -0.2f)]
    [InlineData(-0.2f, 0.2f, 0.1f)]
    [InlineData(0f, 0.9f, 0.1f)]   // folded nearly shut
    public void ReachesAReachableTargetWithTheKneeForward(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        TwoBoneIK.Solve(Hip, Knee, Ankle, target, Forward, out var knee, out var end);
        Assert.True(Vector3.Distance(target, end) < 1e-3f);
        Assert.Equal(0.44f, Vector3.Distance(Hip, knee), 4);
        Assert.Equal(0.43f, Vector3.Distance(knee, end), 4);
        // the knee sits in front of the hip-to-foot line
        var dir = Vector3.Normalize(target - Hip);
        // Takes away the part of the hip-to-knee vector that runs along the hip-to-foot line,
        // leaving the sideways bend. For target (0, 0.3, 0.2) the bend is about 0.24 long, 0.23 of
        // it forward.
        var off = knee - Hip - dir * Vector3.Dot(knee - Hip, dir);
        Assert.True(Vector3.Dot(off, Forward) > 0.01f);
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.5f, -0.5f, 0.9f)]
    [InlineData(3f, 1f, 0f)]
    public void StretchesStraightTowardAnUnreachableTarget(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        TwoBoneIK.Solve(Hip, Knee, Ankle, target, Forward, out var knee, out var end);
        var dir = Vector3.Normalize(target - Hip);
        Assert.True(Vector3.Distance(Hip + dir * 0.87f, end) < 1e-3f);
        // The knee gets a looser limit than the foot because a nearly straight leg magnifies
        // errors: a reach only 0.06 mm short of 0.87 already bows the knee out by about 5 mm.
        Assert.True(Vector3.Distance(Hip + dir * 0.44f, knee) < 5e-3f);
        Assert.False(float.IsNaN(knee.X));
    }

    [Fact]
    public void TargetInsideTheMinimumReachFoldsAsFarAsTheLengthsAllow()
    {
        // The target is 1 mm from the hip, but the bones differ by 0.01, so the foot can come no
        // closer than that.
        TwoBoneIK.Solve(Hip, Knee, Ankle, Hip + new Vector3(0, -0.001f, 0), Forward, out var knee, out var end);
        Assert.Equal(0.44f, Vector3.Distance(Hip, knee), 4);
        Assert.Equal(0.43f, Vector3.Distance(knee, end), 4);
        // shut like a pocket knife: the foot comes back to 1 cm below the hip
        Assert.True(Vector3.Distance(Hip + new Vector3(0, -0.01f, 0), end) < 1e-3f);
    }

    [Fact]
    public void HintAlongTheLimbFallsBackOnTheCurrentBend()
    {
        var bentKnee = new Vector3(0, 0.6f, 0.2f);
        var foot = bentKnee + Vector3.Normalize(new Vector3(0, -0.4f, -0.2f)) * 0.43f;
        // Target and hint both lie straight below the hip, so the hint has no sideways part to
        // choose a bend plane with. The knee's present +Z offset must decide instead.
        TwoBoneIK.Solve(Hip, bentKnee, foot, new Vector3(0, 0.3f, 0), -Vector3.UnitY, out var knee, out _);
        Assert.True(knee.Z > 0.05f);
    }

    [Fact]
    public void TargetOnTheCurrentEndLeavesABentLimbAsItIs()
    {
        // knee forward and a little out
        var knee = Hip + Vector3.Normalize(new Vector3(-0.1f, -0.6f, 0.5f)) * 0.44f;
        var foot = knee + Vector3.Normalize(new Vector3(0f, -0.8f, -0.3f)) * 0.43f;
        TwoBoneIK.Solve(Hip, knee, foot, foot, Forward, out var k2, out var f2);
        Assert.True(Vector3.Distance(knee, k2) < 1e-3f);
        Assert.True(Vector3.Distance(foot, f2) < 1e-3f);
    }

    [Fact]
    public void KneeBentBackwardsIsTurnedToTheHintSide()
    {
        var knee = Hip + Vector3.Normalize(new Vector3(0f, -0.6f, -0.5f)) * 0.44f;
        var foot = knee + Vector3.Normalize(new Vector3(0f, -0.8f, 0.5f)) * 0.43f;
        TwoBoneIK.Solve(Hip, knee, foot, new Vector3(0, 0.35f, 0), Forward, out var k2, out _);
        Assert.True(k2.Z > 0.1f);
    }

    [Fact]
    public void NodeSolveTurnsTheBonesAndKeepsTheirLengths()
    {
        var rt = new Runtime(true).Seeded();
        var s = rt.NewEmptyScene();
        var root = s.CreateNode("body");
        root.LocalRotation = Chainring.Engine.Maths.Rot.Euler(0, 90, 0); // facing +x
        var hip = s.CreateNode("hip", root);
        hip.LocalPosition = Hip;
        var knee = s.CreateNode("knee", hip);
        // Local positions are offsets from the parent, hence the differences between joints.
        knee.LocalPosition = Knee - Hip;
        var ankle = s.CreateNode("ankle", knee);
        ankle.LocalPosition = Ankle - Knee;
        // Target and hint are given in world space, so both go through the turned body; the leg
        // starts straight, with no bend of its own to follow.
        var target = root.TransformPoint(new Vector3(0, 0.35f, 0.25f));
        var hint = root.TransformDirection(Forward);
        TwoBoneIK.Solve(hip, knee, ankle, target, hint);
        Assert.True(Vector3.Distance(target, ankle.Position) < 1e-3f);
        Assert.True(knee.Position.X > 0.05f); // the knee points where the body faces
        Assert.Equal(0.44f, Vector3.Distance(hip.Position, knee.Position), 4);
    }
}
