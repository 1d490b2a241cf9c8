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
/// table of splits in the top right corner: the player's time of each lap ridden so far in the replay, and each
/// ghost's lap against it (ahead "−", behind "+"). The table is written again only when a lap is passed.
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
        _header = "";
    }

    private static void Tint(Node n, Color tint)
    {
        var renderers = new List<MeshRenderer>();
        n.GetComponentsInChildren(renderers, includeInactive: true);
        var look = new Material { Color = tint.WithAlpha(110), CastShadows = false };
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
        var sb = new StringBuilder(64);
        sb.Append(texts.Get("replay.ghosts")).Append("   ").Append(texts.Get("replay.split.you"));
        for (int g = 0; g < _laps.Count; g++) sb.Append("  |  ").Append(GhostWords.Name(Runtime, _laps[g].Choice)).Append(' ').Append(Clock(_laps[g].Lap.LapTime));
        _header = sb.ToString();
        var rows = new string[done];
        float start = 0f;
        for (int k = 0; k < done; k++)
        {
            float lap = _lapEnds[k] - start;
            start = _lapEnds[k];
            sb.Clear();
            sb.Append(texts.Template("replay.split.lap").Format((k + 1).ToString(CultureInfo.InvariantCulture))).Append("   ").Append(Clock(lap));
            for (int g = 0; g < _laps.Count; g++) sb.Append("  |  ").Append(Signed(lap - _laps[g].Lap.LapTime));
            rows[k] = sb.ToString();
        }
        _rows = rows;
    }

    /// <summary>"+0.84" behind the ghost, "−1.20" ahead of it.</summary>
    public static string Signed(float seconds) =>
        (seconds < 0f ? "\u2212" : "+") + MathF.Abs(seconds).ToString("0.00", CultureInfo.InvariantCulture);

    private static string Clock(float s) => Records.RaceRecord.FormatTime(s);

    protected override void OnGui()
    {
        if (_clock == null || _laps.Count == 0) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        float scale = Math.Clamp(screen.Y / 720f, 0.75f, 3f);
        float size = 17f * scale, pad = 8f * scale, line = size * 1.35f;
        // the newest laps fit under the header; older ones give way
        int fit = Math.Max(1, (int)((screen.Y * 0.45f) / line) - 2);
        int first = Math.Max(0, _rows.Length - fit);
        float w = painter.MeasureText(_header, size).X;
        for (int i = first; i < _rows.Length; i++) w = MathF.Max(w, painter.MeasureText(_rows[i], size).X);
        w = MathF.Min(w + 2 * pad, screen.X - 2 * pad);
        float h = line * (1 + _rows.Length - first + 1) + pad;
        float x = screen.X - w - pad, y = pad;
        painter.FillRect(x, y, w, h, new Color(0, 0, 0, 160));
        painter.DrawText(_header, x + pad, y + pad, size, Color.White);
        // a swatch per ghost, in its colour, so the tinted copies can be told apart
        float sx = x + pad;
        for (int g = 0; g < _laps.Count; g++)
        {
            painter.FillRect(sx + g * (size * 1.2f), y + pad + line, size * 0.9f, size * 0.5f, _laps[g].Tint);
        }
        for (int i = first; i < _rows.Length; i++)
            painter.DrawText(_rows[i], x + pad, y + pad + line * (2 + i - first), size, new Color(220, 225, 235));
    }
}
