/*
 * Works the options panel as a player does, with keys, gamepad and pointer, and checks that a
 * changed key or setting acts at once, is stored and shows in the game's texts. OptionsRig pauses
 * a staged race, opens the panel from the pause menu and turns to the controls tab. From there a
 * test calls Capture to make a row wait for a key, taps one, and reads the result from the panel,
 * from the KeyBindings and from the store. While the panel is open the bindings are suspended, so
 * riding keys do nothing until it closes. The text and axis tests skip the panel and bind keys
 * directly.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Input;
using Chainring.Game.Options;
using Chainring.Game.Race;
using Chainring.Game.Race.Panels;
using Chainring.Game.Shell;
using Chainring.Tests.Race;
using Xunit;

namespace Chainring.Tests.Input;

/// <summary>The options panel over a paused race, opened with the keys as a player would, on its controls tab.</summary>
internal sealed class OptionsRig : IDisposable
{
    public readonly PanelRig Panels = new();
    public readonly OptionsPanel Options;
    public readonly Button OpenedBy;

    public OptionsRig()
    {
        // The race has to be paused first, since the options button belongs to the pause panel.
        // The button is then focused and pressed with Enter, so that closing has an opener to give
        // the focus back to.
        Panels.Stage(RaceState.Paused);
        var pause = Panels.Ui.pausePanel!.GetComponent<PausePanelHandler>()!;
        Options = pause.options!;
        OpenedBy = pause.b_Options!;
        OpenedBy.Select();
        Panels.Tap(KeyCode.Return);
        // The panel opens when the button's animation is over; without these 0.4 s the check after
        // it would come too early.
        Panels.Seconds(0.4f); // the press animation plays first
        Assert.True(Options.IsOpen);
        // Tab 1 holds the key rows, and the extra frame lets the new tab settle before a test
        // selects something on it.
        Options.ShowTab(1);
        Panels.Frame();
    }

    public KeyBindings Keys => GameActions.For(Panels.Runtime.Input);
    /// <summary>
    /// The name of the focused node, or "(none)" when nothing is selected, so a failed comparison
    /// reads clearly instead of throwing on null.
    /// </summary>
    public string Focused => EventSystem.For(Panels.Scene).Selected?.Node.Name ?? "(none)";
    public void Tap(KeyCode k) => Panels.Tap(k);

    /// <summary>Focuses the action's key and presses Enter: the row waits for a key.</summary>
    public void Capture(int action)
    {
        // Tests rely on the row waiting when this returns: the next key tapped is taken as the
        // answer and not as navigation.
        Options.keyRows[action].Key.Select();
        Tap(KeyCode.Return);
        Assert.Equal(action, Options.Capturing);
    }

    public void Dispose() => Panels.Dispose();
}

public class KeyRebindingTests
{
    /// <summary>
    /// Follows one rebinding from end to end: the wait, the new key, the copy on disk, the silence
    /// while the panel is open and the key's effect after it closes.
    /// </summary>
    [Fact]
    public void A_pressed_key_becomes_the_actions_key_at_once_and_is_stored()
    {
        using var rig = new OptionsRig();
        rig.Capture(GameActions.Sprint);
        Assert.Equal("PRESS A KEY", rig.Options.keyRows[GameActions.Sprint].Key.text!.Text);
        // the arrows do not walk away from a waiting row
        rig.Tap(KeyCode.DownArrow);
        // A row's key button is named "Key" plus the action's number, so an unchanged name means
        // that the arrow did not move the focus.
        Assert.Equal("Key" + GameActions.Sprint, rig.Focused);
        Assert.Equal(GameActions.Sprint, rig.Options.Capturing);

        rig.Tap(KeyCode.Z);
        // -1 means that no row is waiting.
        Assert.Equal(-1, rig.Options.Capturing);
        Assert.Equal(KeyCode.Z, rig.Keys.Key(GameActions.Sprint));
        Assert.Equal("Z", rig.Options.keyRows[GameActions.Sprint].Key.text!.Text);
        // on disk already, not only in memory
        using var next = new PreferenceStore(rig.Panels.Store.Dir, PrefKeys.Rules());
        // A second store opened on the same folder sees what has been written to disk, not what
        // the first one holds in memory.
        Assert.Equal("Z", next.GetString(PrefKeys.KeyBinding("Sprint")));
        // no riding key acts while the panel has the keys; closing gives them back and the focus to the opener
        rig.Panels.Keys.Hold(KeyCode.Z, true);
        rig.Panels.Frame();
        // Z is bound to the sprint and is down, yet Held says no, because the panel has suspended
        // the bindings.
        Assert.False(rig.Keys.Held(GameActions.Sprint));
        rig.Panels.Keys.Hold(KeyCode.Z, false);
        // No row is waiting now, so Escape closes the panel. The race stays paused: the same press
        // must not go on to the pause menu as well.
        rig.Tap(KeyCode.Escape);
        Assert.False(rig.Options.IsOpen);
        Assert.Equal("b_Options", rig.Focused);
        Assert.Equal(RaceState.Paused, rig.Panels.Race.State);
        // The same key is pressed again with the panel closed. Z is released before 2 is tried, so
        // it cannot be the cause of a sprint there.
        rig.Panels.Keys.Hold(KeyCode.Z, true);
        rig.Panels.Frame();
        Assert.True(rig.Keys.Held(GameActions.Sprint));
        rig.Panels.Keys.Hold(KeyCode.Z, false);
        rig.Panels.Keys.Hold(KeyCode.Alpha2, true);
        rig.Panels.Frame();
        Assert.False(rig.Keys.Held(GameActions.Sprint)); // the old key is free
    }

    /// <summary>
    /// A key taken from another action opens a question. The two cases answer it with Enter and
    /// with Escape and share the rest of the checks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_another_action_holds_names_it_and_swaps_or_changes_nothing(bool swap)
    {
        using var rig = new OptionsRig();
        rig.Capture(GameActions.Sprint);
        rig.Tap(KeyCode.X); // the rear brake's
        // ConflictAction holds the action that is asking for the key, the sprint, and not the one
        // that has it; it is back at -1 once the question is answered.
        Assert.Equal(GameActions.Sprint, rig.Options.ConflictAction);
        Assert.Equal("X is bound to REAR BRAKE. Swap the two keys?", rig.Options.KeyStatusText);
        // The swap button has the focus, so Enter alone confirms.
        Assert.Equal("b_Swap", rig.Focused);
        // nothing changed while the question is open
        Assert.Equal(KeyCode.Alpha2, rig.Keys.Key(GameActions.Sprint));
        Assert.Equal(KeyCode.X, rig.Keys.Key(GameActions.RearBrake));

        if (swap) rig.Tap(KeyCode.Return);
        else rig.Tap(KeyCode.Escape);
        Assert.Equal(-1, rig.Options.ConflictAction);
        Assert.True(rig.Options.IsOpen); // Escape backed out of the question only
        Assert.Equal("Key" + GameActions.Sprint, rig.Focused);
        Assert.Equal(swap ? KeyCode.X : KeyCode.Alpha2, rig.Keys.Key(GameActions.Sprint));
        // After a swap each action holds the other's old key, so neither is left without one: the
        // sprint goes from 2 to X and the rear brake from X to 2.
        Assert.Equal(swap ? KeyCode.Alpha2 : KeyCode.X, rig.Keys.Key(GameActions.RearBrake));
        Assert.Equal(swap ? "SPRINT / MANUAL: X, REAR BRAKE: 2." : "Nothing changed.", rig.Options.KeyStatusText);
        var stored = rig.Panels.Store.Store;
        // The store keeps a binding by its key code's name, "Alpha2", while the status line shows
        // "2". Without a swap nothing is written, and the empty text is the answer for an action
        // left at its default.
        Assert.Equal(swap ? "X" : "", stored.GetString(PrefKeys.KeyBinding("Sprint")));
        Assert.Equal(swap ? "Alpha2" : "", stored.GetString(PrefKeys.KeyBinding("RearBrake")));
    }

    /// <summary>
    /// Three reasons to refuse: the key is the fixed second key of an action, it belongs to the
    /// window, or it moves the focus. Each has its own status text.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.UpArrow, "Up is the fixed key of PEDAL; press another key.")]
    [InlineData(KeyCode.F11, "F11 is kept for fullscreen; press another key.")]
    [InlineData(KeyCode.Tab, "Tab is kept for next button; press another key.")]
    public void Fixed_and_interface_keys_are_refused_and_the_row_keeps_waiting(KeyCode key, string status)
    {
        using var rig = new OptionsRig();
        rig.Capture(GameActions.BunnyHop);
        rig.Tap(key);
        Assert.Equal(status, rig.Options.KeyStatusText);
        // A refusal does not end the wait, so the player can press another key at once.
        Assert.Equal(GameActions.BunnyHop, rig.Options.Capturing);
        Assert.Equal("Key" + GameActions.BunnyHop, rig.Focused);
        Assert.Equal(KeyCode.Space, rig.Keys.Key(GameActions.BunnyHop));
        // Escape gives up the wait, not the panel
        rig.Tap(KeyCode.Escape);
        // Escape goes one level at a time: the first press ends the wait and leaves the panel
        // open.
        Assert.Equal(-1, rig.Options.Capturing);
        Assert.True(rig.Options.IsOpen);
        Assert.Equal(KeyCode.Space, rig.Keys.Key(GameActions.BunnyHop));
    }

    [Fact]
    public void The_revive_prompts_no_may_share_N_with_the_back_flip_but_two_riding_actions_may_not()
    {
        using var rig = new OptionsRig();
        // the prompt is a group of its own: N is both by default, and taking Y there asks nothing of the riders
        Assert.Equal(KeyCode.N, rig.Keys.Key(GameActions.ReviveNo));
        Assert.Equal(KeyCode.N, rig.Keys.Key(GameActions.BackFlip));
        rig.Capture(GameActions.ReviveNo);
        // W is the pedal's default key, but the pedal is in the riding group, so the prompt takes
        // it without a question.
        rig.Tap(KeyCode.W);
        Assert.Equal(KeyCode.W, rig.Keys.Key(GameActions.ReviveNo));
        rig.Capture(GameActions.ReviveNo);
        rig.Tap(KeyCode.Y);
        // Y answers yes at the same prompt. Both are in one group, where a key can mean one thing
        // only, so the question comes up.
        Assert.Equal(GameActions.ReviveNo, rig.Options.ConflictAction);
        Assert.Contains("REVIVE PROMPT: YES", rig.Options.KeyStatusText);
    }

    [Fact]
    public void Leaving_the_scene_with_the_panel_open_gives_the_keys_back_to_the_game()
    {
        using var rig = new OptionsRig();
        Assert.True(rig.Keys.Suspended);
        // The scene is replaced while the panel is still open, so its normal way of closing is not
        // used; the suspension has to be lifted all the same, or the new scene would not answer to
        // its keys.
        rig.Panels.Runtime.LoadSceneNow(PanelRig.TrackName);
        rig.Panels.Frame();
        Assert.False(rig.Keys.Suspended);
    }

    [Fact]
    public void Reset_puts_every_key_back_and_leaves_no_key_stored()
    {
        using var rig = new OptionsRig();
        // Two actions are changed first, one of which also drives an axis, so the reset has real
        // work to do in both places.
        rig.Capture(GameActions.Pedal);
        rig.Tap(KeyCode.I);
        rig.Capture(GameActions.Pause);
        rig.Tap(KeyCode.O);
        // The axis takes over the new key as its positive one, not just the action table.
        Assert.Equal(KeyCode.I, rig.Panels.Runtime.Input.Axis("Vertical")!.Positive);
        rig.Options.resetKeys!.Select();
        rig.Tap(KeyCode.Return);
        for (int i = 0; i < rig.Keys.Count; i++) Assert.Equal(rig.Keys.Default(i), rig.Keys.Key(i));
        // the pedal axis follows its action back to W
        Assert.Equal(KeyCode.W, rig.Panels.Runtime.Input.Axis("Vertical")!.Positive);
        // Looks for stored names that begin with the binding prefix and go on after it; an entry
        // named exactly like the prefix is not a key's and may stay. A reset removes the entries
        // instead of storing the defaults.
        Assert.DoesNotContain(rig.Panels.Store.Store.Keys(), k => k.StartsWith(PrefKeys.KeyBindingPrefix, StringComparison.Ordinal) && k != PrefKeys.KeyBindingPrefix);
        Assert.Equal("Every key is back to its default.", rig.Options.KeyStatusText);
    }

    [Fact]
    public void A_rebound_pedal_drives_the_axis_and_the_old_key_does_nothing()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var script = new ScriptedInput();
        rt.AddInputSource(script);
        var keys = GameActions.For(rt.Input);
        // Binds on the runtime's input directly, with no panel and no scene; Bound is the answer
        // for a key that is free.
        Assert.Equal(BindResult.Bound, keys.TryBind(GameActions.Pedal, KeyCode.I, out _));
        script.Hold(KeyCode.W, true);
        rt.RunFrames(10, 0.02f);
        // After 0.2 s with W down the axis is exactly 0, so the old key has lost its effect and
        // not just some of it.
        Assert.Equal(0f, rt.Input.GetAxis("Vertical"));
        script.Hold(KeyCode.W, false);
        script.Hold(KeyCode.I, true);
        rt.RunFrames(10, 0.02f);
        Assert.True(rt.Input.GetAxis("Vertical") > 0.5f);
        script.Hold(KeyCode.I, false);
        script.Hold(KeyCode.UpArrow, true); // the fixed second key stays
        rt.RunFrames(30, 0.02f);
        Assert.True(rt.Input.GetAxis("Vertical") > 0.5f);
    }
}

/// <summary>
/// Checks that on-screen help builds its sentences from the current bindings, so that a rebound key
/// is named correctly.
/// </summary>
public class KeyTextTests
{
    [Fact]
    public void Texts_that_name_keys_name_the_bound_ones_and_read_as_before_with_the_defaults()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var keys = GameActions.For(rt.Input);
        var texts = GameTexts.For(rt);
        // The default wording is pinned letter by letter first; the same methods are called again
        // after the rebinding.
        Assert.Equal("Y: revive for 1000 coins   N: give up", KeyNames.ReviveKeys(keys, texts));
        Assert.Equal("Pedal W, steer A and D, sprint 2.  Press Enter to race", KeyNames.TutorialKeys(keys, texts));
        Assert.Equal("W or Up pedals, A and D or Left and Right steer, S or Down brakes.", KeyNames.HowToRide(keys, texts));
        keys.TryBind(GameActions.Pedal, KeyCode.I, out _);
        keys.TryBind(GameActions.SteerLeft, KeyCode.J, out _);
        keys.TryBind(GameActions.SteerRight, KeyCode.L, out _);
        keys.TryBind(GameActions.ReviveNo, KeyCode.G, out _);
        Assert.Equal("Pedal I, steer J and L, sprint 2.  Press Enter to race", KeyNames.TutorialKeys(keys, texts));
        // The no key was changed and the yes key was not, so just one of the two letters may
        // differ from the default text.
        Assert.Equal("Y: revive for 1000 coins   G: give up", KeyNames.ReviveKeys(keys, texts));
        // The rebindable keys change while Up, Left and Right stay in the sentence, since those
        // are fixed second keys.
        Assert.StartsWith("I or Up pedals, J and L or Left and Right steer", KeyNames.HowToRide(keys, texts));
    }

    [Fact]
    public void The_stunt_card_names_the_bound_keys()
    {
        var painter = new Chainring.Tests.Framework.RecordingPainter();
        using var rt = new Runtime(headless: true).Seeded();
        // The recording painter is registered before the card is created and drawn, so the texts
        // painted in the single frame can be read back.
        rt.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        var card = s.CreateNode("Card").AddComponent<Chainring.Game.Rider.StuntLegend>();
        GameActions.For(rt.Input).TryBind(GameActions.BackFlip, KeyCode.K, out _);
        GameActions.For(rt.Input).TryBind(GameActions.StuntCard, KeyCode.G, out _);
        rt.RunFrames(1);
        Assert.Contains(painter.Texts, t => t.Text == "K");
        // N was the back flip's default; finding it on the card would mean that a caption is
        // written out and not looked up.
        Assert.DoesNotContain(painter.Texts, t => t.Text == "N");
        Assert.Contains(painter.Texts, t => t.Text == "Stunts (G hides)");
    }
}

/// <summary>
/// Checks the panel's third tab with the two other ways of working it, gamepad and pointer.
/// </summary>
public class OptionsPanelInputTests
{
    [Fact]
    public void The_gamepad_and_the_mouse_work_the_panel_and_each_change_is_in_force_at_once()
    {
        using var rig = new OptionsRig();
        var finger = new Finger();
        rig.Panels.Runtime.AddInputSource(finger);
        var o = rig.Options;
        var rt = rig.Panels.Runtime;
        o.tabs[2]!.Select();
        // Gamepad button 0 presses what has the focus, as Enter does; here it opens tab 2, with
        // the palette and the text size.
        rig.Tap(KeyCode.JoystickButton0);
        Assert.Equal(2, o.Tab);
        rig.Tap(KeyCode.DpadDown);
        Assert.Equal("Palette", rig.Focused);
        // Right on the D-pad moves the focused setting one step on. The palette must change in the
        // running game and in the store with no confirming press.
        rig.Tap(KeyCode.DpadRight);
        Assert.True(Chainring.Game.Framework.Markers.RacerPalette.For(rt).ColourBlindSafe);
        Assert.Equal("ColourBlind", rig.Panels.Store.Store.GetString(PrefKeys.ColourPalette));
        rig.Tap(KeyCode.DpadDown);
        Assert.Equal("TextSize", rig.Focused);
        rig.Tap(KeyCode.DpadRight);
        Assert.Equal(1.15f, UiTextScale.For(rt).Scale, 3);

        // a click on the left half steps back
        var r = o.textSize!.Rect.ScreenRect;
        // Twelve pixels in from the left edge at half height, well inside the half that steps
        // back.
        finger.Position = new System.Numerics.Vector2(r.X + 12f, r.Y + r.Height * 0.5f);
        // The pointer gets a frame over the control before the press. One frame down and one frame
        // up then make the click, which takes the size from 1.15 back to 1.
        rig.Panels.Frame();
        finger.Down = true;
        rig.Panels.Frame();
        finger.Down = false;
        rig.Panels.Frame();
        Assert.Equal(1f, UiTextScale.For(rt).Scale, 3);
        // The store holds the size as a whole percentage, so a scale of 1 is kept as 100.
        Assert.Equal(100, rig.Panels.Store.Store.GetInt(PrefKeys.TextSize));

        // B backs out to the pause panel, its options button focused
        rig.Tap(KeyCode.JoystickButton1);
        Assert.False(o.IsOpen);
        Assert.Equal("b_Options", rig.Focused);
        Assert.Equal(RaceState.Paused, rig.Panels.Race.State);
    }
}
