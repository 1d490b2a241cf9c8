using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Vehicles;

/// <summary>
/// Shelter behind another racer: riding close in the wake of a rival ahead cuts this racer's air drag by up
/// to a third (what drafting saves a rider at race speed). The vehicle reads <see cref="DragScale"/> when it
/// sets its drag; the HUD and the computer drivers read <see cref="Share"/>.
/// </summary>
public sealed class Slipstream : Component
{
    /// <summary>Share of the air drag a full slipstream takes away.</summary>
    public float saving = 1f / 3f;
    /// <summary>Gap to the rival ahead (metres, wheel to wheel about) with full shelter, and where it ends.</summary>
    public float fullGap = 2.5f;
    public float endGap = 9f;
    /// <summary>How far to the side of the rival's line the wake still shelters (metres).</summary>
    public float wakeWidth = 0.9f;
    /// <summary>Below this speed (m/s) there is no wake worth the name.</summary>
    public float minSpeed = 5f;
    /// <summary>How fast the shelter comes and goes, share per second (a wake is not a switch).</summary>
    public float response = 3f;

    // ---- run-time state ----
    /// <summary>How sheltered, 0 (open air) .. 1 (full slipstream).</summary>
    public float Share;
    /// <summary>The racer whose wake this one rides, if any.</summary>
    [NoClone] public Node? Leader;

    [NoClone] private Node[] _rivals = Array.Empty<Node>();
    [NoClone] private Engine.Physics.RigidBody? _body;

    public float DragScale => 1f - saving * Share;

    protected override void OnStart()
    {
        _body = Node.GetComponent<Engine.Physics.RigidBody>();
        var all = Scene.FindAll<RacerStatistics>();
        int n = 0;
        for (int i = 0; i < all.Count; i++) if (all[i].Node != Node && !all[i].inReplay) n++;
        _rivals = new Node[n];
        n = 0;
        for (int i = 0; i < all.Count; i++) if (all[i].Node != Node && !all[i].inReplay) _rivals[n++] = all[i].Node;
    }

    protected override void OnPhysicsStep()
    {
        float target = 0f;
        Node? leader = null;
        var vel = _body?.Velocity ?? Vector3.Zero;
        var flat = new Vector3(vel.X, 0f, vel.Z);
        float speed = flat.Length();
        if (speed > minSpeed)
        {
            var dir = flat / speed;
            var right = Vector3.Cross(Vector3.UnitY, dir);
            var pos = Node.Position;
            var rivals = _rivals;
            for (int i = 0; i < rivals.Length; i++)
            {
                var r = rivals[i];
                if (r.Destroyed || !r.ActiveInHierarchy) continue;
                var rel = r.Position - pos;
                float along = Vector3.Dot(rel, dir);
                if (along <= 0.5f || along >= endGap) continue;
                float side = MathF.Abs(Vector3.Dot(rel, right));
                if (side >= wakeWidth || MathF.Abs(rel.Y) > 2f) continue;
                float byGap = along <= fullGap ? 1f : 1f - (along - fullGap) / (endGap - fullGap);
                float bySide = 1f - side / wakeWidth;
                float s = byGap * MathF.Min(1f, bySide * 2f);
                if (s > target) { target = s; leader = r; }
            }
        }
        float dt = Time.DeltaTime;
        Share = target > Share ? MathF.Min(target, Share + response * dt) : MathF.Max(target, Share - response * dt);
        Leader = Share > 0f ? leader ?? Leader : null;
    }
}
