using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Framework;

public class LapTrackerTests
{
    [Theory]
    [InlineData(59.2f, "00:60")]
    [InlineData(60.0f, "01:00")]
    [InlineData(0.3f, "00:01")]
    [InlineData(62.4f, "01:03")]
    [InlineData(58.1f, "00:59")]
    public void TheShortTimeRoundsSecondsUp(float t, string want) => Assert.Equal(want, LapTracker.GetTimeFormat(t));

    /// <summary>A tracked vehicle on the square, riding from just before its start point at <paramref name="speed"/>.</summary>
    private static (RaceFixture F, PathMover Mover, LapTracker Laps) Rig(float speed, int totalLaps, float start = -2f)
    {
        var f = new RaceFixture();
        var n = f.Scene.CreateNode("Car");
        var mover = n.AddComponent(new PathMover { circuit = f.Circuit, speed = speed, distance = start < 0f ? f.Length + start : start });
        mover.Place();
        n.AddComponent(new WaypointProgressTracker { circuit = f.Circuit });
        var laps = n.AddComponent(new LapTracker { TotalLaps = totalLaps, WrongWayText = new RaceLabel(), LapText = new RaceLabel(), LapTimesText = new RaceLabel() });
        return (f, mover, laps);
    }

    [Fact]
    public void LapsOfSixtyTwoAndFiftyEightSecondsShowAsLastAndBest()
    {
        // a lap is timed from leaving route point 1 to reaching it again: 120 of the square's 160 m
        var (f, mover, laps) = Rig(120f / 62.4f, 3, start: 35f);
        using (f)
        {
            f.Seconds(45f / mover.speed + 62.4f + 0.2f); // point 1 is left at 80 m
            Assert.Equal(1, laps.lapsCompleted);
            Assert.Equal("Last Lap Time: 01:03", laps.lastLapTimeText);
            Assert.Equal("Best Lap Time: 01:03", laps.bestTimeText);
            mover.speed = 120f / 58.1f; // past point 1 already: the whole next lap at the new pace
            f.Seconds(40f / mover.speed + 58.1f + 0.1f);
            Assert.Equal(2, laps.lapsCompleted);
            Assert.Equal("Last Lap Time: 00:59", laps.lastLapTimeText);
            Assert.Equal("Best Lap Time: 00:59", laps.bestTimeText);
            Assert.StartsWith("Total Time: ", laps.LapTimesText!.text);
            Assert.Equal("Lap: 3", laps.LapText!.text);
        }
    }

    [Theory]
    [InlineData(false, false)] // a vehicle on its own: stopped when its laps are done
    [InlineData(true, true)]   // a racer still in a race: the race's record decides, not this count
    public void ItsLapsDoneStopTheVehicleUnlessARaceStillHasItRacing(bool racing, bool stillControllable)
    {
        var (f, _, laps) = Rig(20f, 1);
        using (f)
        {
            // the controller only answers to being stopped here; it does not drive
            var bike = laps.Node.AddComponent(new Chainring.Game.Framework.Vehicles.MotorbikeController());
            bike.Enabled = false;
            if (racing) laps.Node.AddComponent(new RacerStatistics { circuit = f.Circuit }).StartClock();
            f.Seconds(12f);
            Assert.True(laps.allLapsComplete);
            Assert.Equal(stillControllable, bike.Controllable);
        }
    }

    [Fact]
    public void AFinishedRacerRidesOnPastTheLineWhenTheRaceLetsItContinue()
    {
        var (f, _, laps) = Rig(20f, 1);
        using (f)
        {
            var bike = laps.Node.AddComponent(new Chainring.Game.Framework.Vehicles.MotorbikeController());
            bike.Enabled = false;
            var record = laps.Node.AddComponent(new RacerStatistics { circuit = f.Circuit });
            record.StartClock();
            f.Seconds(12f);
            Assert.True(laps.allLapsComplete);
            // its own race is over; whether it rides on is the race's call (continueAfterFinish), not this count's
            record.finished = true;
            f.Seconds(1f);
            Assert.True(bike.Controllable);
        }
    }

    [Fact]
    public void WithOneLapTheNextArrivalAtPointOneEndsItWithoutLapTexts()
    {
        var (f, _, laps) = Rig(20f, 1);
        using (f)
        {
            f.Seconds(4f); // across the start, past point 1
            Assert.Equal(1, laps.lap);
            Assert.False(laps.allLapsComplete);
            f.Seconds(8f);
            Assert.True(laps.allLapsComplete);
            Assert.Equal("", laps.lastLapTimeText);
            Assert.Equal("", laps.bestTimeText);
            // from leaving point 1 (80 m) to reaching it again
            Assert.InRange(laps.totalTime, 5.9f, 6.1f);
        }
    }

    [Fact]
    public void RidingAgainstTheRouteShowsTheWarningAtTheNextCheckAndNotBeforeThreeSeconds()
    {
        var (f, mover, laps) = Rig(-15f, 3, start: 100f);
        using (f)
        {
            f.Seconds(2.9f);
            Assert.False(laps.wrongWay);
            Assert.Equal(0f, laps.WrongWayText!.alpha);
            f.Seconds(0.2f); // the first check at 3 s
            Assert.True(laps.wrongWay);
            Assert.True(laps.WrongWayText.enabled);
            f.Seconds(0.6f);
            Assert.Equal(1f, laps.WrongWayText.alpha);
            mover.speed = 15f; // turned round: off again after the next check (4.5 s), faded by 5 s
            f.Seconds(1.8f);
            Assert.False(laps.wrongWay);
            Assert.Equal(0f, laps.WrongWayText.alpha);
        }
    }
}
