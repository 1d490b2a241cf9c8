using Chainring.Engine.Input;
using Chainring.Engine.Platform;
using Xunit;

namespace Chainring.Tests.Input;

/// <summary>A key pressed and let go between two polls of the window (a long frame) is still one press.</summary>
public class KeyTapTests
{
    [Theory]
    // raylib's key numbers: Enter 257, Escape 256, Right 262
    [InlineData(257, KeyCode.Return)]
    [InlineData(256, KeyCode.Escape)]
    [InlineData(262, KeyCode.RightArrow)]
    public void A_tap_inside_one_frame_is_down_for_that_frame_and_up_the_next(int tapped, KeyCode code)
    {
        var input = new InputState();
        var queue = new Queue<int>(new[] { tapped });
        input.BeginFrame(0.016f);
        RaylibInput.FeedTaps(input, () => queue.Count > 0 ? queue.Dequeue() : 0);
        input.EndPoll(0.016f);
        Assert.True(input.GetKeyDown(code));
        input.BeginFrame(0.016f);
        RaylibInput.FeedTaps(input, () => 0);
        input.EndPoll(0.016f);
        Assert.True(input.GetKeyUp(code));
        Assert.False(input.GetKey(code));
    }
}
