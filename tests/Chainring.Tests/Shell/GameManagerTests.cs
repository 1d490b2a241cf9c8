/*
 * Checks the GameManager that outlives scene loads, sends the menu to the right page and handles
 * rewarded-video callbacks. Rig builds a runtime with a track scene and a menu scene, one manager
 * and a FakeMenu registered as the IGameMenu service. Tests then set flags and load a scene, or
 * raise a host callback, and read what the fake menu and the store recorded.
 */
using Chainring.Engine.Core;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

public class GameManagerTests
{
    private sealed class FakeMenu : IGameMenu
    {
        public MenuRoute? route;
        public bool played;
        public int refreshed, rechecked;
        /// <summary>
        /// Starts at -1, which is no valid track, so a test can tell "never set" from track 0.
        /// </summary>
        public int trackIndex { get; set; } = -1;
        public int TrackCount { get; set; } = 3;
        public string? ShownVehicle { get; set; }
        public int vehicleIndex { get; set; }
        public IReadOnlyList<string> VehicleNames => new[] { "A", "B" };
        public IReadOnlyList<string> TrackNames => new[] { "T1", "T2" };
        public void SetMenuState(MenuRoute r) => route = r;
        public void Play() => played = true;
        public void RefreshDisplay() => refreshed++;
        public void CheckForUnlockedVehiclesAndTracks() => rechecked++;
    }

    private static (TempStore, GameManager, FakeMenu) Rig()
    {
        var store = new TempStore();
        var rt = store.Runtime;
        rt.RegisterScene("Levels", _ => { });
        rt.RegisterScene(MenuNames.MenuScene, _ => { });
        rt.LoadSceneNow("Levels");
        var gm = GameManager.Ensure(rt.Scene);
        gm.isTest = true;
        var menu = new FakeMenu();
        // Must be registered before a test loads the menu scene, since that load is when the
        // manager routes the menu.
        rt.Services.Set<IGameMenu>(menu);
        return (store, gm, menu);
    }

    /// <summary>
    /// The rows fix the priority: backToLevelSelect beats nextLevel, which beats homeScene, which
    /// beats tutorialDone. With three tracks, nextLevel opens VehicleSelect from track 1 but
    /// TrackSelect from track 2, the last. tutorialDone sets no route; it selects track 0 and plays
    /// at once. A track of -1 means the menu's index was left alone.
    /// </summary>
    [Theory]
    [InlineData("backToLevelSelect nextLevel", 0, "TrackSelect", -1, false)]
    [InlineData("nextLevel homeScene", 1, "VehicleSelect", 1, false)]
    [InlineData("nextLevel", 2, "TrackSelect", 2, false)]
    [InlineData("homeScene tutorialDone", 0, "Main", -1, false)]
    [InlineData("tutorialDone", 2, "", 0, true)]
    [InlineData("", 0, "", -1, false)]
    public void The_menu_is_routed_by_the_first_flag_set(string flags, int currentTrack, string route, int track, bool plays)
    {
        var (store, gm, menu) = Rig();
        using var _ = store;
        store.Store.SetInt(PrefKeys.CurrentTrack, currentTrack);
        // Matching by substring works because no flag name contains another.
        gm.backToLevelSelect = flags.Contains("backToLevelSelect");
        gm.nextLevel = flags.Contains("nextLevel");
        gm.homeScene = flags.Contains("homeScene");
        gm.tutorialDone = flags.Contains("tutorialDone");
        store.Runtime.LoadSceneNow(MenuNames.MenuScene);
        Assert.Equal(route, menu.route?.ToString() ?? "");
        Assert.Equal(track, menu.trackIndex);
        Assert.Equal(plays, menu.played);
        // it survived the load, and the flags stay until the next reset
        Assert.Same(gm, GameManager.instance);
        Assert.False(gm.Node.Destroyed);
        Assert.Equal(flags.Contains("nextLevel"), gm.nextLevel);
    }

    [Fact]
    public void A_track_scene_load_does_not_route_the_menu_and_a_second_manager_goes()
    {
        var (store, gm, menu) = Rig();
        using var _ = store;
        gm.homeScene = true;
        store.Runtime.LoadSceneNow("Levels");
        Assert.Null(menu.route);
        var second = store.Runtime.Scene.CreateNode(GameManager.NodeName).AddComponent<GameManager>();
        // The duplicate removes its own node within a frame, and the first manager stays the
        // instance.
        store.Runtime.RunFrames(1);
        Assert.True(second.Node.Destroyed);
        Assert.Same(gm, GameManager.instance);
    }

    /// <summary>
    /// The vehicle at index 0 needs 1 video and the one at index 2 needs 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 5)]
    public void Vehicle_i_unlocks_on_its_2i_plus_1_th_video(int index, int videos)
    {
        var (store, gm, menu) = Rig();
        using var _ = store;
        // the game manager reaches its own game: no current game needs entering
        var account = Wallet.For(store.Runtime);
        menu.ShownVehicle = "Bike" + index;
        menu.vehicleIndex = index;
        for (int i = 1; i <= videos; i++)
        {
            // Checked before each callback, so an unlock that comes one video early fails.
            Assert.False(account.IsUnlocked(menu.ShownVehicle));
            gm.OnHostCallback(HostCallbacks.CallWatchVideoToUnlockCycles, null);
        }
        Assert.True(account.IsUnlocked(menu.ShownVehicle));
        // The menu is refreshed after every video, but unlocked vehicles are rechecked only once,
        // on the video that unlocks.
        Assert.Equal(1, menu.rechecked);
        Assert.Equal(videos, menu.refreshed);
    }

    [Fact]
    public void The_coin_video_pays_the_pending_coins_through_the_bridge()
    {
        var (store, gm, menu) = Rig();
        using var _ = store;
        store.Store.SetInt(PrefKeys.Currency, 40);
        var bridge = HostBridge.Install(store.Runtime, null);
        // Sets the amount that the callback below pays out: 40 + 300 = 340, so the coins are added
        // exactly once.
        gm.ShowVideoForCoins(300);
        Assert.True(bridge.SendMessage(HostCallbacks.GameManager, HostCallbacks.WatchVideoUnlockCoins));
        Assert.Equal(340, store.Store.GetInt(PrefKeys.Currency, 0));
        Assert.Equal(1, menu.refreshed);
    }
}
