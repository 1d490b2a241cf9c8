/*
 * Creates the whole options screen in code, once, and leaves it hidden until it is opened. The
 * build first makes the canvas and the component, then has one builder per tab create its controls
 * and store them in the component's fields, and only then connects the listeners, which read those
 * fields. Positions are fixed numbers measured from the top left of the parent, with y growing
 * downwards. Most values shown here are placeholders: opening the panel runs Refresh, which writes
 * the settings in force into the controls.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Options;

/// <summary>
/// The options panel's layout: a canvas of its own over every other, scaled so the panel with a margin fills
/// as much of the window as fits (readable at 800×600, never cut off in a narrow or a low window).
/// </summary>
public sealed partial class OptionsPanel
{
    public const int SortOrder = 40;
    public const string DisplayTab = "options.tab.display", ControlsTab = "options.tab.controls", AccessibilityTab = "options.tab.accessibility";
    public static readonly Color PanelColor = new(14, 17, 26, 255);
    public static readonly Color KeyColor = new(50, 58, 78, 240);
    public static readonly Color InsetColor = new(28, 33, 46, 255);
    public static readonly Color CaptionColor = new(175, 182, 196);
    public static readonly Color ActiveTabColor = new(58, 86, 140, 240);
    /// <summary>
    /// The size in canvas units, not pixels. Only the canvas, the panel and the page width follow
    /// it; the other positions are written out for 860 by 620, so a new size means moving them too.
    /// </summary>
    private static readonly Vector2 PanelSize = new(860, 620);
    /// <summary>
    /// The distance from one key row to the next: controls 40 high and a gap of 6.
    /// </summary>
    private const float RowHeight = 46f;

    /// <summary>
    /// Builds the panel, closed, in <paramref name="s"/>. Open it with <see cref="Open"/>; it closes itself on
    /// BACK or Escape and gives the focus back to whoever opened it.
    /// </summary>
    public static OptionsPanel Build(Scene s)
    {
        // Asked for before any text is made: a stepper looks its words up through TextTable.Of
        // while it is being built, and shows the bare key when that gives null.
        GameTexts.For(s.Runtime);
        var canvas = Ui.Canvas(s, "OptionsPanel", SortOrder, PanelSize.X + 40f, PanelSize.Y + 40f);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        var dim = Ui.Image(root, "Dim", new Color(0, 0, 0, 160));
        dim.RaycastTarget = true; // nothing below takes a click while it is open
        var panelRect = Ui.Group(root, "Panel").At(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var panel = panelRect.Node;
        Ui.Image(panel, "Back", PanelColor, 14f);
        Text(panel, "Title", new Vector2(20, 12), new Vector2(820, 54), 40f, "options.title", TextAlign.Center);

        // The component sits on the canvas's own node, so switching that node on or off shows or
        // hides the dimming and the panel together, and IsOpen can simply read the node's state.
        var o = root.AddComponent(new OptionsPanel { canvas = canvas });
        o.tabs[0] = TabButton(panel, "b_Display", DisplayTab, 0);
        o.tabs[1] = TabButton(panel, "b_Controls", ControlsTab, 1);
        o.tabs[2] = TabButton(panel, "b_Accessibility", AccessibilityTab, 2);
        o.pages[0] = BuildDisplay(panel, o);
        o.pages[1] = BuildControls(panel, o);
        o.pages[2] = BuildAccessibility(panel, o);
        o.back = Button(panel, "b_Back", "options.back", new Vector2(580, 552), new Vector2(240, 52), 24f);
        // A child of the panel and not of the controls page, to share the bottom row with BACK;
        // ShowTab therefore has to show it for tab 1 and hide it for the others.
        o.resetKeys = Button(panel, "b_ResetKeys", "options.resetkeys", new Vector2(40, 552), new Vector2(240, 52), 22f);
        // Must come after every control is stored: Wire skips a null field silently, so a control
        // created later would show but do nothing.
        o.Wire();
        root.SetActive(false);
        return o;
    }

    private static Node Page(Node panel, string name)
    {
        // All pages share this rectangle, and ShowTab keeps one of them active. It runs from y 140
        // to 540, between the tabs, which end at 126, and the bottom buttons, which start at 552.
        var page = Ui.Group(panel, name).At(Vector2.Zero, new Vector2(0, 140), new Vector2(PanelSize.X, 400)).Node;
        return page;
    }

    private static Node BuildDisplay(Node panel, OptionsPanel o)
    {
        var page = Page(panel, "DisplayPage");
        // The order of the choices is the order of the WindowMode values, since the index is cast
        // to and from that enum.
        o.windowMode = Stepper(page, "WindowMode", "options.windowmode", 0, "options.windowmode.windowed", "options.windowmode.borderless", "options.windowmode.fullscreen");
        // Built without choices; Refresh fills it from the window's resolutions each time the
        // panel opens.
        o.resolution = Stepper(page, "Resolution", "options.resolution", 1);
        o.vsync = Stepper(page, "VSync", "options.vsync", 2, "options.off", "options.on");
        // Runs parallel to WindowControl.FrameCaps: ChosenWindow uses the index to pick the cap
        // from that list, so a choice added or moved here needs the same change there.
        o.frameCap = Stepper(page, "FrameCap", "options.framecap", 3, "options.fps.30", "options.fps.60", "options.fps.120", "options.fps.144", "options.fps.unlimited");
        o.speedUnit = Stepper(page, "SpeedUnit", "options.speedunit", 4, "options.kmh", "options.mph");
        // The listener turns the index into an entry of GameTexts.Languages, so the name keys must
        // keep that array's order.
        o.language = Stepper(page, "Language", "options.language", 5, GameTexts.LanguageNameKeys);
        o.displayNote = Text(page, "Note", new Vector2(40, 326), new Vector2(780, 34), 20f, "options.display.note");
        o.displayNote.Color = CaptionColor;
        Text(page, "Note2", new Vector2(40, 360), new Vector2(780, 34), 20f, "options.display.note2").Color = CaptionColor;
        return page;
    }

    private static Node BuildControls(Node panel, OptionsPanel o)
    {
        var page = Page(panel, "ControlsPage");
        Caption(page, "DeadZoneCaption", "options.deadzone", 0f);
        o.deadZone = Ui.Slider(page, "DeadZone", Engine.Input.GamepadShaping.MinDeadZone, Engine.Input.GamepadShaping.MaxDeadZone, Engine.Input.GamepadShaping.DefaultDeadZone);
        o.deadZone.Rect.At(Vector2.Zero, new Vector2(430, 4), new Vector2(270, 40));
        o.deadZone.Step = 0.05f;
        o.deadZoneValue = Text(page, "DeadZoneValue", new Vector2(704, 0), new Vector2(120, 48), 22f, "");
        Caption(page, "SensitivityCaption", "options.sensitivity", 54f);
        o.sensitivity = Ui.Slider(page, "Sensitivity", Engine.Input.GamepadShaping.MinSensitivity, Engine.Input.GamepadShaping.MaxSensitivity, 1f);
        o.sensitivity.Rect.At(Vector2.Zero, new Vector2(430, 58), new Vector2(270, 40));
        o.sensitivity.Step = 0.25f;
        o.sensitivityValue = Text(page, "SensitivityValue", new Vector2(704, 54), new Vector2(120, 48), 22f, "");

        var list = Ui.Image(page, "KeyListBack", InsetColor, 10f);
        list.Rect.At(Vector2.Zero, new Vector2(30, 110), new Vector2(800, 226));
        int n = GameActions.Count;
        // Row i starts at 4 + 46i. With 10 rows the content is 468 high and the last row spans 418
        // to 458, so the list ends with a little space below it.
        var scroll = Ui.ScrollView(list.Node, "KeyList", new Vector2(780, n * RowHeight + 8f));
        scroll.Rect.Stretch(6f);
        o.keyList = scroll;
        for (int i = 0; i < n; i++)
        {
            float y = 4f + i * RowHeight;
            var content = scroll.Content!.Node;
            var label = Text(content, "Action" + i, new Vector2(10, y), new Vector2(380, 40), 20f, "");
            var button = content.Scene.CreateNode("Key" + i, content).AddComponent(new KeyCaptureButton { action = i });
            button.Rect.At(Vector2.Zero, new Vector2(400, y), new Vector2(190, 40));
            button.NormalColor = KeyColor;
            button.text = Ui.Label(button.Node, "Text", "", 20f, TextAlign.Center);
            button.text.Rect.Stretch(4f);
            var also = Text(content, "Fixed" + i, new Vector2(606, y), new Vector2(168, 40), 18f, "");
            also.Color = CaptionColor;
            // A row's place in the list is its action number: ShowKeys and BeginCapture index the
            // list by action, so rows must be added in order with none left out.
            o.keyRows.Add(new KeyRow(label, button, also));
        }

        o.keyStatus = Text(page, "KeyStatus", new Vector2(34, 344), new Vector2(480, 52), 20f, "", TextAlign.Left);
        o.keyStatus.Color = CaptionColor;
        // This button and the next are built active. The first ShowTab(0) in Open hides them
        // through HideConflict, and they return only when a chosen key is held by another action.
        o.swap = Button(page, "b_Swap", "options.swap", new Vector2(526, 346), new Vector2(144, 48), 22f);
        o.cancelSwap = Button(page, "b_CancelSwap", "options.cancel", new Vector2(682, 346), new Vector2(144, 48), 22f);
        return page;
    }

    private static Node BuildAccessibility(Node panel, OptionsPanel o)
    {
        var page = Page(panel, "AccessibilityPage");
        o.palette = Stepper(page, "Palette", "options.colours", 0, "options.colours.standard", "options.colours.safe");
        var sizes = new string[AccessibilitySettings.TextSizes.Count];
        // Literal text and not a table key, so the stepper shows it unchanged: an entry of 100
        // reads "100 %". The listener looks the index up in GameSettings.TextSizes, which must
        // therefore have the same order as this list.
        for (int i = 0; i < sizes.Length; i++) sizes[i] = AccessibilitySettings.TextSizes[i] + " %";
        o.textSize = Stepper(page, "TextSize", "options.textsize", 1, sizes);

        var preview = Ui.Image(page, "Preview", InsetColor, 10f);
        preview.Rect.At(Vector2.Zero, new Vector2(40, 150), new Vector2(780, 200));
        var p = preview.Node;
        Text(p, "Caption", new Vector2(20, 10), new Vector2(300, 30), 18f, "options.preview").Color = CaptionColor;
        o.previewPlayerDot = Ui.Image(p, "PlayerDot", Color.White, 10f);
        o.previewPlayerDot.Rect.At(Vector2.Zero, new Vector2(24, 56), new Vector2(20, 20));
        o.previewPlayer = Text(p, "Player", new Vector2(56, 46), new Vector2(330, 40), 26f, "options.preview.you");
        o.previewRivalDot = Ui.Image(p, "RivalDot", Color.White, 10f);
        o.previewRivalDot.Rect.At(Vector2.Zero, new Vector2(24, 106), new Vector2(20, 20));
        o.previewRival = Text(p, "Rival", new Vector2(56, 96), new Vector2(330, 40), 26f, "options.preview.rival");
        // In the order stop, ready, go, which ShowPreview relies on when it colours them by index;
        // the white given here lasts until then.
        o.previewLights = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            o.previewLights[i] = Ui.Image(p, "Light" + i, Color.White, 16f);
            o.previewLights[i].Rect.At(Vector2.Zero, new Vector2(440 + i * 50, 60), new Vector2(32, 32));
        }
        Text(p, "Sample", new Vector2(420, 110), new Vector2(340, 70), 22f, "options.preview.sample", TextAlign.Left);
        Text(page, "Note", new Vector2(40, 358), new Vector2(780, 40), 18f,
            "options.accessibility.note", TextAlign.Left).Color = CaptionColor;
        return page;
    }

    // ---------------------------------------------------------------- pieces

    private static Label Text(Node parent, string name, Vector2 pos, Vector2 size, float font, string text, TextAlign align = TextAlign.Left)
    {
        var l = Ui.Label(parent, name, text, font, align);
        l.Rect.At(Vector2.Zero, pos, size);
        return l;
    }

    /// <summary>A setting's name, ending where its control starts.</summary>
    private static void Caption(Node page, string name, string text, float y) =>
        Text(page, name, new Vector2(40, y), new Vector2(370, 48), 22f, text, TextAlign.Right).Color = CaptionColor;

    private static Button Button(Node parent, string name, string text, Vector2 pos, Vector2 size, float font)
    {
        var b = Ui.Button(parent, name, text, font);
        b.Rect.At(Vector2.Zero, pos, size);
        return b;
    }

    /// <summary>
    /// Tabs are 252 wide with a gap of 12: slots 0, 1 and 2 start at 40, 304 and 568, and the last
    /// ends at 820, leaving the same 40 margin as on the left.
    /// </summary>
    private static Button TabButton(Node panel, string name, string text, int slot) =>
        Button(panel, name, text, new Vector2(40 + slot * 264, 76), new Vector2(252, 50), 22f);

    private static ChoiceStepper Stepper(Node page, string name, string caption, int row, params string[] choices)
    {
        // Controls are 48 high with a gap of 6. Row 5 starts at 270 and ends at 318, just above
        // the display page's note at 326, so a seventh row would cover the notes.
        float y = row * 54f;
        Caption(page, name + "Caption", caption, y);
        var st = page.Scene.CreateNode(name, page).AddComponent<ChoiceStepper>();
        st.Rect.At(Vector2.Zero, new Vector2(430, y), new Vector2(390, 48));
        st.text = Ui.Label(st.Node, "Text", "", 22f, TextAlign.Center);
        st.text.Rect.Stretch(4f);
        st.Choices.AddRange(choices);
        // Filling the list does not redraw the label, and Show does nothing until the label is
        // set, so it comes last. At index 0 of three choices it draws only the right arrow; with
        // no choices it draws blanks.
        st.Show();
        return st;
    }
}
