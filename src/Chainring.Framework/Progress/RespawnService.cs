using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// Puts a racer back on the track (what <c>RespawnRacer</c> does for every race): 1 m above the node, facing
/// along the circuit, standing still, ignoring the other racers for a while. A vehicle stands itself there
/// (the bicycle also picks its rider up); a racer without one is moved as it is.
/// </summary>
public static class RespawnService
{
    public const float Lift = 1f;

    public static void Respawn(Node racer, Node node, float ignoreCollisionTime)
    {
        Place(racer, node);
        IgnoreCollisions(racer, ignoreCollisionTime);
    }

    /// <summary>Stands the racer <see cref="Lift"/> above the node, facing along the circuit, at rest.</summary>
    public static void Place(Node racer, Node node)
    {
        var stats = racer.GetComponent<RacerStatistics>();
        var circuit = stats?.circuit ?? racer.Scene.FindFirst<WaypointCircuit>();
        var rotation = node.Rotation;
        if (circuit != null && circuit.NodeCount >= 2)
        {
            var dir = circuit.GetDirection(circuit.GetNearestDistance(node.Position));
            dir.Y = 0f;
            if (dir.LengthSquared() > 1e-6f) rotation = Rot.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        var position = node.Position + new Vector3(0f, Lift, 0f);
        if (racer.GetComponent<IRaceVehicle>() is { } vehicle) vehicle.RespawnAt(position, rotation);
        else VehiclePose.Place(racer, racer.GetComponent<RigidBody>(), position, rotation);
    }

    /// <summary>Moves the racer and everything below it to "IgnoreCollision" for <paramref name="seconds"/>, then back.</summary>
    public static void IgnoreCollisions(Node racer, float seconds)
    {
        if (seconds <= 0f) return;
        var timer = racer.GetComponent<IgnoreCollisionTimer>() ?? racer.AddComponent<IgnoreCollisionTimer>();
        timer.Begin(seconds);
    }
}

/// <summary>Keeps a racer on the "IgnoreCollision" layer for a while and then restores every node's own layer.</summary>
public sealed class IgnoreCollisionTimer : Component
{
    [NoClone] private readonly List<(Node Node, int Layer)> _saved = new();
    public float remaining;
    public bool Active => _saved.Count > 0;

    public void Begin(float seconds)
    {
        if (_saved.Count == 0) Save(Node);
        remaining = MathF.Max(remaining, seconds);
    }

    private void Save(Node n)
    {
        _saved.Add((n, n.Layer));
        n.Layer = Layers.IgnoreCollision;
        for (int i = 0; i < n.ChildCount; i++) Save(n.GetChild(i));
    }

    protected override void OnFrame()
    {
        if (_saved.Count == 0) return;
        remaining -= Time.DeltaTime;
        if (remaining > 0f) return;
        RestoreNow();
    }

    public void RestoreNow()
    {
        for (int i = 0; i < _saved.Count; i++)
            if (!_saved[i].Node.Destroyed) _saved[i].Node.Layer = _saved[i].Layer;
        _saved.Clear();
        remaining = 0f;
    }
}
