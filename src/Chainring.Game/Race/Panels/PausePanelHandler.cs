using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Options;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Race.Panels;

/// <summary>
/// The pause panel: home, resume, restart, the options panel; the control-scheme toggles follow the stored
/// "MobileControlType"; and the settings kept on the panel itself, stored the moment they change: master volume
/// and the race HUD on or off. Restart and home throw the race away, so they ask first (with no focused).
/// </summary>
public sealed class PausePanelHandler : Component
{
    public Button? b_Home, b_Resume, b_Restart, b_Options;
    /// <summary>What the options button opens (over the pause panel; closing gives the focus back to the button).</summary>
    public OptionsPanel? options;
    public Toggle? OneTouch, Basic;
    public Slider? masterVolume;
    public Toggle? showHud;
    /// <summary>What the HUD switch hides.</summary>
    public CanvasGroup? hud;
    /// <summary>Asks before restart or home throw the race away; without one they act at once.</summary>
    public ConfirmDialog? confirm;

    public static readonly Color LeaveColor = new(150, 40, 40, 240);
    public const string RestartQuestion = "panel.confirm.restart", HomeQuestion = "panel.confirm.leave";
    public const string LostDetail = "panel.confirm.lost";

    protected override void OnEnable()
    {
        var ui = RaceUI.For(Runtime);
        if (!PanelWiring.Wire(b_Home, () => Ask(HomeQuestion, "panel.home", b_Home, () => ui?.Home()))) return;
        if (!PanelWiring.Wire(b_Resume, () => ui?.PauseResume())) return;
        if (!PanelWiring.Wire(b_Restart, () => Ask(RestartQuestion, "panel.restart", b_Restart, () => ui?.Restart()))) return;
        if (!PanelWiring.Wire(b_Options, () => options?.Open(b_Options))) return;
        var settings = Settings;
        var store = GameStore.For(Runtime);
        // one default for the layout everywhere: the race's controls take basic when none is stored
        var scheme = settings.ControlScheme.Read(store);
        if (OneTouch != null) OneTouch.IsOn = scheme == GameSettings.OneTouch;
        if (Basic != null) Basic.IsOn = scheme == GameSettings.Basic;
        if (masterVolume != null)
        {
            masterVolume.SetValueWithoutNotify(settings.MasterVolume.Read(store));
            masterVolume.onValueChanged.SetListener(SetVolume);
        }
        if (showHud != null)
        {
            showHud.SetIsOnWithoutNotify(settings.ShowHud.Read(store));
            showHud.onValueChanged.SetListener(SetHud);
        }
    }

    private void Ask(string question, string yes, Button? from, Action leave)
    {
        if (confirm == null) { leave(); return; }
        confirm.Open(question, LostDetail, yes, "panel.keepracing", leave, owner: Node, returnFocus: from, yesColor: LeaveColor);
    }

    [NoClone] private GameSettings? _settings;
    // found once; from then on the HUD switch follows the setting wherever it is set
    private GameSettings Settings
    {
        get
        {
            if (_settings != null) return _settings;
            _settings = GameSettings.For(Runtime);
            _settings.ShowHud.Applied += ShowHudChanged;
            return _settings;
        }
    }

    protected override void OnDestroy()
    {
        if (_settings != null) _settings.ShowHud.Applied -= ShowHudChanged;
    }

    public static float StoredVolume(Runtime game) => GameSettings.For(game).MasterVolume.Read(GameStore.For(game));

    public static bool HudShown(Runtime game) => GameSettings.For(game).ShowHud.Read(GameStore.For(game));

    /// <summary>Stored at once; the mixer takes it now unless the pause holds the game silent (resuming restores it).</summary>
    public void SetVolume(float v)
    {
        var volume = Settings.MasterVolume;
        if (RaceFlow.For(Runtime)?.State != RaceState.Paused) volume.Set(Runtime, GameStore.For(Runtime), v);
        else volume.Store(GameStore.For(Runtime), v);
    }

    public void SetHud(bool on) => Settings.ShowHud.Set(Runtime, GameStore.For(Runtime), on);

    private void ShowHudChanged(bool on) => ApplyHud(hud, on);

    public static void ApplyHud(CanvasGroup? hud, bool on)
    {
        if (hud != null) hud.Alpha = on ? 1f : 0f;
    }
}
