using Chainring.Content.Medals;
using Chainring.Game.Medals;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The pace-setter's ghost: ridden headless beside the game when first asked for, then kept for this build.</summary>
public class GhostRunsTests
{
    [Fact]
    public void The_pace_setters_ghost_is_its_medal_lap_ridden_once_and_then_kept_in_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("chainring-ghostruns-").FullName;
        try
        {
            var runs = new GhostRuns(dir);
            Assert.Equal(GhostRunState.Preparing, runs.PaceSetter(2, RaceType.TimeTrial, out var none));
            Assert.Null(none);
            Assert.True(runs.WaitIdle(TimeSpan.FromMinutes(2)));
            Assert.Equal(GhostRunState.Ready, runs.PaceSetter(2, RaceType.TimeTrial, out var lap));
            // the lap the medal table holds as the pace-setter's time-trial lap (recorded the same way)
            Assert.True(PaceSetters.Embedded().TryGet(2, RaceType.TimeTrial, out var medal));
            Assert.InRange(lap!.LapTime, medal.Lap - 0.5f, medal.Lap + 0.5f);
            Assert.InRange(lap.Frames.Length * lap.Interval, lap.LapTime - 0.1f, lap.LapTime + 0.1f);
            // the next start of the game finds it kept: no second ride
            var later = new GhostRuns(dir);
            Assert.Equal(GhostRunState.Ready, later.PaceSetter(2, RaceType.TimeTrial, out var kept));
            Assert.Equal(lap.LapTime, kept!.LapTime);
            Assert.Equal(lap.Frames.Length, kept.Frames.Length);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_record_that_cannot_be_ridden_here_is_unavailable()
    {
        var runs = new GhostRuns(null);
        var bad = new RaceRecord { Track = 99, Type = RaceType.TimeTrial, Laps = 1, Opponents = 0, Finished = true, Result = 10, StateHash = "00000000deadbeef" };
        Assert.Equal(GhostRunState.Preparing, runs.Record(bad, out _));
        Assert.True(runs.WaitIdle(TimeSpan.FromMinutes(1)));
        Assert.Equal(GhostRunState.Unavailable, runs.Record(bad, out var lap));
        Assert.Null(lap);
    }
}
