using System.Numerics;
using Chainring.Game.Bicycle;
using Chainring.Game.Kits;

namespace Chainring.Game.Rider;

/// <summary>Pedals and stunts of a bicycle (<see cref="Bicycle_Code"/>), whose centre-of-mass marker it sways.</summary>
public sealed class Pedal_Control : PedalStuntController
{
    public Bicycle_Code linkToBike = null!;
    public RiderRagdoll linkToRider = null!;
    /// <summary>Cap of the pedalling energy.</summary>
    public float energyQuota = 10f;

    protected override void Link()
    {
        // the bicycle it sits on and that bicycle's parts first, the scene's only for a rider placed apart
        linkToBike = Node.GetComponentInParent<Bicycle_Code>() ?? Scene.FindFirst<Bicycle_Code>()!;
        outsideControls = linkToBike?.GetComponentInChildren<controlHub>() ?? Scene.FindFirst<controlHub>()!;
        linkToRider = GetComponent<RiderRagdoll>() ?? linkToBike?.GetComponentInChildren<RiderRagdoll>() ?? Scene.FindFirst<RiderRagdoll>()!;
    }

    protected override bool IsPedalling => outsideControls.Vertical > 0f;
    // the keyboard's stunt keys belong to the player's bicycle
    protected override bool TakesStuntKeys => linkToBike == null || linkToBike.IsPlayerBike;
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
        CoM.LocalPosition = new Vector3(p.X, 0f, p.Z);
    }

    protected override void PlayA(string stunt) => linkToRider.PlayA(stunt);
}
