using Chainring.Content.UI;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>What the keys do on the race panels: no key alone spends coins or throws a race away, and every
/// panel shows where Enter goes the moment it opens.</summary>
public class PanelKeysTests
{
    [Theory]
    [InlineData(RaceState.Paused, 2, "PausePanel", "b_Resume")]
    [InlineData(RaceState.Revive, 2, "RevivePanel", "b_WatchVideo")]
    [InlineData(RaceState.Complete, 2, "RaceWinPanel", "b_Next")]
    [InlineData(RaceState.Complete, 4, "RaceLostPanel", "b_Home")]
    [InlineData(RaceState.KnockedOut, 4, "FailRacePanel", "b_Replay")]
    public void Every_race_panel_opens_with_a_visible_focus_that_spends_nothing(RaceState state, int rank, string panel, string focused)
    {
        using var rig = new PanelRig();
        rig.Stage(state, rank);
        var sel = EventSystem.For(rig.Scene).Selected;
        Assert.NotNull(sel);
        Assert.Equal(focused, sel!.Node.Name);
        Assert.Equal(panel, sel.Node.Parent!.Name);
        Assert.True(sel.IsFocused);
        Assert.NotEqual("spendCoinBtn", sel.Node.Name);
    }

    [Fact]
    public void A_panel_opened_over_the_pause_in_the_same_moment_keeps_its_focus()
    {
        using var rig = new PanelRig();
        var pause = rig.Ui.pausePanel!.GetComponent<Game.Race.Panels.PausePanelHandler>()!;
        rig.Race.Switch(RaceState.Racing);
        rig.Race.PauseRace();
        pause.options!.Open(pause.b_Options);
        rig.Frame(3);
        Assert.Equal("b_Display", EventSystem.For(rig.Scene).Selected?.Node.Name);
    }

    [Fact]
    public void The_tutorial_and_the_rating_open_with_their_first_answer_focused()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Tutorial);
        rig.Ui.ShowTutorialPanel();
        rig.Frame();
        Assert.Same(rig.Ui.b_OK, EventSystem.For(rig.Scene).Selected);
        rig.Stage(RaceState.Complete, 1);
        rig.Panels.OpenRating();
        rig.Frame();
        Assert.Equal("b_Yes", EventSystem.For(rig.Scene).Selected?.Node.Name);
    }

    /// <summary>The crash panel: Enter is also the respawn key, pressed again and again by a player who wants back
    /// on the bicycle; it must never buy the revive nor end the race, and a steering key held as the panel opens
    /// must not carry the focus onto the coins.</summary>
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Respawn_keys_on_the_crash_panel_never_spend_coins_or_end_the_race(KeyCode key)
    {
        using var rig = new PanelRig();
        rig.Store.Store.SetInt(PrefKeys.Currency, 4000);
        rig.Stage(RaceState.Racing);
        rig.Keys.Hold(KeyCode.LeftArrow, true); // steering left as the crash comes
        rig.Frame(5);
        rig.Stage(RaceState.Revive);
        rig.Frame(40);
        rig.Keys.Hold(KeyCode.LeftArrow, false);
        for (int i = 0; i < 6; i++) rig.Tap(key);
        rig.Seconds(1f);
        Assert.Equal(4000, rig.StoredCoins);
        Assert.Empty(rig.Race.calls);
        Assert.Empty(rig.Host!.Calls);
        Assert.Equal(RaceState.Revive, rig.Race.State);
        Assert.Equal("b_WatchVideo", EventSystem.For(rig.Scene).Selected?.Node.Name);
    }

    [Fact]
    public void Paying_for_the_revive_takes_moving_the_focus_onto_the_coins_and_pressing()
    {
        using var rig = new PanelRig();
        rig.Store.Store.SetInt(PrefKeys.Currency, 4000);
        rig.Stage(RaceState.Racing);
        rig.Stage(RaceState.Revive);
        rig.Tap(KeyCode.LeftArrow);
        Assert.Equal("spendCoinBtn", EventSystem.For(rig.Scene).Selected?.Node.Name);
        rig.Tap(KeyCode.Return);
        Assert.Equal(3000, rig.StoredCoins);
        Assert.Equal(RaceState.Racing, rig.Race.State);
        // and declining the same way: onto NO THANKS, then Enter
        rig.Stage(RaceState.Revive);
        rig.Tap(KeyCode.RightArrow);
        rig.Tap(KeyCode.Return);
        rig.Seconds(0.5f);
        Assert.Equal("EndRace 8", string.Join(" ", rig.Race.calls));
        Assert.Equal(3000, rig.StoredCoins);
    }

    [Theory]
    [InlineData("b_Restart")]
    [InlineData("b_Home")]
    public void Restart_and_home_in_the_pause_panel_ask_first_with_no_focused(string button)
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Paused);
        var scene = rig.Scene;
        rig.Button(button).Click();
        rig.Seconds(0.4f);
        var confirm = rig.Confirm!;
        Assert.True(confirm.IsOpen);
        Assert.Same(confirm.no, EventSystem.For(scene).Selected);
        // Enter out of habit keeps the race
        rig.Tap(KeyCode.Return);
        rig.Seconds(1.5f);
        Assert.False(confirm.IsOpen);
        Assert.Same(scene, rig.Runtime.Scene);
        Assert.Equal(RaceState.Paused, rig.Race.State);
        Assert.Equal(button, EventSystem.For(scene).Selected?.Node.Name); // the focus is back on the button
        // asked again and answered yes: the race is left
        rig.Tap(KeyCode.Return);
        rig.Seconds(0.4f);
        Assert.True(confirm.IsOpen);
        rig.Tap(KeyCode.LeftArrow);
        rig.Tap(KeyCode.Return);
        rig.Seconds(1.5f);
        Assert.NotSame(scene, rig.Runtime.Scene);
    }

    [Fact]
    public void The_question_goes_away_with_the_pause_panel()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Paused);
        var scene = rig.Scene;
        rig.Button("b_Restart").Click();
        rig.Seconds(0.4f);
        Assert.True(rig.Confirm!.IsOpen);
        rig.Race.PauseRace(); // P resumes
        rig.Frame(3);
        Assert.False(rig.Confirm.IsOpen);
        rig.Seconds(1.5f);
        Assert.Same(scene, rig.Runtime.Scene);
    }

    [Fact]
    public void The_result_buttons_say_what_they_do_and_the_rating_is_not_offered_on_the_desktop()
    {
        using (var rig = new PanelRig(desktopHost: true))
        {
            rig.Stage(RaceState.Complete, 1);
            Assert.Equal(Tx.En(RacePanels.RaceAgainText), Text(rig.Button("b_Replay")));
            Assert.Throws<InvalidOperationException>(() => rig.Button("b_Rate"));
        }
        using (var rig = new PanelRig())
        {
            rig.Stage(RaceState.KnockedOut, 4);
            Assert.Equal(Tx.En(RacePanels.RaceAgainText), Text(rig.Button("b_Replay")));
        }
    }

    private static string Text(Button b) => b.Node.Find("Text")!.GetComponent<Label>()!.Text;
}

