using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.UI;

namespace Chainring.Game.Cameras;

/// <summary>Follows a target on a 2-second eased move that restarts whenever the target has moved.</summary>
public sealed class Follow : Component
{
    public Node? target;
    public Vector3 targetLastPos;
    public float duration = 2f;
    public Ease ease = Ease.OutQuad;
    private Vector3 _from, _to;
    private float _elapsed;
    public int Restarts { get; private set; }

    protected override void OnStart()
    {
        _from = Node.Position;
        _to = target?.Position ?? Node.Position;
        targetLastPos = _to;
    }

    protected override void OnFrame()
    {
        if (target == null) return;
        if (target.Position != targetLastPos)
        {
            _from = Node.Position;
            _to = target.Position;
            _elapsed = 0f;
            Restarts++;
            targetLastPos = target.Position;
        }
        _elapsed += Time.DeltaTime;
        float t = duration <= 0f ? 1f : Tween.Apply(ease, Math.Clamp(_elapsed / duration, 0f, 1f));
        Node.Position = Vector3.Lerp(_from, _to, t);
    }
}

/// <summary>A top-down view: eases toward the target plus an offset every physics step.</summary>
public sealed class TopDownCam : Component
{
    public Node? followTarget;
    public Vector3 targetOffset = new(0f, 30f, 0f);
    public float moveSpeed = 2f;

    protected override void OnPhysicsStep()
    {
        if (followTarget == null) return;
        Node.Position = Step(Node.Position, followTarget.Position + targetOffset, moveSpeed, Time.DeltaTime);
    }

    public static Vector3 Step(Vector3 position, Vector3 goal, float moveSpeed, float dt) =>
        Vector3.Lerp(position, goal, Math.Clamp(moveSpeed * dt, 0f, 1f));
}

/// <summary>Copies a target's local rotation, turned by an Euler offset, onto this object's world rotation.</summary>
public sealed class CopyRotation : Component
{
    public Node? Target;
    public Vector3 offset;

    protected override void OnFrame() => CopyRot(Target, offset);

    public void CopyRot(Node? target, Vector3 euler)
    {
        if (target == null) return;
        Node.Rotation = Rot.Euler(euler) * target.LocalRotation;
    }
}

/// <summary>Holds chosen Euler axes at 0 (factor 0) and leaves the others free (factor 1).</summary>
public sealed class LockRotation : Component
{
    public Vector3 LockAxis = new(0f, 1f, 0f);

    protected override void OnLateFrame() => Node.Rotation = Locked(Node.Rotation, LockAxis);

    public static Quaternion Locked(Quaternion q, Vector3 axis)
    {
        var e = Rot.ToEuler(q);
        return Rot.Euler(e.X * axis.X, e.Y * axis.Y, e.Z * axis.Z);
    }
}
