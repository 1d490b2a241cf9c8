using Chainring.Engine.Core;

namespace Chainring.Game.Bicycle;

/// <summary>The shared control record of a track scene: written by the input feeder, read by bicycle and rider.</summary>
public sealed class controlHub : Component
{
    /// <summary>Throttle (positive) or brake (negative), −1.112 to 1.</summary>
    public float Vertical;
    /// <summary>Steering, −1 left to 1 right.</summary>
    public float Horizontal;
    /// <summary>Rider's weight fore (+) and aft, −1 to 1.</summary>
    public float VerticalMassShift;
    /// <summary>Rider's weight to the right (+) or left, −1 to 1.</summary>
    public float HorizontalMassShift;
    public bool ESPMode;
    public bool rearBrakeOn;
    public bool restartBike;
    public bool fullRestartBike;
    /// <summary>One-shot request to toggle reverse; the physics step consumes it.</summary>
    public bool reverse;
}
