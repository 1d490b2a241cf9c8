/*
 * Builds the menu's paint screen, level carousel, loading screen, notice bar and modal boxes as
 * node trees under the parent they are given. Each builder creates its widgets once, binds the
 * clicks to the menu manager or one of its sub-screens, and stores the widgets in their fields, so
 * that later code can show, hide and fill them. The prompt, quit box, loading screen and notice
 * are left inactive, the policy box active. No state is kept here, but Customize needs the paint
 * options listed beforehand, since it writes a swatch, a marker and a price label into each.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using static Chainring.Content.Scenes.MenuScreens;

namespace Chainring.Content.Scenes;

/// <summary>The paint screen, the level carousel, the loading screen and the modal boxes of the menu.</summary>
internal static class MenuOverlays
{
    /// <summary>
    /// Both option lists must be filled before this runs, because an option added later would get
    /// no button.
    /// </summary>
    public static void Customize(Node panel, MenuManager m)
    {
        var p = m.PaintShop;
        p.colorsPanel = panel;
        Text(panel, "BodyCaption", "menu.bodycolour", 22f, new Vector2(0, 0), new Vector2(20, 16), new Vector2(300, 30), colour: Caption);
        Swatches(panel, m, p.bodyColors, 52f, rim: false);
        // 52 is the top of the colour grid, 84 the height of one row and 16 the gap after it.
        // Eight colours make two rows, so the rims start at 52 + 168 + 16 = 236 and their caption
        // at 200.
        float rimTop = 52f + Rows(p.bodyColors.Count) * 84f + 16f;
        Text(panel, "RimCaption", "menu.rims", 22f, new Vector2(0, 0), new Vector2(20, rimTop - 36f), new Vector2(300, 30), colour: Caption);
        Swatches(panel, m, p.rims, rimTop, rim: true);
        p.apply = Btn(panel, "ApplyButton", "menu.apply", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(360, 56), p.ApplyCustomizationChanges, Accent);
        // Takes the same place and size as the apply button, so the two would cover each other if
        // both were active.
        p.buy = Btn(panel, "BuyPaintButton", "menu.buy", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(360, 56), m.Buy, Buy);
    }

    /// <summary>
    /// Rounds up to full rows of four: 4 options give 7 / 4 = 1 row, 5 give 8 / 4 = 2, and none
    /// give 0.
    /// </summary>
    private static int Rows(int n) => (n + 3) / 4;

    /// <summary>
    /// Makes one button per option and hands each option its own widgets. The node names carry the
    /// option's ID behind a prefix, which keeps a rim and a colour with the same ID apart.
    /// </summary>
    private static void Swatches(Node panel, MenuManager m, List<VisualUpgrade> options, float top, bool rim)
    {
        var p = m.PaintShop;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            // The click passes the option's ID, not its position in the list, so the two need not
            // match.
            int id = o.ID;
            // The remainder gives the column and the integer division the row: i = 5 lands at x =
            // 20 + 96 = 116, y = top + 84. The fourth column ends at 20 + 288 + 86 = 394, inside
            // the 420 wide panel.
            float x = 20 + (i % 4) * 96, y = top + (i / 4) * 84;
            Action pick = rim ? () => p.SelectRim(id) : () => p.SelectColor(id);
            var b = Btn(panel, (rim ? "Rim" : "Colour") + id, "", new Vector2(0, 0), new Vector2(x, y), new Vector2(86, 50), pick);
            // the swatch shows the option's paint on the first bicycle (the factory option: that bicycle's own)
            var paint = o.For(0)?.texture ?? Color.White;
            var swatch = Ui.Image(b.Node, "Swatch", paint, 6f);
            swatch.Rect.Stretch(7f);
            o.swatch = swatch;
            o.chosenMarker = ChosenMarker(b.Node);
            o.priceText = Text(panel, (rim ? "RimPrice" : "ColourPrice") + id, "", 16f, new Vector2(0, 0), new Vector2(x, y + 52), new Vector2(86, 24), TextAlign.Center, Gold);
            // Only the first body colour is remembered; with an empty colour list the field is
            // left as it was.
            if (i == 0 && !rim) p.firstCustomizeButton = b;
        }
    }

    /// <summary>A white frame just inside a swatch button's edge (the focus ring is yellow and outside it).</summary>
    private static Node ChosenMarker(Node button)
    {
        // Four thin bars make the frame, with lengths of 78 and 42: the 86 by 50 swatch button
        // less 4 at each end. A new button size in Swatches needs new lengths here.
        var frame = Ui.Group(button, "Chosen").Node;
        var white = new Color(245, 246, 250);
        (Vector2 Anchor, Vector2 Size)[] sides =
        {
            (new Vector2(0.5f, 0), new Vector2(78, 4)), (new Vector2(0.5f, 1), new Vector2(78, 4)),
            (new Vector2(0, 0.5f), new Vector2(4, 42)), (new Vector2(1, 0.5f), new Vector2(4, 42)),
        };
        foreach (var (anchor, size) in sides)
        {
            var bar = Ui.Image(frame, "Side", white);
            // The offset pushes each bar 4 towards the middle: anchor 0 gives -0.5 * -8 = 4,
            // anchor 1 gives -4, and 0.5 gives 0, which leaves the bar centred along its edge.
            bar.Rect.At(anchor, new Vector2((anchor.X - 0.5f) * -8f, (anchor.Y - 0.5f) * -8f), size);
        }
        frame.SetActive(false);
        return frame;
    }

    /// <summary>
    /// The question starts empty and the accept button gets no click here, so whoever opens the box
    /// must set both. The cancel button is bound once, to ClosePrompt.
    /// </summary>
    public static void Prompt(Node root, MenuManager m)
    {
        var p = m.Purchase;
        var shade = Ui.Image(root, "BuyPrompt", new Color(0, 0, 0, 170));
        shade.RaycastTarget = true; // a box to answer: no click reaches the screen under it
        p.promptPanel = shade.Node;
        var box = Ui.Image(shade.Node, "Box", Panel, 12f);
        box.Rect.At(Centre, Vector2.Zero, new Vector2(560, 240));
        p.promptText = Text(box.Node, "Question", "", 28f, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(520, 80), TextAlign.Center);
        // YES runs what the box asks (set when it opens); NO holds the focus when it opens
        p.accept = Ui.Button(box.Node, "AcceptButton", "menu.yes", 26f);
        p.accept.Rect.At(new Vector2(0, 1), new Vector2(30, -28), new Vector2(230, 60));
        p.accept.NormalColor = Buy;
        p.cancel = Btn(box.Node, "CancelButton", PurchasePrompt.NoText, new Vector2(1, 1), new Vector2(-30, -28), new Vector2(230, 60), m.ClosePrompt);
        p.cancelLabel = p.cancel.Node.GetComponentInChildren<Label>();
        shade.Node.SetActive(false);
    }

    /// <summary>
    /// Both answers are bound when the box is built, unlike the purchase prompt's accept button.
    /// </summary>
    public static void Quit(Node root, MenuManager m)
    {
        var shade = Ui.Image(root, "QuitPanel", new Color(0, 0, 0, 170));
        shade.RaycastTarget = true; // a box to answer: no click reaches the screen under it
        m.Quit.quitPanel = shade.Node;
        var box = Ui.Image(shade.Node, "Box", Panel, 12f);
        box.Rect.At(Centre, Vector2.Zero, new Vector2(520, 220));
        Text(box.Node, "Question", "menu.quit.question", 32f, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(480, 50), TextAlign.Center);
        m.Quit.quitYes = Btn(box.Node, "QuitYes", "menu.quit", new Vector2(0, 1), new Vector2(30, -28), new Vector2(210, 60), m.Quit.QuitGame, new Color(150, 40, 40, 240));
        m.Quit.quitNo = Btn(box.Node, "QuitNo", "menu.stay", new Vector2(1, 1), new Vector2(-30, -28), new Vector2(210, 60), m.Quit.Cancel, Accent);
        shade.Node.SetActive(false);
    }

    /// <summary>
    /// This box is not switched off at the end, so it stands open until its accept button or other
    /// code hides it.
    /// </summary>
    public static void Policy(Node root, MenuManager m)
    {
        var shade = Ui.Image(root, "PolicyPanel", new Color(0, 0, 0, 190));
        shade.RaycastTarget = true; // a box to answer: no click reaches the screen under it
        m.PolicyPanel = shade.Node;
        var box = Ui.Image(shade.Node, "Box", Panel, 12f);
        box.Rect.At(Centre, Vector2.Zero, new Vector2(720, 320));
        Text(box.Node, "Heading", "menu.policy.heading", 34f, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(660, 48), TextAlign.Center);
        Text(box.Node, "Body", "menu.policy.body", 27f,
            new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(680, 120), TextAlign.Center, Color.White);
        m.policyOk = Btn(box.Node, "PolicyAccept", "menu.ok", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(260, 60), () =>
        {
            m.YsPolicy();
            MenuManager.Show(m.PolicyPanel, false);
            // The button just clicked lies in the panel now hidden, so the focus has to move to
            // the main screen. The field is read at the click, not when the box is built, and a
            // null one leaves the focus alone.
            if (m.firstMainButton != null) EventSystem.For(root.Scene).SetSelected(m.firstMainButton);
        }, Accent);
    }

    public static void Loading(Node root, MenuManager m)
    {
        var bg = Ui.Image(root, "LoadingPanel", new Color(10, 14, 22, 255));
        bg.RaycastTarget = true;
        m.loadingPanel = bg.Node;
        Text(bg.Node, "Title", "game.title", 64f, Centre, new Vector2(0, -120), new Vector2(800, 90), TextAlign.Center);
        m.RaceStart.loadingText = Text(bg.Node, "Progress", "menu.loading.start", 26f, Centre, new Vector2(0, 10), new Vector2(600, 40), TextAlign.Center, Caption);
        var track = Ui.Image(bg.Node, "BarTrack", Inset, 8f);
        track.Rect.At(Centre, new Vector2(0, 60), new Vector2(640, 26));
        m.RaceStart.loadingBar = Ui.Image(track.Node, "Bar", new Color(90, 180, 255), 8f);
        m.RaceStart.loadingBar.Fill = FillMethod.Horizontal;
        // A horizontal fill shows only a share of the image, so 0 opens the screen with an empty
        // bar.
        m.RaceStart.loadingBar.FillAmount = 0f;
        bg.Node.SetActive(false);
    }

    public static void Notice(Node root, MenuManager m)
    {
        var box = Ui.Image(root, "Notice", new Color(120, 30, 30, 240), 8f);
        // at the foot of the window: over the quick-race strip for a moment, never over the track screen's steppers
        box.Rect.At(Bottom, new Vector2(0, -8), new Vector2(760, 46));
        m.Notice.noticeBox = box.Node;
        m.Notice.notice = Text(box.Node, "Text", "", 22f, Centre, Vector2.Zero, new Vector2(740, 46), TextAlign.Center);
        box.Node.SetActive(false);
    }

    /// <summary>
    /// The step between card centres. In a 1280 wide window the mask is 1280 - 160 = 1120 wide, 560
    /// each side of the middle; the second neighbour's centre is at 440 and the third's at 660,
    /// beyond the edge.
    /// </summary>
    public const float CardSpacing = 220f;

    /// <summary>The main screen's row of level buttons, one per track, centred on the furthest unlocked one.</summary>
    public static void Carousel(Node panel, MenuManager m)
    {
        var strip = Ui.Image(panel, "LevelStrip", new Color(10, 13, 20, 200));
        // Anchored to both bottom corners with its pivot on the bottom edge, the strip follows the
        // window's width and keeps a height of 170.
        strip.Rect.AnchorMin = new Vector2(0, 1);
        strip.Rect.AnchorMax = new Vector2(1, 1);
        strip.Rect.Pivot = new Vector2(0.5f, 1);
        strip.Rect.SizeDelta = new Vector2(0, 170);
        strip.Rect.AnchoredPosition = Vector2.Zero;
        Text(strip.Node, "Caption", "menu.quickrace", 20f, TopLeft, new Vector2(20, 4), new Vector2(300, 28), colour: Caption);
        var viewport = Ui.Group(strip.Node, "Viewport");
        viewport.AnchorMin = new Vector2(0, 0);
        viewport.AnchorMax = new Vector2(1, 1);
        // Negative sizes shrink the stretched group: 160 narrower and 30 lower than the strip. The
        // scroll arrows take 16 + 56 = 72 at each end, so the cards are cut off before they reach
        // them.
        viewport.SizeDelta = new Vector2(-160, -30);
        viewport.AnchoredPosition = new Vector2(0, 12);
        viewport.Node.AddComponent<Mask>();
        var centre = Ui.Group(viewport.Node, "Center").At(Centre, Vector2.Zero, new Vector2(10, 10));
        var content = Ui.Group(viewport.Node, "Content").At(Centre, Vector2.Zero, new Vector2(10, 130));

        // the template every level button is made from (kept inactive)
        var template = Ui.Group(panel, "LevelTemplate").At(Centre, Vector2.Zero, new Vector2(230, 124)).Node;
        var button = template.AddComponent<Button>();
        template.AddComponent<CanvasGroup>();
        var level = template.AddComponent(new LevelButton { SelectButton = button, menu = m });
        var img = Ui.Image(template, "Image", Color.White, 6f);
        img.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(136, 64));
        level.LevelImage = img;
        level.LevelName = Text(template, "Name", "", 22f, new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(224, 28), TextAlign.Center);
        level.LevelBest = Text(template, "Best", "", 18f, new Vector2(0.5f, 0), new Vector2(0, 99), new Vector2(224, 24), TextAlign.Center, Gold);
        level.LevelMedal = Text(template, "Medal", "", 14f, TopLeft, new Vector2(6, 6), new Vector2(120, 20));
        level.LevelMedal.Effect = TextEffect.Outline;
        level.LevelMedal.EffectSize = 1.5f;
        var lockSign = Ui.Image(template, "Lock", new Color(150, 40, 40, 230), 6f);
        lockSign.Rect.At(new Vector2(1, 0), new Vector2(-6, 6), new Vector2(84, 26));
        Text(lockSign.Node, "Text", "menu.locked", 16f, Centre, Vector2.Zero, new Vector2(84, 26), TextAlign.Center);
        level.Lock = lockSign.Node;
        // It hangs on the panel, outside the content node, so it is not itself a card in the row.
        template.SetActive(false);

        // two cards either side of the centre one fit inside the arrows; the next ones lie past the mask
        var maker = content.Node.AddComponent(new CreateLevelButtons { template = template, spacing = CardSpacing, menu = m });
        var scroller = strip.Node.AddComponent(new UIMagnifyScroller { _scrollingPanel = content, _center = centre });
        m.carousel = scroller;
        m.levelButtons = maker;
        // The arrows take clicks but not the focus, so moving through the menu by keys passes them
        // by.
        Btn(strip.Node, "ScrollPrev", "<", Left, new Vector2(16, 12), new Vector2(56, 110), scroller.ScrollPrev, font: 36f).Navigable = false;
        Btn(strip.Node, "ScrollNext", ">", Right, new Vector2(-16, 12), new Vector2(56, 110), scroller.ScrollNext, font: 36f).Navigable = false;
        // the promotions stand on the strip (the menu adds them at its creation)
        var fit = strip.Node.AddComponent(new CarouselFit { strip = strip.Rect });
        // Given by name, since these nodes do not exist yet when the strip is built.
        fit.standingNames.Add("SocialButtons");
        fit.standingNames.Add("HostWidgets");
    }
}
