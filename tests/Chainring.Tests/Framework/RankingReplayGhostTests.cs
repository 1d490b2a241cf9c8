/*
 * Checks the race order and the knock-out rules, then the recording and playback of poses by
 * ReplayManager and GhostRecorder. The ranking tests either write the racers' fields by hand or
 * let movers carry them, and read rank, counts and knock-outs from the fixture's Ranking and
 * FakeDirector. The replay and ghost tests record one pose per step, keep the same positions in a
 * list, and compare that list with where playback puts the node. Playback is advanced by frames of
 * 0.02 s, so a frame count maps straight to an index in the list.
 */
using System.Numerics;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

public class RaceRankingTests
{
    // name, lap, nodes passed, metres past the last node, finished order (0 none), knocked out order (0 none)
    private static readonly (string Name, int Lap, int Nodes, float Along, int Finish, int Out)[] Field =
    {
        ("slow", 1, 3, 5f, 0, 0),
        ("out-early", 3, 1, 0f, 0, 1),
        ("lap-ahead", 2, 0, 1f, 0, 0),
        ("winner", 3, 0, 0f, 1, 0),
        ("same-node-further", 1, 3, 9f, 0, 0),
        ("out-late", 1, 0, 0f, 0, 2),
        ("second", 3, 0, 0f, 2, 0),
    };

    /// <summary>
    /// Finishers come first by finish order. Then lap decides before nodes, so "lap-ahead" with no
    /// nodes beats lap one with three, and metres settle equal nodes, 9 before 5. Knocked-out
    /// racers come last, the latest out first, so "out-early" is at the bottom in spite of its lap
    /// 3.
    /// </summary>
    [Fact]
    public void RacersAreOrderedFinishedThenByLapNodesAndDistanceThenKnockedOut()
    {
        using var f = new RaceFixture();
        var all = new List<RacerStatistics>();
        foreach (var e in Field)
        {
            var r = f.AddRacer(e.Name, 0f, body: false);
            RaceFixture.Mover(r).Enabled = false;
            // A running RacerStatistics would work out its own values and overwrite the ones set
            // below.
            r.Enabled = false;                 // the fields are set by hand here
            r.lap = e.Lap; r.nodesPassed = e.Nodes; r.raceDistance = e.Along;
            r.finished = e.Finish > 0; r.finishOrder = e.Finish;
            r.knockedOut = e.Out > 0; r.knockoutOrder = e.Out;
            f.Ranking.Register(r);
            all.Add(r);
        }
        var order = new List<string>();
        foreach (var r in f.Ranking.racers) order.Add(r.racerName);
        Assert.Equal(new[] { "winner", "second", "lap-ahead", "same-node-further", "slow", "out-late", "out-early" }, order);
        for (int i = 0; i < f.Ranking.racers.Count; i++) Assert.Equal(i + 1, f.Ranking.racers[i].rank);
        Assert.Equal(7, f.Ranking.totalRacers);
        // Seven less the two knocked out: finished racers still count as current.
        Assert.Equal(5, f.Ranking.currentRacers);
        // Last place is looked for among the racers not knocked out, so it is fifth in the list
        // and not seventh.
        Assert.Equal("slow", f.Ranking.GetLastPlace()!.racerName);
    }

    [Fact]
    public void RidersAreRankedByWhereTheyAreAndAKnockOutDropsTheCount()
    {
        using var f = new RaceFixture(new FakeDirector());
        var back = f.AddRacer("back", 2f, body: false);
        var front = f.AddRacer("front", 8f, body: false);
        var mid = f.AddRacer("mid", 5f, body: false);
        // They ride without bodies at one speed, so the gaps of 3 m and the order last.
        f.Steps(5);
        Assert.Equal((3, 1, 2), (back.rank, front.rank, mid.rank));
        Assert.Equal(3, f.Ranking.currentRacers);
        front.KnockOut();
        Assert.True(front.knockedOut);
        Assert.Equal(3, f.Ranking.totalRacers);
        // Read before another step runs, so KnockOut itself has to lower the count; the new ranks
        // are checked after a step.
        Assert.Equal(2, f.Ranking.currentRacers);
        f.Steps(1);
        // "front" drops from first to third although it is still 6 m ahead of "back".
        Assert.Equal((2, 3, 1), (back.rank, front.rank, mid.rank));
        Assert.Same(back, f.Ranking.GetLastPlace());
    }

    [Fact]
    public void InALapKnockoutTheLastIsOutOnceEveryOtherRacerHasCompletedTheLap()
    {
        var d = new FakeDirector { raceType = RaceType.LapKnockout, totalLaps = 2 };
        using var f = new RaceFixture(d);
        using var store = new TempStore(f.Runtime);
        var a = f.AddRacer("A", 9f, body: false);
        var b = f.AddRacer("B", 6f, body: false);
        var c = f.AddRacer("C", 3f, body: false);
        // With the movers off, laps advance through the CompleteLap calls alone, and the order A,
        // B, C follows from 9, 6 and 3 m.
        foreach (var r in new[] { a, b, c }) RaceFixture.Mover(r).Enabled = false;
        f.Steps(2);
        // Four is the number of nodes on the circuit, so each racer stands as one that has passed
        // them all.
        foreach (var r in new[] { a, b, c }) r.nodesPassed = 4;
        a.CompleteLap();
        // B and C both still have the lap to do, so nobody can be named last yet.
        Assert.Empty(d.knockouts);
        b.CompleteLap();                        // only C is still to complete the lap: it is last, and out
        Assert.Same(c, Assert.Single(d.knockouts));
        Assert.True(c.knockedOut);
        Assert.Equal(2, f.Ranking.currentRacers);
        c.CompleteLap();                        // reaching the line afterwards changes nothing
        Assert.Single(d.knockouts);
        // final lap: the first over finishes, and the other is out at once
        a.nodesPassed = 4;
        a.CompleteLap();
        Assert.True(a.finished);
        // B is out without reaching the line: with A finished it is the last one left in the final
        // lap.
        Assert.True(b.knockedOut);
        Assert.False(b.finished);
        Assert.Equal(1, a.rank);
        Assert.Equal(new[] { c, b }, d.knockouts);
    }

    [Fact]
    public void ARacerThatNeverReachesTheLineIsKnockedOutAndTheRaceGoesOn()
    {
        var d = new FakeDirector { raceType = RaceType.LapKnockout, totalLaps = 3 };
        using var f = new RaceFixture(d);
        using var store = new TempStore(f.Runtime);
        var fast = f.AddRacer("Fast", 6f, speed: 20f);
        var mid = f.AddRacer("Mid", 4f, speed: 17f);
        var slow = f.AddRacer("Slow", 2f, speed: 14f);
        var stuck = f.AddRacer("Stuck", 1f, speed: 0f);
        f.Seconds(40f); // three laps of the 160 m square for the slowest rider still moving
        // Stuck goes when Slow completes lap one, after 158 m at 14 m/s or 11.3 s. Slow goes when
        // Mid completes lap two, after 316 m at 17 m/s or 18.6 s. Mid goes when Fast finishes lap
        // three, after 474 m at 20 m/s or 23.7 s.
        Assert.Equal(new[] { stuck, slow, mid }, d.knockouts);
        Assert.True(fast.finished);
        Assert.Equal(1, f.Ranking.currentRacers);
        Assert.Equal(1, fast.rank);
    }
}

public class ReplayAndGhostTests
{
    [Fact]
    public void AReplayPlaysTheRecordedPosesBackAndEnds()
    {
        using var f = new RaceFixture(new FakeDirector());
        var a = f.AddRacer("A", 0f);
        var b = f.AddRacer("B", 10f, speed: 10f);   // never meets A
        var replay = f.Scene.CreateNode("Replay").AddComponent<ReplayManager>();
        f.Steps(1);
        replay.StartRecording(new[] { a, b });
        Assert.Equal(ReplayState.Recording, replay.state);
        var seen = new List<Vector3>();
        // One frame is kept per step, so seen[i] is the position in recorded frame i.
        for (int i = 0; i < 100; i++) { f.Steps(1); seen.Add(b.Node.Position); }
        replay.StopRecording();
        Assert.Equal(ReplayState.None, replay.state);
        Assert.Equal(100, replay.recordedFrames);
        Assert.Equal(100, replay.totalFrames);
        f.Steps(20);                            // recording stopped: nothing more is kept
        Assert.Equal(100, replay.recordedFrames);

        // The movers would go on driving the racers and fight the recorded poses.
        foreach (var r in new[] { a, b }) RaceFixture.Mover(r).Enabled = false;
        Assert.True(replay.StartPlayback());
        Assert.Equal(ReplayState.Playing, replay.state);
        // Playback makes the body kinematic so that physics does not push it off the recorded
        // path; the end of playback has to undo this.
        Assert.True(b.Node.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(b.inReplay);
        f.Runtime.RunFrames(50, 0.02f);
        // 100 frames span 99 intervals, so 50 frames in the fraction is 50/99, about 0.505.
        Assert.InRange(replay.playbackFraction, 0.49f, 0.52f);
        // 50 frames in: the pose recorded 50 steps after the first kept one
        Assert.True(Vector3.Distance(seen[50], b.Node.Position) < 0.05f, $"{seen[50]} vs {b.Node.Position}");
        // 110 frames in all run past the 99 intervals; playback must stop by itself and leave the
        // racer at the last pose.
        f.Runtime.RunFrames(60, 0.02f);
        Assert.Equal(ReplayState.None, replay.state);
        Assert.Equal(1f, replay.playbackFraction);
        Assert.True(Vector3.Distance(seen[^1], b.Node.Position) < 0.05f);
        Assert.False(b.Node.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(b.inReplay);
    }

    [Fact]
    public void ARecordingLongerThanItsBufferKeepsTheLatestFrames()
    {
        using var f = new RaceFixture(new FakeDirector());
        var a = f.AddRacer("A", 0f, body: false);
        var replay = f.Scene.CreateNode("Replay").AddComponent<ReplayManager>();
        replay.maxRecordSeconds = 1f;          // 51 frames
        f.Steps(1);
        replay.StartRecording(new[] { a });
        var seen = new List<Vector3>();
        for (int i = 0; i < 80; i++) { f.Steps(1); seen.Add(a.Node.Position); }
        // One second holds 50 intervals of 0.02 s, and so 51 poses.
        Assert.Equal(51, replay.recordedFrames);
        Assert.Equal(seen[^1], replay.GetFrame(50, 0).Position);
        // Of the 80 poses, indices 29 to 79 remain. GetFrame counts from the oldest kept one, so
        // frame 0 is seen[29] and frame 50 is seen[79].
        Assert.Equal(seen[^51], replay.GetFrame(0, 0).Position);
        // playback starts from the oldest kept frame, not from the overwritten start
        Assert.True(replay.StartPlayback(), "a full ring buffer did not play back");
        Assert.Equal(ReplayState.Playing, replay.state);
        // No frame has run since StartPlayback, so that call itself must place the racer at the
        // first pose.
        Assert.True(Vector3.Distance(seen[^51], a.Node.Position) < 0.01f, $"{seen[^51]} vs {a.Node.Position}");
    }

    /// <summary>
    /// Each row gives lap times, steps per lap, the best time after each lap and the frames of the
    /// best lap. In the first row 20 s with 20 frames replaces 30 s, and 25 s changes nothing, so
    /// 20 frames remain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30f, 20f, 25f }, new[] { 10, 20, 15 }, new[] { 30f, 20f, 20f }, 20)]
    [InlineData(new[] { 20f, 20f }, new[] { 12, 18 }, new[] { 20f, 20f }, 12)]       // a tie keeps the first
    [InlineData(new[] { 40f, 10f }, new[] { 30, 1 }, new[] { 40f, 40f }, 30)]        // a lap of a single pose is not kept
    [InlineData(new[] { 10f, 40f }, new[] { 1, 30 }, new[] { 0f, 40f }, 30)]         // ... not even as the first best
    public void TheGhostKeepsTheFastestLap(float[] lapTimes, int[] lapSteps, float[] bestAfterEach, int bestFrames)
    {
        using var f = new RaceFixture();
        var r = f.AddRacer("You", 0f, player: true, body: false);
        var ghost = r.Node.AddComponent<GhostRecorder>();
        r.StartClock();
        f.Steps(1);
        // The 1 s given here would beat all the times below, but this lap holds a single pose and
        // so is not kept as the best.
        ghost.LapCompleted(1f);                // drop the first frame so that each lap below holds exactly its steps
        for (int i = 0; i < lapTimes.Length; i++)
        {
            f.Steps(lapSteps[i]);
            bool hasBest = ghost.LapCompleted(lapTimes[i]);
            Assert.Equal(bestAfterEach[i] > 0f, hasBest);  // 0: no best lap yet
            if (hasBest) Assert.Equal(bestAfterEach[i], ghost.bestLapTime);
        }
        Assert.Equal(bestFrames, ghost.bestFrameCount);
    }

    [Fact]
    public void AGhostIsASeeThroughCopyWithoutPhysicsThatRidesTheBestLap()
    {
        using var f = new RaceFixture();
        using var store = new TempStore(f.Runtime);
        var r = f.AddRacer("You", 0f, player: true);
        r.Node.AddComponent<MeshRenderer>().Material = new Material(new Color(200, 10, 10));
        var ghost = r.Node.AddComponent<GhostRecorder>();
        r.StartClock();
        f.Steps(1);
        // Closes the one-pose lap, so that poses[0] is also the first pose of the lap recorded
        // next.
        ghost.LapCompleted(1f);
        var poses = new List<Vector3>();
        for (int i = 0; i < 30; i++) { f.Steps(1); poses.Add(r.Node.Position); }
        Assert.True(ghost.LapCompleted(0.6f));

        var g1 = GhostRecorder.CreateGhostVehicle(r.Node);
        var g2 = GhostRecorder.CreateGhostVehicle(r.Node);   // the second replaces the first
        f.Steps(1);
        Assert.True(g1.Destroyed);
        Assert.Same(g2, ghost.activeGhost);
        Assert.Equal("Ghost", g2.Name);
        Assert.Equal("Untagged", g2.Tag);
        Assert.Equal(Layers.IgnoreCollision, g2.Layer);
        Assert.False(g2.GetComponent<RigidBody>()!.Enabled);
        Assert.False(g2.GetComponent<RacerStatistics>()!.Enabled);
        var mat = g2.GetComponent<MeshRenderer>()!.Material!;
        // An alpha of 77 out of 255 is about 30 percent.
        Assert.Equal(77, mat.Color.A);
        // The ghost needs a material of its own; fading a shared one would make the racer
        // see-through as well.
        Assert.Equal(255, r.Node.GetComponent<MeshRenderer>()!.Material!.Color.A);   // the racer keeps its look
        var play = g2.GetComponent<GhostRecorder>()!;
        Assert.True(play.isPlayingBack);
        // The step taken after creation is the tenth frame, which is why poses[10] is expected.
        f.Runtime.RunFrames(9, 0.02f);         // ten frames, 0.2 s, since its creation
        Assert.True(Vector3.Distance(poses[10], g2.Position) < 0.05f, $"{poses[10]} vs {g2.Position}");
        // The racer's own recorder must not play back, and the replaced ghost must be gone from
        // the scene.
        Assert.Single(f.Scene.FindAll<GhostRecorder>(), x => x.isPlayingBack);
        // The ghost carries a copy of RacerStatistics, so a recount must leave it out of the race
        // order.
        f.Ranking.Recount();
        Assert.DoesNotContain(f.Ranking.racers, x => x.Node == g2);
    }
}
