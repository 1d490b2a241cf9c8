/*
 * Runs PointerReveal in a headless Runtime and reads the outcome from the CanvasGroup on the same
 * node. The first theory feeds in one kind of input and expects the group to stay at alpha 0 or go
 * to 1. The second calls Reveal directly and varies the race state instead. Frames are run before
 * the assertions, because the group is read only after the runtime has had updates in which to
 * change it.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Input;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Content.Scenes;
using Xunit;

namespace Chainring.Tests.Input;

public class PointerRevealTests
{
    [Theory]
    [InlineData("rest", false)]   // where the pointer rests when the window opens
    [InlineData("move", false)]   // a mouse nudged while racing on the keys
    [InlineData("click", true)]
    [InlineData("key", true)]
    public void The_on_screen_controls_stay_unseen_until_a_click_a_touch_or_the_scheme_key(string how, bool shown)
    {
        var rt = new Runtime(headless: true).Seeded();
        var reveal = rt.Scene.CreateNode("TouchControls").AddComponent<PointerReveal>();
        if (how == "rest") rt.Input.PointerPosition = new Vector2(640, 360);
        rt.RunFrames(3);
        var group = reveal.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.Interactable); // a first press still reaches the buttons
        // For "rest" and "move" the script stays empty, so those cases add no press and differ
        // only in pointer position.
        var script = new ScriptedInput();
        if (how == "click") script.KeyDown(0f, KeyCode.Mouse0);
        if (how == "key") script.KeyDown(0f, KeyCode.T);
        rt.AddInputSource(script);
        rt.RunFrames(2);
        // The case check sits in the loop condition, so other cases skip it; "move" steps x from
        // 300 to 660, one frame per step.
        for (int i = 0; how == "move" && i < 10; i++)
        {
            rt.Input.PointerPosition = new Vector2(300 + 40 * i, 200);
            rt.RunFrames(1);
        }
        rt.RunFrames(2);
        Assert.Equal(shown, reveal.Revealed);
        Assert.Equal(shown ? 1f : 0f, group.Alpha);
    }

    [Theory]
    [InlineData(RaceState.Racing, true)]
    [InlineData(RaceState.Paused, false)]
    [InlineData(RaceState.Revive, false)]
    [InlineData(RaceState.Complete, false)]
    [InlineData(RaceState.Replay, false)]
    public void Shown_controls_are_seen_and_pressed_only_while_racing(RaceState state, bool shown)
    {
        var rt = new Runtime(headless: true).Seeded();
        var race = new StagedRace(rt);
        rt.Services.Set<IRaceDirector>(race); // the controls read the race through its director
        var reveal = rt.Scene.CreateNode("TouchControls").AddComponent<PointerReveal>();
        rt.RunFrames(2);
        // Revealed before the state changes, so a hidden group in the later rows is due to the
        // race state and not to controls that were never shown.
        reveal.Reveal();
        race.Switch(state);
        rt.RunFrames(2);
        var group = reveal.GetComponent<CanvasGroup>()!;
        Assert.Equal(shown ? 1f : 0f, group.Alpha);
        // Alpha alone does not stop a group from taking presses, so the raycast flag is checked
        // separately.
        Assert.Equal(shown, group.BlocksRaycasts);
    }
}
