/*
 * Drives the real settings screen through SettingsRig and checks what it shows, stores and passes
 * on to the race and the mixer. A setting can be looked at in three places: the widget, the live
 * store (rig.Prefs) and the file as a fresh reader sees it (rig.OnDisk()), and the tests compare
 * these because they can differ. Input mostly takes the player's path: Select() gives a widget the
 * focus, then Tap, Type or Click sends input and runs the frames that handle it. Stored values
 * have to be passed to the rig's constructor, since the screen reads them while the menu scene
 * loads. A second class measures the memory that a refresh allocates.
 */
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Input;
using Chainring.Game.Menu;
using Chainring.Game.Options;
using Chainring.Game.Shell;
using Chainring.Tests.Audio;
using Xunit;

namespace Chainring.Tests.Menu;

public class SettingsScreenTests
{
    /// <summary>
    /// Every name but "OneTouch" and "Basic" falls to the wheel toggle, so a misspelt scheme in a
    /// test row would quietly press or check the wheel.
    /// </summary>
    private static Toggle SchemeToggle(MenuManager m, string scheme) => scheme switch
    {
        "OneTouch" => m.SettingsScreen.mobileOneTouch!,
        "Basic" => m.SettingsScreen.mobileBasic!,
        _ => m.SettingsScreen.mobileWheel!,
    };

    /// <summary>
    /// The three arrays of a row run in parallel, one element per press, and must be equally long.
    /// A false in the last one means the press changes the live store but leaves the file as it
    /// was: in the last row the file still reads "Basic" after both presses of Wheel, while the
    /// live store reads "Wheel".
    /// </summary>
    public static IEnumerable<object[]> SchemeClicks => new[]
    {
        // toggles pressed in turn (Enter on the focused toggle) → stored after each; whether the file has it at once
        new object[] { new[] { "OneTouch", "Basic" }, new[] { "OneTouch", "Basic" }, new[] { true, true } },
        new object[] { new[] { "Wheel", "OneTouch" }, new[] { "Wheel", "OneTouch" }, new[] { false, true } },
        // pressing the chosen one again keeps it chosen (and stored)
        new object[] { new[] { "Basic", "Basic" }, new[] { "Basic", "Basic" }, new[] { true, true } },
        new object[] { new[] { "Basic", "Wheel", "Wheel" }, new[] { "Basic", "Wheel", "Wheel" }, new[] { true, false, false } },
    };

    /// <summary>
    /// Follows the choice after each press through the live store, the race's own reader, all three
    /// toggles and the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(SchemeClicks))]
    public void The_control_toggles_are_one_choice_stored_at_once(string[] pressed, string[] stored, bool[] savedAtOnce)
    {
        using var rig = new SettingsRig();
        var m = rig.Menu;
        for (int i = 0; i < pressed.Length; i++)
        {
            // the file as it was, so "saved at once" means this press wrote it
            string before;
            // This reader is closed before the press, so what it read is a snapshot from before
            // any write the press makes.
            using (var d = rig.OnDisk()) before = d.GetString(PrefKeys.MobileControlType, "");
            // Select moves the focus and nothing more; the Return tapped next is what presses the
            // toggle.
            SchemeToggle(m, pressed[i]).Select();
            rig.Tap(KeyCode.Return);
            Assert.Equal(stored[i], rig.Prefs.GetString(PrefKeys.MobileControlType, ""));
            // the race's layout switch takes the same scheme
            Assert.Equal(stored[i], CarControlHandler.StoredScheme(GameStore.For(rig.Runtime)));
            // All three toggles are checked, so an old choice left on beside the new one fails as
            // well.
            foreach (var s in new[] { "OneTouch", "Basic", "Wheel" })
                Assert.Equal(s == stored[i], SchemeToggle(m, s).IsOn);
            // The file is opened afresh after the press, because the earlier reader knows nothing
            // of a later write.
            using var disk = rig.OnDisk();
            if (savedAtOnce[i]) Assert.Equal(stored[i], disk.GetString(PrefKeys.MobileControlType, ""));
            else Assert.Equal(before, disk.GetString(PrefKeys.MobileControlType, ""));
        }
    }

    /// <summary>
    /// A null stands for a key that is absent from the store, not for a stored null. The first four
    /// values go in and the last four are what the widgets must show, so the rows with nulls also
    /// pin the defaults: full volume and automatic pedalling on.
    /// </summary>
    [Theory]
    // stored values → what the screen shows at creation
    [InlineData(null, null, null, null, 1f, true, "", "")]
    [InlineData(0.3f, "False", "Wheel", "Ann", 0.3f, false, "Wheel", "Ann")]
    [InlineData(0.8f, "True", "OneTouch", "", 0.8f, true, "OneTouch", "")]
    [InlineData(null, null, "Basic", null, 1f, true, "Basic", "")]
    // schemes without a toggle of their own: none on
    [InlineData(null, null, "Tilt", null, 1f, true, "", "")]
    [InlineData(null, null, "Touch", null, 1f, true, "", "")]
    public void Stored_settings_are_shown_at_creation_and_not_written_back(float? volume, string? autoAccel, string? scheme, string? name,
        float slider, bool accelOn, string schemeOn, string field)
    {
        // The callback runs before the menu scene is loaded, so the widgets are built from these
        // values and need no refresh.
        using var rig = new SettingsRig(p =>
        {
            // Skipping the write on null keeps the key absent, which the HasKey checks at the end
            // depend on.
            if (volume is { } v) p.SetFloat(PrefKeys.MasterVolume, v);
            if (autoAccel != null) p.SetString(PrefKeys.AutoAcceleration, autoAccel);
            if (scheme != null) p.SetString(PrefKeys.MobileControlType, scheme);
            if (name != null) p.SetString(PrefKeys.PlayerName, name);
        });
        var m = rig.Menu;
        Assert.Equal(slider, m.SettingsScreen.masterVolume!.Value, 4);
        Assert.Equal(accelOn, m.SettingsScreen.mobileAutoAcceleration!.IsOn);
        foreach (var s in new[] { "OneTouch", "Basic", "Wheel" }) Assert.Equal(s == schemeOn, SchemeToggle(m, s).IsOn);
        Assert.Equal(field, m.SettingsScreen.playerName!.Text);
        // putting them on the widgets wrote nothing
        Assert.Equal(volume != null, rig.Prefs.HasKey(PrefKeys.MasterVolume));
        // A key exists afterwards exactly when the row stored it; a widget that reported its first
        // value as a change would add one.
        Assert.Equal(autoAccel != null, rig.Prefs.HasKey(PrefKeys.AutoAcceleration));
        Assert.Equal(scheme != null, rig.Prefs.HasKey(PrefKeys.MobileControlType));
        Assert.Equal(name != null, rig.Prefs.HasKey(PrefKeys.PlayerName));
    }

    /// <summary>
    /// Sets the option with the keyboard, then lets the race's controls read it and looks at the
    /// throttle they feed.
    /// </summary>
    [Theory]
    [InlineData(false, "False", false)]
    [InlineData(true, "True", true)]
    public void Auto_acceleration_set_in_the_menu_decides_whether_the_race_pedals_by_itself(bool on, string stored, bool fedThrottle)
    {
        // The store starts with the opposite of the wanted value, so a single press must reach it:
        // for on = false it holds "True", the toggle shows on, and Return turns it off.
        using var rig = new SettingsRig(p => p.SetString(PrefKeys.AutoAcceleration, on ? "False" : "True"));
        var t = rig.Menu.SettingsScreen.mobileAutoAcceleration!;
        Assert.Equal(!on, t.IsOn);
        t.Select();
        rig.Tap(KeyCode.Return);
        Assert.Equal(on, t.IsOn);
        Assert.Equal(stored, rig.Prefs.GetString(PrefKeys.AutoAcceleration, ""));
        using (var disk = rig.OnDisk()) Assert.Equal(stored, disk.GetString(PrefKeys.AutoAcceleration, ""));

        // the race's own reader of the setting, in a scene of the same game
        var race = rig.Runtime.NewEmptyScene("Race");
        // The controls are created after the press, so they can pick up the new value from the
        // store as a race started later would.
        var controls = race.CreateNode("Controls").AddComponent<MobileControls>();
        // The component needs some frames to start and to feed its axis before either can be read.
        rig.Runtime.RunFrames(3, 0.02f);
        Assert.Equal(on, controls.autoAcceleration);
        // No key is held here, so a throttle of 1 can come only from the automatic pedalling.
        Assert.Equal(fedThrottle ? 1f : 0f, rig.Runtime.Input.GetAxis("Vertical"));
    }

    /// <summary>
    /// Measures real mixer output before and after the slider moves, with and without the scene's
    /// sound manager.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_volume_slider_is_stored_and_reaches_every_sound(bool withSoundManager)
    {
        // Starting at 1 makes the first measurement the full level, so the later ratio equals the
        // slider's value.
        using var rig = new SettingsRig(p => p.SetFloat(PrefKeys.MasterVolume, 1f));
        var mixer = AudioMixer.For(rig.Runtime);
        mixer.OutputDriven = true;
        // the menu scene has its sound manager; without one the mixer must take the volume all the same
        if (!withSoundManager)
        {
            rig.Scene.Destroy(rig.Scene.FindFirst<SoundManager>()!.Node);
            rig.Frame();
        }
        // Confirms the setup of both rows: the manager is really gone in one and really present in
        // the other.
        Assert.Equal(withSoundManager, rig.Scene.FindFirst<SoundManager>() != null);
        // A constant, looping, non-spatial clip has the same level at any moment and from any
        // position, so a change in the peak comes from the volume alone.
        var src = rig.Scene.CreateNode("Engine").AddComponent(new AudioSource { clip = MixRig.Constant(0.5f, 44100), loop = true, playOnAwake = false, spatialBlend = 0f });
        // the button sound of opening the settings dies away first
        mixer.Render(new float[2 * AudioMixer.DefaultSampleRate]);
        // Play is called from the test and not from within a frame, so the runtime is entered for
        // the call.
        using (rig.Runtime.Enter()) src.Play();
        float full = Loudest(mixer);
        var slider = rig.Menu.SettingsScreen.masterVolume!;
        slider.Select();
        // steps of 0.05: six to the left is 0.7
        for (int i = 0; i < 6; i++) rig.Tap(KeyCode.LeftArrow);
        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Equal(0.7f, rig.Prefs.GetFloat(PrefKeys.MasterVolume, -1f), 3);
        Assert.Equal(0.7f, mixer.MasterVolume, 3);
        // A silent mixer would leave nothing to divide by, so the reference level is checked
        // before the ratio.
        Assert.True(full > 0.1f);
        // The ratio cancels whatever other gain lies on the path; an absolute level would tie the
        // test to it.
        Assert.Equal(0.7f, Loudest(mixer) / full, 2);
        // The label is refreshed by the frame, so one more is run before its text is read.
        rig.Frame();
        Assert.Equal("70%", rig.Menu.SettingsScreen.volumeValue!.Text);
    }

    /// <summary>The loudest sample of the second of two blocks (the first ramps from the last gain).</summary>
    private static float Loudest(AudioMixer mixer)
    {
        // Room for 1024 stereo frames; the second Render overwrites the first block, which leaves
        // the settled one to be searched.
        var buf = new float[2 * 1024];
        mixer.Render(buf);
        mixer.Render(buf);
        float loudest = 0f;
        for (int i = 0; i < buf.Length; i++) loudest = MathF.Max(loudest, MathF.Abs(buf[i]));
        return loudest;
    }

    /// <summary>
    /// Covers both ways an edit ends, Enter and a click elsewhere, and the life of the notice from
    /// overflow to the first deletion.
    /// </summary>
    [Fact]
    public void The_name_is_stored_when_the_edit_ends_and_a_long_one_is_cut_with_a_notice()
    {
        using var rig = new SettingsRig();
        var field = rig.Menu.SettingsScreen.playerName!;
        field.Select();
        rig.Type("Rider One");
        rig.Tap(KeyCode.Return);
        Assert.Equal("Rider One", rig.Prefs.GetString(PrefKeys.PlayerName, ""));
        using (var disk = rig.OnDisk()) Assert.Equal("Rider One", disk.GetString(PrefKeys.PlayerName, ""));
        Assert.True(rig.Menu.SettingsScreen.settingsNotice!.IsEmpty);

        // The field still takes typing after Enter, so this is added to the nine letters already
        // there: 9 + 17 = 26, of which 16 are kept, giving "Rider One and fa".
        rig.Type(" and far too much");
        Assert.Equal(SettingsScreen.PlayerNameLimit, field.Text.Length);
        Assert.Equal(Tx.En(SettingsScreen.NameTooLongKey), rig.Menu.SettingsScreen.settingsNotice.Text);
        // a pointer player leaves the field without Enter: the edit ends all the same
        rig.Click(rig.Menu.SettingsScreen.mobileWheel!);
        Assert.Equal("Rider One and fa", rig.Prefs.GetString(PrefKeys.PlayerName, ""));
        field.Select();
        // One letter less makes 15, below the limit, and the notice goes.
        rig.Tap(KeyCode.Backspace);
        Assert.True(rig.Menu.SettingsScreen.settingsNotice.IsEmpty);
    }

    [Fact]
    public void A_q_typed_into_the_name_is_a_letter_not_the_coin_key()
    {
        // The rig stores a currency of 0, so a coin key that got through would show in the store.
        using var rig = new SettingsRig();
        rig.Menu.SettingsScreen.playerName!.Select();
        // A real keyboard reports a held key and a typed letter together; with the letter alone
        // the shortcut would not be put to the test.
        rig.Keys.Hold(KeyCode.Q, true);
        rig.Type("q");
        // Releasing the key here makes the later tap a new press.
        rig.Keys.Hold(KeyCode.Q, false);
        rig.Frame();
        Assert.Equal("q", rig.Menu.SettingsScreen.playerName.Text);
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.Currency, -1));
        // away from the field the key is the menu's again
        rig.Menu.SettingsScreen.masterVolume!.Select();
        // The same key now adds its 10000 coins to the stored 0, which proves that the shortcut
        // was live and merely held back by the field.
        rig.Tap(KeyCode.Q);
        Assert.Equal(10000, rig.Prefs.GetInt(PrefKeys.Currency, -1));
    }

    [Fact]
    public void A_stored_name_longer_than_the_field_is_shown_cut_with_the_notice_and_left_stored()
    {
        // The capture has to begin before the rig is built, because the warning is logged while
        // the screen is being created.
        using var cap = Log.Capture();
        const string longName = "Abcdefghijklmnopqrstuvwxyz";
        using var rig = new SettingsRig(p => p.SetString(PrefKeys.PlayerName, longName));
        // Of the 26 letters the field shows the first 16, while the store keeps them all.
        Assert.Equal(longName[..SettingsScreen.PlayerNameLimit], rig.Menu.SettingsScreen.playerName!.Text);
        Assert.Equal(Tx.En(SettingsScreen.NameTooLongKey), rig.Menu.SettingsScreen.settingsNotice!.Text);
        Assert.Equal(longName, rig.Prefs.GetString(PrefKeys.PlayerName, ""));
        Assert.Contains(cap.Lines, l => l.Contains("longer than 16"));
    }

    [Fact]
    public void Keys_step_through_the_rows_top_to_bottom_and_across_the_control_toggles()
    {
        using var rig = new SettingsRig();
        var m = rig.Menu;
        // The button needs an action to be visible and so reachable by keys; an empty one is
        // enough, as it is not pressed here.
        m.SettingsScreen.openMoreOptions = () => { };
        rig.Frame();
        m.SettingsScreen.playerName!.Select();
        // Going down from the graphics row lands on the middle toggle, Basic, and not on the
        // first.
        var down = new Selectable[] { m.SettingsScreen.masterVolume!, m.SettingsScreen.graphicLevel!, m.SettingsScreen.mobileBasic!, m.SettingsScreen.mobileAutoAcceleration!, m.SettingsScreen.moreOptionsButton! };
        foreach (var expect in down)
        {
            rig.Tap(KeyCode.DownArrow);
            Assert.Same(expect, rig.Events.Selected);
        }
        // The toggles stand in the order OneTouch, Basic, Wheel: one step right reaches Wheel, and
        // two steps left from there reach OneTouch.
        m.SettingsScreen.mobileBasic!.Select();
        rig.Tap(KeyCode.RightArrow);
        Assert.Same(m.SettingsScreen.mobileWheel, rig.Events.Selected);
        rig.Tap(KeyCode.LeftArrow);
        rig.Tap(KeyCode.LeftArrow);
        Assert.Same(m.SettingsScreen.mobileOneTouch, rig.Events.Selected);
        rig.Tap(KeyCode.UpArrow);
        Assert.Same(m.SettingsScreen.graphicLevel, rig.Events.Selected);
    }

    [Theory]
    // the slider and the graphics list both change their value with left and right, keeping the focus
    [InlineData("volume")]
    [InlineData("graphics")]
    public void Left_and_right_change_the_focused_value_as_the_hint_says(string row)
    {
        using var rig = new SettingsRig();
        var m = rig.Menu;
        rig.Frame();
        Selectable widget = row == "volume" ? m.SettingsScreen.masterVolume! : m.SettingsScreen.graphicLevel!;
        float Value() => row == "volume" ? m.SettingsScreen.masterVolume!.Value : m.SettingsScreen.graphicLevel!.Value;
        // Level 1 leaves room below, so that left can lower it. The slider needs no such step, as
        // it starts at its default of 1.
        if (row == "graphics") m.SettingsScreen.graphicLevel!.Value = 1;
        widget.Select();
        float before = Value();
        rig.Tap(KeyCode.LeftArrow);
        Assert.Same(widget, rig.Events.Selected);
        Assert.True(Value() < before, $"{row}: {before} -> {Value()} on left");
        // Left comes first and right undoes it; the other way round, a slider already at the top
        // would have nowhere to go.
        rig.Tap(KeyCode.RightArrow);
        Assert.Same(widget, rig.Events.Selected);
        Assert.Equal(before, Value(), 3);
        if (row == "graphics") Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.GraphicLevel, -1));
    }

    [Fact]
    public void More_options_opens_the_desktop_options_and_back_closes_only_them()
    {
        using var rig = new SettingsRig();
        var m = rig.Menu;
        var button = m.SettingsScreen.moreOptionsButton!;
        Assert.True(button.Node.ActiveSelf);
        rig.Click(button);
        var options = rig.Scene.FindFirst<OptionsPanel>()!;
        Assert.True(options.IsOpen);
        // Q bound in the options is not the coin key, and Escape closes the options, not the settings
        int coins = rig.Prefs.GetInt(PrefKeys.Currency, 0);
        rig.Tap(KeyCode.Q);
        Assert.Equal(coins, rig.Prefs.GetInt(PrefKeys.Currency, 0));
        rig.Tap(KeyCode.Escape);
        Assert.False(options.IsOpen);
        // The first Escape must be used up by the options panel; if the menu took it too, the
        // state would already be Main.
        Assert.Equal(State.Settings, m.state);
        // Focus returns to the button that opened the panel, so a keyboard player can carry on
        // from there.
        Assert.Same(button, rig.Events.Selected);
        rig.Tap(KeyCode.Escape);
        Assert.Equal(State.Main, m.state);
    }

    [Fact]
    public void Without_an_action_the_more_options_button_hides()
    {
        using var rig = new SettingsRig();
        rig.Menu.SettingsScreen.openMoreOptions = null;
        // The screen hides the button on a frame after the action is taken away, not at the
        // assignment.
        rig.Frame();
        Assert.False(rig.Menu.SettingsScreen.moreOptionsButton!.Node.ActiveSelf);
    }
}

public class SettingsScreenAllocationTests
{
    /// <summary>
    /// Counts the bytes allocated by 200 refreshes on this thread; a single object created per
    /// frame, or even once, fails it.
    /// </summary>
    [Fact]
    public void Refreshing_the_settings_screen_every_frame_allocates_nothing()
    {
        // A name over the limit keeps the notice in play during the refreshes.
        using var rig = new SettingsRig(p => p.SetString(PrefKeys.PlayerName, "A name longer than sixteen"));
        rig.Menu.SettingsScreen.openMoreOptions = () => { };
        using var scope = rig.Runtime.Enter();
        // Warm-up, so that one-time costs such as compiling the methods stay out of the count. All
        // three rounds see the same volume, so the texts for 0% to 90% first come up inside the
        // measured loop and must not be built there.
        for (int i = 0; i < 3; i++) rig.Menu.SettingsScreen.Refresh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // the notice, the percentage and the button's state all churn
            rig.Menu.SettingsScreen.masterVolume!.SetValueWithoutNotify((i % 10) / 10f);
            // The slider was moved without notifying, so no store write is counted and Refresh has
            // to notice the new value itself.
            rig.Menu.SettingsScreen.Refresh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
