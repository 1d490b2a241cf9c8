using Chainring.Content.Tracks;
using Chainring.Game.Race;
using Chainring.Headless;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Track;

/// <summary>Each track's checkpoint times: a rider holding the pace finishes with seconds to spare, a slow one runs the clock out.</summary>
[CasesSideBySide]
public class CheckpointAllowanceTests(ITestOutputHelper output)
{
    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        foreach (var e in TrackCatalog.Embedded().Entries) d.Add(e.Number);
        return d;
    }

    /// <summary>The least time left on the clock over the race, and whether it ever ran out.</summary>
    private static (float Spare, bool RanOut, bool Finished) Ride(int track, int bicycle)
    {
        var def = TrackCatalog.Embedded().Get(track).Definition;
        using var run = new RaceRun(new RaceRunOptions { Track = track, Type = RaceType.Checkpoints, Laps = def.Laps, Bicycle = bicycle, Replay = false, Seed = 1 });
        run.StepUntilStarted();
        var player = run.Race.player!;
        float spare = float.MaxValue;
        bool ranOut = false;
        while (!player.finished && !player.knockedOut && run.SimTime < run.Cap)
        {
            run.Step();
            if (player.finished) break;
            spare = MathF.Min(spare, player.lapTime);
            // the player's own clock (the race's count of restarts is shared by every racer)
            ranOut |= player.lapTime <= 0.05f || player.knockedOut;
        }
        return (spare, ranOut, player.finished && !player.knockedOut);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void AGoodRiderHasSecondsToSpareAndASlowOneRunsTheClockOut(int track)
    {
        var good = Ride(track, bicycle: 0);   // the Roadster holding forward on the line
        var slow = Ride(track, bicycle: 3);   // the Cruiser: a rider about a tenth slower
        output.WriteLine($"track {track}: good rider's least spare {good.Spare:F1} s, ran out {good.RanOut}; slow rider's least {slow.Spare:F1} s, ran out {slow.RanOut}");
        Assert.True(good.Finished && !good.RanOut, "the good rider ran the clock out");
        Assert.True(good.Spare >= 2f, $"only {good.Spare:F1} s to spare");
        Assert.True(slow.RanOut, "a slow rider never ran out of time");
    }
}
