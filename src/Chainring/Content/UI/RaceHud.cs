/*
 * Builds the node tree of the race read-outs and hands its labels and images to RaceUI, whose
 * racingUI, driftUI and vehicleUI parts hold them for the game to fill. Build lays everything out
 * in one pass and returns that RaceUI; the private helpers make dark boxes, labels, medal entries
 * and the scale punch. Siblings are created from back to front, so moving a block changes what
 * covers what. The running read-outs hang under the race panel, while the information line,
 * countdown, finish text, starting grid and pause title hang under the canvas root and do not
 * depend on that panel.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Content.UI;

/// <summary>
/// The race HUD's layout, at 1280×720 and expanded to any window so that nothing overlaps: clocks top left
/// (drift points under them), the ring, information line and split at the top centre, the map and standings
/// top right, speed bottom right, the wrong-way warning, countdown and finish text in the middle. Texts over
/// the picture sit on dark panels or carry an outline, so they read over bright sky.
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// Alpha 215 of 255 lets about 16 percent of the picture through, enough to keep the box light
    /// while white text stays readable.
    /// </summary>
    public static readonly Color PanelColor = new(10, 12, 18, 215);
    public static readonly Color CaptionColor = new(175, 182, 196);
    public static readonly Color WrongWayColor = new(200, 30, 30, 210);
    public static readonly Color NeedleColor = new(240, 190, 40);
    /// <summary>The needle: a thin wedge from the dial's hub, this many degrees wide.</summary>
    public const float NeedleDegrees = 8f;
    /// <summary>Where the needle points at no turn (clockwise from the right): the lower left, so its sweep
    /// runs over the top.</summary>
    public const float NeedleZeroDegrees = 170f;

    /// <summary>
    /// An anchor names both the point of the parent and the matching point of the box, and y grows
    /// downward. The speed box, anchored at (1, 1) with position (-16, -16) and size 250×70, covers
    /// x 1014 to 1264 and y 634 to 704 at 1280×720. standingsRows sets the row count and the height
    /// of both the standings and the starting grid.
    /// </summary>
    public static RaceUI Build(Scene s, int standingsRows = 8)
    {
        // The result is dropped: the call is made for its effect on the runtime, ahead of the
        // first label that is given a text key such as hud.prev.
        GameTexts.For(s.Runtime);
        var canvas = Ui.Canvas(s, "RaceHud");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        var ui = root.AddComponent<RaceUI>();
        var r = ui.racingUI;

        // ---- the race panel: what shows while racing ----
        var race = Ui.Group(root, "RacePanel").Node;
        // RacePanels.Build puts a CanvasGroup on this node to fade it, so whatever must fade with
        // the HUD switch belongs under it, and whatever must stay visible belongs under root.
        ui.racePanel = race;

        var timing = Panel(race, "Timing", Vector2.Zero, new Vector2(16, 16), new Vector2(360, 196));
        r.rank = Text(timing, "Rank", new Vector2(16, 8), new Vector2(328, 46), 38f);
        r.lap = Text(timing, "Lap", new Vector2(16, 56), new Vector2(328, 32), 26f);
        r.currentLapTime = Text(timing, "LapTime", new Vector2(16, 90), new Vector2(328, 40), 32f);
        r.totalTime = Text(timing, "TotalTime", new Vector2(16, 132), new Vector2(328, 28), 22f);
        // The captions never change, so no reference is kept. Each previous and best value starts
        // 2 units after its caption: 16 + 50 + 2 = 68, and 188 + 50 + 2 = 240.
        Text(timing, "PrevCaption", new Vector2(16, 164), new Vector2(50, 24), 17f, "hud.prev").Color = CaptionColor;
        r.previousLapTime = Text(timing, "PrevLap", new Vector2(68, 161), new Vector2(114, 30), 22f);
        Text(timing, "BestCaption", new Vector2(188, 164), new Vector2(50, 24), 17f, "hud.best").Color = CaptionColor;
        r.bestLapTime = Text(timing, "BestLap", new Vector2(240, 161), new Vector2(114, 30), 22f);

        // The left column is stacked by hand: timing ends at 16 + 196 = 212, this box runs from
        // 226 to 390 and the hint starts at 396. A change of height here means moving what lies
        // below.
        var drift = Panel(race, "DriftPanel", Vector2.Zero, new Vector2(16, 226), new Vector2(360, 164));
        var d = ui.driftUI;
        d.driftPanel = drift;
        d.totalDriftPoints = Text(drift, "Total", new Vector2(16, 8), new Vector2(328, 42), 34f);
        d.currentDriftPoints = Text(drift, "Current", new Vector2(16, 52), new Vector2(216, 30), 24f);
        d.currentDriftPoints.Color = new Color(255, 214, 64);
        d.driftMultiplier = Text(drift, "Multiplier", new Vector2(236, 50), new Vector2(108, 34), 28f, align: TextAlign.Right);
        d.driftMultiplier.Color = new Color(255, 150, 40);
        d.driftStatus = Text(drift, "Status", new Vector2(16, 88), new Vector2(328, 30), 22f);
        d.goldPoints = Medal(drift, "Gold", 16f, new Color(255, 200, 40));
        d.silverPoints = Medal(drift, "Silver", 128f, new Color(200, 205, 215));
        d.bronzePoints = Medal(drift, "Bronze", 240f, new Color(205, 127, 50));
        // how a bicycle drifts, under the panel until the first drift banks
        var hint = Outlined(race, "DriftHint", Vector2.Zero, new Vector2(16, 396), new Vector2(420, 30), 20f);
        // Outlined centres its text, which would float away from the panel's left edge for a short
        // hint.
        hint.Align = TextAlign.Left;
        hint.Color = new Color(255, 214, 64);
        hint.Node.AddComponent(new DriftHint { label = hint });
        hint.Node.SetActive(false);

        var map = Panel(race, "Minimap", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(220, 220));
        var mapNode = Ui.Group(map, "Map");
        mapNode.Stretch(4f);
        mapNode.Node.AddComponent<RaceMinimap>();

        // Six units of margin above and below the rows give the 12. Eight rows make 12 + 8 × 28 =
        // 236, so the box runs from 246 to 482, ten units under the map.
        var standings = Panel(race, "Standings", new Vector2(1, 0), new Vector2(-16, 246), new Vector2(220, 12 + standingsRows * 28));
        r.standingsPanel = standings.GetComponent<RectTransform>();
        for (int i = 0; i < standingsRows; i++)
        {
            var row = Ui.Group(standings, "Row" + (i + 1)).At(Vector2.Zero, new Vector2(6, 6 + i * 28), new Vector2(208, 26));
            row.Node.SetActive(false); // shown for as many racers as there are
            // The place number is written once, as row i always stands for place i + 1; the
            // invariant culture keeps its format the same on every system. vehicleName stays unset
            // here, unlike in the starting grid.
            var info = new RacerInfoUI
            {
                position = Text(row.Node, "Position", Vector2.Zero, new Vector2(28, 26), 20f, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextAlign.Right),
                name = Text(row.Node, "Name", new Vector2(36, 0), new Vector2(172, 26), 20f),
            };
            r.inRaceStandings.Add(info);
        }

        var speed = Panel(race, "Speed", Vector2.One, new Vector2(-16, -16), new Vector2(250, 70));
        ui.vehicleUI.currentSpeed = Text(speed, "CurrentSpeed", new Vector2(12, 6), new Vector2(226, 58), 44f, align: TextAlign.Center);
        // The gear lies over the left 40 units of the speed's own box. They stay apart because the
        // speed is centred, so a left-aligned or much wider speed text would run into it.
        ui.vehicleUI.currentGear = Text(speed, "CurrentGear", new Vector2(12, 6), new Vector2(40, 58), 22f);
        // the dial beside it, shown while the player rides a vehicle with a gearbox (the trike)
        var dial = Panel(race, "Gauge", Vector2.One, new Vector2(-274, -16), new Vector2(70, 70));
        var needle = Ui.Image(dial, "Needle", NeedleColor);
        needle.Fill = FillMethod.Radial360;
        // The wedge is 8 / 360 of a full circle. Starting half its width early, at 170 - 4 = 166
        // degrees, centres it on 170, so turning the rect by some angle turns the pointer's middle
        // by the same angle.
        needle.FillAmount = NeedleDegrees / 360f;
        needle.FillStartDegrees = NeedleZeroDegrees - NeedleDegrees * 0.5f;
        needle.Rect.At(Vector2.Zero, new Vector2(7, 7), new Vector2(56, 56));
        ui.vehicleUI.needle = needle.Rect;
        // Needle and hub share the dial's centre: 7 + 56 / 2 = 35 and 30 + 10 / 2 = 35. Resize one
        // without moving it and the needle no longer turns about the hub.
        var hub = Ui.Image(dial, "Hub", NeedleColor);
        hub.Fill = FillMethod.Radial360;
        hub.Rect.At(Vector2.Zero, new Vector2(30, 30), new Vector2(10, 10));
        dial.SetActive(false);

        // the sprint reserve, with the slipstream cue along its top edge
        var stamina = Panel(race, "Stamina", Vector2.One, new Vector2(-16, -94), new Vector2(250, 40));
        // The component comes before its images because the fill and the cue take their colours
        // from it.
        var gauge = stamina.AddComponent<StaminaGauge>();
        gauge.caption = Text(stamina, "Caption", new Vector2(12, 8), new Vector2(112, 24), 17f, StaminaGauge.SprintCaption);
        gauge.caption.Color = CaptionColor;
        var well = Ui.Image(stamina, "Well", new Color(40, 44, 54), 4f);
        well.Rect.At(Vector2.Zero, new Vector2(126, 12), new Vector2(112, 16));
        // Fill and well have the same rect, and the fill is created later, so the well shows only
        // where the horizontal fill has run out.
        gauge.fill = Ui.Image(stamina, "Fill", gauge.fullColor, 4f);
        gauge.fill.Rect.At(Vector2.Zero, new Vector2(126, 12), new Vector2(112, 16));
        gauge.fill.Fill = FillMethod.Horizontal;
        // Starts at alpha 0, so the cue is in place but unseen until something raises it.
        gauge.draftCue = Ui.Image(stamina, "Slipstream", gauge.draftColor.WithAlpha(0), 2f);
        gauge.draftCue.Rect.At(Vector2.Zero, new Vector2(10, 2), new Vector2(230, 4));
        stamina.SetActive(false);

        // the boost tank, shown by the bicycles that carry one
        var nitro = Panel(race, "Nitro", Vector2.One, new Vector2(-16, -140), new Vector2(250, 40));
        Text(nitro, "Caption", new Vector2(12, 8), new Vector2(70, 24), 17f, "hud.boost").Color = CaptionColor;
        // The slider's node takes its name from CarBoost's constant, so the two agree without a
        // second copy of the string. It is made non-interactable below because it only shows the
        // tank and must not be dragged.
        var tank = Ui.Slider(nitro, CarBoost.SliderName, 0f, 1f, 1f);
        tank.Rect.At(Vector2.Zero, new Vector2(84, 10), new Vector2(154, 20));
        tank.Interactable = false;
        tank.FillColor = new Color(80, 200, 255);
        nitro.SetActive(false);

        // The box starts fully transparent and its text empty, so nothing shows although the node
        // is active. The text is a child of the box and moves with it.
        var wrong = Ui.Image(race, "Wrongway", WrongWayColor.WithAlpha(0), 12f);
        wrong.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(460, 72));
        r.wrongwayImage = wrong;
        r.wrongwayText = Ui.Label(wrong.Node, "Text", "", 44f, TextAlign.Center);
        r.wrongwayText.Effect = TextEffect.Outline;

        var split = Ui.Label(race, "Split", "", 30f, TextAlign.Center);
        split.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(220, 40));
        split.Effect = TextEffect.Outline;
        Pop(split.Node, 0.25f);
        race.AddComponent(new LiveSplit { splitText = split });
        // a time trial's running gap to its ghost, under the checkpoint split
        var ghostGap = Ui.Label(race, "GhostGap", "", 26f, TextAlign.Center);
        ghostGap.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(220, 34));
        ghostGap.Effect = TextEffect.Outline;
        race.AddComponent(new GhostGap { gapText = ghostGap });

        var ring = Ui.Group(race, "CheckpointRing").At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(86, 86));
        ui.checkpointRing = ring.Node;
        var back = Ui.Image(ring.Node, "Back", PanelColor);
        back.Fill = FillMethod.Radial360;
        var circle = Ui.Image(ring.Node, "Circle", Color.White);
        circle.Fill = FillMethod.Radial360;
        circle.RingThickness = 10f;
        circle.Rect.Stretch(4f);
        var final = Ui.Label(ring.Node, "FinalCountDown", "", 36f, TextAlign.Center);
        final.Effect = TextEffect.Outline;
        Pop(final.Node, 0.35f);
        // The braces after colors add to the list the component already holds instead of replacing
        // it, so their order counts.
        ring.Node.AddComponent(new CountDownTimer
        {
            CountDownCircle = circle,
            FinalCountDown = final,
            colors = { new Color(235, 60, 50), new Color(255, 170, 40), new Color(80, 220, 90) },
        });

        // every read-out box over the picture (each stands on its "Back"): name tags keep off them
        for (int i = 0; i < race.ChildCount; i++)
        {
            var child = race.GetChild(i);
            if (child.Find("Back")?.GetComponent<Image>() != null && child.GetComponent<RectTransform>() is { } box) r.boxes.Add(box);
        }

        // ---- the dimmed picture behind a panel: under the texts that follow, which must read over it ----
        var bg = Ui.Image(root, "BG", new Color(0, 0, 0, 130));
        bg.Node.SetActive(false);
        ui.BG = bg;

        // ---- always on top of the race: the information line, the start signal, the finish ----
        r.raceInfo = Outlined(root, "RaceInfo", new Vector2(0.5f, 0), new Vector2(0, 108), new Vector2(500, 46), 30f);
        Pop(r.raceInfo.Node, 0.2f);
        r.countdown = Outlined(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(420, 170), 140f);
        Pop(r.countdown.Node, 0.35f);
        r.finishedText = Outlined(root, "Finished", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 100), 72f);
        Pop(r.finishedText.Node, 0.3f);

        // ---- the starting grid, while the racers wait ----
        var grid = Panel(root, "StartingGrid", Vector2.Zero, new Vector2(16, 16), new Vector2(470, 12 + standingsRows * 30));
        ui.startingGridPanel = grid;
        for (int i = 0; i < standingsRows; i++)
        {
            var row = Ui.Group(grid, "Row" + (i + 1)).At(Vector2.Zero, new Vector2(8, 6 + i * 30), new Vector2(454, 28));
            ui.startingGrid.Add(new RacerInfoUI
            {
                position = Text(row.Node, "Position", Vector2.Zero, new Vector2(34, 28), 20f, align: TextAlign.Right),
                name = Text(row.Node, "Name", new Vector2(46, 0), new Vector2(230, 28), 20f),
                vehicleName = Text(row.Node, "Vehicle", new Vector2(284, 0), new Vector2(170, 28), 20f),
            });
            // Indexing by i relies on the list being empty before the loop, so that the entry just
            // added is number i.
            ui.startingGrid[i].vehicleName!.Color = CaptionColor;
        }

        // ---- paused: the pause panel's title ----
        var pause = Panel(root, "PausePanel", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(420, 120));
        Text(pause, "Title", new Vector2(10, 10), new Vector2(400, 100), 56f, "panel.paused", TextAlign.Center);
        pause.AddComponent<Tweener>().Add(new Tween { Id = RaceUI.AnimationId, Kind = TweenKind.ScalePunch, Punch = 0.12f, Duration = 0.3f, Unscaled = true });
        pause.SetActive(false);
        ui.pausePanel = pause;
        return ui;
    }

    /// <summary>
    /// The image is created first so that later content draws over it. Its name matters: Build
    /// finds the read-out boxes by looking for Back.
    /// </summary>
    private static Node Panel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = Ui.Group(parent, name).At(anchor, pos, size);
        Ui.Image(rt.Node, "Back", PanelColor, 10f);
        return rt.Node;
    }

    private static Label Text(Node parent, string name, Vector2 pos, Vector2 size, float font, string text = "", TextAlign align = TextAlign.Left)
    {
        var l = Ui.Label(parent, name, text, font, align);
        l.Rect.At(Vector2.Zero, pos, size);
        return l;
    }

    private static Label Outlined(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float font)
    {
        var l = Ui.Label(parent, name, "", font, TextAlign.Center);
        l.Rect.At(anchor, pos, size);
        l.Effect = TextEffect.Outline;
        // The outline grows with the font but never falls below 1.5: size 140 gets about 5.8, size
        // 72 gets 3, and size 30 would get 1.25 and so takes 1.5. The floor applies below size 36.
        l.EffectSize = MathF.Max(1.5f, font / 24f);
        return l;
    }

    /// <summary>
    /// Entries sit 112 apart: the label starts 20 after the dot, is 84 wide and leaves 8 before the
    /// next. Dot and label share a middle line, as 130 + 7 and 124 + 13 are both 137.
    /// </summary>
    private static Label Medal(Node parent, string name, float x, Color colour)
    {
        var dot = Ui.Image(parent, name + "Dot", colour, 7f);
        dot.Rect.At(Vector2.Zero, new Vector2(x, 130), new Vector2(14, 14));
        return Text(parent, name, new Vector2(x + 20, 124), new Vector2(84, 26), 18f);
    }

    /// <summary>
    /// Only registers the punch under RaceUI.AnimationId, the id by which it is played. Unscaled
    /// time keeps it running when the game's clock is stopped.
    /// </summary>
    private static void Pop(Node n, float punch) =>
        n.AddComponent<Tweener>().Add(new Tween { Id = RaceUI.AnimationId, Kind = TweenKind.ScalePunch, Punch = punch, Duration = 0.3f, Unscaled = true });
}
