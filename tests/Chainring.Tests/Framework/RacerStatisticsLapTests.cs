/*
 * Drives racers round a 160 m square circuit in simulated time and checks how RacerStatistics
 * counts nodes, laps, lap times and the finish. The tests build a RaceFixture, add a racer at a
 * distance along the path, run steps or seconds, then read the racer's fields and, where it
 * matters, the calls FakeDirector has noted. Expected values come from distance over speed, so
 * changing a start distance, a speed or a run time shifts the other numbers in that test.
 */
using Chainring.Game.Shell;
using System.Numerics;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

public class RacerStatisticsLapTests
{
    [Fact]
    public void TheStartCrossingDoesNotCountAndEachFullLapDoes()
    {
        using var f = new RaceFixture(new FakeDirector { totalLaps = 5 });
        using var store = new TempStore(f.Runtime);
        // The racer starts at 155 m with the line at 160 m, so one second at 20 m/s leaves it 15 m
        // past the line.
        var r = f.AddRacer("A", f.Length - 5f);
        f.Seconds(1f);                         // over the line at the start: not a lap
        Assert.Equal(1, r.lap);
        Assert.Equal(0, r.lapsCompleted);
        f.Seconds(8f);                         // 160 m at 20 m/s: once round
        Assert.Equal(2, r.lap);
        Assert.Equal(1, r.lapsCompleted);
        // 165 m at 20 m/s take 8.25 s; a clock restarted at the line would show 8 s and fall
        // outside the range.
        Assert.InRange(r.lastLapTime, 8.1f, 8.3f);   // the first lap's clock ran from the start, 5 m behind the line
        Assert.Equal(r.prevLapText, r.bestLapText);
        f.Seconds(8f);
        Assert.Equal(3, r.lap);
        Assert.False(r.finished);
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void ANodeCountsOnlyWithinTenUnits(float away, bool passes)
    {
        using var f = new RaceFixture(new FakeDirector());
        var r = f.AddRacer("A", 5f, body: false);
        // With the mover off, the position set by hand below holds while the steps run, so the
        // distance to node 1 is exactly the one under test.
        RaceFixture.Mover(r).Enabled = false;
        f.Steps(1);                            // aims at node 1
        Assert.Equal(1, r.targetNodeIndex);
        r.Node.Position = f.Circuit.Nodes[1].Position + new System.Numerics.Vector3(0f, 0f, -away);
        f.Steps(2);
        Assert.Equal(passes ? 1 : 0, r.nodesPassed);
        Assert.Equal(passes ? 2 : 1, r.targetNodeIndex);
        // Node 0 stands as the last passed checkpoint before any node has been counted.
        Assert.Equal(passes ? f.Circuit.Nodes[1] : f.Circuit.Nodes[0], r.lastPassedCheckpoint);
    }

    // a racer 3 m outside the square's corners misses every node's 1.5 m circle: only the gates count them
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARacerWideOfANodeCountsItAtItsGateOrIsToldAtTheLineAndPutBackThere(bool gateAtNode2)
    {
        using var store = new TempStore();
        var d = new FakeDirector { totalLaps = 5 };
        using var f = new RaceFixture(d);
        // One half-width per node: 8 m takes in a racer 3 m to the side, while 0 leaves node 2
        // with no gate to count it.
        f.Circuit.gateHalfWidths = new[] { 8f, 8f, gateAtNode2 ? 8f : 0f, 8f };
        // the line as wide as the gates (the fixture's own is a narrow post at the origin)
        var line = f.Scene.CreateNode("WideLine");
        line.Tag = "FinishLine";
        line.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(16f, 4f, 1f) });
        var r = f.AddRacer("You", f.Length - 5f, player: true);
        r.nodeRadius = 1.5f;
        RaceFixture.Mover(r).lateral = 3f;
        f.Seconds(8.6f);                       // once round, and just past the line
        if (gateAtNode2)
        {
            Assert.Equal(1, r.lapsCompleted);
            Assert.DoesNotContain(d.infos, i => i.Text == Tx.En(RacerStatistics.MissedCheckpointKey));
            Assert.Empty(d.respawns);
            return;
        }
        Assert.Equal(0, r.lapsCompleted);
        // Nodes count in order: the racer rode through node 3's gate too, but the target stays at
        // the missed node 2 and the lap is refused.
        Assert.Equal(2, r.targetNodeIndex);
        var told = Assert.Single(d.infos, i => i.Text == "missed checkpoint");
        Assert.Equal(RacerStatistics.MissedCheckpointColor, told.Color);
        Assert.Empty(d.respawns);
        f.Seconds(1.6f);                       // a short delay, then back to the node it missed
        var (racer, node, _) = Assert.Single(d.respawns);
        Assert.Same(r.Node, racer);
        Assert.Same(f.Circuit.Nodes[2], node);
        // After 15.2 s in all, a racer riding on from 155 m is at 459 m, short of the next
        // crossing at 480 m, so a second message or respawn would mean one miss was handled twice.
        f.Seconds(5f);
        Assert.Single(d.respawns);
        Assert.Single(d.infos, i => i.Text == "missed checkpoint");
    }

    [Fact]
    public void CrossingTheLineWithoutEveryNodeIsNoLap()
    {
        using var f = new RaceFixture(new FakeDirector());
        // The line is reached after 1.5 s, and the racer ends 30 m behind it.
        var r = f.AddRacer("A", 30f, speed: -20f);   // backwards over the line
        f.Seconds(3f);
        Assert.Equal(1, r.lap);
        Assert.Equal(0, r.lapsCompleted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayerFinishesAfterTheLastLapAndEndsTheRace(bool continueAfterFinish)
    {
        var d = new FakeDirector { totalLaps = 2, continueAfterFinish = continueAfterFinish };
        using var f = new RaceFixture(d);
        using var store = new TempStore(f.Runtime);
        var r = f.AddRacer("You", f.Length - 5f, player: true);
        // 170 m from 155 m end at 325 m, 5 m past the line: lap one is complete and lap two, the
        // last, is announced.
        f.Seconds(8.5f);
        Assert.Equal(2, r.lap);
        Assert.Contains(d.infos, i => i.Text == "Final Lap!" && i.Seconds == 2f);
        Assert.Contains(d.infos, i => i.Text == Tx.En(BestLap.FirstRecordKey));
        f.Seconds(8f);
        Assert.True(r.finished);
        // The lap number stays at the total instead of moving on to 3.
        Assert.Equal(2, r.lap);
        Assert.Equal(new[] { 1 }, d.endRaces);
        // A finisher is either handed to the computer driver or disabled once, never both.
        Assert.Equal(continueAfterFinish, r.aiControlled);
        Assert.Equal(continueAfterFinish ? 0 : 1, d.disabled.Count);
        float total = r.totalTime;
        f.Seconds(8f);                         // the clocks stop at the finish; no further laps
        Assert.Equal(total, r.totalTime);
        Assert.Equal(2, r.lapsCompleted);
        Assert.Single(d.endRaces);
        Assert.Equal(r.bestLapText, store.Store.GetString("BestTimeLevels"));
    }

    [Fact]
    public void ATimeTrialEndsAfterItsLapsWithTheResult()
    {
        var d = new FakeDirector { raceType = RaceType.TimeTrial, totalLaps = 1 };
        using var f = new RaceFixture(d);
        using var store = new TempStore(f.Runtime);
        var r = f.AddRacer("You", f.Length - 5f, speed: 40f, player: true);
        // 340 m from 155 m end at 495 m; the lap completes at 320 m, and the crossing at 480 m
        // must not add another.
        f.Seconds(8.5f);                       // one lap, and on
        Assert.True(r.finished);
        Assert.Equal(1, r.lapsCompleted);
        Assert.Equal(new[] { 1 }, d.endRaces);
        Assert.DoesNotContain(d.infos, i => i.Text == "Final Lap!");
    }

    [Fact]
    public void WithoutADirectorNothingCountsUntilTheClockStarts()
    {
        using var f = new RaceFixture();
        using var store = new TempStore(f.Runtime);
        var r = f.AddRacer("A", f.Length - 5f);
        r.totalLaps = 3;
        f.Seconds(9f);                          // 15 m into the second time round
        Assert.Equal(0, r.lapsCompleted);
        Assert.Equal(0f, r.totalTime);
        r.StartClock();
        f.Seconds(8f);
        // The racer goes from 335 m to 495 m and crosses the line at 480 m, so this lap counts
        // although it began 15 m past the line.
        Assert.Equal(1, r.lapsCompleted);
        Assert.InRange(r.lastLapTime, 7.1f, 7.4f);   // 145 m to the line
        Assert.InRange(r.totalTime, 7.9f, 8.1f);
        Assert.False(r.finished);
        // 320 m more bring the crossings at 640 m and 800 m, laps two and three.
        f.Seconds(16f);
        Assert.True(r.finished);                // three laps without a director: its own totalLaps
    }
}
