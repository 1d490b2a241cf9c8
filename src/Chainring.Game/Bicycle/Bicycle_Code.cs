using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Kits;
using Chainring.Game.Rider;
using Chainring.Game.Shell;

namespace Chainring.Game.Bicycle;

/// <summary>
/// Makes a bicycle ride. Balance comes only from where the centre of mass goes (often below the
/// wheels), from the wheel physics and from the angular drag set here; no balancing torque is applied.
/// The player's bicycle (tag "Player") shares its crash through the game-wide flag and asks the race for a
/// revive; any other bicycle keeps its crash to itself.
/// </summary>
public sealed partial class Bicycle_Code : Component, IRaceVehicle
{
    public delegate void OnCrashed();

    // ---- per-instance settings ----
    public WheelCollider coll_frontWheel = null!;
    public WheelCollider coll_rearWheel = null!;
    public Node meshFrontWheel = null!;
    public Node meshRearWheel = null!;
    /// <summary>Roll band (degrees, inclusive) that counts as a crash.</summary>
    public float crashAngle01, crashAngle02;
    /// <summary>Pitch band (degrees, inclusive) that counts as a crash.</summary>
    public float crashAngle03, crashAngle04;
    public Node CoM = null!;
    public float normalCoM;
    public float CoMWhenCrahsed;
    public Node? rearPendulumn;
    public Node steeringWheel = null!;
    public Node suspensionFront_down = null!;
    public Curve wheelbarRestrictCurve = new(new CurveKey(0f, 20f), new CurveKey(100f, 1f));
    public float frontBrakePower;
    public float LegsPower;
    public float airRes;
    public float ResetTime = 5f;

    // ---- run-time state ----
    public bool crashed;
    /// <summary>km/h with one decimal.</summary>
    public float bikeSpeed;
    public bool isReverseOn;
    public bool isControllable;

    [NoClone] private OnCrashed? onCrashed;
    private bool isFrontWheelInAir = true;
    private float tmpMassShift;
    private float normalFrontSuspSpring;
    private float normalRearSuspSpring;
    private bool forgeBlocked = true;
    private float springWeakness;
    private float baseDistance;
    private float tempMaxWheelAngle;
    private Vector3 wheelCCenter;
    private controlHub outsideControls = null!;
    private float frontWheelAPD;
    private Pedal_Control linkToStunt = null!;
    private bool rearPend;
    private float angleLeanCompensate;
    private float rearBrakeAddon;
    private RiderRagdoll biker = null!;
    public float ResetTimer;
    [NoClone] private RigidBody? _rb;
    [NoClone] private OnCrashed? _reviveEntry;
    [NoClone] private GameFlags? _flags;
    [NoClone] private enableWheelPhysicMaterial? _rearSurface;
    [NoClone] private SprintStamina? _stamina;
    [NoClone] private Slipstream? _slip;

    private RigidBody rb => _rb ??= GetComponent<RigidBody>()!;

    // for tests and the HUD
    public int CrashSubscriberCount => onCrashed?.GetInvocationList().Length ?? 0;
    public float TempMaxWheelAngle => tempMaxWheelAngle;
    public float NormalFrontSuspSpring => normalFrontSuspSpring;
    public float NormalRearSuspSpring => normalRearSuspSpring;
    public float SpringWeakness => springWeakness;
    public bool ForgeBlocked => forgeBlocked;
    public float BaseDistance => baseDistance;
    public RigidBody Body => rb;

    protected override void OnStart()
    {
        _rb = GetComponent<RigidBody>();
        _stamina = GetComponent<SprintStamina>();
        _slip = GetComponent<Slipstream>();
        ReadWheelSettings();
        LinkOwnParts();
        ApplyMarkerKeepingInertia();
        frontBrakePower *= 30f;
        LegsPower *= 20f;
        RememberSprings();
        baseDistance = coll_frontWheel.Node.LocalPosition.Z - coll_rearWheel.Node.LocalPosition.Z;
        SettleRearWheel();
        LinkRiderAndStartUncrashed();
    }

    private void ReadWheelSettings()
    {
        rearPend = rearPendulumn != null;
        frontWheelAPD = coll_frontWheel.forceAppPointDistance;
    }

    // its own parts first, the scene's only for a bicycle built without them
    private void LinkOwnParts()
    {
        outsideControls = GetComponentInChildren<controlHub>() ?? Scene.FindFirst<controlHub>()!;
        linkToStunt = GetComponentInChildren<Pedal_Control>() ?? Scene.FindFirst<Pedal_Control>()!;
    }

    private void ApplyMarkerKeepingInertia()
    {
        var inertia = rb.InertiaTensor;
        ApplyMarker();
        rb.InertiaTensor = inertia;
        rb.Interpolation = Interpolation.Interpolate;
    }

    private void RememberSprings()
    {
        normalRearSuspSpring = coll_rearWheel.suspensionSpring.spring;
        normalFrontSuspSpring = coll_frontWheel.suspensionSpring.spring;
    }

    /// <summary>Lowers the rear visible wheel by a quarter of its travel and the rear collider by a twentieth of its height.</summary>
    private void SettleRearWheel()
    {
        var rv = meshRearWheel.LocalPosition;
        meshRearWheel.LocalPosition = new Vector3(rv.X, rv.Y + coll_rearWheel.suspensionDistance * -0.25f, rv.Z);
        var rc = coll_rearWheel.Node.LocalPosition;
        coll_rearWheel.Node.LocalPosition = new Vector3(rc.X, rc.Y + rc.Y / -20f, rc.Z);
    }

    private void LinkRiderAndStartUncrashed()
    {
        biker = GetComponentInChildren<RiderRagdoll>() ?? Scene.FindFirst<RiderRagdoll>()!;
        SetCrashed(false);
        if (IsPlayerBike && Runtime.Services.Get<GameManager>() is { } game) game.PlayerBike = this;
    }

    protected override void OnFrame()
    {
        // one request per press: a held key would flip the race between revive and racing every frame
        if (IsPlayerBike && GameActions.Down(Input, GameActions.Revive)) Revive();
    }

    private void ApplyMarker() => rb.CenterOfMass = CoM.LocalPosition;

    private void SetMarker(float x, float y, float z) => CoM.LocalPosition = new Vector3(x, y, z);

    private bool NotCrashed => !IsCrashed;

    private float Roll => Rot.Roll(rb.Node.LocalRotation);
    private float Pitch => Rot.Pitch(rb.Node.LocalRotation);

    private static void SetSpring(WheelCollider w, float spring)
    {
        var s = w.suspensionSpring;
        s.spring = spring;
        w.suspensionSpring = s;
    }

    // Each item of the step repeats its own crash test and sees what the items before it changed.
    protected override void OnPhysicsStep()
    {
        SpendStamina();
        ApplyLocalPositionToVisuals(coll_frontWheel);
        ApplyLocalPositionToVisuals(coll_rearWheel);
        SwingRearArm();
        SlideFrontFork();
        float speed = rb.Velocity.Length();
        SetRidingDrag(speed);
        bikeSpeed = MathF.Round(speed * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;
        MoveFrontForcePointWithSpeed();
        Pedal();
        PedalAgainstReverseRequest();
        SprintOrRestoreRearSpring();
        FrontBrakeOrRecoverFrontSpring();
        RearBrakeOrReleaseIt();
        TakeReverseRequest();
        RideInReverse();
        Steer();
        ShiftWeight();
        CoastWhenNoInput();
        CentreUnshiftedWeight();
        DetectCrash();
    }

    private void SwingRearArm()
    {
        if (!rearPend) return;
        var e = rearPendulumn!.LocalEulerAngles;
        rearPendulumn.LocalEulerAngles = new Vector3(meshRearWheel.LocalPosition.Y * 100f - 8f, e.Y, e.Z);
    }

    private void SlideFrontFork()
    {
        var tube = suspensionFront_down.LocalPosition;
        suspensionFront_down.LocalPosition = new Vector3(tube.X, meshFrontWheel.LocalPosition.Y - 0.15f, tube.Z);
        var fw = meshFrontWheel.LocalPosition;
        meshFrontWheel.LocalPosition = new Vector3(fw.X, fw.Y, fw.Z + (suspensionFront_down.LocalPosition.Y + 0.4f) / -5f);
        // the working vector now holds the wheel's adjusted place (read by the slow-braking case below)
        wheelCCenter = meshFrontWheel.LocalPosition;
    }

    // a sprint asked for with the reserve spent is pedalled as the forward key
    private void SpendStamina()
    {
        var st = _stamina;
        if (st == null) return;
        st.draft = _slip?.Share ?? 0f;
        outsideControls.Vertical = st.Step(outsideControls.Vertical, !NotCrashed, Time.DeltaTime);
    }

    private void SetRidingDrag(float speed)
    {
        if (!NotCrashed) return;
        rb.Drag = speed / 210f * airRes * (_slip?.DragScale ?? 1f);
        rb.AngularDrag = speed / 20f + 7f;
    }

    private void MoveFrontForcePointWithSpeed()
    {
        var front = coll_frontWheel;
        front.forceAppPointDistance = frontWheelAPD + bikeSpeed / -1000f;
        if (front.forceAppPointDistance < 0.001f) front.forceAppPointDistance = 0.001f;
    }

    private void Pedal()
    {
        var ctl = outsideControls;
        if (!(NotCrashed && ctl.Vertical > 0f && !ctl.reverse)) return;
        isReverseOn = false;
        coll_frontWheel.brakeTorque = 0f;
        coll_rearWheel.motorTorque = LegsPower * ctl.Vertical;
        SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
        ApplyMarker();
    }

    private void PedalAgainstReverseRequest()
    {
        var ctl = outsideControls;
        if (!(NotCrashed && ctl.Vertical > 0f && ctl.reverse)) return;
        coll_rearWheel.motorTorque = ctl.Vertical * LegsPower * -0.5f + 150f;
        SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
        ApplyMarker();
    }

    private void SprintOrRestoreRearSpring()
    {
        if (!(NotCrashed && outsideControls.Vertical > 0.9f && !isReverseOn))
        {
            RearSuspensionRestoration();
            return;
        }
        coll_frontWheel.brakeTorque = 0f;
        coll_rearWheel.motorTorque = LegsPower * 1.2f;
        rb.AngularDrag = 20f;
        var m = CoM.LocalPosition;
        SetMarker(m.X, m.Y, tmpMassShift - (baseDistance / -1.4f + 1.38f));
        float r = Roll;
        if (r < 70f) angleLeanCompensate = MathF.Min(r / 30f, 0.5f);
        if (r > 290f) angleLeanCompensate = MathF.Min((360f - r) / 30f, 0.5f);
        float s = bikeSpeed / 3f / 100f;
        float drop = s + angleLeanCompensate > 0.5f ? 0.5f : s;
        m = CoM.LocalPosition;
        SetMarker(m.X, -(baseDistance / -2.8f + 0.995f) - drop + 0.002f, m.Z);
        ApplyMarker();
        SetSpring(coll_rearWheel, 200000f);
    }

    private void FrontBrakeOrRecoverFrontSpring()
    {
        var ctl = outsideControls;
        if (!(NotCrashed && ctl.Vertical < 0f && !isFrontWheelInAir))
        {
            FrontSuspensionRestoration(springWeakness);
            return;
        }
        coll_frontWheel.brakeTorque = -ctl.Vertical * frontBrakePower;
        coll_rearWheel.motorTorque = 0f;
        var m = CoM.LocalPosition;
        if (bikeSpeed > 1f)
        {
            if (ctl.rearBrakeOn) rearBrakeAddon = 0.0025f;
            m = new Vector3(m.X, m.Y + frontBrakePower / 20000f + tmpMassShift / 50f - rearBrakeAddon, m.Z + 0.0025f);
        }
        else
        {
            // Slow braking: keep the marker where it is, only its height returns to riding height when
            // upright. Taking the front wheel's place (what the working vector holds here) would throw the
            // centre of mass forward onto the fork at every stop and pitch the bicycle over.
            if ((Roll < 45f || Roll > 315f) && (Pitch < 5f || Pitch > 355f)) m = new Vector3(m.X, normalCoM, m.Z);
        }
        m = new Vector3(m.X, MathF.Min(m.Y, -0.2f), MathF.Min(m.Z, rb.Mass / 500f + 0.2f));
        springWeakness = normalFrontSuspSpring + normalFrontSuspSpring * -1.5f * MathF.Min(m.Z, 0.5f);
        CoM.LocalPosition = m;
        ApplyMarker();
        forgeBlocked = true;
    }

    /// <summary>The rear brake moves the marker forward without applying it.</summary>
    private void RearBrakeOrReleaseIt()
    {
        var rear = coll_rearWheel;
        var sf = rear.sidewaysFriction;
        if (NotCrashed && outsideControls.rearBrakeOn)
        {
            rear.brakeTorque = frontBrakePower;
            float p = Pitch;
            var m = CoM.LocalPosition;
            if (p > 180f && p < 350f) m = new Vector3(m.X, m.Y, tmpMassShift);
            coll_frontWheel.forceAppPointDistance = 0.25f;
            CoM.LocalPosition = new Vector3(m.X, m.Y, MathF.Min(m.Z + 0.05f, 0.5f));
            sf.stiffness = 0.9f * RearSurfaceGrip(0.9f);
        }
        else
        {
            rear.brakeTorque = 0f;
            sf.stiffness = RearSurfaceGrip(1f);
        }
        rear.sidewaysFriction = sf;
    }

    // the rear tyre keeps the grip of the ground it rides on (ice, mud); the brake's share is on top of it,
    // whichever of the two steps runs first
    private float RearSurfaceGrip(float share)
    {
        var surface = _rearSurface ??= coll_rearWheel.GetComponent<enableWheelPhysicMaterial>();
        if (surface == null) return 1f;
        surface.sidewaysShare = share;
        return surface.SurfaceGrip;
    }

    /// <summary>Braking at a standstill asks for reverse; a request at walking pace toggles reverse mode.</summary>
    private void TakeReverseRequest()
    {
        var ctl = outsideControls;
        if (bikeSpeed <= 0f && ctl.Vertical < 0f) ctl.reverse = true;
        if (NotCrashed && ctl.reverse && bikeSpeed <= 1f)
        {
            ctl.reverse = false;
            isReverseOn = !isReverseOn;
        }
    }

    private void RideInReverse()
    {
        if (!(NotCrashed && isReverseOn)) return;
        var ctl = outsideControls;
        if (ctl.Vertical < 0f)
        {
            coll_frontWheel.brakeTorque = 0f;
            coll_rearWheel.motorTorque = bikeSpeed * 50f + LegsPower * ctl.Vertical * 0.5f;
            SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker();
        }
        else
        {
            coll_frontWheel.brakeTorque = ctl.Vertical * frontBrakePower;
            coll_rearWheel.motorTorque = 0f;
        }
    }

    /// <summary>The steer limit falls with speed; a crashed bicycle's front wheel goes straight and the bar stays.</summary>
    private void Steer()
    {
        var front = coll_frontWheel;
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        if (!NotCrashed)
        {
            front.steerAngle = 0f;
            return;
        }
        front.steerAngle = tempMaxWheelAngle * 1.25f * outsideControls.Horizontal;
        var fr = front.Node.Rotation;
        steeringWheel.Rotation = fr * Rot.Euler(0f, front.steerAngle, fr.Z);
    }

    /// <summary>The rider's weight shift moves the marker fore and aft and sideways, crashed or not.</summary>
    private void ShiftWeight()
    {
        var ctl = outsideControls;
        if (ctl.VerticalMassShift > 0f || ctl.VerticalMassShift < 0f)
        {
            tmpMassShift = ctl.VerticalMassShift / 12.5f;
            var m = CoM.LocalPosition;
            SetMarker(m.X, m.Y, tmpMassShift);
            ApplyMarker();
        }
        if (ctl.HorizontalMassShift < 0f || ctl.HorizontalMassShift > 0f)
        {
            var m = CoM.LocalPosition;
            SetMarker(ctl.HorizontalMassShift / 40f, m.Y, m.Z);
            ApplyMarker();
        }
    }

    private void CoastWhenNoInput()
    {
        var ctl = outsideControls;
        if (!((NotCrashed && ctl.Vertical == 0f && !ctl.rearBrakeOn && !linkToStunt.stuntIsOn) ||
              (ctl.Vertical < 0f && isFrontWheelInAir))) return;
        coll_frontWheel.motorTorque = coll_rearWheel.motorTorque = 0f;
        coll_frontWheel.brakeTorque = coll_rearWheel.brakeTorque = 0f;
        SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
        ApplyMarker();
    }

    /// <summary>Without a weight shift the marker goes back to the middle (not applied until a later item).</summary>
    private void CentreUnshiftedWeight()
    {
        var ctl = outsideControls;
        if (ctl.VerticalMassShift == 0f && ctl.Vertical >= 0f && ctl.Vertical <= 0.9f && !ctl.rearBrakeOn && !linkToStunt.stuntIsOn)
        {
            var m = CoM.LocalPosition;
            SetMarker(m.X, m.Y, 0f);
            tmpMassShift = 0f;
        }
        if (ctl.HorizontalMassShift == 0f && ctl.Vertical <= 0f && !ctl.rearBrakeOn)
        {
            var m = CoM.LocalPosition;
            SetMarker(0f, m.Y, m.Z);
        }
    }

    /// <summary>Places and spins the visible wheel of a collider.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        var cn = collider.Node;
        if (cn.ChildCount == 0) return;
        var wheel = cn.GetChild(0);
        wheelCCenter = cn.TransformPoint(collider.Center);
        if (rearPend || cn.Name != "coll_rear_wheel")
        {
            var up = cn.Up;
            bool inAir;
            // the wheel's own step reuses this ray
            if (collider.CastFromNode(out var hit))
            {
                wheel.Position = hit.Point + up * collider.radius;
                inAir = false;
            }
            else
            {
                wheel.Position = wheelCCenter - up * collider.suspensionDistance;
                inAir = true;
            }
            if (cn.Name == "coll_front_wheel") isFrontWheelInAir = inAir;
        }
        var e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new Vector3(e.X, collider.steerAngle - e.Z, e.Z);
        wheel.RotateLocal(Vector3.UnitX, Time.DeltaTime * collider.rpm / 60f * 360f);
    }

    public void RearSuspensionRestoration() => SetSpring(coll_rearWheel, normalRearSuspSpring);

    public void FrontSuspensionRestoration(float sprWeakness)
    {
        if (forgeBlocked)
        {
            SetSpring(coll_frontWheel, sprWeakness);
            forgeBlocked = false;
        }
        if (coll_frontWheel.suspensionSpring.spring < normalFrontSuspSpring)
            SetSpring(coll_frontWheel, coll_frontWheel.suspensionSpring.spring + 500f);
    }
}
