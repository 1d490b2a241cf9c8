/*
 * Checks drift scoring by calling the controller's Step directly with a hand-kept clock instead of
 * running frames. Slide and Roll feed it fixed 20 ms steps and return the advanced time, which
 * must be passed to the next call because the gap between drifts depends on it. A drift gathers
 * points in currentDriftPoints, and they reach totalDriftPoints, times the multiplier, once the
 * slide has been over for longer than the grace time.
 */
using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

public class FrameworkServicesDriftTests
{
    private const float Dt = 0.02f;

    private static DriftPointController NewController()
    {
        var rt = new Runtime(headless: true).Seeded();
        GameTexts.For(rt); // the status texts, as the game installs them
        return rt.NewEmptyScene().CreateNode("Racer").AddComponent<DriftPointController>();
    }

    /// <summary>Slides for <paramref name="seconds"/> from <paramref name="t"/>; returns the time after.</summary>
    private static float Slide(DriftPointController d, float t, float seconds, float speed = 10f, float angle = 15f)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) { d.Step(true, speed, angle, t, Dt); t += Dt; }
        return t;
    }

    private static float Roll(DriftPointController d, float t, float seconds)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++) { d.Step(false, 10f, 0f, t, Dt); t += Dt; }
        return t;
    }

    /// <summary>
    /// Speeds go in as m/s but score as km/h: 10 m/s is 36 km/h, and 1.5 × 15 × 36 = 810 points in
    /// one second.
    /// </summary>
    [Theory]
    // 1.5 pts/s × drift angle (degrees, up to 30) × km/h
    [InlineData(10f, 15f, 810f)]
    [InlineData(20f, 15f, 1620f)]
    [InlineData(10f, 30f, 1620f)]
    [InlineData(10f, 60f, 1620f)]   // slewed past 30 degrees scores as 30
    [InlineData(10f, 0f, 0f)]       // a skid in a straight line scores nothing
    public void Points_grow_with_speed_and_drift_angle(float speed, float angle, float perSecond)
    {
        var d = NewController();
        Slide(d, 0f, 1f, speed, angle);
        Assert.True(d.isDrifting);
        Assert.Equal(perSecond, d.currentDriftPoints, 1);
        // The drift is still running, so nothing has been banked yet.
        Assert.Equal(0f, d.totalDriftPoints);
    }

    [Theory]
    // gap between the end of one drift and the start of the next → multiplier of the second
    [InlineData(0.5f, 2)]
    [InlineData(1.9f, 2)]
    [InlineData(2.5f, 1)]
    public void A_drift_soon_after_the_last_raises_the_multiplier_and_banks_times_it(float gap, int multiplier)
    {
        var d = NewController();
        float t = Slide(d, 0f, 1f);           // 810 points
        // One step beyond the grace time, just enough to end the drift and bank it.
        t = Roll(d, t, d.endGrace + Dt);       // banks at x1
        Assert.False(d.isDrifting);
        Assert.Equal(810f, d.totalDriftPoints, 1);
        // Rolls for what is left of the gap, since the grace time and one step of it have already
        // gone by.
        t = Roll(d, t, gap - d.endGrace - Dt);
        t = Slide(d, t, 1f);
        Assert.Equal(multiplier, d.driftMultiplier);
        Roll(d, t, d.endGrace + Dt);
        // A gap of 1.9 s gives 810 + 810 × 2 = 2430, while 2.5 s gives 810 + 810 = 1620.
        Assert.Equal(810f + 810f * multiplier, d.totalDriftPoints, 1);
        Assert.Equal(0f, d.currentDriftPoints);
    }

    [Fact]
    public void Chained_drifts_climb_to_the_cap_and_a_lost_drift_scores_nothing_and_breaks_the_chain()
    {
        var d = NewController();
        d.maxMultiplier = 3;
        float t = 0f;
        // The five drifts run at x1, x2, x3, x3 and x3. Each 0.5 s roll is long enough to end a
        // drift yet short enough to keep the chain.
        for (int i = 0; i < 5; i++) { t = Slide(d, t, 0.2f); t = Roll(d, t, 0.5f); }
        Assert.Equal(3, d.driftMultiplier);
        float before = d.totalDriftPoints;
        t = Slide(d, t, 1f);
        d.CancelDrift();
        Assert.Equal(Tx.En(DriftPointController.LostKey), d.statusText);
        Assert.Equal(before, d.totalDriftPoints);
        // This same pause raised the multiplier in the loop above, so x1 afterwards shows that the
        // cancelled drift broke the chain.
        t = Roll(d, t, 0.5f);
        Slide(d, t, 0.2f);
        Assert.Equal(1, d.driftMultiplier);
    }

    [Fact]
    public void A_brief_lapse_in_the_slide_does_not_end_the_drift()
    {
        var d = NewController();
        float t = Slide(d, 0f, 0.5f);
        t = Roll(d, t, 0.1f);
        Slide(d, t, 0.5f);
        Assert.True(d.isDrifting);
        // Two half seconds of sliding make the full 810, so the 0.1 s lapse neither scored nor
        // reset the points.
        Assert.Equal(810f, d.currentDriftPoints, 1);
    }

    [Fact]
    public void Status_texts_read_as_documented_and_are_rebuilt_only_when_the_number_changes()
    {
        var d = NewController();
        string? seen = null;
        d.DriftInfo += (text, _) => seen = text;
        float t = Slide(d, 0f, 1f);
        Assert.Equal("DRIFT +810", d.statusText);
        t = Roll(d, t, 0.5f);
        Assert.Equal("+810", d.statusText);
        Assert.Equal("+810", seen);
        t = Slide(d, t, 1f);
        Assert.StartsWith("DRIFT x2 +8", d.statusText);

        // sub-point growth keeps the same string
        var before = d.statusText;
        // At 0.01 m/s a step adds only 810 / 1000 × 0.02 = 0.0162 points.
        d.Step(true, 0.01f, 15f, t, Dt);
        Assert.Same(before, d.statusText);

        // steady drifting with a slowly moving number allocates nothing
        long best = long.MaxValue;
        // A pass adds about 0.81 points, so the whole number can stay put through one. Taking the
        // lowest of four passes discards those where the text was rebuilt or something was
        // allocated just once.
        for (int pass = 0; pass < 4; pass++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) d.Step(true, 0.001f, 15f, t, Dt);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        Assert.Equal(0, best);
    }
}
