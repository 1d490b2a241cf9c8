using Chainring.Engine.Core;

namespace Chainring.Game.Framework;

/// <summary>What the bicycle needs of the racer's statistics record: where to respawn.</summary>
public interface IRespawnPoint
{
    Node? lastPassedCheckpoint { get; }
}
