using Chainring.Game.Race;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>One whole race of every type through the race manager on Meadow Loop, one lap, a small field, side by side.</summary>
public sealed class HeadlessRaceFixture
{
    /// <summary>
    /// Each type may appear once only, since Reports is keyed by it and a second entry would
    /// overwrite the first. The same numbers stand in the InlineData rows of the theory below and
    /// must change together: a type missing here fails there on the dictionary lookup, and a
    /// different opponent count on the racer count.
    /// </summary>
    public static readonly (RaceType Type, int Opponents, bool Replay)[] Cases =
    {
        (RaceType.Circuit, 2, true), (RaceType.LapKnockout, 2, false), (RaceType.TimeTrial, 0, false),
        (RaceType.SpeedTrap, 2, false), (RaceType.Checkpoints, 2, false), (RaceType.Elimination, 2, false),
        (RaceType.Drift, 0, false),
    };

    public readonly Dictionary<RaceType, RaceRunReport> Reports = new();

    public static int TrackFor(RaceType type)
    {
        var defs = Chainring.Content.Scenes.TrackScene.DefaultTracks();
        for (int i = 0; i < defs.Count; i++) if (defs[i].RaceTypes.Contains(type)) return i + 1;
        throw new InvalidOperationException($"no track is made for {type}");
    }

    public HeadlessRaceFixture()
    {
        // Each thread writes just its own slot, so no lock is needed. The Dictionary could not
        // take concurrent writes and is filled only after every Join.
        var results = new RaceRunReport[Cases.Length];
        var threads = new Thread[Cases.Length];
        for (int i = 0; i < Cases.Length; i++)
        {
            // A for loop has one variable shared by all lambdas; without this copy a thread that
            // starts late would store its report under a later index.
            int k = i;
            var (type, opponents, replay) = Cases[k];
            // each race type on the first track made for it
            int track = TrackFor(type);
            // The second argument is the thread's maximum stack size in bytes, here 64 MiB.
            threads[i] = new Thread(() => results[k] = RaceScenario.Run(new RaceRunOptions { Track = track, Type = type, Opponents = opponents, Laps = 1, Replay = replay }), 64 * 1024 * 1024);
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        for (int i = 0; i < Cases.Length; i++) Reports[Cases[i].Type] = results[i];
    }
}

public class HeadlessRaceTests : IClassFixture<HeadlessRaceFixture>
{
    private readonly HeadlessRaceFixture _f;
    public HeadlessRaceTests(HeadlessRaceFixture f) => _f = f;

    // type, opponents -> the player's EndRace rank must be one of these (0: the race never ended for the player)
    [Theory]
    [InlineData(RaceType.Circuit, 2, true)]
    [InlineData(RaceType.LapKnockout, 2, false)]
    [InlineData(RaceType.TimeTrial, 0, false)]
    [InlineData(RaceType.SpeedTrap, 2, false)]
    [InlineData(RaceType.Checkpoints, 2, false)]
    [InlineData(RaceType.Elimination, 2, false)]
    [InlineData(RaceType.Drift, 0, false)]
    public void EveryRaceTypeRunsToItsEndWithNoStalledRacer(RaceType type, int opponents, bool replay)
    {
        var r = _f.Reports[type];
        Assert.Equal(opponents + 1, r.racers);
        Assert.Equal(0, r.faults);
        Assert.True(r.allDone, $"{type}: not every racer was home or out after {r.simSeconds} s");
        Assert.False(r.anyStalled, $"{type}: a racer stalled: " + string.Join(", ", r.finishOrder.Where(x => x.stalled).Select(x => x.name)));
        Assert.Contains(r.timeline, e => e.what == "StartRace (GO)");
        var player = Assert.Single(r.finishOrder, x => x.player);
        switch (type)
        {
            case RaceType.TimeTrial:
                // a time trial ends with its laps: the result shows the run, paid as a win
                Assert.Equal(1, r.playerEndRaceRank);
                Assert.Single(player.lapTimes);
                Assert.Equal(1, r.racers);
                break;
            case RaceType.Drift:
                // paid by the drift medal: a run without points is off the podium and paid nothing
                Assert.Contains(r.timeline, e => e.what == "Complete");
                Assert.Equal(RaceManager.NoMedalPlace, r.playerEndRaceRank);
                Assert.Equal(0, r.rewardPaid);
                Assert.Equal(r.balanceBefore, r.balanceAfter);
                break;
            case RaceType.LapKnockout:
            case RaceType.Elimination:
                // two knock-outs among three: either the player won or it was one of them
                Assert.Equal(2, r.knockouts.Count);
                if (player.knockedOut) Assert.Contains(r.timeline, e => e.what == "KnockedOut");
                else Assert.Equal(1, r.playerEndRaceRank);
                break;
            default:
                Assert.InRange(r.playerEndRaceRank, 1, 3);
                Assert.Contains(r.timeline, e => e.what == "Complete");
                int paid = new[] { 1000, 600, 300 }[r.playerEndRaceRank - 1];
                Assert.Equal(paid, r.rewardPaid);
                // the place's reward, and what a medal earned first here pays beside it
                Assert.Equal(r.balanceBefore + paid + r.medalCoins, r.balanceAfter);
                break;
        }
        if (type == RaceType.Elimination && r.knockouts.Count == 2)
            Assert.InRange(r.knockouts[0].time, 32.9, 33.2); // GO at 3 s, every 30 s
        Assert.Equal(replay, r.replayRan);
    }

    /// <summary>
    /// Each row spoils one argument and leaves the others acceptable. "Meduim" is the spelling the
    /// validator knows, so "Medium" is the bad value in the last row.
    /// </summary>
    [Theory]
    [InlineData(9, "Circuit", 3, 1, "Meduim", "unknown track 9")]
    [InlineData(1, "Sprint", 3, 1, "Meduim", "unknown race type 'Sprint'")]
    [InlineData(1, "Circuit", -1, 1, "Meduim", "--opponents needs")]
    [InlineData(1, "Circuit", 3, -2, "Meduim", "--laps needs")]
    [InlineData(1, "Circuit", 3, 1, "Medium", "unknown difficulty 'Medium'")]
    public void BadRaceOptionsAreRefusedInOneLine(int track, string type, int opponents, int laps, string difficulty, string start)
    {
        var msg = RaceScenario.Validate(track, type, opponents, laps, difficulty, out _);
        Assert.NotNull(msg);
        // Only the start is compared, so the rest of the message may change as long as it stays on
        // one line.
        Assert.StartsWith(start, msg);
        Assert.DoesNotContain('\n', msg);
    }
}
