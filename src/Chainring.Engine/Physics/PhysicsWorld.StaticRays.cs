using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

/// <summary>
/// Ray casts without the solver's tree. That tree holds every triangle of a track among the moving bodies, and a
/// short wheel ray walks a long way down it; here the static shapes sit in a flat grid over the ground plan
/// (a vertical ray reads one cell), and the few moving bodies are tested one by one. Each candidate is tested
/// with the shape's own ray test, so a hit is the one the tree would give.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MaxGridCellsPerAxis = 512;
    private const float MinGridCell = 4f;
    // a shape wider than this many cells is tested by every ray rather than stored in each cell it covers
    private const int BigShapeCells = 24;
    // statics added or moved after the grid was built wait in a list every ray reads; past this many the grid is rebuilt
    private const int MaxLooseShapes = 256;

    private readonly struct StaticShape
    {
        public readonly RigidBodyShape Shape;
        public readonly Collider Collider;
        public StaticShape(RigidBodyShape shape, Collider collider) { Shape = shape; Collider = collider; }
    }

    private readonly struct MovingShape
    {
        public readonly RigidBodyShape Shape;
        public readonly Collider Collider;
        public readonly JBody Owner;
        public MovingShape(RigidBodyShape shape, Collider collider, JBody owner) { Shape = shape; Collider = collider; Owner = owner; }
    }

    // every moving body's shapes in one flat list, body by body as the bodies were added: each ray reads them all
    private readonly List<MovingShape> _movingShapes = new();
    private bool _movingDirty = true;

    private void GatherMovingShapes()
    {
        _movingDirty = false;
        _movingShapes.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null) continue;
            foreach (var s in rb.Shapes) _movingShapes.Add(new MovingShape(s.Wrapper, s.Collider, rb.Body));
        }
    }

    private bool _gridDirty = true;
    private StaticShape[] _gridShapes = Array.Empty<StaticShape>();
    private int[] _gridCellStart = Array.Empty<int>(), _gridItems = Array.Empty<int>(), _gridBig = Array.Empty<int>();
    private JBoundingBox[] _gridBoxes = Array.Empty<JBoundingBox>();
    private int[] _shapeStamp = Array.Empty<int>();
    private bool[] _shapeStale = Array.Empty<bool>();
    private int _rayStamp;
    private float _gridMinX, _gridMinZ, _gridCell = MinGridCell, _gridInvCell = 1f / MinGridCell;
    private int _gridNx, _gridNz;
    private readonly Dictionary<Collider, int> _gridFirst = new();
    private readonly List<StaticShape> _looseShapes = new();
    private readonly HashSet<Collider> _looseColliders = new();

    /// <summary>A static collider came or moved: rays see it from the loose list until the grid is rebuilt.</summary>
    private void StaticChanged(Collider c)
    {
        if (_gridDirty) return;
        if (_gridFirst.TryGetValue(c, out int first))
        {
            for (int i = first; i < _gridShapes.Length && _gridShapes[i].Collider == c; i++) _shapeStale[i] = true;
            _gridFirst.Remove(c);
        }
        if (_looseColliders.Contains(c)) return;
        if (!_staticBodies.TryGetValue(c, out var b)) return;
        _looseColliders.Add(c);
        foreach (var s in b.Shapes) _looseShapes.Add(new StaticShape(s, c));
        if (_looseShapes.Count > MaxLooseShapes) _gridDirty = true;
    }

    private void StaticRemoved(Collider c)
    {
        if (_gridDirty) return;
        if (_gridFirst.TryGetValue(c, out int first))
        {
            for (int i = first; i < _gridShapes.Length && _gridShapes[i].Collider == c; i++) _shapeStale[i] = true;
            _gridFirst.Remove(c);
        }
        if (_looseColliders.Remove(c))
            for (int i = _looseShapes.Count - 1; i >= 0; i--)
                if (_looseShapes[i].Collider == c) _looseShapes.RemoveAt(i);
    }

    private void BuildGrid()
    {
        _gridDirty = false;
        _gridFirst.Clear();
        _looseShapes.Clear();
        _looseColliders.Clear();
        var shapes = new List<StaticShape>();
        foreach (var c in _statics)
        {
            if (!_staticBodies.TryGetValue(c, out var b)) continue;
            _gridFirst[c] = shapes.Count;
            foreach (var s in b.Shapes) shapes.Add(new StaticShape(s, c));
        }
        _gridShapes = shapes.ToArray();
        int n = _gridShapes.Length;
        _gridBoxes = new JBoundingBox[n];
        for (int i = 0; i < n; i++) _gridBoxes[i] = _gridShapes[i].Shape.WorldBoundingBox;
        _shapeStamp = new int[n];
        _shapeStale = new bool[n];
        _rayStamp = 0;

        // the plan's extent, from shapes of ordinary size
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref readonly var bb = ref _gridBoxes[i];
            minX = MathF.Min(minX, bb.Min.X); minZ = MathF.Min(minZ, bb.Min.Z);
            maxX = MathF.Max(maxX, bb.Max.X); maxZ = MathF.Max(maxZ, bb.Max.Z);
        }
        if (n == 0) { minX = minZ = 0f; maxX = maxZ = 1f; }
        float span = MathF.Max(maxX - minX, maxZ - minZ);
        _gridCell = MathF.Max(MinGridCell, span / MaxGridCellsPerAxis);
        _gridInvCell = 1f / _gridCell;
        _gridMinX = minX;
        _gridMinZ = minZ;
        _gridNx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) * _gridInvCell) + 1);
        _gridNz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) * _gridInvCell) + 1);
        int cells = _gridNx * _gridNz;

        var counts = new int[cells + 1];
        var big = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i <= cells; i++) counts[i] += counts[i - 1];
                _gridItems = new int[counts[cells]];
                _gridCellStart = (int[])counts.Clone();
            }
            for (int i = 0; i < n; i++)
            {
                CellRange(_gridBoxes[i], out int x0, out int x1, out int z0, out int z1);
                if (x1 - x0 >= BigShapeCells || z1 - z0 >= BigShapeCells)
                {
                    if (pass == 0) big.Add(i);
                    continue;
                }
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int cell = x * _gridNz + z;
                        if (pass == 0) counts[cell + 1]++;
                        else _gridItems[counts[cell]++] = i;
                    }
            }
        }
        _gridBig = big.ToArray();
    }

    private void CellRange(in JBoundingBox bb, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((bb.Min.X - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
        x1 = Math.Clamp((int)MathF.Floor((bb.Max.X - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
        z0 = Math.Clamp((int)MathF.Floor((bb.Min.Z - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
        z1 = Math.Clamp((int)MathF.Floor((bb.Max.Z - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
    }

    // the ray being cast, and its best hit so far
    private JVector _rOrigin, _rDir, _rInv, _rMin, _rMax;
    private float _rBest;
    private Collider? _rHitCollider;
    private JVector _rNormal;

    /// <summary>The nearest accepted hit closer than <paramref name="maxDistance"/> along a unit direction.</summary>
    private bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out Collider? hitCollider, out JVector normal, out float lambda)
    {
        if (_gridDirty) BuildGrid();
        _rOrigin = origin;
        _rDir = dir;
        _rInv = new JVector(dir.X != 0f ? 1f / dir.X : 0f, dir.Y != 0f ? 1f / dir.Y : 0f, dir.Z != 0f ? 1f / dir.Z : 0f);
        _rBest = maxDistance;
        // the box round the whole ray: most shapes fall outside it, which costs six comparisons to see
        var end = origin + dir * MathF.Min(maxDistance, 1e6f);
        _rMin = Vector3.Min(origin, end);
        _rMax = Vector3.Max(origin, end);
        _rHitCollider = null;
        _rNormal = JVector.Zero;
        if (++_rayStamp == int.MaxValue) { Array.Clear(_shapeStamp); _rayStamp = 1; }

        // moving bodies, one by one: a race has a handful
        if (_movingDirty) GatherMovingShapes();
        var moving = CollectionsMarshal.AsSpan(_movingShapes);
        for (int i = 0; i < moving.Length; i++)
        {
            ref readonly var m = ref moving[i];
            if (m.Owner != _rayIgnore) TryShape(m.Shape, m.Collider);
        }
        for (int i = 0; i < _gridBig.Length; i++) TryGridShape(_gridBig[i]);
        for (int i = 0; i < _looseShapes.Count; i++) TryShape(_looseShapes[i].Shape, _looseShapes[i].Collider);
        WalkGrid(origin, dir);

        hitCollider = _rHitCollider;
        _rHitCollider = null;
        normal = _rNormal;
        lambda = _rBest;
        return hitCollider != null;
    }

    /// <summary>The grid's cells the ray crosses in plan, nearest first, until the best hit lies before the next cell.</summary>
    private void WalkGrid(Vector3 o, Vector3 d)
    {
        float invDx = d.X != 0f ? 1f / d.X : float.PositiveInfinity;
        float invDz = d.Z != 0f ? 1f / d.Z : float.PositiveInfinity;
        // where the ray is inside the grid's plan
        float maxX = _gridMinX + _gridNx * _gridCell, maxZ = _gridMinZ + _gridNz * _gridCell;
        float t0 = 0f, t1 = _rBest;
        if (!Slab(o.X, d.X, invDx, _gridMinX, maxX, ref t0, ref t1)) return;
        if (!Slab(o.Z, d.Z, invDz, _gridMinZ, maxZ, ref t0, ref t1)) return;
        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int cx = Math.Clamp((int)MathF.Floor((px - _gridMinX) * _gridInvCell), 0, _gridNx - 1);
        int cz = Math.Clamp((int)MathF.Floor((pz - _gridMinZ) * _gridInvCell), 0, _gridNz - 1);
        int stepX = d.X > 0f ? 1 : -1, stepZ = d.Z > 0f ? 1 : -1;
        float nextX = d.X == 0f ? float.PositiveInfinity
            : (_gridMinX + (cx + (stepX > 0 ? 1 : 0)) * _gridCell - o.X) * invDx;
        float nextZ = d.Z == 0f ? float.PositiveInfinity
            : (_gridMinZ + (cz + (stepZ > 0 ? 1 : 0)) * _gridCell - o.Z) * invDz;
        float dtX = MathF.Abs(_gridCell * invDx), dtZ = MathF.Abs(_gridCell * invDz);
        while (true)
        {
            int cell = cx * _gridNz + cz;
            for (int i = _gridCellStart[cell], end = _gridCellStart[cell + 1]; i < end; i++) TryGridShape(_gridItems[i]);
            // the next cell starts where the ray leaves this one
            float leave = MathF.Min(nextX, nextZ);
            if (leave >= _rBest || leave > t1) return;
            if (nextX < nextZ) { cx += stepX; nextX += dtX; if ((uint)cx >= (uint)_gridNx) return; }
            else { cz += stepZ; nextZ += dtZ; if ((uint)cz >= (uint)_gridNz) return; }
        }
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void TryGridShape(int i)
    {
        if (_shapeStamp[i] == _rayStamp || _shapeStale[i]) return;
        _shapeStamp[i] = _rayStamp;
        // the box from the grid's own packed list: most candidates end here without touching the shape
        if (!RayBoxHit(_gridBoxes[i])) return;
        ref readonly var s = ref _gridShapes[i];
        TryShapeUnboxed(s.Shape, s.Collider);
    }

    private void TryShape(RigidBodyShape shape, Collider c)
    {
        if (RayBoxHit(shape.WorldBoundingBox)) TryShapeUnboxed(shape, c);
    }

    private void TryShapeUnboxed(RigidBodyShape shape, Collider c)
    {
        if (c.IsTrigger && !_rayHitTriggers) return;
        if ((_rayMask & (1 << c.Node.Layer)) == 0) return;
        if (!c.IsActiveAndEnabled) return;
        if (!shape.RayCast(_rOrigin, _rDir, out var normal, out float lambda)) return;
        if (lambda >= _rBest) return;
        _rBest = lambda;
        _rHitCollider = c;
        _rNormal = normal;
    }

    /// <summary>Does the ray, up to the best hit so far, pass through the box (with a hair of slack)?</summary>
    private bool RayBoxHit(in JBoundingBox bb)
    {
        const float slack = 1e-3f;
        if (bb.Min.X > _rMax.X + slack || bb.Max.X < _rMin.X - slack || bb.Min.Y > _rMax.Y + slack
            || bb.Max.Y < _rMin.Y - slack || bb.Min.Z > _rMax.Z + slack || bb.Max.Z < _rMin.Z - slack) return false;
        float t0 = 0f, t1 = _rBest;
        return Axis(_rOrigin.X, _rDir.X, _rInv.X, bb.Min.X - slack, bb.Max.X + slack, ref t0, ref t1)
            && Axis(_rOrigin.Y, _rDir.Y, _rInv.Y, bb.Min.Y - slack, bb.Max.Y + slack, ref t0, ref t1)
            && Axis(_rOrigin.Z, _rDir.Z, _rInv.Z, bb.Min.Z - slack, bb.Max.Z + slack, ref t0, ref t1);
    }

    private static bool Axis(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
