using System.Numerics;
using Chainring.Content;

namespace Chainring.Content.Tracks;

/// <summary>One cross-section of the road: centre, frame and size at a distance along the course.</summary>
public struct RoadSection
{
    public float Distance;
    public Vector3 Center;
    /// <summary>Direction of travel (follows the slope).</summary>
    public Vector3 Forward;
    /// <summary>Horizontal right-hand direction.</summary>
    public Vector3 FlatRight;
    /// <summary>Across the surface to the right, tilted by the banking.</summary>
    public Vector3 Right;
    /// <summary>Surface normal.</summary>
    public Vector3 Up;
    public float HalfWidth;
    /// <summary>Turn rate in radians per metre; positive for a right-hand bend.</summary>
    public float Curvature;
    /// <summary>How far past each edge a cross-section may reach before it would fold over on the inside of a bend.</summary>
    public float RoomLeft, RoomRight;

    public Vector3 Left(float extra = 0f) => Center - Right * (HalfWidth + extra);
    public Vector3 RightEdge(float extra = 0f) => Center + Right * (HalfWidth + extra);
}

/// <summary>
/// The centre line of a track: a centripetal Catmull-Rom curve through the control points (no loops or cusps
/// at uneven spacing), sampled into evenly spaced cross-sections around the closed loop.
/// </summary>
public sealed class TrackLine
{
    private const int DenseSteps = 48;
    private readonly TrackDefinition _def;
    private readonly Vector3[] _ctrl;
    // Dense table: control parameter and distance along the curve.
    private readonly float[] _denseParam;
    private readonly float[] _denseDist;

    public float Length { get; }
    /// <summary>Where distance 0 lies on the raw curve: the start line.</summary>
    private readonly float _origin;
    /// <summary>Evenly spaced sections from the start line; section i sits at i × <see cref="Spacing"/>. The loop closes from the last back to the first.</summary>
    public RoadSection[] Sections { get; }
    public float Spacing { get; }

    public TrackLine(TrackDefinition def, float targetSpacing = 1.5f)
    {
        _def = def;
        int n = def.Points.Count;
        _ctrl = new Vector3[n];
        for (int i = 0; i < n; i++) _ctrl[i] = new Vector3(def.Points[i].X, def.Points[i].Y, def.Points[i].Z);

        int m = n * DenseSteps;
        _denseParam = new float[m + 1];
        _denseDist = new float[m + 1];
        var prev = Evaluate(0f);
        for (int k = 1; k <= m; k++)
        {
            float g = k / (float)DenseSteps;
            var p = Evaluate(g);
            _denseParam[k] = g;
            _denseDist[k] = _denseDist[k - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        Length = _denseDist[m];
        _origin = RawDistanceAtParam(def.StartIndex);

        int count = Math.Max(8, (int)MathF.Round(Length / targetSpacing));
        Spacing = Length / count;
        Sections = new RoadSection[count];
        for (int i = 0; i < count; i++) Sections[i] = MakeSection(i * Spacing);
        for (int i = 0; i < count; i++)
        {
            var a = Sections[(i - 1 + count) % count].Forward;
            var b = Sections[(i + 1) % count].Forward;
            float turn = a.Z * b.X - a.X * b.Z;
            Sections[i].Curvature = MathF.Asin(Math.Clamp(turn / MathF.Max(1e-6f, FlatLen(a) * FlatLen(b)), -1f, 1f)) / (2f * Spacing);
        }
        for (int i = 0; i < count; i++)
        {
            float right = 0f, left = 0f;
            for (int j = -6; j <= 6; j++)
            {
                float k = Sections[(i + j + count) % count].Curvature;
                if (k > right) right = k;
                if (-k > left) left = -k;
            }
            float hw = Sections[i].HalfWidth;
            Sections[i].RoomRight = right > 1e-4f ? MathF.Max(0f, 0.8f / right - hw) : 1000f;
            Sections[i].RoomLeft = left > 1e-4f ? MathF.Max(0f, 0.8f / left - hw) : 1000f;
        }
    }

    private static float FlatLen(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Distance along the course from the start line to a control parameter (point index plus fraction).</summary>
    public float DistanceAtParam(float g)
    {
        float s = RawDistanceAtParam(g) - _origin;
        return s < 0 ? s + Length : s;
    }

    private float RawDistanceAtParam(float g)
    {
        int n = _ctrl.Length;
        g %= n;
        if (g < 0) g += n;
        float k = g * DenseSteps;
        int i = Math.Min((int)k, _denseDist.Length - 2);
        return _denseDist[i] + (_denseDist[i + 1] - _denseDist[i]) * (k - i);
    }

    public float ParamAtDistance(float s)
    {
        s = (s + _origin) % Length;
        if (s < 0) s += Length;
        int lo = 0, hi = _denseDist.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_denseDist[mid] <= s) lo = mid; else hi = mid;
        }
        float span = _denseDist[hi] - _denseDist[lo];
        float f = span > 1e-9f ? (s - _denseDist[lo]) / span : 0f;
        return _denseParam[lo] + (_denseParam[hi] - _denseParam[lo]) * f;
    }

    /// <summary>The cross-section at any distance (wraps around the loop).</summary>
    public RoadSection MakeSection(float s)
    {
        float g = ParamAtDistance(s);
        var c = Evaluate(g);
        const float eps = 0.002f;
        var fwd = Evaluate(g + eps) - Evaluate(g - eps);
        fwd = Vector3.Normalize(fwd);
        var flatRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up0 = Vector3.Cross(fwd, flatRight);
        Scalars(g, out float width, out float bankDeg);
        float b = bankDeg * MathF.PI / 180f;
        var right = flatRight * MathF.Cos(b) - up0 * MathF.Sin(b);
        var up = Vector3.Normalize(Vector3.Cross(fwd, right));
        float sd = s % Length;
        if (sd < 0) sd += Length;
        return new RoadSection
        {
            Distance = sd, Center = c, Forward = fwd, FlatRight = flatRight, Right = right, Up = up, HalfWidth = width * 0.5f,
        };
    }

    private void Scalars(float g, out float width, out float banking)
    {
        int n = _ctrl.Length;
        g %= n;
        if (g < 0) g += n;
        int i = (int)g;
        float f = g - i;
        f = f * f * (3f - 2f * f); // ease so neither changes abruptly at a control point
        var a = _def.Points[i % n];
        var b = _def.Points[(i + 1) % n];
        width = a.Width + (b.Width - a.Width) * f;
        banking = a.Banking + (b.Banking - a.Banking) * f;
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5) at control parameter g, wrapping around the loop.</summary>
    public Vector3 Evaluate(float g)
    {
        int n = _ctrl.Length;
        g %= n;
        if (g < 0) g += n;
        int i = (int)g;
        if (i >= n) i = n - 1;
        float u = g - i;
        var p0 = _ctrl[(i - 1 + n) % n];
        var p1 = _ctrl[i];
        var p2 = _ctrl[(i + 1) % n];
        var p3 = _ctrl[(i + 2) % n];
        float t0 = 0f;
        float t1 = t0 + MathF.Sqrt(MathF.Max(Vector3.Distance(p0, p1), 1e-4f));
        float t2 = t1 + MathF.Sqrt(MathF.Max(Vector3.Distance(p1, p2), 1e-4f));
        float t3 = t2 + MathF.Sqrt(MathF.Max(Vector3.Distance(p2, p3), 1e-4f));
        float t = t1 + (t2 - t1) * u;
        var a1 = Lerp(p0, p1, t0, t1, t);
        var a2 = Lerp(p1, p2, t1, t2, t);
        var a3 = Lerp(p2, p3, t2, t3, t);
        var b1 = Lerp(a1, a2, t0, t2, t);
        var b2 = Lerp(a2, a3, t1, t3, t);
        return Lerp(b1, b2, t1, t2, t);
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));

    /// <summary>
    /// Nearest point of the sampled centre line in plan view: the leg index (section i to i + 1), the fraction
    /// along it and the plan distance. Near the course a grid of legs answers; far away every leg is tried.
    /// </summary>
    public float NearestInPlan(float x, float z, out int leg, out float frac)
    {
        _legGrid ??= new LegGrid(Sections);
        float best = float.MaxValue;
        leg = 0; frac = 0f;
        if (_legGrid.TryCell(x, z, out int cx, out int cz))
        {
            for (int r = 0; r <= _legGrid.MaxRing; r++)
            {
                // the ring's shell only: its top and bottom rows, then the columns between them
                for (int i = cx - r; i <= cx + r; i++)
                {
                    foreach (int l in _legGrid.Legs(i, cz - r)) TryLeg(l, x, z, ref best, ref leg, ref frac);
                    if (r > 0) foreach (int l in _legGrid.Legs(i, cz + r)) TryLeg(l, x, z, ref best, ref leg, ref frac);
                }
                for (int j = cz - r + 1; j <= cz + r - 1; j++)
                {
                    foreach (int l in _legGrid.Legs(cx - r, j)) TryLeg(l, x, z, ref best, ref leg, ref frac);
                    foreach (int l in _legGrid.Legs(cx + r, j)) TryLeg(l, x, z, ref best, ref leg, ref frac);
                }
                // anything outside the searched square is at least r cells away
                float reach = r * LegGrid.Cell;
                if (best <= reach * reach) return MathF.Sqrt(best);
            }
        }
        for (int i = 0; i < Sections.Length; i++) TryLeg(i, x, z, ref best, ref leg, ref frac);
        return MathF.Sqrt(best);
    }

    private LegGrid? _legGrid;

    private void TryLeg(int i, float x, float z, ref float best, ref int leg, ref float frac)
    {
        var secs = Sections;
        var a = secs[i].Center;
        var b = secs[(i + 1) % secs.Length].Center;
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((x - a.X) * abx + (z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = a.X + abx * t - x, dz = a.Z + abz * t - z;
        float d2 = dx * dx + dz * dz;
        // ties go to the lower leg, as a plain scan in order would
        if (d2 < best || (d2 == best && i < leg)) { best = d2; leg = i; frac = t; }
    }

    /// <summary>Legs of the centre line filed by the plan cells they cross, out to a margin round the course.</summary>
    private sealed class LegGrid
    {
        public const float Cell = 16f;
        private const float Margin = 160f;
        private readonly float _x0, _z0;
        private readonly int _nx, _nz;
        private readonly int[] _start, _items;
        public readonly int MaxRing;

        public LegGrid(RoadSection[] secs)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var s in secs) { minX = MathF.Min(minX, s.Center.X); minZ = MathF.Min(minZ, s.Center.Z); maxX = MathF.Max(maxX, s.Center.X); maxZ = MathF.Max(maxZ, s.Center.Z); }
            _x0 = minX - Margin; _z0 = minZ - Margin;
            _nx = (int)((maxX + Margin - _x0) / Cell) + 1;
            _nz = (int)((maxZ + Margin - _z0) / Cell) + 1;
            MaxRing = Math.Max(_nx, _nz);
            var counts = new int[_nx * _nz + 1];
            var spans = new (int I0, int I1, int J0, int J1)[secs.Length];
            for (int l = 0; l < secs.Length; l++)
            {
                var a = secs[l].Center;
                var b = secs[(l + 1) % secs.Length].Center;
                spans[l] = (CellX(MathF.Min(a.X, b.X)), CellX(MathF.Max(a.X, b.X)), CellZ(MathF.Min(a.Z, b.Z)), CellZ(MathF.Max(a.Z, b.Z)));
                for (int i = spans[l].I0; i <= spans[l].I1; i++)
                    for (int j = spans[l].J0; j <= spans[l].J1; j++) counts[i * _nz + j + 1]++;
            }
            _start = new int[_nx * _nz + 1];
            for (int c = 1; c <= _nx * _nz; c++) _start[c] = _start[c - 1] + counts[c];
            _items = new int[_start[_nx * _nz]];
            var fill = new int[_nx * _nz];
            for (int l = 0; l < secs.Length; l++)
                for (int i = spans[l].I0; i <= spans[l].I1; i++)
                    for (int j = spans[l].J0; j <= spans[l].J1; j++)
                    {
                        int c = i * _nz + j;
                        _items[_start[c] + fill[c]++] = l;
                    }
        }

        private int CellX(float x) => Math.Clamp((int)((x - _x0) / Cell), 0, _nx - 1);
        private int CellZ(float z) => Math.Clamp((int)((z - _z0) / Cell), 0, _nz - 1);

        public bool TryCell(float x, float z, out int cx, out int cz)
        {
            cx = (int)MathF.Floor((x - _x0) / Cell);
            cz = (int)MathF.Floor((z - _z0) / Cell);
            return cx >= 0 && cz >= 0 && cx < _nx && cz < _nz;
        }

        public ReadOnlySpan<int> Legs(int i, int j)
        {
            if (i < 0 || j < 0 || i >= _nx || j >= _nz) return ReadOnlySpan<int>.Empty;
            int c = i * _nz + j;
            return new ReadOnlySpan<int>(_items, _start[c], _start[c + 1] - _start[c]);
        }
    }

    /// <summary>Blend of the two sections either side of a leg (centre, frame and width).</summary>
    public RoadSection Interpolate(int leg, float frac)
    {
        var a = Sections[leg];
        var b = Sections[(leg + 1) % Sections.Length];
        return new RoadSection
        {
            Distance = a.Distance + Spacing * frac,
            Center = Vector3.Lerp(a.Center, b.Center, frac),
            Forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, frac)),
            FlatRight = Vector3.Normalize(Vector3.Lerp(a.FlatRight, b.FlatRight, frac)),
            Right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, frac)),
            Up = Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, frac)),
            HalfWidth = a.HalfWidth + (b.HalfWidth - a.HalfWidth) * frac,
            Curvature = a.Curvature + (b.Curvature - a.Curvature) * frac,
            RoomLeft = MathF.Min(a.RoomLeft, b.RoomLeft),
            RoomRight = MathF.Min(a.RoomRight, b.RoomRight),
        };
    }

    /// <summary>The stored sections blended at a distance: unlike <see cref="MakeSection"/> it carries the turn rate and the room past each edge.</summary>
    public RoadSection SectionAt(float s)
    {
        s %= Length;
        if (s < 0) s += Length;
        float k = s / Spacing;
        int leg = Math.Min((int)k, Sections.Length - 1);
        return Interpolate(leg, k - leg);
    }

    /// <summary>Height of the road surface (its banked plane) at a plan position, and the signed offset from the centre line (positive right).</summary>
    public float SurfaceHeightAt(float x, float z, out float lateral)
    {
        NearestInPlan(x, z, out int leg, out float frac);
        var s = Interpolate(leg, frac);
        var d = new Vector3(x - s.Center.X, 0f, z - s.Center.Z);
        lateral = Vector3.Dot(d, s.FlatRight);
        return s.Center.Y - (s.Up.X * d.X + s.Up.Z * d.Z) / s.Up.Y;
    }
}
