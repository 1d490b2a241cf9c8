/*
 * Plays named scenarios without a display for a set number of seconds and checks the figures in
 * the returned RideReport against limits for speed, turning, braking and stability. Every test
 * goes through Ride, which starts a new run each time, so no result depends on another test.
 */
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>The default bicycle's ride, measured by the headless scenarios.</summary>
public class RideTargetTests
{
    private static RideReport Ride(string name, float seconds) => ScenarioRunner.Run(Scenario.Find(name)!, seconds, 0);

    [Fact]
    public void TheForwardAxisAloneCruisesBetween28And40AndSprintIsClearlyFaster()
    {
        var plain = Ride("ride-straight", 60f);
        var sprint = Ride("ride-sprint", 60f);
        Assert.InRange(plain.finalSpeedKmh, 28, 40);
        Assert.True(sprint.finalSpeedKmh > plain.finalSpeedKmh * 1.15, $"{sprint.finalSpeedKmh} vs {plain.finalSpeedKmh}");
        Assert.False(plain.crashed);
        Assert.False(sprint.crashed);
        // A missing time would also fail the comparison below, since null <= 5.0 is false; this
        // check tells a missing time from a slow one.
        Assert.NotNull(plain.timeTo25KmhS);
        Assert.True(plain.timeTo25KmhS <= 5.0, $"0-25 km/h in {plain.timeTo25KmhS} s");
    }

    [Theory]
    [InlineData("ride-circle")]
    [InlineData("circle-15")]
    public void A60SecondSteadyTurnNeverCrashes(string scenario)
    {
        var r = Ride(scenario, 60f);
        Assert.False(r.crashed, $"crashed at {r.crashTimeS} s");
        // 150 m in 60 s is an average of 9 km/h, so a bicycle that stays upright but hardly moves
        // fails.
        Assert.True(r.distanceM > 150);
    }

    [Fact]
    public void FullSteeringAt15KmhTurnsWithinTenMetres()
    {
        var r = Ride("circle-15", 40f);
        Assert.NotNull(r.turnRadiusM);
        Assert.True(r.turnRadiusM <= 10.0, $"radius {r.turnRadiusM} m");
    }

    [Fact]
    public void FrontBrakingFrom30StopsWithin15MetresWithoutACrash()
    {
        var r = Ride("brake-stop", 20f);
        // The approach speed is checked first, because a slower approach would make the 15 m limit
        // easy to meet.
        Assert.True(r.maxSpeedKmh >= 29.5, $"reached {r.maxSpeedKmh}");
        Assert.NotNull(r.stopDistanceM);
        Assert.True(r.stopDistanceM <= 15.0, $"stopped in {r.stopDistanceM} m");
        Assert.False(r.crashed);
    }

    [Fact]
    public void TippingPastTheRollBandCrashes()
    {
        var r = Ride("tip-over", 6f);
        Assert.True(r.crashed);
        Assert.InRange(r.crashTimeS, 2.0, 2.2);
    }

    [Fact]
    public void TheRearBrakeHoldsItStillOnAFiveDegreeSlope()
    {
        var r = Ride("slope-hold", 20f);
        Assert.NotNull(r.creepM);
        Assert.True(r.creepM < 0.01, $"crept {r.creepM} m");
        Assert.False(r.crashed);
    }

    [Fact]
    public void TheSameRideGivesTheSameResult()
    {
        var a = Ride("ride-circle", 10f);
        var b = Ride("ride-circle", 10f);
        // Compared without a tolerance: the smallest difference between the two runs fails.
        Assert.Equal(a.distanceM, b.distanceM);
        Assert.Equal(a.maxAbsRollDeg, b.maxAbsRollDeg);
    }
}
