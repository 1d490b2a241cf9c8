/*
 * Follows a medal from its targets to its payment and storage. A PaceSetterRun or fixed drift
 * points become MedalTargets, whose Earned turns a time, speed or score into a Medal.
 * ProgressBook.Award compares that with the medal held for the track and race type, pays through a
 * callback and keeps the result in a PreferenceStore. The tests that need a known folder make
 * their own under the temp path and delete it in a finally block.
 */
using Chainring.Engine.Storage;
using Chainring.Game.Medals;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Medals;

/// <summary>Which medal a figure earns, and what earning it pays.</summary>
public class MedalRuleTests
{
    // a 2-lap circuit: pace-setter 100 s then 90 s a lap; a speed trap at 30 km/h
    private static readonly PaceSetterRun Circuit = new(1, RaceType.Circuit, 100f, 90f, 0f);
    /// <summary>
    /// A speed trap is judged by speed, so the lap times are zero and only the last figure counts.
    /// </summary>
    private static readonly PaceSetterRun Trap = new(1, RaceType.SpeedTrap, 0f, 0f, 30f);

    /// <summary>
    /// The base time is the first lap plus the later lap time for each further lap, and the margins
    /// multiply it. For three laps that is 280 s, giving 280 × 1.04 = 291.2 for gold, 280 × 1.12 =
    /// 313.6 for silver and 280 × 1.25 = 350 for bronze. A time equal to the target still earns the
    /// medal.
    /// </summary>
    [Theory]
    [InlineData(3, 280f, Medal.PaceSetter)]   // the pace-setter's own 100 + 2 x 90
    [InlineData(3, 291.2f, Medal.Gold)]       // +4 %, met exactly
    [InlineData(3, 291.3f, Medal.Silver)]
    [InlineData(3, 313.6f, Medal.Silver)]     // +12 %
    [InlineData(3, 350f, Medal.Bronze)]       // +25 %
    [InlineData(3, 350.1f, Medal.None)]
    [InlineData(1, 104f, Medal.Gold)]         // one lap: the first lap alone
    [InlineData(1, 0f, Medal.None)]           // no time is no run
    public void A_time_earns_the_best_medal_whose_target_it_meets(int laps, float seconds, Medal expected) =>
        Assert.Equal(expected, MedalTargets.From(Circuit, laps).Earned(seconds));

    /// <summary>
    /// For speeds the margins divide instead of multiply, since higher is better: silver starts at
    /// 30 / 1.12 = 26.79. The gold target of 28.85 reads as 28.8 to one decimal, so 28.8 passes and
    /// 28.7 falls to silver.
    /// </summary>
    [Theory]
    [InlineData(30f, Medal.PaceSetter)]
    [InlineData(29f, Medal.Gold)]      // 30 / 1.04 = 28.85
    [InlineData(28.8f, Medal.Gold)]     // reads as 28.8, as the target does
    [InlineData(28.7f, Medal.Silver)]
    [InlineData(24f, Medal.Bronze)]    // 30 / 1.25
    [InlineData(23.9f, Medal.None)]
    public void A_speed_earns_more_the_higher_it_is(float kmh, Medal expected) =>
        Assert.Equal(expected, MedalTargets.From(Trap, 3).Earned(kmh));

    [Fact]
    public void Drift_has_its_fixed_point_targets_and_no_pace_setter()
    {
        // The three points are the bronze, silver and gold targets, and they work with an empty
        // table. Even a billion points stops at gold.
        var t = MedalTargets.Of(new MedalTable(), 1, RaceType.Drift, 3, 1000f, 5000f, 10000f)!.Value;
        Assert.Equal(Medal.Gold, t.Earned(1e9f));
        Assert.Equal(Medal.Silver, t.Earned(5000f));
        Assert.Equal(Medal.None, t.Earned(999f));
        // The points do not stand in for a missing pace-setter: a circuit without a run in the
        // table has no targets at all.
        Assert.Null(MedalTargets.Of(new MedalTable(), 1, RaceType.Circuit, 3, 1000f, 5000f, 10000f));
    }

    /// <summary>
    /// Award pays for the medals between the one held and the one earned, so a first silver also
    /// pays bronze. Here 300 s lies between gold's 291.2 and silver's 313.6.
    /// </summary>
    [Fact]
    public void A_medal_boundary_pays_once()
    {
        using var store = PreferenceStore.CreateTemp();
        var book = new ProgressBook(store);
        var targets = MedalTargets.From(Circuit, 3);
        int coins = 0;
        void Pay(int c) => coins += c;

        var silver = book.Award(1, targets, 300f, Pay);
        Assert.Equal((Medal.Silver, MedalRules.BronzeCoins + MedalRules.SilverCoins), (silver.Earned, silver.CoinsPaid));
        Assert.Equal(silver.CoinsPaid, coins);

        // the same medal again, and a worse one, pay nothing and keep silver
        Assert.Equal(0, book.Award(1, targets, 299f, Pay).CoinsPaid);
        // 340 s is only a bronze time, and the held medal must not drop to it.
        Assert.Equal(0, book.Award(1, targets, 340f, Pay).CoinsPaid);
        Assert.Equal(Medal.Silver, book.HeldMedal(1, RaceType.Circuit));

        // straight past gold to the pace-setter: gold and pace-setter pay, bronze and silver not again
        var best = book.Award(1, targets, 279f, Pay);
        Assert.Equal(MedalRules.GoldCoins + MedalRules.PaceSetterCoins, best.CoinsPaid);
        // Over all the awards so far, each of the four medals has been paid exactly once.
        Assert.Equal(MedalRules.BronzeCoins + MedalRules.SilverCoins + MedalRules.GoldCoins + MedalRules.PaceSetterCoins, coins);

        // another track and race type start afresh
        Assert.Equal(MedalRules.BronzeCoins, book.Award(2, targets, 349f, Pay).CoinsPaid);
        // Medals are held per track and race type, so the circuit's pace-setter medal on track 1
        // does not count for its time trial.
        Assert.Equal(Medal.None, book.HeldMedal(1, RaceType.TimeTrial));
    }

    [Fact]
    public void Medals_and_statistics_survive_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-medals-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This store is closed at the end of the block, before a second one opens the same
            // folder, so the values read later must come from disk.
            using (var store = new PreferenceStore(dir))
            {
                var book = new ProgressBook(store);
                // The race record and the medal are kept in one batch, which must have ended
                // before the write count is checked: both together cost a single write.
                using (store.Batch())
                {
                    book.RecordRace(3, true, 1500f, 200f, new[] { 101.5f, 98.5f });
                    // Two laps make a base of 100 + 90 = 190 s, so 189 s earns the pace-setter
                    // medal. The with expression copies the shared run, leaving Circuit on track
                    // 1.
                    book.Award(3, MedalTargets.From(Circuit with { Track = 3 }, 2), 189f, _ => { });
                }
                Assert.Equal(1, store.Writes);
            }
            using var again = new PreferenceStore(dir);
            var read = new ProgressBook(again);
            Assert.Equal((1, 1, 1500f, 200f), (read.Races, read.Wins, read.DistanceMetres, read.RideSeconds));
            Assert.Equal(new[] { 101.5f, 98.5f }, read.LapTimes(3));
            Assert.Equal(Medal.PaceSetter, read.HeldMedal(3, RaceType.Circuit));
            Assert.Equal(Medal.PaceSetter, read.BestOnTrack(3));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Count shows how many runs were usable. A row with a negative first lap and a zero lap time
    /// is dropped, and text cut off in the middle of a row gives an empty table instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("{ \"runs\": [ { \"track\": 1, \"type\": \"Circuit\", \"firstLap\": 100, \"lap\": 90 } ] }", 1)]
    [InlineData("{ \"runs\": [ { \"track\": 1, \"type\": \"Elimination\", \"firstLap\": 100, \"lap\": 90 } ] }", 0)] // no medals there
    [InlineData("{ \"runs\": [ { \"track\": 1, \"type\": \"Circuit\", \"firstLap\": -5, \"lap\": 0 } ] }", 0)]
    [InlineData("{ \"runs\": [ { \"track\": ", 0)]
    public void A_bad_pace_setter_table_gives_no_medals_rather_than_failing(string json, int runs) =>
        Assert.Equal(runs, MedalTable.FromJson(json).Count);

    [Fact]
    public void The_result_line_names_the_medal_its_time_and_the_gap()
    {
        // 102.31 s prints as 1:42.31, and the gap is the target less the time: 103.15 - 102.31 =
        // 0.84.
        var r = new MedalResult(RaceType.Circuit, Medal.Gold, 102.31f, 103.15f, Medal.None, 0);
        Assert.Equal("GOLD \u2014 1:42.31, 0.84 under", r.Line(MedalWords.English));
    }

    [Theory]
    [InlineData("Medal_1_Circuit", "int", "9", "0")]          // no medal beyond the pace-setter's: dropped, none held
    [InlineData("Medal_1_Circuit", "int", "-1", "0")]
    [InlineData("Medal_1_Circuit", "int", "3", "3")]
    [InlineData("StatRaces", "int", "-3", "0")]               // a count below zero starts again from none
    [InlineData("StatDistanceM", "float", "-50", "0")]
    public void Stored_medals_and_counts_out_of_range_load_as_none(string key, string type, string value, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-medals-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The file is written by hand before the store opens, because the values under test
            // are ones that have to arrive from disk.
            File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName),
                "{ \"version\": 1, \"values\": { \"Currency\": { \"type\": \"int\", \"value\": 5 }, \"" + key + "\": { \"type\": \"" + type + "\", \"value\": " + value + " } } }");
            using var store = new PreferenceStore(dir, Chainring.Game.Shell.PrefKeys.Rules());
            var book = new ProgressBook(store);
            // Each key is read back through its own member of the book, and the medal is cast to
            // its number so that all cases compare as one float.
            float read = key switch
            {
                "StatRaces" => book.Races,
                "StatDistanceM" => book.DistanceMetres,
                _ => (int)book.HeldMedal(1, RaceType.Circuit),
            };
            Assert.Equal(float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), read);
        }
        finally { Directory.Delete(dir, true); }
    }
}
