/*
 * Lays out the menu's main, bicycle and track screens with the header, the browsing arrows and the
 * stat bars, and holds the colours, anchors and small builders that the other menu layouts share.
 * Text and Btn create a widget, place it and return it; the screen methods store what they get in
 * the menu manager and its sub-screens, so that later code can show, hide and fill it. MainScreen
 * must run before anything reads the manager's firstMainButton.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Medals;
using Chainring.Game.Menu;

namespace Chainring.Content.Scenes;

/// <summary>The menu's panels, laid out at 1280×720 and expanded to any window; the 3D showroom fills the left.</summary>
internal static class MenuScreens
{
    public static readonly Color Panel = new(14, 18, 28, 235);
    public static readonly Color Inset = new(30, 36, 50, 245);
    public static readonly Color Caption = new(178, 186, 200);
    public static readonly Color Gold = new(255, 214, 90);
    public static readonly Color Accent = new(40, 120, 210, 240);
    public static readonly Color Buy = new(40, 140, 70, 240);
    /// <summary>
    /// Anchors run from 0 to 1 with y going down, so (1, 0) is the top right corner. Offsets from a
    /// right or bottom anchor are therefore negative to stay inside the parent.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Centre = new(0.5f, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 1f), Left = new(0, 0.5f);
    /// <summary>The right-hand column where each screen's controls sit.</summary>
    public const float ColumnWidth = 420f;

    /// <summary>
    /// The anchor and offset place the box, while the alignment places the text inside it. Without
    /// a colour the label keeps the one it was created with.
    /// </summary>
    public static Label Text(Node parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.Left, Color? colour = null)
    {
        var l = Ui.Label(parent, name, text, size, align);
        l.Rect.At(anchor, pos, box);
        if (colour is { } c) l.Color = c;
        return l;
    }

    /// <summary>
    /// Binds the click as it builds the button, so the caller needs a ready action. A button whose
    /// action is decided later, like the purchase prompt's accept button, is made with Ui.Button
    /// directly.
    /// </summary>
    public static Button Btn(Node parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, Color? colour = null, float font = 26f)
    {
        var b = Ui.Button(parent, name, text, font);
        b.Rect.At(anchor, pos, size);
        if (colour is { } c) b.NormalColor = c;
        b.onClick.AddConfiguredListener(onClick);
        return b;
    }

    /// <summary>A column panel on the right, below the header.</summary>
    public static Node Column(Node root, string name)
    {
        var bg = Ui.Image(root, name, Panel, 10f);
        bg.Rect.AnchorMin = new Vector2(1, 0);
        bg.Rect.AnchorMax = new Vector2(1, 1);
        bg.Rect.Pivot = new Vector2(1, 0.5f);
        // The height is the window's less 110. At 720 that is 610, and the shift of 32 puts the
        // column from 87 to 697, clear of the 64 high header.
        bg.Rect.SizeDelta = new Vector2(ColumnWidth, -110f);
        bg.Rect.AnchoredPosition = new Vector2(-16f, 32f);
        return bg.Node;
    }

    /// <summary>Keeps left and right for browsing: on these buttons they do not move the focus.</summary>
    public static void HoldSideways(params Button[] buttons)
    {
        // Each button is its own left and right neighbour, so the focus has nowhere else to go.
        foreach (var b in buttons) { b.NavLeft = b; b.NavRight = b; }
    }

    /// <summary>
    /// The back button, title, boxes and price are children of the root, not of the bar, so each
    /// can be hidden alone while the bar stays.
    /// </summary>
    public static void Header(Node root, MenuManager m)
    {
        var bar = Ui.Image(root, "Header", new Color(10, 13, 20, 210));
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(0, 64f);
        m.Header.BackButton = Btn(root, "BackButton", "menu.back", TopLeft, new Vector2(14, 10), new Vector2(130, 44), m.Back, font: 22f);
        m.Header.menuState = Text(root, "ScreenTitle", "", 32f, TopLeft, new Vector2(164, 10), new Vector2(520, 44));
        var coins = Ui.Image(root, "CoinBox", Inset, 8f);
        coins.Rect.At(TopRight, new Vector2(-14, 10), new Vector2(250, 44));
        Text(coins.Node, "CoinSign", "menu.coins", 18f, Left, new Vector2(12, 0), new Vector2(80, 40), colour: Caption);
        m.Header.playerCurrency = Text(coins.Node, "Balance", "0", 26f, Right, new Vector2(-12, 0), new Vector2(160, 40), TextAlign.Right, Gold);
        m.Header.cart = Ui.Image(root, "Cart", new Color(120, 80, 20, 230), 8f);
        m.Header.cart.Rect.At(TopRight, new Vector2(-278, 10), new Vector2(250, 44));
        Text(m.Header.cart.Node, "CartSign", "menu.cart", 18f, Left, new Vector2(12, 0), new Vector2(80, 40), colour: Caption);
        // The price lies over the cart box, 12 in from its right edge, but belongs to the root, so
        // hiding the cart does not hide the price.
        m.Header.itemPrice = Text(root, "ItemPrice", "", 26f, TopRight, new Vector2(-290, 10), new Vector2(160, 44), TextAlign.Right, Gold);
        // one lock sign for the bicycle and the track on show, beside the price
        m.Header.locked = Ui.Image(root, "Locked", new Color(150, 40, 40, 235), 8f);
        // The price reaches 290 + 160 = 450 from the right edge; 462 leaves 12 between it and the
        // sign.
        m.Header.locked.Rect.At(TopRight, new Vector2(-462, 14), new Vector2(130, 36));
        Text(m.Header.locked.Node, "LockText", "menu.locked", 20f, Centre, Vector2.Zero, new Vector2(130, 36), TextAlign.Center);
    }

    public static void Arrows(Node root, MenuManager m)
    {
        m.Header.prevArrow = Btn(root, "PrevArrow", "<", Left, new Vector2(20, 0), new Vector2(64, 120), m.PreviousArrow, font: 44f);
        // The right-hand column covers 16 + 420 = 436 from the edge, so 456 keeps the arrow 20
        // clear of it.
        m.Header.nextArrow = Btn(root, "NextArrow", ">", Right, new Vector2(-(ColumnWidth + 36), 0), new Vector2(64, 120), m.NextArrow, font: 44f);
        // Both arrows take clicks but are left out of focus movement.
        m.Header.prevArrow.Navigable = false;
        m.Header.nextArrow.Navigable = false;
    }

    public static void MainScreen(Node panel, MenuManager m)
    {
        Text(panel, "GameTitle", "game.title", 84f, new Vector2(0, 0), new Vector2(40, 80), new Vector2(640, 100), colour: Color.White);
        Text(panel, "Tagline", "menu.tagline", 24f, new Vector2(0, 0), new Vector2(46, 176), new Vector2(640, 34), colour: Caption);
        var col = Ui.Image(panel, "MainButtons", Panel, 10f);
        col.Rect.At(new Vector2(1, 0), new Vector2(-16, 80), new Vector2(360, 360));
        // Each offset is the end of the button above plus 12: 20 + 64 + 12 = 96, then steps of 52
        // + 12 = 64. The last button ends at 340, leaving 20 of the panel's 360.
        var play = Btn(col.Node, "PlayButton", "menu.play", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(310, 64), m.VehicleSelect, Accent, 32f);
        Btn(col.Node, "ProfileButton", "menu.profile", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(310, 52), m.Profile);
        Btn(col.Node, "SettingsButton", "menu.settings", new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(310, 52), m.Settings);
        Btn(col.Node, "CoinsButton", "menu.freecoins", new Vector2(0.5f, 0), new Vector2(0, 224), new Vector2(310, 52), m.AddCoin, new Color(128, 92, 16, 240), 22f);
        // Quit runs the same Back method as the header's button, so a change to Back reaches both.
        m.quitButton = Btn(col.Node, "QuitButton", "menu.quit", new Vector2(0.5f, 0), new Vector2(0, 288), new Vector2(310, 52), m.Back);
        m.firstMainButton = play;
    }

    /// <summary>
    /// The buy button sits in the choose button's place and the video button in the tracks
    /// button's, so the two of a pair must not be active together.
    /// </summary>
    public static void Vehicle(Node panel, MenuManager m)
    {
        var v = m.Showroom;
        v.vehicleName = Text(panel, "VehicleName", "", 40f, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(380, 54), TextAlign.Center);
        v.chosenMark = Text(panel, "Chosen", "menu.yourbicycle", 20f, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(380, 28), TextAlign.Center, new Color(120, 220, 130));
        var size = new Vector2(360, 54);
        var a = new Vector2(0.5f, 0);
        v.selectVehicleButton = Btn(panel, "ChooseButton", "menu.ridethisone", a, new Vector2(0, 120), size, m.ChooseVehicle, Accent);
        v.toTracksButton = Btn(panel, "TracksButton", "menu.choosetrack", a, new Vector2(0, 186), size, m.TrackSelect);
        v.customizeButton = Btn(panel, "CustomizeButton", "menu.paint", a, new Vector2(0, 252), size, m.Customize);
        v.buyVehicleButton = Btn(panel, "BuyVehicleButton", "menu.buy", a, new Vector2(0, 120), size, m.Buy, Buy);
        v.videoButton = Btn(panel, "VideoButton", "menu.videounlock", a, new Vector2(0, 186), size, v.WatchVideoForVehicle, new Color(128, 92, 16, 240), 22f);
        // "Videos left: 3": the count starts a space after the caption ends
        v.videoCaption = Text(panel, "VideoCaption", "menu.videosleft.caption", 20f, a, new Vector2(-40, 250), new Vector2(200, 30), TextAlign.Right, Caption);
        // The caption is 200 wide and centred at -40, so it ends at 60; the count is 60 wide and
        // centred at 98, so it starts at 68.
        v.VideoCount = Text(panel, "VideoCount", "", 22f, a, new Vector2(98, 250), new Vector2(60, 30), colour: Gold);
        Text(panel, "Keys", "menu.keys.bicycle", 18f, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(400, 28), TextAlign.Center, Caption);
        HoldSideways(v.selectVehicleButton, v.toTracksButton, v.customizeButton, v.buyVehicleButton, v.videoButton);
    }

    public static Node Stats(Node root, MenuManager m)
    {
        var box = Ui.Image(root, "VehicleStats", Panel, 10f);
        box.Rect.At(new Vector2(0, 1), new Vector2(16, -16), new Vector2(420, 168));
        (string Name, Image? Bar)[] rows = { ("SPEED", null), ("ACCELERATION", null), ("HANDLING", null), ("BRAKING", null) }; // node names
        string[] captions = { "menu.stat.speed", "menu.stat.acceleration", "menu.stat.handling", "menu.stat.braking" };
        // The node names, the captions and the bars share one index, and the bars are handed over
        // below in that order, so a new row must be placed alike in all three.
        for (int i = 0; i < rows.Length; i++)
        {
            Text(box.Node, rows[i].Name + "Caption", captions[i], 18f, TopLeft, new Vector2(16, 14 + i * 38), new Vector2(150, 28), colour: Caption);
            var track = Ui.Image(box.Node, rows[i].Name + "Track", Inset, 5f);
            track.Rect.At(TopLeft, new Vector2(170, 18 + i * 38), new Vector2(230, 20));
            var bar = Ui.Image(track.Node, "Fill", new Color(90, 180, 255), 5f);
            bar.Fill = FillMethod.Horizontal;
            bar.FillAmount = 0f;
            // Each row is a tuple in an array, so this writes into the array itself and not into a
            // copy.
            rows[i].Bar = bar;
        }
        var v = m.Showroom;
        v.speed = rows[0].Bar; v.accel = rows[1].Bar; v.handling = rows[2].Bar; v.braking = rows[3].Bar;
        return box.Node;
    }

    public static void Track(Node panel, MenuManager m)
    {
        var t = m.TrackScreen;
        var card = Ui.Image(panel, "TrackCard", Panel, 10f);
        card.Rect.At(Centre, new Vector2(0, 30), new Vector2(880, 560));
        var c = card.Node;
        t.trackImage = Ui.Image(c, "TrackImage", Color.White, 6f);
        t.trackImage.Rect.At(TopLeft, new Vector2(24, 24), new Vector2(384, 240));
        t.trackName = Text(c, "TrackName", "", 36f, TopLeft, new Vector2(432, 22), new Vector2(420, 48));
        t.trackLength = Text(c, "TrackLength", "", 22f, TopLeft, new Vector2(432, 72), new Vector2(200, 30), colour: Caption);
        Text(c, "BestCaption", "menu.bestlap", 18f, TopLeft, new Vector2(432, 112), new Vector2(140, 28), colour: Caption);
        t.bestTime = Text(c, "BestTime", "", 26f, TopLeft, new Vector2(580, 108), new Vector2(200, 34), colour: Gold);
        // the medals of the race chosen, in the column left of the records
        t.medalHeld = Text(c, "MedalHeld", "", 17f, TopLeft, new Vector2(432, 150), new Vector2(160, 24));
        for (int i = 0; i < MedalBoard.Listed.Length; i++)
        {
            // One line per listed medal, 24 apart, added in the order of MedalBoard.Listed so that
            // both can be read with one index.
            var line = Text(c, "MedalTarget" + (i + 1), "", 15f, TopLeft, new Vector2(432, 176 + i * 24), new Vector2(160, 22));
            line.Color = MedalBoard.Colour(MedalBoard.Listed[i]);
            t.medalTargets.Add(line);
        }
        string[] names = { "RACE TYPE", "LAPS", "OPPONENTS", "DIFFICULTY" }; // node names
        string[] captions = { "menu.option.racetype", "menu.option.laps", "menu.option.opponents", "menu.option.difficulty" };
        // The actions stand in the same order as the names and captions, since one index picks all
        // three; each takes a step of -1 or +1.
        Action<int>[] steps = { t.AdjustRaceType, t.AdjustLaps, t.AdjustAiCount, t.AdjustAiDifficulty };
        var values = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            // The rows start at 288, 344, 400 and 456; the last buttons end at 502 on a card 560
            // high.
            float y = 288 + i * 56;
            Text(c, names[i] + "Caption", captions[i], 20f, TopLeft, new Vector2(30, y + 8), new Vector2(200, 30), colour: Caption);
            // The click handlers need a copy: they would share the loop's own i, which is 4 once
            // the loop ends and so outside the array.
            int k = i;
            var minus = Btn(c, names[i] + "Minus", "-", TopLeft, new Vector2(240, y), new Vector2(52, 46), () => steps[k](-1), font: 30f);
            values[i] = Text(c, names[i] + "Value", "", 24f, TopLeft, new Vector2(300, y + 6), new Vector2(200, 34), TextAlign.Center);
            var plus = Btn(c, names[i] + "Plus", "+", TopLeft, new Vector2(508, y), new Vector2(52, 46), () => steps[k](+1), font: 30f);
            // Minus and plus go in by turns, so each row adds one pair to the list, in that order.
            t.steppers.Add(minus);
            t.steppers.Add(plus);
        }
        t.raceType = values[0]; t.lapCount = values[1]; t.aiCount = values[2]; t.aiDifficulty = values[3];
        t.raceButton = Btn(c, "RaceButton", "menu.race", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(260, 70), m.Play, Accent, 34f);
        // Race and buy share the corner, so one must be hidden while the other is shown.
        t.buyTrackButton = Btn(c, "BuyTrackButton", "menu.buytrack", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(260, 70), m.Buy, Buy, 30f);
        // the ten-best board of the shown track and race type (the top five fit beside the steppers)
        var board = c.AddComponent(new Game.Menu.RecordBoardView { menu = m });
        board.caption = Text(c, "RecordsCaption", "records.caption", 18f, TopLeft, new Vector2(596, 172), new Vector2(260, 28), colour: Caption);
        board.imports = Text(c, "RecordImports", "", 15f, TopLeft, new Vector2(596, 358), new Vector2(270, 24), colour: Caption);
        TrackScreenGhosts.Build(c, m, board);
        Text(c, "Keys", "menu.keys.track", 18f, new Vector2(0, 1), new Vector2(30, -30), new Vector2(300, 28), colour: Caption);
        // The steppers are left out, so left and right keep their usual focus moves there.
        HoldSideways(t.raceButton, t.buyTrackButton);
    }
}
