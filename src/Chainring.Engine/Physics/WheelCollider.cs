using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Jitter2.LinearMath;

namespace Chainring.Engine.Physics;

/// <summary>Tyre friction curve: rises to the extremum, falls to the asymptote, flat after it.</summary>
public struct FrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>Friction coefficient at a slip (before stiffness).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        if (slip <= extremumSlip) return extremumSlip <= 0f ? extremumValue : extremumValue * Smooth(slip / extremumSlip);
        if (slip >= asymptoteSlip) return asymptoteValue;
        float t = (slip - extremumSlip) / MathF.Max(asymptoteSlip - extremumSlip, 1e-6f);
        return extremumValue + (asymptoteValue - extremumValue) * Smooth(t);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}

public struct JointSpring
{
    public float spring;
    public float damper;
    /// <summary>0 = fully extended, 1 = fully compressed.</summary>
    public float targetPosition;
    public JointSpring(float spring, float damper, float targetPosition) { this.spring = spring; this.damper = damper; this.targetPosition = targetPosition; }
}

public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>
/// A ray-cast wheel on a child node of a rigid body. Each substep it casts along the node's −up, pushes the
/// body with a spring and damper, and grips the ground with a stick/slip tyre model: the tyre cancels the
/// contact's slip velocity as far as the friction curves and the load allow. That keeps a parked wheel from
/// creeping and stays stable at 50 Hz with stiff springs.
/// </summary>
public sealed class WheelCollider : Collider
{
    public float mass = 2f;
    public float radius = 0.35f;
    public float suspensionDistance = 0.1f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public FrictionCurve forwardFriction = FrictionCurve.DefaultForward;
    public FrictionCurve sidewaysFriction = FrictionCurve.DefaultSideways;
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees about the node's up; positive turns right.</summary>
    public float steerAngle;
    public float forceAppPointDistance;
    public float wheelDampingRate = 0.25f;
    /// <summary>Layers the wheel rolls on.</summary>
    public int layerMask = Layers.All & ~(1 << Layers.IgnoreRaycast);

    [NoClone] private RigidBody? _body;
    private float _omega; // rad/s, positive rolls forward
    private bool _grounded;
    private WheelHit _hit;
    private float _compression; // metres from full extension
    private float _stepLoadSum;
    private int _stepSubsteps;
    private float _lastLoad;

    public bool isGrounded => _grounded;
    public float rpm => _omega * 60f / MathF.Tau;
    /// <summary>Wheel spin in rad/s.</summary>
    public float angularVelocity { get => _omega; set => _omega = value; }
    public RigidBody? attachedRigidbody => _body;
    /// <summary>Current suspension compression from full extension, metres.</summary>
    public float compression => _compression;
    public float sprungLoad => _lastLoad;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel centre is: the node's origin moved down its suspension.</summary>
    public Vector3 center => Node.Position - Node.Up * (suspensionDistance - _compression);

    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        pos = center;
        rot = Node.Rotation * Rot.AngleAxis(steerAngle, Vector3.UnitY) * Rot.AngleAxis(_spinAngle, Vector3.UnitX);
    }

    private float _spinAngle;

    protected internal override void OnEnable()
    {
        _body = Node.GetComponentInParent<RigidBody>();
        Node.Scene.Physics.AddWheel(this);
    }

    protected internal override void OnDisable()
    {
        if (!Node.Scene.Unloaded) Node.Scene.Physics.RemoveWheel(this);
        _grounded = false;
    }

    // the wheel in the body frame for this step: the node tree and the steer angle hold still during the substeps
    private Vector3 _localPos, _localUp = Vector3.UnitY, _localFwd = Vector3.UnitZ;
    private Vector3 _gravity;

    internal void BeginStep(float dt)
    {
        _stepLoadSum = 0f;
        _stepSubsteps = 0;
        if (_body == null || _body.Body == null) _body = Node.GetComponentInParent<RigidBody>();
        if (_body != null)
        {
            // the wheel's place in the body frame; the node tree does not move during the substeps
            var bodyNode = _body.Node;
            var inv = Quaternion.Inverse(bodyNode.Rotation);
            _localPos = Vector3.Transform(Node.TransformPoint(Center) - bodyNode.Position, inv) - _body.CenterOfMass;
            var localRot = inv * Node.Rotation;
            _localUp = Vector3.Transform(Vector3.UnitY, localRot);
            _localFwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, localRot), Rot.AngleAxis(steerAngle, _localUp));
            _gravity = _body.UseGravity ? Node.Scene.Physics.Gravity : Vector3.Zero;
        }
        if (_body?.Body != null && _body.IsSleeping && MathF.Abs(motorTorque) > 1e-3f) _body.WakeUp();
    }

    internal void EndStep(float dt)
    {
        _probeValid = false;
        _lastLoad = _stepSubsteps > 0 ? _stepLoadSum / _stepSubsteps : 0f;
        _hit.force = _lastLoad;
        _spinAngle = Rot.Wrap360(_spinAngle + _omega * Rot.Rad2Deg * dt);
    }

    /// <summary>One solver substep: suspension, then the tyre.</summary>
    internal void SubStep(float h, int substep)
    {
        var rb = _body;
        if (rb?.Body == null || !IsActiveAndEnabled) { _grounded = false; return; }
        var jb = rb.Body;
        if (!jb.IsActive || rb.ForcedSleep)
        {
            // a parked body keeps its wheel state; nothing to solve
            return;
        }
        _stepSubsteps++;
        Quaternion bodyRot = jb.Data.Orientation;
        var top = (Vector3)jb.Data.Position + Vector3.Transform(_localPos, bodyRot);
        var up = Vector3.Transform(_localUp, bodyRot);
        float rayLen = suspensionDistance + radius;

        bool hitSomething = CastGround(rb, top, up, rayLen, out var ray);
        // a ray that starts inside something, or a surface too steep to roll on (a wall), carries no tyre
        if (hitSomething && (ray.Distance < 1e-4f || Vector3.Dot(ray.Normal, up) < 0.5f)) hitSomething = false;
        if (!hitSomething)
        {
            _grounded = false;
            _compression = 0f;
            _hit = default;
            // free spin: motor, brake and bearing drag
            float inertiaF = WheelInertia;
            _omega += motorTorque / inertiaF * h;
            ApplyBrake(h, inertiaF);
            _omega /= 1f + wheelDampingRate * h / inertiaF;
            return;
        }

        _grounded = true;
        float d = MathF.Max(ray.Distance - radius, 0f); // node → wheel centre along −up
        _compression = suspensionDistance - d;
        var n = ray.Normal;
        var fwdRaw = Vector3.Transform(_localFwd, bodyRot);
        // tyre axes lie in the ground plane
        var fwdFlat = fwdRaw - n * Vector3.Dot(fwdRaw, n);
        if (fwdFlat.LengthSquared() < 1e-8f)
        {
            // the wheel points straight into the surface it touches: nothing to roll on
            _grounded = false;
            _compression = 0f;
            _hit = default;
            return;
        }
        var fwd = Vector3.Normalize(fwdFlat);
        var side = Vector3.Cross(n, fwd);
        var wheelCenter = top - up * d;
        var appPoint = wheelCenter - up * (radius - forceAppPointDistance);
        var contactPoint = ray.Point;

        // the body's response to impulses, once for this substep
        var bodyPos = (Vector3)jb.Data.Position;
        ref readonly var invI = ref rb.WorldInverseInertia(substep);
        float invMass = 1f / rb.Mass;
        var rApp = appPoint - bodyPos;

        // ---- suspension ----
        var vPoint = rb.GetPointVelocity(appPoint);
        float compVel = -Vector3.Dot(vPoint, up);
        var sp = suspensionSpring;
        // the spring pushes toward its target position; under load it sits below it
        float f = sp.spring * (_compression - sp.targetPosition * suspensionDistance) + sp.damper * compVel;
        float nu = Vector3.Dot(n, up);
        if (ray.Distance < radius + 0.005f && nu > 0.7f)
        {
            // bottomed out: a stop that does not depend on the (possibly softened) spring
            float pen = radius + 0.005f - ray.Distance;
            float kStop = rb.Mass * 4000f;
            f += kStop * pen + 2f * MathF.Sqrt(kStop * rb.Mass * 0.5f) * 0.5f * MathF.Max(compVel, 0f);
        }
        if (f < 0f) f = 0f;
        float load = f;
        // the ground pushes along its normal (a tilted body is not driven along the ground by its own
        // springs), and never faster apart than a few metres a second: a wheel that lands deep in the
        // ground climbs out instead of launching the body
        float jn = f * h;
        float vn = Vector3.Dot(vPoint, n);
        float jMax = MathF.Max(0f, MaxSeparationSpeed - vn) / InverseMassAlong(invI, invMass, rApp, n);
        if (jn > jMax) jn = jMax;
        {
            ref var bd = ref jb.Data;
            var j = n * jn;
            bd.Velocity += (JVector)(j * invMass);
            bd.AngularVelocity += JVector.Transform((JVector)Vector3.Cross(rApp, j), invI);
        }
        _stepLoadSum += load;

        // ---- tyre: prepared here, solved together with the other wheels in SolveTyre ----
        float inertia = WheelInertia;
        _omega += motorTorque / inertia * h;
        // rolling resistance and bearing drag
        _omega /= 1f + wheelDampingRate * h / inertia;
        // the ground's own rolling losses: a torque against the spin, which at most stops it
        float crr = ray.Collider.Material?.RollingResistance ?? 0f;
        if (crr > 0f)
        {
            float dOmega = crr * load * radius * h / inertia;
            _omega = MathF.Abs(_omega) <= dOmega ? 0f : _omega - MathF.Sign(_omega) * dOmega;
        }
        // the tyre's grip follows the slip the wheel rolls with as the substep begins; the brake's own pull
        // on it within the substep is what the tyre answers, not a slip it already has (else any brake
        // stronger than a few newton-metres per m/s locked a light wheel at once, and with it the sideways grip)
        float omegaRolling = _omega;
        // the brake first: what it has left once the wheel stops can hold the wheel still
        _capLeft = 0f;
        _locked = false;
        if (brakeTorque > 0f)
        {
            float cap = brakeTorque * h;
            if (MathF.Abs(_omega) * inertia <= cap) { _capLeft = cap - MathF.Abs(_omega) * inertia; _omega = 0f; _locked = true; }
            else _omega -= MathF.Sign(_omega) * cap / inertia;
        }

        var vc = rb.GetPointVelocity(contactPoint);
        _otherBody = ray.Collider.AttachedRigidbody;
        if (_otherBody != null) vc -= _otherBody.GetPointVelocity(contactPoint);
        // what gravity will add during this substep, so a parked wheel ends the substep still
        var gravityDv = _gravity * h;
        _biasF = Vector3.Dot(gravityDv, fwd);
        _biasS = Vector3.Dot(gravityDv, side);
        float vF = Vector3.Dot(vc, fwd) + _biasF;
        float vS = Vector3.Dot(vc, side) + _biasS;
        float refSpeed = MathF.Max(MathF.Abs(vF), 1f);
        float fSlip = (omegaRolling * radius - vF) / refSpeed;
        float sSlip = vS / refSpeed;

        float muF = (MathF.Abs(fSlip) <= forwardFriction.extremumSlip ? forwardFriction.extremumValue : forwardFriction.Evaluate(fSlip)) * forwardFriction.stiffness;
        float muS = (MathF.Abs(sSlip) <= sidewaysFriction.extremumSlip ? sidewaysFriction.extremumValue : sidewaysFriction.Evaluate(sSlip)) * sidewaysFriction.stiffness;
        _maxF = MathF.Max(muF, 0f) * load * h;
        _maxS = MathF.Max(muS, 0f) * load * h;
        // what a unit impulse along each tyre axis does to the body's spin: fixed for the substep's passes
        var armF = (JVector)Vector3.Cross(rApp, fwd);
        var armS = (JVector)Vector3.Cross(rApp, side);
        var spinPerF = JVector.Transform(armF, invI);
        var spinPerS = JVector.Transform(armS, invI);
        _kBody = invMass + JVector.Dot(armF, spinPerF);
        _kSide = invMass + JVector.Dot(armS, spinPerS);
        _inertiaNow = inertia;
        _kRolling = _kBody + radius * radius / _inertiaNow;
        // a stopped, braked wheel stays held if the brake can take what the ground asks of it
        float slip0 = vF - _omega * radius;
        _held = _locked && MathF.Abs(slip0 / _kBody * radius) <= _capLeft;
        _fwd = fwd;
        _side = side;
        _contact = contactPoint;
        _invMass = invMass;
        _spinPerF = spinPerF;
        _spinPerS = spinPerS;
        _accF = _accS = 0f;
        _solving = true;

        _hit.point = contactPoint;
        _hit.normal = n;
        _hit.forwardDir = fwd;
        _hit.sidewaysDir = side;
        _hit.forwardSlip = fSlip;
        _hit.sidewaysSlip = sSlip;
        _hit.collider = ray.Collider;
    }

    // tyre solver state of the current substep
    private bool _solving, _locked, _held;
    private float _capLeft, _biasF, _biasS, _maxF, _maxS, _kBody, _kSide, _kRolling, _inertiaNow, _accF, _accS;
    private Vector3 _fwd, _side, _contact, _spinPerF, _spinPerS;
    private float _invMass;
    private RigidBody? _otherBody;

    /// <summary>One pass of the tyre impulses; the world runs a few passes over all wheels so they agree.</summary>
    internal void SolveTyre()
    {
        if (!_solving) return;
        var rb = _body!;
        ref var d = ref rb.Body!.Data;
        var vc = (Vector3)d.Velocity + Vector3.Cross(d.AngularVelocity, _contact - (Vector3)d.Position);
        if (_otherBody != null) vc -= _otherBody.GetPointVelocity(_contact);
        float vF = Vector3.Dot(vc, _fwd) + _biasF;
        float vS = Vector3.Dot(vc, _side) + _biasS;
        float slip = vF - _omega * radius;
        float dF = _held ? -slip / _kBody : -slip / _kRolling;
        float dS = -vS / _kSide;
        float newF = _accF + dF, newS = _accS + dS;
        // friction ellipse on the accumulated impulse
        float ex = _maxF > 1e-9f ? newF / _maxF : (newF != 0f ? 1e9f : 0f);
        float ey = _maxS > 1e-9f ? newS / _maxS : (newS != 0f ? 1e9f : 0f);
        float e2 = ex * ex + ey * ey;
        if (e2 > 1f)
        {
            float sc = 1f / MathF.Sqrt(e2);
            newF *= sc;
            newS *= sc;
        }
        dF = newF - _accF;
        dS = newS - _accS;
        _accF = newF;
        _accS = newS;
        d.Velocity += (JVector)((_fwd * dF + _side * dS) * _invMass);
        d.AngularVelocity += (JVector)(_spinPerF * dF + _spinPerS * dS);
        if (!_held) _omega -= dF * radius / _inertiaNow;
    }

    internal void FinishTyre()
    {
        if (!_solving) return;
        _solving = false;
        if (_locked && !_held && _capLeft > 0f)
        {
            float dw = _capLeft / _inertiaNow;
            _omega = MathF.Abs(_omega) <= dw ? 0f : _omega - MathF.Sign(_omega) * dw;
        }
    }

    // The ground under the wheel is found by one ray per step; the later substeps meet the plane that ray found.
    // Between two substeps a wheel moves a few centimetres, and a ray through a big track costs microseconds.
    private bool _planeValid;
    private Vector3 _planePoint, _planeNormal;
    private Collider? _planeCollider;
    private const float PlaneReach = 0.25f;

    // a cast made from the node before the step (for the drawn wheel) stands in for the first substep's own ray
    private bool _probeValid, _probeHit;
    private Vector3 _probeOrigin, _probeDir;
    private RaycastHit _probe;

    /// <summary>Casts the suspension ray from the node's pose now: true if the ground lies within suspension
    /// distance + radius. The wheel's next step reuses this ray if the wheel has not moved meanwhile.</summary>
    public bool CastFromNode(out RaycastHit hit)
    {
        var origin = Node.TransformPoint(Center);
        var dir = -Node.Up;
        float rayLen = suspensionDistance + radius;
        var rb = _body ?? Node.GetComponentInParent<RigidBody>();
        _probeHit = Node.Scene.Physics.RaycastIgnoring(origin, dir, out _probe, rayLen + PlaneReach, layerMask, rb);
        _probeValid = rb != null;
        _probeOrigin = origin;
        _probeDir = dir;
        hit = _probe;
        return _probeHit && _probe.Distance <= rayLen;
    }

    private bool CastGround(RigidBody rb, Vector3 top, Vector3 up, float rayLen, out RaycastHit hit)
    {
        if (_stepSubsteps == 1 && _probeValid && Vector3.DistanceSquared(top, _probeOrigin) < 1e-8f
            && Vector3.DistanceSquared(up, -_probeDir) < 1e-8f)
        {
            // the node's ray from this very pose: take its plane and meet it from the body's own point
            _planeValid = _probeHit;
            _planePoint = _probe.Point;
            _planeNormal = _probe.Normal;
            _planeCollider = _probe.Collider;
        }
        else if (_stepSubsteps == 1)
        {
            // reach a little further than the suspension so a wheel coming down this step still finds the road
            _planeValid = Node.Scene.Physics.RaycastIgnoring(top, -up, out hit, rayLen + PlaneReach, layerMask, rb);
            if (_planeValid)
            {
                _planePoint = hit.Point;
                _planeNormal = hit.Normal;
                _planeCollider = hit.Collider;
            }
            return _planeValid && hit.Distance <= rayLen;
        }
        hit = default;
        if (!_planeValid) return false;
        // top − up·t lies on the plane
        float denom = Vector3.Dot(up, _planeNormal);
        if (denom < 1e-3f) return false;
        float t = Vector3.Dot(top - _planePoint, _planeNormal) / denom;
        if (t < 0f || t > rayLen) return false;
        hit.Distance = t;
        hit.Point = top - up * t;
        hit.Normal = _planeNormal;
        hit.Collider = _planeCollider!;
        return true;
    }

    /// <summary>Fastest the suspension may push the body off the ground, m/s.</summary>
    public const float MaxSeparationSpeed = 4f;

    /// <summary>Inverse effective mass of the body along a direction at an arm from its centre of mass.</summary>
    private static float InverseMassAlong(in JMatrix invI, float invMass, Vector3 r, Vector3 dir)
    {
        var rn = (JVector)Vector3.Cross(r, dir);
        return invMass + JVector.Dot(rn, JVector.Transform(rn, invI));
    }

    private float WheelInertia => MathF.Max(0.5f * mass * radius * radius, 1e-4f);

    private void ApplyBrake(float h, float inertia)
    {
        if (brakeTorque <= 0f) return;
        float dw = brakeTorque / inertia * h;
        if (MathF.Abs(_omega) <= dw) _omega = 0f;
        else _omega -= MathF.Sign(_omega) * dw;
    }
}
