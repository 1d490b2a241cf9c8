using System.Numerics;
using Chainring.Engine.Physics;

namespace Chainring.Game.Rider;

/// <summary>A rider whose animator plays the stunt moves by name ("bannyhope", "manual", "backflip360", "rightflip180").</summary>
public interface IRiderAnimatorLink
{
    void PlayA(string stunt);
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

/// <summary>The alternative bicycle of the bicycle kit, as its pedal controller sees it.</summary>
public interface IAlternativeBicycle
{
    /// <summary>Speed in km/h; one value shared by every instance.</summary>
    float Speed { get; }
}
