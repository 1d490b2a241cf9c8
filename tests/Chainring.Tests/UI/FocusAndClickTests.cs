/*
 * Drives the UI through simulated keys, pointer and typing, and checks which widget gets the
 * focus, the click or the text. Each test builds its own rig, most of them through a shared grid
 * of four buttons and a slider, so no focus or click log carries over. Input takes effect only as
 * the rig steps frames, so a widget that is added, moved or hidden needs a frame before the next
 * input or assert. Positions are in reference units measured from the top left, which lets the
 * expected hits be worked out from the rectangles.
 */
using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class FocusAndClickTests
{
    /// <summary>A 2×2 grid of buttons (A B / C D) and a slider below them, at the reference resolution.</summary>
    private sealed class Grid
    {
        public readonly UiRig Rig = new();
        public readonly Button A, B, C, D;
        public readonly Slider Slider;
        /// <summary>
        /// Names of the clicked buttons in click order, so a test can check both who was clicked
        /// and how often.
        /// </summary>
        public readonly List<string> Clicks = new();

        public Grid()
        {
            var tl = Vector2.Zero;
            A = Rig.Button("A", tl, new Vector2(100, 100), new Vector2(200, 60));
            B = Rig.Button("B", tl, new Vector2(400, 100), new Vector2(200, 60));
            C = Rig.Button("C", tl, new Vector2(100, 250), new Vector2(200, 60));
            D = Rig.Button("D", tl, new Vector2(400, 250), new Vector2(200, 60));
            Slider = Ui.Slider(Rig.Root, "Slider", 0, 10, 5);
            // Whole numbers and a step of 1 make each key press worth exactly 1 from the starting
            // value of 5.
            Slider.WholeNumbers = true;
            Slider.Step = 1;
            Slider.Rect.At(tl, new Vector2(100, 400), new Vector2(500, 40));
            foreach (var b in new[] { A, B, C, D }) { var name = b.Name; b.onClick.AddListener(() => Clicks.Add(name)); }
            Rig.Frame();
        }
    }

    /// <summary>
    /// The two arrays of a case run in parallel, so they must have the same length. In the third
    /// case the first press focuses A, right goes to B, down to D, and down again to the slider
    /// beneath the grid. Tab follows build order instead and wraps from the slider to A.
    /// </summary>
    public static IEnumerable<object[]> Moves => new[]
    {
        // keys pressed in turn (keyboard or gamepad) → the focused widget after each
        new object[] { new[] { KeyCode.DownArrow }, new[] { "A" } },          // the first press only focuses
        new object[] { new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow }, new[] { "A", "B", "D", "C", "A" } },
        new object[] { new[] { KeyCode.DpadDown, KeyCode.DpadRight, KeyCode.DpadDown, KeyCode.DpadDown }, new[] { "A", "B", "D", "Slider" } },
        new object[] { new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab }, new[] { "A", "B", "C", "D", "Slider", "A" } },
        // nothing further that way: the focus stays
        new object[] { new[] { KeyCode.UpArrow, KeyCode.UpArrow, KeyCode.LeftArrow }, new[] { "A", "A", "A" } },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrows_dpad_and_tab_move_the_focus_to_the_neighbour_that_way(KeyCode[] keys, string[] focused)
    {
        var g = new Grid();
        for (int i = 0; i < keys.Length; i++)
        {
            g.Rig.Tap(keys[i]);
            // Checked after every tap, so a wrong turn that later finds its way back still fails.
            Assert.Equal(focused[i], g.Rig.Events.Selected?.Name);
            Assert.True(g.Rig.Events.Selected!.IsFocused);
        }
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps()
    {
        var g = new Grid();
        g.Rig.Tap(KeyCode.Tab);
        // A is the first widget, so going back from it wraps to the last one built, the slider,
        // and the next step back reaches D.
        g.Rig.Tap(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal("Slider", g.Rig.Events.Selected?.Name);
        g.Rig.Tap(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Equal("D", g.Rig.Events.Selected?.Name);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Enter_or_A_clicks_the_focused_button_once(KeyCode submit)
    {
        var g = new Grid();
        g.B.Select();
        g.Rig.Keys.Hold(submit, true);
        g.Rig.Frame(5); // held: one click, not one a frame
        g.Rig.Keys.Hold(submit, false);
        // One more frame after letting go shows that the release does not count as a second click.
        g.Rig.Frame();
        Assert.Equal(new[] { "B" }, g.Clicks);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_leaves_up_to_the_focus()
    {
        var g = new Grid();
        float seen = -1;
        g.Slider.onValueChanged.AddListener(v => seen = v);
        g.Slider.Select();
        g.Rig.Tap(KeyCode.RightArrow);
        g.Rig.Tap(KeyCode.DpadRight);
        // 5 plus one step for each of the two presses; arrow and d-pad count alike.
        Assert.Equal(7f, g.Slider.Value);
        Assert.Equal(7f, seen);
        g.Rig.Tap(KeyCode.UpArrow);
        // C and D lie equally far from the slider's centre (x 200 and 500 against 350), so this
        // also fixes which of them wins the tie.
        Assert.Equal("C", g.Rig.Events.Selected?.Name);
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay_on_unscaled_time()
    {
        var g = new Grid();
        g.Slider.Select();
        g.Rig.Runtime.Time.TimeScale = 0f; // a pause menu still answers
        // Frames last 0.02 s here. The press takes 5 to 4, the first repeat falls between 0.38 s
        // and 0.42 s, and the next comes about 0.12 s later, inside the last six frames, which end
        // at 0.54 s.
        g.Rig.Keys.Hold(KeyCode.LeftArrow, true);
        g.Rig.Frame(); // press: 4
        g.Rig.Frame(19); // 0.38 s held: no repeat yet
        Assert.Equal(4f, g.Slider.Value);
        g.Rig.Frame(2); // 0.42 s: first repeat
        Assert.Equal(3f, g.Slider.Value);
        g.Rig.Frame(6); // every 0.12 s after
        Assert.Equal(2f, g.Slider.Value);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void Escape_or_B_closes_an_open_list_first_then_backs_out_of_the_canvas(KeyCode back)
    {
        var rig = new UiRig();
        int backs = 0;
        rig.Canvas.onCancel.AddConfiguredListener(() => backs++);
        var dd = Ui.Dropdown(rig.Root, "Laps", "1", "3", "5");
        dd.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40));
        rig.Frame();
        dd.Select();
        rig.Tap(KeyCode.Return);
        Assert.True(dd.IsOpen);
        rig.Tap(KeyCode.DownArrow);
        rig.Tap(KeyCode.DownArrow);
        Assert.Equal(2, dd.Highlighted);
        // The open list uses up the first press, so the canvas hears only the second; the
        // highlight on 2 is thrown away.
        rig.Tap(back);
        Assert.False(dd.IsOpen);
        Assert.Equal(0, dd.Value); // closed unchanged
        Assert.Equal(0, backs);
        rig.Tap(back);
        Assert.Equal(1, backs);
        // picking: open, move, submit
        rig.Tap(KeyCode.JoystickButton0);
        // Opening again starts the highlight from the current value 0, not from the 2 left by the
        // cancelled visit, so one step down picks 1.
        rig.Tap(KeyCode.DpadDown);
        rig.Tap(KeyCode.JoystickButton0);
        Assert.Equal(1, dd.Value);
        Assert.False(dd.IsOpen);
    }

    [Fact]
    public void Click_goes_to_the_topmost_widget_and_only_when_pressed_and_released_on_it()
    {
        var g = new Grid();
        // E lies over the middle of A, drawn after it
        var e = g.Rig.Button("E", Vector2.Zero, new Vector2(150, 110), new Vector2(100, 40));
        e.onClick.AddListener(() => g.Clicks.Add("E"));
        g.Rig.Frame();
        // This point lies inside both A (100 to 300 across, 100 to 160 down) and E (150 to 250,
        // 110 to 150), so only the drawing order can decide.
        g.Rig.Click(new Vector2(200, 130));
        g.Rig.Click(new Vector2(110, 110)); // A outside E
        g.Rig.Drag(new Vector2(110, 110), new Vector2(450, 260)); // pressed on A, let go on D
        // The drag adds nothing for A, where it was pressed, nor for D, where it was let go.
        Assert.Equal(new[] { "E", "A" }, g.Clicks);
        Assert.Equal("A", g.Rig.Events.Selected?.Name); // a press focuses
    }

    [Fact]
    public void Canvas_groups_masks_and_canvas_order_decide_who_gets_the_pointer()
    {
        var g = new Grid();
        var rig = g.Rig;
        // a group that is not interactable swallows the pointer but clicks nothing
        var blocked = Ui.Group(rig.Root, "Blocked").At(Vector2.Zero, new Vector2(0, 0), new Vector2(1280, 720));
        blocked.Node.AddComponent(new CanvasGroup { Interactable = false });
        var inert = rig.Button("Inert", Vector2.Zero, new Vector2(400, 100), new Vector2(200, 60), blocked.Node);
        inert.onClick.AddListener(() => g.Clicks.Add("Inert"));
        rig.Frame();
        // Inert has the same rectangle as the grid's B, so an empty log also proves that the click
        // did not fall through to B.
        rig.Click(new Vector2(450, 120));
        Assert.Empty(g.Clicks);
        // Switched off because the group spans the whole 1280 by 720 area and could otherwise be
        // the reason the next click finds nothing.
        blocked.Node.SetActive(false);

        // a button scrolled out of its masked view is not there for the pointer
        var view = Ui.ScrollView(rig.Root, "View", new Vector2(200, 400));
        view.Rect.At(Vector2.Zero, new Vector2(700, 100), new Vector2(200, 100));
        var hidden = rig.Button("Hidden", Vector2.Zero, new Vector2(0, 200), new Vector2(200, 50), view.Content!.Node);
        hidden.onClick.AddListener(() => g.Clicks.Add("Hidden"));
        rig.Frame();
        // Unscrolled, the button spans 300 to 350 down while the view shows only 100 to 200: the
        // pointer is on the button but outside the mask.
        rig.Click(new Vector2(750, 310));
        Assert.Empty(g.Clicks);
        view.ScrollTo(new Vector2(0, 150));
        rig.Frame();
        rig.Click(new Vector2(750, 160)); // now at 700+, 100 + 200 − 150
        Assert.Equal(new[] { "Hidden" }, g.Clicks);

        // a canvas sorted above takes the pointer first, whatever the build order
        var top = Ui.Canvas(rig.Scene, "Top", sortOrder: 5);
        var over = Ui.Button(top.Node, "Over", "Over");
        // The same rectangle as A, so without the higher canvas this click would have gone to A.
        over.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        over.onClick.AddListener(() => g.Clicks.Add("Over"));
        rig.Frame();
        rig.Click(new Vector2(150, 120));
        Assert.Equal(new[] { "Hidden", "Over" }, g.Clicks);
    }

    [Fact]
    public void Focus_into_a_scroll_view_scrolls_the_focused_widget_into_view()
    {
        var rig = new UiRig();
        var view = Ui.ScrollView(rig.Root, "View", new Vector2(300, 600));
        view.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        var rows = new Button[6];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = rig.Button("Row" + i, Vector2.Zero, new Vector2(0, i * 100), new Vector2(300, 80), view.Content!.Node);
        rig.Frame();
        rows[0].Select();
        // Rows are 100 apart in a view 200 high, so the focus has to travel past the visible part
        // to reach row 4.
        for (int i = 0; i < 4; i++) rig.Tap(KeyCode.DownArrow);
        Assert.Equal("Row4", rig.Events.Selected?.Name);
        var vp = view.Rect.ScreenRect;
        var r = rows[4].Rect.ScreenRect;
        // Row 4 spans 400 to 480 in the content; scrolled by 280 it ends exactly on the view's
        // lower edge, hence the small tolerance for rounding.
        Assert.True(r.Y >= vp.Y && r.Bottom <= vp.Bottom + 0.01f, $"row 4 at {r} outside {vp}");
        Assert.Equal(280f, view.Offset.Y, 2); // 400 + 80 − 200
    }

    [Fact]
    public void Hidden_panel_gives_up_the_focus_and_configured_listeners_outlive_replaced_ones()
    {
        var rig = new UiRig();
        var panel = Ui.Group(rig.Root, "Panel");
        var ok = rig.Button("OK", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60), panel.Node);
        var log = new List<string>();
        ok.onClick.AddConfiguredListener(() => log.Add("scene"));
        ok.onClick.AddListener(() => log.Add("first"));
        ok.onClick.SetListener(() => log.Add("second"));
        ok.onClick.RemoveAllListeners();
        ok.onClick.AddListener(() => log.Add("third"));
        rig.Frame();
        ok.Select();
        rig.Tap(KeyCode.Return);
        // SetListener dropped "first" and RemoveAllListeners dropped "second", but neither touched
        // the configured listener, which also runs ahead of the added one.
        Assert.Equal(new[] { "scene", "third" }, log);
        panel.Node.SetActive(false);
        // The focus is looked at only after a frame has run with the panel hidden.
        rig.Frame();
        Assert.Null(rig.Events.Selected);
        Assert.False(ok.IsFocused);
    }

    [Fact]
    public void Input_field_takes_typing_while_focused()
    {
        var rig = new UiRig();
        var field = Ui.InputField(rig.Root, "Name", "your name");
        field.CharacterLimit = 5;
        field.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        rig.Frame();
        field.Select();
        // Added only once the field has the focus, since the text is delivered in a single poll
        // and would otherwise be spent before the field listens.
        rig.Runtime.AddInputSource(new TypeOnce("骑手abcdef"));
        rig.Frame();
        // The limit of 5 counts characters, not bytes: two Chinese ones and three Latin ones fit,
        // and the rest is cut.
        Assert.Equal("骑手abc", field.Text);
        rig.Tap(KeyCode.Backspace);
        rig.Tap(KeyCode.Return);
        Assert.Equal("骑手ab", ended);
    }

    /// <summary>
    /// Input source that types its text in the first poll and then falls silent; if it kept typing,
    /// the field would fill up again after the backspace.
    /// </summary>
    private sealed class TypeOnce : IInputSource
    {
        private string? _text;
        public TypeOnce(string text) { _text = text; }
        /// <summary>
        /// Appends to the frame's typed text rather than replacing it, so typing from another
        /// source in the same frame is kept.
        /// </summary>
        public void Poll(InputState input, float dt) { if (_text != null) { input.TypedText += _text; _text = null; } }
    }
}
