/*
 * Feeds scripted axes and held keys into a rigged bicycle and checks what its feeder writes to the
 * control hub. Each test builds its own BikeRig, sets the inputs, then runs frames, because the
 * hub shows the new input only after a frame has run. Expected values are compared to four
 * decimals, except where a release must give exactly zero.
 */
using Chainring.Engine.Input;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class InputFeederTests
{
    /// <summary>
    /// A positive axis is divided by 1.112, so full throttle reads about 0.899 and half about
    /// 0.450. The brake zone gives -1.112, beyond the -1 of a full negative axis.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, false, false, 1f / 1.112f)]
    [InlineData(true, 0.5f, false, false, 0.5f / 1.112f)]
    [InlineData(true, -1f, false, false, -1f)]      // a negative axis passes unscaled
    [InlineData(true, -0.4f, false, false, -0.4f)]
    [InlineData(false, 1f, false, false, 0f)]       // throttle only when controllable
    [InlineData(false, 0f, true, false, 1f)]        // sprint key works regardless
    [InlineData(true, 1f, false, true, -1.112f)]    // a brake zone holds the brake
    [InlineData(false, 0f, false, true, -1.112f)]
    [InlineData(true, 0f, true, true, 1f)]          // ... unless sprinting
    public void VerticalFollowsAxisControlSprintAndBrakeZone(bool controllable, float axis, bool sprint, bool brakeZone, float expected)
    {
        var rig = new BikeRig();
        rig.Bike.isControllable = controllable;
        rig.B.Feeder.brakezone = brakeZone;
        rig.Axis("Vertical", axis);
        rig.Hold(KeyCode.Alpha2, sprint);
        rig.Frames(1);
        Assert.Equal(expected, rig.Hub.Vertical, 4);
    }

    [Fact]
    public void SteeringPassesEvenWhenNotControllable()
    {
        var rig = new BikeRig();
        rig.Bike.isControllable = false;
        rig.Axis("Horizontal", -0.7f);
        rig.Frames(1);
        Assert.Equal(-0.7f, rig.Hub.Horizontal, 4);
    }

    [Theory]
    [InlineData(KeyCode.F, KeyCode.V, true)]
    [InlineData(KeyCode.E, KeyCode.Q, false)]
    public void WeightShiftRampsByATenthPerFrameAndDropsWhenReleased(KeyCode plus, KeyCode minus, bool foreAft)
    {
        var rig = new BikeRig();
        float Shift() => foreAft ? rig.Hub.VerticalMassShift : rig.Hub.HorizontalMassShift;
        rig.Hold(plus);
        rig.Frames(3);
        Assert.Equal(0.3f, Shift(), 4);
        // With the first 3 frames this makes 23 steps of 0.1, or 2.3 unclamped, so a reading of 1
        // proves the upper limit.
        rig.Frames(20);
        Assert.Equal(1f, Shift(), 4);
        rig.Hold(plus, false);
        rig.Hold(minus);
        rig.Frames(1);
        Assert.Equal(0.9f, Shift(), 4); // from where it was, not from zero
        // From 0.9 it takes 19 frames to reach -1; the other 11 prove the lower limit.
        rig.Frames(30);
        Assert.Equal(-1f, Shift(), 4);
        rig.Hold(minus, false);
        rig.Frames(1);
        // Release drops the shift to zero in one frame; it does not ramp back.
        Assert.Equal(0f, Shift());
    }

    [Fact]
    public void RearBrakeAndFullRestartFollowTheirKeys()
    {
        var rig = new BikeRig();
        rig.Hold(KeyCode.X);
        rig.Hold(KeyCode.RightShift);
        rig.Frames(1);
        Assert.True(rig.Hub.rearBrakeOn);
        Assert.True(rig.Hub.fullRestartBike);
        rig.Hold(KeyCode.X, false);
        rig.Hold(KeyCode.RightShift, false);
        rig.Frames(1);
        Assert.False(rig.Hub.rearBrakeOn);
        Assert.False(rig.Hub.fullRestartBike);
    }
}
