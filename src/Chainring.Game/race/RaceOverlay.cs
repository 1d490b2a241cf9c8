using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.progress;

namespace Chainring.Game.race;

/// <summary>
/// A small race readout for a <see cref="RaceSession"/>: lap and position, the lap and total clocks, the
/// countdown numbers and the race information line, on dark translucent panels in large type. Its texts are
/// rebuilt only when a shown number changes.
/// </summary>
public sealed class RaceOverlay : Component
{
    public RaceSession? session;
    /// <summary>Whose numbers are shown; the session's player when empty.</summary>
    public RacerStatistics? racer;
    public float textSize = 30f;
    public float countdownSize = 120f;
    public Color panelColor = new(12, 14, 20, 180);
    public Color textColor = Color.White;
    public Color labelColor = new(200, 205, 215);
    public Color goColor = new(70, 230, 90);

    // the panel's top-left corner in pixels, readable for tests
    public float panelX = 16f, panelY = 16f;
    public float PanelWidth { get; private set; }
    public float PanelHeight { get; private set; }
    public bool DrewLastFrame { get; private set; }

    private readonly RaceTimeText _lapClock = new();
    private readonly RaceTimeText _totalClock = new();
    private int _shownLap = -1, _shownLaps = -1, _shownRank = -1, _shownCount = -1;
    private string _lapLine = "", _posLine = "";

    public string LapLine => _lapLine;
    public string PositionLine => _posLine;

    protected override void OnStart()
    {
        session ??= Scene.FindFirst<RaceSession>();
    }

    protected override void OnGui()
    {
        DrewLastFrame = false;
        var painter = Runtime.Services.Get<IGuiPainter>();
        var s = session;
        if (painter == null || s == null) return;
        var r = racer ?? s.player;
        var screen = painter.ScreenSize;
        float scale = Math.Clamp(screen.Y / 720f, 0.6f, 3f);
        float size = textSize * scale, small = size * 0.6f;
        float pad = 12f * scale;

        if (r != null)
        {
            Refresh(r, s);
            string lapTime = _lapClock.Get(r.lapTime), totalTime = _totalClock.Get(r.totalTime);
            float w = MathF.Max(painter.MeasureText(_lapLine, size).X, painter.MeasureText(_posLine, size).X);
            w = MathF.Max(w, painter.MeasureText("Total 00:00:00", small).X);
            PanelWidth = w + 2f * pad;
            PanelHeight = size * 2f + small * 2f + pad * 2f + 6f * scale;
            float x = panelX * scale, y = panelY * scale;
            painter.FillRect(x, y, PanelWidth, PanelHeight, panelColor);
            float ty = y + pad;
            painter.DrawText(_lapLine, x + pad, ty, size, textColor);
            ty += size;
            painter.DrawText(_posLine, x + pad, ty, size, textColor);
            ty += size + 6f * scale;
            painter.DrawText("Lap", x + pad, ty, small, labelColor);
            painter.DrawText(lapTime, x + pad + painter.MeasureText("Total ", small).X, ty, small, textColor);
            ty += small;
            painter.DrawText("Total", x + pad, ty, small, labelColor);
            painter.DrawText(totalTime, x + pad + painter.MeasureText("Total ", small).X, ty, small, textColor);
            DrewLastFrame = true;
        }

        if (s.countdownText.Length > 0)
        {
            float cs = countdownSize * scale;
            var m = painter.MeasureText(s.countdownText, cs);
            float cx = (screen.X - m.X) * 0.5f, cy = screen.Y * 0.12f;
            painter.FillRect(cx - pad * 2f, cy - pad, m.X + pad * 4f, m.Y + pad * 2f, panelColor);
            painter.DrawText(s.countdownText, cx, cy, cs, s.countdownValue == 0 ? goColor : textColor);
        }

        string info = s.state == RaceState.Paused ? PausedText : s.raceInfo;
        if (info.Length > 0)
        {
            var m = painter.MeasureText(info, size);
            float ix = (screen.X - m.X) * 0.5f, iy = screen.Y * 0.04f;
            painter.FillRect(ix - pad, iy - pad * 0.5f, m.X + pad * 2f, m.Y + pad, panelColor);
            painter.DrawText(info, ix, iy, size, s.state == RaceState.Paused ? textColor : s.raceInfoColor);
        }
    }

    public const string PausedText = "PAUSED";

    private void Refresh(RacerStatistics r, RaceSession s)
    {
        int laps = s.totalLaps, lap = Math.Min(r.lap, laps);
        if (lap != _shownLap || laps != _shownLaps)
        {
            _shownLap = lap;
            _shownLaps = laps;
            _lapLine = "Lap " + lap.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + laps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        int count = s.ranking?.totalRacers ?? s.racers.Count;
        // before the start the ranking has nothing to go on: the grid slot stands in
        int rank = !s.raceStarted && r == s.player && s.playerGridPosition > 0 ? s.playerGridPosition : r.rank;
        if (rank != _shownRank || count != _shownCount)
        {
            _shownRank = rank;
            _shownCount = count;
            _posLine = "Pos " + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
