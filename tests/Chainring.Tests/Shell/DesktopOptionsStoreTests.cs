/*
 * Checks that player options survive a restart and that bad values in the prefs file do no harm.
 * One test sets options in one runtime and loads them in a second from the same folder. The others
 * use FileWith to write values without any checks, then open the folder with PrefKeys.Rules and
 * load it, looking at both the settings in force and the warnings logged.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Input;
using Chainring.Game.Options;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

public class DesktopOptionsStoreTests
{
    /// <summary>A prefs file holding these values, unchecked, as a player editing it (or an older game) would leave it.</summary>
    private static string FileWith(params (string Key, object Value)[] entries)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Opened without rules, so bad values reach the disk unchanged. The caller owns the
        // returned folder and must delete it.
        using var raw = new PreferenceStore(dir);
        foreach (var (key, value) in entries)
            switch (value)
            {
                case int i: raw.SetInt(key, i); break;
                case float f: raw.SetFloat(key, f); break;
                // Anything that is neither int nor float must be a string, or the cast throws.
                default: raw.SetString(key, (string)value); break;
            }
        raw.Save();
        return dir;
    }

    [Fact]
    public void Every_option_set_in_one_run_is_in_force_in_the_next()
    {
        string dir;
        using (var t = new TempStore())
        {
            dir = t.Dir;
            var keys = GameActions.For(t.Runtime.Input);
            // Swap leaves no key shared: Sprint takes X, and its own default Alpha2 passes to
            // RearBrake, as the checks after loading show.
            keys.Swap(GameActions.Sprint, KeyCode.X);
            ControlSettings.SaveKeys(keys, t.Store);
            ControlSettings.SetDeadZone(t.Runtime, t.Store, 0.3f);
            ControlSettings.SetSteeringSensitivity(t.Runtime, t.Store, 1.5f);
            AccessibilitySettings.SetColourBlindSafe(t.Runtime, t.Store, true);
            AccessibilitySettings.SetTextSize(t.Runtime, t.Store, 130);
            Assert.False(t.Store.IsDirty); // each one written at once

            // The second run opens the folder while the first store is still alive, so the values
            // must have been saved by the setters and not on disposal.
            using var next = new Runtime(headless: true).Seeded();
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            OptionsStore.LoadAll(next, store);
            var loaded = GameActions.For(next.Input);
            Assert.Equal(KeyCode.X, loaded.Key(GameActions.Sprint));
            Assert.Equal(KeyCode.Alpha2, loaded.Key(GameActions.RearBrake));
            Assert.Equal(0.3f, next.Input.Gamepad.DeadZone, 4);
            Assert.Equal(1.5f, next.Input.Gamepad.SteeringSensitivity, 4);
            Assert.True(RacerPalette.For(next).ColourBlindSafe);
            // Text size is stored as a percentage and applied as a factor: 130 becomes 1.3.
            Assert.Equal(1.3f, UiTextScale.For(next).Scale, 4);
        }
    }

    /// <summary>
    /// Numbers out of range are clamped to the nearest limit, while unknown names are dropped in
    /// favour of the default. Escape is refused for Sprint although it is a real key name.
    /// </summary>
    [Theory]
    // a bad value, the key it is under, what is in force, and the warning the store gives
    [InlineData("KeySprint", "Banana", "Stored 'KeySprint' = \"Banana\" is not one of")]
    [InlineData("KeySprint", "Escape", "Stored 'KeySprint' = \"Escape\" is not one of")]
    [InlineData("FrameRateCap", 500, "Stored 'FrameRateCap' = 500 is outside 0..144; using 144.")]
    [InlineData("PadDeadZone", 0.9f, "Stored 'PadDeadZone' = 0.9 is outside 0..0.5; using 0.5.")]
    [InlineData("SteerSensitivity", 7f, "Stored 'SteerSensitivity' = 7 is outside 0.5..2; using 2.")]
    [InlineData("TextSize", 400, "Stored 'TextSize' = 400 is outside 90..130; using 130.")]
    [InlineData("ColourPalette", "Rainbow", "Stored 'ColourPalette' = \"Rainbow\" is not one of Standard, ColourBlind; dropped, the default applies.")]
    [InlineData("WindowMode", "Kiosk", "Stored 'WindowMode' = \"Kiosk\" is not one of Windowed, Borderless, Fullscreen; dropped, the default applies.")]
    public void A_bad_stored_option_is_clamped_or_dropped_with_one_warning(string key, object value, string warning)
    {
        var dir = FileWith((key, value));
        try
        {
            using var rt = new Runtime(headless: true).Seeded();
            // Capture starts before the store is opened, so a warning counts whether it comes on
            // opening or on reading. Store and capture are disposed at the end of the try block,
            // before the folder is deleted.
            using var cap = Log.Capture();
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            OptionsStore.LoadAll(rt, store);
            var w = DisplaySettings.Stored(store, new Chainring.Engine.Platform.Resolution(1280, 720));
            Assert.Single(cap.Entries, e => e.Level == LogLevel.Warning && e.Line.StartsWith(warning, StringComparison.Ordinal));
            // Each row checks all the settings, not just its own, so one bad value must leave the
            // rest at their defaults.
            Assert.Equal(KeyCode.Alpha2, GameActions.Key(rt.Input, GameActions.Sprint));
            Assert.Equal(key == "FrameRateCap" ? 144 : 0, w.FrameCap);
            Assert.Equal(key == "PadDeadZone" ? 0.5f : GamepadShaping.DefaultDeadZone, rt.Input.Gamepad.DeadZone, 4);
            Assert.Equal(key == "SteerSensitivity" ? 2f : 1f, rt.Input.Gamepad.SteeringSensitivity, 4);
            Assert.Equal(key == "TextSize" ? 1.3f : 1f, UiTextScale.For(rt).Scale, 4);
            Assert.False(RacerPalette.For(rt).ColourBlindSafe);
            Assert.Equal(Chainring.Engine.Platform.WindowMode.Windowed, w.Mode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Two_actions_stored_on_one_key_keep_the_first_and_the_second_goes_back_to_its_default()
    {
        // Two conflicts in one file: RearBrake and LeanBack both ask for Z, and Pause takes
        // Alpha2, which is Sprint's default.
        var dir = FileWith(("KeyRearBrake", "Z"), ("KeyLeanBack", "Z"), ("KeyPause", "Alpha2"));
        try
        {
            using var rt = new Runtime(headless: true).Seeded();
            using var cap = Log.Capture();
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            ControlSettings.Load(rt, store);
            var keys = GameActions.For(rt.Input);
            Assert.Equal(KeyCode.Z, keys.Key(GameActions.RearBrake));
            // LeanBack loses Z to RearBrake and returns to V, its default, which is free.
            Assert.Equal(KeyCode.V, keys.Key(GameActions.LeanBack));
            Assert.Equal(KeyCode.Alpha2, keys.Key(GameActions.Pause));
            // sprint's default went to pause: sprint waits for a key rather than sharing one
            Assert.Equal(KeyCode.None, keys.Key(GameActions.Sprint));
            Assert.Single(cap.Entries, e => e.Line.StartsWith("Stored 'KeyLeanBack' = Z is taken (RearBrake)", StringComparison.Ordinal));
            Assert.Single(cap.Entries, e => e.Line.StartsWith("The default key Alpha2 of 'Sprint' is bound to Pause", StringComparison.Ordinal));
            // One warning for each conflict and no more; the valid bindings of RearBrake and Pause
            // raise none.
            Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Warning));
        }
        finally { Directory.Delete(dir, true); }
    }
}
