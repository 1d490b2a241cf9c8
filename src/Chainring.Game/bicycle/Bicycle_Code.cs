/*
 * Turns the rider's controls into wheel torque, brakes, steering and a moving centre of mass, and
 * decides when the bicycle has crashed. OnStart finds the helpers, scales the powers and records
 * rest values; after that each physics step reads controlHub and runs its sections in order, a
 * later one overriding what an earlier one wrote. Balance is steered through the CoM node: code
 * moves that marker, and ApplyMarker copies it to the body. The step ends in the crash test, which
 * raises the static sv_bcrashed flag; while it is up most drive sections are skipped, until
 * ResetAt clears it.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.framework.vehicles;
using Chainring.Game.kits;
using Chainring.Game.race;
using Chainring.Game.rider;
using Chainring.Game.shell;

namespace Chainring.Game.bicycle;

/// <summary>
/// Makes the player's bicycle ride. Balance comes only from where the centre of mass goes (often below the
/// wheels), from the wheel physics and from the angular drag set here; no balancing torque is applied.
/// </summary>
public sealed class Bicycle_Code : Component, IRaceVehicle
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
    /// <summary>
    /// Local height (Y) of the marker in normal riding; CoMWhenCrahsed replaces it when a crash
    /// begins.
    /// </summary>
    public float normalCoM;
    public float CoMWhenCrahsed;
    public Node? rearPendulumn;
    public Node steeringWheel = null!;
    public Node suspensionFront_down = null!;
    public Curve wheelbarRestrictCurve = new(new CurveKey(0f, 20f), new CurveKey(100f, 1f));
    public float frontBrakePower;
    /// <summary>
    /// OnStart multiplies this by 20 and frontBrakePower by 30, in place, so the value set
    /// beforehand is not the torque the physics step works with.
    /// </summary>
    public float LegsPower;
    /// <summary>
    /// Drag equals this value at 210 m/s and shrinks in proportion: at 21 m/s the body gets a tenth
    /// of it.
    /// </summary>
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
    /// <summary>
    /// Fore-and-aft marker offset from the rider's last weight shift; kept between steps so that
    /// the throttle and coasting cases can put it back into the marker's Z.
    /// </summary>
    private float tmpMassShift;
    private float normalFrontSuspSpring;
    private float normalRearSuspSpring;
    /// <summary>
    /// Armed by front braking: the next step without it loads springWeakness into the front spring
    /// once, then the flag drops and the spring climbs back.
    /// </summary>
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

    private RigidBody rb => _rb ??= GetComponent<RigidBody>()!;

    // for tests and the HUD
    public int CrashSubscriberCount => onCrashed?.GetInvocationList().Length ?? 0;
    public float TempMaxWheelAngle => tempMaxWheelAngle;
    public bool IsFrontWheelInAir => isFrontWheelInAir;
    public float TmpMassShift => tmpMassShift;
    public float NormalFrontSuspSpring => normalFrontSuspSpring;
    public float NormalRearSuspSpring => normalRearSuspSpring;
    public float SpringWeakness => springWeakness;
    public bool ForgeBlocked => forgeBlocked;
    public float RearBrakeAddon => rearBrakeAddon;
    public float BaseDistance => baseDistance;
    public RigidBody Body => rb;

    /// <summary>
    /// Entries are called on every physics step while the crash flag is up, so one that wants a
    /// single call per crash has to remove itself, as Revive does.
    /// </summary>
    public void AddOnCrashed(OnCrashed entry) => onCrashed += entry;
    public void RemoveOnCrashed(OnCrashed entry) => onCrashed -= entry;

    private OnCrashed ReviveEntry => _reviveEntry ??= Revive;

    protected override void OnEnable() => onCrashed += ReviveEntry;

    protected override void OnStart()
    {
        _rb = GetComponent<RigidBody>();
        // 1
        rearPend = rearPendulumn != null;
        // The untouched value is kept because each step writes a speed-dependent one to the
        // collider; deriving that from the collider itself would add up step by step.
        frontWheelAPD = coll_frontWheel.forceAppPointDistance;
        // 2
        outsideControls = Scene.FindFirst<controlHub>()!;
        linkToStunt = Scene.FindFirst<Pedal_Control>()!;
        // 3
        var inertia = rb.InertiaTensor;
        ApplyMarker();
        // The tensor read before the centre of mass moved is written back, so the body turns with
        // the same inertia whatever that move did to it.
        rb.InertiaTensor = inertia;
        rb.Interpolation = Interpolation.Interpolate;
        // 4
        frontBrakePower *= 30f;
        // Scaling in place means a second run would multiply again; a setting of 50 gives a torque
        // of 1000 here.
        LegsPower *= 20f;
        // 5
        normalRearSuspSpring = coll_rearWheel.suspensionSpring.spring;
        // Both rest springs must be read before the first physics step, which overwrites the
        // colliders' springs; the restoration methods return to these numbers.
        normalFrontSuspSpring = coll_frontWheel.suspensionSpring.spring;
        // 6
        baseDistance = coll_frontWheel.Node.LocalPosition.Z - coll_rearWheel.Node.LocalPosition.Z;
        // 7
        var rv = meshRearWheel.LocalPosition;
        meshRearWheel.LocalPosition = new Vector3(rv.X, rv.Y + coll_rearWheel.suspensionDistance * -0.25f, rv.Z);
        // 8
        var rc = coll_rearWheel.Node.LocalPosition;
        // Takes a twentieth off the local height, so Y = -0.4 becomes -0.38. Z stays, so
        // baseDistance still holds.
        coll_rearWheel.Node.LocalPosition = new Vector3(rc.X, rc.Y + rc.Y / -20f, rc.Z);
        // 9
        biker = Scene.FindFirst<RiderRagdoll>()!;
        // The flag is static and can still be up from an earlier ride; left up, it would lock the
        // drive sections from the first step.
        StaticVariables.sv_bcrashed = false;
        if (GameManager.instance != null) GameManager.instance.PlayerBike = this;
    }

    protected override void OnFrame()
    {
        if (Input.GetKey(KeyCode.R)) Revive();
    }

    /// <summary>
    /// Moving the CoM node has no effect on the physics until this runs, so a SetMarker without it
    /// reaches the body at a later call.
    /// </summary>
    private void ApplyMarker() => rb.CenterOfMass = CoM.LocalPosition;

    private void SetMarker(float x, float y, float z) => CoM.LocalPosition = new Vector3(x, y, z);

    private static bool NotCrashed => !StaticVariables.sv_bcrashed;

    /// <summary>
    /// The tests on roll and pitch expect degrees from 0 to 360: a lean of 10 to one side reads 10,
    /// to the other 350. That is why upright is tested as below 45 or above 315.
    /// </summary>
    private float Roll => rb.Node.LocalEulerAngles.Z;
    private float Pitch => rb.Node.LocalEulerAngles.X;

    private static void SetSpring(WheelCollider w, float spring)
    {
        var s = w.suspensionSpring;
        s.spring = spring;
        w.suspensionSpring = s;
    }

    protected override void OnPhysicsStep()
    {
        var ctl = outsideControls;
        var front = coll_frontWheel;
        var rear = coll_rearWheel;

        // 1
        ApplyLocalPositionToVisuals(front);
        // Both calls come before the drive sections because the one for the front wheel also
        // refreshes isFrontWheelInAir, which braking and coasting read below.
        ApplyLocalPositionToVisuals(rear);
        // 2
        if (rearPend)
        {
            var e = rearPendulumn!.LocalEulerAngles;
            rearPendulumn.LocalEulerAngles = new Vector3(meshRearWheel.LocalPosition.Y * 100f - 8f, e.Y, e.Z);
        }
        // 3
        var tube = suspensionFront_down.LocalPosition;
        suspensionFront_down.LocalPosition = new Vector3(tube.X, meshFrontWheel.LocalPosition.Y - 0.15f, tube.Z);
        var fw = meshFrontWheel.LocalPosition;
        // Shifts the wheel along the slanted fork as it travels: a tube height of -0.4 gives no
        // shift, -0.3 gives -0.02 in Z.
        meshFrontWheel.LocalPosition = new Vector3(fw.X, fw.Y, fw.Z + (suspensionFront_down.LocalPosition.Y + 0.4f) / -5f);
        // the working vector now holds the wheel's adjusted place (read by the slow-braking case below)
        wheelCCenter = meshFrontWheel.LocalPosition;

        float speed = rb.Velocity.Length();
        // 4
        if (NotCrashed)
        {
            // Skipped after a crash, or it would overwrite the low drag values CrashAction sets
            // for the fall.
            rb.Drag = speed / 210f * airRes;
            rb.AngularDrag = speed / 20f + 7f;
        }
        // 5
        bikeSpeed = MathF.Round(speed * 3.6f * 10f, MidpointRounding.ToEven) * 0.1f;
        // 6
        front.forceAppPointDistance = frontWheelAPD + bikeSpeed / -1000f;
        // The point drops by 0.001 per km/h, 0.03 at 30 km/h, and this floor keeps it above zero
        // at high speed.
        if (front.forceAppPointDistance < 0.001f) front.forceAppPointDistance = 0.001f;

        var m = CoM.LocalPosition;
        // 7
        if (NotCrashed && ctl.Vertical > 0f && !ctl.reverse)
        {
            isReverseOn = false;
            front.brakeTorque = 0f;
            rear.motorTorque = LegsPower * ctl.Vertical;
            SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker();
        }
        // 8
        if (NotCrashed && ctl.Vertical > 0f && ctl.reverse)
        {
            // With LegsPower 1000 after scaling and full throttle this gives -500 + 150 = -350, a
            // backward push.
            rear.motorTorque = ctl.Vertical * LegsPower * -0.5f + 150f;
            SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker();
        }
        // 9
        if (NotCrashed && ctl.Vertical > 0.9f && !isReverseOn)
        {
            front.brakeTorque = 0f;
            rear.motorTorque = LegsPower * 1.2f;
            rb.AngularDrag = 20f;
            m = CoM.LocalPosition;
            // Puts the mass behind the middle under full throttle: with a wheelbase of 1.4 the
            // offset is -(-1 + 1.38) = -0.38, plus the rider's shift.
            SetMarker(m.X, m.Y, tmpMassShift - (baseDistance / -1.4f + 1.38f));
            float r = Roll;
            if (r < 70f) angleLeanCompensate = MathF.Min(r / 30f, 0.5f);
            // Mirror of the line above for the other side: 351 degrees counts as a lean of 9 and
            // gives 0.3, and from 15 degrees on it stays at 0.5. Between 70 and 290 the last value
            // is kept.
            if (r > 290f) angleLeanCompensate = MathF.Min((360f - r) / 30f, 0.5f);
            float s = bikeSpeed / 3f / 100f;
            // Lean is not added to the drop; it decides when the drop jumps to 0.5. At 60 km/h s
            // is 0.2: a lean of 6 degrees leaves 0.2, one of 12 (0.4) passes the limit and gives
            // 0.5.
            float drop = s + angleLeanCompensate > 0.5f ? 0.5f : s;
            m = CoM.LocalPosition;
            SetMarker(m.X, -(baseDistance / -2.8f + 0.995f) - drop + 0.002f, m.Z);
            ApplyMarker();
            // Stiffens the rear for hard pedalling; the else branch restores the recorded spring
            // on the first step outside this case.
            SetSpring(rear, 200000f);
        }
        else RearSuspensionRestoration();
        // 10
        if (NotCrashed && ctl.Vertical < 0f && !isFrontWheelInAir)
        {
            front.brakeTorque = -ctl.Vertical * frontBrakePower;
            rear.motorTorque = 0f;
            m = CoM.LocalPosition;
            if (bikeSpeed > 1f)
            {
                if (ctl.rearBrakeOn) rearBrakeAddon = 0.0025f;
                // Starts from the marker's present place, so the mass creeps up and forward with
                // each braking step, and the line after the branches caps it.
                m = new Vector3(m.X, m.Y + frontBrakePower / 20000f + tmpMassShift / 50f - rearBrakeAddon, m.Z + 0.0025f);
            }
            else
            {
                // Slow braking: keep the marker where it is, only its height returns to riding height when
                // upright. Taking the front wheel's place (what the working vector holds here) would throw the
                // centre of mass forward onto the fork at every stop and pitch the bicycle over.
                if ((Roll < 45f || Roll > 315f) && (Pitch < 5f || Pitch > 355f)) m = new Vector3(m.X, normalCoM, m.Z);
            }
            // Height stops at -0.2 and forward travel at a limit set by mass: 100 gives 0.4,
            // reached from 0 after about 160 steps.
            m = new Vector3(m.X, MathF.Min(m.Y, -0.2f), MathF.Min(m.Z, rb.Mass / 500f + 0.2f));
            // The further forward the mass, the softer the spring will be: Z = 0.4 leaves 40 % of
            // normal, 0.5 or more leaves 25 %. It is stored here and reaches the collider when
            // front braking ends.
            springWeakness = normalFrontSuspSpring + normalFrontSuspSpring * -1.5f * MathF.Min(m.Z, 0.5f);
            CoM.LocalPosition = m;
            ApplyMarker();
            forgeBlocked = true;
        }
        else FrontSuspensionRestoration(springWeakness);
        // 11
        if (NotCrashed && ctl.rearBrakeOn)
        {
            rear.brakeTorque = frontBrakePower;
            float p = Pitch;
            m = CoM.LocalPosition;
            if (p > 180f && p < 350f) m = new Vector3(m.X, m.Y, tmpMassShift);
            // Replaces the speed-based value for this step; the next step computes that one
            // afresh.
            front.forceAppPointDistance = 0.25f;
            CoM.LocalPosition = new Vector3(m.X, m.Y, MathF.Min(m.Z + 0.05f, 0.5f));
            var sf = rear.sidewaysFriction;
            // Slightly less side grip lets the rear wheel slide under braking; the else branch
            // gives full grip back.
            sf.stiffness = 0.9f;
            rear.sidewaysFriction = sf;
        }
        else
        {
            rear.brakeTorque = 0f;
            var sf = rear.sidewaysFriction;
            sf.stiffness = 1f;
            rear.sidewaysFriction = sf;
        }
        // 12
        if (bikeSpeed <= 0f && ctl.Vertical < 0f) ctl.reverse = true;
        // Treats ctl.reverse as a request: it flips isReverseOn and is cleared. Above 1 km/h it
        // stays pending until the bicycle has slowed.
        if (NotCrashed && ctl.reverse && bikeSpeed <= 1f)
        {
            ctl.reverse = false;
            isReverseOn = !isReverseOn;
        }
        // 13
        if (NotCrashed && isReverseOn)
        {
            if (ctl.Vertical < 0f)
            {
                front.brakeTorque = 0f;
                // bikeSpeed has no sign, so its term works against the backward push and limits
                // it: with LegsPower 1000 and Vertical at -1 the torque reaches zero at 10 km/h.
                rear.motorTorque = bikeSpeed * 50f + LegsPower * ctl.Vertical * 0.5f;
                SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
                ApplyMarker();
            }
            else
            {
                front.brakeTorque = ctl.Vertical * frontBrakePower;
                rear.motorTorque = 0f;
            }
        }
        // 14
        tempMaxWheelAngle = wheelbarRestrictCurve.Evaluate(bikeSpeed);
        if (!NotCrashed) front.steerAngle = 0f;
        else
        {
            // With the default curve, full steering gives 25 degrees at standstill and 1.25 at 100
            // km/h.
            front.steerAngle = tempMaxWheelAngle * 1.25f * ctl.Horizontal;
            var fr = front.Node.Rotation;
            steeringWheel.Rotation = fr * Rot.Euler(0f, front.steerAngle, fr.Z);
        }
        // 15
        if (ctl.VerticalMassShift > 0f || ctl.VerticalMassShift < 0f)
        {
            tmpMassShift = ctl.VerticalMassShift / 12.5f;
            m = CoM.LocalPosition;
            SetMarker(m.X, m.Y, tmpMassShift);
            ApplyMarker();
        }
        if (ctl.HorizontalMassShift < 0f || ctl.HorizontalMassShift > 0f)
        {
            m = CoM.LocalPosition;
            SetMarker(ctl.HorizontalMassShift / 40f, m.Y, m.Z);
            ApplyMarker();
        }
        // 16
        if ((NotCrashed && ctl.Vertical == 0f && !ctl.rearBrakeOn && !linkToStunt.stuntIsOn) ||
            (ctl.Vertical < 0f && isFrontWheelInAir))
        {
            // Clears what the sections above wrote. Braking with the front wheel off the ground
            // lands here too, which also releases the rear brake and any reverse torque.
            front.motorTorque = rear.motorTorque = 0f;
            front.brakeTorque = rear.brakeTorque = 0f;
            SetMarker(CoM.LocalPosition.X, normalCoM, tmpMassShift);
            ApplyMarker();
        }
        // 17
        if (ctl.VerticalMassShift == 0f && ctl.Vertical >= 0f && ctl.Vertical <= 0.9f && !ctl.rearBrakeOn && !linkToStunt.stuntIsOn)
        {
            m = CoM.LocalPosition;
            // Full throttle and front braking are excluded because they place the marker's Z
            // themselves. The body gets the centred marker with the next ApplyMarker.
            SetMarker(m.X, m.Y, 0f);
            tmpMassShift = 0f;
        }
        if (ctl.HorizontalMassShift == 0f && ctl.Vertical <= 0f && !ctl.rearBrakeOn)
        {
            m = CoM.LocalPosition;
            SetMarker(0f, m.Y, m.Z);
        }
        // 18
        DetectCrash();
    }

    /// <summary>Whether a pose lies in the crash bands (bounds included); a running stunt is never a crash.</summary>
    public bool IsCrashPose(float roll, float pitch, bool stuntRunning) =>
        (!stuntRunning && crashAngle01 <= roll && roll <= crashAngle02) ||
        (!stuntRunning && crashAngle03 <= pitch && pitch <= crashAngle04);

    /// <summary>
    /// Runs last and also answers a flag raised elsewhere, such as by CrashBike. Motor torque is
    /// zeroed here since the skipped throttle sections would leave the last value driving the
    /// wheel.
    /// </summary>
    private void DetectCrash()
    {
        if (IsCrashPose(Roll, Pitch, linkToStunt.stuntIsOn)) CrashAction();
        if (StaticVariables.sv_bcrashed)
        {
            onCrashed?.Invoke();
            coll_rearWheel.motorTorque = 0f;
        }
    }

    /// <summary>
    /// Raises the flag but does not call the subscribers; DetectCrash does that. Repeating it while
    /// the bicycle lies in a crash band just writes the same values.
    /// </summary>
    private void CrashAction()
    {
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.01f;
        StaticVariables.sv_bcrashed = true;
        crashed = true;
        SetMarker(0f, CoMWhenCrahsed, 0f);
        ApplyMarker();
    }

    /// <summary>Places and spins the visible wheel of a collider.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider collider)
    {
        var cn = collider.Node;
        // The first child is taken as the visible wheel; without one, isFrontWheelInAir also keeps
        // its last value.
        if (cn.ChildCount == 0) return;
        var wheel = cn.GetChild(0);
        wheelCCenter = cn.TransformPoint(collider.Center);
        // A rear wheel without a pendulum is spun but not moved, so it keeps the height OnStart
        // gave it.
        if (rearPend || cn.Name != "coll_rear_wheel")
        {
            var up = cn.Up;
            bool inAir;
            if (Scene.Physics.Raycast(wheelCCenter, -up, out var hit, collider.suspensionDistance + collider.radius,
                    collider.layerMask, rb))
            {
                wheel.Position = hit.Point + up * collider.radius;
                inAir = false;
            }
            else
            {
                // No ground within reach, so the wheel hangs at full suspension travel.
                wheel.Position = wheelCCenter - up * collider.suspensionDistance;
                inAir = true;
            }
            if (cn.Name == "coll_front_wheel") isFrontWheelInAir = inAir;
        }
        var e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new Vector3(e.X, collider.steerAngle - e.Z, e.Z);
        // Revolutions per minute become degrees for this step: 60 rpm over 0.02 s turns the wheel
        // 7.2 degrees.
        wheel.RotateLocal(Vector3.UnitX, Time.DeltaTime * collider.rpm / 60f * 360f);
    }

    public void RearSuspensionRestoration() => SetSpring(coll_rearWheel, normalRearSuspSpring);

    /// <summary>
    /// Returns the front spring gradually, 500 per step, so the fork does not kick up after
    /// braking: from 5000 to a normal 20000 takes 30 steps. The rear spring goes back in one.
    /// </summary>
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

    /// <summary>Crash now (stuck timer, off-track volume).</summary>
    public void CrashBike() => CrashAction();

    /// <summary>Unsubscribes itself, then asks the race manager for the revive prompt.</summary>
    public void Revive()
    {
        // Must come off the event, which fires on each crashed step, or the prompt would be
        // requested again and again; ResetAt subscribes it anew.
        onCrashed -= ReviveEntry;
        if (RaceManager.instance != null) RaceManager.instance.RevivePopUp();
    }

    /// <summary>Puts the bicycle back at the last checkpoint passed, standing still.</summary>
    public void ResetBike()
    {
        var cp = Node.GetComponent<IRespawnPoint>()?.lastPassedCheckpoint;
        // Without a checkpoint, place is false and the defaults go unused: the bicycle is reset
        // where it stands. Otherwise it is set down 1 unit above the checkpoint.
        ResetAt(cp != null, cp?.Position + new Vector3(0f, 1f, 0f) ?? default, cp?.Rotation ?? default);
    }

    // ---- what a race asks of this bicycle ----
    bool IRaceVehicle.Controllable { get => isControllable; set => isControllable = value; }
    float IRaceVehicle.SpeedKmh => bikeSpeed;

    void IRaceVehicle.RespawnAt(Vector3 position, Quaternion rotation)
    {
        Log.Info("respawn");
        ResetAt(true, position, rotation);
    }

    void IRaceVehicle.SetComputerControl(bool computer) => ComputerControl.Set(this, computer);

    /// <summary>
    /// Needs OnStart to have found the rider and the controls. The crash flag is cleared here, so
    /// the drive sections work again on the next step.
    /// </summary>
    private void ResetAt(bool place, Vector3 position, Quaternion rotation)
    {
        biker.ResetRider();
        outsideControls.Vertical = 0f;
        outsideControls.restartBike = false;
        StaticVariables.sv_bcrashed = false;
        crashed = false;
        if (place)
        {
            Node.Position = position;
            Node.Rotation = rotation;
        }
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        SetMarker(0f, normalCoM, 0f);
        coll_frontWheel.motorTorque = coll_rearWheel.motorTorque = 0f;
        coll_frontWheel.brakeTorque = coll_rearWheel.brakeTorque = 0f;
        ApplyMarker();
        rb.Sleep();
        // Removing before adding leaves one entry whether or not Revive had already taken itself
        // off.
        onCrashed -= ReviveEntry;
        onCrashed += ReviveEntry;
    }

    /// <summary>Stops the bicycle where it is.</summary>
    public void ResetPhysics()
    {
        // Unlike ResetAt, this leaves the crash flag, the rider and the event entries as they are.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        SetMarker(0f, normalCoM, 0f);
        coll_frontWheel.motorTorque = coll_rearWheel.motorTorque = 0f;
        coll_frontWheel.brakeTorque = coll_rearWheel.brakeTorque = 0f;
        outsideControls.Vertical = 0f;
        ApplyMarker();
    }

    protected override void OnContactStay(Contact contact)
    {
        if (contact.Collider.Node.Tag == "Player") return;
        // bikeSpeed is rounded to one decimal, so this admits 0 and 0.1 km/h. Time adds up while
        // the bicycle stands in contact, and any faster contact starts it over; past ResetTime it
        // counts as stuck and crashes.
        if (bikeSpeed < 0.15f)
        {
            ResetTimer += Time.DeltaTime;
            if (ResetTimer > ResetTime && !crashed)
            {
                CrashBike();
                ResetTimer = 0f;
            }
        }
        else ResetTimer = 0f;
    }
}

/// <summary>What the bicycle needs of the racer's statistics record: where to respawn.</summary>
public interface IRespawnPoint
{
    /// <summary>
    /// Null until there is a checkpoint to return to; ResetBike then resets on the spot.
    /// </summary>
    Node? lastPassedCheckpoint { get; }
}
