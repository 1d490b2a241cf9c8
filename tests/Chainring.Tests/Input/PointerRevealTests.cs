/*
 * Checks when PointerReveal makes the on-screen controls visible. Each test lets a few frames pass
 * and then looks at Revealed, or at the alpha of the CanvasGroup on the same node. A pointer that
 * merely rests somewhere must not count, while a move, a click or the T key must.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.input;
using Xunit;

namespace Chainring.Tests.Input;

public class PointerRevealTests
{
    [Fact]
    public void Where_the_pointer_rests_when_the_window_opens_is_not_a_use_of_it()
    {
        var rt = new Runtime(headless: true);
        var reveal = rt.Scene.CreateNode("TouchControls").AddComponent<PointerReveal>();
        // Set before the first frame, so the component meets this position as its starting point
        // and not as a move.
        rt.Input.PointerPosition = new Vector2(640, 360);
        rt.RunFrames(3);
        Assert.False(reveal.Revealed);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("click")]
    [InlineData("key")]
    public void The_on_screen_controls_stay_unseen_until_the_pointer_or_the_scheme_key_is_used(string how)
    {
        var rt = new Runtime(headless: true);
        var reveal = rt.Scene.CreateNode("TouchControls").AddComponent<PointerReveal>();
        rt.RunFrames(3);
        var group = reveal.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.Interactable); // a first press still reaches the buttons
        var script = new ScriptedInput();
        if (how == "click") script.KeyDown(0f, KeyCode.Mouse0);
        if (how == "key") script.KeyDown(0f, KeyCode.T);
        rt.AddInputSource(script);
        rt.RunFrames(2);
        // Moves only after frames have run with the old position, so there is something to differ
        // from.
        if (how == "move") rt.Input.PointerPosition = new Vector2(300, 200);
        rt.RunFrames(2);
        Assert.True(reveal.Revealed);
        Assert.Equal(1f, group.Alpha);
    }
}
