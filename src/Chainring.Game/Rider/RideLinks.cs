using System.Numerics;
using Chainring.Engine.Physics;

namespace Chainring.Game.Rider;

/// <summary>A rider whose animator plays the stunt moves by name ("bannyhope", "manual", "backflip360", "rightflip180").</summary>
public interface IRiderAnimatorLink
{
    void PlayA(string stunt);
}

/// <summary>The alternative bicycle of the bicycle kit, as its pedal controller sees it.</summary>
public interface IAlternativeBicycle
{
    /// <summary>Speed in km/h; one value shared by every instance.</summary>
    float Speed { get; }
}
