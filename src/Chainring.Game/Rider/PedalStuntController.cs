using System.Collections;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;

namespace Chainring.Game.Rider;

/// <summary>
/// Turns the crank and pedals with the bicycle's speed, keeps a little pedalling energy so the crank runs on
/// after the rider stops, sways the centre of mass and the rider with the crank, and runs the six stunt keys.
/// The three riders (<see cref="Pedal_Control"/>, <see cref="RGPedal_Control"/>, <see cref="pedalControls"/>)
/// differ only in what they are bound to and in their energy figures.
/// </summary>
public abstract class PedalStuntController : Component
{
    // stunt names the rider's animator knows
    public const string BunnyHopMove = "bannyhope";
    public const string ManualMove = "manual";
    public const string BackFlipMove = "backflip360";
    public const string TurnMove = "rightflip180";

    public const float HopLift = 40000f, HopFrontUp = -14000f, HopFrontDown = 20000f;
    public const float FlipTorque = -2500000f;
    public const int FlipPushes = 11;
    public const float TurnTorque = 10000f;
    public const int TurnPushes = 6;
    public const float ShiftLift = 45000f, ShiftRoll = -4000f, ShiftYaw = 1000f, ShiftPush = 24000f, ShiftYawBack = -3000f;

    // ---- per instance ----
    public Node pedalLeft = null!;
    public Node pedalRight = null!;
    /// <summary>The object carrying the control hub; the framework riders look it up as "gameScenario".</summary>
    public Node? ctrlHub;
    public Node CoM = null!;
    /// <summary>The rider figure's anchor on the bicycle.</summary>
    public Node veloMan = null!;
    /// <summary>The object whose rigid body takes the stunt forces.</summary>
    public Node stuntBike = null!;
    /// <summary>The object that turns like a chainring; the controller's own object when unset.</summary>
    public Node? crank;

    // ---- run time ----
    public controlHub outsideControls = null!;
    public float energy;
    /// <summary>A flip, turn or hold is in progress; the bicycle suspends its tilt-crash test and weight resets.</summary>
    public bool stuntIsOn;
    /// <summary>A flip or turn is in progress.</summary>
    public bool inStunt;

    [NoClone] private RigidBody? _stuntBody;

    public Node Crank => crank ?? Node;

    // ---- what each rider is bound to ----
    protected abstract bool IsPedalling { get; }
    /// <summary>Speed in km/h that drives the crank.</summary>
    protected abstract float Speed { get; }
    protected abstract float EnergyCap { get; }
    protected abstract float EnergyGain { get; }
    protected abstract float EnergyLoss { get; }
    /// <summary>Sideways place of the centre of mass (the sway), read for the rider's roll and written by the crank.</summary>
    protected abstract float ComX { get; set; }
    /// <summary>Flips and turns start with the centre of mass raised to the bicycle's own origin height.</summary>
    protected abstract void RaiseCenterOfMass();
    /// <summary>Asks the linked rider's animator to play a stunt move.</summary>
    protected abstract void PlayA(string stunt);

    private RigidBody StuntBody => _stuntBody != null && _stuntBody.Node == stuntBike ? _stuntBody : (_stuntBody = stuntBike.GetComponent<RigidBody>()!);

    /// <summary>Links the control hub, bicycle and rider.</summary>
    protected abstract void Link();

    protected override void OnStart() => Link();

    /// <summary>Whether the keyboard's stunt keys drive this rider.</summary>
    protected virtual bool TakesStuntKeys => true;

    protected override void OnFrame()
    {
        if (!TakesStuntKeys) return;
        var keys = GameActions.For(Input);
        if (keys.Down(GameActions.BunnyHop)) StartSequence(StuntBunnyHope());
        if (keys.Down(GameActions.BackFlip)) StartSequence(StuntBackFlip360());
        if (keys.Down(GameActions.Turn180)) StartSequence(StuntTurnLeft180());
        if (keys.Down(GameActions.HopRight)) StartSequence(StuntBunnyShiftRight());
        if (keys.Down(GameActions.HoldPose)) StartSequence(StuntHoldForOneSecond());
        if (keys.Down(GameActions.Sprint)) StuntManual();
    }

    protected override void OnPhysicsStep()
    {
        var hub = outsideControls;
        if (IsPedalling)
        {
            TurnCrank(Speed * 0.25f);
            if (energy < EnergyCap) energy += EnergyGain;
            float sway = ComX;
            if (MathF.Abs(sway) < 0.1f)
            {
                var e = veloMan.LocalEulerAngles;
                veloMan.LocalEulerAngles = new Vector3(e.X, e.Y, 200f * sway);
            }
            ComX = MathF.Abs(Crank.LocalRotation.X) / 25f - 0.02f;
        }
        else EnergyWaste();
        var p = veloMan.LocalPosition;
        veloMan.LocalPosition = new Vector3(hub.Horizontal / 10f, p.Y, p.Z);
    }

    /// <summary>Coasting: the crank runs on from the stored energy, slower each step, backwards once the deficit exceeds the speed.</summary>
    public void EnergyWaste()
    {
        if (energy <= 0f) return;
        float d = EnergyCap - energy;
        TurnCrank((Speed - d) * 0.25f);
        energy -= EnergyLoss;
    }

    private void TurnCrank(float degrees)
    {
        Crank.RotateLocal(Vector3.UnitX, degrees);
        pedalRight.RotateLocal(Vector3.UnitX, degrees);
        pedalLeft.RotateLocal(Vector3.UnitX, -degrees);
    }

    private Vector3 CrankRight => Crank.Right;

    public IEnumerator StuntBunnyHope()
    {
        PlayA(BunnyHopMove);
        StuntBody.AddForce(Vector3.UnitY * HopLift);
        yield return new WaitSeconds(0.1f);
        StuntBody.AddTorque(CrankRight * HopFrontUp);
        yield return new WaitSeconds(0.2f);
        StuntBody.AddTorque(CrankRight * HopFrontDown);
    }

    public IEnumerator StuntBackFlip360()
    {
        PlayA(BackFlipMove);
        stuntIsOn = inStunt = true;
        RaiseCenterOfMass();
        StuntBody.AddTorque(CrankRight * FlipTorque);
        var wait = new WaitSeconds(0.1f);
        for (int i = 1; i < FlipPushes; i++)
        {
            wait.Reset(0.1f);
            yield return wait;
            StuntBody.AddTorque(CrankRight * FlipTorque);
        }
        yield return new WaitSeconds(0.7f);
        stuntIsOn = inStunt = false;
    }

    public IEnumerator StuntTurnLeft180()
    {
        PlayA(TurnMove);
        stuntIsOn = inStunt = true;
        RaiseCenterOfMass();
        StuntBody.AddRelativeTorque(Vector3.UnitY * TurnTorque);
        var wait = new WaitSeconds(0.1f);
        for (int i = 1; i < TurnPushes; i++)
        {
            wait.Reset(0.1f);
            yield return wait;
            StuntBody.AddRelativeTorque(Vector3.UnitY * TurnTorque);
        }
        yield return new WaitSeconds(0.7f);
        stuntIsOn = inStunt = false;
    }

    public IEnumerator StuntBunnyShiftRight()
    {
        PlayA(BunnyHopMove);
        StuntBody.AddForce(Vector3.UnitY * ShiftLift);
        yield return new WaitSeconds(0.1f);
        StuntBody.AddRelativeTorque(Vector3.UnitX * ShiftRoll);
        yield return new WaitSeconds(0.1f);
        StuntBody.AddRelativeTorque(Vector3.UnitY * ShiftYaw);
        yield return new WaitSeconds(0.1f);
        StuntBody.AddRelativeForce(Vector3.UnitX * ShiftPush);
        yield return new WaitSeconds(0.2f);
        StuntBody.AddRelativeTorque(Vector3.UnitY * ShiftYawBack);
    }

    /// <summary>Holds <see cref="stuntIsOn"/> for half a second, unless a flip or turn still runs then.</summary>
    public IEnumerator StuntHoldForOneSecond()
    {
        stuntIsOn = true;
        yield return new WaitSeconds(0.5f);
        if (!inStunt) stuntIsOn = false;
    }

    public void StuntManual() => PlayA(ManualMove);
}
