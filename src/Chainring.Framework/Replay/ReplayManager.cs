using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Replay;

public enum ReplayState { None, Recording, Playing }

/// <summary>
/// Records every racer's pose each physics step of the race into buffers sized once at the start (a ring:
/// past <see cref="maxRecordSeconds"/> the oldest frames give way), and plays the recording back with the
/// racers' bodies kinematic, interpolating between the recorded steps, until the end.
/// </summary>
public sealed class ReplayManager : Component
{
    public float maxRecordSeconds = 600f;
    /// <summary>Playback rate: 1 real time, 0.25 slow motion, 2 and 4 fast forward; negative plays backwards.</summary>
    public float playbackSpeed = 1f;
    public bool playbackPaused;
    /// <summary>Stop the playback on reaching the end (off while a viewer holds it, to rewind from there).</summary>
    public bool stopAtEnd = true;

    [NoClone] private readonly List<RacerStatistics> _racers = new();
    [NoClone] private PoseFrame[] _frames = Array.Empty<PoseFrame>();
    [NoClone] private bool[] _wasKinematic = Array.Empty<bool>();
    private int _capacity, _first, _count, _racerCount;
    private float _interval = 0.02f;
    private float _playTime;

    public ReplayState state { get; private set; } = ReplayState.None;
    /// <summary>Frames held by the recording.</summary>
    public int recordedFrames => _count;
    /// <summary>Frame count taken from the recording when it stopped.</summary>
    public int totalFrames { get; private set; }
    public float duration => _count > 1 ? (_count - 1) * _interval : 0f;
    /// <summary>0 at the start of the playback, 1 at its end.</summary>
    /// <summary>Seconds into the recording the playback shows.</summary>
    public float playbackTime => _playTime;
    public float playbackFraction => duration > 0f ? Math.Clamp(_playTime / duration, 0f, 1f) : (state == ReplayState.Playing ? 0f : 1f);
    public IReadOnlyList<RacerStatistics> racers => _racers;
    /// <summary>Raised once when a playback ends by reaching the last frame or being stopped.</summary>
    [field: NoClone] public event Action? PlaybackEnded;

    protected override void OnCloned(Component original)
    {
        _frames = Array.Empty<PoseFrame>();
        _wasKinematic = Array.Empty<bool>();
        _count = _first = _racerCount = 0;
        state = ReplayState.None;
    }

    /// <summary>Starts a new recording of <paramref name="records"/>; buffers are reused when big enough.</summary>
    public void StartRecording(IReadOnlyList<RacerStatistics> records)
    {
        if (state == ReplayState.Playing) StopPlayback();
        _racers.Clear();
        for (int i = 0; i < records.Count; i++) _racers.Add(records[i]);
        _racerCount = _racers.Count;
        _interval = Time.FixedDeltaTime;
        _capacity = CapacityFor(_interval);
        if (_frames.Length < _capacity * _racerCount) _frames = new PoseFrame[_capacity * _racerCount];
        _first = 0;
        _count = 0;
        totalFrames = 0;
        state = ReplayState.Recording;
    }

    /// <summary>
    /// Sizes the buffers for <paramref name="racerCount"/> racers ahead of the recording (on the grid), so the
    /// start of the race does not allocate several megabytes in its first frame.
    /// </summary>
    public void Reserve(int racerCount)
    {
        // a recording held for a look keeps its buffer
        if (state != ReplayState.None || _count > 0) return;
        int frames = CapacityFor(Time.FixedDeltaTime) * racerCount;
        if (_frames.Length < frames) _frames = new PoseFrame[frames];
        if (_racers.Capacity < racerCount) _racers.Capacity = racerCount;
    }

    private int CapacityFor(float interval) => Math.Max(2, (int)MathF.Ceiling(maxRecordSeconds / interval) + 1);

    /// <summary>
    /// Takes a recording made elsewhere (a run ridden again headless): <paramref name="frames"/> holds
    /// <paramref name="count"/> frames of <paramref name="racers"/>.Count poses each, in that racer order.
    /// </summary>
    public void Load(IReadOnlyList<RacerStatistics> racers, PoseFrame[] frames, int count, float interval)
    {
        if (state == ReplayState.Playing) StopPlayback();
        state = ReplayState.None;
        _racers.Clear();
        for (int i = 0; i < racers.Count; i++) _racers.Add(racers[i]);
        _racerCount = _racers.Count;
        _interval = interval;
        _count = Math.Clamp(count, 0, _racerCount == 0 ? 0 : frames.Length / _racerCount);
        _capacity = Math.Max(2, _count);
        _frames = frames;
        _first = 0;
        totalFrames = _count;
    }

    public void StopRecording()
    {
        if (state != ReplayState.Recording) return;
        state = ReplayState.None;
        totalFrames = _count;
    }

    /// <summary>Carries on recording where it stopped (after a look at the replay in the middle of a race).</summary>
    public void ResumeRecording()
    {
        if (state != ReplayState.None || _racerCount == 0 || _frames.Length == 0) return;
        state = ReplayState.Recording;
    }

    /// <summary>Moves the playback to <paramref name="seconds"/> into the recording.</summary>
    public void Seek(float seconds)
    {
        _playTime = Math.Clamp(seconds, 0f, duration);
        if (state == ReplayState.Playing) ApplyPoses();
    }

    protected override void OnPhysicsStep()
    {
        if (state != ReplayState.Recording || _racerCount == 0) return;
        int slot;
        if (_count < _capacity) slot = (_first + _count++) % _capacity;
        else
        {
            slot = _first;
            _first = (_first + 1) % _capacity;
        }
        int baseIndex = slot * _racerCount;
        for (int r = 0; r < _racerCount; r++)
        {
            var n = _racers[r].Node;
            _frames[baseIndex + r] = new PoseFrame(n.Position, n.Rotation);
        }
    }

    /// <summary>The recorded pose of racer <paramref name="racer"/> at frame <paramref name="frame"/> (0 = oldest).</summary>
    public PoseFrame GetFrame(int frame, int racer) => _frames[((_first + frame) % _capacity) * _racerCount + racer];

    /// <summary>The pose of a racer <paramref name="t"/> seconds into the recording, between recorded steps.</summary>
    public PoseFrame Sample(int racer, float t)
    {
        float f = Math.Clamp(t / _interval, 0f, _count - 1);
        int i = (int)f;
        if (i >= _count - 1) return GetFrame(_count - 1, racer);
        return PoseFrame.Lerp(GetFrame(i, racer), GetFrame(i + 1, racer), f - i);
    }

    /// <summary>Plays the recording from its start; false when there is nothing to play.</summary>
    public bool StartPlayback()
    {
        if (_count == 0) return false;
        if (state == ReplayState.Recording) StopRecording();
        if (_wasKinematic.Length < _racerCount) _wasKinematic = new bool[_racerCount];
        for (int r = 0; r < _racerCount; r++)
        {
            var rec = _racers[r];
            rec.inReplay = true;
            var rb = rec.Node.GetComponent<RigidBody>();
            _wasKinematic[r] = rb?.IsKinematic ?? false;
            if (rb != null)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
        }
        _playTime = 0f;
        playbackPaused = false;
        state = ReplayState.Playing;
        ApplyPoses();
        return true;
    }

    public void StopPlayback()
    {
        if (state != ReplayState.Playing) return;
        state = ReplayState.None;
        for (int r = 0; r < _racerCount; r++)
        {
            var rec = _racers[r];
            rec.inReplay = false;
            var rb = rec.Node.GetComponent<RigidBody>();
            if (rb != null) rb.IsKinematic = _wasKinematic[r];
        }
        PlaybackEnded?.Invoke();
    }

    protected override void OnFrame()
    {
        if (state != ReplayState.Playing) return;
        // real time, so a paused race (time scale 0) still plays its replay
        if (!playbackPaused) _playTime = Math.Clamp(_playTime + MathF.Min(Time.UnscaledDeltaTime, 0.1f) * playbackSpeed, 0f, duration);
        ApplyPoses();
        if (stopAtEnd && _playTime >= duration && playbackSpeed > 0f) StopPlayback();
    }

    private void ApplyPoses()
    {
        for (int r = 0; r < _racerCount; r++)
        {
            var n = _racers[r].Node;
            if (n.Destroyed) continue;
            var f = Sample(r, _playTime);
            n.SetPositionAndRotation(f.Position, f.Rotation);
        }
    }
}
