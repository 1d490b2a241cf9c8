/*
 * Feeds ShowroomCatalog small hand-written JSON shops with one thing wrong and checks both the
 * values that result and the wording of the errors. Bad data is not expected to throw: FromJson
 * collects its complaints in Errors and the remaining entries stand. A bad bicycle is left out and
 * a bad track is kept with defaults, and the tests pin that difference. The last test runs the
 * embedded file through the same parser.
 */
using Chainring.Content.Menu;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The showroom's data file, checked like the track and bicycle files: file, entry, field.</summary>
public class ShowroomDataTests
{
    /// <summary>
    /// The sound Roadster comes first, so the entry under test is number 2 in the messages, which
    /// count from one.
    /// </summary>
    private static string Shop(string kicker) =>
        "{\"bicycles\":[{\"name\":\"Roadster\",\"price\":0,\"unlocked\":true}," + kicker + "]," +
        "\"tracks\":[{\"price\":0,\"unlocked\":true,\"rewards\":[1000,600,300]}]}";

    /// <summary>
    /// The last four rows split two checks: 2500.5 and 1e12 fail as whole numbers, while 9999999999
    /// and -5 are whole but out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Kicker\"}", "has no \"price\"")]
    [InlineData("{\"name\":\"Kicker\",\"price\":\"2500\"}", "field \"price\" is a text")]
    [InlineData("{\"name\":\"Kicker\",\"price\":2500.5}", "field \"price\" = 2500.5 is not a whole number")]
    [InlineData("{\"name\":\"Kicker\",\"price\":1e12}", "is not a whole number")]
    [InlineData("{\"name\":\"Kicker\",\"price\":9999999999}", "is outside 0 to 100000000")]
    [InlineData("{\"name\":\"Kicker\",\"price\":-5}", "is outside 0 to 100000000")]
    public void ABadPriceNeverMakesABicycleFreeAndNamesTheEntryAndField(string kicker, string problem)
    {
        var c = ShowroomCatalog.FromJson(Shop(kicker));
        // left out: the bicycle is priced by its place, as an unlisted one is
        Assert.Equal(3000, c.EntryFor("Kicker", 3000, false).Price);
        // The false handed in as the fallback comes back, so a broken entry does not unlock the
        // bicycle.
        Assert.False(c.EntryFor("Kicker", 3000, false).Unlocked);
        // the rest of the shop stands
        Assert.Single(c.Bicycles);
        Assert.Single(c.Tracks);
        // Exactly one error may name the entry: a bad price is reported once.
        var e = Assert.Single(c.Errors, l => l.Contains("Kicker"));
        Assert.StartsWith("showroom.json: bicycle 2 \"Kicker\": ", e);
        Assert.Contains(problem, e);
    }

    [Theory]
    [InlineData("{\"bicycles\":5,\"tracks\":[{\"price\":0}]}", "\"bicycles\" is a number, not a list")]
    [InlineData("{\"bicycles\":[],\"tracks\":[{\"price\":0}]}", "\"bicycles\" is an empty list")]
    [InlineData("{\"tracks\":[{\"price\":0}]}", "there is no \"bicycles\" list")]
    [InlineData("{\"bicycles\":[7,{\"name\":\"Kicker\",\"price\":2500}],\"tracks\":[{\"price\":0}]}", "\"bicycles\" entry 1 is a number")]
    public void AListThatIsNoListOrEmptySaysSoAndTheOtherListsStand(string json, string problem)
    {
        var c = ShowroomCatalog.FromJson(json);
        Assert.Contains(c.Errors, e => e.StartsWith("showroom.json: ") && e.Contains(problem));
        Assert.Single(c.Tracks);
    }

    /// <summary>
    /// Tracks are looked up by position, so dropping a bad one would shift the 2000 track from
    /// index 2 to 1 and give it another track's price.
    /// </summary>
    [Fact]
    public void ABadTrackFieldTakesItsPlacesValueAndTheTrackKeepsItsPlace()
    {
        var c = ShowroomCatalog.FromJson("{\"bicycles\":[{\"name\":\"Roadster\",\"price\":0}],\"tracks\":[{\"price\":0,\"unlocked\":true}," +
            "{\"price\":\"lots\",\"opponents\":12,\"rewards\":[1,2]},{\"price\":2000}]}");
        Assert.Equal(3, c.Tracks.Count);
        // Index 1 falls back to a price of 1000 and to 4 opponents, in place of "lots" and 12.
        Assert.Equal(1000, c.TrackAt(1).Price);
        Assert.Equal(4, c.TrackAt(1).Opponents);
        Assert.Equal(2000, c.TrackAt(2).Price);
        // TrackAt counts from zero and the messages from one, so TrackAt(1) is "track 2" here.
        foreach (var field in new[] { "\"price\"", "\"opponents\"", "\"rewards\"" })
            Assert.Contains(c.Errors, e => e.StartsWith("showroom.json: track 2: field " + field) || e.StartsWith("showroom.json: track 2: has no"));
    }

    /// <summary>
    /// One complaint about the embedded file, of whatever kind, fails this test.
    /// </summary>
    [Fact]
    public void TheShippedShowroomIsClean() => Assert.Empty(ShowroomCatalog.FromJson(ShippedJson()).Errors);

    /// <summary>
    /// Finds the resource by the end of its name, so the prefix it is embedded under does not
    /// matter.
    /// </summary>
    private static string ShippedJson()
    {
        var asm = typeof(ShowroomCatalog).Assembly;
        var name = Array.Find(asm.GetManifestResourceNames(), n => n.EndsWith("showroom.json", StringComparison.Ordinal))!;
        using var s = asm.GetManifestResourceStream(name)!;
        return new StreamReader(s).ReadToEnd();
    }
}
