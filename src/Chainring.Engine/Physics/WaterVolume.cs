using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Physics;

/// <summary>
/// A body of water: on a node with a trigger collider, it holds up and slows every rigid body inside it, the
/// more the deeper its centre of mass lies under the surface. Bodies sink (buoyancy below their weight) but
/// slowly, and stop moving soon.
/// </summary>
public sealed class WaterVolume : Component
{
    /// <summary>World height of the surface.</summary>
    public float SurfaceHeight;
    /// <summary>Share of a body's weight carried when its centre of mass is at <see cref="FullDepth"/> or deeper.</summary>
    public float Buoyancy = 0.75f;
    /// <summary>Depth of the centre of mass at which the water acts in full, metres.</summary>
    public float FullDepth = 0.5f;
    /// <summary>Per second, as the drag of a rigid body, at full depth.</summary>
    public float LinearDrag = 4f;
    public float AngularDrag = 3f;

    private readonly List<RigidBody> _inside = new();
    private readonly List<int> _colliders = new();

    public int BodiesInside => _inside.Count;
    public bool Contains(RigidBody body) => _inside.Contains(body);

    /// <summary>How far (0..1) the water acts on a body whose centre of mass is at <paramref name="height"/>.</summary>
    public float Submersion(float height) => Math.Clamp((SurfaceHeight - height) / MathF.Max(FullDepth, 1e-3f), 0f, 1f);

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) return;
        int i = _inside.IndexOf(body);
        if (i >= 0) { _colliders[i]++; return; }
        _inside.Add(body);
        _colliders.Add(1);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) return;
        int i = _inside.IndexOf(body);
        if (i < 0) return;
        if (--_colliders[i] > 0) return;
        _inside.RemoveAt(i);
        _colliders.RemoveAt(i);
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var body = _inside[i];
            if (body.Destroyed || !body.Node.ActiveInHierarchy)
            {
                _inside.RemoveAt(i);
                _colliders.RemoveAt(i);
                continue;
            }
            if (body.IsKinematic) continue;
            float f = Submersion(body.WorldCenterOfMass.Y);
            if (f <= 0f) continue;
            if (body.UseGravity) body.AddForce(new Vector3(0f, 9.81f * Buoyancy * f, 0f), ForceMode.Acceleration);
            body.Velocity /= 1f + LinearDrag * f * dt;
            body.AngularVelocity /= 1f + AngularDrag * f * dt;
        }
    }
}
