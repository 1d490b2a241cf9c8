using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// Follows a vehicle along the waypoint circuit: the index of the last route point it has passed (0 = the
/// point on the start line) and the route's direction where it is. Searched near the last distance each step.
/// </summary>
public sealed class WaypointProgressTracker : Component
{
    public WaypointCircuit? circuit;

    /// <summary>Index of the last route point passed.</summary>
    public int progressNum { get; private set; } = -1;
    /// <summary>Metres along the circuit of the progress point.</summary>
    public float progressDistance { get; private set; } = -1f;
    /// <summary>The route's direction at the progress point.</summary>
    public Vector3 progressDirection { get; private set; } = Vector3.UnitZ;

    protected override void OnStart() => circuit ??= Scene.FindFirst<WaypointCircuit>();

    protected override void OnPhysicsStep() => Track();

    public void Track()
    {
        var c = circuit;
        if (c == null || c.NodeCount < 2 || c.distances.Length < c.NodeCount) return;
        float d = c.GetNearestDistance(Node.Position, progressDistance);
        progressDistance = d;
        progressDirection = c.GetDirection(d);
        progressNum = LegAt(c.distances, c.NodeCount, d);
    }

    /// <summary>The last point whose distance is at or before <paramref name="d"/> (binary search).</summary>
    public static int LegAt(float[] distances, int count, float d)
    {
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
