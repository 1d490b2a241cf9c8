using System.Globalization;
using System.Numerics;
using System.Text;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>One ghost lap the replay shows beside the player: whose it is, its lap, and its colour.</summary>
public sealed record ReplayGhostLap(GhostChoice Choice, StoredGhost Lap, Color Tint);

/// <summary>
/// Several ghosts in the replay at once (your best, your last run, the pace-setter's, a board record's): each a
/// tinted see-through copy of the player riding its lap beside every lap of the player's in the recording, and a
/// table of splits in the top right corner: each ghost's name (in its colour) and lap time, then the player's time of
/// each lap ridden so far in the replay and each ghost's lap against it (ahead "−", behind "+"). The table is
/// written again only when a lap is passed.
/// </summary>
public sealed class ReplayGhosts : Component
{
    public static readonly Color[] Tints = { new(255, 214, 90), new(120, 200, 255), new(140, 240, 150), new(240, 130, 220) };
    public const int MaxGhosts = 4;

    private readonly List<ReplayGhostLap> _laps = new();
    private readonly List<Node> _nodes = new();
    private float[] _lapEnds = Array.Empty<float>();
    private Func<float>? _clock;
    private int _shownLaps = -1, _textsVersion = -1;
    private string[] _rows = Array.Empty<string>();
    private string[][] _cells = Array.Empty<string[]>();
    private float[] _widths = Array.Empty<float>();
    private float _widthsFor = -1f;
    private string _header = "";

    public IReadOnlyList<ReplayGhostLap> Laps => _laps;
    public IReadOnlyList<Node> Nodes => _nodes;
    /// <summary>The table as shown: its header, then one line a lap.</summary>
    public IReadOnlyList<string> Rows => _rows;
    public string Header => _header;

    /// <summary>
    /// Shows <paramref name="laps"/> as copies of <paramref name="player"/>, each riding its lap from every start of
    /// the player's laps (race clock <paramref name="lapEnds"/> at the end of each), at the replay's
    /// <paramref name="clock"/>.
    /// </summary>
    public void Show(Node player, IReadOnlyList<ReplayGhostLap> laps, float[] lapEnds, Func<float> clock)
    {
        Hide();
        _clock = clock;
        _lapEnds = lapEnds;
        for (int i = 0; i < laps.Count && i < MaxGhosts; i++)
        {
            _laps.Add(laps[i]);
            var copy = Scene.Instantiate(player);
            copy.Name = "ReplayGhost" + (i + 1).ToString(CultureInfo.InvariantCulture);
            copy.Tag = "Untagged";
            GhostRecorder.MakeGhost(copy, 0.35f);
            // the copy is posed here, not by a recorder of its own
            var recorders = new List<GhostRecorder>();
            copy.GetComponentsInChildren(recorders, includeInactive: true);
            foreach (var r in recorders) r.Enabled = false;
            Tint(copy, laps[i].Tint);
            _nodes.Add(copy);
        }
        _shownLaps = -1;
        Pose();
    }

    public void Hide()
    {
        for (int i = 0; i < _nodes.Count; i++) if (!_nodes[i].Destroyed) Scene.Destroy(_nodes[i]);
        _nodes.Clear();
        _laps.Clear();
        _clock = null;
        _rows = Array.Empty<string>();
        _cells = Array.Empty<string[]>();
        _header = "";
    }

    private static void Tint(Node n, Color tint)
    {
        var renderers = new List<MeshRenderer>();
        n.GetComponentsInChildren(renderers, includeInactive: true);
        // flat and bright: a tinted copy reads against the road from a distance
        var look = new Material { Color = tint.WithAlpha(150), Unlit = true, CastShadows = false };
        foreach (var mr in renderers) mr.Material = look;
    }

    protected override void OnLateFrame()
    {
        if (_clock == null) return;
        Pose();
        var texts = GameTexts.For(Runtime);
        int done = LapsDone(_clock());
        if (done != _shownLaps || texts.Version != _textsVersion) Write(done, texts);
    }

    /// <summary>The lap the player rides at replay time <paramref name="t"/> (0-based) and when it began.</summary>
    public int LapAt(float t, out float start)
    {
        start = 0f;
        for (int i = 0; i < _lapEnds.Length; i++)
        {
            if (t < _lapEnds[i]) return i;
            start = _lapEnds[i];
        }
        return _lapEnds.Length;
    }

    private int LapsDone(float t)
    {
        int n = 0;
        while (n < _lapEnds.Length && _lapEnds[n] <= t) n++;
        return n;
    }

    private void Pose()
    {
        float t = _clock!();
        LapAt(t, out float start);
        for (int i = 0; i < _nodes.Count; i++)
        {
            var f = Sample(_laps[i].Lap, t - start);
            _nodes[i].SetPositionAndRotation(f.Position, f.Rotation);
        }
    }

    /// <summary>A lap's pose <paramref name="t"/> seconds into it (held at its ends).</summary>
    public static PoseFrame Sample(StoredGhost lap, float t)
    {
        var frames = lap.Frames;
        float f = Math.Clamp(t / lap.Interval, 0f, frames.Length - 1);
        int i = (int)f;
        return i >= frames.Length - 1 ? frames[^1] : PoseFrame.Lerp(frames[i], frames[i + 1], f - i);
    }

    // a lap passed: the table again (a handful of strings per lap, not per frame)
    private void Write(int done, TextTable texts)
    {
        _shownLaps = done;
        _textsVersion = texts.Version;
        int cols = 2 + _laps.Count;
        // the names, then each ghost's own lap time, then a line per lap of the player's
        var cells = new string[2 + done][];
        cells[0] = new string[cols];
        cells[1] = new string[cols];
        cells[0][0] = texts.Get("replay.ghosts");
        cells[0][1] = texts.Get("replay.split.you");
        cells[1][0] = cells[1][1] = "";
        for (int g = 0; g < _laps.Count; g++)
        {
            cells[0][2 + g] = GhostWords.Name(Runtime, _laps[g].Choice);
            cells[1][2 + g] = Clock(_laps[g].Lap.LapTime);
        }
        float start = 0f;
        for (int k = 0; k < done; k++)
        {
            float lap = _lapEnds[k] - start;
            start = _lapEnds[k];
            var row = cells[2 + k] = new string[cols];
            row[0] = texts.Template("replay.split.lap").Format((k + 1).ToString(CultureInfo.InvariantCulture));
            row[1] = Clock(lap);
            for (int g = 0; g < _laps.Count; g++) row[2 + g] = Signed(lap - _laps[g].Lap.LapTime);
        }
        _cells = cells;
        _header = string.Join("  ", cells[0]);
        var rows = new string[done];
        for (int k = 0; k < done; k++) rows[k] = string.Join("  ", cells[2 + k]);
        _rows = rows;
        _widthsFor = -1f;
    }

    /// <summary>"+0.84" behind the ghost, "−1.20" ahead of it.</summary>
    public static string Signed(float seconds) =>
        (seconds < 0f ? "\u2212" : "+") + MathF.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);

    private static string Clock(float s) => Records.RaceRecord.FormatTime(s);

    protected override void OnGui()
    {
        if (_clock == null || _laps.Count == 0 || _cells.Length == 0) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        float scale = Math.Clamp(screen.Y / 720f, 0.75f, 3f);
        float size = 17f * scale, pad = 8f * scale, line = size * 1.4f, gap = 14f * scale;
        int cols = _cells[0].Length;
        // the newest laps fit; older ones give way
        int fit = Math.Max(1, (int)((screen.Y * 0.45f) / line) - 2);
        int first = Math.Max(2, _cells.Length - fit);
        if (_widthsFor != size) Measure(painter, size, cols);
        float w = 2 * pad - gap;
        for (int c = 0; c < cols; c++) w += _widths[c] + gap;
        int rows = 2 + _cells.Length - first;
        float h = line * rows + pad;
        float x = MathF.Max(pad, screen.X - w - pad), y = pad;
        painter.FillRect(x, y, MathF.Min(w, screen.X - 2 * pad), h, new Color(0, 0, 0, 160));
        float cx = x + pad;
        for (int c = 0; c < cols; c++)
        {
            // a ghost's column wears its colour, so the tinted copies can be told apart
            var colour = c >= 2 ? _laps[c - 2].Tint : c == 1 ? new Color(120, 230, 140) : Color.White;
            painter.DrawText(_cells[0][c], cx, y + pad, size, colour);
            painter.DrawText(_cells[1][c], cx, y + pad + line, size, new Color(200, 205, 215));
            for (int r = first; r < _cells.Length; r++)
                painter.DrawText(_cells[r][c], cx, y + pad + line * (2 + r - first), size, new Color(225, 230, 240));
            cx += _widths[c] + gap;
        }
    }

    // column widths, measured once per table and text size
    private void Measure(IGuiPainter painter, float size, int cols)
    {
        if (_widths.Length < cols) _widths = new float[cols];
        for (int c = 0; c < cols; c++)
        {
            float most = 0f;
            for (int r = 0; r < _cells.Length; r++) most = MathF.Max(most, painter.MeasureText(_cells[r][c], size).X);
            _widths[c] = most;
        }
        _widthsFor = size;
    }
}
