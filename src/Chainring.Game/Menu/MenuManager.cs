using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Menu;

/// <summary>
/// The menu scene's owner: the current screen and the moves between screens, the back key, the shared header
/// (balance, title, price, lock), the selection (bicycle and track), the boxes over every screen (notice, quit,
/// privacy) and the opening fade. Each screen is a component of its own (<see cref="Showroom"/>,
/// <see cref="TrackScreen"/>, <see cref="PaintShop"/>, <see cref="Purchase"/>, <see cref="SettingsScreen"/>,
/// <see cref="Promotions"/>, <see cref="RaceStart"/>) that this owner adds to its node and routes to.
/// The host calls it back by the object name "MenuManager".
/// </summary>
public sealed class MenuManager : Component, IGameMenu, IHostCallbackReceiver
{
    public const string NodeName = HostCallbacks.MenuManager;
    public const string VehicleSelectTitleKey = "menu.title.vehicle";
    public const string TrackSelectTitleKey = "menu.title.track";
    public const string CustomizeTitleKey = "menu.title.customize";
    public const string SettingsTitleKey = "menu.title.settings";
    public const string ProfileTitleKey = "menu.title.profile";
    public const int DebugCoins = 10000;
    public const int CoinCallbackCoins = 10000;
    /// <summary>How long a notice stays on screen, seconds.</summary>
    public const float NoticeSeconds = 3f;
    public const string FadeTweenId = "Fade";

    /// <summary>The live menu of the current game.</summary>
    public static MenuManager? instance => CurrentGame.Get<MenuManager>();

    // the screens, made with the menu and filled by its builder
    public readonly ShowroomScreen Showroom = new();
    public readonly TrackScreen TrackScreen = new();
    public readonly PaintShop PaintShop = new();
    public readonly PurchasePrompt Purchase = new();
    public readonly SettingsScreen SettingsScreen = new();
    public readonly Promotions Promotions = new();
    public readonly RaceStart RaceStart = new();
    public readonly QuitBox Quit = new();
    public readonly MenuNotice Notice = new();
    public readonly MenuHeader Header = new();
    public readonly MenuFade Fade = new();
    public readonly MenuFocus Focus = new();

    public State state = State.Main;
    public State previousState = State.Main;
    public Node? mainPanel, vehicleSelectPanel, trackSelectPanel, customizePanel, settingsPanel, loadingPanel, storePanel;
    /// <summary>The profile screen (races, wins, medals per track, lap charts).</summary>
    public Node? profilePanel;
    /// <summary>The privacy notice.</summary>
    public Node? PolicyPanel;
    /// <summary>The privacy notice's button: it holds the focus while the notice is up.</summary>
    public Button? policyOk;
    public UIMagnifyScroller? carousel;
    public CreateLevelButtons? levelButtons;
    /// <summary>The level carousel's pictures and lock signs, one per track (the carousel's buttons fill them).</summary>
    public List<Image> levelImages = new();
    public List<Node> lockedObject = new();
    public Button? firstMainButton;
    /// <summary>The main screen's last button: down from it goes to the quick-race button at the strip's centre.</summary>
    public Button? quitButton;

    // the selection every screen shares
    public List<MenuVehicle> menuVehicles = new();
    public List<MenuTrack> menuTracks = new();
    internal int vehicleIndex, prevVehicleIndex, trackIndex;

    [NoClone] private PreferenceStore? _store;
    [NoClone] private Wallet? _coins;
    [NoClone] private SoundManager? _sound;

    public int VehicleIndex { get => vehicleIndex; set => vehicleIndex = value; }
    public int TrackIndex { get => trackIndex; set => trackIndex = value; }
    /// <summary>The last notice shown (tests and the career run read it).</summary>
    public string LastNotice => Notice.Last;
    public bool QuitAsked => Quit.IsOpen;

    /// <summary>This game's store, found at the menu's creation.</summary>
    public PreferenceStore Store => _store ??= GameStore.For(Runtime);
    /// <summary>This game's coins, kept in <see cref="Store"/>.</summary>
    public Wallet Coins => _coins ??= Wallet.For(Runtime);
    public GameSettings GameSettings => GameSettings.For(Runtime);
    /// <summary>The game manager of this game (it hands the race's outcome back to the menu).</summary>
    internal GameManager? Game => Runtime.Services.Get<GameManager>();

    private IEnumerable<MenuScreen> Screens()
    {
        yield return Showroom;
        yield return TrackScreen;
        yield return PaintShop;
        yield return Purchase;
        yield return SettingsScreen;
        yield return Promotions;
        yield return RaceStart;
        yield return Quit;
        yield return Notice;
        yield return Header;
        yield return Fade;
        yield return Focus;
    }

    // ---- lifecycle ----
    protected override void OnCreate()
    {
        _store = GameStore.For(Runtime);
        _coins = Wallet.For(Runtime);
        foreach (var screen in Screens())
        {
            screen.Attach(this);
            Node.AddComponent(screen);
        }
        if (PolicyPanel != null) PolicyPanel.SetActive(Store.GetInt(PrefKeys.Policy, 0) != 1);
        else Log.Error("The menu has no privacy notice panel.");
        Runtime.Services.Set(this);
        Runtime.Services.Set<IGameMenu>(this);
        if (settingsPanel != null) SettingsScreen.Build(settingsPanel);
        if (mainPanel != null) Promotions.Build(mainPanel);
        TrackScreen.WatchLanguage(true);

        Coins.Load();
        if (Store.HasKey(PrefKeys.SelectedVehicle)) vehicleIndex = StoredIndex(PrefKeys.SelectedVehicle, menuVehicles.Count, "bicycle");
        if (Store.HasKey(PrefKeys.CurrentTrack)) trackIndex = StoredIndex(PrefKeys.CurrentTrack, menuTracks.Count, "track");
        prevVehicleIndex = vehicleIndex;
        SettingsScreen.ApplyStored();
        Showroom.CheckForUnlockedVehiclesAndTracks();
        PaintShop.LoadCustomizations();
        Log.Info(ProgressLine());
    }

    /// <summary>What the player owns, as the menu found it in the store (one line in the log at each menu start).</summary>
    public string ProgressLine()
    {
        var sb = new System.Text.StringBuilder("Menu: ");
        sb.Append(Coins.Coins.ToString(CultureInfo.InvariantCulture)).Append(" coins; bicycles");
        foreach (var v in menuVehicles) if (v.unlocked) sb.Append(' ').Append(v.name).Append(PaintShop.PaintOf(v.name));
        sb.Append("; tracks");
        foreach (var t in menuTracks)
            if (t.unlocked) sb.Append(' ').Append(t.name).Append(" (").Append(Store.GetString(PrefKeys.BestTime(t.bestTimeName), PrefKeys.NoBestTime)).Append(')');
        return sb.ToString();
    }

    protected override void OnDestroy()
    {
        TrackScreen.WatchLanguage(false);
        if (Runtime.Services.Get<IGameMenu>() == this) Runtime.Services.Remove<IGameMenu>();
        if (Runtime.Services.Get<MenuManager>() == this) Runtime.Services.Remove<MenuManager>();
    }

    /// <summary>A stored list index, or 0 with a notice when it names no entry (the stored value is mended).</summary>
    private int StoredIndex(string key, int count, string what)
    {
        if (PrefIndex.Names(Store, key, count, out int stored)) return stored;
        ShowNotice(TxFormat("menu.notice.badindex", Tx("menu.word." + what), (stored + 1).ToString(CultureInfo.InvariantCulture)));
        Log.Warning($"Menu: the stored \"{key}\" = {stored} names no {what} (0 to {count - 1}); using 0.");
        if (count > 0) Store.SetInt(key, 0);
        return 0;
    }

    protected override void OnStart()
    {
        _sound = Runtime.Services.Get<SoundManager>();
        Showroom.CycleVehicles();
        UpdateUI();
        // the notice is answered first: Enter must press its button, not hunt for one
        FocusFirst();
        Fade.Opening();
        SettingsScreen.AttachListeners();
        PaintShop.ClearSelection();
        Showroom.RememberAutoRotate();
    }

    protected override void OnFrame()
    {
        var input = Input;
        // the privacy notice is answered first, and open options close before the screen under them
        bool optionsOpen = SettingsScreen.MoreOptionsOpen;
        bool over = PolicyPanel is { ActiveSelf: true } || optionsOpen;
        // Q pressed to bind it in the options is not the coin key
        if (input.GetKeyDown(KeyCode.Q) && !SettingsScreen.IsTypingName && !optionsOpen) Coins.Add(DebugCoins);
        if ((input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) && !over) Back();
        BrowseKeys(input);
        Showroom.RotateVehicle();
        Showroom.LerpStats();
        UpdateUI();
        SettingsScreen.Refresh();
        Focus.Keep();
        if (state == State.Main) Focus.AimDownAtCarousel();
        Notice.Tick(Time.UnscaledDeltaTime);
    }

    /// <summary>Shows one line for a few seconds and logs it.</summary>
    public void ShowNotice(string text) => Notice.Show(text);

    // ---- the screen ----
    public void UpdateUI()
    {
        Header.Refresh();
        Show(Showroom.vehicleStats, state is State.VehicleSelect or State.Customize);

        Show(mainPanel, state == State.Main);
        Show(vehicleSelectPanel, state == State.VehicleSelect);
        Show(trackSelectPanel, state == State.TrackSelect);
        if (state == State.Customize) Show(customizePanel, true);
        Show(settingsPanel, state == State.Settings);
        Show(loadingPanel, state == State.Loading);
        Show(storePanel, state == State.Store);
        Show(profilePanel, state == State.Profile);
        switch (state)
        {
            case State.VehicleSelect:
                Showroom.UpdateScreen();
                break;
            case State.TrackSelect:
                TrackScreen.UpdateScreen();
                break;
            case State.Customize:
                PaintShop.UpdateScreen();
                break;
        }
        if (state != State.Customize) Show(customizePanel, false);
    }

    public static void Show(Node? n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    internal void SetState(State s)
    {
        state = s;
        UpdateUI();
        FocusFirst();
    }

    /// <summary>The keyboard focus on the first button of the screen now shown (or of the box over it).</summary>
    internal void FocusFirst() => Focus.First();

    /// <summary>Left and right browse the bicycles or the tracks; the boxes over the screens keep them.</summary>
    private void BrowseKeys(InputState input)
    {
        // left and right inside a box move between its answers, not the bicycles under it
        if (QuitAsked || Purchase.IsOpen) return;
        if (state is State.VehicleSelect or State.TrackSelect && !TrackScreen.IsStepperFocused())
        {
            if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.DpadLeft)) PreviousArrow();
            else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.DpadRight)) NextArrow();
        }
        Showroom.TurnKeys(input);
    }

    // ---- moving between screens ----
    public void Back()
    {
        if (QuitAsked)
        {
            Quit.Cancel();
            return;
        }
        if (Purchase.IsOpen)
        {
            ClosePrompt();
            return;
        }
        HostBridge.Call(HostCalls.ShowVIVO);
        ButtonSFX();
        switch (state)
        {
            case State.Main:
                Quit.Ask();
                break;
            case State.VehicleSelect:
                vehicleIndex = StoredVehicle();
                Showroom.CycleVehicles();
                SetState(State.Main);
                break;
            case State.TrackSelect:
                SetState(State.VehicleSelect);
                break;
            case State.Customize:
                PaintShop.RevertCustomizationChanges();
                SetState(State.VehicleSelect);
                break;
            case State.Settings:
            case State.Store:
                SetState(previousState);
                break;
            case State.Profile:
                SetState(State.Main);
                break;
            case State.Loading:
                break;
        }
    }

    /// <summary>The chosen bicycle's index as stored (0 when it names none).</summary>
    internal int StoredVehicle()
    {
        int v = Store.GetInt(PrefKeys.SelectedVehicle, 0);
        return v >= 0 && v < menuVehicles.Count ? v : 0;
    }

    public void VehicleSelect()
    {
        HostBridge.Call(HostCalls.ShowVIVO);
        ButtonSFX();
        SetState(State.VehicleSelect);
    }

    public void TrackSelect()
    {
        ButtonSFX();
        SetState(State.TrackSelect);
    }

    public void Customize()
    {
        ButtonSFX();
        state = State.Customize;
        PaintShop.CheckForUnlockedCustomizations();
        UpdateUI();
        FocusFirst();
    }

    public void Settings()
    {
        ButtonSFX();
        if (state == State.Settings)
        {
            SetState(previousState);
            return;
        }
        if (state != State.Store) previousState = state;
        SetState(State.Settings);
    }

    /// <summary>The main screen's PROFILE button.</summary>
    public void Profile()
    {
        ButtonSFX();
        SetState(State.Profile);
    }

    public void OpenStore() => ButtonSFX();
    public void AddDesktop() { }

    public void YsPolicy()
    {
        Store.SetInt(PrefKeys.Policy, 1);
        GameStore.SaveNow(Store);
    }

    public void ShowVIVO() => HostBridge.Call(HostCalls.ShowVIVO);
    public void AddCoin() => HostBridge.Call(HostCalls.CoinVideo);

    public void ButtonSFX() => Sound?.PlaySound(SoundManager.Button, flat: true);
    public void CarSelectionSFX() => Sound?.PlaySound(SoundManager.CarSelection, flat: true);
    private SoundManager? Sound => _sound ??= Runtime.Services.Get<SoundManager>();

    public bool OnHostCallback(string method, string? argument)
    {
        if (method != HostCallbacks.Coin_CallBack) return false;
        Coins.Add(CoinCallbackCoins);
        UpdateUI();
        return true;
    }

    // ---- what every screen routes through ----
    /// <summary>Next on the bicycle or the track screen.</summary>
    public void NextArrow() => Step(+1);
    public void PreviousArrow() => Step(-1);

    private void Step(int by)
    {
        if (state == State.VehicleSelect) Showroom.Step(by);
        if (state == State.TrackSelect) TrackScreen.Step(by);
        FocusFirst();
    }

    /// <summary>Opens the purchase question for the shown bicycle, track or paint; nothing is spent until YES.</summary>
    public void Buy()
    {
        ButtonSFX();
        switch (state)
        {
            case State.VehicleSelect: Purchase.AskForVehicle(); break;
            case State.TrackSelect: Purchase.AskForTrack(); break;
            case State.Customize: PaintShop.BuyCustomization(); break;
        }
    }

    /// <summary>YES to the purchase question (only while it is asked).</summary>
    public void AcceptPrompt() => Purchase.AcceptPrompt();

    /// <summary>NO (or back) to the purchase box.</summary>
    public void ClosePrompt() => Purchase.ClosePrompt();

    public void ChooseVehicle() => Showroom.ChooseVehicle();
    public int LastUnlockedTrack() => TrackScreen.LastUnlockedTrack();
    public void CheckForUnlockedVehiclesAndTracks() => Showroom.CheckForUnlockedVehiclesAndTracks();
    public void Play() => RaceStart.Play();

    // ---- texts ----
    internal TextTable Texts => GameTexts.For(Runtime);
    internal string Tx(string key) => Texts.Get(key);
    internal string TxFormat(string key, params string[] args) => Texts.Template(key).Format(args);

    // ---- what the game manager asks of the menu ----
    public void SetMenuState(MenuRoute route)
    {
        var s = route switch
        {
            MenuRoute.TrackSelect => State.TrackSelect,
            MenuRoute.VehicleSelect => State.VehicleSelect,
            _ => State.Main,
        };
        // the game manager routes before the first frame; the screen follows at once
        trackIndex = Math.Clamp(trackIndex, 0, Math.Max(0, menuTracks.Count - 1));
        // "next" after a race: the track after the one raced waits on the track screen
        if (route == MenuRoute.VehicleSelect && Game is { nextLevel: true } && trackIndex < menuTracks.Count - 1) trackIndex++;
        SetState(s);
    }

    int IGameMenu.trackIndex { get => trackIndex; set => trackIndex = Math.Clamp(value, 0, Math.Max(0, menuTracks.Count - 1)); }
    int IGameMenu.vehicleIndex => vehicleIndex;
    public int TrackCount => menuTracks.Count;
    public void RefreshDisplay() => UpdateUI();
    public string? ShownVehicle => vehicleIndex >= 0 && vehicleIndex < menuVehicles.Count ? menuVehicles[vehicleIndex].name : null;
    public IReadOnlyList<string> VehicleNames => _vehicleNames ??= menuVehicles.ConvertAll(v => v.name);
    public IReadOnlyList<string> TrackNames => _trackNames ??= menuTracks.ConvertAll(t => t.name);
    private List<string>? _vehicleNames, _trackNames;
}
