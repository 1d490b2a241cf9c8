using Chainring.Content.Medals;
using Chainring.Engine.Storage;
using Chainring.Game.Medals;
using Chainring.Game.Race;
using Chainring.Headless;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Medals;

/// <summary>The recorded pace-setter runs against fresh runs of the current physics, and a finish paying its medals.</summary>
public class PaceSetterTests
{
    private readonly ITestOutputHelper _out;
    public PaceSetterTests(ITestOutputHelper o) => _out = o;

    private const string Regenerate = "dotnet bench/Chainring.Bench/bin/Release/net10.0/Chainring.Bench.dll pacesetters src/Chainring/Content/Medals/pace_setters.json";

    [Fact]
    public void Every_track_has_its_time_trial_circuit_checkpoint_and_speed_trap_pace_setter()
    {
        var table = PaceSetters.Embedded();
        int tracks = Chainring.Content.Scenes.TrackScene.DefaultTracks().Count;
        for (int t = 1; t <= tracks; t++)
            foreach (var type in new[] { RaceType.Circuit, RaceType.TimeTrial, RaceType.SpeedTrap, RaceType.Checkpoints })
                Assert.True(table.TryGet(t, type, out _), $"no pace-setter for track {t}, {type}: run {Regenerate}");
    }

    /// <summary>
    /// Circuit on Old Town (the shortest lap) every run, and one more track and race type that changes by the day,
    /// so over a week every line is checked. A physics change that slows the pace-setter by more than gold's
    /// margin would leave gold out of reach: any drift past a tenth of that margin fails.
    /// </summary>
    [Fact]
    public void The_recorded_pace_setters_match_fresh_runs()
    {
        var table = PaceSetters.Embedded();
        var runs = new List<PaceSetterRun>(table.Runs);
        runs.Sort((a, b) => a.Track != b.Track ? a.Track.CompareTo(b.Track) : a.Type.CompareTo(b.Type));
        Assert.True(table.TryGet(2, RaceType.Circuit, out var fixedOne));
        var picked = new List<PaceSetterRun> { fixedOne };
        var daily = runs[DateTime.UtcNow.DayOfYear % runs.Count];
        if (daily != fixedOne) picked.Add(daily);
        var fresh = new PaceSetterRun?[picked.Count];
        Parallel.For(0, picked.Count, i => fresh[i] = PaceSetterRunner.Measure(picked[i].Track, picked[i].Type));
        var stale = new List<string>();
        for (int i = 0; i < picked.Count; i++)
        {
            var r = picked[i];
            _out.WriteLine("checked " + MedalTable.JsonLine(r));
            if (fresh[i] is not { } f) { stale.Add($"track {r.Track}, {r.Type}: the pace-setter no longer finishes"); continue; }
            float tolerance = MedalRules.GoldMargin * 0.1f;
            float recorded = r.For(PaceSetterRunner.Laps), now = f.For(PaceSetterRunner.Laps);
            if (MathF.Abs(now - recorded) > recorded * tolerance) stale.Add("rides otherwise now: " + MedalTable.JsonLine(f));
        }
        Assert.True(stale.Count == 0, "Content/Medals/pace_setters.json is out of date (" + Regenerate + "):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void A_finish_at_the_pace_setters_time_earns_every_medal_once_in_the_rewards_save()
    {
        var o = new RaceRunOptions
        {
            Track = 2, Type = RaceType.Circuit, Opponents = 0, Laps = 1, Seed = PaceSetterRunner.Seed,
            Sprint = true, SprintWell = true, Replay = false,
        };
        using var store = PreferenceStore.CreateTemp();
        using var run = new RaceRun(o, store);
        int writesBefore = -1;
        bool told = false;
        while (!run.Race.raceCompleted && run.SimTime < 400f)
        {
            run.Step();
            // the last lap is told before its finish: from there, one write for all the finish keeps
            if (!told && run.Race.player is { } p) { p.LapDone += (_, _) => writesBefore = store.Writes; told = true; }
        }
        Assert.True(run.Race.raceCompleted, "the pace-setter did not finish");
        // reward coins, the medal, its coins and the statistics: one write
        Assert.True(writesBefore >= 0, "the last lap was not told");
        Assert.Equal(writesBefore + 1, store.Writes);
        var result = run.Race.medalResult!.Value;
        Assert.Equal(Medal.PaceSetter, result.Earned);
        Assert.Equal(MedalRules.CoinsBetween(Medal.None, Medal.PaceSetter), result.CoinsPaid);
        Assert.Equal(run.Race.rewardPaid + result.CoinsPaid, store.GetInt(Chainring.Game.Shell.PrefKeys.Currency) - run.BalanceBefore);
        Assert.StartsWith("PACE-SETTER \u2014 1:46.", run.Race.medalText);
        var book = new ProgressBook(store);
        // alone on the track: a race ridden, and no win over anyone
        Assert.Equal((1, 0), (book.Races, book.Wins));
        Assert.Single(book.LapTimes(2));
        Assert.True(book.DistanceMetres > 500f && book.RideSeconds > 100f);
    }

    [Fact]
    public void A_time_trial_is_measured_by_its_best_lap()
    {
        var o = new RaceRunOptions
        {
            Track = 2, Type = RaceType.TimeTrial, Opponents = 0, Laps = 1, Seed = PaceSetterRunner.Seed,
            Sprint = true, SprintWell = true, Replay = false,
        };
        using var store = PreferenceStore.CreateTemp();
        using var run = new RaceRun(o, store);
        var report = run.Run();
        Assert.Equal(1, report.playerEndRaceRank);
        Assert.Equal(Medal.PaceSetter, new ProgressBook(store).HeldMedal(2, RaceType.TimeTrial));
        Assert.Equal(report.rewardPaid + MedalRules.CoinsBetween(Medal.None, Medal.PaceSetter), store.GetInt(Chainring.Game.Shell.PrefKeys.Currency) - run.BalanceBefore);
        Assert.StartsWith("PACE-SETTER \u2014 1:4", report.medal);
        var book = new ProgressBook(store);
        Assert.Equal((1, 0), (book.Races, book.Wins));
        Assert.Single(book.LapTimes(2));
    }
}
