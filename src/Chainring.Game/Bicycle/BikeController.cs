/*
 * Turns steering, throttle, brake and handbrake values into wheel torques and direct corrections
 * to the body's velocity. Move runs the whole model once per call, and BikeUserControl calls it
 * every physics step. Torque, gear, gear factor and last heading carry over between calls, so each
 * result depends on the steps before it. The gear and revs are derived from speed and feed nothing
 * back into the drive torque.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Kits;

namespace Chainring.Game.Bicycle;

public enum SpeedType { MPH = 0, KPH = 1 }

/// <summary>
/// A simpler drive model for a two-wheeled body: driven like a car, with a five-speed gearbox that only shapes
/// the revs, traction control on the rear wheel, a steering helper, downforce that grows with speed, a speed
/// cap and skid effects. Wheel 0 is the steered front, wheel 1 the driven rear.
/// </summary>
public sealed class BikeController : Component
{
    public const int NoOfGears = 5;
    private const float MphPerMps = 2.2369363f;
    private const float DegToRad = MathF.PI / 180f;

    public WheelCollider[] m_WheelColliders = new WheelCollider[2];
    public Node?[] m_WheelMeshes = new Node?[2];
    public WheelEffects?[] m_WheelEffects = new WheelEffects?[2];
    public Vector3 m_CentreOfMassOffset;
    public float m_MaximumSteerAngle = 25f;
    /// <summary>
    /// Share of each step's heading change that is also applied to the velocity: 0 leaves the
    /// velocity alone, 1 turns it as far as the body turned.
    /// </summary>
    public float m_SteerHelper = 0.6f;
    /// <summary>
    /// Sets both the starting torque and the size of each torque change. At 0 the torque starts
    /// full and stays there; at 1 it starts at zero and moves by 10 per step.
    /// </summary>
    public float m_TractionControl = 0.5f;
    public float m_FullTorqueOverAllWheels = 200f;
    public float m_ReverseTorque = 40f;
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    /// <summary>
    /// Read in the unit of m_SpeedType by the speed cap. BikeUserControl rewrites it every physics
    /// step from the value it saw at its first one, raised during a boost, so a later change made
    /// elsewhere does not last.
    /// </summary>
    public float m_Topspeed = 200f;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit = 0.4f;
    public float m_BrakeTorque = 60f;

    private float m_SteerAngle;
    private int m_GearNum;
    private float m_GearFactor;
    /// <summary>
    /// Body yaw in degrees at the last step when both wheels had ground contact.
    /// </summary>
    private float m_OldRotation;
    private float m_CurrentTorque;
    [NoClone] private RigidBody? m_Rigidbody;

    /// <summary>Kept for the readers of the drive model; nothing here sets it.</summary>
    public bool Skidding { get; }
    public float BrakeInput { get; private set; }
    public float CurrentSteerAngle => m_SteerAngle;
    public float CurrentSpeed => Body.Velocity.Length() * MphPerMps;
    public float MaxSpeed => m_Topspeed;
    public float Revs { get; private set; }
    public float AccelInput { get; private set; }
    public int CurrentGear => m_GearNum;
    public float CurrentTorque => m_CurrentTorque;

    /// <summary>
    /// Looked up on first use, so Move and CurrentSpeed do not depend on OnStart having run.
    /// </summary>
    private RigidBody Body => m_Rigidbody ??= GetComponent<RigidBody>()!;

    // a wheel finds its body at its first step; before that, look it up
    private RigidBody FrontBody => m_WheelColliders[0].attachedRigidbody ?? m_WheelColliders[0].Node.GetComponentInParent<RigidBody>()!;

    protected override void OnStart()
    {
        FrontBody.CenterOfMass = m_CentreOfMassOffset;
        m_MaxHandbrakeTorque = float.MaxValue;
        m_Rigidbody = GetComponent<RigidBody>();
        // With the defaults this is 200 - 0.5 * 200 = 100, so the bicycle starts on half torque
        // and TractionControl raises it while the rear wheel grips.
        m_CurrentTorque = m_FullTorqueOverAllWheels - m_TractionControl * m_FullTorqueOverAllWheels;
    }

    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        for (int i = 0; i < 2; i++)
        {
            var mesh = m_WheelMeshes[i];
            if (mesh == null) continue;
            m_WheelColliders[i].GetWorldPose(out var pos, out var rot);
            mesh.Position = pos;
            mesh.Rotation = rot;
        }

        steering = Math.Clamp(steering, -1f, 1f);
        // Callers may pass one axis as both accel and footbrake: this clamp keeps its positive
        // half and the footbrake clamp its negative half, so -0.6 gives no throttle and a brake of
        // 0.6.
        AccelInput = accel = Math.Clamp(accel, 0f, 1f);
        footbrake = Math.Clamp(footbrake, -1f, 0f);
        BrakeInput = -footbrake;
        handbrake = Math.Clamp(handbrake, 0f, 1f);

        m_SteerAngle = steering * m_MaximumSteerAngle;
        m_WheelColliders[0].steerAngle = m_SteerAngle;

        SteerHelper();
        ApplyDrive(accel, -footbrake);
        CapSpeed();

        // Must follow ApplyDrive, which writes the brake torque of both wheels and would overwrite
        // the handbrake at speed.
        if (handbrake > 0f) m_WheelColliders[1].brakeTorque = handbrake * m_MaxHandbrakeTorque;

        CalculateRevs();
        GearChanging();
        AddDownForce();
        CheckForWheelSpin();
        TractionControl();
    }

    private void SteerHelper()
    {
        for (int i = 0; i < 2; i++)
        {
            m_WheelColliders[i].GetGroundHit(out var hit);
            if (hit.normal == Vector3.Zero) return; // a wheel in the air: keep the old heading
        }
        float y = Body.Node.EulerAngles.Y;
        // A yaw wrap, such as 359 to 1 degrees, reads as a jump of 358 and is skipped, as is a
        // large turn made in the air; either would swing the velocity violently. A normal step
        // from 10 to 12 degrees turns it by 2 * 0.6 = 1.2 degrees.
        if (MathF.Abs(m_OldRotation - y) < 10f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (y - m_OldRotation) * m_SteerHelper * DegToRad);
            Body.Velocity = Vector3.Transform(Body.Velocity, turn);
        }
        m_OldRotation = y;
    }

    private void ApplyDrive(float accel, float brake)
    {
        m_WheelColliders[1].motorTorque = m_CurrentTorque * 0.5f * accel;
        for (int i = 0; i < 2; i++)
        {
            var w = m_WheelColliders[i];
            // The brake input slows the wheels only above 5 mph with the velocity within 50
            // degrees of the nose. Otherwise it becomes reverse drive, which replaces the throttle
            // torque set above and releases the brake so the wheels can turn.
            if (CurrentSpeed > 5f && AngleDeg(Body.Node.Forward, Body.Velocity) < 50f)
                w.brakeTorque = m_BrakeTorque * brake;
            else if (brake > 0f)
            {
                w.brakeTorque = 0f;
                w.motorTorque = -m_ReverseTorque * brake;
            }
        }
    }

    private static float AngleDeg(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A standing body has no direction of travel, so it counts as aligned and the division by
        // zero is avoided. The clamp below stops rounding from pushing the cosine past 1, which
        // would make Acos return NaN.
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    private void CapSpeed()
    {
        float f;
        switch (m_SpeedType)
        {
            case SpeedType.MPH: f = MphPerMps; break;
            case SpeedType.KPH: f = 3.6f; break;
            default: return;
        }
        var v = Body.Velocity;
        float speed = v.Length();
        // Compares in the chosen unit but scales in m/s, keeping the direction: a 200 mph cap
        // holds the velocity at about 89.4 m/s.
        if (m_Topspeed < speed * f) Body.Velocity = v / speed * (m_Topspeed / f);
    }

    private float SpeedShare => MathF.Abs(CurrentSpeed / m_Topspeed);

    private static float CurveFactor(float x) => 1f - (1f - x) * (1f - x);

    /// <summary>
    /// Does not clamp t, unlike InverseLerp below.
    /// </summary>
    private static float ULerp(float a, float b, float t) => b * t + (1f - t) * a;

    private static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    private void CalculateRevs()
    {
        float r = 1f / NoOfGears;
        // Each gear covers a fifth of the top speed. In gear 2 the band is 0.4 to 0.6, so a speed
        // share of 0.5 gives a target of 0.5. The factor eases toward it, so revs glide after a
        // gear change instead of jumping.
        float target = InverseLerp(r * m_GearNum, r * (m_GearNum + 1), SpeedShare);
        m_GearFactor = Mathx.Lerp(m_GearFactor, target, Time.DeltaTime * 5f);
        Revs = RevsFor(m_GearNum, m_GearFactor, m_RevRangeBoundary);
    }

    /// <summary>Revs within a gear: each gear's range starts higher, and the gear factor runs through it.</summary>
    public static float RevsFor(int gear, float gearFactor, float revRangeBoundary)
    {
        float g = gear / (float)NoOfGears;
        // The lower end climbs quickly in the low gears and flattens toward the top. Gear 2 with a
        // boundary of 1 gives low 0.64 and high 1, so a factor of 0.5 yields revs of 0.82.
        float low = ULerp(0f, revRangeBoundary, CurveFactor(g));
        float high = ULerp(revRangeBoundary, 1f, g);
        return ULerp(low, high, gearFactor);
    }

    private void GearChanging() => m_GearNum = NextGear(m_GearNum, SpeedShare);

    /// <summary>The gear after one step at a share of the top speed: at most one change, never below 0 or above the top gear.</summary>
    public static int NextGear(int gear, float speedShare)
    {
        float r = 1f / NoOfGears;
        int g = gear;
        if (gear > 0 && speedShare < r * gear) g = gear - 1;
        // Tests the gear passed in, not g, so one call cannot shift both ways. From gear 0 at a
        // share of 0.5, the first call gives 1 and the next gives 2, where it settles.
        if (speedShare > r * (gear + 1) && g < NoOfGears - 1) g++;
        return g;
    }

    private void AddDownForce()
    {
        var body = FrontBody;
        // Pushes along the body's own down axis, so it leans with the bicycle; at 20 m/s the
        // default gives a force of 2000.
        body.AddForce(-body.Node.Up * m_Downforce * body.Velocity.Length(), ForceMode.Force);
    }

    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 2; i++)
        {
            m_WheelColliders[i].GetGroundHit(out var hit);
            var fx = m_WheelEffects[i];
            if (MathF.Abs(hit.forwardSlip) >= m_SlipLimit || MathF.Abs(hit.sidewaysSlip) >= m_SlipLimit)
            {
                if (fx == null) continue;
                fx.EmitTyreSmoke();
                // One skid sound serves both wheels: a second slipping wheel adds smoke but stays
                // silent while the first is heard.
                if (!AnySkidSoundPlaying()) fx.PlayAudio();
                continue;
            }
            if (fx == null) continue;
            if (fx.PlayingAudio) fx.StopAudio();
            fx.EndSkidTrail();
        }
    }

    private bool AnySkidSoundPlaying()
    {
        foreach (var fx in m_WheelEffects) if (fx != null && fx.PlayingAudio) return true;
        return false;
    }

    private void TractionControl()
    {
        m_WheelColliders[1].GetGroundHit(out var hit);
        float step = m_TractionControl * 10f;
        // Only positive forward slip cuts torque. The step is per call, not scaled by time: with
        // the defaults it is 5, so going from 100 to the full 200 takes 20 calls. ApplyDrive has
        // already run, so the change reaches the wheel on the next Move.
        if (hit.forwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= step;
        else m_CurrentTorque = MathF.Min(m_CurrentTorque + step, m_FullTorqueOverAllWheels);
    }
}
