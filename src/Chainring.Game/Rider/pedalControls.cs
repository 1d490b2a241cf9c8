/*
 * Supplies the inherited pedal and stunt logic with one bicycle's input, speed, energy figures,
 * centre of mass and stunt playback. Link has to run first, because the pedalling, speed and stunt
 * overrides dereference the references it fills.
 */
using System.Numerics;
using Chainring.Game.Bicycle;

namespace Chainring.Game.Rider;

/// <summary>Pedals and stunts of the bicycle kit's alternative bicycle and rider.</summary>
public sealed class pedalControls : PedalStuntController
{
    public IAlternativeBicycle linkToBike = null!;
    public IRiderAnimatorLink linkToRider = null!;

    protected override void Link()
    {
        // The nodes are looked up by name, so renaming gameScenario or Rider breaks the link; the
        // bicycle component must sit on this node.
        ctrlHub = Scene.FindByName("gameScenario");
        outsideControls = ctrlHub!.GetComponent<controlHub>()!;
        linkToBike = GetComponent<IAlternativeBicycle>()!;
        linkToRider = Scene.FindByName("Rider")!.GetComponent<IRiderAnimatorLink>()!;
    }

    protected override bool IsPedalling => outsideControls.Vertical > 0f;
    protected override float Speed => linkToBike.Speed;
    protected override float EnergyCap => 10f;
    protected override float EnergyGain => 0.01f;
    protected override float EnergyLoss => 0.1f;

    protected override float ComX
    {
        get => CoM.LocalPosition.X;
        set { var p = CoM.LocalPosition; CoM.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    protected override void RaiseCenterOfMass()
    {
        // Sets the local height to 0 instead of adding to it, so repeated calls do not accumulate.
        var p = CoM.LocalPosition;
        CoM.LocalPosition = new Vector3(p.X, 0f, p.Z);
    }

    protected override void PlayA(string stunt) => linkToRider.PlayA(stunt);
}
