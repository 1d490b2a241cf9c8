/*
 * Evaluates a value over time from keys that must be in ascending time order, since the segment
 * search walks them forward without sorting. The curve keeps the caller's array, so later edits to
 * it change the result.
 */
namespace Chainring.Engine.Maths;

public struct CurveKey
{
    public float Time, Value, InTangent, OutTangent;
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>Keyframed curve: cubic Hermite between keys, end values held outside.</summary>
public sealed class Curve
{
    public CurveKey[] Keys;

    public Curve(params CurveKey[] keys) { Keys = keys; }

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i < k.Length - 2 && t > k[i + 1].Time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per time unit, hence the scaling by dt. With flat keys (0, 0) and
        // (2, 10), t = 0.5 gives s = 0.25 and 1.5625.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
