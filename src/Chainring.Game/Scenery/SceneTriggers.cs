using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Scenery;

/// <summary>
/// A barrier that breaks when anything rides into its trigger: the broken version takes its place (for the
/// rest of the race: the intact one is gone), with the crash sound.
/// </summary>
public sealed class BreakBarrier : Component
{
    /// <summary>The broken barrier, copied in at the barrier's pose.</summary>
    public Node? brokenTemplate;

    public bool Broken { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Broken) return;
        Broken = true;
        if (brokenTemplate != null)
        {
            var copy = Scene.Instantiate(brokenTemplate);
            copy.SetPositionAndRotation(Node.Position, Node.Rotation);
            copy.SetActive(true);
        }
        Runtime.Services.Get<SoundManager>()?.PlaySound(SoundManager.Crash, flat: true);
        Scene.Destroy(Node);
    }
}

/// <summary>A cliff edge or a river: whatever falls in is removed from the scene, except the player's own parts.</summary>
public sealed class DestroyZone : Component
{
    public int Destroyed { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == Tags.Player) return;
        // the object the collider belongs to: a body's own node, so a crate goes whole
        var victim = other.AttachedRigidbody?.Node ?? other.Node;
        if (victim.Tag == Tags.Player || victim.Destroyed) return;
        // the player's thrown rider is the player too
        if (victim.GetComponentInParent<Ragdoll>() != null) return;
        Destroyed++;
        Scene.Destroy(victim);
    }
}

/// <summary>
/// On a vehicle: rides along with a lift. Entering a trigger tagged "Lift" makes the vehicle a child of the
/// trigger's parent (the platform); "LiftExit" makes it a root object again, where it is. A rigid body's pose
/// comes from the physics, so while on the lift the platform's motion of each step is added to it. Any other
/// way off the deck (ridden or thrown over its side, a respawn, a reset) lets go of the platform as well: a
/// vehicle that is no longer over the deck is not carried.
/// </summary>
public sealed class Parenting : Component, IRidesAlong
{
    /// <summary>How far outside the deck's trigger (metres) the vehicle may be before it counts as off.</summary>
    public float offDeckMargin = 1f;

    private RigidBody? _body;
    private Node? _platform;
    private BoxCollider? _deck;
    private System.Numerics.Vector3 _lastPlatform;

    public Node? Platform => _platform;

    protected override void OnStart() => _body = GetComponent<RigidBody>();

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.Node.Tag;
        if (tag == Tags.Lift && other.Node.Parent is { } platform && _platform != platform)
        {
            Node.SetParent(platform, keepWorldPose: true);
            _platform = platform;
            _deck = other as BoxCollider;
            _lastPlatform = platform.Position;
        }
        else if (tag == Tags.LiftExit && _platform != null) Detach();
    }

    /// <summary>Back to a root object where it is (the exit, a respawn, a fall off the deck).</summary>
    public void Detach()
    {
        if (_platform == null) return;
        Node.SetParent(null, keepWorldPose: true);
        _platform = null;
        _deck = null;
    }

    protected override void OnPhysicsStep()
    {
        if (_platform == null || _body == null) return;
        if (_platform.Destroyed || !OverDeck()) { Detach(); return; }
        var now = _platform.Position;
        var delta = now - _lastPlatform;
        _lastPlatform = now;
        // the node reads the body's pose here; moving it teleports the body along with the platform
        if (delta.LengthSquared() > 0f) Node.Position += delta;
    }

    private bool OverDeck()
    {
        var deck = _deck;
        if (deck == null) return true;
        var local = deck.Node.InverseTransformPoint(Node.Position) - deck.Center;
        var half = deck.Size * 0.5f + new System.Numerics.Vector3(offDeckMargin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z && local.Y <= half.Y + 1f && local.Y >= -half.Y - 1f;
    }
}
