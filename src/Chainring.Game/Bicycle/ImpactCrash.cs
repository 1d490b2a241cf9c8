using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Game.Bicycle;

/// <summary>
/// What a hit on a wall, barrier or another racer does to the bicycle. The tilt bands only see the angle the
/// bicycle ends at, and a low centre of mass keeps it upright against a wall, so a head-on hit would stop it
/// dead: here a hard hit pitches it over the bars and throws the rider with the speed it had, a knock only
/// wobbles it, and a glancing hit (little speed into the surface) rides on along it.
/// </summary>
public sealed class ImpactCrash : Component
{
    public Bicycle_Code? bike;
    /// <summary>Speed into the surface (m/s) from which the rider comes off: about 20 km/h head-on.</summary>
    public float crashSpeed = 5.5f;
    /// <summary>Below this nothing happens beyond the contact itself.</summary>
    public float knockSpeed = 1.5f;
    /// <summary>Nose-down turn rate given per m/s of impact when the rider comes off.</summary>
    public float pitchPerSpeed = 0.7f;
    /// <summary>Roll away from the hit per m/s of a knock.</summary>
    public float wobblePerSpeed = 0.3f;
    /// <summary>Surfaces whose normal rises more than this are ground, not walls.</summary>
    public float maxNormalUp = 0.5f;
    /// <summary>Seconds a glancing hit takes to turn the bicycle along the wall.</summary>
    public float deflectSeconds = 0.15f;
    /// <summary>Fastest turn a glancing hit gives, rad/s.</summary>
    public float maxDeflectRate = 2.5f;

    private RigidBody? _body;
    private Vector3 _before;
    private Vector3? _launch;

    /// <summary>Speed into the surface of the last hit that counted, m/s.</summary>
    public float LastImpactSpeed { get; private set; }
    public int Knocks { get; private set; }

    protected override void OnStart()
    {
        bike ??= GetComponent<Bicycle_Code>();
        _body = GetComponent<RigidBody>();
    }

    // before the world step: the velocity the bicycle had going into any contact of this step
    protected override void OnPhysicsStep()
    {
        if (_body != null) _before = _body.Velocity;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (bike == null || _body == null || bike.crashed || contact.Collider.IsTrigger) return;
        var n = contact.Normal;
        if (MathF.Abs(n.Y) > maxNormalUp) return;
        var other = contact.OtherBody?.Velocity ?? Vector3.Zero;
        float into = -Vector3.Dot(_before - other, n);
        if (into < knockSpeed) return;
        LastImpactSpeed = into;
        var node = bike.Node;
        if (into >= crashSpeed)
        {
            // over the bars: the rider leaves with the speed the bicycle had, not the speed the wall left it
            _launch = _before;
            _body.AngularVelocity += node.Right * (pitchPerSpeed * into);
            bike.CrashBike();
            return;
        }
        Knocks++;
        float side = Vector3.Dot(contact.Point - node.Position, node.Right) >= 0f ? -1f : 1f;
        _body.AngularVelocity += node.Forward * (side * wobblePerSpeed * into);
    }

    // riding along a wall with the nose still into it, the tyres would press the bicycle on and scrub its
    // speed away: the wall turns it along its face, as a glancing hit does
    protected override void OnContactStay(Contact contact)
    {
        if (bike == null || _body == null || bike.crashed || contact.Collider.IsTrigger) return;
        var n = contact.Normal;
        if (MathF.Abs(n.Y) > maxNormalUp) return;
        n.Y = 0f;
        if (n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        var fwd = bike.Node.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        float intoWall = -Vector3.Dot(fwd, n);
        if (intoWall <= 0.01f) return;
        var along = fwd + n * intoWall;
        if (along.LengthSquared() < 1e-4f) return; // head-on: nothing to turn along
        along = Vector3.Normalize(along);
        // swing the nose toward the face by the share of the angle this step allows, and carry the speed
        // with it: what a wall does to a wheel that meets it at a slant
        float angle = MathF.Asin(Math.Clamp(intoWall, 0f, 1f));
        float step = MathF.Min(angle, MathF.Min(maxDeflectRate * Time.DeltaTime, angle * Time.DeltaTime / deflectSeconds));
        float sign = Vector3.Dot(Vector3.Cross(fwd, along), Vector3.UnitY) >= 0f ? 1f : -1f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * step);
        bike.Node.Rotation = Quaternion.Normalize(turn * bike.Node.Rotation);
        _body.Velocity = Vector3.Transform(_body.Velocity, turn);
    }

    /// <summary>The velocity the thrown rider takes: the one from before the hit, once, else <paramref name="current"/>.</summary>
    public Vector3 TakeLaunchVelocity(Vector3 current)
    {
        var v = _launch ?? current;
        _launch = null;
        return v;
    }
}
