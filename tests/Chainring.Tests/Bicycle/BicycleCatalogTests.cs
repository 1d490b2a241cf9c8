/*
 * Checks how the bicycle catalog is built from its embedded data and from JSON texts passed in
 * with file names. Loading collects problems instead of throwing: a bad file adds one line to
 * Errors and is left out, and a built-in Roadster stands in when nothing usable remains. The
 * accepted bicycles are ordered by the number in the file name, and lookups by name or index work
 * on that ordered list.
 */
using Chainring.Content.Bicycles;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class BicycleCatalogTests
{
    [Fact]
    public void TheDefaultBicycleIsTodaysRoadster()
    {
        var c = BicycleCatalog.Embedded();
        Assert.Empty(c.Errors);
        var road = c.Default;
        Assert.Equal("Roadster", road.Name);
        Assert.Equal("PlayerVehicles/Roadster", road.TemplatePath);
        // the ride targets were tuned with these values
        var d = new BicycleTuning();
        var t = road.Tuning;
        // Comparing with a new BicycleTuning ties the Roadster's data to the defaults in code, so
        // changing one without the other fails here.
        Assert.Equal((d.Mass, d.LegsPower, d.FrontBrakePower, d.AirRes, d.WheelDamping, d.WheelRadius), (t.Mass, t.LegsPower, t.FrontBrakePower, t.AirRes, t.WheelDamping, t.WheelRadius));
        Assert.Equal(d.Inertia, t.Inertia);
        Assert.Equal(d.Forward.stiffness, t.Forward.stiffness);
        Assert.Equal(d.Sideways.stiffness, t.Sideways.stiffness);
        Assert.Equal((20f, 1f), (t.SteerLockSlow, t.SteerLockFast));
    }

    /// <summary>
    /// The cases cover values out of range, malformed text, unknown fields or enum names, and a
    /// name already taken. A limit can depend on another field: steerLockFast 12 is refused beside
    /// a steerLockSlow of 10.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "mass": 20 }""", "mass: 20 is outside")]
    [InlineData("""{ "name": "A", "grip": 3 }""", "grip: 3 is outside")]
    [InlineData("""{ "name": "A", "frameColour": "red" }""", "frameColour: colour")]
    [InlineData("""{ "name": "../etc" }""", "name: \"../etc\" may hold only")]
    [InlineData("""{ "name": "A", "steerLockSlow": 10, "steerLockFast": 12 }""", "steerLockFast: 12 is outside")]
    [InlineData("""{ "name": "A", "topSpeedKmh": 50 }""", "not valid bicycle data")]
    [InlineData("""{ "name": "A", "drive": "steam" }""", "not valid bicycle data")]
    [InlineData("""{ "name": "A", "drive": "motor", "motorTorque": 5000 }""", "motorTorque: 5000 is outside")]
    [InlineData("""{ "name": "A", "topSpeed": 200 }""", "topSpeed: 200 is outside")]
    [InlineData("""{ "name": "A", "drive": "motor", "boostPower": -1 }""", "boostPower: -1 is outside")]
    [InlineData("""{ "name": "A", "style": "tandem" }""", "not valid bicycle data")]
    [InlineData("""{ "name": "Roadster" }""", "is already another bicycle's name")]
    public void ABadFileIsLeftOutWithOneLineNamingFileAndField(string json, string reason)
    {
        // The good first file shows that a bad neighbour does not take it down, and it holds the
        // name that the duplicate case collides with.
        var c = BicycleCatalog.FromFiles(new[] { ("bicycle_1_road.json", """{ "name": "Roadster" }"""), ("bicycle_2_bad.json", json) });
        Assert.Equal(1, c.Count);
        var line = Assert.Single(c.Errors);
        Assert.StartsWith("bicycle_2_bad.json: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void WithEveryFileBadTheBuiltInRoadBicycleStandsIn()
    {
        // An empty array is valid JSON but not a bicycle object, so it must be reported like any
        // other bad file.
        var c = BicycleCatalog.FromFiles(new[] { ("bicycle_1_x.json", "[]") });
        Assert.Single(c.Errors);
        Assert.Equal("Roadster", c.Default.Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Get(1));
    }

    [Fact]
    public void TheEBikeIsACatalogBicycleWithItsMotorAndAModel()
    {
        // every bicycle the catalog lists is one the showroom shows and the track scene builds a template of
        var c = BicycleCatalog.Embedded();
        var volt = c.Find("Volt")!;
        Assert.NotNull(volt);
        Assert.Equal((BicycleStyle.EBike, BicycleDrive.Motor), (volt.Style, volt.Tuning.Drive));
        Assert.Equal("PlayerVehicles/Volt", volt.TemplatePath);
        // The rule runs one way: a bicycle that is not pedalled must have the EBike style, but an
        // EBike style with pedal drive would pass.
        Assert.All(c.Kinds, k => Assert.True(k.Tuning.Drive == BicycleDrive.Pedal || k.Style == BicycleStyle.EBike, k.Name));
    }

    [Fact]
    public void KindsAreOrderedByFileNumber()
    {
        // The files arrive in reverse order, so the sorted result cannot come from input order.
        var c = BicycleCatalog.FromFiles(new[] { ("bicycle_3_c.json", """{ "name": "C" }"""), ("bicycle_1_a.json", """{ "name": "A" }""") });
        Assert.Equal(new[] { "A", "C" }, c.Kinds.Select(k => k.Name));
        // Find ignores case, and Index is the zero-based place in the sorted list: 1 here, not the
        // 3 of the file name.
        Assert.Equal(1, c.Find("c")!.Index);
    }
}
