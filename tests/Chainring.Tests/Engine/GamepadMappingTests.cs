using Chainring.Engine.Input;
using Chainring.Engine.Platform;
using Xunit;

namespace Chainring.Tests.Engine;

public class GamepadMappingTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]        // full throttle on the right trigger
    [InlineData(0f, 1f, 0f, -1f)]       // left trigger brakes / reverses
    [InlineData(0.6f, 0.6f, 0f, 0f)]    // both triggers cancel
    [InlineData(0f, 0f, -1f, 1f)]       // stick pushed up (raylib y is down)
    [InlineData(0.5f, 0f, 1f, -1f)]     // stick pulled back beats a half trigger
    [InlineData(0.1f, 0f, 0.1f, 0f)]    // inside the dead zone
    public void Vertical_axis_comes_from_triggers_or_left_stick(float rt, float lt, float stickY, float expected)
    {
        Assert.Equal(expected, RaylibInput.GamepadVertical(rt, lt, stickY), 3);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.15f, 0f)]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.575f, -0.5f)]
    public void Dead_zone_rescales_and_clamps(float raw, float expected)
    {
        Assert.Equal(expected, GamepadShaping.ApplyDeadZone(raw, GamepadShaping.DefaultDeadZone), 3);
    }
}

public class SteeringShapingTests
{
    [Theory]
    // raw stick, dead zone, sensitivity → steering
    [InlineData(0.10f, 0.15f, 1f, 0f)]       // inside the dead zone
    [InlineData(0.18f, 0.15f, 1f, 0.0353f)]  // just past the usual zone…
    [InlineData(0.18f, 0.3f, 1f, 0f)]        // …swallowed by a wider one
    [InlineData(0.25f, 0f, 1f, 0.25f)]       // none at all: the stick as it reads
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]    // the travel past the zone spread over 0..1
    [InlineData(-0.575f, 0.15f, 1f, -0.5f)]
    [InlineData(0.575f, 0.15f, 2f, 0.7071f)] // livelier near the centre: √0.5
    [InlineData(0.575f, 0.15f, 0.5f, 0.25f)] // calmer: 0.5²
    [InlineData(-0.575f, 0.15f, 0.5f, -0.25f)]
    [InlineData(1f, 0.15f, 2f, 1f)]          // full lock stays full lock either way
    [InlineData(1f, 0.15f, 0.5f, 1f)]
    [InlineData(float.NaN, 0.15f, 2f, 0f)]
    public void The_steering_axis_takes_the_dead_zone_then_the_response(float raw, float deadZone, float sensitivity, float expected)
    {
        Assert.Equal(expected, GamepadShaping.Steer(raw, deadZone, sensitivity), 3);
        var shaping = new GamepadShaping { DeadZone = deadZone, SteeringSensitivity = sensitivity };
        Assert.Equal(expected, shaping.Steering(raw), 3);
    }

    [Theory]
    [InlineData(0.9f, 2f, 0.5f, 2f)]
    [InlineData(-1f, 0.1f, 0f, 0.5f)]
    [InlineData(float.NaN, float.PositiveInfinity, GamepadShaping.DefaultDeadZone, GamepadShaping.DefaultSensitivity)]
    public void Settings_outside_their_ranges_are_held_to_them(float deadZone, float sensitivity, float keptZone, float keptSensitivity)
    {
        var shaping = new GamepadShaping { DeadZone = deadZone, SteeringSensitivity = sensitivity };
        Assert.Equal(keptZone, shaping.DeadZone);
        Assert.Equal(keptSensitivity, shaping.SteeringSensitivity);
    }
}
