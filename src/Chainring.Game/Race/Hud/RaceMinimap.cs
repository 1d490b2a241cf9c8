using System.Numerics;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Markers;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// The track seen from above in a corner of the HUD: the circuit's line, a dot for every racer and a larger,
/// ringed dot for the player. North (+z) is up, +x to the right.
/// </summary>
public sealed class RaceMinimap : Widget
{
    public WaypointCircuit? circuit;
    public RaceRanking? ranking;
    public Color trackColor = new(235, 238, 245, 230);
    public Color racerColor = new(255, 160, 40);
    public Color playerColor = new(0, 255, 0);
    public Color ringColor = new(10, 12, 18, 255);
    /// <summary>In canvas units.</summary>
    public float lineWidth = 4f, racerDot = 5f, playerDot = 7.5f;
    private const int MaxPoints = 160;

    private Vector2[] _line = Array.Empty<Vector2>();
    private Vector2 _min, _size;
    private int _builtFor = -1;

    protected override void OnStart()
    {
        circuit ??= Scene.FindFirst<WaypointCircuit>();
        ranking ??= Scene.FindFirst<RaceRanking>();
    }

    /// <summary>Where a world point lies on the map, as fractions of the map's square (0,0 top left).</summary>
    public Vector2 MapPoint(Vector3 world)
    {
        Prepare();
        if (_size.X <= 0f) return new Vector2(0.5f, 0.5f);
        float s = MathF.Max(_size.X, _size.Y);
        // centred in the square, the longer side spanning it
        float x = (world.X - _min.X + (s - _size.X) * 0.5f) / s;
        float y = 1f - (world.Z - _min.Y + (s - _size.Y) * 0.5f) / s;
        return new Vector2(x, y);
    }

    /// <summary>Where a racer's dot goes: its map point, held to the map's edge when the rider is beyond it.</summary>
    public Vector2 DotPoint(Vector3 world) => Vector2.Clamp(MapPoint(world), Vector2.Zero, Vector2.One);

    private void Prepare()
    {
        var c = circuit;
        if (c == null || c.NodeCount < 2 || _builtFor == c.NodeCount) return;
        _builtFor = c.NodeCount;
        int step = Math.Max(1, (c.NodeCount + MaxPoints - 1) / MaxPoints);
        int n = (c.NodeCount + step - 1) / step;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = c.PointAt(i * step);
        var mn = new Vector2(float.MaxValue);
        var mx = new Vector2(float.MinValue);
        foreach (var p in pts) { mn = Vector2.Min(mn, new Vector2(p.X, p.Z)); mx = Vector2.Max(mx, new Vector2(p.X, p.Z)); }
        _min = mn;
        _size = mx - mn;
        _line = new Vector2[n];
        for (int i = 0; i < n; i++) _line[i] = MapPoint(pts[i]);
    }

    protected override void Draw(in UiDraw d)
    {
        Prepare();
        var r = d.Rect;
        var p = d.Painter;
        float side = MathF.Min(r.Width, r.Height), pad = (racerDot + playerDot) * d.Scale;
        var box = new UiRect(r.X + (r.Width - side) * 0.5f + pad, r.Y + (r.Height - side) * 0.5f + pad, side - 2f * pad, side - 2f * pad);
        var line = _line;
        float w = MathF.Max(1f, lineWidth * d.Scale);
        for (int i = 0; i < line.Length; i++)
        {
            var a = At(box, line[i]);
            var b = At(box, line[(i + 1) % line.Length]);
            p.DrawLine(a.X, a.Y, b.X, b.Y, w, d.Fade(trackColor));
        }
        var rk = ranking;
        if (rk == null) return;
        var racers = rk.racers;
        RacerStatistics? player = null;
        var palette = RacerPalette.For(Runtime);
        var others = d.Fade(palette.Opponent(racerColor));
        for (int i = racers.Count - 1; i >= 0; i--)
        {
            var racer = racers[i];
            if (racer.IsPlayer) { player = racer; continue; }
            if (racer.knockedOut || racer.inReplay) continue;
            var at = At(box, DotPoint(racer.Node.Position));
            p.FillCircle(at.X, at.Y, racerDot * d.Scale, others);
        }
        if (player == null) return;
        var pp = At(box, DotPoint(player.Node.Position));
        p.FillCircle(pp.X, pp.Y, (playerDot + 2f) * d.Scale, d.Fade(ringColor));
        p.FillCircle(pp.X, pp.Y, playerDot * d.Scale, d.Fade(palette.Player(playerColor)));
    }

    private static Vector2 At(UiRect box, Vector2 f) => new(box.X + f.X * box.Width, box.Y + f.Y * box.Height);
}
