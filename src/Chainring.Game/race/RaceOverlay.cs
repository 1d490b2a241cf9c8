/*
 * Draws the race panel, countdown, information line and centre prompt from the state of a
 * RaceManager, and passes the tutorial and revive keys back to it. OnFrame handles the keys first,
 * then has Refresh and Prompt update the cached strings; OnGui only measures and draws those,
 * reading clocks, countdown and information text straight from the racer and the manager. The
 * cached lines are therefore as fresh as the last OnFrame. Without a manager both steps do
 * nothing, and without a racer the panel is left out while countdown and banners still appear.
 */
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.progress;
using Chainring.Game.shell;

namespace Chainring.Game.race;

/// <summary>
/// The race readout of the <see cref="RaceManager"/> until the race interface takes over: lap and position,
/// what the race type needs (checkpoints left and the checkpoint clock, the elimination clock, drift points,
/// speed-trap speed, the best lap), the countdown, the race information line, and the prompts that wait for
/// a key (tutorial: Enter; revive: Y for 1000 coins, N to decline) and the result. Texts are rebuilt only
/// when a shown number changes.
/// </summary>
public sealed class RaceOverlay : Component
{
    public const string PausedText = "PAUSED";
    public const string TutorialText = "Pedal W, steer A and D, sprint 2.  Press Enter to race";
    public const string RevivePrompt = "Crashed!  Y: revive for 1000 coins   N: give up";
    public const string NotEnoughCoins = "Not enough coins for a revive (1000 needed)";
    public const string ReplayText = "REPLAY";

    public RaceManager? race;
    /// <summary>Whose numbers are shown; the race's player when empty.</summary>
    public RacerStatistics? racer;
    /// <summary>
    /// Text sizes are for a screen 720 high; OnGui multiplies them by its scale, so 30 becomes 45
    /// at a height of 1080.
    /// </summary>
    public float textSize = 30f;
    public float countdownSize = 120f;
    public Color panelColor = new(12, 14, 20, 180);
    public Color textColor = Color.White;
    public Color labelColor = new(200, 205, 215);
    public Color goColor = new(70, 230, 90);
    public Color warnColor = new(255, 120, 90);
    public KeyCode tutorialKey = KeyCode.Return, reviveKey = KeyCode.Y, declineKey = KeyCode.N;

    /// <summary>
    /// Offset from the top left corner before scaling, whereas PanelWidth and PanelHeight hold the
    /// scaled size of the last panel drawn.
    /// </summary>
    public float panelX = 16f, panelY = 16f;
    public float PanelWidth { get; private set; }
    public float PanelHeight { get; private set; }
    public bool DrewLastFrame { get; private set; }

    private readonly RaceTimeText _lapClock = new();
    private readonly RaceTimeText _totalClock = new();
    private readonly RaceTimeText _typeClock = new();
    /// <summary>
    /// The values the cached lines were built from. They start at -1, which no real lap or count
    /// equals, so the first Refresh builds both lines.
    /// </summary>
    private int _shownLap = -1, _shownLaps = -1, _shownRank = -1, _shownCount = -1;
    private int _shownA = int.MinValue, _shownB = int.MinValue;
    private RaceType _shownType = (RaceType)(-1);
    private string _lapLine = "", _posLine = "", _typeLine = "", _resultLine = "";
    private int _shownResult = -1;
    /// <summary>
    /// Time left for the NotEnoughCoins text. It may end slightly below zero, so test it with &gt;
    /// 0 and not for equality.
    /// </summary>
    private float _noCoinsSeconds;

    public string LapLine => _lapLine;
    public string PositionLine => _posLine;
    /// <summary>The race type's own line (checkpoints left, drift points, trap speed ...).</summary>
    public string TypeLine => _typeLine;
    /// <summary>The prompt or result shown in the middle of the screen ("" when none).</summary>
    public string PromptLine { get; private set; } = "";

    /// <summary>
    /// A manager assigned beforehand is kept. The scene is searched only here, so if none is found
    /// the overlay stays idle until race is set.
    /// </summary>
    protected override void OnStart() => race ??= Scene.FindFirst<RaceManager>();

    protected override void OnFrame()
    {
        var m = race;
        if (m == null) return;
        // Unscaled time lets the message expire even while the time scale is 0.
        if (_noCoinsSeconds > 0f) _noCoinsSeconds -= Time.UnscaledDeltaTime;
        var input = Input;
        switch (m._raceState)
        {
            case RaceState.Tutorial:
                if (input.GetKeyDown(tutorialKey)) m.CloseTutorial();
                break;
            case RaceState.Revive:
                // ReviveWithCoins is tried only on the frame the key goes down; when it returns
                // false, the refusal replaces the revive prompt for two seconds.
                if (input.GetKeyDown(reviveKey) && !m.ReviveWithCoins()) _noCoinsSeconds = 2f;
                else if (input.GetKeyDown(declineKey)) m.DeclineRevive();
                break;
        }
        var r = racer ?? m.player;
        if (r != null) Refresh(r, m);
        // Built after the keys are handled, so a state change they cause shows in the same frame.
        PromptLine = Prompt(m);
    }

    private string Prompt(RaceManager m)
    {
        // These states take precedence over the result: a completed race shows its finish line
        // only when the state is none of them.
        switch (m._raceState)
        {
            case RaceState.Paused: return PausedText;
            case RaceState.Tutorial: return TutorialText;
            case RaceState.Revive: return _noCoinsSeconds > 0f ? NotEnoughCoins : RevivePrompt;
            case RaceState.KnockedOut: return m.failTitle;
            case RaceState.Replay: return ReplayText;
        }
        if (!m.raceCompleted) return "";
        if (m.failTitle.Length > 0 && m.playerFinishRank == 5) return m.failTitle;
        // The line is rebuilt only when the rank changes, so the reward texts are read at that
        // moment. Rank 2 with a currency text of 500 gives "Finished P2   +500 coins", and empty
        // rewards add nothing.
        if (_shownResult != m.playerFinishRank)
        {
            _shownResult = m.playerFinishRank;
            var line = "Finished P" + m.playerFinishRank.ToString(CultureInfo.InvariantCulture);
            if (m.rewardCurrencyText.Length > 0) line += "   +" + m.rewardCurrencyText + " coins";
            if (m.rewardVehicleText.Length > 0) line += "   unlocked " + m.rewardVehicleText;
            if (m.rewardTrackText.Length > 0) line += "   unlocked " + m.rewardTrackText;
            _resultLine = line;
        }
        return _resultLine;
    }

    private void Refresh(RacerStatistics r, RaceManager m)
    {
        // Caps the lap at the total, so a counter that has moved on to 4 in a three-lap race still
        // reads "Lap 3/3".
        int laps = m.totalLaps, lap = Math.Min(r.lap, laps);
        if (lap != _shownLap || laps != _shownLaps)
        {
            _shownLap = lap;
            _shownLaps = laps;
            _lapLine = m._raceType == RaceType.TimeTrial
                ? "Lap " + lap.ToString(CultureInfo.InvariantCulture)
                : "Lap " + lap.ToString(CultureInfo.InvariantCulture) + "/" + laps.ToString(CultureInfo.InvariantCulture);
        }
        // The ranking's own count is preferred; the manager's list serves only when there is no
        // ranking.
        int count = m.ranking?.currentRacers ?? m.racers.Count;
        // before the start the ranking has nothing to go on: the grid slot stands in
        int rank = !m.raceStarted ? m.playerStartRank : r.rank;
        if (rank != _shownRank || count != _shownCount)
        {
            _shownRank = rank;
            _shownCount = count;
            _posLine = "Pos " + rank.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);
        }
        RefreshTypeLine(r, m);
    }

    private void RefreshTypeLine(RacerStatistics r, RaceManager m)
    {
        int a, b;
        switch (m._raceType)
        {
            case RaceType.Checkpoints:
                // Checkpoints left in the current lap: with 5 per lap and 7 passed, 7 % 5 is 2,
                // which leaves 3. At a multiple of 5 the full 5 show again. The test for a
                // positive count prevents a division by zero.
                a = r.checkpointCount > 0 ? r.checkpointCount - r.checkpoint % r.checkpointCount : 0;
                b = m.CountDownIndex;
                break;
            case RaceType.Drift:
                // A racer without a DriftPointController counts as 0 points. The cast drops
                // fractions, so the line changes only on whole points.
                a = (int)(r.Node.GetComponent<DriftPointController>()?.totalDriftPoints ?? 0f);
                b = (int)m.goldDriftPoints;
                break;
            case RaceType.SpeedTrap:
                a = (int)r.speedRecord;
                // 1.609344 is the number of kilometres in a mile: a speed of 100 becomes 62.1 and
                // is cut to 62.
                b = (int)(r.speed / 1.609344f);
                break;
            default:
                a = 0; b = 0;
                break;
        }
        // The type is part of the comparison because the types in the default case all yield 0 and
        // 0, and a switch between them must still change the text.
        if (a == _shownA && b == _shownB && m._raceType == _shownType) return;
        _shownA = a; _shownB = b; _shownType = m._raceType;
        string A = a.ToString(CultureInfo.InvariantCulture), B = b.ToString(CultureInfo.InvariantCulture);
        _typeLine = m._raceType switch
        {
            RaceType.Checkpoints => "Checkpoints left " + A + "   allowances " + B,
            RaceType.Drift => "Drift " + A + " / gold " + B,
            RaceType.SpeedTrap => "Trap total " + A + " mph   now " + B + " mph",
            RaceType.Elimination => "Next elimination",
            RaceType.TimeTrial => "Best lap",
            RaceType.LapKnockout => "Last across the line is out",
            _ => "",
        };
    }

    /// <summary>The clock that goes with the race type's line (empty when it has none).</summary>
    private string TypeClock(RacerStatistics r, RaceManager m) => m._raceType switch
    {
        RaceType.Checkpoints => _typeClock.Get(MathF.Max(0f, r.lapTime)),
        RaceType.Elimination => _typeClock.Get(MathF.Max(0f, m.eliminationCounter)),
        RaceType.TimeTrial => r.bestLapTime > 0f ? r.bestLapText : "--:--:--",
        _ => "",
    };

    protected override void OnGui()
    {
        // Cleared before the early return, and set again only once the panel is drawn; countdown
        // and banners do not count.
        DrewLastFrame = false;
        var painter = Runtime.Services.Get<IGuiPainter>();
        var m = race;
        if (painter == null || m == null) return;
        var r = racer ?? m.player;
        var screen = painter.ScreenSize;
        // Scale follows screen height within limits: 1080 gives 1.5, while 360 would give 0.5 and
        // is raised to 0.6.
        float scale = Math.Clamp(screen.Y / 720f, 0.6f, 3f);
        float size = textSize * scale, small = size * 0.6f;
        float pad = 12f * scale;

        if (r != null)
        {
            string lapTime = _lapClock.Get(r.lapTime), totalTime = _totalClock.Get(r.totalTime);
            string typeClock = TypeClock(r, m);
            bool typeRow = _typeLine.Length > 0;
            float w = MathF.Max(painter.MeasureText(_lapLine, size).X, painter.MeasureText(_posLine, size).X);
            // A sample clock is measured in place of the running one, so the panel width does not
            // jitter as digits change.
            w = MathF.Max(w, painter.MeasureText("Total 00:00:00", small).X);
            if (typeRow) w = MathF.Max(w, painter.MeasureText(_typeLine, small).X + painter.MeasureText(" 00:00:00", small).X);
            PanelWidth = w + 2f * pad;
            // Must match the steps of ty below: two large rows, two or three small ones, padding
            // at both ends and a gap of 6. With the default text size at scale 1 that is 60 + 54 +
            // 24 + 6 = 144 with the type row, 126 without.
            PanelHeight = size * 2f + small * (typeRow ? 3f : 2f) + pad * 2f + 6f * scale;
            float x = panelX * scale, y = panelY * scale;
            painter.FillRect(x, y, PanelWidth, PanelHeight, panelColor);
            float ty = y + pad;
            painter.DrawText(_lapLine, x + pad, ty, size, textColor);
            ty += size;
            painter.DrawText(_posLine, x + pad, ty, size, textColor);
            ty += size + 6f * scale;
            // Both clocks start after the width of the longer label, so the lap and total values
            // line up.
            float valueX = x + pad + painter.MeasureText("Total ", small).X;
            painter.DrawText("Lap", x + pad, ty, small, labelColor);
            painter.DrawText(lapTime, valueX, ty, small, textColor);
            ty += small;
            painter.DrawText("Total", x + pad, ty, small, labelColor);
            painter.DrawText(totalTime, valueX, ty, small, textColor);
            if (typeRow)
            {
                ty += small;
                painter.DrawText(_typeLine, x + pad, ty, small, labelColor);
                if (typeClock.Length > 0)
                    painter.DrawText(typeClock, x + pad + painter.MeasureText(_typeLine, small).X + small * 0.4f, ty, small, textColor);
            }
            DrewLastFrame = true;
        }

        if (m.countdownText.Length > 0)
        {
            float cs = countdownSize * scale;
            var mt = painter.MeasureText(m.countdownText, cs);
            float cx = (screen.X - mt.X) * 0.5f, cy = screen.Y * 0.12f;
            painter.FillRect(cx - pad * 2f, cy - pad, mt.X + pad * 4f, mt.Y + pad * 2f, panelColor);
            // The colour depends on an exact match with RaceManager.GoText, so the manager has to
            // show that same constant.
            painter.DrawText(m.countdownText, cx, cy, cs, m.countdownText == RaceManager.GoText ? goColor : textColor);
        }

        if (m.raceInfo.Length > 0) Banner(painter, m.raceInfo, screen.X, screen.Y * 0.04f, size, pad, m.raceInfoColor);
        if (PromptLine.Length > 0)
        {
            var color = m._raceState is RaceState.Revive or RaceState.KnockedOut ? warnColor : textColor;
            Banner(painter, PromptLine, screen.X, screen.Y * 0.42f, size, pad, color);
            // The reason sits 1.6 text sizes below the title. Being inside the PromptLine test, it
            // appears only when the fail title is not empty.
            if (m._raceState == RaceState.KnockedOut && m.failReason.Length > 0)
                Banner(painter, m.failReason, screen.X, screen.Y * 0.42f + size * 1.6f, small, pad, textColor);
        }
    }

    /// <summary>
    /// Centres the text horizontally. y is the top of the text, not of the box, which starts half a
    /// pad higher.
    /// </summary>
    private void Banner(IGuiPainter painter, string text, float screenW, float y, float size, float pad, Color color)
    {
        var mt = painter.MeasureText(text, size);
        float x = (screenW - mt.X) * 0.5f;
        painter.FillRect(x - pad, y - pad * 0.5f, mt.X + pad * 2f, mt.Y + pad, panelColor);
        painter.DrawText(text, x, y, size, color);
    }
}
