using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Physics;

/// <summary>
/// Drives a skeleton from jointed bodies. Each part is a rigid body whose node has the pose of one bone (the
/// bodies live flat beside the skeleton, not inside it). <see cref="Launch"/> puts the bodies on the bones'
/// current poses and gives them a velocity; from then on every frame the bones take the bodies' poses.
/// Parts are listed parents first, so writing the bones in order keeps each child on its parent.
/// </summary>
public sealed class Ragdoll : Component
{
    public RigidBody[] Parts = Array.Empty<RigidBody>();
    public Node[] Bones = Array.Empty<Node>();
    /// <summary>Pairs of part indices (flattened) that never collide, beside the jointed neighbours.</summary>
    public int[] NonCollidingPairs = Array.Empty<int>();

    [NoClone] private bool _launched;
    [NoClone] private List<RigidBody>? _ignored;

    public bool Launched => _launched;

    /// <summary>Places every body on its bone and starts them moving as one rigid piece: velocity at the pivot
    /// plus the angular velocity's share at each part.</summary>
    public void Launch(Vector3 velocity, Vector3 angularVelocity, Vector3 pivot)
    {
        int n = Math.Min(Parts.Length, Bones.Length);
        for (int i = 0; i < n; i++)
        {
            var rb = Parts[i];
            var bone = Bones[i];
            rb.Rotation = bone.Rotation;
            rb.Position = bone.Position;
        }
        for (int i = 0; i < n; i++)
        {
            var rb = Parts[i];
            rb.Velocity = velocity + Vector3.Cross(angularVelocity, rb.WorldCenterOfMass - pivot);
            rb.AngularVelocity = angularVelocity;
            rb.WakeUp();
        }
        _launched = true;
    }

    /// <summary>No part collides with that body (the bicycle the rider fell off) until this ragdoll goes.</summary>
    public void IgnoreCollisionsWith(RigidBody other)
    {
        _ignored ??= new List<RigidBody>();
        if (_ignored.Contains(other)) return;
        _ignored.Add(other);
        other.IgnoredPartners ??= new HashSet<RigidBody>();
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            p.IgnoredPartners ??= new HashSet<RigidBody>();
            p.IgnoredPartners.Add(other);
            other.IgnoredPartners.Add(p);
        }
    }

    /// <summary>Whether every part lies still (asleep or slower than the given speeds).</summary>
    public bool IsResting(float linear = 0.05f, float angular = 0.1f)
    {
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            if (p.IsSleeping) continue;
            if (p.Velocity.Length() > linear || p.AngularVelocity.Length() > angular) return false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        for (int k = 0; k + 1 < NonCollidingPairs.Length; k += 2)
        {
            var a = Parts[NonCollidingPairs[k]];
            var b = Parts[NonCollidingPairs[k + 1]];
            (a.IgnoredPartners ??= new HashSet<RigidBody>()).Add(b);
            (b.IgnoredPartners ??= new HashSet<RigidBody>()).Add(a);
        }
    }

    protected internal override void OnFrame()
    {
        if (!_launched) return;
        int n = Math.Min(Parts.Length, Bones.Length);
        if (n == 0) return;
        Bones[0].SetPositionAndRotation(Parts[0].Node.Position, Parts[0].Node.Rotation);
        for (int i = 1; i < n; i++) Bones[i].Rotation = Parts[i].Node.Rotation;
    }

    protected internal override void OnDisable() => ForgetIgnored();
    protected internal override void OnDestroy() => ForgetIgnored();

    private void ForgetIgnored()
    {
        if (_ignored == null) return;
        foreach (var other in _ignored)
            for (int i = 0; i < Parts.Length; i++)
                other.IgnoredPartners?.Remove(Parts[i]);
        _ignored.Clear();
    }
}
