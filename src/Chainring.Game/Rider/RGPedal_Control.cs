using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Bicycle;

namespace Chainring.Game.Rider;

/// <summary>
/// Pedals and stunts of a bicycle driven by the racing framework's motorbike controller; it sways the
/// controller's centre-of-mass offset instead of a marker.
/// </summary>
public sealed class RGPedal_Control : PedalStuntController
{
    public IMotorbikeRide linkToBike = null!;
    public RGBikerLogic_Mecanim linkToRider = null!;

    protected override void Link()
    {
        ctrlHub = Scene.FindByName("gameScenario");
        outsideControls = ctrlHub!.GetComponent<controlHub>()!;
        // the bicycle it sits on and that bicycle's rider first, the scene's only for a rider placed apart
        linkToBike = Node.GetComponentInParent<IMotorbikeRide>() ?? Scene.FindFirst<IMotorbikeRide>()!;
        var bikeNode = (linkToBike as Component)?.Node;
        linkToRider = GetComponent<RGBikerLogic_Mecanim>() ?? bikeNode?.GetComponentInChildren<RGBikerLogic_Mecanim>()
            ?? Scene.FindFirst<RGBikerLogic_Mecanim>()!;
    }

    protected override bool IsPedalling => linkToBike.ThrottleInput > 0f;
    protected override float Speed => linkToBike.CurrentSpeed;
    protected override float EnergyCap => 10f;
    protected override float EnergyGain => 0.01f;
    protected override float EnergyLoss => 0.1f;

    protected override float ComX
    {
        get => linkToBike.CenterOfMassOffset.X;
        set { var c = linkToBike.CenterOfMassOffset; linkToBike.CenterOfMassOffset = new Vector3(value, c.Y, c.Z); }
    }

    protected override void RaiseCenterOfMass()
    {
        var c = linkToBike.CenterOfMassOffset;
        linkToBike.CenterOfMassOffset = new Vector3(c.X, 0f, c.Z);
    }

    protected override void PlayA(string stunt) => linkToRider.PlayA(stunt);
}
