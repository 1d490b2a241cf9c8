using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>Remembers the last checkpoint a racer came near; where the bicycle resets to when there is no race.</summary>
public sealed class CheckpointTracker : Component, IRespawnPoint
{
    public List<Node> checkpoints = new();
    public float passRadius = 6f;
    public Node? lastPassed;

    public Node? lastPassedCheckpoint => lastPassed;

    protected override void OnPhysicsStep()
    {
        var p = Node.Position;
        float r2 = passRadius * passRadius;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            var c = checkpoints[i];
            if (System.Numerics.Vector3.DistanceSquared(c.Position, p) <= r2) lastPassed = c;
        }
    }
}
