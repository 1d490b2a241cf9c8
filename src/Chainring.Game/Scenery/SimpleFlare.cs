/*
 * Scales and turns a glow card every frame from its position relative to the camera, while an
 * optional repeating sequence switches its renderer off when a ray to the camera is blocked.
 * OnStart captures the base scale and camera that both rely on. The visibility callbacks gate only
 * the turning, and the distance limit gates only the scaling.
 */
using System.Collections;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Scenery;

public enum FlareType { Negative = 0, Positive = 1 }
public enum Axis { X = 0, Y = 1, XY = 2 }

/// <summary>
/// A light's glow card: turns to the camera while some camera sees it, grows with distance so a far lamp still
/// reads, and hides at the next check while something stands between it and the camera.
/// </summary>
public sealed class SimpleFlare : Component
{
    public FlareType flareType = FlareType.Positive;
    public Axis axis = Axis.XY;
    public float multiplier = 3f;
    public float distance = 1000f;
    public float updateInterval = 0.3f;
    public bool Raycast = true;

    public bool canCompute, canFade;
    public float Dist;
    public Node? cam;
    public Node? target;
    public Vector3 temp;
    public bool positive;

    [NoClone] private MeshRenderer? _renderer;

    protected override void OnStart()
    {
        target ??= Node;
        // Scaled works from this stored scale; using the live one would compound the growth frame
        // after frame.
        temp = target.LocalScale;
        cam ??= Camera.Main(Scene)?.Node;
        positive = flareType == FlareType.Positive;
        _renderer = GetComponent<MeshRenderer>();
        if (Raycast) StartSequence(CheckOcclusion());
    }

    private IEnumerator CheckOcclusion()
    {
        var wait = new WaitSeconds(updateInterval);
        while (true)
        {
            // The same wait object serves each round, and resetting it picks up a changed
            // updateInterval.
            wait.Reset(updateInterval);
            yield return wait;
            if (cam == null || _renderer == null) continue;
            var from = Node.Position;
            var to = cam.Position - from;
            float len = to.Length();
            // Under 0.001 the division has no usable direction, so the card is shown; otherwise
            // the ray ends at the camera, and objects beyond it cannot hide the card.
            _renderer.Enabled = len < 1e-3f || !Scene.Physics.Raycast(from, to / len, out _, len);
        }
    }

    protected override void OnBecameVisible() => canCompute = true;
    protected override void OnBecameInvisible() => canCompute = false;

    protected override void OnFrame()
    {
        if (cam == null || target == null) return;
        Dist = Vector3.Distance(Node.Position, cam.Position);
        canFade = Dist <= distance;
        if (canCompute)
        {
            var look = cam.Position - target.Position;
            // A near-zero look vector gives no direction, so the last rotation stays.
            if (look.LengthSquared() > 1e-6f) target.Rotation = Rot.LookRotation(look, Vector3.UnitY);
        }
        // Past the distance limit the card keeps its last scale.
        if (canFade) target.LocalScale = Scaled(Dist / 100f);
    }

    /// <summary>The target's scale at <paramref name="k"/> = distance ÷ 100.</summary>
    public Vector3 Scaled(float k)
    {
        var t = temp;
        // Positive multiplies the base, negative adds to it: with multiplier 3, base 1 and a
        // distance of 200, k is 2, giving 6 or 7. At k = 0 positive shrinks to 0 while negative
        // keeps the base.
        return (axis, positive) switch
        {
            (Axis.X, true) => new Vector3(multiplier * t.X * k, t.Y, t.Z),
            (Axis.X, false) => new Vector3(t.X + k * multiplier, t.Y, t.Z),
            (Axis.Y, true) => new Vector3(t.X, multiplier * t.Y * k, t.Z),
            (Axis.Y, false) => new Vector3(t.X, t.Y + k * multiplier, t.Z),
            (_, true) => new Vector3(multiplier * t.X * k, multiplier * t.Y * k, t.Z),
            (_, false) => new Vector3(t.X + k * multiplier, t.Y + k * multiplier, t.Z),
        };
    }
}
