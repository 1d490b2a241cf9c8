/*
 * Checks the rules that watch a racer between laps: the wrong-way flag, the respawn after lying
 * upside down, the forced respawn for riding backwards and the respawn on request. PathMover
 * supplies the pose and speed, RacerStatistics times the condition, and FakeDirector notes the
 * respawns asked for without moving the racer. Most limits are tested by running to just before
 * the time and then just past it. Without a director, RespawnService moves the racer itself, as
 * the last test shows.
 */
using Chainring.Engine.Physics;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Framework;

public class RacerStatisticsRuleTests
{
    /// <summary>
    /// The flagged angles are not symmetrical about 180 degrees: they begin between 118 and 122 and
    /// end between 228 and 232. The speed limit lies between 1.2 and 2 m/s.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false)]
    [InlineData(118f, 10f, false)]
    [InlineData(122f, 10f, true)]
    [InlineData(180f, 10f, true)]
    [InlineData(228f, 10f, true)]
    [InlineData(232f, 10f, false)]
    [InlineData(180f, 1.2f, false)]   // about 4 km/h: too slow to count
    [InlineData(180f, 2.0f, true)]    // about 6.6 km/h
    public void WrongWayNeedsTwoSecondsOfSpeedAgainstThePath(float yawOff, float speed, bool wrong)
    {
        using var f = new RaceFixture(new FakeDirector());
        var r = f.AddRacer("A", 5f, speed);
        RaceFixture.Mover(r).yawOffset = yawOff;
        // 1.9 s is still too short for the flag and 2.2 s is enough; wrongWaySeconds stays at zero
        // for a racer that is not flagged.
        f.Seconds(1.9f);
        Assert.False(r.wrongWay);
        f.Seconds(0.3f);
        Assert.Equal(wrong, r.wrongWay);
        Assert.Equal(wrong, r.wrongWaySeconds > 0f);
    }

    [Fact]
    public void AStuckRacerIsPutOnAtTheNodeItAimsAtAndThatNodeCounts()
    {
        var d = new FakeDirector();
        using var f = new RaceFixture(d);
        var r = f.AddRacer("A", 30f);
        f.Seconds(1f);                          // passes node 1 at 40 m, aims at node 2
        var m = RaceFixture.Mover(r);
        // The racer stops at about 50 m, 30 m short of node 2, so that node cannot be counted by
        // closeness before the respawn.
        m.moving = false;                       // held up before node 2
        f.Seconds(1f);
        int passed = r.nodesPassed;
        Assert.Equal(2, r.targetNodeIndex);
        r.RespawnAhead();
        var call = Assert.Single(d.respawns);
        Assert.Same(f.Circuit.Nodes[2], call.Node);
        // put where the director put it: node 2 counts, the racer aims past it
        m.distance = f.Circuit.distances[2];
        f.Seconds(0.1f);
        Assert.Equal(passed + 1, r.nodesPassed);
        Assert.Equal(3, r.targetNodeIndex);
        Assert.Same(f.Circuit.Nodes[2], r.lastPassedCheckpoint);
    }

    /// <summary>
    /// The limit is a roll of more than 80 degrees to either side: 279 is 81 the other way and
    /// counts, while 280 is exactly 80 and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, true)]
    [InlineData(0f, 81f, true)]
    [InlineData(0f, 279f, true)]
    [InlineData(0f, 80f, false)]
    [InlineData(0f, 280f, false)]
    [InlineData(0f, 45f, false)]
    public void FiveSecondsUpsideDownRespawnsAtTheLastNode(float pitch, float roll, bool respawns)
    {
        var d = new FakeDirector();
        using var f = new RaceFixture(d);
        var r = f.AddRacer("A", 30f);
        f.Seconds(1f);                          // passes node 1 at 40 m
        var m = RaceFixture.Mover(r);
        m.moving = false;
        m.roll = roll;
        m.Place();
        r.Node.LocalRotation = Chainring.Engine.Maths.Rot.Euler(pitch, 0f, roll);
        // 4.9 s must bring nothing and 5.1 s must bring the respawn, which pins the delay at about
        // five seconds.
        f.Seconds(4.9f);
        Assert.Empty(d.respawns);
        f.Seconds(0.2f);
        if (!respawns) { Assert.Empty(d.respawns); Assert.Equal(0, r.respawns); return; }
        var call = Assert.Single(d.respawns);
        Assert.Same(r.Node, call.Racer);
        Assert.Same(f.Circuit.Nodes[1], call.Node);
        Assert.Same(call.Node, r.lastPassedCheckpoint);
        Assert.Equal(3f, call.Time);
        Assert.Equal(1, r.respawns);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void RidingTheWrongWayRespawnsOnlyWhenForced(bool force, int expected)
    {
        var d = new FakeDirector { forceWrongwayRespawn = force };
        using var f = new RaceFixture(d);
        var r = f.AddRacer("A", 60f, speed: 2f);
        RaceFixture.Mover(r).yawOffset = 180f;
        f.Seconds(2.5f);                         // 2 s to be flagged ...
        Assert.True(r.wrongWay, "riding backwards for 2.5 s was not flagged as the wrong way");
        Assert.Empty(d.respawns);
        // 7.2 s in all: the flag comes at about 2 s and the forced respawn five seconds later, at
        // about 7 s.
        f.Seconds(4.7f);                         // ... then 5 s flagged
        Assert.Equal(expected, d.respawns.Count);
        if (!force) Assert.True(r.wrongWay, "the wrong-way flag dropped while still riding backwards");
    }

    [Fact]
    public void UpsideDownOutsideRacingStateDoesNotRespawn()
    {
        // The racer lies upside down for 6 s, past the five-second limit, so the race state alone
        // holds the respawn back.
        var d = new FakeDirector { raceState = RaceState.Revive };
        using var f = new RaceFixture(d);
        var r = f.AddRacer("A", 30f);
        var m = RaceFixture.Mover(r);
        m.moving = false;
        m.roll = 180f;
        m.Place();
        f.Seconds(6f);
        Assert.Empty(d.respawns);
    }

    [Fact]
    public void WithoutADirectorTheRespawnServicePutsTheRacerBackFacingAlongTheCircuit()
    {
        using var f = new RaceFixture();
        var r = f.AddRacer("A", 30f);
        // With no director to start the race, the racer's clock has to be started by hand.
        r.StartClock();
        f.Seconds(1f);
        var m = RaceFixture.Mover(r);
        // A running mover would write its own pose over the rotation set next and over the one the
        // respawn gives.
        m.enabledForTest(false);
        r.Node.Rotation = Chainring.Engine.Maths.Rot.Euler(0f, 0f, 180f);
        f.Seconds(5.1f);
        Assert.Equal(1, r.respawns);
        var node = f.Circuit.Nodes[1];
        Assert.True(System.Numerics.Vector3.Distance(node.Position + new System.Numerics.Vector3(0, 1, 0), r.Node.Position) < 0.01f);
        Assert.False(r.IsUpsideDown());
        var dir = f.Circuit.GetDirection(f.Circuit.GetNearestDistance(node.Position));
        // A dot product above 0.95 allows about 18 degrees between the racer's heading and the
        // path.
        Assert.True(System.Numerics.Vector3.Dot(r.Node.Forward, dir) > 0.95f);
        Assert.Equal(Layers.IgnoreCollision, r.Node.Layer);
        // The racer leaves the collision-free layer about three seconds after its respawn.
        f.Seconds(3.1f);
        Assert.Equal(Layers.Default, r.Node.Layer);
    }
}

internal static class MoverTestExtensions
{
    public static void enabledForTest(this PathMover m, bool on) => m.Enabled = on;
}
