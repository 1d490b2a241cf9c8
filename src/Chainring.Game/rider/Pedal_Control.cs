/*
 * Supplies the pedalling and stunt logic inherited from PedalStuntController with the player's
 * input, the bicycle's speed, the energy figures, the marker's sideways offset and the rider who
 * plays a stunt. Link fills the references that other overrides read, so it has to run before
 * them.
 */
using System.Numerics;
using Chainring.Game.bicycle;
using Chainring.Game.kits;

namespace Chainring.Game.rider;

/// <summary>Pedals and stunts of the player's bicycle (<see cref="Bicycle_Code"/>), whose centre-of-mass marker it sways.</summary>
public sealed class Pedal_Control : PedalStuntController
{
    public Bicycle_Code linkToBike = null!;
    public RiderRagdoll linkToRider = null!;
    /// <summary>Cap of the pedalling energy.</summary>
    public float energyQuota = 10f;

    protected override void Link()
    {
        // The scene must already hold one of each; the ! only quiets the compiler and checks
        // nothing.
        outsideControls = Scene.FindFirst<controlHub>()!;
        linkToBike = Scene.FindFirst<Bicycle_Code>()!;
        linkToRider = Scene.FindFirst<RiderRagdoll>()!;
    }

    protected override bool IsPedalling => outsideControls.Vertical > 0f;
    protected override float Speed => linkToBike.bikeSpeed;
    protected override float EnergyCap => energyQuota;
    protected override float EnergyGain => 0.05f;
    protected override float EnergyLoss => 0.03f;

    protected override float ComX
    {
        get => CoM.LocalPosition.X;
        set { var p = CoM.LocalPosition; CoM.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    protected override void RaiseCenterOfMass()
    {
        var p = CoM.LocalPosition;
        // Height is set to 0 in the parent's space, not added to, so a repeated call changes
        // nothing more.
        CoM.LocalPosition = new Vector3(p.X, 0f, p.Z);
    }

    protected override void PlayA(string stunt) => linkToRider.PlayA(stunt);
}
