using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>One row of the results table.</summary>
public sealed class ResultRow
{
    public Node? row;
    public Label? position, name, time, gap, bestLap;
}

/// <summary>
/// Every racer of the race by rank: total time, gap to the winner and best lap; racers still riding show their
/// place without a time, knocked-out ones "OUT". A speed trap is decided by speed, so there the time column is the
/// racer's mean speed through the traps (in the unit the race shows) and the gap its shortfall on the leader's.
/// Rows beyond the field are hidden. Nothing is allocated per fill.
/// </summary>
public sealed class ResultsTable : Component
{
    public const string StillRacing = "panel.results.riding";
    public const string Out = "panel.results.out";
    public const string Leader = "—";
    public const string SpeedKmh = "panel.results.speed.kmh", SpeedMph = "panel.results.speed.mph";
    public const string SpeedGapKmh = "panel.results.speedgap.kmh", SpeedGapMph = "panel.results.speedgap.mph";

    public List<ResultRow> rows = new();
    /// <summary>The header over the time column: a speed trap's column holds speeds.</summary>
    public Label? timeHeader;
    public const string TimeHeader = "panel.time", SpeedHeader = "panel.speed";
    public Color playerColor = new(90, 230, 110), normalColor = Color.White, dimColor = new(160, 166, 180);

    [NoClone] private RacerStatistics?[] _order = Array.Empty<RacerStatistics?>();

    public void Fill(IRaceFlow? flow)
    {
        if (flow == null) return;
        var racers = flow.Racers;
        int n = Sort(racers);
        float winner = n > 0 && _order[0]!.finished ? _order[0]!.totalTime : 0f;
        bool trap = flow.RaceType == RaceType.SpeedTrap;
        if (timeHeader != null) timeHeader.Key = trap ? SpeedHeader : TimeHeader;
        float leaderSpeed = n > 0 ? MeanTrapSpeed(_order[0]!) : 0f;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < n;
            row.row?.SetActive(used);
            if (!used) continue;
            var r = _order[i]!;
            var c = r.IsPlayer ? RacerPalette.For(Runtime).Player(playerColor) : normalColor;
            row.position?.Compose().Add(i + 1).Commit();
            row.name?.SetText(r.racerName);
            if (row.name != null) row.name.Color = c;
            if (row.position != null) row.position.Color = c;
            if (r.knockedOut)
            {
                row.time?.Key = Out;
                row.gap?.Clear();
            }
            else if (trap)
            {
                float mean = MeanTrapSpeed(r);
                if (mean > 0f) WriteSpeed(row.time, mean, i == 0 ? null : row.gap, leaderSpeed - mean);
                else
                {
                    row.time?.SetText(RaceUI.NoTime);
                    row.gap?.Clear();
                }
                if (i == 0 && mean > 0f) row.gap?.SetText(Leader);
            }
            else if (!r.finished)
            {
                row.time?.SetText(RaceUI.NoTime);
                row.gap?.Key = StillRacing;
            }
            else
            {
                row.time?.Compose().AddTime(r.totalTime).Commit();
                if (row.gap is { } g)
                {
                    // a time trial's run is measured against the ghost it rode with
                    if (i == 0 && r.IsPlayer && flow.RaceType == RaceType.TimeTrial && float.IsFinite(flow.GhostGap)) WriteGhostGap(g, flow.GhostGap);
                    else if (i == 0) g.SetText(Leader);
                    else WriteGap(g, r.totalTime - winner);
                }
            }
            if (row.time != null) row.time.Color = r.finished || (trap && MeanTrapSpeed(r) > 0f) ? c : dimColor;
            if (row.bestLap is { } b)
            {
                if (r.bestLapTime > 0f) b.Compose().AddTime(r.bestLapTime).Commit();
                else b.SetText(RaceUI.NoTime);
            }
        }
    }

    /// <summary>The mean of the speeds taken at the traps passed, to a tenth (in the unit they were taken in); 0 with none.</summary>
    public static float MeanTrapSpeed(RacerStatistics r) => r.checkpoint > 0 ? MathF.Round(r.speedRecord / r.checkpoint, 1) : 0f;

    // "38.4 km/h" in the time column; "-1.2 km/h" in the gap column (when there is one)
    private void WriteSpeed(Label? time, float speed, Label? gap, float shortfall)
    {
        bool mph = SpeedDisplay.For(Runtime).Unit == SpeedUnit.Mph;
        var texts = GameTexts.For(Runtime);
        Span<char> buffer = stackalloc char[16];
        if (time != null)
        {
            int n = Tenths(speed, buffer);
            time.Compose().Add(texts.Template(mph ? SpeedMph : SpeedKmh), buffer[..n]).Commit();
        }
        if (gap != null)
        {
            int n = Tenths(MathF.Max(0f, shortfall), buffer);
            gap.Compose().Add(texts.Template(mph ? SpeedGapMph : SpeedGapKmh), buffer[..n]).Commit();
        }
    }

    private static int Tenths(float value, Span<char> buffer) =>
        value.TryFormat(buffer, out int n, "F1", System.Globalization.CultureInfo.InvariantCulture) ? n : 0;

    /// <summary>"ghost +1.23" behind the ghost's lap, "ghost -0.40" ahead of it.</summary>
    public static void WriteGhostGap(Label l, float seconds)
    {
        int hundredths = (int)MathF.Round(MathF.Abs(seconds) * 100f);
        Span<char> gap = stackalloc char[16];
        (hundredths / 100).TryFormat(gap, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        gap[n++] = '.';
        if (hundredths % 100 < 10) gap[n++] = '0';
        (hundredths % 100).TryFormat(gap[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
        var t = GameTexts.For(l.Runtime).Template(seconds < 0f && hundredths > 0 ? "race.ghost.ahead" : "race.ghost.behind");
        l.Compose().Add(t, gap[..(n + m)]).Commit();
    }

    /// <summary>"+1.23" (seconds and hundredths), "+1:02.50" past a minute.</summary>
    public static void WriteGap(Label l, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int hundredths = (int)MathF.Round(seconds * 100f);
        int min = hundredths / 6000, sec = hundredths / 100 % 60, hs = hundredths % 100;
        l.Compose().Add("+");
        if (min > 0)
        {
            l.Add(min).Add(":");
            if (sec < 10) l.Add("0");
        }
        l.Add(sec).Add(".");
        if (hs < 10) l.Add("0");
        l.Add(hs).Commit();
    }

    // by rank (the ranking's order); ties keep the racers' order
    private int Sort(IReadOnlyList<RacerStatistics> racers)
    {
        if (_order.Length < racers.Count) _order = new RacerStatistics?[racers.Count];
        int n = 0;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            if (r == null || r.Node.Destroyed) continue;
            int j = n++;
            while (j > 0 && _order[j - 1]!.rank > r.rank) { _order[j] = _order[j - 1]; j--; }
            _order[j] = r;
        }
        return n;
    }
}
