using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Animation;

/// <summary>Analytic IK for a limb of two bones (thigh and calf, upper arm and forearm).</summary>
public static class TwoBoneIK
{
    // a limb is never solved perfectly straight: the bend plane would be lost next frame
    private const float MaxStretch = 0.99999f;
    // below this bend (sine of the root angle) the limb counts as straight and the hint takes over
    private const float StraightBend = 0.1f;

    /// <summary>
    /// Where the middle joint and the end go so that the end reaches <paramref name="target"/>. The joint keeps
    /// the side it bends to now unless the limb is nearly straight or bends against <paramref name="hint"/>,
    /// then it bends toward the hint. Bone lengths are kept; an unreachable target gives the limb
    /// stretched straight toward it, a target too close gives the limb folded as far as the lengths allow.
    /// </summary>
    public static void Solve(Vector3 root, Vector3 mid, Vector3 end, Vector3 target, Vector3 hint,
        out Vector3 newMid, out Vector3 newEnd)
    {
        float l1 = Vector3.Distance(root, mid);
        float l2 = Vector3.Distance(mid, end);
        var toTarget = target - root;
        float d = toTarget.Length();
        if (l1 < 1e-6f || l2 < 1e-6f)
        {
            newMid = mid;
            newEnd = end;
            return;
        }
        Vector3 dir;
        if (d < 1e-6f)
        {
            // target on the root: keep the current reach direction
            dir = end - root;
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Normalize(mid - root);
        }
        else dir = toTarget / d;
        float min = MathF.Abs(l1 - l2) + 1e-5f;
        float max = (l1 + l2) * MaxStretch;
        d = Math.Clamp(d, min, max);

        // bend in the plane the limb already bends in, so a target on the current end changes nothing;
        // the hint decides when the limb is nearly straight or bends the wrong way. The current bend is
        // measured against the current reach and carried over to the new one.
        var hintOff = hint - dir * Vector3.Dot(hint, dir);
        var cur = mid - root;
        var reach = end - root;
        var curOff = Vector3.Zero;
        if (reach.LengthSquared() > 1e-12f)
        {
            var curDir = Vector3.Normalize(reach);
            curOff = Vector3.Transform(cur - curDir * Vector3.Dot(cur, curDir), FromTo(curDir, dir));
            curOff -= dir * Vector3.Dot(curOff, dir);
        }
        float hintLen = hintOff.Length(), curLen = curOff.Length();
        Vector3 bend;
        if (hintLen < 1e-5f)
            bend = curLen > 1e-5f ? curOff : Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        else
        {
            var h = hintOff / hintLen;
            float w = Math.Clamp(Vector3.Dot(curOff, h) / (l1 * StraightBend), 0f, 1f);
            bend = w > 0f ? Vector3.Lerp(h, curOff / curLen, w) : h;
            if (bend.LengthSquared() < 1e-10f) bend = h;
        }
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        newMid = root + dir * (l1 * cosA) + bend * (l1 * sinA);
        newEnd = root + dir * d;
    }

    /// <summary>Turns the two bones so the end node reaches the target (or as near as it can).
    /// The end node's own rotation follows the lower bone; set it afterwards if it has a goal.</summary>
    public static void Solve(Node upper, Node lower, Node end, Vector3 target, Vector3 hint)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        Solve(a, b, c, target, hint, out var nb, out var nc);
        var q1 = FromTo(b - a, nb - a);
        upper.Rotation = q1 * upper.Rotation;
        b = lower.Position;
        c = end.Position;
        var q2 = FromTo(c - b, nc - b);
        lower.Rotation = q2 * lower.Rotation;
    }

    /// <summary>Shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cr = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cr.X, cr.Y, cr.Z, 1f + dot));
    }
}
