using Chainring.Engine.Core;
using Chainring.Game.Bicycle;
using Chainring.Game.Race.Hud;

namespace Chainring.Game.Shell;

/// <summary>
/// The game-wide manager: made once, it survives every scene load. It carries the flags with which a race tells
/// the menu where to come back to, routes the menu when the menu scene has loaded, and applies the rewards of
/// rewarded videos and coin spending. The host calls it back by the object name "GameManager".
/// </summary>
public sealed class GameManager : Component, IHostCallbackReceiver
{
    public const string NodeName = HostCallbacks.GameManager;
    public const int ResumePrice = 1000;

    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static GameManager? instance => CurrentGame.Get<GameManager>();

    public bool backToLevelSelect, nextLevel, homeScene, tutorialDone;
    /// <summary>Coins the next coin-video callback pays.</summary>
    public int Coins;
    /// <summary>Free respawns per race (set per instance) and those left in this race.</summary>
    public int restartcountvalue = 2;
    public int restartCount;
    /// <summary>Skips the first-frame menu reset.</summary>
    public bool isTest;
    /// <summary>The player's bicycle in the current track scene.</summary>
    public Bicycle_Code? PlayerBike;
    /// <summary>Balance last read by the coin resume.</summary>
    public int currency;
    /// <summary>The build index of the menu scene, the only scene the routing answers to.</summary>
    public int menuBuildIndex = MenuNames.MenuBuildIndex;

    private bool _duplicate;

    public bool BackToLevelSelect { get => backToLevelSelect; set => backToLevelSelect = value; }
    public bool NextLevel { get => nextLevel; set => nextLevel = value; }
    public bool HomeScene { get => homeScene; set => homeScene = value; }
    public bool TutorialDone { get => tutorialDone; set => tutorialDone = value; }

    /// <summary>The game manager of the scene's game, made (on a node of its own) when there is none yet.</summary>
    public static GameManager Ensure(Scene s) =>
        s.Runtime.Services.Get<GameManager>() is { Node.Destroyed: false } live ? live : s.CreateNode(NodeName).AddComponent<GameManager>();

    protected override void OnCreate()
    {
        restartCount = restartcountvalue;
        if (Runtime.Services.Get<GameManager>() is { Node.Destroyed: false } other && other != this)
        {
            _duplicate = true;
            Scene.Destroy(Node);
            return;
        }
        Runtime.Services.Set(this);
        Node.SurvivesLoad = true;
    }

    protected override void OnEnable()
    {
        if (!_duplicate) Runtime.SceneLoaded += OnLevelFinishedLoading;
    }

    protected override void OnDisable() => Runtime.SceneLoaded -= OnLevelFinishedLoading;

    protected override void OnDestroy()
    {
        Runtime.SceneLoaded -= OnLevelFinishedLoading;
        if (Runtime.Services.Get<GameManager>() == this) Runtime.Services.Remove<GameManager>();
    }

    protected override void OnStart()
    {
        if (!isTest) Menu?.SetMenuState(MenuRoute.Main);
    }

    private IGameMenu? Menu => Runtime.Services.Get<IGameMenu>();
    private Wallet Account => Wallet.For(Runtime);

    public void ResetBools() => backToLevelSelect = nextLevel = homeScene = tutorialDone = false;

    /// <summary>Routes the menu after its scene has loaded (before its first frame); other scenes are left alone.</summary>
    public void OnLevelFinishedLoading(Scene scene)
    {
        if (scene.BuildIndex != menuBuildIndex) return;
        Log.Info("Loadingmenu");
        var menu = Menu;
        if (menu == null) return;
        if (backToLevelSelect) menu.SetMenuState(MenuRoute.TrackSelect);
        else if (nextLevel)
        {
            int current = GameStore.For(Runtime).GetInt(PrefKeys.CurrentTrack, 0);
            menu.trackIndex = current;
            menu.SetMenuState(current < menu.TrackCount - 1 ? MenuRoute.VehicleSelect : MenuRoute.TrackSelect);
        }
        else if (homeScene) menu.SetMenuState(MenuRoute.Main);
        else if (tutorialDone)
        {
            menu.trackIndex = 0;
            menu.Play();
        }
    }

    public void ShowVideoForCoins(int coins) => Coins = coins;

    // ---- host callbacks ----
    public bool OnHostCallback(string method, string? argument)
    {
        switch (method)
        {
            case HostCallbacks.WatchVideoUnlockCoins: WatchVideoUnlockCoins(); return true;
            case HostCallbacks.CallWatchVideoToUnlockCycles: CallWatchVideoToUnlockCycles(); return true;
            case HostCallbacks.CallWatchVideoToResume: CallWatchVideoToResume(); return true;
            default: return false;
        }
    }

    public void WatchVideoUnlockCoins()
    {
        Log.Info("Watch video Coins");
        // the race's double reward is the race's to pay, once
        if (RaceFlow.For(Runtime) is { } flow && flow.DoubleRewardWatched()) return;
        Account.Add(Coins);
        // each video pays what it was asked for, once
        Coins = 0;
        Menu?.RefreshDisplay();
    }

    public void CallWatchVideoToUnlockCycles() => WatchVideoUnlockVehicle();
    public void CallWatchVideoToResume() => WatchVideoResume();
    public void ShowVideoForResume() => WatchVideoResume();

    /// <summary>Back to racing with the bicycle reset at its last checkpoint; nothing outside a race.</summary>
    /// <remarks>The race grants it only while its revive prompt is up: a late callback changes nothing.</remarks>
    public void WatchVideoResume() => RaceFlow.For(Runtime)?.ReviveVideoWatched();

    /// <summary>Pays <see cref="ResumePrice"/> from the stored balance and resumes (the race's revive prompt); short of it, the race says so.</summary>
    public void SpendCoinsToResume()
    {
        Log.Info("Current Coins");
        currency = GameStore.For(Runtime).GetInt(PrefKeys.Currency, currency);
        RaceFlow.For(Runtime)?.ReviveWithCoins();
        currency = GameStore.For(Runtime).GetInt(PrefKeys.Currency, currency);
    }

    /// <summary>One video toward the vehicle the menu shows: vehicle i unlocks on its (2i + 1)-th video.</summary>
    public void WatchVideoUnlockVehicle()
    {
        Log.Info("Watch video Vehicle");
        var menu = Menu;
        if (menu?.ShownVehicle is not { } name) return;
        var account = Account;
        int left = account.VideoCount(name, menu.vehicleIndex);
        if (left - 1 <= 0)
        {
            account.Unlock(name);
            menu.CheckForUnlockedVehiclesAndTracks();
        }
        else
        {
            account.Store.SetInt(PrefKeys.VideoCount(name), left - 1);
            account.Store.SaveNow();
        }
        menu.RefreshDisplay();
    }

    public void UnlockAllCycles()
    {
        Log.Info("Unlock all cycles");
        var menu = Menu;
        if (menu == null) return;
        using var save = Runtime.Services.Get<Engine.Storage.PreferenceStore>()?.Batch();
        var account = Account;
        foreach (var v in menu.VehicleNames) account.Unlock(v);
    }

    public void UnlockAllTracks()
    {
        Log.Info("Unlock all tracks");
        var menu = Menu;
        if (menu == null) return;
        using (Runtime.Services.Get<Engine.Storage.PreferenceStore>()?.Batch())
            foreach (var t in menu.TrackNames) Account.Unlock(t);
        menu.CheckForUnlockedVehiclesAndTracks();
    }

    public void UnlockAll()
    {
        Log.Info("Unlock all");
        UnlockAllCycles();
        UnlockAllTracks();
    }

    // no unlock-all purchase, upgrade video, sign-in, achievements or leaderboard on the desktop: the race panels
    // hide their unlock-all button, and nothing else asks for these
}
