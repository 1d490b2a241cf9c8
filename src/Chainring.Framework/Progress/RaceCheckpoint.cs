using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>Optional data on a checkpoint node: the time it adds in a checkpoints race.</summary>
public sealed class RaceCheckpoint : Component
{
    /// <summary>Seconds added to the racer's checkpoint clock when it passes (0: none, "CHECKPOINT" is shown).</summary>
    public float addedTime;
}
