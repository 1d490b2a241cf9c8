using System.Numerics;
using Chainring.Engine.Physics;

namespace Chainring.Game.Framework;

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

/// <summary>What the rider code reads from (and writes to) the racing framework's motorbike controller.</summary>
public interface IMotorbikeRide
{
    /// <summary>Steering input, −1 (left) to 1 (right).</summary>
    float SteerInput { get; }
    /// <summary>Throttle input, −1 to 1; above 0 means pedalling.</summary>
    float ThrottleInput { get; }
    bool IsReversing { get; }
    /// <summary>Current speed in km/h.</summary>
    float CurrentSpeed { get; }
    RigidBody Body { get; }
    /// <summary>The controller's centre-of-mass offset vector (local); the controller decides whether it applies it.</summary>
    Vector3 CenterOfMassOffset { get; set; }
}
