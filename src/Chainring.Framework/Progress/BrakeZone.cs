using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>On a trigger volume: a bicycle entering it brakes fully for brakeTime seconds, then stops dead.</summary>
public sealed class BrakeZone : Component
{
    public float brakeTime = 2f;
}
