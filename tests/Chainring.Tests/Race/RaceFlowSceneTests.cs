/*
 * Runs the track scene with its HUD and panels and checks what the player sees and can press as
 * the race changes state. FlowScene fills the preference store, loads the scene and returns with
 * the race already started. The tests then send key taps, button clicks or direct race calls, and
 * let frames run between them because panels, fades and delays need time to act. State is read
 * back from the race manager, the panels, the coin store and the list of calls made to the host.
 */
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>The track scene with its race HUD and panels (no drawn models), started and driven by keys and buttons.</summary>
internal sealed class FlowScene : IDisposable
{
    public readonly Runtime Rt = new Runtime(headless: true).Seeded();
    public readonly TempStore Store;
    public readonly ScriptedInput Keys = new();
    public readonly RecordingHost Host = new();
    public RaceManager Race = null!;
    public RaceUI Ui = null!;

    /// <summary>
    /// Built once on first use and shared by the scenes of every test here. Trees, fences, ponds
    /// and barriers are taken out, which leaves less to build for each scene.
    /// </summary>
    private static readonly Lazy<TrackDefinition[]> Bare = new(() =>
    {
        var def = TrackDefinition.MeadowLoop();
        def.Trees.Count = 0;
        def.Fences.Clear();
        def.Ponds.Clear();
        def.Barriers.Clear();
        return new[] { def };
    });

    /// <summary>
    /// The preferences are written before the scene is loaded, so that the race is set up with the
    /// requested type, coins, opponents and a single lap.
    /// </summary>
    public FlowScene(RaceType type = RaceType.Circuit, int coins = 0, int opponents = 2)
    {
        Store = new TempStore(Rt);
        HostBridge.Install(Rt, Host);
        Rt.AddInputSource(Keys);
        Store.Store.SetInt(PrefKeys.TutorialDone, 1);
        Store.Store.SetInt(PrefKeys.Currency, coins);
        Store.Store.SetString(PrefKeys.RaceType, type.ToString());
        Store.Store.SetInt(PrefKeys.Opponents, opponents);
        Store.Store.SetInt(PrefKeys.Laps, 1);
        GameHost.RegisterScenes(Rt, new TrackSceneOptions { AutoStartReplay = false, Visuals = false, Panels = true, Tracks = Bare.Value });
        Rt.LoadSceneNow(TrackScene.Name);
        Race = Rt.Scene.FindFirst<RaceManager>()!;
        // Shortened after the load but before any time runs, so that the 0.6 seconds below cover
        // the countdown.
        Race.countdownDelay = 0.2f;
        Ui = RaceUI.For(Rt)!;
        Rt.RunSeconds(0.6f);
        Assert.True(Race.raceStarted);
    }

    public int Coins => Store.Store.GetInt(PrefKeys.Currency, 0);

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that a following tap of the
    /// same key counts as a new press.
    /// </summary>
    public void Tap(KeyCode k)
    {
        Keys.Hold(k, true);
        Rt.RunFrames(1);
        Keys.Hold(k, false);
        Rt.RunFrames(1);
    }

    /// <summary>
    /// Searches below one panel because several panels carry buttons of the same name. Inactive
    /// buttons are found too, which lets a test check that a button is hidden.
    /// </summary>
    public Button Button(Node panel, string name)
    {
        foreach (var n in Rt.Scene.AllNodes())
            if (n.Name == name && n.GetComponent<Button>() is { } b && Below(n, panel)) return b;
        throw new InvalidOperationException($"no button '{name}'");
    }

    /// <summary>
    /// Climbs the parents from the node itself, so the panel counts as below itself; passing the
    /// root without meeting it gives false.
    /// </summary>
    private static bool Below(Node n, Node panel)
    {
        for (var p = n; p != null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    /// <summary>The player across the line, then the results.</summary>
    public void Finish()
    {
        Race.player!.FinishRace();
        // The results come three seconds after the finish, and 3.3 leaves a margin.
        Rt.RunSeconds(3.3f);
        Assert.Equal(RaceState.Complete, Race._raceState);
    }

    public void Dispose()
    {
        Store.Dispose();
        Rt.Dispose();
    }
}

public class RaceFlowSceneTests
{
    [Theory]
    [InlineData(RaceType.LapKnockout, "KNOCKED OUT", "You were knocked out of the race.")]
    [InlineData(RaceType.Elimination, "ELIMINATED", "You were eliminated from the race.")]
    public void The_fail_panel_says_why_the_player_is_out(RaceType type, string title, string reason)
    {
        using var g = new FlowScene(type);
        // The knock-out is called directly, so the test needs no lap or timer to bring it about,
        // and the race type alone decides the wording.
        g.Race.KnockoutRacer(g.Race.player!);
        g.Rt.RunFrames(2);
        Assert.Equal(RaceState.KnockedOut, g.Race._raceState);
        Assert.True(g.Ui.failRacePanel!.ActiveInHierarchy);
        Assert.Equal(title, g.Ui.failTitle!.Text);
        Assert.Equal(reason, g.Ui.failReason!.Text);
    }

    [Fact]
    public void The_results_come_first_and_stay_the_replay_is_asked_for_and_R_in_it_changes_nothing()
    {
        using var g = new FlowScene();
        g.Rt.RunSeconds(2f);
        g.Finish();
        g.Rt.RunSeconds(5f);
        // no replay by itself: the result panel stays
        Assert.Equal(RaceState.Complete, g.Race._raceState);
        // The player may have won or lost, so the test goes on with whichever panel is open and
        // later expects that same one back.
        var result = g.Ui.raceWinPanel!.ActiveInHierarchy ? g.Ui.raceWinPanel : g.Ui.raceLostPanel!;
        Assert.True(result.ActiveInHierarchy);
        g.Button(result, "b_WatchReplay").Click();
        g.Rt.RunSeconds(0.4f);
        Assert.Equal(RaceState.Replay, g.Race._raceState);
        g.Tap(KeyCode.R);
        Assert.Equal(RaceState.Replay, g.Race._raceState);
        // Escape skips back to the results, and the camera is the player's again
        g.Tap(KeyCode.Escape);
        g.Rt.RunFrames(2);
        Assert.Equal(RaceState.Complete, g.Race._raceState);
        Assert.True(result.ActiveInHierarchy);
        Assert.Equal(Game.Framework.Cameras.CameraMode.Player, g.Rt.Scene.FindFirst<Game.Framework.Cameras.CameraManager>()!.Mode);
    }

    [Fact]
    public void Escape_during_the_way_out_from_the_pause_panel_cannot_freeze_it()
    {
        using var g = new FlowScene();
        g.Tap(KeyCode.P);
        Assert.Equal(RaceState.Paused, g.Race._raceState);
        g.Button(g.Ui.pausePanel!, "b_Home").Click();
        g.Rt.RunSeconds(0.35f); // the press animation
        // leaving a race asks first; yes, then the fade to the menu begins
        if (g.Rt.Scene.FindFirst<Chainring.Engine.UI.ConfirmDialog>() is { IsOpen: true } ask)
        {
            ask.Answer(true);
            g.Rt.RunSeconds(0.35f);
        }
        g.Tap(KeyCode.Escape);
        g.Tap(KeyCode.P);
        // Had either key paused the race, the time scale would be 0 here and the fade would stand
        // still.
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        // Stops as soon as the scene changes. The limit of 150 frames turns a stuck fade into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 150 && g.Rt.Scene.Name == TrackScene.Name; i++) g.Rt.RunFrames(1);
        Assert.Equal(MenuScene.Name, g.Rt.Scene.Name);
    }

    [Fact]
    public void The_coin_revive_button_short_of_coins_says_so_and_a_late_video_after_the_finish_changes_nothing()
    {
        // One coin short of the price of 1000, the nearest amount that must still be refused.
        using var g = new FlowScene(coins: 999);
        g.Race.RevivePopUp();
        g.Rt.RunFrames(2);
        g.Button(g.Ui.RevivePanel!, "spendCoinBtn").Click();
        Assert.Equal(RaceState.Revive, g.Race._raceState);
        Assert.Equal(Tx.En(RaceManager.NotEnoughCoinsKey), g.Race.raceInfo);
        Assert.Equal(999, g.Coins);
        g.Race.DeclineRevive();
        g.Rt.RunSeconds(1.3f);
        Assert.Equal(RaceState.Complete, g.Race._raceState);
        // the host's revive video arriving now must not put the race back to racing
        GameManager.instance!.CallWatchVideoToResume();
        Assert.Equal(RaceState.Complete, g.Race._raceState);
    }

    [Fact]
    public void Double_coins_pays_the_finish_reward_once_however_often_it_is_pressed_and_unlock_all_is_not_shown()
    {
        using var g = new FlowScene(coins: 0);
        g.Rt.RunSeconds(1f);
        g.Finish();
        int paid = g.Race.rewardPaid;
        Assert.True(paid > 0);
        var result = g.Ui.raceWinPanel!.ActiveInHierarchy ? g.Ui.raceWinPanel : g.Ui.raceLostPanel!;
        // The button exists in the panel but is switched off; were it missing, the lookup would
        // throw.
        Assert.False(g.Button(result, "b_UnlockAllCar").Node.ActiveSelf);
        for (int i = 0; i < 3; i++)
        {
            g.Button(result, "b_WatchVideoDouble").Click();
            g.Rt.RunSeconds(0.5f);
            // the host reports the video watched each time
            GameManager.instance!.WatchVideoUnlockCoins();
        }
        // The finish paid once and the doubling adds the same amount once. If all three reports
        // paid, the total would be four times the reward.
        Assert.Equal(2 * paid, g.Coins);
        // One match exactly: the second and third press must not ask the host for another video.
        Assert.Single(g.Host.Calls, HostCalls.DoubleRewardVideo);
    }

    [Theory]
    // the race, the drift points its player banked, and whether the finish pays (so DOUBLE COINS is offered)
    [InlineData(RaceType.Drift, 0f, false)]      // a drift run without points pays nothing
    [InlineData(RaceType.Drift, 1500f, true)]
    [InlineData(RaceType.Circuit, 0f, true)]
    public void Double_coins_is_offered_only_while_there_is_a_reward_to_double(RaceType type, float driftPoints, bool pays)
    {
        using var g = new FlowScene(type, coins: 0, opponents: 0);
        g.Rt.RunSeconds(1f);
        // Points are set before the finish because the reward is worked out from them there. The
        // pattern skips a player without a drift controller.
        if (g.Race.player!.Node.GetComponent<DriftPointController>() is { } drift) drift.totalDriftPoints = driftPoints;
        g.Finish();
        g.Rt.RunFrames(2);
        Assert.Equal(pays, g.Race.rewardPaid > 0);
        var result = g.Ui.raceWinPanel!.ActiveInHierarchy ? g.Ui.raceWinPanel : g.Ui.raceLostPanel!;
        var button = g.Button(result, "b_WatchVideoDouble");
        Assert.Equal(pays, button.Node.ActiveInHierarchy);
        // With nothing paid the button is hidden and there is nothing to double, so this case ends
        // here.
        if (!pays) return;
        button.Click();
        g.Rt.RunSeconds(0.5f);
        GameManager.instance!.WatchVideoUnlockCoins();
        g.Rt.RunFrames(2);
        // doubled once: nothing left to offer
        Assert.False(button.Node.ActiveInHierarchy);
    }
}
