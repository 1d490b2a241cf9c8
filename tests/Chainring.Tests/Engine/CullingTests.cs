/*
 * Tests the frustum and draw-distance checks for boxes. The frustum theory scatters random boxes
 * around a camera and compares BoxInFrustum with InView, which puts single points through the same
 * matrix. The comparison is one-sided: a box with a visible point must be kept, while keeping an
 * unseen one is allowed. The distance theory uses hand-worked cases and tests BoxWithin just
 * beyond and just short of each distance.
 */
using System.Numerics;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>The culling tests may keep what cannot be seen, never drop what can.</summary>
public class CullingTests
{
    [Theory]
    [InlineData(1, 60f, 0.1f, 500f)]
    [InlineData(2, 90f, 0.05f, 1500f)]
    [InlineData(3, 30f, 1f, 200f)]
    public void No_box_with_a_point_in_view_is_culled(int seed, float fov, float near, float far)
    {
        // A fixed seed gives the same boxes on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var vp = RenderMath.View(new Vector3(3f, 2f, -4f), Rot.Euler(12f, 35f, 4f)) * RenderMath.Perspective(fov, 16f / 9f, near, far);
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(vp, planes);
        int seen = 0, culled = 0;
        for (int n = 0; n < 3000; n++)
        {
            // Scales the spread with the far plane: at 1500 the centres reach three times as far
            // as at 500.
            var centre = new Vector3(R(rng, -300f, 300f), R(rng, -50f, 80f), R(rng, -300f, 300f)) * (far / 500f);
            var extents = new Vector3(R(rng, 0.05f, 20f), R(rng, 0.05f, 10f), R(rng, 0.05f, 20f));
            bool kept = RenderMath.BoxInFrustum(planes, centre, extents);
            bool inView = false;
            for (int k = 0; k < 64 && !inView; k++)
            {
                var p = centre + extents * new Vector3(R(rng, -1f, 1f), R(rng, -1f, 1f), R(rng, -1f, 1f));
                // The first eight samples are the corners, each bit of k choosing a side: k = 5
                // gives (+1, -1, +1). The other 56 are random points inside the box.
                if (k < 8) p = centre + extents * new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2 & 1) * 2 - 1);
                inView = InView(p, vp);
            }
            if (inView) { seen++; Assert.True(kept, $"box at {centre} ± {extents} has a point in view but was culled"); }
            if (!kept) culled++;
        }
        // the draw is wide enough to exercise both answers
        Assert.True(seen > 50 && culled > 50, $"{seen} boxes in view, {culled} culled");
    }

    [Theory]
    // the box's nearest point decides, not its centre: a 64 m tile under the camera is 0 m away
    [InlineData(0f, 1f, 0f, 32f, 1f, 32f, 0f)]
    [InlineData(100f, 0f, 0f, 10f, 10f, 10f, 90f)]
    [InlineData(50f, 40f, 0f, 20f, 10f, 5f, 42.42641f)]
    public void Distance_to_a_box_is_to_its_nearest_point(float cx, float cy, float cz, float ex, float ey, float ez, float expected)
    {
        // In the third case the nearest point is 50 - 20 = 30 across and 40 - 10 = 30 up, so the
        // distance is √1800, about 42.426.
        var centre = new Vector3(cx, cy, cz);
        var extents = new Vector3(ex, ey, ez);
        Assert.Equal(expected, RenderMath.BoxDistance(Vector3.Zero, centre, extents), 3);
        // the draw distance keeps a box exactly when some point of it is within reach
        Assert.True(RenderMath.BoxWithin(Vector3.Zero, expected + 0.01f, centre, extents));
        // Skipped at distance 0, where the shortened reach would be negative.
        if (expected > 0.1f) Assert.False(RenderMath.BoxWithin(Vector3.Zero, expected - 0.05f, centre, extents));
        Assert.True(RenderMath.BoxWithin(Vector3.Zero, float.PositiveInfinity, centre * 1e6f, extents));
    }

    private static bool InView(Vector3 p, in Matrix4x4 vp)
    {
        // In clip space a point is in view when x, y and z all lie within ±w; a w of zero or less
        // is turned away first.
        var c = Vector4.Transform(new Vector4(p, 1f), vp);
        if (c.W <= 0f) return false;
        return MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && MathF.Abs(c.Z) <= c.W;
    }

    private static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
