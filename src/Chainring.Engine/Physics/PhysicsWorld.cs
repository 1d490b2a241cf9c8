/*
 * Runs a scene's rigid bodies, static colliders and wheels through a Jitter2 world and carries
 * poses between nodes and solver. Components register first, and a collider goes either into the
 * shape list of the enabled body above it or into a static body of its own. PushTransforms sends
 * poses set by code to the solver, Step advances it and writes results back, and Interpolate then
 * blends the last two poses for drawing. Node.PoseVersion against WrittenVersion tells a pose
 * written here from one written by other code. Changes to shapes also mark the ray caster's lists
 * out of date.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

/// <summary>
/// One Jitter2 world per scene. The game's fixed step is split into substeps; wheel colliders act inside
/// each substep so stiff springs stay stable. Drag and force modes are applied here, not by Jitter2.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int Substeps = 4;
    public const int TyreIterations = 4;
    private readonly Scene _scene;
    private readonly World _world;
    /// <summary>
    /// Holds bodies whose Body is set: AddBody fills it before the insert and RemoveBody takes both
    /// away, so the loops in Step use Body without a null test.
    /// </summary>
    private readonly List<RigidBody> _bodies = new();
    private readonly List<WheelCollider> _wheels = new();
    /// <summary>
    /// Same colliders as the keys of _staticBodies, kept as a list so they can be walked by index.
    /// AddStatic and RemoveStatic must change both together, since PushTransforms looks up each
    /// entry without a check.
    /// </summary>
    private readonly List<Collider> _statics = new();
    /// <summary>
    /// Keyed by the id of the TransformedShape wrapper, not of the shape inside it, because the
    /// wrapper is what the solver hands to the filters. Static shapes are not entered; ColliderOf
    /// finds those through their body's tag.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeToCollider = new();
    private readonly Dictionary<Collider, JBody> _staticBodies = new();

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>The solver world, for joints.</summary>
    internal World Jitter => _world;

    private const int ContactKeysCapacity = 16;
    // bodies a race scene holds (bicycles, riders' ragdolls, props), for the solver's per-body look-up
    private const int BodyRoom = 512;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            AllowDeactivation = true,
        };
        _world.DynamicTree.Filter = TreePairFilter;
        _world.BroadPhaseFilter = new LayerFilter(this);
        _world.NarrowPhaseFilter = new TriggerFilter(this);
        _world.PreSubStep += OnPreSubStep;
        SolverRoom.Prepare(_world, BodyRoom);
        // Start with all 32 bits set in each mask, so layers collide unless told otherwise. This
        // has to come before IgnoreLayerCollision, which here just clears bits.
        for (int i = 0; i < 32; i++) _layerMasks[i] = ~0;
        // touches the static world only
        for (int i = 0; i < 32; i++) IgnoreLayerCollision(Layers.IgnoreCollision, i, true);
    }

    // ---- registration ----
    internal void AddBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        var b = _world.CreateRigidBody();
        SolverRoom.Prepare(b);
        b.Damping = (0f, 0f);
        // The tag is the RigidBody, not a Collider. TreePairFilter and ColliderOf take a Collider
        // tag to mean a static body, so the two kinds must stay distinct.
        b.Tag = rb;
        rb.Body = b;
        rb.World = this;
        rb.ForgetSubstep();
        _bodies.Add(rb);
        var rot = rb.Node.Rotation;
        b.Orientation = rot;
        // The solver's position is the centre of mass, not the node's origin. With the node at (0,
        // 1, 0), no rotation and CenterOfMass (0, 0.5, 0), the body sits at (0, 1.5, 0);
        // SyncNodeFromBody takes the offset off again.
        b.Position = rb.Node.Position + Vector3.Transform(rb.CenterOfMass, rot);
        b.AffectedByGravity = rb.UseGravity;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.EnableCcd = rb.ContinuousCollision;
        b.Friction = 0.6f;
        RebuildShapes(rb);
        // Record the version now, or the next Step would take the node's current pose for a move
        // by code and teleport the body.
        rb.WrittenVersion = rb.Node.PoseVersion;
        // Both ends of the history start at the same pose, so the first interpolated frames do not
        // slide in from somewhere else.
        rb.CurPos = rb.PrevPos = rb.Node.Position;
        rb.CurRot = rb.PrevRot = rot;
        rb.HasHistory = true;
        // room for a body's usual contacts, so a new touch in a race does not grow the sets
        rb.ContactKeys = new HashSet<ulong>(ContactKeysCapacity);
        rb.PrevContactKeys = new HashSet<ulong>(ContactKeysCapacity);
        if (rb.TakeSleepRequest()) rb.Sleep();
        // colliders below this body that were static until now join it
        var list = new List<Collider>();
        rb.Node.GetComponentsInChildren(list);
        // RebuildShapes has already given these colliders shapes on the new body. Their static
        // bodies must go, or each would exist twice in the world.
        foreach (var c in list) if (_staticBodies.ContainsKey(c)) RemoveStatic(c);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Body == null) return;
        foreach (var s in rb.Shapes)
        {
            _shapeToCollider.Remove(s.Wrapper.ShapeId);
            s.Collider.AttachedRigidbody = null;
        }
        rb.Shapes.Clear();
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        // The rays' flat list still holds this body's wrappers; the flag has it gathered again
        // before the next cast.
        _movingDirty = true;
    }

    /// <summary>
    /// Throws away the body's shapes and makes them anew from the colliders now active below its
    /// node. Needs rb.Body to be set. Mass is left alone while shapes come and go, then worked out
    /// once by ApplyMassInertia at the end.
    /// </summary>
    internal void RebuildShapes(RigidBody rb)
    {
        var b = rb.Body!;
        foreach (var s in rb.Shapes) _shapeToCollider.Remove(s.Wrapper.ShapeId);
        if (rb.Shapes.Count > 0) b.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.Shapes.Clear();
        _movingDirty = true;
        var cols = new List<Collider>();
        Gather(rb.Node, rb, cols);
        var inv = Quaternion.Inverse(rb.Node.Rotation);
        foreach (var c in cols)
        {
            // Meshes and wheels give a moving body no solid shape. Wheels act through the substep
            // hook instead.
            if (c is MeshCollider or WheelCollider) continue;
            var shape = MakeShape(c);
            if (shape == null) continue;
            // The collider's centre in the node's own frame: the world offset turned back by the
            // inverse rotation. The wrapper is placed from the centre of mass, so a centre at z
            // 0.4 with CenterOfMass z 0.1 gets a translation of z 0.3.
            var lp = Vector3.Transform(c.Node.TransformPoint(c.Center) - rb.Node.Position, inv);
            var lr = Quaternion.Normalize(inv * c.Node.Rotation);
            var wrapper = new TransformedShape(shape, lp - rb.CenterOfMass, JMatrix.CreateFromQuaternion(lr));
            b.AddShape(wrapper, MassInertiaUpdateMode.Preserve);
            rb.Shapes.Add((c, shape, wrapper, lp, lr));
            _shapeToCollider[wrapper.ShapeId] = c;
            c.AttachedRigidbody = rb;
            // Friction belongs to the whole body, so with several materials the last collider
            // gathered decides. With none, the body keeps the value it had.
            if (c.Material != null) b.Friction = c.Material.DynamicFriction;
        }
        rb.ApplyMassInertia();
    }

    private static void Gather(Node n, RigidBody owner, List<Collider> into)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.Components)
            if (c is Collider col && col.Enabled) into.Add(col);
        foreach (var ch in n.Children)
        {
            var other = ch.GetComponent<RigidBody>();
            // A nested enabled body owns its own branch. If that body is disabled, its colliders
            // fall through to this owner.
            if (other != null && other != owner && other.Enabled) continue;
            Gather(ch, owner, into);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c is WheelCollider) return;
        var rb = c.Node.GetComponentInParent<RigidBody>();
        if (rb != null && rb.Enabled && rb.Node.ActiveInHierarchy)
        {
            // With no solver body yet, nothing is built here: AddBody gathers the colliders when
            // it registers the body.
            if (rb.Body != null) RebuildShapes(rb);
            return;
        }
        AddStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_staticBodies.ContainsKey(c)) { RemoveStatic(c); return; }
        // The rebuild gathers what is enabled and active at this moment, so the collider must
        // already be disabled, inactive or off its node to be left out.
        if (c.AttachedRigidbody is { Body: not null } rb) RebuildShapes(rb);
        c.AttachedRigidbody = null;
    }

    private void AddStatic(Collider c)
    {
        var b = _world.CreateRigidBody();
        SolverRoom.Prepare(b, c is MeshCollider ? SolverRoom.PerMesh : SolverRoom.PerBody);
        b.Tag = c;
        b.Position = c.Node.TransformPoint(c.Center);
        b.Orientation = c.Node.Rotation;
        if (c is MeshCollider mc)
        {
            // Mesh vertices are measured from the node, so Center plays no part. PushTransforms
            // makes the same choice, and the two must agree or the mesh would jump on the first
            // sync.
            b.Position = c.Node.Position;
            if (mc.Mesh == null || mc.Mesh.Indices.Length < 3) { _world.Remove(b); return; }
            var verts = new JVector[mc.Mesh.Vertices.Length];
            var scale = c.Node.LocalScale;
            // Scale is baked into the vertices, since the body carries just a position and a
            // rotation.
            for (int i = 0; i < verts.Length; i++) verts[i] = mc.Mesh.Vertices[i] * scale;
            var tm = MakeTriangleMesh(verts, mc.Mesh.Indices);
            var shapes = new List<RigidBodyShape>();
            foreach (var ts in TriangleShape.CreateAllShapes(tm)) shapes.Add(ts);
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            var shape = MakeShape(c);
            if (shape == null) { _world.Remove(b); return; }
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        b.MotionType = MotionType.Static;
        if (c.Material != null) b.Friction = c.Material.DynamicFriction;
        _staticBodies[c] = b;
        _statics.Add(c);
        // Must follow the _staticBodies entry: StaticChanged looks the body up there and adds
        // nothing to the loose list without it.
        StaticChanged(c);
    }

    private static TriangleMesh MakeTriangleMesh(JVector[] verts, int[] indices)
    {
        var tris = new List<JTriangle>(indices.Length / 3);
        // Left-over indices that do not fill a triangle are dropped: 7 indices give 2 triangles.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = verts[indices[i]];
            var bb = verts[indices[i + 1]];
            var cc = verts[indices[i + 2]];
            var n = JVector.Cross(bb - a, cc - a);
            // The cross product's length is twice the area, so this skips slivers under about 5e-7
            // square units, which have no dependable normal.
            if (n.LengthSquared() < 1e-12f) continue;
            tris.Add(new JTriangle(a, bb, cc));
        }
        return new TriangleMesh(tris.ToArray(), true);
    }

    private void RemoveStatic(Collider c)
    {
        if (!_staticBodies.TryGetValue(c, out var b)) return;
        StaticRemoved(c);
        _world.Remove(b);
        _staticBodies.Remove(c);
        _statics.Remove(c);
    }

    private static RigidBodyShape? MakeShape(Collider c)
    {
        var s = c.Node.LocalScale;
        // Round shapes cannot stretch unevenly, so radii take the largest axis: scale (2, 1, 1)
        // turns radius 0.5 into 1. Sizes are held to at least 1e-3 below, so a zero scale gives no
        // empty shape.
        float us = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        switch (c)
        {
            case BoxCollider b: return new BoxShape(Vector3.Max(b.Size * s, new Vector3(1e-3f)));
            case SphereCollider sp: return new SphereShape(MathF.Max(sp.Radius * us, 1e-3f));
            case CapsuleCollider cp:
                {
                    float r = MathF.Max(cp.Radius * us, 1e-3f);
                    // Height counts both caps, while the solver wants the straight part between
                    // them: height 2 with radius 0.5 gives 1.
                    return new CapsuleShape(r, MathF.Max(cp.Height * s.Y - 2f * r, 1e-3f));
                }
            case CylinderCollider cy: return new CylinderShape(MathF.Max(cy.Height * s.Y, 1e-3f), MathF.Max(cy.Radius * us, 1e-3f));
            case ConvexCollider cv:
                {
                    // Fewer than four points cannot enclose a volume. Null tells the callers to
                    // make no shape.
                    if (cv.Points.Length < 4) return null;
                    var pts = new JVector[cv.Points.Length];
                    for (int i = 0; i < pts.Length; i++) pts[i] = cv.Points[i] * s;
                    return new PointCloudShape(pts);
                }
        }
        return null;
    }

    /// <summary>
    /// Bounds before node scale and without Center. Types not listed, meshes among them, and a
    /// convex collider with no points get a box 0.2 wide.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) LocalBounds(Collider c) => c switch
    {
        BoxCollider b => (-b.Size * 0.5f, b.Size * 0.5f),
        SphereCollider s => (new Vector3(-s.Radius), new Vector3(s.Radius)),
        CapsuleCollider cp => (new Vector3(-cp.Radius, -cp.Height * 0.5f, -cp.Radius), new Vector3(cp.Radius, cp.Height * 0.5f, cp.Radius)),
        CylinderCollider cy => (new Vector3(-cy.Radius, -cy.Height * 0.5f, -cy.Radius), new Vector3(cy.Radius, cy.Height * 0.5f, cy.Radius)),
        ConvexCollider cv when cv.Points.Length > 0 => (cv.Points.Aggregate(Vector3.Min), cv.Points.Aggregate(Vector3.Max)),
        _ => (new Vector3(-0.1f), new Vector3(0.1f)),
    };

    /// <summary>
    /// A wheel listed twice would push twice in each substep.
    /// </summary>
    internal void AddWheel(WheelCollider w) { if (!_wheels.Contains(w)) _wheels.Add(w); }
    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    // ---- centre of mass ----
    internal void MoveCenterOfMass(RigidBody rb, Vector3 delta)
    {
        // Shifts the centre by delta, given in the body's own axes, while the shapes stay where
        // they are in the world: they move back by delta as the body's point moves forward. It
        // does not write rb.CenterOfMass, which must change by the same amount for
        // SyncNodeFromBody to find the node's origin.
        var b = rb.Body!;
        Quaternion r = b.Orientation;
        var wd = Vector3.Transform(delta, r);
        foreach (var s in rb.Shapes) s.Wrapper.Translation = s.Wrapper.Translation - (JVector)delta;
        // The new point moves with the spin as well. Turning at 2 rad/s about z, a shift of 0.1
        // along x adds 0.2 along y, which leaves the motion of the body as a whole unchanged.
        b.Velocity += JVector.Cross(b.AngularVelocity, wd);
        if (b.IsActive && b.MotionType == MotionType.Dynamic)
        {
            // an awake body's shapes are refitted in the tree by the next step anyway: move the body's point
            // without a tree update per shape (a bicycle shifts its weight every step, through a tree of
            // the whole track)
            b.Data.Position += (JVector)wd;
        }
        else
        {
            b.Position += (JVector)wd;
            foreach (var s in rb.Shapes) _world.DynamicTree.Update(s.Wrapper);
        }
        rb.ApplyMassInertia();
        rb.CenterOfMassMoved?.Invoke(delta);
    }

    // ---- the step ----
    /// <summary>Before the game's physics hooks: a node moved by code teleports its body.</summary>
    internal void PushTransforms()
    {
        // static colliders follow their nodes when code moves them
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            if (c.Node.WorldStamp == c.SyncedStamp) continue;
            c.SyncedStamp = c.Node.WorldStamp;
            var b = _staticBodies[c];
            var want = c is MeshCollider ? c.Node.Position : c.Node.TransformPoint(c.Center);
            var rot = c.Node.Rotation;
            // The stamp can differ while the pose does not, as on the first pass after AddStatic.
            // Comparing poses spares a tree update and a place in the rays' loose list.
            if ((Vector3)b.Position != want || (Quaternion)b.Orientation != rot)
            {
                b.Position = want;
                b.Orientation = rot;
                foreach (var sh in b.Shapes) { sh.UpdateWorldBoundingBox(0f); _world.DynamicTree.Update(sh); }
                StaticChanged(c);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Node.PoseVersion != rb.WrittenVersion) Teleport(rb);
            else if (rb.Interpolation == Interpolation.Interpolate)
            {
                // hooks read the simulated pose, not the drawn one
                rb.Node.SetWorldPoseFromPhysics(rb.CurPos, rb.CurRot);
            }
            rb.WrittenVersion = rb.Node.PoseVersion;
        }
    }

    private static void Teleport(RigidBody rb)
    {
        var b = rb.Body!;
        var rot = rb.Node.Rotation;
        b.Orientation = rot;
        b.Position = rb.Node.Position + Vector3.Transform(rb.CenterOfMass, rot);
        // Both ends of the history jump together, so drawing does not sweep the body across the
        // gap. A dynamic body keeps its velocity; a kinematic one is stopped.
        rb.CurPos = rb.PrevPos = rb.Node.Position;
        rb.CurRot = rb.PrevRot = rot;
        if (rb.IsKinematic) b.Velocity = b.AngularVelocity = JVector.Zero;
        rb.WrittenVersion = rb.Node.PoseVersion;
    }

    internal void Step(float dt)
    {
        // nodes moved by the physics hooks of this step go where they were put
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Node.PoseVersion != _bodies[i].WrittenVersion) Teleport(_bodies[i]);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            b.AffectedByGravity = rb.UseGravity;
            var mt = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // Mass and inertia are applied afresh when a body turns dynamic again.
            if (b.MotionType != mt) { b.MotionType = mt; if (!rb.IsKinematic) rb.ApplyMassInertia(); }
            rb.ApplyPending(dt);
        }
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].BeginStep(dt);

        // Cleared just before the solver runs, because TriggerFilter fills it during the world
        // step.
        _curOverlaps.Clear();
        var probe = _scene.Runtime.AllocationProbe is { Enabled: true } ap ? ap : null;
        long bytes = probe != null ? AllocationProbe.Now : 0, clock = AllocationProbe.Clock;
        // False keeps the solver on the calling thread. The filters and the substep hook rely on
        // that: they write shared fields such as _curOverlaps without a lock.
        _world.Step(dt, false);
        if (probe != null) { probe.Add(null, "physics: the solver (Jitter2)", AllocationProbe.Now - bytes, clock); bytes = AllocationProbe.Now; clock = AllocationProbe.Clock; }

        for (int i = 0; i < _wheels.Count; i++) _wheels[i].EndStep(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // Checked before SyncNodeFromBody, while CurPos and CurRot still hold the previous
            // step's pose. After the sync there would be no good pose to return to.
            if (!IsFinite(rb.Body!)) RecoverFromNaN(rb);
            rb.ClampAfterStep();
            SyncNodeFromBody(rb, resetHistory: false);
        }
        if (probe != null) { probe.Add(null, "physics: wheels and poses", AllocationProbe.Now - bytes, clock); bytes = AllocationProbe.Now; clock = AllocationProbe.Clock; }
        // Contacts and triggers wait until all bodies have their new poses, so handlers do not see
        // a half-updated scene.
        DispatchContacts();
        DispatchTriggers();
        if (probe != null) probe.Add(null, "physics: contacts and triggers", AllocationProbe.Now - bytes, clock);
    }

    private static bool IsFinite(JBody b)
    {
        Vector3 p = b.Position, v = b.Velocity, w = b.AngularVelocity;
        Quaternion q = b.Orientation;
        // One test covers all 13 numbers, as a NaN or infinity in any of them survives the sum.
        return float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z + q.X + q.Y + q.Z + q.W);
    }

    /// <summary>A body that blew up goes back to its last good pose, at rest, rather than poisoning the world.</summary>
    private static void RecoverFromNaN(RigidBody rb)
    {
        var b = rb.Body!;
        Log.Error($"Physics: body '{rb.Node.Path}' lost its state (not a number); put back at its last pose.");
        b.Orientation = rb.CurRot;
        b.Position = rb.CurPos + Vector3.Transform(rb.CenterOfMass, rb.CurRot);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    internal void SyncNodeFromBody(RigidBody rb, bool resetHistory)
    {
        var b = rb.Body!;
        Quaternion r = b.Orientation;
        var p = (Vector3)b.Position - Vector3.Transform(rb.CenterOfMass, r);
        // A reset makes both ends of the history equal; otherwise the last current pose becomes
        // the start of the next blend.
        if (resetHistory) { rb.PrevPos = p; rb.PrevRot = r; }
        else { rb.PrevPos = rb.CurPos; rb.PrevRot = rb.CurRot; }
        rb.CurPos = p;
        rb.CurRot = r;
        rb.Node.SetWorldPoseFromPhysics(p, r);
        rb.WrittenVersion = rb.Node.PoseVersion;
    }

    /// <summary>Shows interpolating bodies between their last two steps.</summary>
    internal void Interpolate(float alpha)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // A node moved by code since the last write is left alone, so the blend does not
            // overwrite the move before Step can teleport the body.
            if (rb.Interpolation != Interpolation.Interpolate || rb.Node.PoseVersion != rb.WrittenVersion) continue;
            var p = Vector3.Lerp(rb.PrevPos, rb.CurPos, alpha);
            var r = Quaternion.Slerp(rb.PrevRot, rb.CurRot, alpha);
            // Touches the node, not the solver body; PushTransforms puts the simulated pose back.
            // Moving from x 2 to x 4, an alpha of 0.25 draws x 2.5.
            rb.Node.SetWorldPoseFromPhysics(p, r);
            rb.WrittenVersion = rb.Node.PoseVersion;
        }
    }

    // numbers the substeps, so what a body works out once per substep is known to be current
    private int _substep;

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        // The mask keeps the number from going negative: after int.MaxValue the counter wraps and
        // the result carries on from 0.
        int substep = ++_substep & int.MaxValue;
        // Three separate passes: all wheels finish SubStep before any tyre is solved, and
        // FinishTyre waits for the last iteration. Merging the loops would let one wheel settle
        // against neighbours that are not ready.
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].SubStep(h, substep);
        // wheels sharing a body fight each other; a few passes let their grip settle together
        for (int it = 0; it < TyreIterations; it++)
            for (int i = 0; i < _wheels.Count; i++) _wheels[i].SolveTyre();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].FinishTyre();
    }

    public void Dispose()
    {
        _world.PreSubStep -= OnPreSubStep;
        _world.Dispose();
    }
}
