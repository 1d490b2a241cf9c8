using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Options;

/// <summary>
/// The desktop options: display (window mode, resolution, vsync, frame-rate cap), controls (every action's key,
/// the gamepad's dead zone and steering response) and accessibility (colour-blind safe colours, text size).
/// Every change takes effect at once and is stored at once. Opened from the race's pause panel and the menu's
/// settings; mouse, keys and gamepad all work it; BACK or Escape closes it and the focus goes back to the opener.
/// </summary>
public sealed partial class OptionsPanel : Component
{
    public Canvas? canvas;
    public readonly Button?[] tabs = new Button?[3];
    public readonly Node?[] pages = new Node?[3];
    public Button? back, resetKeys;
    public ChoiceStepper? windowMode, resolution, vsync, frameCap, palette, textSize, speedUnit, language;
    public Label? displayNote;
    public Slider? deadZone, sensitivity;
    public Label? deadZoneValue, sensitivityValue;
    public Label? previewPlayer, previewRival;
    public Image? previewPlayerDot, previewRivalDot;
    public Image[] previewLights = Array.Empty<Image>();

    [NoClone] private Selectable? _opener;
    [NoClone] private Action? _closed;
    [NoClone] private List<Resolution> _resolutions = new();
    [NoClone] private bool _wasSuspended, _holdsKeys;

    public bool IsOpen => Node.ActiveSelf;
    /// <summary>0 display, 1 controls, 2 accessibility.</summary>
    public int Tab { get; private set; }

    // the panel may be opened before its first frame: its collaborators are found on first use
    [NoClone] private PreferenceStore? _store;
    [NoClone] private GameSettings? _settings;
    private PreferenceStore Store => _store ??= GameStore.For(Runtime);
    private GameSettings Settings => _settings ??= GameSettings.For(Runtime);
    private WindowControl? Window => Runtime.Services.Get<WindowControl>();

    /// <summary>Shows the panel on its first tab; <paramref name="closed"/> runs when it closes, and the focus goes back to <paramref name="opener"/>.</summary>
    public void Open(Selectable? opener = null, Action? closed = null)
    {
        _opener = opener;
        _closed = closed;
        Node.SetActive(true);
        var keys = GameActions.For(Input);
        if (!_holdsKeys) _wasSuspended = keys.Suspended;
        // no ride or race key acts while the panel has the keys (pressing P to bind it must not resume the race)
        keys.Suspended = true;
        _holdsKeys = true;
        Refresh();
        ShowTab(0);
    }

    public void Close()
    {
        if (!IsOpen) return;
        EndCapture(null);
        HideConflict();
        Node.SetActive(false);
        if (_opener != null && _opener.Node.ActiveInHierarchy) _opener.Select();
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    // however the panel goes (closed, or its scene unloaded while open), the keys go back to the game
    protected override void OnDisable() => ReleaseKeys();
    protected override void OnDestroy() => ReleaseKeys();

    private void ReleaseKeys()
    {
        if (!_holdsKeys) return;
        _holdsKeys = false;
        GameActions.For(Input).Suspended = _wasSuspended;
    }

    public void ShowTab(int tab)
    {
        Tab = Math.Clamp(tab, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == Tab);
            if (tabs[i] != null) tabs[i]!.NormalColor = i == Tab ? ActiveTabColor : new Engine.Rendering.Color(28, 32, 42, 225);
        }
        resetKeys?.Node.SetActive(Tab == 1);
        if (Tab != 1) { EndCapture(null); HideConflict(); }
        tabs[Tab]?.Select();
    }

    private void Wire()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            int tab = i;
            tabs[i]?.onClick.AddConfiguredListener(() => ShowTab(tab));
        }
        back?.onClick.AddConfiguredListener(Close);
        resetKeys?.onClick.AddConfiguredListener(ResetKeys);
        canvas?.onCancel.AddConfiguredListener(Back);
        windowMode?.onValueChanged.AddConfiguredListener(_ => ChangeWindow());
        resolution?.onValueChanged.AddConfiguredListener(_ => ChangeWindow());
        vsync?.onValueChanged.AddConfiguredListener(_ => ChangeWindow());
        frameCap?.onValueChanged.AddConfiguredListener(_ => ChangeWindow());
        deadZone?.onValueChanged.AddConfiguredListener(v => { Settings.PadDeadZone.Set(Runtime, Store, v); ShowPadValues(); });
        sensitivity?.onValueChanged.AddConfiguredListener(v => { Settings.SteerSensitivity.Set(Runtime, Store, v); ShowPadValues(); });
        palette?.onValueChanged.AddConfiguredListener(i => { Settings.ColourBlindSafe.Set(Runtime, Store, i == 1); ShowPreview(); });
        textSize?.onValueChanged.AddConfiguredListener(i => Settings.TextSize.Set(Runtime, Store, GameSettings.TextSizes[i]));
        speedUnit?.onValueChanged.AddConfiguredListener(i => { OptionsStore.SpeedUnitFollows(Runtime); Settings.SpeedUnit.Set(Runtime, Store, i == 1 ? GameSettings.Mph : GameSettings.Kph); });
        language?.onValueChanged.AddConfiguredListener(i => Settings.Language.Set(Runtime, Store, GameTexts.Languages[i]));
        WireKeys();
    }

    /// <summary>Escape or B: gives up a key wait or a swap first, else closes.</summary>
    private void Back()
    {
        if (_capturing >= 0) { EndCapture(Tx(NothingChangedKey)); return; }
        if (_conflictAction >= 0) { CancelSwap(); return; }
        Close();
    }

    /// <summary>Every control shows what is in force now (the window as it is, the runtime's keys and settings).</summary>
    public void Refresh()
    {
        var w = Window;
        var stored = DisplaySettings.Stored(Store, w?.Size ?? new Resolution(1280, 720), Settings);
        var mode = w?.Mode ?? stored.Mode;
        windowMode?.SetIndexWithoutNotify((int)mode);
        _resolutions = w != null ? w.Resolutions() : WindowControl.ResolutionsFor(default);
        var size = mode == WindowMode.Windowed && w != null ? w.Size : stored.Size;
        if (!_resolutions.Contains(size)) { _resolutions.Add(size); _resolutions.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height)); }
        if (resolution != null)
        {
            resolution.Choices.Clear();
            foreach (var r in _resolutions) resolution.Choices.Add(r.Width + " x " + r.Height);
            resolution.SetIndexWithoutNotify(_resolutions.IndexOf(size));
        }
        vsync?.SetIndexWithoutNotify(stored.Vsync ? 1 : 0);
        frameCap?.SetIndexWithoutNotify(Math.Max(0, IndexOf(WindowControl.FrameCaps, stored.FrameCap)));
        deadZone?.SetValueWithoutNotify(Input.Gamepad.DeadZone);
        sensitivity?.SetValueWithoutNotify(Input.Gamepad.SteeringSensitivity);
        ShowPadValues();
        palette?.SetIndexWithoutNotify(RacerPalette.For(Runtime).ColourBlindSafe ? 1 : 0);
        textSize?.SetIndexWithoutNotify(IndexOf(AccessibilitySettings.TextSizes, AccessibilitySettings.TextSize(Runtime)));
        speedUnit?.SetIndexWithoutNotify(SpeedDisplay.For(Runtime).Unit == Framework.Vehicles.SpeedUnit.Mph ? 1 : 0);
        language?.SetIndexWithoutNotify(Math.Max(0, Array.IndexOf(GameTexts.Languages, GameTexts.For(Runtime).Language)));
        ShowPreview();
        ShowKeys();
    }

    /// <summary>The display steppers as one setting: applied to the window now and stored.</summary>
    public WindowSettings ChosenWindow()
    {
        var mode = (WindowMode)(windowMode?.Index ?? 0);
        var size = resolution != null && resolution.Index < _resolutions.Count ? _resolutions[resolution.Index] : new Resolution(1280, 720);
        int cap = WindowControl.FrameCaps[Math.Clamp(frameCap?.Index ?? 4, 0, WindowControl.FrameCaps.Count - 1)];
        return new WindowSettings(mode, size, (vsync?.Index ?? 1) == 1, cap);
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }

    private void ChangeWindow() => DisplaySettings.Change(Window, Store, ChosenWindow(), Settings);

    private void ShowPadValues()
    {
        deadZoneValue?.Compose().Add(Input.Gamepad.DeadZone, "0.00", System.Globalization.CultureInfo.InvariantCulture).Commit();
        sensitivityValue?.Compose().Add(Input.Gamepad.SteeringSensitivity, "0.00", System.Globalization.CultureInfo.InvariantCulture).Add("x").Commit();
    }

    private void ShowPreview()
    {
        var p = RacerPalette.For(Runtime);
        var player = p.Player(new Engine.Rendering.Color(0, 255, 0));
        var rival = p.Opponent(new Engine.Rendering.Color(255, 160, 40));
        if (previewPlayer != null) previewPlayer.Color = player;
        if (previewPlayerDot != null) previewPlayerDot.Color = player;
        if (previewRival != null) previewRival.Color = rival;
        if (previewRivalDot != null) previewRivalDot.Color = rival;
        Engine.Rendering.Color[] standard = { new(235, 60, 50), new(255, 170, 40), new(80, 220, 90) };
        Engine.Rendering.Color[] safe = { RacerPalette.SafeStop, RacerPalette.SafeReady, RacerPalette.SafeGo };
        for (int i = 0; i < previewLights.Length && i < 3; i++) previewLights[i].Color = p.Pick(standard[i], safe[i]);
    }
}
