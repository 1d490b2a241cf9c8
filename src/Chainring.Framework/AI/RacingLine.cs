using System.Numerics;
using Chainring.Engine.Maths;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.AI;

/// <summary>
/// Following a line along the circuit, shared by every computer driver (the opponents and the player's
/// autopilot): progress along the circuit, the steering that reaches a point ahead on a line set off the
/// centre line, and the speed the corners ahead allow.
/// </summary>
public static class RacingLine
{
    /// <summary>Moves <paramref name="circuitDistance"/> to the nearest point of the circuit to
    /// <paramref name="position"/> and returns how far that went forward (negative backward), across the line too.</summary>
    public static float Advance(WaypointCircuit c, ref float circuitDistance, Vector3 position)
    {
        float d = c.GetNearestDistance(position, circuitDistance);
        float delta = d - circuitDistance;
        float half = c.Length * 0.5f;
        if (delta > half) delta -= c.Length;
        else if (delta < -half) delta += c.Length;
        circuitDistance = d;
        return delta;
    }

    /// <summary>
    /// Steering (−1..1) toward the point <paramref name="look"/> metres ahead of <paramref name="d"/> on the
    /// line <paramref name="lateral"/> metres right of the centre line: the pure-pursuit arc through that point,
    /// as a share of the vehicle's steer limit.
    /// </summary>
    public static float Steer(WaypointCircuit c, float d, float look, float lateral, Vector3 position, Vector3 forward,
        float wheelbase, float maxSteerDeg)
    {
        var fwdFlat = Flat(forward);
        var rightFlat = Vector3.Cross(Vector3.UnitY, fwdFlat);
        float td = d + look;
        var dir = Flat(c.GetDirection(td));
        var target = c.GetPosition(td) + Vector3.Cross(Vector3.UnitY, dir) * lateral;
        var to = target - position;
        float x = Vector3.Dot(to, rightFlat), z = Vector3.Dot(to, fwdFlat);
        // the point lies behind (spun round, or pushed past it): the arc through it would be a gentle one
        // the wrong way round, so turn back at full lock toward its side
        if (z < 0f) return x < 0f ? -1f : 1f;
        float alpha = MathF.Atan2(x, z);
        float ld = MathF.Max(MathF.Sqrt(x * x + z * z), 1f);
        float curvature = 2f * MathF.Sin(alpha) / ld;
        float steerDeg = MathF.Atan(curvature * wheelbase) * Rot.Rad2Deg;
        return Math.Clamp(steerDeg / MathF.Max(maxSteerDeg, 1f), -1f, 1f);
    }

    /// <summary>
    /// The fastest speed (m/s) from which every corner within braking range can still be taken at a lateral
    /// acceleration of <paramref name="grip"/>, braking at <paramref name="planBrake"/>; MaxValue on a straight.
    /// </summary>
    public static float CornerSpeed(WaypointCircuit c, float d, float speed, float grip, float planBrake)
    {
        float want = float.MaxValue;
        float range = MathF.Min(60f, 12f + speed * speed / (2f * planBrake));
        const float stepLen = 4f;
        var prevDir = Flat(c.GetDirection(d));
        for (float s = stepLen; s <= range; s += stepLen)
        {
            var nd = Flat(c.GetDirection(d + s));
            float turn = MathF.Abs(MathF.Atan2(Vector3.Cross(prevDir, nd).Y, Vector3.Dot(prevDir, nd)));
            prevDir = nd;
            float k = turn / stepLen;
            if (k < 1e-4f) continue;
            float vCorner = MathF.Sqrt(grip / k);
            // brake-able from here: v² = vCorner² + 2·a·distance
            float allowed = MathF.Sqrt(vCorner * vCorner + 2f * planBrake * MathF.Max(s - stepLen, 0f));
            if (allowed < want) want = allowed;
        }
        return want;
    }

    /// <summary>How far (degrees, 0..180) a heading points away from the circuit's direction at a distance.</summary>
    public static float HeadingError(WaypointCircuit c, float d, Vector3 forward)
    {
        var f = Flat(forward);
        var p = Flat(c.GetDirection(d));
        return MathF.Acos(Math.Clamp(Vector3.Dot(f, p), -1f, 1f)) * Rot.Rad2Deg;
    }

    /// <summary>Throttle (positive) or brake (negative) that closes on the wanted speed, at most <paramref name="cap"/>.</summary>
    public static float Throttle(float want, float speed, float cap)
    {
        float err = want - speed;
        return Math.Clamp(err * 0.8f + (err > 0f ? 0.3f : 0f), -1f, cap);
    }

    /// <summary>The horizontal part of a direction, normalised (forward when there is none).</summary>
    public static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}
