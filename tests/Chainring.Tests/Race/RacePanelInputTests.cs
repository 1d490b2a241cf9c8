/*
 * Drives the race panels through key and gamepad taps and follows which button holds the focus. A
 * test stages a race state in a PanelRig, taps its way over the buttons, then lets enough time
 * pass for the press animation, and for the fade where the scene changes, before it looks at the
 * outcome. The reward tests ask for the desktop host, whose card stands in for a video. Tests that
 * run for both devices take their buttons from PadOf.
 */
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

public class RacePanelInputTests
{
    /// <summary>
    /// The buttons one device uses for the same actions. There is no Left here; the test that needs
    /// it for both devices picks the key itself.
    /// </summary>
    private readonly record struct Pad(KeyCode Down, KeyCode Up, KeyCode Right, KeyCode Submit, KeyCode Back);

    /// <summary>
    /// Any name other than "keys" gives the gamepad.
    /// </summary>
    private static Pad PadOf(string device) => device == "keys"
        ? new Pad(KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.Return, KeyCode.Escape)
        : new Pad(KeyCode.DpadDown, KeyCode.DpadUp, KeyCode.DpadRight, KeyCode.JoystickButton0, KeyCode.JoystickButton1);

    /// <summary>
    /// Returns a name even when nothing has the focus, so a failed comparison reads "(none)"
    /// instead of ending in a null error.
    /// </summary>
    private static string Focused(PanelRig rig) => EventSystem.For(rig.Scene).Selected?.Node.Name ?? "(none)";

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void The_pause_menu_is_walked_and_pressed_with_keys_or_the_gamepad(string device)
    {
        var (down, up, right, submit, back) = PadOf(device);
        using var rig = new PanelRig();
        rig.Stage(RaceState.Paused);
        // the panel opens with its focus shown, on the way back to the race
        Assert.Equal("b_Resume", Focused(rig));
        // Two steps down pass b_Restart, which lies between Resume and Options. The full order is
        // Resume, Restart, Options, Home, MasterVolume, ShowHud, so the four steps up from ShowHud
        // further on end on Restart.
        rig.Tap(down);
        rig.Tap(down);
        Assert.Equal("b_Options", Focused(rig));
        rig.Tap(down);
        Assert.Equal("b_Home", Focused(rig));
        rig.Tap(down);
        Assert.Equal("MasterVolume", Focused(rig));
        rig.Tap(down);
        Assert.Equal("ShowHud", Focused(rig));
        rig.Tap(up);
        rig.Tap(up);
        rig.Tap(up);
        rig.Tap(up);
        Assert.Equal("b_Restart", Focused(rig));
        // Kept to tell a restart from staying: a restart puts a new scene object in the runtime.
        var scene = rig.Scene;
        rig.Tap(submit);
        rig.Seconds(0.4f);
        // it asks first, with no focused: over to yes, then press
        Assert.Equal("No", Focused(rig));
        rig.Tap(device == "keys" ? KeyCode.LeftArrow : KeyCode.DpadLeft);
        rig.Tap(submit);
        rig.Seconds(1.2f);
        Assert.NotSame(scene, rig.Runtime.Scene); // restarted, through the press and the fade
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void Back_resumes_the_pause_and_pauses_the_race(string device)
    {
        var (down, up, right, submit, back) = PadOf(device);
        using var rig = new PanelRig();
        rig.Stage(RaceState.Racing);
        rig.Tap(back);
        Assert.Equal(RaceState.Paused, rig.Race.State);
        // The host is told on the way into the pause and again on the way out, so a full round
        // leaves two calls.
        Assert.Equal(new[] { HostCalls.ShowPause }, rig.Host!.Calls);
        rig.Tap(back); // presses the resume button: its press animation first
        Assert.Equal(RaceState.Paused, rig.Race.State);
        rig.Seconds(0.4f);
        Assert.Equal(RaceState.Racing, rig.Race.State);
        Assert.Equal(new[] { HostCalls.ShowPause, HostCalls.ShowPause }, rig.Host.Calls);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void The_result_buttons_are_walked_left_to_right(string device)
    {
        var (down, up, right, submit, back) = PadOf(device);
        using var rig = new PanelRig();
        rig.Stage(RaceState.Complete, 1);
        // the podium opens with the way on focused: the first press acts, it does not hunt for a button
        Assert.Equal("b_Next", Focused(rig));
        rig.Tap(right);
        Assert.Equal("b_Replay", Focused(rig));
        rig.Tap(right);
        Assert.Equal("b_Home", Focused(rig));
        rig.Stage(RaceState.Complete, 1); // shown again (after the replay): the focus is back on NEXT
        Assert.Equal("b_Next", Focused(rig));
        rig.Tap(submit);
        // Covers the press animation and the fade out of the race before the menu scene is
        // expected.
        rig.Seconds(1.6f);
        Assert.True(rig.Gm.nextLevel);
        Assert.Equal(Chainring.Content.Scenes.MenuScene.Name, rig.Runtime.Scene.Name);
    }

    [Fact]
    public void The_double_reward_pays_through_the_reward_card_once()
    {
        using var rig = new PanelRig(desktopHost: true);
        // The payout is read as a difference: 100 before and 600 after, so the double reward adds
        // 500 here.
        rig.Store.Store.SetInt(PrefKeys.Currency, 100);
        rig.Stage(RaceState.Complete, 2);
        rig.Tap(KeyCode.LeftArrow);
        Assert.Equal("b_WatchVideoDouble", Focused(rig));
        rig.Tap(KeyCode.Return);
        rig.Seconds(0.4f);
        var card = rig.Desktop!.Card!;
        Assert.True(card.IsShowing);
        Assert.Equal(100, rig.StoredCoins); // asking alone pays nothing
        // the Return that skips the card must not press the focused button again
        rig.Tap(KeyCode.Return);
        Assert.False(card.IsShowing);
        Assert.Equal(600, rig.StoredCoins);
        // Longer than the card stays up by itself. Had the second Return also reached the button
        // behind the card, another video would be queued or the balance would have passed 600 by
        // now.
        rig.Seconds(4f);
        Assert.False(card.IsShowing);
        Assert.Equal(0, card.QueuedVideos);
        Assert.Equal(600, rig.StoredCoins);
        Assert.Equal("600", rig.Ui.TotalReward!.Text);
    }

    [Fact]
    public void The_revive_video_resumes_the_race_when_the_card_closes()
    {
        using var rig = new PanelRig(desktopHost: true);
        // The race is staged as running first, so that reviving has a race to go back to.
        rig.Stage(RaceState.Racing);
        rig.Stage(RaceState.Revive);
        rig.Button("b_WatchVideo").Click();
        rig.Seconds(0.4f);
        Assert.True(rig.Desktop!.Card!.IsShowing);
        // While the card is up the race must wait; only its closing may switch the state.
        Assert.Equal(RaceState.Revive, rig.Race.State);
        rig.Seconds(3.2f); // the card closes by itself
        Assert.Equal(RaceState.Racing, rig.Race.State);
        Assert.Contains("Switch Racing", rig.Race.calls);
    }

    [Fact]
    public void The_tutorial_starts_the_race_only_when_its_ok_press_has_played()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Tutorial);
        Assert.True(rig.Ui.TutorialPanel!.ActiveSelf);
        Assert.Equal("W or Up pedals, A and D or Left and Right steer, S or Down brakes.", rig.Ui.TutorialMessage!.Text);
        Assert.Equal("b_OK", Focused(rig)); // it opens with OK focused
        rig.Tap(KeyCode.Return); // press
        rig.Tap(KeyCode.Return); // pressed again: the press starts over, one start still
        Assert.True(rig.Ui.TutorialPanel.ActiveSelf);
        // Two presses and still no call: the race is asked at the end of the animation, not at the
        // press.
        Assert.Empty(rig.Race.calls);
        rig.Seconds(0.3f);
        Assert.False(rig.Ui.TutorialPanel.ActiveSelf);
        // Compares the whole list, so a second countdown from the repeated press would fail.
        Assert.Equal(new[] { "Countdown" }, rig.Race.calls);
    }
}
