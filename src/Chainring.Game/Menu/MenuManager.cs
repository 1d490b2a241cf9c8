using System.Collections;
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The menu scene's one director: the current screen, its panels and texts, the moves between screens and the
/// back key, the stored progress at start-up, the opening fade and the background load of a track.
/// The host calls it back by the object name "MenuManager".
/// </summary>
public sealed partial class MenuManager : Component, IGameMenu, IHostCallbackReceiver
{
    public const string NodeName = HostCallbacks.MenuManager;
    public const string VehicleSelectTitleKey = "menu.title.vehicle";
    public const string TrackSelectTitleKey = "menu.title.track";
    public const string CustomizeTitleKey = "menu.title.customize";
    public const string SettingsTitleKey = "menu.title.settings";
    public const string LoadingLogLine = "Loading..";
    public const int DebugCoins = 10000;
    public const int CoinCallbackCoins = 10000;
    /// <summary>How long a notice stays on screen, seconds.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>The live menu of the current game.</summary>
    public static MenuManager? instance => CurrentGame.Get<MenuManager>();

    public State state = State.Main;
    public State previousState = State.Main;
    public Node? mainPanel, vehicleSelectPanel, trackSelectPanel, customizePanel, settingsPanel, loadingPanel, storePanel;
    public Node? vehicleStats;
    /// <summary>The privacy notice.</summary>
    public Node? PolicyPanel;
    public Label? playerCurrency, menuState, itemPrice;
    public Image? locked, cart;
    public Button? nextArrow, prevArrow, BackButton;
    public Image? screenFade;
    public float fadeSpeed = 0.5f;
    public bool fadeOnStart = true;
    /// <summary>The loading bar: its fill follows the load.</summary>
    public Image? loadingBar;
    public Label? loadingText;
    public SceneLoadOperation? @async;
    /// <summary>Asks before the application quits (Back on the main screen).</summary>
    public Node? quitPanel;
    public Button? quitYes, quitNo;
    /// <summary>One line for what went wrong or what is missing ("Not enough coins: ...").</summary>
    public Label? notice;
    /// <summary>The box the notice line sits in (shown and hidden with it).</summary>
    public Node? noticeBox;
    public UIMagnifyScroller? carousel;
    public CreateLevelButtons? levelButtons;

    internal int vehicleIndex, prevVehicleIndex, trackIndex;
    private float _noticeLeft;

    public int VehicleIndex { get => vehicleIndex; set => vehicleIndex = value; }
    public int TrackIndex { get => trackIndex; set => trackIndex = value; }
    /// <summary>The last notice shown (tests and the career run read it).</summary>
    public string LastNotice { get; private set; } = "";
    public bool QuitAsked => quitPanel is { ActiveSelf: true };

    // ---- lifecycle ----
    protected override void OnCreate()
    {
        if (PolicyPanel != null) PolicyPanel.SetActive(GameStore.Current.GetInt(PrefKeys.Policy, 0) != 1);
        else Log.Error("The menu has no privacy notice panel.");
        Runtime.Services.Set(this);
        Runtime.Services.Set<IGameMenu>(this);
        if (settingsPanel != null) BuildSettingsScreen(settingsPanel);
        if (mainPanel != null) BuildPromotions(mainPanel);
        WatchLanguage(true);

        PlayerData.LoadCurrency();
        var store = GameStore.Current;
        if (store.HasKey(PrefKeys.SelectedVehicle)) vehicleIndex = CheckedIndex(store.GetInt(PrefKeys.SelectedVehicle, 0), menuVehicles.Count, PrefKeys.SelectedVehicle, "bicycle");
        if (store.HasKey(PrefKeys.CurrentTrack)) trackIndex = CheckedIndex(store.GetInt(PrefKeys.CurrentTrack, 0), menuTracks.Count, PrefKeys.CurrentTrack, "track");
        prevVehicleIndex = vehicleIndex;
        ApplyStoredSettings();
        CheckForUnlockedVehiclesAndTracks();
        LoadCustomizations();
        Log.Info(ProgressLine());
    }

    /// <summary>What the player owns, as the menu found it in the store (one line in the log at each menu start).</summary>
    public string ProgressLine()
    {
        var sb = new System.Text.StringBuilder("Menu: ");
        sb.Append(PlayerData.currency.ToString(CultureInfo.InvariantCulture)).Append(" coins; bicycles");
        foreach (var v in menuVehicles) if (v.unlocked) sb.Append(' ').Append(v.name).Append(PaintOf(v.name));
        sb.Append("; tracks");
        foreach (var t in menuTracks)
            if (t.unlocked) sb.Append(' ').Append(t.name).Append(" (").Append(GameStore.Current.GetString(PrefKeys.BestTime(t.bestTimeName), PrefKeys.NoBestTime)).Append(')');
        return sb.ToString();
    }

    // the applied body colour and rims of a bicycle, by name, when they are not the factory's
    private string PaintOf(string vehicle)
    {
        var store = GameStore.Current;
        int colour = store.GetInt(PrefKeys.CurrentBodyColor(vehicle), 0), rim = store.GetInt(PrefKeys.CurrentRim(vehicle), 0);
        if (colour <= 0 && rim <= 0) return "";
        string c = colour > 0 && colour < bodyColors.Count ? bodyColors[colour].name : "factory";
        string r = rim > 0 && rim < rims.Count ? rims[rim].name : "factory";
        return $" ({c}, {r} rims)";
    }

    protected override void OnDestroy()
    {
        WatchLanguage(false);
        if (Runtime.Services.Get<IGameMenu>() == this) Runtime.Services.Remove<IGameMenu>();
        if (Runtime.Services.Get<MenuManager>() == this) Runtime.Services.Remove<MenuManager>();
    }

    /// <summary>A stored list index, or 0 with a notice when it names no entry (the stored value is mended).</summary>
    private int CheckedIndex(int stored, int count, string key, string what)
    {
        if (stored >= 0 && stored < count) return stored;
        ShowNotice(TxFormat("menu.notice.badindex", Tx("menu.word." + what), (stored + 1).ToString(CultureInfo.InvariantCulture)));
        Log.Warning($"Menu: the stored \"{key}\" = {stored} names no {what} (0 to {count - 1}); using 0.");
        if (count > 0) GameStore.Current.SetInt(key, 0);
        return 0;
    }

    protected override void OnStart()
    {
        CycleVehicles();
        UpdateUI();
        // the notice is answered first: Enter must press its button, not hunt for one
        FocusFirst();
        if (fadeOnStart && screenFade != null) StartSequence(ScreenFadeOut(fadeSpeed));
        AttachSettingsListeners();
        ClearCustomizationSelection();
        _autoRotate = autoRotateVehicles;
    }

    protected override void OnFrame()
    {
        var input = Input;
        // the privacy notice is answered first, and open options close before the screen under them
        bool optionsOpen = moreOptionsShown?.Invoke() == true;
        bool over = PolicyPanel is { ActiveSelf: true } || optionsOpen;
        // Q pressed to bind it in the options is not the coin key
        if (input.GetKeyDown(KeyCode.Q) && !IsTypingName && !optionsOpen) PlayerData.AddCurrency(DebugCoins);
        if ((input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) && !over) Back();
        BrowseKeys(input);
        RotateVehicle();
        LerpStats();
        UpdateUI();
        UpdateSettingsScreen();
        KeepFocus();
        if (state == State.Main) AimDownAtCarousel();
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) Show(noticeBox ?? notice?.Node, false);
        }
    }

    /// <summary>Shows one line for a few seconds and logs it.</summary>
    public void ShowNotice(string text)
    {
        LastNotice = text;
        Log.Info("Menu notice: " + text);
        if (notice == null) return;
        notice.Text = text;
        Show(noticeBox ?? notice.Node, true);
        _noticeLeft = NoticeSeconds;
    }

    // ---- the screen ----
    public void UpdateUI()
    {
        playerCurrency?.Compose().Add(PlayerData.currency, "N0", CultureInfo.InvariantCulture).Commit();
        Show(cart?.Node, state == State.Customize);
        bool browsing = state is State.VehicleSelect or State.TrackSelect;
        PlaceNextArrow();
        Show(nextArrow?.Node, browsing);
        Show(prevArrow?.Node, browsing);
        Show(BackButton?.Node, state != State.Main);
        Show(vehicleStats, state is State.VehicleSelect or State.Customize);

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
            case State.Main:
                itemPrice?.Clear();
                Show(locked?.Node, false);
                // the main screen has its own title; a screen's title would be stale there
                menuState?.Clear();
                break;
            case State.VehicleSelect:
                menuState?.Key = VehicleSelectTitleKey;
                UpdateVehicleScreen();
                break;
            case State.TrackSelect:
                menuState?.Key = TrackSelectTitleKey;
                UpdateTrackScreen();
                break;
            case State.Customize:
                menuState?.Key = CustomizeTitleKey;
                UpdateCustomizeScreen();
                break;
            case State.Settings:
                menuState?.Key = SettingsTitleKey;
                break;
            case State.Profile:
                menuState?.Key = ProfileTitleKey;
                break;
            default:
                menuState?.Clear();
                break;
        }
        if (state != State.Customize) Show(customizePanel, false);
    }

    private System.Numerics.Vector2? _nextArrowHome;

    /// <summary>The bicycle screen's next arrow sits left of its column; the track card is wide, so there it
    /// goes to the window's edge, mirroring the previous arrow.</summary>
    private void PlaceNextArrow()
    {
        if (nextArrow == null || prevArrow == null) return;
        var rect = nextArrow.Rect;
        _nextArrowHome ??= rect.AnchoredPosition;
        var home = _nextArrowHome.Value;
        var at = state == State.TrackSelect ? new System.Numerics.Vector2(-prevArrow.Rect.AnchoredPosition.X, home.Y) : home;
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }

    public static void Show(Node? n, bool on)
    {
        if (n != null && n.ActiveSelf != on) n.SetActive(on);
    }

    private void SetState(State s)
    {
        state = s;
        UpdateUI();
        FocusFirst();
    }

    /// <summary>Puts the keyboard focus on the first button of the screen now shown (or of the box over it).</summary>
    private void FocusFirst()
    {
        Selectable? target = PolicyPanel is { ActiveSelf: true } ? policyOk
            : QuitAsked ? quitNo
            : promptPanel is { ActiveSelf: true } ? (cancel is { } c && c.Node.ActiveInHierarchy ? c : accept)
            : state switch
        {
            State.Main => firstMainButton,
            State.VehicleSelect => IsShownVehicleUnlocked ? selectVehicleButton : buyVehicleButton,
            State.TrackSelect => menuTracks.Count > 0 && menuTracks[trackIndex].unlocked ? raceButton : buyTrackButton,
            State.Customize => firstCustomizeButton,
            State.Settings => firstSettingsButton,
            State.Profile => BackButton,
            _ => null,
        };
        if (target != null && target.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(target);
        else EventSystem.For(Scene).SelectFirst();
    }

    /// <summary>
    /// Takes the focus back when the focused button went away under it (bought, hidden, a reward card or a box
    /// closed), so the keyboard and the gamepad never face a screen with nothing focused.
    /// </summary>
    private void KeepFocus()
    {
        if (state == State.Loading) return;
        var sel = EventSystem.For(Scene).Selected;
        if (sel != null && sel.Node.ActiveInHierarchy && sel.Interactable && !UnderABox(sel)) return;
        FocusFirst();
    }

    /// <summary>A button of the screens while a box that must be answered is over them.</summary>
    private bool UnderABox(Selectable sel)
    {
        if (PolicyPanel is { ActiveSelf: true }) return !sel.Node.IsDescendantOf(PolicyPanel);
        if (QuitAsked) return !sel.Node.IsDescendantOf(quitPanel!);
        if (promptPanel is { ActiveSelf: true }) return !sel.Node.IsDescendantOf(promptPanel);
        return false;
    }

    public Button? firstMainButton, firstCustomizeButton, firstSettingsButton;
    /// <summary>The main screen's last button: down from it goes to the quick-race button at the strip's centre.</summary>
    public Button? quitButton;

    private void AimDownAtCarousel()
    {
        if (quitButton == null || carousel == null || levelButtons == null) return;
        int at = carousel.currentElementNum;
        var target = at >= 0 && at < levelButtons.made.Count ? levelButtons.made[at].SelectButton : null;
        if (quitButton.NavDown != target) quitButton.NavDown = target;
    }
    /// <summary>The privacy notice's button: it holds the focus while the notice is up.</summary>
    public Button? policyOk;

    // ---- moving between screens ----
    public void Back()
    {
        if (quitPanel is { ActiveSelf: true })
        {
            CancelQuit();
            return;
        }
        if (promptPanel is { ActiveSelf: true })
        {
            ClosePrompt();
            return;
        }
        HostBridge.Call(HostCalls.ShowVIVO);
        ButtonSFX();
        switch (state)
        {
            case State.Main:
                // quitting by a stray key press would lose the player's place: ask first
                if (quitPanel != null)
                {
                    quitPanel.SetActive(true);
                    if (quitNo != null) EventSystem.For(Scene).SetSelected(quitNo);
                }
                else QuitGame();
                break;
            case State.VehicleSelect:
                vehicleIndex = StoredVehicle();
                CycleVehicles();
                SetState(State.Main);
                break;
            case State.TrackSelect:
                SetState(State.VehicleSelect);
                break;
            case State.Customize:
                RevertCustomizationChanges();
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

    private int StoredVehicle()
    {
        int v = GameStore.Current.GetInt(PrefKeys.SelectedVehicle, 0);
        return v >= 0 && v < menuVehicles.Count ? v : 0;
    }

    /// <summary>NO (or back) to the purchase box: nothing is bought, and the focus goes back to the buy button it came from.</summary>
    public void ClosePrompt()
    {
        Show(promptPanel, false);
        ButtonSFX();
        Selectable? from = state switch
        {
            State.Customize => buy,
            State.VehicleSelect => buyVehicleButton,
            State.TrackSelect => buyTrackButton,
            _ => null,
        };
        if (from != null && from.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(from);
        else FocusFirst();
    }

    public void QuitGame()
    {
        GameStore.SaveNow();
        Runtime.Quit();
    }

    public void CancelQuit()
    {
        Show(quitPanel, false);
        FocusFirst();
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
        CheckForUnlockedCustomizations();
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

    public void OpenStore() => ButtonSFX();
    public void AddDesktop() { }

    public void YsPolicy()
    {
        GameStore.Current.SetInt(PrefKeys.Policy, 1);
        GameStore.SaveNow();
    }

    public void ShowVIVO() => HostBridge.Call(HostCalls.ShowVIVO);
    public void AddCoin() => HostBridge.Call(HostCalls.CoinVideo);

    public void ButtonSFX() => SoundManager.instance?.PlaySound(SoundManager.Button, flat: true);
    public void CarSelectionSFX() => SoundManager.instance?.PlaySound(SoundManager.CarSelection, flat: true);

    public bool OnHostCallback(string method, string? argument)
    {
        if (method != HostCallbacks.Coin_CallBack) return false;
        PlayerData.AddCurrency(CoinCallbackCoins);
        UpdateUI();
        return true;
    }

    // ---- the two timed sequences ----
    private IEnumerator ScreenFadeOut(float speed)
    {
        var fade = screenFade!;
        var c = fade.Color;
        if (c.A > 0) yield break;
        float alpha = 1f;
        fade.SetAlpha(alpha);
        Show(fade.Node, true);
        while (alpha > 0f)
        {
            alpha -= Time.DeltaTime * speed;
            fade.SetAlpha(MathF.Max(alpha, 0f));
            yield return NextFrame.Instance;
        }
        Show(fade.Node, false);
    }

    private IEnumerator LoadScene()
    {
        Log.Info(LoadingLogLine);
        GameManager.instance!.ResetBools();
        GameStore.Current.SetInt(PrefKeys.CurrentTrack, trackIndex);
        GameStore.SaveNow();
        @async = Runtime.LoadSceneAsync(menuTracks[trackIndex].sceneName);
        if (@async == null)
        {
            // an unknown scene: back to the track screen rather than a loading screen that never ends
            ShowNotice(TxFormat("menu.notice.noscene", menuTracks[trackIndex].sceneName));
            SetState(State.TrackSelect);
            yield break;
        }
        while (!@async.IsDone && !@async.Cancelled)
        {
            if (loadingBar != null) loadingBar.FillAmount = @async.Progress;
            loadingText?.Compose().Add(Texts.Template("menu.loading"), (int)(@async.Progress * 100f)).Commit();
            yield return NextFrame.Instance;
        }
    }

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
        if (route == MenuRoute.VehicleSelect && GameManager.instance is { nextLevel: true } && trackIndex < menuTracks.Count - 1) trackIndex++;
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
