using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;

namespace Chainring.Game.Framework.Vehicles;

public enum SpeedUnit { Kph = 0, Mph = 1 }

/// <summary>What a driver (computer or player) writes into a framework vehicle and reads back from it.</summary>
public interface IDrivenVehicle : IRaceVehicle
{
    /// <summary>−1 full left .. 1 full right.</summary>
    float SteerInput { get; set; }
    /// <summary>−1 full brake / reverse .. 1 full throttle.</summary>
    float ThrottleInput { get; set; }
    bool NitroInput { get; set; }
    /// <summary>Sprint left, 0..1.</summary>
    float NitroLevel { get; }
    /// <summary>Share of top speed the sprint adds.</summary>
    float NitroBoost { get; }
    /// <summary>Largest steer angle allowed at the current speed, degrees.</summary>
    float CurrentMaxSteerAngle { get; }
    /// <summary>Top speed on the flat without boost, km/h.</summary>
    float TopSpeedKmh { get; }
    /// <summary>Distance between the axles, metres.</summary>
    float Wheelbase { get; }
    RigidBody? Body { get; }
    /// <summary>Zeroes inputs, clears drive state and stops the body (after a respawn).</summary>
    void ResetMotion();
}

/// <summary>
/// A two-wheeler on two wheel colliders (front steered, rear driven). It cannot balance by itself: a roll
/// controller leans it toward the angle its speed and turn call for (the lean a real rider holds) and damps
/// the roll rate. The wheel colliders are kept level in roll so that their rays and suspension stay vertical
/// however far the frame leans.
/// </summary>
public sealed class MotorbikeController : Component, IDrivenVehicle, IRiddenBike, IMotorbikeRide
{
    // ---- scene data ----
    public WheelCollider? frontWheel;
    public WheelCollider? rearWheel;
    /// <summary>Visible wheels; placed on the colliders' contact and spun by their rpm.</summary>
    public Node? frontWheelMesh;
    public Node? rearWheelMesh;
    /// <summary>Turns with the steering (fork and bars); optional.</summary>
    public Node? steeringPart;
    public Vector3 centerOfMassOffset = new(0f, 0.25f, -0.05f);
    public SpeedUnit speedUnit = SpeedUnit.Kph;
    public bool controllable = true;

    public float topSpeedKmh = 36f;
    /// <summary>Pedal force at the rear contact from a standstill, newtons; fades to 0 at top speed.</summary>
    public float driveForce = 190f;
    public float brakeTorque = 220f;
    /// <summary>Share of the grip a tyre has at its load that a brake may use while rolling: a locked tyre has
    /// no sideways grip left, and a bicycle braking on two locked wheels spins round.</summary>
    public float antiLockShare = 0.8f;
    public float reverseForce = 60f;
    public float reverseTopSpeedKmh = 7f;
    public float maxSteerAngle = 32f;
    /// <summary>Lateral acceleration the steering limit allows at speed (m/s²).</summary>
    public float steerGripLimit = 6.5f;
    /// <summary>Steer angle change rate, degrees per second.</summary>
    public float steerRate = 120f;
    public float airDrag = 0.32f;
    public float maxLeanAngle = 40f;
    /// <summary>Roll stiffness (rad/s² per rad) and damping (rad/s² per rad/s) of the balance assist.</summary>
    public float leanStiffness = 140f;
    public float leanDamping = 24f;

    // ---- nitro ----
    public float nitroBoost = 0.25f;
    public float nitroDrainPerSecond = 0.25f;
    public float nitroRefillPerSecond = 0.05f;

    // ---- run-time state ----
    public float steerInput;
    public float throttleInput;
    public bool nitroInput;
    public bool reversing;
    /// <summary>Speed in the chosen <see cref="speedUnit"/>.</summary>
    public float speed;
    public int gear;
    public float nitroLevel = 1f;
    public float leanAngle;
    public float targetLeanAngle;
    public float steerAngle;
    public const int Gears = 6;

    [NoClone] private RigidBody? _rb;
    [NoClone] private Slipstream? _slip;
    private float _wheelbase = 1.2f;
    private Quaternion _frontRest = Quaternion.Identity, _rearRest = Quaternion.Identity;
    private float _frontSpin, _rearSpin;

    public RigidBody? Body => _rb;
    public float SteerInput { get => steerInput; set => steerInput = value; }

    // what the rider on this bicycle reads
    float IRiddenBike.SteerInput => steerInput;
    float IRiddenBike.ThrottleInput => throttleInput;
    bool IRiddenBike.IsReversing => reversing;
    float IRiddenBike.CurrentSpeed => speed;
    RigidBody IRiddenBike.RigidBody => _rb ?? GetComponent<RigidBody>()!;
    float IMotorbikeRide.SteerInput => steerInput;
    float IMotorbikeRide.ThrottleInput => throttleInput;
    bool IMotorbikeRide.IsReversing => reversing;
    float IMotorbikeRide.CurrentSpeed => speed;
    RigidBody IMotorbikeRide.Body => _rb ?? GetComponent<RigidBody>()!;
    Vector3 IMotorbikeRide.CenterOfMassOffset { get => centerOfMassOffset; set => centerOfMassOffset = value; }
    public float ThrottleInput { get => throttleInput; set => throttleInput = value; }
    public bool NitroInput { get => nitroInput; set => nitroInput = value; }
    public float NitroLevel => nitroLevel;
    public float NitroBoost => nitroBoost;
    public bool Controllable { get => controllable; set => controllable = value; }
    public float SpeedKmh => _rb != null ? ForwardSpeed() * 3.6f : 0f;
    public float Wheelbase => _wheelbase;
    public float TopSpeedKmh => topSpeedKmh;
    public float CurrentMaxSteerAngle => MaxSteerAt(MathF.Abs(SpeedKmh) / 3.6f);

    protected override void OnStart()
    {
        _rb = Node.GetComponent<RigidBody>();
        _slip = Node.GetComponent<Slipstream>();
        if (_rb != null) _rb.CenterOfMass = centerOfMassOffset;
        if (frontWheel != null) _frontRest = frontWheel.Node.LocalRotation;
        if (rearWheel != null) _rearRest = rearWheel.Node.LocalRotation;
        if (frontWheel != null && rearWheel != null)
            _wheelbase = MathF.Max(0.3f, frontWheel.Node.LocalPosition.Z - rearWheel.Node.LocalPosition.Z);
    }

    /// <summary>Steer angle for which the lateral acceleration stays within the grip limit.</summary>
    public float MaxSteerAt(float speedMs)
    {
        float v2 = MathF.Max(speedMs * speedMs, 0.01f);
        float grip = MathF.Atan(_wheelbase * steerGripLimit / v2) * Rot.Rad2Deg;
        return MathF.Min(maxSteerAngle, grip);
    }

    private float ForwardSpeed()
    {
        var f = Node.Forward;
        f.Y = 0f;
        float l = f.Length();
        if (l < 1e-4f) return 0f;
        return Vector3.Dot(_rb!.Velocity, f / l);
    }

    protected override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || frontWheel == null || rearWheel == null) return;
        float dt = Time.DeltaTime;
        float steer = controllable ? Math.Clamp(steerInput, -1f, 1f) : 0f;
        float throttle = controllable ? Math.Clamp(throttleInput, -1f, 1f) : 0f;
        if (float.IsNaN(steer)) steer = 0f;
        if (float.IsNaN(throttle)) throttle = 0f;

        var vel = rb.Velocity;
        float vF = ForwardSpeed();
        float absV = MathF.Abs(vF);
        float kmh = vF * 3.6f;
        speed = speedUnit == SpeedUnit.Mph ? MathF.Abs(vF) * 2.2369363f : MathF.Abs(kmh);

        // ---- steering: rate-limited toward the grip-limited angle ----
        float wanted = steer * MaxSteerAt(absV);
        steerAngle = Mathx.MoveTowards(steerAngle, wanted, steerRate * dt);
        frontWheel.steerAngle = steerAngle;
        if (steeringPart != null) steeringPart.LocalRotation = Rot.AngleAxis(steerAngle, Vector3.UnitY);

        // ---- drive, brake, reverse ----
        bool boosting = nitroInput && nitroLevel > 0f && throttle > 0f && controllable;
        nitroLevel = NitroTank.Step(nitroLevel, boosting, nitroInput, nitroDrainPerSecond, nitroRefillPerSecond, dt);
        float top = topSpeedKmh / 3.6f * (boosting ? 1f + nitroBoost : 1f);
        float r = rearWheel.radius;
        frontWheel.motorTorque = 0f;
        frontWheel.brakeTorque = 0f;
        rearWheel.brakeTorque = 0f;
        rearWheel.motorTorque = 0f;
        if (!controllable)
        {
            // held on the grid (or stopped after its race): both brakes on, so a slope does not roll it away
            frontWheel.brakeTorque = rearWheel.brakeTorque = brakeTorque;
        }
        else if (throttle > 0f)
        {
            reversing = false;
            if (vF < -0.5f)
            {
                // rolling backwards: stop first
                frontWheel.brakeTorque = RollingBrake(frontWheel, brakeTorque * throttle);
                rearWheel.brakeTorque = RollingBrake(rearWheel, brakeTorque * throttle);
            }
            else
            {
                float fade = Math.Clamp(1f - MathF.Max(vF, 0f) / top, 0f, 1f);
                float force = driveForce * throttle * MathF.Sqrt(fade) * (boosting ? 1f + nitroBoost : 1f);
                rearWheel.motorTorque = force * r;
            }
        }
        else if (throttle < 0f)
        {
            if (vF > 1f && !reversing)
            {
                frontWheel.brakeTorque = RollingBrake(frontWheel, brakeTorque * -throttle * 0.6f);
                rearWheel.brakeTorque = RollingBrake(rearWheel, brakeTorque * -throttle * 0.4f);
            }
            else
            {
                reversing = true;
                float fade = Math.Clamp(1f - MathF.Max(-vF, 0f) / (reverseTopSpeedKmh / 3.6f), 0f, 1f);
                rearWheel.motorTorque = -reverseForce * -throttle * fade * r;
            }
        }
        else if (reversing && vF > -0.3f) reversing = false;

        // air drag and a hard cap a little over the top speed (a push from behind cannot launch it)
        float v2 = vel.LengthSquared();
        if (v2 > 1e-4f)
        {
            float vl = MathF.Sqrt(v2);
            rb.AddForce(-vel * (airDrag * (_slip?.DragScale ?? 1f) * vl), ForceMode.Force);
            float cap = top * 1.25f;
            if (vl > cap) rb.Velocity = vel * (cap / vl);
        }

        Balance(rb, absV, dt);
        gear = absV < 0.3f ? 0 : 1 + Math.Min(Gears - 1, (int)(absV / (topSpeedKmh / 3.6f) * Gears));
    }

    /// <summary>
    /// The brake torque a rolling wheel gets: at most <see cref="antiLockShare"/> of what its tyre can pass to
    /// the ground at the load it carries now. Braking moves the load forward, so a fixed torque that suits the
    /// front wheel locks the lightened rear one; a wheel in the air gets none, so it lands rolling. A tyre that
    /// slides all the same (its grip shared with a bend, or its load gone) is let go until it rolls again.
    /// </summary>
    private float RollingBrake(WheelCollider wheel, float wanted)
    {
        var curve = wheel.forwardFriction;
        if (wheel.GetGroundHit(out var hit) && hit.forwardSlip < -curve.extremumSlip) return 0f;
        float grip = MathF.Max(wheel.sprungLoad, 0f) * curve.extremumValue * curve.stiffness * wheel.radius;
        return MathF.Min(wanted, grip * antiLockShare);
    }

    private void Balance(RigidBody rb, float absV, float dt)
    {
        var fwd = Node.Forward;
        var up = Node.Up;
        var fwdFlat = new Vector3(fwd.X, 0f, fwd.Z);
        float fl = fwdFlat.Length();
        if (fl < 0.2f) return; // standing on its nose or tail: nothing sensible to lean toward
        fwdFlat /= fl;
        var rightFlat = Vector3.Cross(Vector3.UnitY, fwdFlat);
        // lean: + when the top tips to the right
        float lean = MathF.Atan2(Vector3.Dot(up, rightFlat), Vector3.Dot(up, Vector3.UnitY));
        leanAngle = lean * Rot.Rad2Deg;

        // the lean that balances the turn being ridden: tan(lean) = v·yawRate / g
        var w = rb.AngularVelocity;
        float yawRate = w.Y;
        float target = MathF.Atan(absV * yawRate / 9.81f);
        float maxLean = maxLeanAngle * Rot.Deg2Rad;
        target = Math.Clamp(target, -maxLean, maxLean);
        targetLeanAngle = target * Rot.Rad2Deg;

        float leanRate = -Vector3.Dot(w, fwdFlat); // + when tipping right
        float accel = leanStiffness * (target - lean) - leanDamping * leanRate;
        // positive rotation about forward tips the top to the left, hence the minus
        rb.AddTorque(-fwdFlat * accel, ForceMode.Acceleration);

        // keep the wheel colliders level in roll so they press and grip straight down
        var counter = Rot.AngleAxis(leanAngle, Vector3.UnitZ);
        frontWheel!.Node.LocalRotation = counter * _frontRest;
        rearWheel!.Node.LocalRotation = counter * _rearRest;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (frontWheel != null && frontWheelMesh != null) PlaceWheel(frontWheel, frontWheelMesh, ref _frontSpin, steerAngle, dt);
        if (rearWheel != null && rearWheelMesh != null) PlaceWheel(rearWheel, rearWheelMesh, ref _rearSpin, 0f, dt);
    }

    private void PlaceWheel(WheelCollider wc, Node mesh, ref float spin, float steerDeg, float dt)
    {
        spin = Rot.Wrap360(spin + wc.angularVelocity * Rot.Rad2Deg * dt);
        // the collider stays level in roll; the drawn wheel leans with the frame
        mesh.Position = wc.Node.Position - Node.Up * (wc.suspensionDistance - wc.compression);
        mesh.Rotation = Node.Rotation * Rot.AngleAxis(steerDeg, Vector3.UnitY) * Rot.AngleAxis(spin, Vector3.UnitX);
    }

    public void RespawnAt(Vector3 position, Quaternion rotation)
    {
        VehiclePose.Place(Node, _rb ?? GetComponent<RigidBody>(), position, rotation);
        ResetMotion();
        leanAngle = targetLeanAngle = 0f;
    }

    public void SetComputerControl(bool computer) => ComputerControl.Set(this, computer);

    public void ResetMotion()
    {
        steerInput = throttleInput = 0f;
        steerAngle = 0f;
        reversing = false;
        nitroInput = false;
        if (_rb != null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        if (frontWheel != null) { frontWheel.angularVelocity = 0f; frontWheel.steerAngle = 0f; }
        if (rearWheel != null) rearWheel.angularVelocity = 0f;
    }
}
