/*
 * Checks the lap and total clocks that RacerStatistics keeps, then the text and memory cost of
 * showing them. The clock tests set the rules on a FakeDirector, build a motionless racer with
 * Race, run a counted number of Dt frames and read the result. Because Dt is exact in binary, a
 * clock can be tested on the very frame it runs out. The last tests compare RaceTimeText with
 * BestLap.FormatTime and measure allocated bytes.
 */
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

public class RaceClockTests
{
    private const float Dt = 0.0625f;   // exact in binary: 40 frames are exactly 2.5 s

    /// <summary>
    /// The mover is disabled so the racer stays where it is and only time changes its clocks. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (RaceFixture F, RacerStatistics R) Race(FakeDirector d)
    {
        var f = new RaceFixture(d);
        var r = f.AddRacer("You", 5f, player: true, body: false);
        RaceFixture.Mover(r).Enabled = false;
        return (f, r);
    }

    /// <summary>
    /// A count-down shows what is left while the total still counts up: the Checkpoints clock
    /// starts at 10, so after 2.5 s the lap reads 7.5 and the total 2.5. Drift counts down only
    /// when it has a time limit.
    /// </summary>
    [Theory]
    [InlineData(RaceType.Circuit, TimerType.CountUp, false, false, true, 2.5f, "00:02:50", 2.5f)]
    [InlineData(RaceType.Checkpoints, TimerType.CountDown, false, false, true, 7.5f, "00:07:50", 2.5f)]
    [InlineData(RaceType.Elimination, TimerType.CountDown, false, false, true, 27.5f, "00:27:50", 2.5f)]
    [InlineData(RaceType.Drift, TimerType.CountDown, true, false, true, 57.5f, "00:57:50", 2.5f)]
    [InlineData(RaceType.Drift, TimerType.CountUp, false, false, true, 2.5f, "00:02:50", 2.5f)]
    [InlineData(RaceType.Checkpoints, TimerType.CountDown, false, true, true, 10f, "00:10:00", 0f)]   // revive prompt: clocks held
    [InlineData(RaceType.Circuit, TimerType.CountUp, false, false, false, 0f, "00:00:00", 0f)]        // not started
    public void ClocksFollowTheRaceClockRules(RaceType type, TimerType timer, bool timeLimit, bool pause, bool started,
        float lap, string lapText, float total)
    {
        var d = new FakeDirector { raceType = type, timerType = timer, timeLimit = timeLimit, PauseTimer = pause, raceStarted = started, CountDownIndex = 3 };
        var (f, r) = Race(d);
        using var _ = f;
        f.Runtime.RunFrames(40, Dt);
        Assert.Equal(lap, r.lapTime, 4);
        Assert.Equal(lapText, r.lapTimeText);
        Assert.Equal(total, r.totalTime, 4);
        Assert.Equal(BestLap.FormatTime(total), r.totalTimeText);
    }

    [Fact]
    public void ThePauseHoldsTheClocksAndTheyRunOnAfterIt()
    {
        var d = new FakeDirector();
        var (f, r) = Race(d);
        using var _ = f;
        // 16 frames make 1 s, the 32 paused frames add nothing, and 8 more bring both clocks to
        // 1.5 s.
        f.Runtime.RunFrames(16, Dt);
        d.PauseTimer = true;
        f.Runtime.RunFrames(32, Dt);
        Assert.Equal(1f, r.totalTime, 4);
        d.PauseTimer = false;
        f.Runtime.RunFrames(8, Dt);
        Assert.Equal(1.5f, r.totalTime, 4);
        Assert.Equal(1.5f, r.lapTime, 4);
    }

    [Fact]
    public void ACheckpointClockRestartsUntilItsAllowancesAreUsedThenKnocksThePlayerOut()
    {
        var d = new FakeDirector { raceType = RaceType.Checkpoints, timerType = TimerType.CountDown, initialCheckpointTime = 1f, CountDownIndex = 3 };
        var (f, r) = Race(d);
        using var _ = f;
        // With a 1 s clock, 16 frames use it up once: the count drops from 3 to 2 and the clock is
        // back at 1.
        f.Runtime.RunFrames(16, Dt);
        Assert.Equal(2, d.CountDownIndex);
        Assert.Equal(1f, r.lapTime, 4);
        // That makes 47 frames. The second expiry came at frame 32, and the third is due at frame
        // 48, so the racer is still in.
        f.Runtime.RunFrames(31, Dt);
        Assert.Equal(1, d.CountDownIndex);
        Assert.False(r.knockedOut);
        f.Runtime.RunFrames(1, Dt);
        Assert.Equal(0, d.CountDownIndex);
        Assert.True(r.knockedOut);
        Assert.True(r.finished);
        Assert.Equal(new[] { 5 }, d.endRaces);
        f.Runtime.RunFrames(16, Dt);
        // The total stays at 48 frames, 3 s, although 16 more were run: a knocked out racer's
        // clock has stopped.
        Assert.Equal(3f, r.totalTime, 4);
    }

    [Fact]
    public void ATimedDriftEndsWhenItsClockRunsOut()
    {
        var d = new FakeDirector { raceType = RaceType.Drift, timerType = TimerType.CountDown, timeLimit = true, driftTimeLimit = 2f };
        var (f, r) = Race(d);
        using var _ = f;
        // 31 frames are 1.9375 s, just short of the 2 s limit; the next frame reaches it exactly.
        // Unlike the checkpoint clock, this ending finishes the racer without knocking it out.
        f.Runtime.RunFrames(31, Dt);
        Assert.False(r.finished);
        f.Runtime.RunFrames(1, Dt);
        Assert.True(r.finished);
        Assert.False(r.knockedOut);
        Assert.Equal(new[] { r.rank }, d.endRaces);
    }

    /// <summary>
    /// The inputs include zero, a value just under a minute, a whole hour and a negative time,
    /// where rounding, carrying or the sign could make the two formatters differ.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(59.999f)]
    [InlineData(83.456f)]
    [InlineData(3600f)]
    [InlineData(-1.25f)]
    public void TheCachedTextMatchesTheRaceTimeText(float t)
    {
        var text = new RaceTimeText();
        Assert.Equal(BestLap.FormatTime(t), text.Get(t));
        Span<char> buf = stackalloc char[16];
        // Write returns how many characters it used, and only that part of the buffer is compared.
        int n = RaceTimeText.Write(t, buf);
        Assert.Equal(BestLap.FormatTime(t), new string(buf[..n]));
    }

    [Fact]
    public void TheTextIsReusedWhileTheHundredthsStay()
    {
        var text = new RaceTimeText();
        var a = text.Get(12.341f);
        // 12.341 and 12.349 share the hundredth 12.34, so the same string object comes back;
        // 12.351 moves on to 12.35 and needs a new one.
        Assert.Same(a, text.Get(12.349f));
        Assert.NotSame(a, text.Get(12.351f));
        long best = long.MaxValue;
        // The lowest of several passes is kept, so a one-off allocation in one pass does not fail
        // the test. The readings span less than 0.001 s from 5.001 and stay within one hundredth.
        for (int pass = 0; pass < 4; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) text.Get(5.001f + i * 1e-6f);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(best <= 64, $"{best} bytes for 1000 reads of an unchanged clock");
    }

    [Fact]
    public void ARunningRaceAllocatesNothingPerFrameWhileTheTextsAreNotRead()
    {
        var d = new FakeDirector { totalLaps = 50 };
        using var f = new RaceFixture(d);
        var racers = new List<RacerStatistics>();
        for (int i = 0; i < 4; i++) racers.Add(f.AddRacer($"R{i}", i * 3f, body: false));
        // These steps run before measuring, so allocations made while the race starts up are not
        // counted.
        f.Steps(50);
        long best = long.MaxValue;
        for (int pass = 0; pass < 5; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Steps(100);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // 256 bytes over 100 frames is under 3 per frame, less than the smallest object takes, so
        // even one allocation in every frame would fail.
        Assert.True(best <= 256, $"{best} bytes over 100 frames");
    }
}
