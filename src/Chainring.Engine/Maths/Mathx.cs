/*
 * Moves a float toward another, by clamped fraction or capped step.
 */
namespace Chainring.Engine.Maths;

public static class Mathx
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    /// <summary>
    /// From 8 toward 10 by 3 returns exactly 10.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
}
