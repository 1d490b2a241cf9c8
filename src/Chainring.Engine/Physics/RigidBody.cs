using System.Numerics;
using Chainring.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum Interpolation { None, Interpolate }

/// <summary>
/// A simulated body. Its node's origin is the body frame; the centre of mass is a local point that may move
/// every step (even below the wheels). Drag is applied here, not by the solver.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    /// <summary>Angular speed clamp in rad/s.</summary>
    public float MaxAngularVelocity = 7f;
    public Interpolation Interpolation;
    public bool ContinuousCollision;

    [NoClone] internal JBody? Body;
    [NoClone] internal PhysicsWorld? World;
    [NoClone] internal readonly List<(Collider Collider, RigidBodyShape Shape, TransformedShape Wrapper, Vector3 LocalPos, Quaternion LocalRot)> Shapes = new();
    [NoClone] internal HashSet<ulong>? ContactKeys;
    [NoClone] internal HashSet<ulong>? PrevContactKeys;

    private Vector3 _centerOfMass;
    private bool _comSet;
    private Vector3 _inertia = Vector3.One;
    private Quaternion _inertiaRotation = Quaternion.Identity;
    private bool _inertiaSet;
    private Vector3 _pendingDv, _pendingDw;
    private bool _asleepRequested;
    internal Vector3 PrevPos, CurPos;
    internal Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    internal int WrittenVersion = -1;
    internal bool HasHistory;

    public bool Simulated => Body != null;

    /// <summary>Bodies this one never collides with (ragdoll neighbours).</summary>
    [NoClone] public HashSet<RigidBody>? IgnoredPartners;

    /// <summary>Raised after the centre of mass moved by a local delta (joints re-anchor on it).</summary>
    [NoClone] public Action<Vector3>? CenterOfMassMoved;

    /// <summary>Centre of mass in the node's local frame.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!_comSet || value != _centerOfMass)
            {
                var delta = value - _centerOfMass;
                _centerOfMass = value;
                _comSet = true;
                if (Body != null) World!.MoveCenterOfMass(this, delta);
            }
        }
    }

    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : Node.TransformPoint(_centerOfMass);

    /// <summary>Principal moments of inertia (kg·m²) in the inertia frame.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertia;
        set { _inertia = Vector3.Max(value, new Vector3(1e-5f)); _inertiaSet = true; ApplyMassInertia(); }
    }

    public Quaternion InertiaTensorRotation
    {
        get => _inertiaRotation;
        set { _inertiaRotation = value; _inertiaSet = true; ApplyMassInertia(); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : Vector3.Zero;
        set { if (Body != null) { Body.Velocity = value; if (value != Vector3.Zero) WakeUp(); } }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : Vector3.Zero;
        set { if (Body != null) { Body.AngularVelocity = value; if (value != Vector3.Zero) WakeUp(); } }
    }

    /// <summary>Body pose as simulated (the node may show an interpolated pose between steps).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Node.Position;
            var r = (Quaternion)Body.Orientation;
            return (Vector3)Body.Position - Vector3.Transform(_centerOfMass, r);
        }
        set
        {
            if (Body == null) { Node.Position = value; return; }
            var r = (Quaternion)Body.Orientation;
            Body.Position = value + Vector3.Transform(_centerOfMass, r);
            World!.SyncNodeFromBody(this, resetHistory: true);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? (Quaternion)Body.Orientation : Node.Rotation;
        set
        {
            if (Body == null) { Node.Rotation = value; return; }
            var p = Position;
            Body.Orientation = Quaternion.Normalize(value);
            Body.Position = p + Vector3.Transform(_centerOfMass, value);
            World!.SyncNodeFromBody(this, resetHistory: true);
        }
    }

    public bool IsSleeping => Body != null && (!Body.IsActive || _forcedSleep);

    /// <summary>Stops the body and keeps it still until something wakes it (a force, a velocity, a driven wheel).</summary>
    public void Sleep()
    {
        if (Body == null) { _asleepRequested = true; return; }
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        _pendingDv = _pendingDw = Vector3.Zero;
        _forcedSleep = true;
        Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        _asleepRequested = false;
        _forcedSleep = false;
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
    }

    private bool _forcedSleep;
    internal bool ForcedSleep => _forcedSleep;

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        ref var d = ref Body.Data;
        return (Vector3)d.Velocity + Vector3.Cross(d.AngularVelocity, worldPoint - (Vector3)d.Position);
    }

    // ---- forces: velocity changes are gathered and applied just before the world step ----
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || IsKinematic) return;
        _pendingDv += mode switch
        {
            ForceMode.Force => f * (Time.FixedDeltaTime / Mass),
            ForceMode.Acceleration => f * Time.FixedDeltaTime,
            ForceMode.Impulse => f / Mass,
            _ => f,
        };
        if (f != Vector3.Zero) WakeUp();
    }

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, Rotation), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || IsKinematic) return;
        Vector3 dw = mode switch
        {
            ForceMode.Force => InverseInertiaWorldTimes(Body, t * Time.FixedDeltaTime),
            ForceMode.Impulse => InverseInertiaWorldTimes(Body, t),
            ForceMode.Acceleration => t * Time.FixedDeltaTime,
            _ => t,
        };
        _pendingDw += dw;
        if (t != Vector3.Zero) WakeUp();
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, Rotation), mode);

    /// <summary>Immediate impulse at a world point (used from inside substeps).</summary>
    internal void ApplyImpulseNow(Vector3 j, Vector3 worldPoint)
    {
        // straight into the solver's body data: inside a substep the body is awake and the setters' checks cost
        ref var d = ref Body!.Data;
        d.Velocity += (JVector)(j / Mass);
        var r = worldPoint - (Vector3)d.Position;
        d.AngularVelocity += InverseInertiaWorldTimes(Body, Vector3.Cross(r, j));
    }

    /// <summary>The world-frame inverse inertia now, from the orientation (R·I⁻¹·Rᵀ), for many products in a row.</summary>
    internal JMatrix WorldInverseInertia()
    {
        var b = Body!;
        var r = JMatrix.CreateFromQuaternion(b.Data.Orientation);
        var inv = b.InverseInertia.ToMatrix();
        JMatrix.Multiply(r, inv, out var ri);
        JMatrix.MultiplyTransposed(ri, r, out var world);
        return world;
    }

    // every wheel of the body asks for it in each substep, and only the velocities change in between
    private int _worldInvInertiaSubstep = -1;
    private JMatrix _worldInvInertia;

    /// <summary><see cref="WorldInverseInertia()"/> as of the world's current substep, worked out once in it.</summary>
    internal ref readonly JMatrix WorldInverseInertia(int substep)
    {
        if (_worldInvInertiaSubstep != substep)
        {
            _worldInvInertia = WorldInverseInertia();
            _worldInvInertiaSubstep = substep;
        }
        return ref _worldInvInertia;
    }

    internal void ForgetSubstep() => _worldInvInertiaSubstep = -1;

    /// <summary>Inverse effective mass of the body at a world point along a direction.</summary>
    internal float InverseMassAt(Vector3 worldPoint, Vector3 dir)
    {
        var b = Body!;
        var r = worldPoint - (Vector3)b.Data.Position;
        var rn = Vector3.Cross(r, dir);
        Vector3 irn = InverseInertiaWorldTimes(b, rn);
        return 1f / Mass + Vector3.Dot(rn, irn);
    }

    /// <summary>World-frame I⁻¹·v: Jitter2's InverseInertia is the body-frame tensor, so turn v into the body
    /// frame and back (read from the orientation, it is never stale after a teleport, unlike Data.InverseInertiaWorld).</summary>
    private static Vector3 InverseInertiaWorldTimes(JBody b, Vector3 v)
    {
        Quaternion q = b.Data.Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        return Vector3.Transform((Vector3)JVector.Transform(local, b.InverseInertia), q);
    }

    internal void ApplyPending(float dt)
    {
        var b = Body!;
        if (IsKinematic || _forcedSleep)
        {
            _pendingDv = _pendingDw = Vector3.Zero;
            if (_forcedSleep) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
            return;
        }
        Vector3 v = (Vector3)b.Velocity + _pendingDv;
        Vector3 w = (Vector3)b.AngularVelocity + _pendingDw;
        _pendingDv = _pendingDw = Vector3.Zero;
        if (Drag > 0f) v /= 1f + Drag * dt;
        if (AngularDrag > 0f) w /= 1f + AngularDrag * dt;
        b.Velocity = v;
        b.AngularVelocity = ClampAngular(w);
    }

    internal void ClampAfterStep()
    {
        var b = Body!;
        b.AngularVelocity = ClampAngular(b.AngularVelocity);
    }

    private Vector3 ClampAngular(Vector3 w)
    {
        float max = MaxAngularVelocity;
        float l2 = w.LengthSquared();
        if (max > 0f && l2 > max * max) w *= max / MathF.Sqrt(l2);
        return w;
    }

    internal void ApplyMassInertia()
    {
        var b = Body;
        if (b == null || IsKinematic) return;
        var I = _inertiaSet ? _inertia : DefaultInertia();
        if (!_inertiaSet) _inertia = I;
        var R = Matrix4x4.CreateFromQuaternion(_inertiaRotation);
        // I_body = R diag(I) R^T
        var d = Matrix4x4.CreateScale(I);
        var m = Matrix4x4.Transpose(R) * d * R;
        var js = new JSymmetricMatrix(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
        b.SetMassInertia(js, MathF.Max(Mass, 1e-4f), false);
    }

    private Vector3 DefaultInertia()
    {
        // a solid box over the colliders' extent, about the centre of mass
        if (Shapes.Count == 0) return new Vector3(Mass * 0.1f);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var s in Shapes)
        {
            var (lo, hi) = PhysicsWorld.LocalBounds(s.Collider);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
                var p = s.LocalPos + Vector3.Transform(c, s.LocalRot);
                mn = Vector3.Min(mn, p);
                mx = Vector3.Max(mx, p);
            }
        }
        var e = mx - mn;
        return new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (Mass / 12f);
    }

    /// <summary>Re-reads the colliders (after adding or removing some at run time).</summary>
    public void RebuildShapes() { if (Body != null) World!.RebuildShapes(this); }

    protected internal override void OnEnable() => Node.Scene.Physics.AddBody(this);
    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        Shapes.Clear();
        Body = null;
        World = null;
        WrittenVersion = -1;
        HasHistory = false;
    }

    internal bool TakeSleepRequest()
    {
        bool r = _asleepRequested;
        _asleepRequested = false;
        return r;
    }
}
