/*
 * Rides the catalog's bicycles through headless scenarios and compares the reports, so that a
 * change of tuning data shows up as a change in the ride. Ride looks up a bicycle's tuning by name
 * and hands it to the scenario runner; one test puts each catalog entry through the same limits,
 * another compares chosen bicycles with the Roadster. The last test runs no scenario: it builds
 * two opponents and compares their settings.
 */
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>Each bicycle of the catalog rides, and its tuning shows in the ride against the road bicycle.</summary>
[CasesSideBySide]
public class BicycleKindRideTests
{
    /// <summary>
    /// Shared by the tests here, which only read it.
    /// </summary>
    private static readonly BicycleCatalog Catalog = BicycleCatalog.Embedded();

    /// <summary>
    /// Both names must exist, since a failed lookup gives null and the run cannot start.
    /// </summary>
    private static RideReport Ride(string scenario, string bicycle, float seconds) =>
        ScenarioRunner.Run(Scenario.Find(scenario)!, seconds, 0, tuning: Catalog.Find(bicycle)!.Tuning);

    /// <summary>
    /// Takes the names from the catalog, so a newly added bicycle is tested without editing this
    /// class.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var k in Catalog.Kinds) d.Add(k.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryBicycleCruisesTurnsAndHopsWithoutCrashing(string name)
    {
        var straight = Ride("ride-straight", name, 20f);
        var circle = Ride("circle-15", name, 25f);
        var hop = Ride("stunt-hop", name, 6f);
        Assert.False(straight.crashed || circle.crashed || hop.crashed, $"{name} crashed");
        Assert.InRange(straight.finalSpeedKmh, 25.5, 36);
        // A null time would mean that 25 km/h was never reached during the run.
        Assert.NotNull(straight.timeTo25KmhS);
        Assert.InRange(hop.maxWheelClearanceM!.Value, 0.1, 0.8);
    }

    [Fact]
    public void EachKindFeelsDifferentFromTheRoadBicycle()
    {
        // Each call of these helpers simulates a whole ride, so the Roadster's speed and radius
        // are kept in locals for reuse.
        float Speed(string n) => (float)Ride("ride-straight", n, 20f).finalSpeedKmh;
        float Radius(string n) => (float)Ride("ride-circle", n, 25f).turnRadiusM!.Value;
        float Hop(string n) => (float)Ride("stunt-hop", n, 6f).maxWheelClearanceM!.Value;
        float road = Speed("Roadster");
        Assert.True(Speed("Arrow") > road + 2f, "the time-trial bicycle is not the fastest");
        Assert.True(Speed("Cruiser") < road - 1f, "the city bicycle is as quick as the road one");
        float roadTurn = Radius("Roadster");
        // A smaller radius is a tighter turn: with a Roadster radius of 10 m this one would have
        // to stay under 7 m.
        Assert.True(Radius("Trailblazer") < roadTurn * 0.7f, "the mountain bicycle does not turn tighter");
        Assert.True(Radius("Arrow") > roadTurn * 1.3f, "the time-trial bicycle turns as tight as the road one");
        Assert.True(Hop("Kicker") > Hop("Roadster") + 0.15f, "the BMX does not hop higher");
        Assert.True(Hop("Boulder") < Hop("Roadster"), "the fat bike hops as high as the road bicycle");
    }

    [Fact]
    public void OpponentsRideAKindAtItsPace()
    {
        var scene = new Runtime(headless: true).Seeded().NewEmptyScene();
        // The baseline has the same difficulty but no kind, so the two differ in pace only by the
        // bicycle's own factor.
        var plain = OpponentBicycleBuilder.Build(scene, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0, null, AiDifficulty.Easy, visuals: false);
        var arrow = Catalog.Find("Arrow")!;
        var onArrow = OpponentBicycleBuilder.Build(scene, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity, 1, null, AiDifficulty.Easy, kind: arrow);
        // OpponentSpeed scales top speed and drive force alike; a factor of 1.1 would raise both
        // by a tenth.
        Assert.Equal(plain.Bike.topSpeedKmh * arrow.OpponentSpeed, onArrow.Bike.topSpeedKmh, 3);
        Assert.Equal(plain.Bike.driveForce * arrow.OpponentSpeed, onArrow.Bike.driveForce, 3);
        Assert.Equal(arrow.Name, onArrow.Stats.vehicleName);
        // Visuals are not turned off for this opponent, so its model can be searched for the part.
        Assert.NotNull(onArrow.Root.FindDeep("DiscWheel"));
    }
}
