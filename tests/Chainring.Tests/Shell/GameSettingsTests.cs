/*
 * Checks the game's settings from storage to effect. One group of tests puts bad, out-of-range or
 * wrongly typed values in a PreferenceStore and expects a default or the nearest allowed value
 * back. Another sets values on a running game and looks for them in the mixer, texts, gamepad,
 * palette and HUD, and the last compares the settings menu with the pause panel. The theories go
 * from a key to its Setting through ByKey, then to boxed values through Read and DefaultOf.
 * BadValues must list exactly the registry's keys, so a new setting needs a row there.
 */
using Xunit;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Options;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Race.Panels;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;
using Chainring.Tests.Menu;
using Chainring.Tests.Race;

namespace Chainring.Tests.Shell;

public class GameSettingsTests
{
    /// <summary>
    /// Reads a setting whose value type the caller doesn't know, by matching its closed generic
    /// type. The result is boxed, so a caller must unbox it to the exact type. A value type without
    /// an arm throws with the key, and a new one needs an arm here and in DefaultOf.
    /// </summary>
    private static object Read(Setting s, PreferenceStore store) => s switch
    {
        Setting<float> f => f.Read(store),
        Setting<int> i => i.Read(store),
        Setting<bool> b => b.Read(store),
        Setting<string> t => t.Read(store),
        _ => throw new InvalidOperationException(s.Key),
    };

    /// <summary>
    /// Takes the default from the setting itself without touching a store, so comparing it with
    /// Read shows what the stored value led to.
    /// </summary>
    private static object DefaultOf(Setting s) => s switch
    {
        Setting<float> f => f.Default,
        Setting<int> i => i.Default,
        Setting<bool> b => b.Default,
        Setting<string> t => t.Default,
        _ => throw new InvalidOperationException(s.Key),
    };

    /// <summary>
    /// Single throws for a missing key and also for a key registered twice, so a lookup can't
    /// quietly settle on one of two settings.
    /// </summary>
    private static Setting ByKey(GameSettings g, string key) => g.All.Single(s => s.Key == key);

    // key, a value that setting may not hold (written past the load check, as a broken writer would)
    public static TheoryData<string, Action<PreferenceStore, string>> BadValues => new()
    {
        { PrefKeys.MasterVolume, (p, k) => p.SetFloat(k, float.NaN) },
        { PrefKeys.ShowHud, (p, k) => p.SetInt(k, 5) },
        { PrefKeys.GraphicLevel, (p, k) => p.SetString(k, "High") },
        { PrefKeys.PlayerName, (p, k) => p.SetInt(k, 7) },
        { PrefKeys.AutoAcceleration, (p, k) => p.SetString(k, "yes") },
        { PrefKeys.MobileControlType, (p, k) => p.SetString(k, "Joystick") },
        { PrefKeys.Language, (p, k) => p.SetString(k, "fr") },
        { PrefKeys.WindowMode, (p, k) => p.SetString(k, "Maximised") },
        { PrefKeys.WindowWidth, (p, k) => p.SetFloat(k, 1280.5f) },
        { PrefKeys.WindowHeight, (p, k) => p.SetString(k, "tall") },
        { PrefKeys.VSync, (p, k) => p.SetInt(k, -1) },
        { PrefKeys.FrameRateCap, (p, k) => p.SetString(k, "60") },
        { PrefKeys.PadDeadZone, (p, k) => p.SetFloat(k, float.PositiveInfinity) },
        { PrefKeys.SteerSensitivity, (p, k) => p.SetString(k, "fast") },
        { PrefKeys.ColourPalette, (p, k) => p.SetString(k, "Rainbow") },
        { PrefKeys.TextSize, (p, k) => p.SetFloat(k, 1.15f) },
        { PrefKeys.SpeedUnit, (p, k) => p.SetString(k, "Knots") },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_a_setting_may_not_hold_reads_as_its_default_with_a_log_line(string key, Action<PreferenceStore, string> put)
    {
        var g = new GameSettings();
        var store = PreferenceStore.InMemory();
        put(store, key);
        // Capture starts after the bad value is written, so the single line counted below comes
        // from the read and not from the write.
        using var cap = Log.Capture();
        var setting = ByKey(g, key);
        Assert.Equal(DefaultOf(setting), Read(setting, store));
        Assert.Single(cap.Lines, l => l.Contains($"'{key}'") && l.Contains("default"));
    }

    [Fact]
    public void Every_setting_has_a_bad_value_case_and_every_stored_setting_key_is_in_the_registry()
    {
        var g = new GameSettings();
        var tested = BadValues.Select(row => (string)row[0]).ToHashSet();
        // Sorted lists are compared, so this fails both for a setting without a bad value row and
        // for a row whose key is no longer registered. The next check finds duplicate keys, which
        // would make ByKey throw.
        Assert.Equal(g.All.Select(s => s.Key).OrderBy(k => k), tested.OrderBy(k => k));
        Assert.Equal(g.All.Count, g.All.Select(s => s.Key).Distinct().Count());
    }

    /// <summary>
    /// A finite number beyond a limit moves to that limit: volume 3 becomes 1, and dead zone 0.9
    /// becomes 0.5. NaN and infinity have no nearest value and fall back to the default, as the
    /// BadValues rows show.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.MasterVolume, 3f, 1f)]
    [InlineData(PrefKeys.MasterVolume, -1f, 0f)]
    [InlineData(PrefKeys.PadDeadZone, 0.9f, 0.5f)]
    [InlineData(PrefKeys.SteerSensitivity, 0.1f, 0.5f)]
    public void A_number_out_of_range_is_clamped(string key, float stored, float expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat(key, stored);
        Assert.Equal(expected, (float)Read(ByKey(new GameSettings(), key), store), 4);
    }

    /// <summary>
    /// Two kinds of rule meet here. Ranges clamp, so width 10 becomes 320 and graphic level 9
    /// becomes 3. Lists snap to the closest offer, so text size 101 becomes 100 and 500 becomes the
    /// largest, 130.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.GraphicLevel, 9, 3)]
    [InlineData(PrefKeys.GraphicLevel, -2, 0)]
    [InlineData(PrefKeys.WindowWidth, 10, 320)]
    [InlineData(PrefKeys.WindowHeight, 99999, 16384)]
    [InlineData(PrefKeys.FrameRateCap, 50, 60)]   // the nearest offered cap
    [InlineData(PrefKeys.TextSize, 101, 100)]     // the nearest offered size
    [InlineData(PrefKeys.TextSize, 500, 130)]
    public void A_whole_number_out_of_range_or_between_offers_takes_the_nearest(string key, int stored, int expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(key, stored);
        Assert.Equal(expected, (int)Read(ByKey(new GameSettings(), key), store));
    }

    [Fact]
    public void Writing_a_refused_value_keeps_the_default_and_a_clamped_one_its_nearest()
    {
        var g = new GameSettings();
        var store = PreferenceStore.InMemory();
        using var cap = Log.Capture();
        // Store returns the value it kept, not the one it was given. The store is read back as
        // well, because the replacement must be written too: "Joystick" leaves Basic in the store,
        // and 4 leaves 1.
        Assert.Equal(GameSettings.Basic, g.ControlScheme.Store(store, "Joystick", saveNow: false));
        Assert.Equal(GameSettings.Basic, store.GetString(PrefKeys.MobileControlType));
        Assert.Single(cap.Lines, l => l.Contains("'MobileControlType'"));
        Assert.Equal(1f, g.MasterVolume.Store(store, 4f, saveNow: false));
        Assert.Equal(1f, store.GetFloat(PrefKeys.MasterVolume));
    }

    [Fact]
    public void Every_setting_with_a_range_or_a_list_is_checked_as_the_store_loads()
    {
        var rules = PrefKeys.Rules();
        // PlayerName is exempt here and in SettingKeys, so the wrong-type test below runs for just
        // the keys shown to have a load rule here.
        foreach (var s in new GameSettings().All)
            if (s.Key != PrefKeys.PlayerName) Assert.True(rules.Covers(s.Key), s.Key);
    }

    [Theory]
    [MemberData(nameof(SettingKeys))]
    public void A_wrong_type_on_disk_is_dropped_on_load_with_one_line_and_the_default_applies(string key)
    {
        using var t = new TempStore();
        var setting = ByKey(new GameSettings(), key);
        // Picks the entry type the setting does not use. Text settings, and the two switches
        // stored as text, get an int; the others get a string. For example, Language gets the int
        // 7, while ShowHud, a bool kept as an int, gets the string "x".
        bool text = setting is Setting<string> || DefaultOf(setting) is bool && key is PrefKeys.AutoAcceleration or PrefKeys.ColourPalette;
        string entry = text ? """{"type":"int","value":7}""" : """{"type":"string","value":"x"}""";
        File.WriteAllText(t.FilePath, "{\"version\":1,\"values\":{\"" + key + "\":" + entry + "}}");
        // The store reads its file in the constructor, so the file must be written and the capture
        // open before the next line. The log line is counted before Read runs, which ties it to
        // the load.
        using var cap = Log.Capture();
        var loaded = new PreferenceStore(t.Dir, PrefKeys.Rules());
        Assert.Single(cap.Lines, l => l.Contains($"'{key}'"));
        // The entry has to be gone, not just overruled on reading, so that HasKey tells the truth
        // and the default applies.
        Assert.False(loaded.HasKey(key));
        Assert.Equal(DefaultOf(setting), Read(setting, loaded));
    }

    public static TheoryData<string> SettingKeys()
    {
        var d = new TheoryData<string>();
        foreach (var s in new GameSettings().All) if (s.Key != PrefKeys.PlayerName) d.Add(s.Key);
        return d;
    }

    // ---- the apply reaches the game ----
    [Fact]
    public void Each_setting_put_into_force_reaches_what_it_sets()
    {
        using var rt = new Runtime(headless: true);
        var g = GameSettings.For(rt);
        var store = PreferenceStore.InMemory();
        GameTexts.For(rt);
        OptionsStore.SpeedUnitFollows(rt);

        g.MasterVolume.Set(rt, store, 0.25f);
        Assert.Equal(0.25f, AudioMixer.For(rt).MasterVolume, 4);
        g.GraphicLevel.Set(rt, store, 0);
        Assert.Equal(0, QualitySettings.For(rt).Level);
        g.Language.Set(rt, store, GameTexts.Chinese);
        Assert.Equal(GameTexts.Chinese, GameTexts.For(rt).Language);
        g.PadDeadZone.Set(rt, store, 0.3f);
        Assert.Equal(0.3f, rt.Input.Gamepad.DeadZone, 4);
        g.SteerSensitivity.Set(rt, store, 1.5f);
        Assert.Equal(1.5f, rt.Input.Gamepad.SteeringSensitivity, 4);
        g.ColourBlindSafe.Set(rt, store, true);
        Assert.True(RacerPalette.For(rt).ColourBlindSafe);
        // Text size is kept as a whole percentage and applied as a factor: 130 goes into the store
        // and becomes a scale of 1.3.
        g.TextSize.Set(rt, store, 130);
        Assert.Equal(1.3f, UiTextScale.For(rt).Scale, 4);
        g.SpeedUnit.Set(rt, store, GameSettings.Mph);
        Assert.Equal(SpeedUnit.Mph, SpeedDisplay.For(rt).Unit);
        // and each went into the store in its own form
        Assert.Equal("ColourBlind", store.GetString(PrefKeys.ColourPalette));
        Assert.Equal("Mph", store.GetString(PrefKeys.SpeedUnit));
        Assert.Equal(130, store.GetInt(PrefKeys.TextSize));
    }

    [Fact]
    public void The_hud_setting_reaches_the_race_hud_wherever_it_is_set()
    {
        using var rig = new PanelRig();
        var g = GameSettings.For(rig.Runtime);
        // The setting is changed with the rig's runtime entered, so it is the current game while
        // the change is applied. Off and then on are both checked, since an alpha stuck at 0 would
        // pass the first check alone.
        using (rig.Runtime.Enter()) g.ShowHud.Set(rig.Runtime, rig.Store.Store, false);
        Assert.Equal(0f, rig.Panels.hud!.Alpha);
        using (rig.Runtime.Enter()) g.ShowHud.Set(rig.Runtime, rig.Store.Store, true);
        Assert.Equal(1f, rig.Panels.hud!.Alpha);
    }

    // ---- the consumers agree ----
    [Fact]
    public void A_broken_stored_volume_shows_and_sounds_the_same_in_the_menu_and_the_pause_panel()
    {
        // a value the load check never lets through, written in memory by a broken writer
        using var menu = new SettingsRig(p => p.SetFloat(PrefKeys.MasterVolume, float.NaN));
        // NaN reads as the default volume, which is 1. The menu slider, the pause slider and the
        // mixer must all arrive at it separately, and a consumer reading the store directly would
        // show NaN instead.
        Assert.Equal(1f, menu.Menu.SettingsScreen.masterVolume!.Value);

        using var race = new PanelRig();
        race.Store.Store.SetFloat(PrefKeys.MasterVolume, float.NaN);
        race.Stage(RaceState.Paused);
        var handler = race.Ui.pausePanel!.GetComponent<PausePanelHandler>()!;
        Assert.Equal(1f, handler.masterVolume!.Value);
        // Going back to racing closes the pause, and the mixer must still hold the default
        // afterwards.
        race.Stage(RaceState.Racing);
        Assert.Equal(1f, AudioMixer.For(race.Runtime).MasterVolume);
    }

    [Fact]
    public void The_menu_and_the_pause_panel_show_one_stored_value_alike()
    {
        // One writer fills both stores, so a difference between the two screens can only come from
        // how they read the values.
        void Put(PreferenceStore p)
        {
            p.SetFloat(PrefKeys.MasterVolume, 0.4f);
            p.SetString(PrefKeys.MobileControlType, GameSettings.OneTouch);
        }
        using var menu = new SettingsRig(Put);
        var screen = menu.Menu.SettingsScreen;
        Assert.Equal(0.4f, screen.masterVolume!.Value, 3);
        Assert.True(screen.mobileOneTouch!.IsOn);
        Assert.False(screen.mobileBasic!.IsOn);

        using var race = new PanelRig();
        Put(race.Store.Store);
        race.Stage(RaceState.Paused);
        var handler = race.Ui.pausePanel!.GetComponent<PausePanelHandler>()!;
        Assert.Equal(0.4f, handler.masterVolume!.Value, 3);
        // The one-touch toggle is optional on the pause panel, so its state is compared where it
        // exists.
        Assert.True(handler.OneTouch?.IsOn ?? true);
    }
}
