using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Cameras;

/// <summary>
/// The chase view of the racer the player rides: follows from behind and above, looks ahead along the racer's
/// velocity, and is pulled in front of ground and walls by ray casts so it never looks through them.
/// With <see cref="ShowRider"/> off it rides at the racer's head and hides the rider's meshes.
/// Sits on the node of the camera it drives.
/// </summary>
public sealed class PlayerCamera : Component
{
    public Node? target;
    /// <summary>Optional; found on the target at start when left empty.</summary>
    public RigidBody? targetBody;
    public float distance = 4.2f;
    public float height = 1.7f;
    /// <summary>Height above the target's origin the camera looks at and casts its clip rays from.</summary>
    public float lookHeight = 0.9f;
    /// <summary>Seconds of the target's velocity the look point leads by.</summary>
    public float lookAheadTime = 0.35f;
    public float maxLookAhead = 4f;
    public float followSharpness = 6f;
    public float rotationSharpness = 8f;
    /// <summary>How far in front of a hit surface the camera stops.</summary>
    public float clipMargin = 0.3f;
    /// <summary>Never pulled closer to the pivot than this.</summary>
    public float minDistance = 0.6f;
    /// <summary>Least height over the ground below the camera.</summary>
    public float groundClearance = 0.4f;
    public int obstacleMask = Layers.All & ~(1 << Layers.Car) & ~(1 << Layers.IgnoreRaycast);
    /// <summary>Head-view placement, in the target's local frame.</summary>
    public Vector3 headOffset = new(0f, 1.55f, 0.15f);
    /// <summary>Nodes hidden in the head view; the target's "Rider" subtree when left empty.</summary>
    public List<Node> riderNodes = new();

    private float _fieldOfView = 62f;
    private bool _showRider = true;
    private Vector3 _heading = Vector3.UnitZ;
    private Vector3 _smoothed;
    private Vector3 _look;
    private bool _placed;
    private Camera? _camera;
    private readonly List<MeshRenderer> _riderRenderers = new();
    private readonly List<MeshRenderer> _scratch = new();
    private Node? _renderersOf;

    /// <summary>
    /// While set, the chase view follows this node instead of the target (a thrown rider), keeping the heading
    /// it had; cleared, it goes back to the target.
    /// </summary>
    public Node? followOverride;
    /// <summary>Below this dot of the target's up with world up (about 60° of tilt) the nose no longer steers the view.</summary>
    public float uprightForHeading = 0.5f;

    /// <summary>True while the last frame's clip rays pulled the camera in.</summary>
    public bool Obstructed { get; private set; }

    /// <summary>Chase view with the rider drawn (true), or a head view with the rider's meshes hidden (false).</summary>
    public bool ShowRider
    {
        get => _showRider;
        set
        {
            if (_showRider == value) return;
            _showRider = value;
            ApplyRiderVisibility();
            _placed = false;
        }
    }

    protected override void OnStart()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _camera.FieldOfView = _fieldOfView;
        if (target != null && targetBody == null) targetBody = target.GetComponent<RigidBody>();
        ApplyRiderVisibility();
    }

    /// <summary>Jump straight to the target (after a reset or a scene load).</summary>
    public void Snap() => _placed = false;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.UnscaledDeltaTime, 0.1f) : 0.02f;
        if (_showRider) Chase(dt);
        else HeadView();
    }

    private void Chase(float dt)
    {
        var followed = followOverride != null && followOverride.ActiveInHierarchy ? followOverride : null;
        var tp = followed?.Position ?? target!.Position;
        var vel = followed == null && targetBody != null ? targetBody.Velocity : Vector3.Zero;
        float kr = 1f - MathF.Exp(-rotationSharpness * dt);
        if (followed == null) _heading = NextHeading(vel, kr);

        var desired = tp - _heading * distance + Vector3.UnitY * height;
        float kf = 1f - MathF.Exp(-followSharpness * dt);
        _smoothed = _placed ? Vector3.Lerp(_smoothed, desired, kf) : desired;

        // the pull-in is not smoothed: lagging behind into a wall is exactly what it prevents
        var pivot = tp + Vector3.UnitY * lookHeight;
        var pos = PullIn(pivot, _smoothed);
        Node.Position = pos;

        var lead = vel * lookAheadTime;
        float leadLen = lead.Length();
        if (leadLen > maxLookAhead) lead *= maxLookAhead / leadLen;
        var look = pivot + lead;
        _look = _placed ? Vector3.Lerp(_look, look, kr) : look;
        var dir = _look - pos;
        // world up only: the view never rolls or turns over with the bicycle
        if (dir.LengthSquared() > 1e-6f) Node.Rotation = Rot.LookRotation(dir, Vector3.UnitY);
        _placed = true;
    }

    /// <summary>
    /// The flat direction the camera sits behind. It follows travel when moving forward and the nose otherwise,
    /// but a nose tipped far from upright (a flip, a crash, a nose-dive) says nothing about where the rider is
    /// going: then only the flat velocity turns it, and at a standstill it holds.
    /// </summary>
    private Vector3 NextHeading(Vector3 vel, float kr)
    {
        var t = target!;
        var flatVel = new Vector3(vel.X, 0f, vel.Z);
        bool moving = flatVel.LengthSquared() > 4f;
        var nose = t.Forward;
        nose.Y = 0f;
        bool noseUsable = Vector3.Dot(t.Up, Vector3.UnitY) >= uprightForHeading && nose.LengthSquared() > 0.25f;
        Vector3 fwd;
        if (noseUsable)
        {
            fwd = SafeNormalize(nose, _heading);
            if (moving && Vector3.Dot(flatVel, fwd) > 0f) fwd = Vector3.Normalize(flatVel) * 0.6f + fwd * 0.4f;
        }
        else if (moving) fwd = flatVel;
        else fwd = _heading;
        fwd = SafeNormalize(fwd, _heading);
        return _placed ? SafeNormalize(Vector3.Lerp(_heading, fwd, kr), fwd) : fwd;
    }

    /// <summary>Where the camera may stand on the way from pivot to wanted: in front of the first surface hit, and above the ground.</summary>
    public Vector3 PullIn(Vector3 pivot, Vector3 wanted)
    {
        Obstructed = false;
        var physics = Scene.Physics;
        var pos = wanted;
        var toCam = wanted - pivot;
        float len = toCam.Length();
        if (len > 1e-3f)
        {
            var dir = toCam / len;
            // the view's near corners reach past its centre: rays beside the centre line catch a wall's edge
            var side = Vector3.Cross(Vector3.UnitY, dir);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * NearHalfWidth : Vector3.UnitX * NearHalfWidth;
            var up = Vector3.UnitY * NearHalfWidth * 0.6f;
            float nearest = float.MaxValue;
            Probe(physics, pivot, dir, len, Vector3.Zero, ref nearest);
            Probe(physics, pivot, dir, len, side, ref nearest);
            Probe(physics, pivot, dir, len, -side, ref nearest);
            Probe(physics, pivot, dir, len, up, ref nearest);
            Probe(physics, pivot, dir, len, -up, ref nearest);
            if (nearest < float.MaxValue)
            {
                // in front of the surface, however close: the minimum distance never puts the camera inside a wall
                float keep = MathF.Min(len, nearest - clipMargin);
                if (keep < minDistance) keep = MathF.Max(keep, 0.05f);
                pos = pivot + dir * keep;
                Obstructed = true;
            }
        }
        // stay above the ground right under the camera
        if (physics.Raycast(pos + Vector3.UnitY * 5f, -Vector3.UnitY, out var ground, 10f, obstacleMask, targetBody)
            && pos.Y < ground.Point.Y + groundClearance)
        {
            pos.Y = ground.Point.Y + groundClearance;
            Obstructed = true;
        }
        return pos;
    }

    /// <summary>Half the width of the view's near plane plus a little: how far beside the centre line the rays look.</summary>
    private const float NearHalfWidth = 0.25f;

    private void Probe(PhysicsWorld physics, Vector3 pivot, Vector3 dir, float len, Vector3 offset, ref float nearest)
    {
        if (!physics.Raycast(pivot + offset, dir, out var hit, len + clipMargin, obstacleMask, targetBody)) return;
        // a side ray that starts inside the wall the rider rides beside says nothing about the view
        if (offset != Vector3.Zero && hit.Distance < 0.1f) return;
        if (hit.Distance < nearest) nearest = hit.Distance;
    }

    private void HeadView()
    {
        var t = target!;
        Node.Position = t.TransformPoint(headOffset);
        var fwd = t.Forward;
        fwd.Y *= 0.5f; // keep the horizon calmer than the bicycle's pitch
        Node.Rotation = Rot.LookRotation(SafeNormalize(fwd, Vector3.UnitZ), Vector3.UnitY);
        _placed = false;
    }

    private void ApplyRiderVisibility()
    {
        if (target == null) return;
        CollectRiderRenderers();
        SetRiderRenderers(_showRider);
    }

    private void CollectRiderRenderers()
    {
        if (_renderersOf == target) return;
        _renderersOf = target;
        _riderRenderers.Clear();
        if (riderNodes.Count == 0)
        {
            var rider = target!.FindDeep("Rider");
            if (rider != null) riderNodes.Add(rider);
        }
        for (int i = 0; i < riderNodes.Count; i++)
        {
            _scratch.Clear();
            riderNodes[i].GetComponentsInChildren(_scratch, includeInactive: true);
            _riderRenderers.AddRange(_scratch);
        }
    }

    // only the meshes go: the rider's nodes also carry the pedal and stunt logic, which must keep running
    private void SetRiderRenderers(bool visible)
    {
        for (int i = 0; i < _riderRenderers.Count; i++) _riderRenderers[i].Enabled = visible;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }
}
