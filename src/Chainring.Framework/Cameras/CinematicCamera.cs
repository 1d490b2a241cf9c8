using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Cameras;

/// <summary>
/// Replay view from track-side spots. The spots are made from the circuit: one every <see cref="spacing"/>
/// metres, to alternate sides of the road, <see cref="minSideOffset"/>..<see cref="maxSideOffset"/> out and
/// <see cref="minHeight"/>..<see cref="maxHeight"/> above it. The camera stands on one spot and watches the
/// leader; once the leader has passed that spot it cuts to the nearest spot ahead of the leader.
/// </summary>
public sealed class CinematicCamera : Component
{
    public WaypointCircuit? circuit;
    /// <summary>The racer to watch (the replay's leader); whoever drives the replay keeps it current.</summary>
    public Node? leader;
    public float spacing = 80f;
    public float minSideOffset = 8f, maxSideOffset = 15f;
    public float minHeight = 2f, maxHeight = 5f;
    public int seed = 17;
    /// <summary>Height above the leader's origin the camera aims at.</summary>
    public float lookHeight = 1f;
    public float lookSharpness = 25f;
    /// <summary>Ground under a spot is looked for on these layers (its height is then taken from the ground).</summary>
    public int groundMask = Layers.All & ~(1 << Layers.Car) & ~(1 << Layers.IgnoreRaycast);

    private readonly List<Vector3> _spots = new();
    private readonly List<float> _spotDistances = new();
    private int _current = -1;
    private float _leaderProgress = -1f;
    private Vector3 _look;
    private bool _lookPlaced;

    /// <summary>Camera spots in circuit order.</summary>
    public IReadOnlyList<Vector3> Spots => _spots;
    /// <summary>Progress distance along the circuit of each spot.</summary>
    public IReadOnlyList<float> SpotDistances => _spotDistances;
    /// <summary>Index of the spot in use; −1 before the first frame with a leader.</summary>
    public int CurrentSpot => _current;
    /// <summary>How many times the view has cut to another spot.</summary>
    public int Cuts { get; private set; }

    protected override void OnStart()
    {
        if (_spots.Count == 0) BuildSpots();
    }

    /// <summary>Places the spots along the circuit again (after the circuit changed).</summary>
    public void BuildSpots()
    {
        _spots.Clear();
        _spotDistances.Clear();
        _current = -1;
        if (circuit == null || circuit.Length <= 0f) return;
        float length = circuit.Length;
        int count = Math.Max(1, (int)MathF.Round(length / MathF.Max(spacing, 1f)));
        float step = length / count;
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float d = i * step;
            var p = circuit.GetPosition(d);
            var dir = circuit.GetDirection(d);
            var flat = new Vector3(dir.X, 0f, dir.Z);
            var right = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : Vector3.UnitX;
            float side = (i & 1) == 0 ? 1f : -1f;
            float off = minSideOffset + (float)rnd.NextDouble() * (maxSideOffset - minSideOffset);
            float h = minHeight + (float)rnd.NextDouble() * (maxHeight - minHeight);
            var spot = SpotAt(p, right * side, off, h);
            // a bank, wall or building between the spot and the road would fill the picture: step in toward the road
            for (int tries = 0; tries < 3 && Blocked(spot, p); tries++)
            {
                off *= 0.5f;
                spot = SpotAt(p, right * side, off, h);
            }
            _spots.Add(spot);
            _spotDistances.Add(d);
        }
    }

    private Vector3 SpotAt(Vector3 road, Vector3 outward, float off, float height)
    {
        var spot = road + outward * off;
        float baseY = road.Y;
        if (Scene.Physics.Raycast(spot + Vector3.UnitY * 50f, -Vector3.UnitY, out var hit, 100f, groundMask))
            baseY = hit.Point.Y;
        spot.Y = baseY + height;
        return spot;
    }

    private bool Blocked(Vector3 spot, Vector3 road)
    {
        var to = road + Vector3.UnitY * lookHeight - spot;
        float d = to.Length();
        return d > 0.5f && Scene.Physics.Raycast(spot, to / d, out _, d - 0.5f, groundMask);
    }

    /// <summary>Forget the current spot; the next frame picks the nearest one ahead of the leader.</summary>
    public void ResetCut()
    {
        _current = -1;
        _leaderProgress = -1f;
        _lookPlaced = false;
    }

    protected override void OnLateFrame()
    {
        if (leader == null || circuit == null || _spots.Count == 0) return;
        float length = circuit.Length;
        _leaderProgress = circuit.GetNearestDistance(leader.Position, _leaderProgress);

        if (_current < 0) CutTo(NearestAhead(_leaderProgress));
        else
        {
            // signed gap from the spot to the leader along the loop, in (−L/2, L/2]
            float gap = Wrap(_leaderProgress - _spotDistances[_current], length);
            if (gap > 0f && gap < length * 0.5f) CutTo(NearestAhead(_leaderProgress));
        }

        Node.Position = _spots[_current];
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.UnscaledDeltaTime, 0.1f) : 0.02f;
        var look = leader.Position + Vector3.UnitY * lookHeight;
        _look = _lookPlaced ? Vector3.Lerp(_look, look, 1f - MathF.Exp(-lookSharpness * dt)) : look;
        _lookPlaced = true;
        var dir = _look - Node.Position;
        if (dir.LengthSquared() > 1e-6f) Node.Rotation = Rot.LookRotation(dir, Vector3.UnitY);
    }

    private void CutTo(int spot)
    {
        if (spot == _current) return;
        if (_current >= 0) Cuts++;
        _current = spot;
        _lookPlaced = false; // a cut is a cut: no pan from the old aim
    }

    /// <summary>The first spot strictly ahead of a progress distance, wrapping past the finish.</summary>
    private int NearestAhead(float progress)
    {
        int best = 0;
        float bestGap = float.MaxValue;
        float length = circuit!.Length;
        for (int i = 0; i < _spotDistances.Count; i++)
        {
            float ahead = _spotDistances[i] - progress;
            if (ahead <= 0f) ahead += length;
            if (ahead < bestGap) { bestGap = ahead; best = i; }
        }
        return best;
    }

    private static float Wrap(float d, float length)
    {
        d %= length;
        if (d <= -length * 0.5f) d += length;
        else if (d > length * 0.5f) d -= length;
        return d;
    }
}
