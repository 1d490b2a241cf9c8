using System.Numerics;
using Chainring.Engine.Core;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

/// <summary>
/// A ball-and-socket joint between the rigid body on this node and <see cref="connectedBody"/>, with a swing
/// cone and a twist range about the joint's axis. The two bodies stop colliding with each other while joined.
/// Axes and the anchor are taken in the bodies' frames when the joint is made, so a body may be moved
/// (teleported) after that and the joint holds the same parts together.
/// </summary>
public sealed class BallSocketJoint : Component
{
    public RigidBody? connectedBody;
    /// <summary>Joint point in this node's frame.</summary>
    public Vector3 anchor;
    /// <summary>This body's axis in its own frame: the cone limits its swing and the twist turns about it.</summary>
    public Vector3 axis = -Vector3.UnitY;
    /// <summary>The cone's centre in the connected body's frame; zero means "where the axis points when the joint is made".</summary>
    public Vector3 connectedAxis;
    /// <summary>Largest swing away from the cone's centre, degrees (0 for no cone).</summary>
    public float swingLimit = 45f;
    /// <summary>Twist range about the axis, degrees, measured from the pose at creation (min = max = 0 for free twist).</summary>
    public float twistMin = -30f, twistMax = 30f;
    public float softness = 0.0002f;

    [NoClone] private RigidBody? _self;
    [NoClone] private JBody? _b1, _b2;
    [NoClone] private BallSocket? _socket;
    [NoClone] private ConeLimit? _cone;
    [NoClone] private TwistAngle? _twist;
    [NoClone] private Vector3 _connectedAnchor;
    [NoClone] private bool _addedPartner1, _addedPartner2;
    [NoClone] private Action<Vector3>? _reanchor;

    /// <summary>Whether the constraints are in the solver now.</summary>
    public bool IsJoined => _socket != null && Alive;

    private bool Alive => _self != null && connectedBody != null && _self.Body == _b2 && connectedBody.Body == _b1 && _b1 != null;

    protected internal override void OnEnable() => TryJoin();
    protected internal override void OnStart() => TryJoin();

    // a body that was removed and added again (disabled and re-enabled) has lost its constraints
    protected internal override void OnPhysicsStep()
    {
        if (_socket == null || !Alive) { Forget(); TryJoin(); }
    }

    protected internal override void OnDisable() => Unjoin();
    protected internal override void OnDestroy() => Unjoin();

    /// <summary>World joint point as the connected body sees it.</summary>
    public Vector3 ConnectedAnchorWorld => connectedBody != null ? connectedBody.Node.TransformPoint(_connectedAnchor) : Vector3.Zero;
    public Vector3 AnchorWorld => Node.TransformPoint(anchor);

    private void TryJoin()
    {
        if (_socket != null && Alive) return;
        _self ??= GetComponent<RigidBody>();
        var other = connectedBody;
        if (_self?.Body == null || other?.Body == null || _self == other) return;
        var world = _self.World!.Jitter;
        _b1 = other.Body;
        _b2 = _self.Body;

        var worldAnchor = Node.TransformPoint(anchor);
        _connectedAnchor = other.Node.InverseTransformPoint(worldAnchor);
        _socket = world.CreateConstraint<BallSocket>(_b1, _b2);
        _socket.Initialize(worldAnchor);
        _socket.Softness = softness;

        var a2 = Vector3.Normalize(Node.TransformDirection(axis));
        var a1 = connectedAxis == Vector3.Zero ? a2 : Vector3.Normalize(other.Node.TransformDirection(connectedAxis));
        if (swingLimit > 0f)
        {
            _cone = world.CreateConstraint<ConeLimit>(_b1, _b2);
            _cone.Initialize(a1, a2, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0.5f, 179f)));
        }
        if (twistMin != 0f || twistMax != 0f)
        {
            _twist = world.CreateConstraint<TwistAngle>(_b1, _b2);
            _twist.Initialize(a1, a2, AngularLimit.FromDegree(twistMin, twistMax));
        }

        _self.IgnoredPartners ??= new HashSet<RigidBody>();
        other.IgnoredPartners ??= new HashSet<RigidBody>();
        _addedPartner1 = _self.IgnoredPartners.Add(other);
        _addedPartner2 = other.IgnoredPartners.Add(_self);

        _reanchor ??= _ => Reanchor();
        _self.CenterOfMassMoved += _reanchor;
        other.CenterOfMassMoved += _reanchor;
    }

    /// <summary>Puts the joint point back on both bodies after one's centre of mass moved.</summary>
    private void Reanchor()
    {
        if (_socket == null || !Alive) return;
        _socket.Anchor1 = connectedBody!.Node.TransformPoint(_connectedAnchor);
        _socket.Anchor2 = Node.TransformPoint(anchor);
    }

    private void Unjoin()
    {
        if (_socket != null && Alive)
        {
            var world = _self!.World!.Jitter;
            world.Remove(_socket);
            if (_cone != null) world.Remove(_cone);
            if (_twist != null) world.Remove(_twist);
        }
        Forget();
    }

    /// <summary>Drops the constraint handles (the solver already lost them with a removed body) and the pair filter.</summary>
    private void Forget()
    {
        if (_self != null && connectedBody != null)
        {
            if (_addedPartner1) _self.IgnoredPartners?.Remove(connectedBody);
            if (_addedPartner2) connectedBody.IgnoredPartners?.Remove(_self);
            if (_reanchor != null)
            {
                _self.CenterOfMassMoved -= _reanchor;
                connectedBody.CenterOfMassMoved -= _reanchor;
            }
        }
        _addedPartner1 = _addedPartner2 = false;
        _socket = null;
        _cone = null;
        _twist = null;
        _b1 = _b2 = null;
    }
}
