using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Game.Bicycle;

/// <summary>The wheel grips as the surface under it allows: both tyre curves take the surface's static friction as stiffness.</summary>
public sealed class enableWheelPhysicMaterial : Component
{
    [NoClone] private WheelCollider? _wheel;

    public float LastStiffness { get; private set; } = float.NaN;
    /// <summary>Grip of the surface last touched (1 before the first touch).</summary>
    public float SurfaceGrip => float.IsNaN(LastStiffness) ? 1f : LastStiffness;
    /// <summary>Share of the surface's grip the sideways curve gets (the bicycle lowers it while the rear brake drags).</summary>
    public float sidewaysShare = 1f;

    protected override void OnStart() => _wheel = GetComponent<WheelCollider>();

    protected override void OnPhysicsStep()
    {
        // off the ground the last surface's grip stays
        if (!_wheel!.GetGroundHit(out var hit) || hit.collider == null) return;
        float s = (hit.collider.Material ?? PhysicMaterial.Default).StaticFriction;
        var f = _wheel.forwardFriction;
        f.stiffness = s;
        _wheel.forwardFriction = f;
        var w = _wheel.sidewaysFriction;
        w.stiffness = s * sidewaysShare;
        _wheel.sidewaysFriction = w;
        LastStiffness = s;
    }
}
