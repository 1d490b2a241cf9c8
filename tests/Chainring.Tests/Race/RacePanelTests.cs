/*
 * Checks what the panels around a race do and show: results, pause, revive and rating. PanelRig
 * builds the scene with a recording host and race, Stage brings up the panel of a state, and
 * Button finds a button to click. Most buttons act when their press animation ends, so tests
 * advance time between the click and the checks, then read the recorded calls, the game manager's
 * flags, the stored coins or the labels. The table tests also call the gap writers of ResultsTable
 * directly.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Input;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

public class RacePanelTests
{
    /// <summary>
    /// Where the game is after a button: in the same scene, in a fresh copy of the race, or in the
    /// menu.
    /// </summary>
    public enum Leaves { Stays, Restarts, Menu }

    /// <summary>
    /// Every wired button of every panel: the panel's moment, the button, then what the host was asked, which
    /// flag the game manager carries, what the race was asked, and where the game went.
    /// </summary>
    [Theory]
    [InlineData(RaceState.Complete, 2, "b_Next", "ShowVIVO", "nextLevel", "", Leaves.Menu)]
    [InlineData(RaceState.Complete, 2, "b_Replay", "", "", "", Leaves.Restarts)]
    [InlineData(RaceState.Complete, 2, "b_Home", "ShowVIVO", "homeScene", "", Leaves.Menu)]
    [InlineData(RaceState.Complete, 2, "b_WatchVideoDouble", "DoubleRewardVideo", "", "", Leaves.Stays)]
    [InlineData(RaceState.Complete, 4, "b_Home", "ShowVIVO", "homeScene", "", Leaves.Menu)]
    [InlineData(RaceState.Complete, 4, "b_Replay", "", "", "", Leaves.Restarts)]
    [InlineData(RaceState.Complete, 4, "b_Return", "", "backToLevelSelect", "", Leaves.Menu)]
    [InlineData(RaceState.Complete, 4, "b_WatchVideoDouble", "DoubleRewardVideo", "", "", Leaves.Stays)]
    [InlineData(RaceState.Paused, 2, "b_Resume", "ShowPause", "", "PauseRace", Leaves.Stays)]
    [InlineData(RaceState.Paused, 2, "b_Restart", "ShowPause", "", "PauseRace", Leaves.Restarts)]
    [InlineData(RaceState.Paused, 2, "b_Home", "ShowVIVO ShowPause", "homeScene", "PauseRace", Leaves.Menu)]
    [InlineData(RaceState.Revive, 2, "b_WatchVideo", "ReviveVideo", "", "", Leaves.Stays)]
    [InlineData(RaceState.Revive, 2, "b_Close", "", "", "EndRace 8", Leaves.Stays)]
    [InlineData(RaceState.KnockedOut, 4, "b_Replay", "", "", "", Leaves.Restarts)]
    [InlineData(RaceState.KnockedOut, 4, "b_Return", "", "backToLevelSelect", "", Leaves.Menu)]
    [InlineData(RaceState.KnockedOut, 4, "b_Home", "ShowVIVO", "homeScene", "", Leaves.Menu)]
    public void Each_button_acts_once_its_press_animation_ends(RaceState state, int rank, string button, string host, string flag, string race, Leaves leaves)
    {
        // One rig for each row, so recorded calls and flags start out empty.
        using var rig = new PanelRig();
        rig.Stage(state, rank);
        var scene = rig.Scene;
        rig.Button(button).Click();
        rig.Frame(2);
        // the press animation is still playing: nothing has happened yet
        Assert.Empty(rig.Host!.Calls);
        Assert.Empty(rig.Race.calls);
        rig.Seconds(0.4f); // the press
        // leaving a race under way asks first: yes
        if (rig.Confirm is { IsOpen: true } confirm) confirm.yes!.Click();
        rig.Seconds(1.2f); // the 1 s fade out of the race
        // The win-or-lose call comes from showing the result and not from the button, so it is
        // left out. Joining the rest into one string also checks their order, as in "ShowVIVO
        // ShowPause".
        Assert.Equal(host, string.Join(" ", rig.Host.Calls.Where(c => c != HostCalls.ShowWinLose)));
        Assert.Equal(race, string.Join(" ", rig.Race.calls));
        // All three flags are compared in each row, so a button that sets its own flag and another
        // one as well fails.
        Assert.Equal(flag == "nextLevel", rig.Gm.nextLevel);
        Assert.Equal(flag == "homeScene", rig.Gm.homeScene);
        Assert.Equal(flag == "backToLevelSelect", rig.Gm.backToLevelSelect);
        var now = rig.Runtime.Scene;
        // The scene object is compared first, then the name: a different scene that is not the
        // menu can only count as a restart.
        Assert.Equal(leaves, now == scene ? Leaves.Stays : now.Name == MenuScene.Name ? Leaves.Menu : Leaves.Restarts);
        // a race left while paused is left running
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_rating_panel_animates_yes_and_no_and_submit_brings_the_result_back()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Complete, 1);
        rig.Button("b_Rate").Click();
        // Opening the rating hides the result at once, with no animation to wait for.
        Assert.False(rig.Ui.raceWinPanel!.ActiveSelf);
        rig.Button("b_Yes").Click();
        rig.Button("b_No").Click();
        rig.Seconds(0.5f);
        // Yes and No only animate; the race must hear nothing until Submit.
        Assert.Empty(rig.Race.calls);
        rig.Button("b_Submit").Click();
        rig.Seconds(0.5f);
        Assert.Equal("Switch Complete", string.Join(" ", rig.Race.calls));
        Assert.True(rig.Ui.raceWinPanel.ActiveSelf);
        Assert.False(rig.Panels.ratePanel!.ActiveSelf);
        // the result showed again without a second win-or-lose screen
        Assert.DoesNotContain(HostCalls.ShowWinLose, rig.Host!.Calls);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_result_panel_follows_the_rank_and_asks_the_host_once_per_race(int rank, bool win)
    {
        using var rig = new PanelRig();
        rig.Rank(rank);
        // Sets rank and completion by hand and switches the race itself, because this test leaves
        // the result and comes back to it, which Stage would blur.
        rig.Race.completed = true;
        rig.Race.Switch(RaceState.Complete);
        rig.Frame();
        // The border lies between 3 and 4: a place on the podium wins, anything behind it loses.
        Assert.Equal(win, rig.Ui.raceWinPanel!.ActiveSelf);
        Assert.Equal(!win, rig.Ui.raceLostPanel!.ActiveSelf);
        // a replay viewed and left: the panel again, the host's screen not
        rig.Race.Switch(RaceState.Replay);
        rig.Frame(3);
        Assert.False((win ? rig.Ui.raceWinPanel : rig.Ui.raceLostPanel).ActiveSelf);
        rig.Race.Switch(RaceState.Complete);
        rig.Frame(3);
        Assert.True((win ? rig.Ui.raceWinPanel : rig.Ui.raceLostPanel).ActiveSelf);
        // Single fails on none as well as on two: the host is asked when the result first shows
        // and not when it returns from the replay.
        Assert.Single(rig.Host!.Calls, HostCalls.ShowWinLose);
        Assert.Equal(rank.ToString(), (win ? rig.Ui.FinishedRankWin : rig.Ui.FinishedRankLose)!.Text);
    }

    [Fact]
    public void The_win_panel_reads_rank_stars_trophy_and_the_stored_balance()
    {
        using var rig = new PanelRig();
        // Stored before the panel opens, since the panel reads the balance from the store.
        rig.Store.Store.SetInt(PrefKeys.Currency, 250);
        rig.Stage(RaceState.Complete, 2);
        Assert.Equal("2", rig.Ui.FinishedRankWin!.Text);
        Assert.Equal("250", rig.Ui.TotalReward!.Text);
        Assert.Equal(rig.Ui.Silver, rig.Ui.Trophy!.Color);
        // Second place lights two of the three stars, counted from the left.
        Assert.Equal(new[] { true, true, false }, rig.Ui.Stars!.stars.Select(s => s.Color.Equals(rig.Ui.Stars.lit)));
        // the table: by rank, the winner's gap a dash, the player's gap to the winner
        var rows = rig.Ui.resultsTables[0].rows;
        Assert.Equal("2", rows[1].position!.Text);
        Assert.Equal("You", rows[1].name!.Text);
        Assert.Equal(ResultsTable.Leader, rows[0].gap!.Text);
        Assert.Equal("+1.00", rows[1].gap!.Text);
        // Four racers fill rows 0 to 3, so the fifth row must be hidden.
        Assert.False(rows[4].row!.ActiveSelf);
    }

    [Theory]
    [InlineData(SpeedUnit.Kph, " km/h")]
    [InlineData(SpeedUnit.Mph, " mph")]
    public void A_speed_trap_table_shows_mean_trap_speeds_and_their_gaps_in_ranking_order(SpeedUnit unit, string suffix)
    {
        using var rig = new PanelRig();
        SpeedDisplay.For(rig.Runtime).Unit = unit;
        rig.Race.type = RaceType.SpeedTrap;
        rig.Stage(RaceState.Complete, 2);
        // ranked by speed; the finishing times say otherwise (the last across the line was the fastest)
        foreach (var r in rig.Race.Racers)
        {
            r.checkpoint = 3;
            // speedRecord is a sum over traps, so the factor 3 cancels against checkpoint = 3 and
            // the table shows 42 - 1.5 × rank.
            r.speedRecord = 3 * (42f - 1.5f * r.rank); // 40.5, 39.0, 37.5, 36.0
            // The times run from 299 for the first down to 296 for the last. A table sorted by
            // time would come out upside down.
            r.totalTime = 300f - r.rank;
        }
        // The table is already up when the values change, so it has to rewrite its rows in these
        // frames.
        rig.Frame(2);
        var rows = rig.Ui.resultsTables[0].rows;
        string[] speeds = { "40.5", "39.0", "37.5", "36.0" };
        for (int i = 0; i < speeds.Length; i++)
        {
            Assert.Equal(speeds[i] + suffix, rows[i].time!.Text);
            // Slower racers get a minus, in the same unit as the speed: row 2 is 1.5 × 2 = 3.0
            // behind, so "-3.0 km/h".
            Assert.Equal(i == 0 ? ResultsTable.Leader : "-" + (1.5f * i).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + suffix, rows[i].gap!.Text);
        }
        Assert.Equal("You", rows[1].name!.Text);
        // the column holds speeds, and its header says so
        Assert.Equal("SPEED", rig.Ui.resultsTables[0].timeHeader!.Text);
    }

    [Theory]
    [InlineData(1.234f, "ghost +1.23")]
    [InlineData(-0.4f, "ghost -0.40")]
    [InlineData(-0.001f, "ghost +0.00")]
    public void A_time_trial_reads_its_gap_to_the_ghost(float seconds, string text)
    {
        using var rig = new PanelRig();
        var label = rig.Ui.resultsTables[0].rows[0].gap!;
        // Keeps the sign, unlike WriteGap: behind the ghost is plus, ahead is minus. -0.001 rounds
        // to zero and must then read "+0.00", not "-0.00".
        ResultsTable.WriteGhostGap(label, seconds);
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(0.004f, "+0.00")]
    [InlineData(4.6f, "+4.60")]
    [InlineData(59.999f, "+1:00.00")]
    [InlineData(62.5f, "+1:02.50")]
    [InlineData(-3f, "+0.00")]
    public void Gaps_read_seconds_and_hundredths(float seconds, string text)
    {
        using var rig = new PanelRig();
        var label = rig.Ui.resultsTables[0].rows[0].gap!;
        // Rounding to hundredths comes before the split into minutes: 59.999 becomes 60.00 and so
        // "+1:00.00", never "+60.00". A negative gap is held at zero.
        ResultsTable.WriteGap(label, seconds);
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(2500, true, 1500)]
    [InlineData(999, false, 999)]
    [InlineData(0, false, 0)]
    public void Reviving_for_coins_takes_exactly_1000_or_does_nothing(int balance, bool revived, int left)
    {
        using var rig = new PanelRig();
        rig.Store.Store.SetInt(PrefKeys.Currency, balance);
        rig.Stage(RaceState.Racing);
        rig.Stage(RaceState.Revive);
        rig.Button("spendCoinBtn").Click(); // at once, no animation
        // Exactly 1000 is enough and 999 is not. A refused press must leave the balance whole and
        // the race in Revive.
        Assert.Equal(left, rig.StoredCoins);
        Assert.Equal(revived ? "Switch Racing" : "", string.Join(" ", rig.Race.calls));
        Assert.Equal(revived ? RaceState.Racing : RaceState.Revive, rig.Race.State);
        // The panel follows the race state in its frame update, so it needs one frame before it is
        // hidden.
        rig.Frame();
        Assert.Equal(revived, !rig.Ui.RevivePanel!.ActiveSelf);
    }

    [Fact]
    public void A_revive_panel_shown_again_charges_once_per_press()
    {
        using var rig = new PanelRig();
        rig.Store.Store.SetInt(PrefKeys.Currency, 5000);
        // Shows and hides the panel three times without a press. If each showing hooked up the
        // button again, one press would then charge several times; 5000 must drop to 4000 exactly.
        for (int i = 0; i < 3; i++)
        {
            rig.Stage(RaceState.Revive);
            rig.Stage(RaceState.Racing);
        }
        rig.Stage(RaceState.Revive);
        rig.Button("spendCoinBtn").Click();
        Assert.Equal(4000, rig.StoredCoins);
        rig.Stage(RaceState.Revive);
        rig.Button("b_WatchVideo").Click();
        rig.Seconds(0.5f);
        // The same rule for the video button: one press, one request to the host, however often
        // the panel has been shown.
        Assert.Single(rig.Host!.Calls, HostCalls.ReviveVideo);
    }

    [Fact]
    public void The_pause_settings_are_stored_at_once()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Paused);
        var handler = rig.Ui.pausePanel!.GetComponent<Game.Race.Panels.PausePanelHandler>()!;
        // Changing the controls is all the test does; no button confirms and no panel closes
        // before the store is read.
        handler.masterVolume!.Value = 0.3f;
        handler.showHud!.IsOn = false;
        // Reads through a reopened store, so the values must have been written already. The
        // defaults given below are 1, which differs from both expected values, so a missing key
        // fails too.
        using var reopened = rig.Store.Reopen();
        Assert.Equal(0.3f, reopened.GetFloat(PrefKeys.MasterVolume, 1f), 3);
        Assert.Equal(0, reopened.GetInt(PrefKeys.ShowHud, 1));
        // Switching the HUD off works through its alpha.
        Assert.Equal(0f, rig.Panels.hud!.Alpha);
        // paused the race keeps its silence; the chosen volume reaches the mixer outside a pause
        var mixer = Chainring.Engine.Audio.AudioMixer.For(rig.Runtime);
        // Puts the mixer in the silence of a pause; moving the slider to 0.6 must then leave it at
        // 0, or the paused race would become audible.
        mixer.MasterVolume = 0f;
        handler.masterVolume.Value = 0.6f;
        Assert.Equal(0f, mixer.MasterVolume);
        rig.Stage(RaceState.Racing);
        // Once the race is running again, the same handler's volume must reach the mixer.
        handler.SetVolume(0.5f);
        Assert.Equal(0.5f, mixer.MasterVolume, 3);
    }
}
