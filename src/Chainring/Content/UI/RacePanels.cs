using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Race;
using Chainring.Game.Race.Panels;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Content.UI;

/// <summary>
/// The race's panels on a canvas above the HUD, laid out at 1280×720 and expanded to any window: win and lose
/// (rank, stars, times, coins, rewards and every racer's result), the fail panel of a knock-out, revive, pause with
/// its settings, rating, tutorial, and the screen fade. Every button animates its press and acts when it ends.
/// </summary>
public static partial class RacePanels
{
    public const int SortOrder = 10;
    public static readonly Color PanelColor = new(14, 17, 26, 250);
    public static readonly Color InsetColor = new(28, 33, 46, 255);
    public static readonly Color CaptionColor = new(175, 182, 196);
    public static readonly Color RewardColor = new(255, 214, 90);
    public static readonly Color VideoColor = new(128, 92, 16, 240);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Builds the panels for <paramref name="ui"/> and ties them to the race through <paramref name="race"/>
    /// (without one, to whatever race flow the scene installs).
    /// </summary>
    public static RaceFlowPanels Build(Scene s, RaceUI ui, RaceManager? race)
    {
        GameTexts.For(s.Runtime);
        GameManager.Ensure(s);
        race?.Node.AddComponent(new RaceManagerFlow { race = race });
        ui.menuScene = MenuNames.MenuScene;

        var canvas = Ui.Canvas(s, "RacePanels", SortOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        var input = root.AddComponent<CanvasGroup>();
        var flow = new RaceFlowPanels { ui = ui, canvas = canvas, input = input };

        // the HUD's race panel fades with the pause menu's switch
        if (ui.racePanel != null) flow.hud = ui.racePanel.GetComponent<CanvasGroup>() ?? ui.racePanel.AddComponent<CanvasGroup>();

        var win = BuildResult(root, ui, true, flow);
        var lose = BuildResult(root, ui, false, flow);
        var fail = BuildFail(root, ui);
        var revive = BuildRevive(root, ui, flow);
        var pause = BuildPause(root, ui, flow.hud);
        var rate = BuildRate(root, ui);
        var tutorial = BuildTutorial(root, ui);
        flow.ratePanel = rate.Panel;
        // Escape looks at the panel on top first
        flow.backButtons.Add((rate.Panel, rate.Back));
        flow.backButtons.Add((tutorial.Panel, tutorial.Back));
        flow.backButtons.Add((revive.Panel, revive.Back));
        flow.backButtons.Add((pause.Panel, pause.Back));
        flow.backButtons.Add((fail.Panel, fail.Back));
        flow.backButtons.Add((win.Panel, win.Back));
        flow.backButtons.Add((lose.Panel, lose.Back));

        OfferRating(win.Panel);
        OfferRating(lose.Panel);
        // RESTART and HOME of the pause panel ask first, over every race panel
        pause.Panel.GetComponent<PausePanelHandler>()!.confirm = ConfirmDialog.Build(s, "RaceConfirm", SortOrder + 5);

        var fade = Ui.Image(root, "ScreenFade", new Color(0, 0, 0, 0));
        ui.screenFade = fade;
        root.AddComponent(flow);
        return flow;
    }

    private readonly record struct Built(Node Panel, Button Back);

    // ---------------------------------------------------------------- win and lose

    private static Built BuildResult(Node root, RaceUI ui, bool win, RaceFlowPanels flow)
    {
        var panel = Panel(root, win ? "RaceWinPanel" : "RaceLostPanel", Centre, Vector2.Zero, new Vector2(1160, 620));
        AddShowAnimation(panel);
        Text(panel, "Title", new Vector2(24, 14), new Vector2(420, 56), 44f, win ? "panel.podium" : "panel.raceover", TextAlign.Center);

        var medal = Ui.Image(panel, "Trophy", win ? ui.Gold : new Color(90, 96, 110), 52f);
        medal.Rect.At(Vector2.Zero, new Vector2(182, 80), new Vector2(104, 104));
        var rank = Ui.Label(medal.Node, "Rank", "", 60f, TextAlign.Center);
        rank.Effect = TextEffect.Outline;
        rank.EffectSize = 2.5f;
        var stars = Ui.Group(panel, "Stars").At(Vector2.Zero, new Vector2(160, 190), new Vector2(148, 40)).Node.AddComponent<StarDisplay>();
        // the run against the track's medal targets, between the stars and the times
        ui.medalLines.Add(Text(panel, "Medal", new Vector2(24, 228), new Vector2(420, 28), 21f, "", TextAlign.Center));
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.Image(stars.Node, "Star" + (i + 1), stars.unlit, 8f);
            star.Rect.At(Vector2.Zero, new Vector2(6 + i * 48, 4), new Vector2(32, 32));
            star.Rect.Rotation = 45f;
            stars.stars.Add(star);
        }

        float y = 256f;
        if (win)
        {
            ui.Trophy = medal;
            ui.FinishedRankWin = rank;
            ui.Stars = stars;
            ui.TotalLapTime = Stat(panel, "Time", "panel.racetime", ref y);
            ui.BestLapTime = Stat(panel, "BestLap", "panel.bestlap", ref y);
            ui.BestTimeWin = Stat(panel, "Record", "panel.trackrecord", ref y);
            ui.TotalReward = Stat(panel, "Coins", "panel.coins", ref y);
            y += 8f;
            ui.rewardTexts.rewardCurrency = Reward(panel, "RewardCurrency", ref y);
            ui.rewardTexts.rewardVehicle = Reward(panel, "RewardVehicle", ref y);
            ui.rewardTexts.rewardTrack = Reward(panel, "RewardTrack", ref y);
        }
        else
        {
            ui.FinishedRankLose = rank;
            ui.BestTimeLose = Stat(panel, "Record", "panel.trackrecord", ref y);
            Text(panel, "Hint", new Vector2(24, y + 12), new Vector2(420, 60), 22f, "panel.podium.hint", TextAlign.Center).Color = CaptionColor;
        }
        ui.resultsTables.Add(BuildTable(panel));

        // the buttons, left to right in the order the focus walks them
        var video = ActionButton(panel, "b_WatchVideoDouble", "panel.doublecoins", 0);
        var anim = video.Node.AddComponent<Tweener>();
        anim.Add(new Tween { Id = PanelWiring.ButtonPress, Kind = TweenKind.Rotate, FromValue = -5f, ToValue = 0f, Duration = 0.3f, Ease = Ease.OutBack, Unscaled = true });
        video.NormalColor = VideoColor;
        Button back;
        if (win)
        {
            var next = ActionButton(panel, "b_Next", "panel.next", 1);
            var replay = ActionButton(panel, "b_Replay", RaceAgainText, 2);
            var home = ActionButton(panel, "b_Home", "panel.home", 3);
            var unlock = ActionButton(panel, "b_UnlockAllCar", "panel.unlockall", 4);
            var watch = ActionButton(panel, "b_WatchReplay", "panel.watchreplay", 4);
            var rateB = ActionButton(panel, "b_Rate", "panel.rate", 5);
            rateB.onClick.AddConfiguredListener(flow.OpenRating);
            var ghost = ActionButton(panel, "b_RaceGhost", RaceGhostText, 5);
            panel.AddComponent(new RaceWinPanelHandler { b_WatchVideoDouble = video, b_WatchVideoAnim = anim, b_Next = next, b_Replay = replay, b_Home = home, b_UnlockAllCar = unlock, b_WatchReplay = watch, b_Rate = rateB, b_RaceGhost = ghost });
            ui.raceWinPanel = panel;
            back = home;
        }
        else
        {
            var home = ActionButton(panel, "b_Home", "panel.home", 1);
            var replay = ActionButton(panel, "b_Replay", RaceAgainText, 2);
            var ret = ActionButton(panel, "b_Return", "panel.tracks", 3);
            var unlock = ActionButton(panel, "b_UnlockAllCar", "panel.unlockall", 4);
            var watch = ActionButton(panel, "b_WatchReplay", "panel.watchreplay", 4);
            var rateB = ActionButton(panel, "b_Rate", "panel.rate", 5);
            rateB.onClick.AddConfiguredListener(flow.OpenRating);
            var ghost = ActionButton(panel, "b_RaceGhost", RaceGhostText, 5);
            panel.AddComponent(new RaceLosePanelHandler { b_WatchVideoDouble = video, b_WatchVideoAnim = anim, b_Home = home, b_Replay = replay, b_Return = ret, b_UnlockAllCar = unlock, b_WatchReplay = watch, b_Rate = rateB, b_RaceGhost = ghost });
            ui.raceLostPanel = panel;
            back = ret;
        }
        panel.SetActive(false);
        return new Built(panel, back);
    }

    private static ResultsTable BuildTable(Node panel)
    {
        var box = Ui.Group(panel, "Results").At(Vector2.Zero, new Vector2(468, 24), new Vector2(668, 490)).Node;
        Ui.Image(box, "Back", InsetColor, 8f);
        var table = box.AddComponent<ResultsTable>();
        Row(box, "Header", 10f, out var hp, out var hn, out var ht, out var hg, out var hb);
        hp.Text = "#"; hn.Key = "panel.rider"; ht.Key = "panel.time"; hg.Key = "panel.gap"; hb.Key = "panel.bestlap";
        foreach (var l in new[] { hp, hn, ht, hg, hb }) { l.Color = CaptionColor; l.FontSize = 18f; }
        table.timeHeader = ht;
        for (int i = 0; i < 8; i++)
        {
            var row = Row(box, "Row" + (i + 1), 50f + i * 54f, out var p, out var n, out var t, out var g, out var b);
            table.rows.Add(new ResultRow { row = row, position = p, name = n, time = t, gap = g, bestLap = b });
        }
        return table;
    }

    private static Node Row(Node box, string name, float y, out Label pos, out Label rider, out Label time, out Label gap, out Label best)
    {
        var row = Ui.Group(box, name).At(Vector2.Zero, new Vector2(12, y), new Vector2(644, 46)).Node;
        pos = Text(row, "Position", new Vector2(0, 0), new Vector2(36, 46), 24f, align: TextAlign.Right);
        rider = Text(row, "Name", new Vector2(50, 0), new Vector2(230, 46), 24f);
        time = Text(row, "Time", new Vector2(290, 0), new Vector2(126, 46), 24f, align: TextAlign.Right);
        gap = Text(row, "Gap", new Vector2(424, 0), new Vector2(92, 46), 22f, align: TextAlign.Right);
        best = Text(row, "BestLap", new Vector2(522, 0), new Vector2(122, 46), 22f, align: TextAlign.Right);
        return row;
    }

    private static Label Stat(Node panel, string name, string caption, ref float y)
    {
        Text(panel, name + "Caption", new Vector2(40, y), new Vector2(190, 36), 20f, caption).Color = CaptionColor;
        var value = Text(panel, name, new Vector2(230, y), new Vector2(190, 36), 28f, align: TextAlign.Right);
        y += 42f;
        return value;
    }

    private static Label Reward(Node panel, string name, ref float y)
    {
        var l = Text(panel, name, new Vector2(24, y), new Vector2(420, 30), 22f, align: TextAlign.Center);
        l.Color = RewardColor;
        y += 32f;
        return l;
    }

    // ---------------------------------------------------------------- shared pieces

    internal static Node Panel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = Ui.Group(parent, name).At(anchor, pos, size);
        Ui.Image(rt.Node, "Back", PanelColor, 14f);
        return rt.Node;
    }

    internal static Label Text(Node parent, string name, Vector2 pos, Vector2 size, float font, string text = "", TextAlign align = TextAlign.Left)
    {
        var l = Ui.Label(parent, name, text, font, align);
        l.Rect.At(Vector2.Zero, pos, size);
        return l;
    }

    /// <summary>What the result panels' b_Replay does: it starts the race afresh (watching the replay is F5).</summary>
    public const string RaceAgainText = "panel.raceagain";
    /// <summary>b_RaceGhost: the next run at once against the run just finished (where the rating would sit; no desktop host takes ratings).</summary>
    public const string RaceGhostText = "panel.racethisghost";

    /// <summary>
    /// The rating: its answers reach only a host that takes them, and neither desktop host does, so on the
    /// desktop the result panels do not offer it (the panel stays for a host that asks for ratings).
    /// </summary>
    private static void OfferRating(Node resultPanel)
    {
        if (resultPanel.Find("b_Rate") is { } rate) rate.SetActive(TakesRatings(resultPanel.Scene.Runtime));
    }

    private static bool TakesRatings(Runtime runtime) =>
        runtime.Services.Get<HostBridge>()?.Host is { } host && host is not (Game.Host.DesktopHost or Game.Host.SilentHost);

    /// <summary>A button of the result panels' bottom row (six of 172 wide).</summary>
    private static Button ActionButton(Node panel, string name, string text, int slot) =>
        PressButton(panel, name, text, new Vector2(24 + slot * 188, 534), new Vector2(172, 64), 22f);

    /// <summary>A button with its press animation (unscaled: it plays while the game is paused).</summary>
    internal static Button PressButton(Node parent, string name, string text, Vector2 pos, Vector2 size, float font = 24f)
    {
        var b = Ui.Button(parent, name, text, font);
        b.Rect.At(Vector2.Zero, pos, size);
        b.Node.AddComponent<Tweener>().Add(new Tween { Id = PanelWiring.ButtonPress, Kind = TweenKind.ScalePunch, Punch = 0.12f, Duration = 0.25f, Unscaled = true });
        return b;
    }

    internal static void AddShowAnimation(Node panel) =>
        panel.AddComponent<Tweener>().Add(new Tween { Id = RaceUI.AnimationId, Kind = TweenKind.ScalePunch, Punch = 0.06f, Duration = 0.35f, Unscaled = true });
}
