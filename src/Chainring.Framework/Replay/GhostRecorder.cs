using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Replay;

public struct PoseFrame
{
    public Vector3 Position;
    public Quaternion Rotation;
    public PoseFrame(Vector3 p, Quaternion r) { Position = p; Rotation = r; }

    public static PoseFrame Lerp(in PoseFrame a, in PoseFrame b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>
/// On the player: records the pose of every physics step of the current lap and keeps the fastest complete
/// lap. On a ghost copy of the player (made by <see cref="CreateGhostVehicle"/>) it plays that lap back from
/// the copy's creation on. The statistics record reports each completed lap through <see cref="LapCompleted"/>.
/// </summary>
public sealed class GhostRecorder : Component
{
    /// <summary>Longest lap that can be kept; the buffers are sized for it once.</summary>
    public float maxLapSeconds = 600f;
    public float ghostAlpha = 0.3f;

    [NoClone] private PoseFrame[]? _current;
    [NoClone] private PoseFrame[]? _best;
    private int _currentCount, _bestCount;
    private bool _overflow;
    private float _bestTime;
    private float _interval = 0.02f;
    private float _playTime;
    [NoClone] private RacerStatistics? _stats;
    /// <summary>The ghost made from this recorder's best lap (replaced by the next one).</summary>
    [NoClone] public Node? activeGhost;

    public bool isPlayingBack { get; private set; }
    public float bestLapTime => _bestTime;
    public int bestFrameCount => _bestCount;
    public float playbackTime => _playTime;

    protected override void OnStart()
    {
        _stats = GetComponent<RacerStatistics>();
        if (isPlayingBack) return;
        _interval = Time.FixedDeltaTime;
        int capacity = Math.Max(1, (int)MathF.Ceiling(maxLapSeconds / _interval)) + 1;
        _current ??= new PoseFrame[capacity];
        _best ??= new PoseFrame[capacity];
    }

    protected override void OnPhysicsStep()
    {
        if (isPlayingBack || _current == null || _stats == null || !_stats.IsRacing) return;
        if (_currentCount >= _current.Length) { _overflow = true; return; }
        _current[_currentCount++] = new PoseFrame(Node.Position, Node.Rotation);
    }

    /// <summary>Closes the lap just ridden; keeps it when it is the fastest. True when a best lap exists.</summary>
    public bool LapCompleted(float lapTime)
    {
        if (isPlayingBack) return false;
        if (!_overflow && _currentCount > 1 && lapTime > 0f && (_bestCount == 0 || lapTime < _bestTime))
        {
            (_best, _current) = (_current, _best);
            _bestCount = _currentCount;
            _bestTime = lapTime;
        }
        _currentCount = 0;
        _overflow = false;
        return _bestCount > 0;
    }

    /// <summary>The poses of the best lap, one per physics step.</summary>
    public ReadOnlySpan<PoseFrame> BestFrames => _best == null ? ReadOnlySpan<PoseFrame>.Empty : _best.AsSpan(0, _bestCount);
    public float frameInterval => _interval;

    /// <summary>Makes a stored lap this recorder's best (a ghost from an earlier run of the game).</summary>
    public void LoadBest(ReadOnlySpan<PoseFrame> frames, float lapTime)
    {
        if (frames.Length < 2 || !(lapTime > 0f)) return;
        if (_best == null || _best.Length < frames.Length) _best = new PoseFrame[Math.Max(frames.Length, _current?.Length ?? 0)];
        frames.CopyTo(_best);
        _bestCount = frames.Length;
        _bestTime = lapTime;
    }

    /// <summary>The best lap's pose at <paramref name="t"/> seconds into the lap (held at the end).</summary>
    public PoseFrame SampleBest(float t)
    {
        if (_best == null || _bestCount == 0) return new PoseFrame(Node.Position, Node.Rotation);
        float f = MathF.Max(0f, t / _interval);
        int i = (int)f;
        if (i >= _bestCount - 1) return _best[_bestCount - 1];
        return PoseFrame.Lerp(_best[i], _best[i + 1], f - i);
    }

    protected override void OnCloned(Component original)
    {
        var o = (GhostRecorder)original;
        _interval = o._interval;
        _currentCount = 0;
        _bestCount = o._bestCount;
        _bestTime = o._bestTime;
        _best = _bestCount > 0 ? o._best.AsSpan(0, _bestCount).ToArray() : null;
        _current = null;
        isPlayingBack = _bestCount > 0;
        _playTime = 0f;
    }

    /// <summary>Restarts the ghost's run from the beginning of the lap.</summary>
    public void StartPlayback()
    {
        if (_bestCount == 0) return;
        isPlayingBack = true;
        _playTime = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (!isPlayingBack) return;
        _playTime += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var f = SampleBest(_playTime);
        Node.SetPositionAndRotation(f.Position, f.Rotation);
    }

    /// <summary>
    /// Makes a ghost of <paramref name="racer"/> when no race manager does: destroys the racer's previous ghost,
    /// copies the racer at the origin, names it "Ghost", untags it, turns off everything but its renderers and
    /// ghost playback, moves it to "IgnoreCollision", makes its materials see-through and starts the playback.
    /// </summary>
    public static Node CreateGhostVehicle(Node racer)
    {
        var scene = racer.Scene;
        var source = racer.GetComponent<GhostRecorder>();
        if (source?.activeGhost is { Destroyed: false } old) scene.Destroy(old);
        var ghost = scene.Instantiate(racer);
        ghost.Name = "Ghost";
        ghost.Tag = Tags.Untagged;
        ghost.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        MakeGhost(ghost, source?.ghostAlpha ?? 0.3f);
        if (source != null) source.activeGhost = ghost;
        ghost.GetComponent<GhostRecorder>()?.StartPlayback();
        return ghost;
    }

    /// <summary>Physics, input and game logic off, see-through materials, "IgnoreCollision" layer, for a whole copy.</summary>
    public static void MakeGhost(Node n, float alpha)
    {
        n.Layer = Layers.IgnoreCollision;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer mr)
            {
                if (mr.Material is { } m) mr.Material = SeeThrough(m, alpha);
                continue;
            }
            if (c is GhostRecorder) continue;
            c.Enabled = false;
        }
        for (int i = 0; i < n.ChildCount; i++) MakeGhost(n.GetChild(i), alpha);
    }

    private static Material SeeThrough(Material m, float alpha) => new()
    {
        Color = m.Color.WithAlpha((byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255)),
        Texture = m.Texture,
        TextureScale = m.TextureScale,
        Glossiness = m.Glossiness,
        Unlit = m.Unlit,
        CastShadows = false,
    };
}
