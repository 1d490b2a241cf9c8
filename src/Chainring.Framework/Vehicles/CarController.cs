/*
 * Each physics step turns throttle, steering and nitro inputs into steer angle, motor torque and
 * brake torque on four wheel colliders, and each frame copies the colliders' poses to the drawn
 * wheels. Drivers write the inputs through the IDrivenVehicle properties or the fields behind
 * them, and the next step reads them. OnStart has to find the body first: until then the step
 * returns early and SpeedKmh reads 0. A respawn places the vehicle, then clears inputs and motion.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;

namespace Chainring.Game.Framework.Vehicles;

/// <summary>
/// A four-wheeled vehicle on wheel colliders: front wheels steer, rear wheels drive, all four brake.
/// With <see cref="OneTouchInput"/> set it steers to the <see cref="steerAngle"/> written by the one-finger
/// steering (any angle; read as signed and clamped to what the speed allows) instead of its steering input.
/// </summary>
public sealed class CarController : Component, IDrivenVehicle
{
    // ---- scene data: 0 front left, 1 front right, 2 rear left, 3 rear right ----
    public WheelCollider?[] wheels = new WheelCollider?[4];
    public Node?[] wheelMeshes = new Node?[4];
    /// <summary>
    /// Copied to the body once, in OnStart; a later change here does not reach it.
    /// </summary>
    public Vector3 centerOfMassOffset = new(0f, -0.2f, 0f);
    public SpeedUnit speedUnit = SpeedUnit.Kph;
    public bool controllable = true;
    public float topSpeedKmh = 120f;
    public float motorTorquePerWheel = 400f;
    public float brakeTorquePerWheel = 1500f;
    public float reverseTopSpeedKmh = 20f;
    public float maxSteerAngle = 30f;
    /// <summary>Steer angle at top speed; the limit eases from <see cref="maxSteerAngle"/> toward it.</summary>
    public float highSpeedSteerAngle = 8f;
    public float downforce = 30f;
    /// <summary>
    /// Raises both the top speed and the drive torque: 0.3 turns 120 km/h into 156 and 400 per
    /// wheel into 520.
    /// </summary>
    public float nitroBoost = 0.3f;
    public float nitroDrainPerSecond = 0.25f;
    public float nitroRefillPerSecond = 0.05f;

    // ---- inputs and readable state ----
    public bool OneTouchInput;
    /// <summary>−1..1: throttle forward, brake, then reverse.</summary>
    public float motorInput;
    public float steerInput;
    public bool nitroInput;
    /// <summary>Front wheels' steer angle, degrees (+ right). Written here, or by the one-finger steering.</summary>
    public float steerAngle;
    public bool grounded;
    public bool reversing;
    /// <summary>
    /// Unsigned and in speedUnit, whereas SpeedKmh is signed and negative when rolling backwards.
    /// </summary>
    public float speed;
    public int gear;
    public float nitroLevel = 1f;
    public const int Gears = 5;

    [NoClone] private RigidBody? _rb;
    /// <summary>
    /// Keeps this default when the front left or rear left wheel is missing.
    /// </summary>
    private float _wheelbase = 2.5f;

    public RigidBody? Body => _rb;
    public float SteerInput { get => steerInput; set => steerInput = value; }
    public float ThrottleInput { get => motorInput; set => motorInput = value; }
    public bool NitroInput { get => nitroInput; set => nitroInput = value; }
    public float NitroLevel => nitroLevel;
    public float NitroBoost => nitroBoost;
    public bool Controllable { get => controllable; set => controllable = value; }
    public float SpeedKmh => _rb != null ? ForwardSpeed() * 3.6f : 0f;
    public float Wheelbase => _wheelbase;
    public float TopSpeedKmh => topSpeedKmh;
    public float CurrentMaxSteerAngle => MaxSteerAt(MathF.Abs(SpeedKmh));

    protected override void OnStart()
    {
        _rb = Node.GetComponent<RigidBody>();
        if (_rb != null) _rb.CenterOfMass = centerOfMassOffset;
        if (wheels.Length >= 4 && wheels[0] != null && wheels[2] != null)
            _wheelbase = MathF.Max(0.5f, wheels[0]!.Node.LocalPosition.Z - wheels[2]!.Node.LocalPosition.Z);
    }

    /// <summary>
    /// Falls linearly with speed: with the defaults, 60 km/h gives t = 0.5 and 30 + (8 - 30) * 0.5
    /// = 19 degrees. Callers pass an unsigned speed, since a negative one would clamp to the full
    /// angle.
    /// </summary>
    public float MaxSteerAt(float kmh)
    {
        float t = Math.Clamp(kmh / MathF.Max(topSpeedKmh, 1f), 0f, 1f);
        return maxSteerAngle + (highSpeedSteerAngle - maxSteerAngle) * t;
    }

    /// <summary>
    /// Only the part of the velocity along the nose counts, so a sideways slide adds nothing.
    /// Callers must check _rb first.
    /// </summary>
    private float ForwardSpeed()
    {
        var f = Node.Forward;
        return Vector3.Dot(_rb!.Velocity, f);
    }

    protected override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || wheels.Length < 4) return;
        float dt = Time.DeltaTime;
        float motor = controllable ? Math.Clamp(motorInput, -1f, 1f) : 0f;
        // Clamp lets NaN through, so it is caught here before it can reach the wheel torques.
        if (float.IsNaN(motor)) motor = 0f;
        float vF = ForwardSpeed();
        float kmh = vF * 3.6f;
        speed = speedUnit == SpeedUnit.Mph ? MathF.Abs(vF) * 2.2369363f : MathF.Abs(kmh);

        grounded = false;
        for (int i = 0; i < 4; i++) if (wheels[i] is { isGrounded: true }) { grounded = true; break; }

        float limit = MaxSteerAt(MathF.Abs(kmh));
        // An angle of 350 is read as -10, so it steers slightly left instead of clamping to full
        // right.
        if (OneTouchInput) steerAngle = Math.Clamp(Rot.Signed(steerAngle), -limit, limit);
        else steerAngle = controllable ? Math.Clamp(steerInput, -1f, 1f) * limit : 0f;
        if (float.IsNaN(steerAngle)) steerAngle = 0f;
        if (wheels[0] != null) wheels[0]!.steerAngle = steerAngle;
        if (wheels[1] != null) wheels[1]!.steerAngle = steerAngle;

        // Decided on the level before this step's drain; holding nitro while braking or coasting
        // gives no boost.
        bool boosting = nitroInput && nitroLevel > 0f && motor > 0f && controllable;
        nitroLevel = NitroTank.Step(nitroLevel, boosting, nitroInput, nitroDrainPerSecond, nitroRefillPerSecond, dt);
        float top = topSpeedKmh * (boosting ? 1f + nitroBoost : 1f);

        float drive = 0f, brake = 0f;
        if (motor > 0f)
        {
            reversing = false;
            // Rolling back faster than 2 km/h, throttle brakes first; otherwise it drives at full
            // torque until top speed, then cuts to zero without a fade.
            if (kmh < -2f) brake = brakeTorquePerWheel * motor;
            else drive = motorTorquePerWheel * motor * (boosting ? 1f + nitroBoost : 1f) * (kmh < top ? 1f : 0f);
        }
        else if (motor < 0f)
        {
            // Above 3 km/h a negative input brakes. Once reversing is set it keeps driving
            // backwards, until forward throttle, or no throttle above -1 km/h, clears it.
            if (kmh > 3f && !reversing) brake = brakeTorquePerWheel * -motor;
            else
            {
                reversing = true;
                // Motor is negative here, so the torque is too: half the forward strength, cut at
                // the reverse top speed.
                drive = kmh > -reverseTopSpeedKmh ? motorTorquePerWheel * 0.5f * motor : 0f;
            }
        }
        else if (reversing && kmh > -1f) reversing = false;

        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            // Both torques are rewritten every step, so nothing lingers from the last one.
            w.motorTorque = i >= 2 ? drive : 0f;
            w.brakeTorque = brake;
        }
        // Pushes along the car's own down axis, growing with speed: 30 at 20 m/s gives 600
        // newtons. Airborne, it is left out.
        if (grounded) rb.AddForce(-Node.Up * (downforce * MathF.Abs(vF)), ForceMode.Force);
        // 0 below 1 km/h, then equal bands of top speed: 60 of 120 km/h gives 1 + 2 = 3. Min holds
        // fifth gear when boosting past the top.
        gear = MathF.Abs(kmh) < 1f ? 0 : 1 + Math.Min(Gears - 1, (int)(MathF.Abs(kmh) / MathF.Max(topSpeedKmh, 1f) * Gears));
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < 4 && i < wheelMeshes.Length; i++)
        {
            var w = wheels[i];
            var m = wheelMeshes[i];
            if (w == null || m == null) continue;
            w.GetWorldPose(out var p, out var r);
            m.Position = p;
            m.Rotation = r;
        }
    }

    public void RespawnAt(Vector3 position, Quaternion rotation)
    {
        // The lookup covers a respawn before OnStart has set _rb.
        VehiclePose.Place(Node, _rb ?? GetComponent<RigidBody>(), position, rotation);
        ResetMotion();
    }

    public void SetComputerControl(bool computer) => ComputerControl.Set(this, computer);

    /// <summary>
    /// Leaves nitroLevel and controllable as they are.
    /// </summary>
    public void ResetMotion()
    {
        motorInput = steerInput = steerAngle = 0f;
        reversing = false;
        nitroInput = false;
        if (_rb != null)
        {
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        // Wheel spin is held apart from the body's velocity, so it is stopped separately.
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) wheels[i]!.angularVelocity = 0f;
    }
}
