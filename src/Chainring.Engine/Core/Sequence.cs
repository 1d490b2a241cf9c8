using System.Collections;

namespace Chainring.Engine.Core;

/// <summary>Wait a number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds
{
    public float Seconds;
    internal float Remaining;
    public WaitSeconds(float seconds) { Seconds = seconds; Remaining = seconds; }
    public void Reset(float seconds) { Seconds = seconds; Remaining = seconds; }
}

public sealed class WaitUnscaled
{
    public float Seconds;
    internal float Remaining;
    public WaitUnscaled(float seconds) { Seconds = seconds; Remaining = seconds; }
}

public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
}

public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();
}

/// <summary>A running timed sequence; ends when its owner's node is disabled or destroyed.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long WaitFrame = -1;
    internal bool Done;
    // time a finished wait ran past its end; the next wait of the same clock starts that much late
    internal float Overshoot;
    internal bool OvershootUnscaled;
    public bool IsRunning => !Done;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }
}

internal sealed class SequenceRunner
{
    // float sums of frame deltas land a hair either side of a wait's length; the carry keeps the total exact
    private const float Tolerance = 1e-5f;

    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _endOfFrame = new();
    private readonly GameTime _time;

    public SequenceRunner(GameTime time) { _time = time; }

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (!OwnerAlive(s)) { s.Done = true; return s; }
        _running.Add(s);
        Advance(s);
        return s;
    }

    public void Stop(Sequence s) => s.Done = true;

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Done = true;
    }

    private static bool OwnerAlive(Sequence s) =>
        !s.Owner.Destroyed && s.Owner.Node is { } n && !n.Destroyed && n.ActiveInHierarchy;

    /// <summary>Resumes every sequence whose wait is over (after the frame step).</summary>
    public void ResumeFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.Done) continue;
            if (!OwnerAlive(s)) { s.Done = true; continue; }
            // a wait begun during this frame counts from the next one
            if (s.WaitFrame == _time.FrameCount) continue;
            switch (s.Waiting)
            {
                case WaitSeconds w:
                    w.Remaining -= _time.FrameDeltaTime;
                    if (w.Remaining > Tolerance) continue;
                    s.Overshoot = -w.Remaining;
                    s.OvershootUnscaled = false;
                    break;
                case WaitUnscaled u:
                    u.Remaining -= _time.UnscaledDeltaTime;
                    if (u.Remaining > Tolerance) continue;
                    s.Overshoot = -u.Remaining;
                    s.OvershootUnscaled = true;
                    break;
                case WaitUntil c:
                    if (!c.Condition()) continue;
                    break;
                case Sequence inner:
                    if (inner.IsRunning) continue;
                    break;
                case EndOfFrame:
                    continue;
            }
            Advance(s);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        _endOfFrame.Clear();
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].Done && _running[i].Waiting is EndOfFrame) _endOfFrame.Add(_running[i]);
        for (int i = 0; i < _endOfFrame.Count; i++)
        {
            var s = _endOfFrame[i];
            if (!OwnerAlive(s)) { s.Done = true; continue; }
            Advance(s);
        }
        Compact();
    }

    private void Advance(Sequence s)
    {
        s.Waiting = null;
        while (s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool more;
            var probe = s.Owner.Node?.Scene.Runtime.AllocationProbe;
            long before = probe is { Enabled: true } ? AllocationProbe.Now : 0, clock = AllocationProbe.Clock;
            try
            {
                more = top.MoveNext();
                if (probe is { Enabled: true })
                {
                    long bytes = AllocationProbe.Now - before;
                    probe.Add(s.Owner.GetType(), "sequence " + top.GetType().Name, bytes, clock);
                }
            }
            catch (Exception e)
            {
                Scene.ReportException(s.Owner, "sequence", e);
                s.Done = true;
                return;
            }
            if (s.Done) return;
            if (!more) { s.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { s.Stack.Push(nested); continue; }
            if (y is WaitSeconds ws)
            {
                ws.Remaining = ws.Seconds - TakeOvershoot(s, unscaled: false);
                if (CoveredByOvershoot(s, ws.Seconds, ws.Remaining, unscaled: false)) continue;
            }
            else if (y is WaitUnscaled wu)
            {
                wu.Remaining = wu.Seconds - TakeOvershoot(s, unscaled: true);
                if (CoveredByOvershoot(s, wu.Seconds, wu.Remaining, unscaled: true)) continue;
            }
            else s.Overshoot = 0f;
            s.Waiting = y;
            s.WaitFrame = _time.FrameCount;
            return;
        }
        s.Done = true;
    }

    /// <summary>The overshoot of the wait just ended, if it ran on the same clock; spent either way.</summary>
    private static float TakeOvershoot(Sequence s, bool unscaled)
    {
        float carry = s.OvershootUnscaled == unscaled ? s.Overshoot : 0f;
        s.Overshoot = 0f;
        return carry;
    }

    /// <summary>
    /// A wait the last frame's overshoot already covers ends in that frame, its own overshoot carried on.
    /// Waits shorter than the tolerance always take a frame, so a loop of zero waits cannot spin.
    /// </summary>
    private static bool CoveredByOvershoot(Sequence s, float seconds, float remaining, bool unscaled)
    {
        if (seconds <= Tolerance || remaining > Tolerance) return false;
        s.Overshoot = -remaining;
        s.OvershootUnscaled = unscaled;
        return true;
    }

    private void Compact()
    {
        _running.RemoveAll(static s => s.Done);
    }

    public void Clear()
    {
        foreach (var s in _running) s.Done = true;
        _running.Clear();
    }
}
