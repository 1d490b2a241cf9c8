using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Chainring.Engine.Physics;

/// <summary>After each step: contact enter and stay from the bodies' contacts, trigger enter and exit from overlap pairs.</summary>
public sealed partial class PhysicsWorld
{
    // sized for a full field in the race's triggers, so the sets do not grow in the middle of a race
    private HashSet<(Collider Trigger, Collider Other)> _prevOverlaps = new(64, PairComparer.Instance);
    private HashSet<(Collider Trigger, Collider Other)> _curOverlaps = new(64, PairComparer.Instance);
    private readonly List<(Collider Trigger, Collider Other)> _eventScratch = new(64);

    private void DispatchContacts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (!b.IsActive || rb.IsKinematic) continue;
            var cur = rb.ContactKeys!;
            var prev = rb.PrevContactKeys!;
            cur.Clear();
            foreach (var arb in b.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (cd.UsageMask == 0) continue;
                bool first = arb.Body1 == b;
                ulong otherId = first ? cd.Key.Key2 : cd.Key.Key1;
                var other = (first ? arb.Body2 : arb.Body1).Tag as Collider;
                if (other == null && !_shapeToCollider.TryGetValue(otherId, out other)) continue;
                ulong key = otherId;
                cur.Add(key);
                Contact c;
                c.Collider = other;
                c.OtherBody = other.AttachedRigidbody;
                ref var ct = ref cd.Contact0;
                if ((cd.UsageMask & ContactData.MaskContact1) != 0 && (cd.UsageMask & ContactData.MaskContact0) == 0) ct = ref cd.Contact1;
                var p1 = (Vector3)arb.Body1.Position + (Vector3)ct.RelativePosition1;
                c.Point = p1;
                Vector3 n = ct.Normal;
                // the solver's normal runs from its first body to its second; ours points at the body told
                c.Normal = first ? -n : n;
                c.RelativeVelocity = (Vector3)b.Velocity - (c.OtherBody != null ? c.OtherBody.Velocity : Vector3.Zero);
                if (!prev.Contains(key)) _scene.DispatchContact(rb.Node, c, enter: true);
                _scene.DispatchContact(rb.Node, c, enter: false);
            }
            rb.ContactKeys = prev;
            rb.PrevContactKeys = cur;
        }
    }

    private void DispatchTriggers()
    {
        // Differences are copied to a list first, so neither set is being enumerated while
        // handlers run.
        _eventScratch.Clear();
        foreach (var pair in _curOverlaps)
            if (!_prevOverlaps.Contains(pair)) _eventScratch.Add(pair);
        for (int i = 0; i < _eventScratch.Count; i++)
        {
            var (trig, other) = _eventScratch[i];
            // An earlier handler in this loop may have destroyed either collider.
            if (trig.Destroyed || other.Destroyed) continue;
            _scene.DispatchTrigger(trig.Node, other, enter: true);
            var body = other.AttachedRigidbody;
            var target = body != null ? body.Node : other.Node;
            _scene.DispatchTrigger(target, trig, enter: true);
            if (target != other.Node) _scene.DispatchTrigger(other.Node, trig, enter: true);
        }
        _eventScratch.Clear();
        foreach (var pair in _prevOverlaps)
            if (!_curOverlaps.Contains(pair)) _eventScratch.Add(pair);
        for (int i = 0; i < _eventScratch.Count; i++)
        {
            var (trig, other) = _eventScratch[i];
            if (trig.Destroyed || other.Destroyed) continue;
            _scene.DispatchTrigger(trig.Node, other, enter: false);
            var body = other.AttachedRigidbody;
            _scene.DispatchTrigger(body != null ? body.Node : other.Node, trig, enter: false);
        }
        (_prevOverlaps, _curOverlaps) = (_curOverlaps, _prevOverlaps);
    }

    // the pairs compare by reference; the tuple's default comparer would build the colliders' own comparer the
    // first time a trigger overlap lasts two steps (allocating, in the middle of a race)
    private sealed class PairComparer : IEqualityComparer<(Collider Trigger, Collider Other)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((Collider Trigger, Collider Other) x, (Collider Trigger, Collider Other) y) =>
            ReferenceEquals(x.Trigger, y.Trigger) && ReferenceEquals(x.Other, y.Other);

        public int GetHashCode((Collider Trigger, Collider Other) p) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(p.Trigger), RuntimeHelpers.GetHashCode(p.Other));
    }
}
