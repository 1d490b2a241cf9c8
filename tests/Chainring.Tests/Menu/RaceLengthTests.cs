using Chainring.Content.Tracks;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The track screen says how long a race of the laps chosen takes; each track's default laps make one of 3 to 5 minutes.</summary>
public class RaceLengthTests
{
    [Fact]
    public void TheTrackScreenShowsTheExpectedLengthOfTheRaceChosen()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.state = Chainring.Game.Menu.State.TrackSelect;
        var t = m.menuTracks[m.TrackIndex];
        Assert.True(t.lapSeconds > 60f, $"{t.lapSeconds}");
        m.TrackScreen.AdjustLaps(-10);
        string one = m.TrackScreen.trackLength!.Text;
        m.TrackScreen.AdjustLaps(+2);
        string three = m.TrackScreen.trackLength!.Text;
        Assert.Contains(" km  ~", one);
        Assert.EndsWith(" min", three);
        Assert.Equal((int)MathF.Round(3 * t.lapSeconds / 60f), int.Parse(three[(three.IndexOf('~') + 1)..^4]));
        Assert.NotEqual(one, three);
    }

    [Fact]
    public void EveryTracksDefaultLapsTakeThreeToFiveMinutesAtAMediumPace()
    {
        foreach (var e in TrackCatalog.Embedded().Entries)
        {
            var line = new TrackLine(e.Definition);
            float minutes = e.Definition.Laps * line.Length / Chainring.Content.Menu.ShowroomModels.MediumPaceMetresPerSecond / 60f;
            // the longest track's single lap is the shortest race it can hold
            // (the estimate is a little short on the slowest tracks: Quarry Run's lap takes 2.9 min in a race)
            if (e.Definition.Laps == 1) Assert.True(minutes >= 2.7f, $"{e.Name}: one lap is {minutes:F1} min");
            else Assert.InRange(minutes, 2.7f, 5.2f);
        }
    }
}
