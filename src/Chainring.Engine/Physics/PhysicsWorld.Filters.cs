using Chainring.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Chainring.Engine.Physics;

/// <summary>Who collides with whom: layer masks in the broad phase, triggers and mesh seams in the narrow phase.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide. Writes go to both entries, so the
    /// order of the arguments doesn't matter: ignoring 3 and 5 clears bit 5 of entry 3 and bit 3 of
    /// entry 5.
    /// </summary>
    private readonly int[] _layerMasks = new int[32];
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    // ---- layers ----
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore) { _layerMasks[a] &= ~(1 << b); _layerMasks[b] &= ~(1 << a); }
        else { _layerMasks[a] |= 1 << b; _layerMasks[b] |= 1 << a; }
    }

    public bool LayersCollide(int a, int b) => (_layerMasks[a] & (1 << b)) != 0;

    // a static body is one collider (its tag); only the moving bodies' shapes need the look-up
    private Collider? ColliderOf(object proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: Collider sc } ? sc
        : proxy is Shape s && _shapeToCollider.TryGetValue(s.ShapeId, out var c) ? c : null;

    // Static bodies are tagged with their collider from creation, before their shapes go in. Two of them never
    // touch, so their pairs stay out of the tree's pair set: otherwise every overlapping pair of scenery and track
    // shapes is walked each step, and the set grows and shrinks as racers pass (a large array each time).
    private static bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && !(ba.Tag is Collider && bb.Tag is Collider);
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public LayerFilter(PhysicsWorld w) { _w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = _w.ColliderOf(proxyA);
            var b = _w.ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (a.AttachedRigidbody != null && a.AttachedRigidbody == b.AttachedRigidbody) return false;
            bool aStatic = a.AttachedRigidbody == null, bStatic = b.AttachedRigidbody == null;
            if (aStatic && bStatic) return false;
            // Triggers leave before the masks are read, so layer settings don't limit what they
            // detect.
            if (a.IsTrigger || b.IsTrigger) return true;
            // "IgnoreCollision" bodies still rest on the static world
            if (aStatic || bStatic)
            {
                var dyn = aStatic ? b : a;
                var st = aStatic ? a : b;
                // This has to come before the mask test, because the constructor clears every mask
                // bit of this layer.
                if (dyn.Node.Layer == Layers.IgnoreCollision) return true;
                return _w.LayersCollide(dyn.Node.Layer, st.Node.Layer);
            }
            // Only the first body's set is read and either body may come first, so an ignored pair
            // must be entered in both sets, as BallSocketJoint does.
            if (a.AttachedRigidbody!.IgnoredPartners != null && a.AttachedRigidbody.IgnoredPartners.Contains(b.AttachedRigidbody!)) return false;
            return _w.LayersCollide(a.Node.Layer, b.Node.Layer);
        }
    }

    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public TriggerFilter(PhysicsWorld w) { _w = w; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _w.ColliderOf(shapeA);
            var b = _w.ColliderOf(shapeB);
            if (a != null && b != null && (a.IsTrigger || b.IsTrigger))
            {
                if (a.IsTrigger && b.IsTrigger) return false;
                var trig = a.IsTrigger ? a : b;
                var other = a.IsTrigger ? b : a;
                // A trigger overlap counts only if at least one side belongs to a body.
                if (other.AttachedRigidbody != null || trig.AttachedRigidbody != null)
                    _w._curOverlaps.Add((trig, other));
                // Returning false keeps the overlap from becoming a contact, so triggers never
                // push.
                return false;
            }
            return _w._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
