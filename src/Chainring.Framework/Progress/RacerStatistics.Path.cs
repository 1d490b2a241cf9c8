using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Progress;

// The path: nodes passed, checkpoints, the finish line, and the node a racer missed.
public sealed partial class RacerStatistics
{
    public const string MissedCheckpointKey = "race.info.missedcheckpoint";
    public static readonly Color MissedCheckpointColor = new(255, 80, 60);
    /// <summary>Seconds between the message and putting a racer that missed a node back at it.</summary>
    public float missedRespawnDelay = 1.5f;

    /// <summary>A node lying on the line itself is crossed a moment after the line's trigger is entered.</summary>
    private const float LineWaitSeconds = 0.5f;
    private float _lineWait;
    private Node? _missedNode;
    private float _missedRespawnIn;

    private void AimAtNextNode()
    {
        var c = circuit;
        if (c == null || c.NodeCount == 0 || c.Nodes.Count != c.NodeCount) return;
        _targetSet = true;
        int n = c.NodeCount;
        _pathDistance = c.GetNearestDistance(Node.Position);
        // the leg the racer is on: aim at its end, remember its start as the fallback respawn point
        int leg = 0;
        for (int i = 0; i < n; i++)
            if (c.distances[i] <= _pathDistance) leg = i;
        _targetNode = (leg + 1) % n;
        _lastNodeIndex = leg;
        lastPassedNode ??= c.Nodes[leg];
        raceDistance = 0f;
    }

    /// <summary>The node aimed at counts within <see cref="nodeRadius"/> of it, or when the step from
    /// <paramref name="from"/> crossed its gate (a racer wide of the node, still on the road or its verges).</summary>
    private void TrackNodes(bool moved, Vector3 from, Vector3 p)
    {
        var c = circuit;
        if (c == null || !_targetSet || c.NodeCount == 0) return;
        int n = c.NodeCount;
        if (_targetNode >= n) _targetNode = 0;
        if (Vector3.DistanceSquared(c.PointAt(_targetNode), p) <= nodeRadius * nodeRadius
            || (moved && c.CrossesGate(_targetNode, from, p)))
        {
            nodesPassed++;
            _lastNodeIndex = _targetNode;
            lastPassedNode = c.Nodes[_targetNode];
            _targetNode = (_targetNode + 1) % n;
            _missedNode = null;
            if (_lineWait > 0f && nodesPassed >= n)
            {
                // the lap's last node lay on the line itself
                _lineWait = 0f;
                CompleteLap();
            }
        }
        _pathDistance = c.GetNearestDistance(p, _pathDistance);
        if (_lastNodeIndex >= 0 && c.Length > 0f)
        {
            float along = _pathDistance - c.distances[_lastNodeIndex];
            if (along < 0f) along += c.Length;
            // just short of the node being left behind reads as a whole loop ahead; clamp it to none
            raceDistance = along > c.Length * 0.5f ? 0f : along;
        }
    }

    private void TrackCheckpoints(Vector3 p)
    {
        int count = checkpoints.Count;
        if (count == 0) return;
        if (_nextCheckpoint >= count) _nextCheckpoint = 0;
        var cp = checkpoints[_nextCheckpoint];
        if (Vector3.DistanceSquared(cp.Position, p) <= checkpointRadius * checkpointRadius) PassCheckpoint(cp);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsRacing) return;
        var n = other.Node;
        if (n.Tag == Tags.FinishLine || n.Tag == Tags.Finish)
        {
            var c = circuit;
            if (c == null || _missedNode != null) return;
            if (nodesPassed >= c.NodeCount) CompleteLap();
            else _lineWait = LineWaitSeconds;
            return;
        }
        // a checkpoint with its own trigger volume counts on entering it
        if (checkpoints.Count > 0 && _nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint] == n) PassCheckpoint(n);
    }

    private void PassCheckpoint(Node cp)
    {
        lastPassed = cp;
        checkpoint++;
        _nextCheckpoint = (_nextCheckpoint + 1) % checkpoints.Count;
        var d = Director;
        if (d == null) return;
        if (d.raceType == RaceType.Checkpoints)
        {
            float added = cp.GetComponent<RaceCheckpoint>()?.addedTime ?? 0f;
            if (added > 0f)
            {
                if (d.timerType == TimerType.CountDown) lapTime += added;
                ShowInfo("+ " + d.FormatTime(added), 1f, Color.White);
            }
            else ShowInfo(ShownText.Get(Runtime, CheckpointKey), 1f, CheckpointColor);
        }
        else if (d.raceType == RaceType.SpeedTrap)
        {
            // in the unit the race shows speeds in: the trap's number and the speedometer agree
            var units = SpeedDisplay.For(Runtime);
            int speed = (int)units.Of(_velocity.Length());
            speedRecord += speed;
            ShowInfo(ShownText.Format(Runtime, units.Unit == Vehicles.SpeedUnit.Mph ? "race.info.trap.mph" : "race.info.trap.kmh", speed.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1f, Color.White);
        }
    }

    /// <summary>
    /// At the line without every node of the lap: once the lap's last node cannot still come, a racer who rode
    /// most of the lap missed the node it still aims at. It is told at once and put back there shortly, so its
    /// laps count again. (Fewer nodes passed is the run-up to the first lap.)
    /// </summary>
    private void WaitAtTheLine(float dt)
    {
        if (_lineWait <= 0f) return;
        _lineWait -= dt;
        if (_lineWait > 0f) return;
        _lineWait = 0f;
        var c = circuit;
        if (c == null || nodesPassed * 2 < c.NodeCount || _targetNode >= c.Nodes.Count) return;
        _missedNode = c.Nodes[_targetNode];
        _missedRespawnIn = missedRespawnDelay;
        ShowInfo(ShownText.Get(Runtime, MissedCheckpointKey), 2f, MissedCheckpointColor);
    }

    private void RespawnToMissedNodeWhenDue(float dt)
    {
        _missedRespawnIn -= dt;
        if (_missedRespawnIn > 0f) return;
        var node = _missedNode;
        _missedNode = null;
        if (IsRacing) RespawnAt(node);
    }
}
