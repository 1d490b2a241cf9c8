using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class InstantClickAndFocusRingTests
{
    /// <summary>A mouse whose button went down and up again between two polls (a quick click on a slow frame).</summary>
    private sealed class TapSource : IInputSource
    {
        public int Pending;
        public void Poll(InputState input, float unscaledDelta)
        {
            if (Pending <= 0) return;
            Pending--;
            input.FeedKeyTap(KeyCode.Mouse0);
        }
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_is_a_click_every_time()
    {
        var rig = new UiRig();
        var taps = new TapSource();
        rig.Runtime.AddInputSource(taps);
        int clicks = 0;
        var b = rig.Button("Go", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        b.onClick.AddListener(() => clicks++);
        rig.Runtime.Input.PointerPosition = new Vector2(150, 120);
        rig.Frame();
        for (int i = 0; i < 3; i++)
        {
            taps.Pending = 1;
            rig.Frame();
            rig.Frame(2);
        }
        Assert.Equal(3, clicks);
        Assert.Same(b, rig.Events.Selected);
    }

    /// <summary>The window's reading of a click that came and went between two polls, poll by poll: the drag
    /// vector raylib keeps (zero on a press, the pointer's offset after moves), the button held or not.</summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0.4f, 0.3f, 500f, 300f, true)]    // moved, then a press and release within the poll
    [InlineData(true, 0f, 0f, 0.4f, 0.3f, 500f, 300f, false)]    // a press seen held: the ordinary click
    [InlineData(false, 0f, 0f, 0f, 0f, 500f, 300f, false)]       // the release of that ordinary click
    [InlineData(false, 0.4f, 0.3f, 0.4f, 0.3f, 500f, 300f, false)] // nothing happened
    [InlineData(false, 0.5f, 0.2f, 0.4f, 0.3f, 640f, 144f, false)] // a move
    [InlineData(false, 0f, 0f, 0.01f, 0.01f, 0f, 0f, false)]     // the pointer flung into the corner
    [InlineData(false, 0f, 0f, float.NaN, float.NaN, 500f, 300f, false)] // the first poll
    public void A_click_hidden_inside_one_event_poll_is_read_from_the_drag_vector(bool held, float dx, float dy, float lx, float ly, float px, float py, bool click) =>
        Assert.Equal(click, Chainring.Engine.Platform.RaylibInput.IsHiddenClick(held, new Vector2(dx, dy), new Vector2(lx, ly), new Vector2(px, py)));

    [Fact]
    public void A_tap_reads_down_and_up_in_its_frame_and_nothing_the_next()
    {
        var rig = new UiRig();
        var taps = new TapSource();
        rig.Runtime.AddInputSource(taps);
        var input = rig.Runtime.Input;
        taps.Pending = 1;
        rig.Frame();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        rig.Frame();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
        // a tap reported while the button is still held from before is no second press
        rig.Keys.Hold(KeyCode.Mouse0, true);
        rig.Frame();
        taps.Pending = 1;
        rig.Frame();
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_focused_button_keeps_its_own_colour_and_shows_the_focus_as_a_ring()
    {
        var rig = new UiRig();
        var red = new Color(150, 40, 40, 240);
        var quit = rig.Button("Quit", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        quit.NormalColor = red;
        rig.Frame();
        quit.Select();
        rig.Frame();
        Assert.True(quit.IsFocused);
        Assert.Equal(red, quit.StateColor);

        var painter = new RingPainter();
        rig.Runtime.Services.Set<IGuiPainter>(painter);
        rig.Frame();
        Assert.Contains(red, painter.Fills);
        Assert.Equal(1, painter.Rings);
        Assert.DoesNotContain(quit.FocusColor, painter.Fills);

        // the pointer over it lightens its own colour; it still reads red
        rig.Runtime.Input.PointerPosition = new Vector2(150, 120);
        rig.Frame();
        var hover = quit.StateColor;
        Assert.True(hover.R > red.R && hover.R > hover.G * 2 && hover.R > hover.B * 2);
    }

    private sealed class RingPainter : IGuiPainter
    {
        public readonly List<Color> Fills = new();
        public int Rings;
        public Vector2 ScreenSize => new(1280, 720);
        public void FillRect(float x, float y, float w, float h, Color color) => Fills.Add(color);
        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => Fills.Add(color);
        public void OutlineRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color) => Rings++;
        public void DrawText(string text, float x, float y, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
    }

    [Fact]
    public void A_focus_lost_while_its_panel_was_out_of_reach_comes_back_but_not_to_a_closed_panel()
    {
        var rig = new UiRig();
        var panel = Ui.Group(rig.Root, "Panel");
        var gate = panel.Node.AddComponent<CanvasGroup>();
        var video = rig.Button("Video", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60), panel.Node);
        rig.Button("Coins", Vector2.Zero, new Vector2(400, 100), new Vector2(200, 60), panel.Node);
        rig.Frame();
        video.Select();
        gate.Interactable = false; // a reward card over the panel
        rig.Frame(2);
        Assert.Null(rig.Events.Selected);
        gate.Interactable = true;
        rig.Frame();
        Assert.Same(video, rig.Events.Selected);
        // gone for good: no focus comes back when the panel shows again later
        gate.Interactable = false;
        rig.Frame();
        panel.Node.SetActive(false);
        rig.Frame();
        gate.Interactable = true;
        panel.Node.SetActive(true);
        rig.Frame(2);
        Assert.Null(rig.Events.Selected);
    }

    [Theory]
    [InlineData(KeyCode.Return)]           // Enter out of habit, or twice: the focus is on no
    [InlineData(KeyCode.JoystickButton0)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.JoystickButton1)]
    public void A_confirm_opens_with_no_focused_so_a_key_alone_never_says_yes(KeyCode key)
    {
        var rig = new UiRig();
        var asker = rig.Button("Restart", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        rig.Frame();
        asker.Select();
        var dialog = ConfirmDialog.Build(rig.Scene);
        string answer = "";
        dialog.Open("Restart the race?", "This race is lost.", "RESTART", "KEEP RACING", () => answer = "yes", () => answer = "no");
        rig.Frame();
        Assert.Same(dialog.no, rig.Events.Selected);
        rig.Tap(key);
        rig.Tap(key);
        Assert.Equal("no", answer);
        Assert.False(dialog.IsOpen);
        Assert.Same(asker, rig.Events.Selected); // the focus goes back
    }

    [Fact]
    public void Yes_takes_a_deliberate_move_or_click_and_the_dialog_stops_clicks_below_it()
    {
        var rig = new UiRig();
        int below = 0;
        var under = rig.Button("Under", Vector2.Zero, new Vector2(0, 0), new Vector2(1280, 720));
        under.onClick.AddListener(() => below++);
        rig.Frame();
        var dialog = ConfirmDialog.Build(rig.Scene);
        int yes = 0;
        dialog.Open("Leave the race?", "", "HOME", "STAY", () => yes++);
        rig.Frame();
        rig.Click(new Vector2(20, 20)); // on the shade, not a button
        Assert.Equal(0, below);
        Assert.True(dialog.IsOpen);
        rig.Tap(KeyCode.LeftArrow);
        Assert.Same(dialog.yes, rig.Events.Selected);
        rig.Tap(KeyCode.Return);
        Assert.Equal(1, yes);

        // asked from a panel that goes away: answered no, nothing runs
        var panel = Ui.Group(rig.Root, "Panel").Node;
        dialog.Open("Restart?", "", "RESTART", "NO", () => yes++, owner: panel);
        rig.Frame();
        panel.SetActive(false);
        rig.Frame(2);
        Assert.False(dialog.IsOpen);
        Assert.Equal(1, yes);
    }
}
