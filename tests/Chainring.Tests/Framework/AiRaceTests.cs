using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>Three full races of eight computer bicycles on Meadow Loop, one per difficulty, run side by side.</summary>
public sealed class AiRaceFixture
{
    public readonly Dictionary<AiDifficulty, AiRaceReport> Reports = new();

    public AiRaceFixture()
    {
        var ds = new[] { AiDifficulty.Easy, AiDifficulty.Meduim, AiDifficulty.Hard };
        var results = new AiRaceReport[ds.Length];
        var threads = new Thread[ds.Length];
        for (int i = 0; i < ds.Length; i++)
        {
            // The lambda would otherwise capture the loop variable itself and could read it after
            // it has moved on. Each thread writes only its own slot, so no lock is needed.
            int k = i;
            // The second argument asks for a 64 MiB stack.
            threads[i] = new Thread(() => results[k] = AiRaceScenario.Run(3, ds[k]), 64 * 1024 * 1024);
            threads[i].Start();
        }
        // Results may be read only after every thread has ended; the dictionary is then filled on
        // this one thread.
        foreach (var t in threads) t.Join();
        for (int i = 0; i < ds.Length; i++) Reports[ds[i]] = results[i];
    }
}

public class AiRaceTests : IClassFixture<AiRaceFixture>
{
    private readonly AiRaceFixture _f;
    public AiRaceTests(AiRaceFixture f) => _f = f;

    /// <summary>
    /// The lap bounds follow from the average speed: for 1440 m, 45 km/h gives 115.2 s and 20 km/h
    /// gives 259.2 s.
    /// </summary>
    [Theory]
    [InlineData(AiDifficulty.Easy)]
    [InlineData(AiDifficulty.Meduim)]
    [InlineData(AiDifficulty.Hard)]
    public void EveryRacerFinishesThreeLapsWithoutStalling(AiDifficulty d)
    {
        var r = _f.Reports[d];
        Assert.True(r.allFinished, $"{d}: finished {r.racers.Count(x => x.finished)} of {r.racers.Count}");
        Assert.Equal(0, r.faults);
        var orders = r.racers.Select(x => x.finishOrder).OrderBy(x => x).ToArray();
        // Sorted places must be exactly 1 to the number of racers, which rules out ties, gaps and
        // unset places.
        Assert.Equal(Enumerable.Range(1, r.racers.Count), orders);
        foreach (var x in r.racers)
        {
            Assert.False(x.stalled, $"{d}: {x.name} stalled ({x.longestNoProgressSeconds:0.0} s without progress)");
            Assert.Equal(3, x.lapTimes.Count);
            Assert.True(x.wrongWaySeconds < 2.0, $"{d}: {x.name} rode the wrong way for {x.wrongWaySeconds} s");
            // a lap of ~1.44 km at a bicycle's pace: between 20 and 45 km/h on average
            foreach (var lap in x.lapTimes) Assert.InRange(lap, r.trackLengthM / (45 / 3.6), r.trackLengthM / (20 / 3.6));
            Assert.Equal(x.lapTimes.Sum(), x.finishTime, 0.1);
            Assert.Equal(x.lapTimes.Min(), x.bestLap, 2);
        }
    }

    [Fact]
    public void HarderFieldsAreFaster()
    {
        // the computer field; the player's bicycle on autopilot rides the same in every field
        double Winner(AiDifficulty d) => _f.Reports[d].racers.Where(x => !x.player).Min(x => x.finishTime);
        Assert.True(Winner(AiDifficulty.Hard) < Winner(AiDifficulty.Meduim));
        Assert.True(Winner(AiDifficulty.Meduim) < Winner(AiDifficulty.Easy));
        // clearly different on the whole: a field's riders differ in strength, so the slowest Hard rider may
        // trail the Easy winner, but the Hard field rides home well before the Easy one
        double Mean(AiDifficulty d) => _f.Reports[d].racers.Where(x => !x.player).Average(x => x.finishTime);
        Assert.True(Mean(AiDifficulty.Hard) < Mean(AiDifficulty.Meduim) && Mean(AiDifficulty.Meduim) < Mean(AiDifficulty.Easy),
            $"means: hard {Mean(AiDifficulty.Hard):F1}, medium {Mean(AiDifficulty.Meduim):F1}, easy {Mean(AiDifficulty.Easy):F1}");
        Assert.True(Mean(AiDifficulty.Hard) < Winner(AiDifficulty.Easy) + 15, $"hard mean {Mean(AiDifficulty.Hard):F1}, easy winner {Winner(AiDifficulty.Easy)}");
    }
}

public class AiRaceAllocationTests
{
    [Fact]
    public void ASteadyRaceStepAllocatesNothing()
    {
        using var s = new RaceRun(new RaceRunOptions { Laps = 3, Difficulty = AiDifficulty.Hard, Replay = false });
        s.StepUntilStarted();
        // Lets the work of the first steps after the start pass before measuring.
        for (int i = 0; i < 200; i++) s.Step();
        long best = long.MaxValue;
        for (int pass = 0; pass < 5; pass++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) s.Step();
            // Keeps the smallest of five passes, so a one-off allocation in some of them is
            // tolerated, while a cost on every step would show in all five.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        Assert.Equal(0, best);
    }
}

public class RaceStartAllocationTests
{
    // the start signal and the first seconds of the race: buffers sized on the grid, nothing new at GO
    [Fact]
    public void TheStartOfARaceAllocatesNothing()
    {
        var options = new RaceRunOptions { Laps = 3, Difficulty = AiDifficulty.Hard };
        using var s = new RaceRun(options);
        long goStep = -1;
        while (!s.Race.raceStarted && s.SimTime < 30f)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            s.Step();
            if (s.Race.raceStarted) goStep = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Assert.True(s.Race.raceStarted, "the race never started");
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) s.Step();
        long after = GC.GetAllocatedBytesForCurrentThread() - b1;
        if (goStep == 0 && after == 0) return;
        Assert.Fail($"GO step allocated {goStep} B, the next 100 steps {after} B: {WhoAllocates(options)}");
    }

    // the same race again with the allocation probe on from the start signal, to name the allocating calls
    private static string WhoAllocates(RaceRunOptions options)
    {
        using var run = new RaceRun(options);
        AllocationProbe probe;
        do
        {
            probe = new AllocationProbe { Enabled = true };
            run.Runtime.AllocationProbe = probe;
            run.Step();
        } while (!run.Race.raceStarted && run.SimTime < 30f);
        for (int i = 0; i < 100; i++) run.Step();
        return string.Join(", ", probe.Entries.Where(e => e.Bytes > 0).Select(e => $"{e.Name} {e.Bytes} B"));
    }
}
