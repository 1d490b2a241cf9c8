using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Menu;

/// <summary>
/// The settings screen: the player's name, the master volume, the graphics quality, the language, the control
/// scheme and auto-acceleration, each read, checked and applied through the game's settings. Stored values are
/// put on the widgets at creation, listeners attached on the first frame (so putting them back writes nothing),
/// and every change is stored at once.
/// </summary>
public sealed class SettingsScreen : MenuScreen
{
    public const int PlayerNameLimit = 16;
    public const string NameTooLongKey = "settings.notice.name";
    public const string RestartKey = "settings.notice.restart";
    public const string NoAntialiasingKey = "settings.notice.noaa";
    public const string TouchScheme = GameSettings.Touch, OneTouchScheme = GameSettings.OneTouch, BasicScheme = GameSettings.Basic,
        WheelScheme = GameSettings.Wheel, TiltScheme = GameSettings.Tilt;

    public InputField? playerName;
    public Slider? masterVolume;
    public Dropdown? graphicLevel;
    public Toggle? mobileOneTouch, mobileBasic, mobileWheel;
    public Toggle? mobileAutoAcceleration;
    /// <summary>The language of every shown text (English, 中文), stored and applied at once.</summary>
    public Dropdown? languageChoice;
    /// <summary>Opens the desktop's further options; the button that calls it shows only while it is set.</summary>
    public Action? openMoreOptions;
    /// <summary>Whether those options are open over the menu: back then closes them, not the settings.</summary>
    public Func<bool>? moreOptionsShown;
    public Button? moreOptionsButton;
    /// <summary>Why the name was cut, or that anti-aliasing waits for a restart; empty otherwise.</summary>
    public Label? settingsNotice;
    /// <summary>What the chosen quality level draws.</summary>
    public Label? qualityDetail;
    public Label? volumeValue;

    private int _shownVolume = -1, _shownLevel = -1, _shownTexts = -1;

    private GameSettings Settings => Menu.GameSettings;

    /// <summary>The name field takes the keys: a letter typed there is not a menu key (the debug coins' Q).</summary>
    public bool IsTypingName => playerName is { IsEditing: true };
    public bool MoreOptionsOpen => moreOptionsShown?.Invoke() == true;

    /// <summary>Builds the widgets under the settings panel (menu creation, before the stored values are put on them).</summary>
    internal void Build(Node settingsPanel) => SettingsLayout.Build(settingsPanel, this);

    /// <summary>The stored settings onto their widgets (menu creation, after the balance and the indices).</summary>
    internal void ApplyStored()
    {
        var store = Store;
        var s = Settings;
        masterVolume?.SetValueWithoutNotify(s.MasterVolume.Read(store));
        if (s.GraphicLevel.IsStored(store)) SetGraphicsQuality(store.GetInt(PrefKeys.GraphicLevel, s.GraphicLevel.Default));
        if (playerName != null && s.PlayerName.IsStored(store))
        {
            // a name stored longer than the field is shown cut, with the notice saying why
            if (playerName.SetTextWithoutNotify(s.PlayerName.Read(store)))
                Log.Warning($"Stored {PrefKeys.PlayerName} is longer than {PlayerNameLimit} characters; the field shows it cut.");
        }
        mobileAutoAcceleration?.SetIsOnWithoutNotify(s.AutoAcceleration.Read(store));
        ShowLanguage();
        // nothing stored: no scheme is shown chosen
        ShowScheme(s.ControlScheme.Read(store, whenAbsent: ""));
    }

    /// <summary>First frame: the widgets' change listeners.</summary>
    internal void AttachListeners()
    {
        masterVolume?.onValueChanged.SetListener(_ => SetMasterVolFromSlider());
        playerName?.onEndEdit.SetListener(_ => SetPlayerNameFromInputField());
        if (graphicLevel != null)
        {
            graphicLevel.onValueChanged.SetListener(_ => GetGrahicLevelFromDropdown());
            graphicLevel.Value = QualitySettings.For(Runtime).Level;
        }
        // the toggle's own state: a switch shown off must not leave auto-acceleration on
        mobileAutoAcceleration?.onValueChanged.SetListener(ToggleAutoAccel);
        mobileBasic?.onValueChanged.SetListener(ToggleBasicControl);
        mobileOneTouch?.onValueChanged.SetListener(ToggleOneTouchControl);
        mobileWheel?.onValueChanged.SetListener(ToggleWheelControl);
        moreOptionsButton?.onClick.SetListener(OpenMoreOptions);
        languageChoice?.onValueChanged.SetListener(SetLanguageFromDropdown);
    }

    /// <summary>Every frame, after the screen is refreshed: the screen's own texts.</summary>
    internal void Refresh()
    {
        if (moreOptionsButton != null && moreOptionsButton.Node.ActiveSelf != (openMoreOptions != null))
            moreOptionsButton.Node.SetActive(openMoreOptions != null);
        if (volumeValue != null && masterVolume != null)
        {
            int pct = (int)MathF.Round(masterVolume.Value * 100f);
            if (pct != _shownVolume)
            {
                _shownVolume = pct;
                volumeValue.Compose().Add(pct).Add("%").Commit();
            }
        }
        ShowLanguage();
        var quality = QualitySettings.For(Runtime);
        if (qualityDetail != null && (quality.Level != _shownLevel || Texts.Version != _shownTexts))
        {
            _shownLevel = quality.Level;
            _shownTexts = Texts.Version;
            qualityDetail.Text = SettingsLayout.Describe(Texts, quality.Chosen);
        }
        if (settingsNotice != null)
        {
            if (playerName != null && playerName.OverLimit) settingsNotice.Key = NameTooLongKey;
            else if (quality.RestartPending) settingsNotice.Key = RestartKey;
            else if (quality.Chosen.Antialiasing && quality.AntialiasingUnavailable) settingsNotice.Key = NoAntialiasingKey;
            else settingsNotice.Clear();
        }
    }

    /// <summary>Shows the language of the texts on the list (it may have been switched in the options panel).</summary>
    private void ShowLanguage()
    {
        if (languageChoice == null) return;
        int i = Array.IndexOf(GameTexts.Languages, Texts.Language);
        if (i >= 0 && i != languageChoice.Value) languageChoice.SetValueWithoutNotify(i);
    }

    public void SetLanguageFromDropdown(int index)
    {
        if (index < 0 || index >= GameTexts.Languages.Length) return;
        Settings.Language.Set(Runtime, Store, GameTexts.Languages[index]);
        // the quality line is made from parts: make it again in the new language
        _shownLevel = -1;
    }

    public void OpenMoreOptions()
    {
        Menu.ButtonSFX();
        openMoreOptions?.Invoke();
    }

    // ---- operations bound to the widgets ----

    /// <summary>Stores the slider's value and has every sound take it now (the mixer every sound goes through).</summary>
    public void SetMasterVolFromSlider()
    {
        if (masterVolume != null) Settings.MasterVolume.Set(Runtime, Store, masterVolume.Value);
    }

    public void SetPlayerNameFromInputField()
    {
        if (playerName != null) Settings.PlayerName.Store(Store, playerName.Text);
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (graphicLevel != null) SetGraphicsQuality(graphicLevel.Value);
    }

    /// <summary>Sets the game's quality level and stores it (a level outside the list is taken as its nearest end).</summary>
    public void SetGraphicsQuality(int level)
    {
        var setting = Settings.GraphicLevel;
        int kept = setting.Set(Runtime, Store, level);
        if (kept != level) Log.Warning($"Graphics quality {level} does not exist; using {QualitySettings.Presets[kept].Name}.");
    }

    // each scheme operation stores its scheme whatever the toggle says: the three toggles act as one choice
    public void ToggleTouchControl(bool on) => StoreScheme(TouchScheme, save: false);
    public void ToggleOneTouchControl(bool on) => StoreScheme(OneTouchScheme, save: true);
    public void ToggleBasicControl(bool on) => StoreScheme(BasicScheme, save: true);
    public void ToggleWheelControl(bool on) => StoreScheme(WheelScheme, save: false);
    public void ToggleTiltControl(bool on) => StoreScheme(TiltScheme, save: false);

    public void ToggleAutoAccel(bool on) => Settings.AutoAcceleration.Store(Store, on);

    private void StoreScheme(string scheme, bool save)
    {
        Settings.ControlScheme.Store(Store, scheme, saveNow: save);
        ShowScheme(scheme);
    }

    /// <summary>The toggle of the scheme on, the other two off (none on for a scheme without a toggle).</summary>
    private void ShowScheme(string scheme)
    {
        mobileOneTouch?.SetIsOnWithoutNotify(scheme == OneTouchScheme);
        mobileBasic?.SetIsOnWithoutNotify(scheme == BasicScheme);
        mobileWheel?.SetIsOnWithoutNotify(scheme == WheelScheme);
    }
}
