using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>The real track scene with its race manager, HUD and panels, from the grid to the menu and back.</summary>
public class RaceFlowEndToEndTests
{
    private static Button ActiveButton(Scene s, string name)
    {
        foreach (var n in s.AllNodes())
            if (n.Name == name && n.ActiveInHierarchy && n.GetComponent<Button>() is { } b) return b;
        throw new InvalidOperationException($"no active button '{name}'");
    }

    private static LevelButton LevelButtonFor(Scene s, int number)
    {
        foreach (var n in s.AllNodes())
            if (n.GetComponent<LevelButton>() is { } b && b.LevelNumber == number && n.Name != "LevelTemplate") return b;
        throw new InvalidOperationException($"no level button {number}");
    }

    [Fact]
    public void Pause_revive_finish_home_and_the_next_race_from_the_menu()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = new TempStore(rt);
        var host = new RecordingHost();
        HostBridge.Install(rt, host);
        var keys = new ScriptedInput();
        rt.AddInputSource(keys);
        store.Store.SetInt(PrefKeys.TutorialDone, 1);
        // the scene as the window builds it: nothing plays the race back unless asked
        GameHost.RegisterScenes(rt, new TrackSceneOptions());
        rt.LoadSceneNow(TrackScene.Name);
        rt.RunSeconds(4.5f); // grid, countdown, GO
        var race = RaceManager.instance!;
        Assert.Equal(RaceState.Racing, race._raceState);

        void Tap(KeyCode k) { keys.Hold(k, true); rt.RunFrames(1); keys.Hold(k, false); rt.RunFrames(1); }

        // Escape pauses with the host's pause screen; Escape again presses resume
        host.Calls.Clear();
        Tap(KeyCode.Escape);
        Assert.Equal(RaceState.Paused, race._raceState);
        Assert.Equal(0f, rt.Time.TimeScale);
        Assert.True(RaceUI.For(rt)!.pausePanel!.ActiveSelf);
        Tap(KeyCode.Escape);
        rt.RunSeconds(0.4f);
        Assert.Equal(RaceState.Racing, race._raceState);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(new[] { HostCalls.ShowPause, HostCalls.ShowPause }, host.Calls);

        // a crash's revive prompt: short of coins nothing happens, with them it costs 1000
        race.RevivePopUp();
        rt.RunFrames(2);
        var ui = RaceUI.For(rt)!;
        Assert.True(ui.RevivePanel!.ActiveSelf);
        store.Store.SetInt(PrefKeys.Currency, 900);
        ActiveButton(rt.Scene, "spendCoinBtn").Click();
        Assert.Equal(RaceState.Revive, race._raceState);
        store.Store.SetInt(PrefKeys.Currency, 1500);
        ActiveButton(rt.Scene, "spendCoinBtn").Click();
        Assert.Equal(RaceState.Racing, race._raceState);
        Assert.Equal(500, store.Store.GetInt(PrefKeys.Currency, 0));

        // the finish: three seconds later the result panel by the player's rank, the host's screen once
        host.Calls.Clear();
        race.EndRace(race.player!.rank);
        rt.RunSeconds(3.2f);
        Assert.Equal(RaceState.Complete, race._raceState);
        bool win = race.player.rank <= 3;
        Assert.True((win ? ui.raceWinPanel : ui.raceLostPanel)!.ActiveSelf);
        Assert.Equal(new[] { HostCalls.ShowWinLose }, host.Calls);
        // the results stay: no replay takes the screen from them
        rt.RunSeconds(6f);
        Assert.Equal(RaceState.Complete, race._raceState);
        Assert.False(race.replayPending);
        Assert.True((win ? ui.raceWinPanel : ui.raceLostPanel)!.ActiveSelf);

        // home: the menu scene, routed to its main screen; a track button races that track
        ActiveButton(rt.Scene, "b_Home").Click();
        rt.RunSeconds(1.6f);
        Assert.Equal(MenuScene.Name, rt.Scene.Name);
        Assert.True(GameManager.instance!.homeScene);
        var menu = rt.Scene.FindFirst<MenuManager>()!;
        Assert.Equal(State.Main, menu.state);
        // the second track bought, then raced from the carousel: the track loads in the background
        PlayerData.AddCurrency(menu.menuTracks[1].price);
        menu.TrackSelect();
        menu.NextArrow();
        menu.Buy();
        menu.AcceptPrompt();
        Assert.True(menu.menuTracks[1].unlocked);
        LevelButtonFor(rt.Scene, 2).StartSelectedLevel();
        Assert.Equal(State.Loading, menu.state);
        for (int i = 0; i < 40 && rt.Scene.Name != TrackScene.Name; i++) rt.RunFrames(1);
        Assert.Equal(TrackScene.Name, rt.Scene.Name);
        Assert.Equal(1, store.Store.GetInt(PrefKeys.CurrentTrack, 0));
        Assert.False(GameManager.instance!.homeScene);
        rt.Dispose();
    }
}
