using Chainring.Content.Bicycles;
using Chainring.Content.Menu;
using Chainring.Headless;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Menu;

/// <summary>The showroom's bars rate how each bicycle rides: its recorded figures against a fresh ride of each.</summary>
public class RideRatingTests
{
    private readonly ITestOutputHelper _out;
    public RideRatingTests(ITestOutputHelper o) => _out = o;

    /// <summary>A fresh ride of one bicycle in the sandbox: top speed and 0-25 km/h with forward held, the circle at 15 km/h, the stop from full speed.</summary>
    internal static RideFigures Measure(BicycleTuning tuning)
    {
        var straight = ScenarioRunner.Run(Scenario.Find("ride-straight")!, 40f, 0, tuning: tuning);
        var circle = ScenarioRunner.Run(Scenario.Find("circle-15")!, 40f, 0, tuning: tuning);
        var brake = ScenarioRunner.Run(Scenario.Find("brake-stop")!, 20f, 0, tuning: tuning);
        double v = brake.maxSpeedKmh / 3.6;
        double stop = brake.stopDistanceM ?? double.PositiveInfinity;
        return new RideFigures((float)straight.maxSpeedKmh, (float)(straight.timeTo25KmhS ?? 99.0),
            (float)(circle.turnRadiusM ?? 99.0), (float)(v * v / (2.0 * stop)));
    }

    [Fact]
    public void The_recorded_figures_match_a_fresh_ride_of_every_bicycle()
    {
        var recorded = RideRatings.Embedded();
        var kinds = BicycleCatalog.Embedded().Kinds;
        var fresh = new RideFigures[kinds.Count];
        Parallel.For(0, kinds.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => fresh[i] = Measure(kinds[i].Tuning));
        var stale = new List<string>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var name = kinds[i].Name;
            if (!recorded.TryGetValue(name, out var r)) { stale.Add("missing: " + fresh[i].JsonLine(name)); continue; }
            var f = fresh[i];
            // the bars move by under a tenth within these
            bool same = MathF.Abs(r.TopKmh - f.TopKmh) < 0.8f && MathF.Abs(r.To25Seconds - f.To25Seconds) < 0.3f
                && MathF.Abs(r.TurnMetres - f.TurnMetres) < 0.4f && MathF.Abs(r.BrakeMs2 - f.BrakeMs2) < 0.25f;
            if (!same) stale.Add("rides otherwise now: " + f.JsonLine(name));
        }
        Assert.True(stale.Count == 0, "Content/Menu/ride_ratings.json is out of date:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_showroom_bars_are_drawn_from_the_recorded_figures()
    {
        using var rig = new MenuRig();
        var recorded = RideRatings.Embedded();
        foreach (var v in rig.Menu.menuVehicles)
        {
            if (!recorded.TryGetValue(v.name, out var f)) continue; // the trike is no bicycle: its bars are set by hand
            var bars = RideRatings.Bars(f);
            Assert.Equal(new[] { bars.X, bars.Y, bars.Z, bars.W }, new[] { v.speed, v.acceleration, v.handling, v.braking });
        }
        Assert.Equal(BicycleCatalog.Embedded().Count, rig.Menu.menuVehicles.Count(v => recorded.ContainsKey(v.name)));
    }

    [Theory]
    // a faster bicycle draws a longer speed bar, a quicker one a longer acceleration bar, and so on
    [InlineData(30f, 4f, 3f, 3f, 32f, 3.8f, 2.5f, 3.5f)]
    public void Each_bar_grows_with_what_it_rates(float top, float to25, float turn, float brake, float top2, float to25b, float turn2, float brake2)
    {
        var a = RideRatings.Bars(new RideFigures(top, to25, turn, brake));
        var b = RideRatings.Bars(new RideFigures(top2, to25b, turn2, brake2));
        Assert.True(b.X > a.X && b.Y > a.Y && b.Z > a.Z && b.W > a.W, $"{a} then {b}");
    }
}
