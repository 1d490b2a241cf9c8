/*
 * Plays whole races in simulated time and checks the rules that end or interrupt them: expiring
 * clocks, knockouts, respawns, ghost laps and the replay after the finish. Each test builds a
 * ManagedRace and sets the race type and limits before the first RunTo, because the first frames
 * already adjust those settings and spawn the racers. RunTo takes an absolute time on the race's
 * clock, not a duration, so the checks can sit just before and just after the moment an event is
 * due. Ghost laps outlive a race through the folder of the PreferenceStore, which the ghost tests
 * create and delete themselves.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// Expected times are written as 1 s for GO plus the race time, so 1f + 30.1f means just after 30 s
/// of racing.
/// </summary>
public class RaceManagerClockTests
{
    /// <summary>
    /// The player stands still, so no checkpoint can refill the clock and only its expiry acts.
    /// With three allowances of 10 s the count goes from 3 to 2 at 10 s and to 1 at 20 s, and the
    /// expiry at 30 s knocks the player out.
    /// </summary>
    [Fact]
    public void ACheckpointRaceRestartsTheClockTwiceThenTheThirdExpiryEndsItAtFive()
    {
        using var race = new ManagedRace(playerSpeed: 0f);
        race.Race._raceType = RaceType.Checkpoints;
        race.Race.NoOfTimeCountDowns = 3;
        race.Race.initialCheckpointTime = 10f;
        race.RunTo(1.1f); // GO at 1 s
        var you = race.Racer("You");
        race.RunTo(1f + 10.1f);
        Assert.Equal(2, race.Race.CountDownIndex);
        // The lap time counts down here: 0.1 s after the restart it has to be just under the full
        // 10 s.
        Assert.InRange(you.lapTime, 9.8f, 10f);
        race.RunTo(1f + 20.1f);
        Assert.Equal(1, race.Race.CountDownIndex);
        Assert.False(you.knockedOut);
        race.RunTo(1f + 30.1f);
        Assert.True(you.knockedOut && you.finished);
        Assert.Equal(5, race.Race.playerFinishRank);
        // The race completes about 3 s after the knockout at 30 s, so 32.9 s is still too early
        // and 33.2 s is late enough.
        race.RunTo(1f + 32.9f);
        Assert.NotEqual(RaceState.Complete, race.Race._raceState);
        race.RunTo(1f + 33.2f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
    }

    [Fact]
    public void TheLastRacerIsEliminatedEveryIntervalAndThePlayerAloneWins()
    {
        // nobody gets round the square fast enough to finish: the clock decides
        using var race = new ManagedRace(playerSpeed: 3f, opponentSpeeds: new[] { 1f, 2f, 2.5f });
        // In 94 s even the fastest racer covers only 3 x 94 = 282 m, under two laps of the 160 m
        // square, so the 50 laps can't end the race first.
        race.Race._raceType = RaceType.Elimination;
        race.Race.eliminationTime = 30f;
        race.Race.totalLaps = 50;
        var outs = new List<(float Time, string Name)>();
        race.Race.KnockedOut += r => outs.Add((race.Now, r.racerName));
        race.RunTo(1f + 95f);
        Assert.Equal(new[] { "Rival1", "Rival2", "Rival3" }, outs.Select(o => o.Name));
        // The knockouts are due 30, 60 and 90 s after GO, slowest racer first; 0.05 s of slack
        // leaves room for a couple of 0.02 s steps.
        for (int i = 0; i < 3; i++) Assert.InRange(outs[i].Time, 1f + 30f * (i + 1) - 0.05f, 1f + 30f * (i + 1) + 0.05f);
        var you = race.Racer("You");
        Assert.True(you.finished);
        Assert.Equal(1, race.Race.playerFinishRank);
        // Outlasting the field counts as a win, so the player is paid the same 1500 coins as for
        // crossing the line first.
        Assert.Equal(1500, race.Store.GetInt(PrefKeys.Currency, 0));
    }

    // race type -> the fail panel's title and reason, the race information line
    [Theory]
    [InlineData(RaceType.LapKnockout, "KNOCKED OUT", "You were knocked out of the race.", "You knocked out.")]
    [InlineData(RaceType.Elimination, "ELIMINATED", "You were eliminated from the race.", "You eliminated.")]
    [InlineData(RaceType.Circuit, "TIMED OUT", "You ran out of time.", "You timed out.")]
    public void AKnockedOutPlayerGetsTheFailTextsOfTheRaceType(RaceType type, string title, string reason, string info)
    {
        using var race = new ManagedRace(playerSpeed: 10f, opponentSpeeds: new[] { 20f });
        race.Race._raceType = type;
        race.Race.totalLaps = 50;
        race.RunTo(2f);
        var you = race.Racer("You");
        // The knockout is called directly, so one body serves each race type whatever would
        // normally trigger it; 50 laps keep the race from finishing by itself.
        race.Race.KnockoutRacer(you);
        Assert.Equal(RaceState.KnockedOut, race.Race._raceState);
        Assert.Equal(title, race.Race.failTitle);
        Assert.Equal(reason, race.Race.failReason);
        Assert.Equal(info, race.Race.raceInfo);
        Assert.Equal(2f, race.Race.raceInfoSeconds);
        Assert.Equal(Color.White, race.Race.raceInfoColor);
        Assert.True(you.aiControlled, "the knocked-out player's bicycle is not handed to the computer");
        Assert.Equal(Layers.IgnoreCollision, you.Node.GetChild(0).Layer);
        Assert.Equal(ReplayState.None, race.Replay.state);
        // Two racers started, and the ranking has to drop the knocked-out player from the field at
        // once, without another frame.
        Assert.Equal(1, race.F.Ranking.currentRacers);
    }

    [Fact]
    public void InALapKnockoutTheLastAcrossTheLineIsOut()
    {
        using var race = new ManagedRace(playerSpeed: 16f, opponentSpeeds: new[] { 20f });
        race.Race._raceType = RaceType.LapKnockout; // two racers: one lap
        // In 13 s the rival rides 260 m and the player 208 m, both more than a lap of about 160 m,
        // so the rival is over the line first and the player last.
        race.RunTo(1f + 13f);
        var you = race.Racer("You");
        Assert.Equal(1, race.Race.totalLaps);
        Assert.True(race.Racer("Rival1").finished);
        Assert.True(you.knockedOut);
        Assert.Equal("KNOCKED OUT", race.Race.failTitle);
        Assert.Equal(RaceState.KnockedOut, race.Race._raceState);
    }
}

/// <summary>
/// Covers the free respawns, counted down in Game.restartCount from 2, and the spell without
/// collisions that follows a respawn.
/// </summary>
public class RaceManagerRespawnTests
{
    [Fact]
    public void RespawnsPastTheFreeOnesStillRespawnAndNeverRaiseTheRevivePrompt()
    {
        using var race = new ManagedRace(playerSpeed: 20f);
        race.RunTo(2f);
        var you = race.Racer("You");
        Assert.Equal(2, race.Game.restartCount);
        var revives = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            // Puts the race back into Racing before each attempt, so that a state left by the
            // previous respawn can't influence the next one.
            if (race.Race._raceState != RaceState.Racing) race.Race.SwitchRaceState(RaceState.Racing);
            race.Race.RespawnRacer(you.Node, you.lastPassedCheckpoint!, 0.5f);
            if (race.Race._raceState == RaceState.Revive) revives.Add(i);
            // Two respawns are free: the count reads 1, 0, 0, 0 over the four attempts and must
            // stop at zero rather than go negative.
            Assert.Equal(Math.Max(0, 2 - i), race.Game.restartCount);
        }
        // Attempts that raised the prompt are collected instead of asserted inside the loop, so a
        // failure lists their numbers.
        Assert.Empty(revives);
        Assert.Equal(4, race.Race.respawnCount);
    }

    [Fact]
    public void ARespawnBeforeTheStartIsIgnoredAndAfterItPassesThroughOthersForAWhile()
    {
        using var race = new ManagedRace(playerSpeed: 20f);
        // GO comes at 1 s, so at 0.5 s the request has to be dropped without using up a free
        // respawn.
        race.RunTo(0.5f);
        var you = race.Racer("You");
        var node = race.F.Circuit.Nodes[2];
        race.Race.RespawnRacer(you.Node, node, 1f);
        Assert.Equal(2, race.Game.restartCount);
        race.RunTo(1.5f);
        race.Race.RespawnRacer(you.Node, node, 1f);
        Assert.Equal(1, race.Game.restartCount);
        Assert.Equal(Layers.IgnoreCollision, you.Node.GetChild(0).Layer);
        Assert.NotEqual(Layers.IgnoreCollision, you.Node.Layer); // the root keeps its own layer
        // The respawn at 1.5 s asked for 1 s without collisions, so by 2.6 s the child must be
        // back on the car layer.
        race.RunTo(2.6f);
        Assert.Equal(Layers.Car, you.Node.GetChild(0).Layer);
    }
}

/// <summary>
/// Covers the look of a ghost vehicle, its replacement by a newer one, and the stored lap that a
/// later session loads.
/// </summary>
public class RaceManagerGhostTests
{
    [Fact]
    public void AGhostStandsAtTheOriginSeeThroughAndTheNextReplacesIt()
    {
        using var race = new ManagedRace(playerSpeed: 20f);
        // The renderer goes on the player template before the first frame, so that the spawned
        // player carries it and the ghost made from that player has a material to fade.
        race.Race.playerCar!.GetChild(0).AddComponent<MeshRenderer>().Material = new Material(new Color(200, 40, 40));
        race.RunTo(1.5f);
        var you = race.Racer("You");
        race.Race.CreateGhostVehicle(you.Node);
        var first = race.Race.activeGhostCar!;
        Assert.Equal(RaceManager.GhostName, first.Name);
        Assert.Equal("Untagged", first.Tag);
        Assert.Equal(Vector3.Zero, first.Position);
        Assert.Equal(Quaternion.Identity, first.Rotation);
        Assert.Equal(Layers.IgnoreCollision, first.GetChild(0).Layer);
        // The ghost's alpha is 77 of 255, roughly 30 percent. The player's own material is checked
        // below to still be opaque, which fails if the ghost fades a material it shares with the
        // player.
        Assert.Equal((byte)77, first.GetChild(0).GetComponent<MeshRenderer>()!.Material!.Color.A);
        Assert.False(first.GetComponent<RigidBody>()!.Enabled);
        Assert.Equal(RaceManager.DefaultGhostShader, race.Race.appliedGhostShader);
        // the player itself is untouched
        Assert.Equal(255, you.Node.GetChild(0).GetComponent<MeshRenderer>()!.Material!.Color.A);
        race.Race.CreateGhostVehicle(you.Node);
        // A few more frames run before the old ghost is expected to be gone.
        race.RunTo(1.6f);
        Assert.True(first.Destroyed);
        Assert.NotSame(first, race.Race.activeGhostCar);
        // Neither ghost may enter the ranking as a racer, although both were made from one.
        Assert.Equal(race.Race.racers.Count, race.F.Ranking.totalRacers);
    }

    /// <summary>
    /// Rides the time trial twice on one folder. The first race records the lap; the second reads
    /// it through a fresh store, so nothing held in memory by the first can make the test pass.
    /// </summary>
    [Fact]
    public void TheBestTimeTrialLapRidesAgainAsAGhostAfterARestartOfTheGame()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            float bestLap;
            using (var race = TimeTrial(store))
            {
                // The 30 m run-up and a lap of about 160 m take 9.5 s at 20 m/s; by 14 s the first
                // lap is done and a second is not.
                race.RunTo(14f); // the run-up, then one lap of the square
                var you = race.Racer("You");
                Assert.Equal(1, you.lapsCompleted);
                Assert.NotNull(race.Race.activeGhostCar);
                bestLap = you.bestLapTime;
            }
            store.Save();
            // the next run of the game: a new store on the same folder, a new scene
            var again = new PreferenceStore(store.Directory!);
            using (var race = TimeTrial(again))
            {
                race.RunTo(0.5f);
                Assert.Null(race.Race.activeGhostCar);
                race.RunTo(4f); // across the start line: the stored lap rides along
                var ghost = race.Race.activeGhostCar;
                Assert.NotNull(ghost);
                var rec = ghost!.GetComponent<GhostRecorder>()!;
                Assert.True(rec.isPlayingBack);
                Assert.Equal(bestLap, rec.bestLapTime, 3);
                var p0 = ghost.Position;
                race.RunTo(5f);
                // One second at 20 m/s is 20 m of path. Even halfway round a corner of the square
                // that leaves about 14 m in a straight line, so 10 m is a safe lower limit.
                Assert.True(Vector3.Distance(p0, ghost.Position) > 10f, "the ghost does not ride");
                // the run ends after its lap and is measured against the ghost it rode with
                Assert.True(float.IsNaN(race.Race.ghostGap));
                race.RunTo(14f);
                Assert.True(race.Race.raceCompleted);
                // The gap is the new lap minus the ghost's lap, so a negative value means the
                // player was faster; it stays NaN until the run ends.
                Assert.Equal(race.Racer("You").bestLapTime - bestLap, race.Race.ghostGap, 3);
            }
        }
        finally { Directory.Delete(store.Directory!, recursive: true); }
    }

    [Fact]
    public void ADamagedGhostFileIsReportedAndIgnored()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            var path = GhostStore.PathFor(store.Directory!, "track0");
            // File.WriteAllBytes doesn't create folders, so the ghost folder must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21 });
            // Capture starts before the race is built, so the report of the unusable file can't be
            // missed. Both usings end before the finally block deletes the folder.
            using var cap = Log.Capture();
            using var race = TimeTrial(store);
            race.RunTo(4f);
            Assert.Null(race.Race.activeGhostCar);
            Assert.Contains(cap.Lines, l => l.StartsWith("The stored ghost lap ") && l.Contains("cannot be used"));
            // The damaged file has to be handled as an expected case: it is logged, but no fault
            // reaches the runtime.
            Assert.Equal(0, race.F.Runtime.FaultCount);
        }
        finally { Directory.Delete(store.Directory!, recursive: true); }
    }

    /// <summary>
    /// Builds a one-player time trial that starts 30 m before the end of the circuit, giving a 1.5
    /// s run-up at 20 m/s before the timed lap. The caller owns the store and its folder, and
    /// disposes the race.
    /// </summary>
    private static ManagedRace TimeTrial(PreferenceStore store)
    {
        var race = new ManagedRace(playerSpeed: 20f, store: store);
        race.Race._raceType = RaceType.TimeTrial;
        var start = race.F.Scene.CreateNode("TimeTrialStart");
        start.Position = race.F.Circuit.GetPosition(race.F.Length - 30f);
        race.Race.timeTrialStartPoint = start;
        return race;
    }
}

/// <summary>
/// Follows the states after a finish: Complete, then Replay, then Complete again.
/// </summary>
public class RaceManagerReplayTests
{
    [Fact]
    public void AfterTheFinishTheRacePlaysBackByItselfAndThenIsComplete()
    {
        using var race = new ManagedRace(playerSpeed: 20f, opponentSpeeds: new[] { 18f });
        race.Race.autoStartReplay = true;
        race.RunTo(1f + 9f); // one lap of the square
        Assert.True(race.Race.raceCompleted);
        race.RunTo(1f + 9f + 3.1f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        race.RunTo(1f + 9f + 5.2f); // the fade, then the playback
        Assert.Equal(RaceState.Replay, race.Race._raceState);
        Assert.Contains(race.Switches, s => s.State == RaceState.Replay); // through the table: the replay panel shows
        Assert.Equal(ReplayState.Playing, race.Replay.state);
        Assert.All(race.Race.racers, r => Assert.True(r.finished));
        // The wait is measured from the recording's own duration, plus half a second for the
        // return to Complete.
        race.RunTo(1f + 9f + 5.2f + race.Replay.duration + 0.5f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        Assert.True(race.Race.replayStarted);
    }
}
