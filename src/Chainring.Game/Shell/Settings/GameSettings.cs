using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Platform;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;

namespace Chainring.Game.Shell.Settings;

/// <summary>
/// Every setting the player sets (the menu's SETTINGS, the desktop options, the pause panel), one typed entry per
/// stored key. One per game, in its services: the menu, the pause panel and the options read, check and apply
/// through it, and the store's load check takes its rules from it. A setting whose target lives above the shell
/// (the race HUD, the race's speed unit) is put into force by the owner of that target through its
/// <see cref="Setting{T}.Applied"/> event.
/// </summary>
public sealed class GameSettings
{
    public const string Touch = "Touch", OneTouch = "OneTouch", Basic = "Basic", Wheel = "Wheel", Tilt = "Tilt";
    public const string Windowed = "Windowed", Borderless = "Borderless", Fullscreen = "Fullscreen";
    public const string Standard = "Standard", ColourBlind = "ColourBlind";
    public const string Kph = "Kph", Mph = "Mph";
    /// <summary>Text sizes offered, in percent.</summary>
    public static IReadOnlyList<int> TextSizes { get; } = Array.AsReadOnly(new[] { 90, 100, 115, 130 });

    /// <summary>Every sound's loudness, 0 to 1.</summary>
    public readonly Setting<float> MasterVolume = new(PrefKeys.MasterVolume, 1f, SettingCodecs.Float(0f, 1f),
        fit: v => Math.Clamp(v, 0f, 1f), valid: float.IsFinite,
        apply: (rt, v) => AudioMixer.For(rt).MasterVolume = v);

    /// <summary>The race HUD shown; the race's HUD follows <see cref="Setting{T}.Applied"/>.</summary>
    public readonly Setting<bool> ShowHud = new(PrefKeys.ShowHud, true, SettingCodecs.FlagAsInt());

    /// <summary>The graphics quality level (index in the presets).</summary>
    public readonly Setting<int> GraphicLevel = new(PrefKeys.GraphicLevel, QualitySettings.DefaultLevel,
        SettingCodecs.Int(0, QualitySettings.Presets.Count - 1), fit: QualitySettings.Clamp,
        apply: (rt, v) => QualitySettings.For(rt).SetQualityLevel(v, true));

    /// <summary>The name the race shows for the player.</summary>
    public readonly Setting<string> PlayerName = new(PrefKeys.PlayerName, "", SettingCodecs.Text(null));

    public readonly Setting<bool> AutoAcceleration = new(PrefKeys.AutoAcceleration, true, SettingCodecs.FlagAsText(PrefKeys.True, PrefKeys.False));

    /// <summary>The on-screen control layout; the race's controls take basic when none is stored.</summary>
    public readonly Setting<string> ControlScheme = new(PrefKeys.MobileControlType, Basic, SettingCodecs.Text(Touch, OneTouch, Basic, Wheel, Tilt));

    /// <summary>The language of every shown text; when none is stored the system's locale chooses (see <see cref="GameTexts.Initial"/>).</summary>
    public readonly Setting<string> Language = new(PrefKeys.Language, GameTexts.English, SettingCodecs.Text(GameTexts.Languages),
        apply: (rt, v) => GameTexts.For(rt).SetLanguage(v));

    // the window's four keys go on together (the display settings apply them as one)
    public readonly Setting<string> WindowMode = new(PrefKeys.WindowMode, Windowed, SettingCodecs.Text(Windowed, Borderless, Fullscreen));
    public readonly Setting<int> WindowWidth = new(PrefKeys.WindowWidth, 1280, SettingCodecs.Int(WindowControl.MinSize.Width, 16384), fit: w => Math.Clamp(w, WindowControl.MinSize.Width, 16384));
    public readonly Setting<int> WindowHeight = new(PrefKeys.WindowHeight, 720, SettingCodecs.Int(WindowControl.MinSize.Height, 16384), fit: h => Math.Clamp(h, WindowControl.MinSize.Height, 16384));
    public readonly Setting<bool> VSync = new(PrefKeys.VSync, true, SettingCodecs.FlagAsInt());
    /// <summary>Frames per second, 0 for no cap; others take the nearest offered cap.</summary>
    public readonly Setting<int> FrameRateCap = new(PrefKeys.FrameRateCap, 0, SettingCodecs.Int(0, 144), fit: WindowControl.NearestCap);

    public readonly Setting<float> PadDeadZone = new(PrefKeys.PadDeadZone, GamepadShaping.DefaultDeadZone,
        SettingCodecs.Float(GamepadShaping.MinDeadZone, GamepadShaping.MaxDeadZone),
        fit: v => Math.Clamp(v, GamepadShaping.MinDeadZone, GamepadShaping.MaxDeadZone), valid: float.IsFinite,
        apply: (rt, v) => rt.Input.Gamepad.DeadZone = v);

    public readonly Setting<float> SteerSensitivity = new(PrefKeys.SteerSensitivity, GamepadShaping.DefaultSensitivity,
        SettingCodecs.Float(GamepadShaping.MinSensitivity, GamepadShaping.MaxSensitivity),
        fit: v => Math.Clamp(v, GamepadShaping.MinSensitivity, GamepadShaping.MaxSensitivity), valid: float.IsFinite,
        apply: (rt, v) => rt.Input.Gamepad.SteeringSensitivity = v);

    /// <summary>The colour-blind safe palette for the HUD and the markers.</summary>
    public readonly Setting<bool> ColourBlindSafe = new(PrefKeys.ColourPalette, false, SettingCodecs.FlagAsText(ColourBlind, Standard, offFirst: true),
        apply: (rt, on) => RacerPalette.For(rt).ColourBlindSafe = on);

    /// <summary>The interface's text size in percent; others take the nearest offered size.</summary>
    public readonly Setting<int> TextSize = new(PrefKeys.TextSize, 100, SettingCodecs.Int(90, 130), fit: NearestTextSize,
        apply: (rt, p) => UiTextScale.For(rt).Scale = p / 100f);

    /// <summary>The unit a race shows speeds in; the race's speed display follows <see cref="Setting{T}.Applied"/>.</summary>
    public readonly Setting<string> SpeedUnit = new(PrefKeys.SpeedUnit, Kph, SettingCodecs.Text(Kph, Mph));

    /// <summary>Every setting, in the order above.</summary>
    public IReadOnlyList<Setting> All { get; }

    public GameSettings()
    {
        All = new Setting[]
        {
            MasterVolume, ShowHud, GraphicLevel, PlayerName, AutoAcceleration, ControlScheme, Language,
            WindowMode, WindowWidth, WindowHeight, VSync, FrameRateCap, PadDeadZone, SteerSensitivity,
            ColourBlindSafe, TextSize, SpeedUnit,
        };
    }

    /// <summary>The game's settings, made on first use.</summary>
    public static GameSettings For(Runtime runtime) => runtime.Services.GetOrAdd<GameSettings>();

    /// <summary>The store's load check for every setting key.</summary>
    public PreferenceRules AddRules(PreferenceRules rules)
    {
        foreach (var s in All) s.AddRule(rules);
        return rules;
    }

    /// <summary>Whether <paramref name="key"/> is one of these settings.</summary>
    public bool IsSettingKey(string key)
    {
        foreach (var s in All) if (s.Key == key) return true;
        return false;
    }

    /// <summary>The offered size nearest to <paramref name="percent"/>.</summary>
    public static int NearestTextSize(int percent)
    {
        int best = TextSizes[0];
        foreach (int t in TextSizes) if (Math.Abs(t - percent) < Math.Abs(best - percent)) best = t;
        return best;
    }
}
