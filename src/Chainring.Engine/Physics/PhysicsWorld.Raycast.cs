using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

/// <summary>Ray casts against the scene's colliders, with a layer mask and an optional body to pass through.</summary>
public sealed partial class PhysicsWorld
{
    // ---- ray casts ----
    private int _rayMask;
    private JBody? _rayIgnore;
    private bool _rayHitTriggers;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = Layers.All, bool hitTriggers = false)
        => RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, null, hitTriggers);

    /// <summary>Ray cast that passes through one body's own colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, RigidBody? ignore)
        => RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, ignore);

    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        RigidBody? ignore, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Body;
        _rayHitTriggers = hitTriggers;
        bool ok = CastRay(origin, dir, maxDistance, out var c, out var normal, out var lambda);
        _rayIgnore = null;
        if (!ok || lambda > maxDistance || c == null) return false;
        // a ray that starts inside a shape comes back with no normal: it sees nothing there (as a wheel
        // pushed into a wall must not turn the zero normal into NaN forces)
        if (((Vector3)normal).LengthSquared() < 1e-12f) return false;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        // a ray that starts inside a shape comes back with no normal: count it as a miss (a wheel whose
        // ray starts in the ground must not push with a NaN normal; the body's colliders take that contact)
        Vector3 nrm = normal;
        if (nrm.LengthSquared() < 1e-12f) { hit = default; return false; }
        hit.Normal = Vector3.Normalize(nrm);
        hit.Collider = c;
        return true;
    }
}
