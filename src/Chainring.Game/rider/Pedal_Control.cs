using Chainring.Engine.Core;

namespace Chainring.Game.rider;

/// <summary>
/// The rider's pedal and stunt controller. For now it carries what the bicycle reads: the flag that a stunt is
/// running. Crank, pedalling energy and the stunt sequences stand on this.
/// </summary>
public sealed class Pedal_Control : Component
{
    /// <summary>A flip, turn or hold is in progress: the bicycle suspends its tilt-crash test and weight resets.</summary>
    public bool stuntIsOn;
}
