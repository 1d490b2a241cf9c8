using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// A closed loop of path nodes. Progress along the loop is measured in metres of the straight legs between
/// nodes (the cumulative <see cref="distances"/> table); positions in between follow a Catmull-Rom curve
/// through the nodes so that anything steering along it turns smoothly.
/// </summary>
public sealed class WaypointCircuit : Component
{
    /// <summary>The path nodes in driving order. When left empty, the node's children are taken in order.</summary>
    public List<Node> Nodes = new();

    /// <summary>Cumulative distance at each node; one entry more than nodes, the last is the loop's length.</summary>
    public float[] distances = Array.Empty<float>();

    /// <summary>How many legs either side of a hint the nearest-progress search looks at.</summary>
    public int SearchWindow = 3;

    /// <summary>
    /// Half the width of each node's gate, metres: the line through the node across the circuit's direction
    /// there, as wide as the road and its verges. A node past the end of the table (or at 0) has no gate.
    /// </summary>
    public float[] gateHalfWidths = Array.Empty<float>();

    private Vector3[] _points = Array.Empty<Vector3>();

    public float Length { get; private set; }
    public int NodeCount => _points.Length;

    /// <summary>A cached node position (as of the last <see cref="Rebuild"/>).</summary>
    public Vector3 PointAt(int i) => Points[Wrap(i, _points.Length)];

    protected override void OnCreate() => Rebuild();

    private Vector3[] Points
    {
        get
        {
            if (_points.Length == 0 || _points.Length != Nodes.Count) Rebuild();
            return _points;
        }
    }

    /// <summary>Reads the node positions again and rebuilds the distance table. Call after moving nodes.</summary>
    public void Rebuild()
    {
        if (Nodes.Count == 0 && Node != null)
            for (int i = 0; i < Node.ChildCount; i++) Nodes.Add(Node.GetChild(i));
        int n = Nodes.Count;
        if (_points.Length != n) _points = new Vector3[n];
        for (int i = 0; i < n; i++) _points[i] = Nodes[i].Position;
        if (distances.Length != n + 1) distances = new float[n + 1];
        float acc = 0f;
        if (n > 0) distances[0] = 0f;
        for (int i = 0; i < n; i++)
        {
            acc += Vector3.Distance(_points[i], _points[(i + 1) % n]);
            distances[i + 1] = acc;
        }
        Length = acc;
        Array.Clear(_memoValid);
    }

    /// <summary>
    /// Whether a move from <paramref name="from"/> to <paramref name="to"/> crosses node <paramref name="i"/>'s
    /// gate going forward (in plan, heights aside: a rider in the air still goes through).
    /// </summary>
    public bool CrossesGate(int i, Vector3 from, Vector3 to)
    {
        int n = Points.Length;
        if (n < 2) return false;
        i = Wrap(i, n);
        float half = i < gateHalfWidths.Length ? gateHalfWidths[i] : 0f;
        if (half <= 0f) return false;
        var f = GetDirection(distances[i]);
        f.Y = 0f;
        float fl = f.Length();
        if (fl < 1e-5f) return false;
        f /= fl;
        var c = _points[i];
        float a0 = Vector3.Dot(from - c, f), a1 = Vector3.Dot(to - c, f);
        if (a0 >= 0f || a1 < 0f) return false;
        var x = from + (to - from) * (a0 / (a0 - a1));
        // across: the circuit's right there
        float lateral = (x.X - c.X) * f.Z - (x.Z - c.Z) * f.X;
        return MathF.Abs(lateral) <= half;
    }

    /// <summary>Position on the smoothed loop at a progress distance (any value; wraps around the loop).</summary>
    public Vector3 GetPosition(float distance)
    {
        var pts = Points;
        if (pts.Length == 0) return Vector3.Zero;
        if (pts.Length == 1 || Length <= 0f) return pts[0];
        int seg = Locate(distance, out float t);
        Spline(pts, seg, t, out var p, out _);
        return p;
    }

    /// <summary>Unit direction of travel at a progress distance.</summary>
    public Vector3 GetDirection(float distance)
    {
        var pts = Points;
        if (pts.Length < 2 || Length <= 0f) return Vector3.UnitZ;
        int seg = Locate(distance, out float t);
        Spline(pts, seg, t, out _, out var d);
        float len = d.Length();
        if (len < 1e-6f)
        {
            d = pts[(seg + 1) % pts.Length] - pts[seg];
            len = d.Length();
            if (len < 1e-6f) return Vector3.UnitZ;
        }
        return d / len;
    }

    /// <summary>
    /// Progress distance of the loop point nearest to <paramref name="point"/>. With a hint (the last
    /// answer for the same racer, or a negative number for none) only the legs around it are searched; the
    /// whole loop is searched when there is no hint or the best leg sits at the edge of that window.
    /// </summary>
    public float GetNearestDistance(Vector3 point, float hint = -1f)
    {
        var pts = Points;
        int n = pts.Length;
        if (n == 0 || Length <= 0f) return 0f;

        bool windowed = hint >= 0f && n > 2 * SearchWindow + 1;
        int center = windowed ? Locate(hint, out _) : -1;
        // every racer is looked up by several of its parts each step (progress, driver, tracker): the same
        // search from the same point is answered once
        for (int k = 0; k < MemoSize; k++)
            if (_memoCenter[k] == center && _memoPoint[k] == point && _memoValid[k]) return _memoAnswer[k];

        int best;
        if (windowed)
        {
            best = NearestLeg(pts, point, center - SearchWindow, 2 * SearchWindow + 1);
            int rel = Wrap(best - (center - SearchWindow), n);
            if (rel == 0 || rel == 2 * SearchWindow) best = NearestLeg(pts, point, 0, n);
        }
        else best = NearestLeg(pts, point, 0, n);

        // Refine on the curve itself, on the best chord and its neighbours (the curve can bulge past a node).
        float bestD2 = float.MaxValue, bestDist = 0f;
        for (int k = -1; k <= 1; k++)
        {
            int seg = Wrap(best + k, n);
            float t = RefineOnCurve(pts, seg, point, out float d2);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                bestDist = distances[seg] + t * (distances[seg + 1] - distances[seg]);
            }
        }
        if (bestDist >= Length) bestDist -= Length;
        int slot = _memoNext;
        _memoNext = (_memoNext + 1) % MemoSize;
        _memoPoint[slot] = point;
        _memoCenter[slot] = center;
        _memoAnswer[slot] = bestDist;
        _memoValid[slot] = true;
        return bestDist;
    }

    private const int MemoSize = 16;
    [NoClone] private readonly Vector3[] _memoPoint = new Vector3[MemoSize];
    [NoClone] private readonly int[] _memoCenter = new int[MemoSize];
    [NoClone] private readonly float[] _memoAnswer = new float[MemoSize];
    [NoClone] private readonly bool[] _memoValid = new bool[MemoSize];
    private int _memoNext;

    private int NearestLeg(Vector3[] pts, Vector3 p, int first, int count)
    {
        int n = pts.Length;
        int best = Wrap(first, n);
        float bestD2 = float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            int i = Wrap(first + k, n);
            var a = pts[i];
            var ab = pts[(i + 1) % n] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(a + ab * t, p);
            if (d2 < bestD2) { bestD2 = d2; best = i; }
        }
        return best;
    }

    private static float RefineOnCurve(Vector3[] pts, int seg, Vector3 p, out float d2)
    {
        // Coarse samples, then a few Newton steps on (C(t) - p) . C'(t) = 0.
        float bestT = 0f, bestD2 = float.MaxValue;
        const int samples = 8;
        for (int s = 0; s <= samples; s++)
        {
            float t = s / (float)samples;
            Spline(pts, seg, t, out var c, out _);
            float dd = Vector3.DistanceSquared(c, p);
            if (dd < bestD2) { bestD2 = dd; bestT = t; }
        }
        float tt = bestT;
        for (int it = 0; it < 4; it++)
        {
            SplineWithSecond(pts, seg, tt, out var c, out var d1, out var d2v);
            var diff = c - p;
            float f = Vector3.Dot(diff, d1);
            float df = Vector3.Dot(d1, d1) + Vector3.Dot(diff, d2v);
            if (MathF.Abs(df) < 1e-9f) break;
            tt = Math.Clamp(tt - f / df, 0f, 1f);
        }
        Spline(pts, seg, tt, out var cf, out _);
        float fd2 = Vector3.DistanceSquared(cf, p);
        if (fd2 < bestD2) { bestD2 = fd2; bestT = tt; }
        d2 = bestD2;
        return bestT;
    }

    /// <summary>Leg index and fraction along it for a (wrapped) progress distance.</summary>
    private int Locate(float distance, out float t)
    {
        int n = _points.Length;
        float d = distance % Length;
        if (d < 0f) d += Length;
        // Binary search in the cumulative table.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid - 1;
        }
        float segLen = distances[lo + 1] - distances[lo];
        t = segLen > 1e-9f ? Math.Clamp((d - distances[lo]) / segLen, 0f, 1f) : 0f;
        return lo;
    }

    private static void Spline(Vector3[] pts, int seg, float t, out Vector3 pos, out Vector3 deriv)
    {
        int n = pts.Length;
        var p0 = pts[Wrap(seg - 1, n)];
        var p1 = pts[seg];
        var p2 = pts[(seg + 1) % n];
        var p3 = pts[(seg + 2) % n];
        float t2 = t * t, t3 = t2 * t;
        pos = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
        deriv = 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t2);
    }

    private static void SplineWithSecond(Vector3[] pts, int seg, float t, out Vector3 pos, out Vector3 d1, out Vector3 d2)
    {
        Spline(pts, seg, t, out pos, out d1);
        int n = pts.Length;
        var p0 = pts[Wrap(seg - 1, n)];
        var p1 = pts[seg];
        var p2 = pts[(seg + 1) % n];
        var p3 = pts[(seg + 2) % n];
        d2 = 0.5f * (2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) + 6f * (-p0 + 3f * p1 - 3f * p2 + p3) * t);
    }

    private static int Wrap(int i, int n) { int r = i % n; return r < 0 ? r + n : r; }
}
