/*
 * Checks how TrackCatalog turns track files into numbered entries, using the embedded set and
 * small in-memory pairs of file name and JSON text. The number comes from the file name and the
 * rest from the JSON. A rejected file adds one line to Errors and leaves the other entries in
 * place, so the tests look at Entries and Errors together; asking Get for a number that is not
 * there throws instead.
 */
using Chainring.Content.Tracks;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Track;

public class TrackCatalogTests
{
    /// <summary>
    /// Single braces are literal here and only double ones insert a value. extra lands straight
    /// after the points array, so it must begin with a comma. The square measures 4 * 250 = 1000 m
    /// along its straight sides, inside the 800 to 3000 m the catalog accepts.
    /// </summary>
    private static string Loop(string extra = "", string name = "Test") => $$"""
        { "name": "{{name}}", "startIndex": 0, "points": [
          { "x": 0, "z": 0 }, { "x": 250, "z": 0 }, { "x": 250, "z": 250 }, { "x": 0, "z": 250 } ]{{extra}} }
        """;

    [Fact]
    public void TheBuiltInTracksAllLoadAndStartAtOne()
    {
        var c = TrackCatalog.Embedded();
        Assert.Empty(c.Errors);
        Assert.True(c.Count >= 1);
        Assert.Equal("Meadow Loop", c.Get(1).Name);
        Assert.Equal("Level_1", c.Get(1).LevelName);
        // Numbers must run 1, 2, 3 and on without a gap, in the order of Entries.
        for (int i = 0; i < c.Count; i++) Assert.Equal(i + 1, c.Entries[i].Number);
    }

    /// <summary>
    /// Each row breaks one thing and gives a piece of the expected message. Unknown names such as
    /// "sprint" or "lava" are reported by JSON path, starting with $, while values out of range are
    /// reported by field, as in points[0].width. The 100 m square is only about 400 m round. In the
    /// self-crossing row the fourth point lies at z = -100, so the legs into and out of it cut the
    /// first side near x = 267 and x = 133.
    /// </summary>
    [Theory]
    [InlineData("level_2_x.json", "{ broken", "level_2_x.json: Track data is not valid JSON")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "points": [ {"x":0,"z":0,"width":50}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "level_2_x.json: points[0].width:")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "raceTypes": ["sprint"], "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "$.raceTypes")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "surfaces": [ {"from": 9, "to": 1, "kind": "ice"} ], "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "level_2_x.json: surfaces[0].from:")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "surfaces": [ {"from": 1, "to": 1, "kind": "ice"} ], "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "level_2_x.json: surfaces[0]:")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "surfaces": [ {"from": 1, "to": 2, "kind": "lava"} ], "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "$.surfaces")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "ground": "lava", "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "$.ground")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "laps": 0, "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "level_2_x.json: laps:")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "theme": { "skyTop": "blue" }, "points": [ {"x":0,"z":0}, {"x":250,"z":0}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "theme.skyTop:")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "points": [ {"x":0,"z":0}, {"x":100,"z":0}, {"x":100,"z":100}, {"x":0,"z":100} ] }""", "m long (800 to 3000 m)")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "points": [ {"x":0,"z":0}, {"x":250,"z":0,"y":40}, {"x":250,"z":250}, {"x":0,"z":250} ] }""", "climbs")]
    [InlineData("level_2_x.json", """{ "name": "X", "startIndex": 0, "points": [ {"x":0,"z":0}, {"x":400,"z":0}, {"x":400,"z":200}, {"x":200,"z":-100}, {"x":0,"z":200} ] }""", "runs into itself")]
    [InlineData("level_0_x.json", "{}", "track number 0")]
    public void ABadFileIsLeftOutWithOneLineNamingFileAndField(string file, string json, string reason)
    {
        // A good file goes in beside the bad one, to show that a rejected file does not take its
        // neighbours with it.
        var c = TrackCatalog.FromFiles(new[] { ("level_1_good.json", Loop()), (file, json) });
        Assert.Equal(1, c.Count);
        Assert.Equal("Test", c.Get(1).Name);
        // Single fails on no error and on two, so one bad file must give exactly one line.
        var line = Assert.Single(c.Errors);
        Assert.Contains(reason, line);
        Assert.StartsWith(file + ": ", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void ASeventhTrackIsOneMoreFileAndOtherFilesAreIgnored()
    {
        // Track 7 is listed before track 1 to show that Entries are sorted by number. The text of
        // notes.json is not JSON at all, yet it causes no error, because its name is not that of a
        // track file.
        var c = TrackCatalog.FromFiles(new[]
        {
            ("level_7_new.json", Loop(""", "raceTypes": ["drift", "speedTrap"], "laps": 2""", "New")),
            ("level_1.json", Loop()),
            ("notes.json", "not a track"),
        });
        Assert.Empty(c.Errors);
        Assert.Equal(new[] { 1, 7 }, c.Entries.Select(e => e.Number));
        var t = c.Get(7).Definition;
        // RaceType gives the first of the listed race types.
        Assert.Equal(RaceType.Drift, t.RaceType);
        Assert.Equal(new[] { RaceType.Drift, RaceType.SpeedTrap }, t.RaceTypes);
        Assert.Equal(2, t.Laps);
        Assert.False(c.Contains(2));
        // Get takes a track number, not a position: two tracks are loaded, but 2 is not one of
        // their numbers. The message lists the numbers that exist.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.Get(2));
        Assert.Contains("tracks are 1, 7", e.Message);
    }

    [Fact]
    public void TwoFilesWithOneNumberKeepTheFirst()
    {
        // The second file with a number already taken is reported and dropped, and does not
        // replace the first; the error names the file that holds the number.
        var c = TrackCatalog.FromFiles(new[] { ("level_3_a.json", Loop(name: "A")), ("level_3_b.json", Loop(name: "B")) });
        Assert.Equal("A", c.Get(3).Name);
        Assert.Contains("track number 3 is already level_3_a.json", Assert.Single(c.Errors));
    }
}
