using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;

namespace Chainring.Game.camera;

/// <summary>Follows a target from behind and above, looks a little ahead of it, and never dips into the ground or walls.</summary>
public sealed class ChaseCamera : Component
{
    public Node? target;
    public RigidBody? targetBody;
    public float distance = 4.2f;
    public float height = 1.7f;
    public float lookAhead = 2.5f;
    public float lookHeight = 0.9f;
    public float followSharpness = 6f;
    public float rotationSharpness = 8f;
    public int obstacleMask = Layers.All & ~(1 << Layers.Car) & ~(1 << Layers.IgnoreRaycast);

    private Vector3 _heading = Vector3.UnitZ;
    private bool _placed;

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.UnscaledDeltaTime, 0.1f) : 0.02f;
        var tp = target.Position;
        // heading follows travel when moving, the bicycle's nose otherwise; flattened so roll does not swing us
        var fwd = target.Forward;
        fwd.Y = 0;
        if (targetBody != null)
        {
            var v = targetBody.Velocity;
            v.Y = 0;
            if (v.LengthSquared() > 4f && Vector3.Dot(v, fwd) > 0) fwd = Vector3.Normalize(v) * 0.6f + Vector3.Normalize(fwd) * 0.4f;
        }
        if (fwd.LengthSquared() < 1e-6f) fwd = _heading;
        fwd = Vector3.Normalize(fwd);
        float k = 1f - MathF.Exp(-rotationSharpness * dt);
        _heading = _placed ? Vector3.Normalize(Vector3.Lerp(_heading, fwd, k)) : fwd;

        var desired = tp - _heading * distance + Vector3.UnitY * height;
        // pull in front of anything between the rider and the camera
        var from = tp + Vector3.UnitY * lookHeight;
        var toCam = desired - from;
        float len = toCam.Length();
        if (len > 1e-3f && Scene.Physics.Raycast(from, toCam / len, out var hit, len, obstacleMask))
            desired = hit.Point - toCam / len * 0.3f + hit.Normal * 0.2f;
        // stay above the ground under the camera
        if (Scene.Physics.Raycast(desired + Vector3.UnitY * 5f, -Vector3.UnitY, out var ground, 10f, obstacleMask))
            desired.Y = MathF.Max(desired.Y, ground.Point.Y + 0.4f);

        float f = 1f - MathF.Exp(-followSharpness * dt);
        Node.Position = _placed ? Vector3.Lerp(Node.Position, desired, f) : desired;
        var look = tp + _heading * lookAhead + Vector3.UnitY * lookHeight;
        var dir = look - Node.Position;
        if (dir.LengthSquared() > 1e-6f) Node.Rotation = Rot.LookRotation(dir, Vector3.UnitY);
        _placed = true;
    }

    /// <summary>Jump straight to the target (after a reset or a scene load).</summary>
    public void Snap() => _placed = false;
}
