using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Progress;

namespace Chainring.Headless;

/// <summary>
/// A hash of the simulation's history: every racer's pose, velocity and race state, bit for bit (FNV-1a, 64 bits),
/// folded in at every step, so a difference at any moment (an earlier scene of the run included) changes every
/// later hash. It reads nothing of wall time, so one seed and one input give one hash. Sampled every
/// <see cref="Interval"/> simulated seconds and at the end.
/// </summary>
public sealed class StateHash
{
    public const float Interval = 10f;

    private readonly List<Node> _nodes = new();
    private readonly List<RigidBody?> _bodies = new();
    private readonly List<RacerStatistics?> _stats = new();
    private float _nextSample = Interval;
    private ulong _history = Offset;
    private const ulong Offset = 14695981039346656037UL;
    public readonly List<string> Samples = new();

    public StateHash(IEnumerable<Node> racers)
    {
        foreach (var n in racers) Track(n);
    }

    public void Track(Node racer)
    {
        _nodes.Add(racer);
        _bodies.Add(racer.GetComponent<RigidBody>());
        _stats.Add(racer.GetComponent<RacerStatistics>());
    }

    /// <summary>Forgets the racers (their scene is gone) and follows these instead.</summary>
    public void Retarget(IEnumerable<Node> racers)
    {
        _nodes.Clear(); _bodies.Clear(); _stats.Clear();
        foreach (var n in racers) Track(n);
    }

    /// <summary>Call after each step with the simulated time: folds the state in, and records a sample every interval.</summary>
    public void Step(float simTime)
    {
        _history = Fold(_history);
        while (simTime + 1e-4f >= _nextSample)
        {
            Samples.Add(Current());
            _nextSample += Interval;
        }
    }

    /// <summary>The hash of every state stepped so far and of the state now, as 16 hex digits.</summary>
    public string Current() => Fold(_history).ToString("x16");

    private ulong Fold(ulong h)
    {
        Mix(ref h, _nodes.Count);
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.Destroyed) { Mix(ref h, -1); continue; }
            Mix(ref h, n.Position);
            var q = n.Rotation;
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            if (_bodies[i] is { } b) { Mix(ref h, b.Velocity); Mix(ref h, b.AngularVelocity); }
            if (_stats[i] is { } s)
            {
                Mix(ref h, s.lap); Mix(ref h, s.lapsCompleted); Mix(ref h, s.checkpoint); Mix(ref h, s.rank);
                Mix(ref h, s.finished ? 1 : 0); Mix(ref h, s.knockedOut ? 1 : 0); Mix(ref h, s.respawns);
                Mix(ref h, s.raceDistance); Mix(ref h, s.totalTime); Mix(ref h, s.lapTime);
            }
        }
        return h;
    }

    private static void Mix(ref ulong h, Vector3 v) { Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z); }
    private static void Mix(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToInt32Bits(f));

    private static void Mix(ref ulong h, int v)
    {
        for (int k = 0; k < 4; k++)
        {
            h ^= (byte)(v >> (8 * k));
            h *= 1099511628211UL;
        }
    }
}
