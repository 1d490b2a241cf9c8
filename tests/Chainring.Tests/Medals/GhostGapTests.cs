using Chainring.Engine.Storage;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Medals;

/// <summary>The time trial's running gap to its ghost: the two clocks compared at the same distance.</summary>
public class GhostGapTests
{
    // a ghost at 10 m/s: 0 m at 0 s ... 100 m at 10 s
    private static readonly float[] Dist = { 0f, 25f, 50f, 75f, 100f };
    private static readonly float[] Time = { 0f, 2.5f, 5f, 7.5f, 10f };

    [Theory]
    [InlineData(80f, 10f, 2f)]      // 8 m/s: two seconds behind at 80 m
    [InlineData(60f, 5f, -1f)]      // 12 m/s: a second ahead at 60 m
    [InlineData(37.5f, 3.75f, 0f)]  // level between two poses
    [InlineData(0f, 0.4f, 0.4f)]    // at the start, the clocks alone
    [InlineData(120f, 11f, 1f)]     // past the ghost's end: its lap time
    public void The_gap_is_the_players_clock_less_the_ghosts_at_the_same_distance(float along, float elapsed, float gap) =>
        Assert.Equal(gap, GhostGap.At(Dist, Time, along, elapsed), 3);

    [Fact]
    public void At_the_line_the_gap_is_the_difference_of_the_two_laps()
    {
        var o = new RaceRunOptions { Track = 2, Type = RaceType.TimeTrial, Opponents = 0, Laps = 2, Seed = 3, Replay = false };
        using var store = PreferenceStore.CreateTemp();
        using var run = new RaceRun(o, store);
        // a run without a window builds no HUD: the gap's component alone, as the HUD holds it
        var gap = run.Race.Node.AddComponent(new GhostGap());
        while (run.Race.player == null && run.SimTime < 30f) run.Step();
        var p = run.Race.player!;
        float last = float.NaN, midLap = float.NaN, widest = 0f;
        while (p.lapsCompleted < 2 && run.SimTime < 600f)
        {
            run.Step();
            if (p.lapsCompleted == 1 && !float.IsNaN(gap!.Gap))
            {
                last = gap.Gap;
                widest = MathF.Max(widest, MathF.Abs(gap.Gap));
                if (float.IsNaN(midLap) && p.lapElapsed > 30f) midLap = gap.Gap;
            }
        }
        Assert.Equal(2, p.lapsCompleted);
        // the second lap against the ghost of the first: at the line, the difference of their times
        Assert.Equal(p.lapTimes[1] - p.lapTimes[0], last, 1);
        // and it is shown all the way round, not only at the line; two laps this alike are never far apart on the way
        Assert.False(float.IsNaN(midLap));
        Assert.True(widest < MathF.Abs(p.lapTimes[1] - p.lapTimes[0]) + 2f, $"the gap reached {widest:0.00} s");
    }
}
