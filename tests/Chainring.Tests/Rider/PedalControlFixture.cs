using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Models;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Rider;

namespace Chainring.Tests.Rider;

/// <summary>Records the stunt moves a rider was asked to play.</summary>
public sealed class FakeRider : Component, IRiderAnimatorLink
{
    public readonly List<string> Played = new();
    public void PlayA(string stunt) => Played.Add(stunt);
}

public sealed class FakeMotorbike : Component, IMotorbikeRide, IRiddenBike
{
    public float Steer, Throttle, Kmh;
    public bool Reversing;
    public Vector3 Offset = new(0, -0.4f, 0.1f);
    public float SteerInput => Steer;
    public float ThrottleInput => Throttle;
    public bool IsReversing => Reversing;
    public float CurrentSpeed => Kmh;
    public RigidBody Body => GetComponent<RigidBody>()!;
    RigidBody IRiddenBike.RigidBody => Body;
    public Vector3 CenterOfMassOffset { get => Offset; set => Offset = value; }
}

/// <summary>Records the rider's stunt moves as the animator enters them (the state names back to the stunt names).</summary>
public sealed class MoveWatcher : Component
{
    public Animator? animator;
    public List<string> played = null!;
    private string _last = "";

    protected internal override void OnLateFrame()
    {
        var state = animator!.CurrentStateName(0);
        if (state == _last) return;
        _last = state;
        string? move = state switch
        {
            "BunnyHop" => "bannyhope",
            "Manual" => "manual",
            "Backflip360" => "backflip360",
            "Rightflip180" => "rightflip180",
            _ => null,
        };
        if (move != null) played.Add(move);
    }
}

public sealed class FakeAltBike : Component, IAlternativeBicycle
{
    public float Kmh;
    public float Speed => Kmh;
}

/// <summary>
/// One rider of the family on a free-floating body (no gravity, no drag, no angular clamp, heavy), so every
/// stunt push shows up as a clean step in the body's velocities.
/// </summary>
public sealed class PedalRig
{
    public const float Inertia = 1e5f, Mass = 100f;
    public readonly Runtime Rt;
    public readonly ScriptedInput Keys = new();
    public readonly PedalStuntController Ctl;
    public readonly controlHub Hub;
    public readonly RigidBody Body;
    public readonly Node Crank, Left, Right, CoM, VeloMan;
    /// <summary>Stunt moves the rider played, in order.</summary>
    public readonly List<string> Played;
    /// <summary>The opponents' rider on the motorbike member (its animator plays the moves).</summary>
    public readonly RGBikerLogic_Mecanim? MotorbikeRider;
    public readonly FakeMotorbike? Moto;
    public readonly FakeAltBike? Alt;
    public readonly BuiltBicycle? Bicycle;

    public PedalRig(string member)
    {
        Rt = new Runtime(true) { StrictFaults = true }.Seeded();
        Rt.AddInputSource(Keys);
        var s = Rt.NewEmptyScene();
        if (member == nameof(Pedal_Control))
        {
            // the player's bicycle, held in place so its speed stays 0
            Bicycle = BicycleBuilder.Build(s, new Vector3(0, 5, 0), Quaternion.Identity);
            Bicycle.Body.IsKinematic = true;
            Bicycle.Feeder.Enabled = false;
            Ctl = Bicycle.Stunts;
            Hub = Bicycle.Controls;
            Body = Bicycle.Body;
            Crank = Ctl.Crank; Left = Ctl.pedalLeft; Right = Ctl.pedalRight; CoM = Ctl.CoM; VeloMan = Ctl.veloMan;
            Played = new List<string>();
            return;
        }
        Hub = s.CreateNode("gameScenario").AddComponent<controlHub>();
        var bike = s.CreateNode("bike");
        bike.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.4f, 1f) });
        Body = bike.AddComponent(new RigidBody { Mass = Mass, UseGravity = false, AngularDrag = 0f, MaxAngularVelocity = 0f });
        Body.InertiaTensor = new Vector3(Inertia);
        CoM = s.CreateNode("CoM", bike);
        CoM.LocalPosition = new Vector3(0, -0.45f, 0);
        VeloMan = s.CreateNode("veloMan", bike);
        Crank = s.CreateNode("Crank", bike);
        Left = s.CreateNode("PedalLeft", Crank);
        Right = s.CreateNode("PedalRight", Crank);
        Right.LocalRotation = Chainring.Engine.Maths.Rot.Euler(0, 180f, 0);
        if (member == nameof(RGPedal_Control))
        {
            Moto = bike.AddComponent<FakeMotorbike>();
            Ctl = Crank.AddComponent(new RGPedal_Control());
            // the real rider the opponents carry, found by the controller on its own
            var rig = RiderModel.Build(s, bike);
            var look = s.CreateNode("look", bike);
            look.LocalPosition = new Vector3(0, 1.5f, 10f);
            MotorbikeRider = rig.Root.AddComponent(new RGBikerLogic_Mecanim
            {
                bikeRideOn = bike,
                camPoint = look,
                IK_leftHandTarget = rig.LeftHandTarget,
                IK_rightHandTarget = rig.RightHandTarget,
                IK_leftLegTarget = rig.LeftFootTarget,
                IK_rightLegTarget = rig.RightFootTarget,
            });
            Played = new List<string>();
            rig.Root.AddComponent(new MoveWatcher { animator = rig.Animator, played = Played });
        }
        else
        {
            Played = s.CreateNode("Rider").AddComponent<FakeRider>().Played;
            Alt = Crank.AddComponent<FakeAltBike>();
            Ctl = Crank.AddComponent(new pedalControls());
        }
        Ctl.pedalLeft = Left;
        Ctl.pedalRight = Right;
        Ctl.CoM = CoM;
        Ctl.veloMan = VeloMan;
        Ctl.stuntBike = bike;
    }

    public void Pedal(bool on)
    {
        Hub.Vertical = on ? 1f : 0f;
        if (Moto != null) Moto.Throttle = on ? 1f : 0f;
    }

    public void SetSpeed(float kmh)
    {
        if (Moto != null) Moto.Kmh = kmh;
        if (Alt != null) Alt.Kmh = kmh;
    }

    /// <summary>The crank's turn about its own x axis, in degrees (−180..180).</summary>
    public float CrankAngle
    {
        get
        {
            var q = Crank.LocalRotation;
            return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
        }
    }

    public float ComX => Moto?.Offset.X ?? CoM.LocalPosition.X;

    public void Step(int frames = 1) => Rt.RunFrames(frames);

    /// <summary>Presses a key in the next frame and releases it in the one after.</summary>
    public void Press(KeyCode k)
    {
        Keys.KeyDown(Keys.Clock, k).KeyUp(Keys.Clock + 0.02f, k);
    }
}
