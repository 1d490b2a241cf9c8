using Chainring.Engine.Physics;

namespace Chainring.Game.Rider;

/// <summary>What a rider reads from the motorbike controller of the bicycle it sits on.</summary>
public interface IRiddenBike
{
    /// <summary>Steering input, −1 (left) to 1 (right).</summary>
    float SteerInput { get; }
    /// <summary>Throttle (positive) or brake (negative) input, −1 to 1.</summary>
    float ThrottleInput { get; }
    /// <summary>Riding backwards.</summary>
    bool IsReversing { get; }
    /// <summary>Current speed as the controller reports it (km/h).</summary>
    float CurrentSpeed { get; }
    /// <summary>The bicycle's body; the rider only moves its centre of mass, on a crash it set off itself.</summary>
    RigidBody RigidBody { get; }
}
