using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Game.Scenery;

/// <summary>
/// Moves its platform between a low and a high stop and waits at each: the lift a vehicle rides onto. The
/// platform's collider follows the node; the riders keep up through their <see cref="Parenting"/>.
/// </summary>
public sealed class LiftPlatform : Component
{
    public Vector3 bottom, top;
    /// <summary>Metres per second.</summary>
    public float speed = 1.5f;
    /// <summary>Seconds at each stop.</summary>
    public float wait = 4f;

    private float _t, _waited;
    private bool _up = true;

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float Travel => _t;

    protected override void OnStart() => Node.Position = bottom;

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        float length = Vector3.Distance(bottom, top);
        if (length < 1e-3f) return;
        bool atStop = _up ? _t >= 1f : _t <= 0f;
        if (atStop)
        {
            _waited += dt;
            if (_waited < wait) return;
            _waited = 0f;
            _up = !_up;
        }
        _t = Math.Clamp(_t + (_up ? 1f : -1f) * speed * dt / length, 0f, 1f);
        Node.Position = Vector3.Lerp(bottom, top, _t);
    }
}
