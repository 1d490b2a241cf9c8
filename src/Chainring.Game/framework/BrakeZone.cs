using Chainring.Engine.Core;

namespace Chainring.Game.framework;

/// <summary>Marks a trigger volume that makes the rider brake hard for a while (a corner entry the course forces).</summary>
public sealed class BrakeZone : Component
{
    /// <summary>How long, in seconds, the brake is held after entering the zone.</summary>
    public float brakeTime = 1f;
}
