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
