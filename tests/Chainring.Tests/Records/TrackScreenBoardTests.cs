/*
 * Stores a few records on the boards in a test rig's preference folder, opens the track screen and
 * reads its labels as the race type and lap count change. Run builds the records from a shared
 * sample, and two frames pass after each change before the labels are read.
 */
using Chainring.Engine.UI;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Tests.Menu;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The track screen shows the board of the shown track, race type and laps, and follows the steppers.</summary>
public class TrackScreenBoardTests
{
    /// <summary>
    /// The state hash is made from the seed, so seed 2 gives fifteen zeros and a 2, and runs with
    /// different seeds get different hashes.
    /// </summary>
    private static RaceRecord Run(double time, int seed, RaceType type, int laps)
    {
        var r = RecordedRuns.Copy(RecordFileTests.Sample());
        (r.Track, r.Type, r.Laps, r.Result, r.Seed, r.StateHash) = (1, type, laps, time, seed, seed.ToString("x16"));
        r.BicycleName = "Kicker";
        return r;
    }

    [Fact]
    public void TheTrackScreenListsTheShownBoardBestFirstAndSwitchesWithTheRaceTypeAndLaps()
    {
        using var rig = new SettingsRig(openSettings: false);
        var dir = rig.Prefs.Directory!;
        var tt = RecordBoard.Load(dir, 1, RaceType.TimeTrial, 2);
        // The slower run goes in first, so the expected order, 101.25 s (1:41.25) above 130.5 s
        // (2:10.50), shows sorting and not order of arrival.
        tt.Add(Run(130.5, 1, RaceType.TimeTrial, 2));
        tt.Add(Run(101.25, 2, RaceType.TimeTrial, 2));
        RecordBoard.Load(dir, 1, RaceType.TimeTrial, 1).Add(Run(50, 3, RaceType.TimeTrial, 1));

        string Line(int i) => rig.Scene.FindByName("Record" + i)!.GetComponent<Label>()!.Text;
        string Caption() => rig.Scene.FindByName("RecordsCaption")!.GetComponent<Label>()!.Text;
        using (rig.Runtime.Enter()) rig.Menu.TrackSelect();
        var track = rig.Menu.menuTracks[0];
        track.raceType = RaceType.Circuit;
        rig.Frame(2);
        Assert.Equal("RECORDS: none yet", Caption());
        Assert.Equal("", Line(1));

        track.raceType = RaceType.TimeTrial;
        track.laps = 2;
        rig.Frame(2);
        Assert.Equal("RECORDS", Caption());
        Assert.StartsWith("1. 1:41.25  Kicker 2/1", Line(1));
        Assert.StartsWith("2. 2:10.50  Kicker", Line(2));
        Assert.Equal("", Line(3));

        track.laps = 1;
        rig.Frame(2);
        Assert.StartsWith("1. 0:50.00", Line(1));
        Assert.Equal("", Line(2));
    }
}
