/*
 * Checks RaceSession, which runs the countdown, pause, respawns, info line and finish of a race,
 * and then the behaviour of computer riders and of the racer clocks over a long time. SessionRace
 * supplies the scene: simple movers on a 40 m square, held until the session switches to Racing.
 * Here the countdown is a full one, with 3 shown at 0.5 s and GO at 3.5 s, so times written as
 * 3.5f + x mean x seconds of racing. Racers have to be added before GO, because the switch frees
 * only the movers that exist at that moment. The last two classes use an AiRaceSession and a bare
 * RaceFixture instead.
 */
using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.framework;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.audio;
using Chainring.Game.framework.progress;
using Chainring.Game.race;
using Chainring.Game.shell;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>A race session on the 40 m square of <see cref="RaceFixture"/>, its racers held until GO.</summary>
internal sealed class SessionRace : IDisposable
{
    public readonly RaceFixture F = new();
    public readonly RaceSession Session;
    public readonly SoundManager Sound;
    /// <summary>
    /// States in the order the session announced them, so a test can also show that a switch
    /// happened only once.
    /// </summary>
    public readonly List<RaceState> Switches = new();
    /// <summary>
    /// Time stepped so far, in seconds. It goes on during a pause, when game time stands still.
    /// </summary>
    public float Now;
    private readonly IDisposable _store;

    public SessionRace(int laps = 1)
    {
        // Makes an in-memory store the current one until Dispose, so stored settings such as the
        // volume neither come from disk nor reach it.
        _store = GameStore.Use(PreferenceStore.InMemory());
        Sound = new SoundManager();
        // Silent clips are enough, as tests only ask whether one is playing. They last long enough
        // to be still running 0.2 s after their start, when that is checked.
        Sound.clips.Add(new NamedClip(SoundManager.Countdown, new AudioClip("Countdown", new float[44100 * 2], 44100)));
        Sound.clips.Add(new NamedClip(SoundManager.StartRace, new AudioClip("StartRace", new float[44100 * 2], 44100)));
        F.Scene.CreateNode("Sound").AddComponent(Sound);
        // Keys are off so that input cannot pause a race by chance; the test of the pause key
        // turns them on.
        Session = F.Scene.CreateNode("Race").AddComponent(new RaceSession { laps = laps, handleKeys = false });
        Session.StateSwitched += s =>
        {
            Switches.Add(s);
            // the fixture's movers ride from GO on
            if (s == RaceState.Racing)
                foreach (var m in F.Scene.FindAll<PathMover>()) m.moving = true;
        };
    }

    /// <summary>
    /// Adds a racer that waits on the grid at a given distance along the track. The fixture's mover
    /// would ride off at once, so it is stopped here and freed at GO.
    /// </summary>
    public RacerStatistics Racer(string name, float start, float speed, bool player = false)
    {
        var r = F.AddRacer(name, start, speed, player);
        RaceFixture.Mover(r).moving = false;
        return r;
    }

    /// <summary>
    /// Steps the scene to an absolute time in frames of 0.02 s, so calls should use rising times.
    /// From 0.4 to 0.7 this is 15 frames. Rounding matters because the float quotient can fall just
    /// below a whole number, and Now follows the frames really run so that errors do not add up.
    /// </summary>
    public void RunTo(float t)
    {
        int n = (int)MathF.Round((t - Now) / 0.02f);
        if (n > 0) F.Steps(n);
        Now += n * 0.02f;
    }

    /// <summary>
    /// The session goes first, while the runtime and the store it may use in its clean-up still
    /// exist. A test may already have destroyed its node, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (!Session.Node.Destroyed) F.Scene.DestroyImmediate(Session.Node);
        F.Dispose();
        _store.Dispose();
    }
}

public class RaceSessionTests
{
    [Fact]
    public void TheCountdownCountsThreeTwoOneGoOneSecondApartThenTheClocksRun()
    {
        // Changes are due at 0.5, 1.5, 2.5, 3.5 and 4.5 s. The samples lie 0.2 s after them, which
        // leaves room for a frame either way.
        using var race = new SessionRace();
        var you = race.Racer("You", 150f, 20f, player: true);
        (float At, string Text, RaceState State)[] expected =
        {
            (0.4f, "", RaceState.StartingGrid),
            (0.7f, "3", RaceState.StartingGrid),
            (1.7f, "2", RaceState.StartingGrid),
            (2.7f, "1", RaceState.StartingGrid),
            (3.7f, "GO!", RaceState.Racing),
            (4.7f, "", RaceState.Racing),
        };
        foreach (var (at, text, state) in expected)
        {
            race.RunTo(at);
            Assert.True(text == race.Session.countdownText, $"at {at} s: '{race.Session.countdownText}', wanted '{text}'");
            Assert.Equal(state, race.Session.state);
            if (at == 0.7f) Assert.True(race.Sound.IsPlaying(SoundManager.Countdown), "no countdown clip with 3");
            if (at == 3.7f) Assert.True(race.Sound.IsPlaying(SoundManager.StartRace), "no start clip with GO");
        }
        Assert.True(race.Session.raceStarted);
        // GO came at 3.5 s: the clocks have run since then and not before
        Assert.InRange(you.totalTime, 1.15f, 1.25f);
        // No lap is complete yet, so the lap clock and the total must agree.
        Assert.Equal(you.totalTime, you.lapTime, 3);
    }

    [Fact]
    public void TheRaceIsCompleteWhenThePlayerFinishesWithTheRankItFinishedIn()
    {
        // From 150 m there are 10 m to the line and then 320 m for two laps. At 20 m/s the player
        // is home after 16.5 s; the rival, with 325 m at 22 m/s, after 14.8 s.
        using var race = new SessionRace(laps: 2);
        var rival = race.Racer("Rival", 155f, 22f);
        var you = race.Racer("You", 150f, 20f, player: true);
        race.RunTo(3.7f);
        Assert.Equal(new[] { RaceState.Racing }, race.Switches);
        // one lap in: the last lap begins
        race.RunTo(3.5f + 9.5f);
        Assert.Equal(1, you.lapsCompleted);
        // After 9.5 s the player has ridden 190 m and is 20 m into the second and last lap, so the
        // notice is still showing.
        Assert.Equal(RacerStatistics.FinalLapText, race.Session.raceInfo);
        Assert.Equal(RaceState.Racing, race.Session.state);
        race.RunTo(3.5f + 19f);
        Assert.True(you.finished && rival.finished);
        // The rival's earlier finish must not end the race; Complete comes once, with the
        // player's.
        Assert.Equal(new[] { RaceState.Racing, RaceState.Complete }, race.Switches);
        Assert.Equal(2, race.Session.playerFinishRank);
    }

    [Fact]
    public void WithoutAPlayerTheRaceEndsWhenTheLastRacerIsHome()
    {
        using var race = new SessionRace();
        var fast = race.Racer("Fast", 150f, 25f);
        var slow = race.Racer("Slow", 150f, 12f);
        // Both need 170 m. After 9 s the fast one has ridden 225 m and the slow one 108 m; after
        // 16 s the slow one reaches 192 m.
        race.RunTo(3.5f + 9f);
        Assert.True(fast.finished);
        Assert.False(slow.finished);
        Assert.Equal(RaceState.Racing, race.Session.state);
        race.RunTo(3.5f + 16f);
        Assert.True(slow.finished);
        Assert.Equal(RaceState.Complete, race.Session.state);
        // A rank of 0 means that no player has finished.
        Assert.Equal(0, race.Session.playerFinishRank);
    }

    [Fact]
    public void PauseFreezesTimeAndSilencesTheGameAndResumingRestoresTheStoredVolume()
    {
        using var race = new SessionRace();
        var you = race.Racer("You", 150f, 20f, player: true);
        // A value other than full volume shows that resuming reads the stored setting instead of
        // simply going back to 1.
        GameStore.Current.SetFloat(PrefKeys.MasterVolume, 0.4f);
        var mixer = AudioMixer.For(race.F.Runtime);

        // paused on the grid, the countdown waits
        race.RunTo(1.0f);
        Assert.Equal("3", race.Session.countdownText);
        race.Session.PauseRace();
        Assert.Equal(RaceState.Paused, race.Session.state);
        Assert.Equal(0f, race.F.Runtime.Time.TimeScale);
        Assert.Equal(0f, mixer.MasterVolume);
        race.RunTo(4.0f);
        Assert.Equal("3", race.Session.countdownText);
        Assert.False(race.Session.raceStarted);
        race.Session.PauseRace();
        // Resuming returns to the state that was paused, here the grid, and not always to Racing.
        Assert.Equal(RaceState.StartingGrid, race.Session.state);
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        Assert.Equal(0.4f, mixer.MasterVolume);

        // paused while racing, the clocks and the racers stand still
        race.RunTo(4.0f + 3.5f);
        Assert.Equal(RaceState.Racing, race.Session.state);
        race.Session.PauseRace();
        float clock = you.totalTime;
        var at = you.Node.Position;
        race.RunTo(4.0f + 3.5f + 2f);
        Assert.Equal(clock, you.totalTime);
        Assert.Equal(at, you.Node.Position);
        race.Session.PauseRace();
        Assert.Equal(RaceState.Racing, race.Session.state);
        race.RunTo(4.0f + 3.5f + 3f);
        Assert.InRange(you.totalTime - clock, 0.95f, 1.05f);
    }

    [Fact]
    public void ThePauseKeyTogglesThePause()
    {
        using var race = new SessionRace();
        race.Session.handleKeys = true;
        // P pauses and Escape resumes, so either key works as the toggle. The second press arrives
        // while the time scale is 0, so keys have to be read during a pause too.
        race.F.Runtime.AddInputSource(new Chainring.Engine.Input.ScriptedInput()
            .KeyDown(1.0f, Chainring.Engine.Input.KeyCode.P).KeyUp(1.1f, Chainring.Engine.Input.KeyCode.P)
            .KeyDown(1.5f, Chainring.Engine.Input.KeyCode.Escape).KeyUp(1.6f, Chainring.Engine.Input.KeyCode.Escape));
        race.RunTo(1.2f);
        Assert.Equal(RaceState.Paused, race.Session.state);
        race.RunTo(1.8f);
        Assert.Equal(RaceState.StartingGrid, race.Session.state);
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
    }

    [Fact]
    public void ASessionLeftWhilePausedGivesTimeBackAndTakesItsHooksAway()
    {
        using var race = new SessionRace();
        race.Racer("You", 150f, 20f, player: true);
        race.RunTo(0.1f);
        Assert.Same(race.Session, RaceDirector.Current);
        Assert.Same(race.Session, RaceControlHooks.Current);
        Assert.Same(race.Session, IRaceStartHooks.Current);
        race.Session.PauseRace();
        race.F.Scene.DestroyImmediate(race.Session.Node);
        // The time scale and the static hooks outlive the session's node, so destroying it has to
        // reset both, or the next race would start frozen and bound to a dead session.
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        Assert.Null(RaceDirector.Current);
        Assert.Null(RaceControlHooks.Current);
        Assert.Null(IRaceStartHooks.Current);
    }

    [Fact]
    public void RespawnPutsARacerAboveItsLastPassedNodeFacingAlongThePathAndCountsIt()
    {
        using var race = new SessionRace();
        // A loose body without a mover, so that nothing but the test and the respawn changes its
        // position. Gravity is off, which keeps it at the respawn height for the check.
        var n = race.F.Scene.CreateNode("Loose");
        n.Position = new Vector3(0f, 0.5f, 0f);
        var rb = n.AddComponent(new RigidBody { UseGravity = false });
        n.AddComponent(new SphereCollider { Radius = 0.5f });
        n.Layer = Layers.Car;
        var stats = n.AddComponent(new RacerStatistics { racerName = "Loose" });
        race.RunTo(3.7f);
        // past the second corner, then off into the field
        n.Position = new Vector3(RaceFixture.Side, 0.5f, 2f);
        race.RunTo(3.8f);
        Assert.Same(race.F.Circuit.Nodes[1], stats.lastPassedCheckpoint);
        n.Position = new Vector3(20f, 0.5f, 25f);
        // Some speed is given so that the check below can show that the respawn takes it away.
        rb.Velocity = new Vector3(3f, 0f, 1f);
        race.RunTo(3.9f);

        RaceControlHooks.Current!.RespawnRacer(n);
        race.RunTo(3.96f);
        Assert.Equal(1, stats.respawns);
        // The racer is put 1 m above the node, so the corner at height 0 gives y = 1.
        Assert.True(Vector3.Distance(new Vector3(RaceFixture.Side, 1f, 0f), n.Position) < 0.05f, $"respawned at {n.Position}");
        // along the path at the corner node: halfway between its two sides
        var along = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Assert.True(Vector3.Dot(n.Forward, along) > 0.99f, $"facing {n.Forward}");
        Assert.True(rb.Velocity.Length() < 1e-3f);
        // The racer passes through others at first and is back on its own layer when checked 3.2 s
        // later.
        Assert.Equal(Layers.IgnoreCollision, n.Layer);
        race.RunTo(3.96f + 3.2f);
        Assert.Equal(Layers.Car, n.Layer);
    }

    [Fact]
    public void ARespawnAskedOnTheGridOrDuringAPauseIsIgnored()
    {
        using var race = new SessionRace();
        var you = race.Racer("You", 150f, 20f, player: true);
        race.RunTo(0.5f);
        var node = race.F.Circuit.Nodes[1];
        var grid = you.Node.Position;
        // Set by hand, so that a missing node cannot be the reason why the first two requests are
        // ignored.
        you.lastPassedNode = node;
        RaceControlHooks.Current!.RespawnRacer(you.Node);     // on the grid
        race.RunTo(3.8f);
        race.Session.PauseRace();
        RaceControlHooks.Current!.RespawnRacer(you.Node);     // paused
        Assert.Equal(0, you.respawns);
        race.Session.PauseRace();
        RaceControlHooks.Current!.RespawnRacer(you.Node);     // racing: this one counts
        Assert.Equal(1, you.respawns);
        Assert.NotEqual(grid, you.Node.Position);
    }

    [Fact]
    public void LastPlaceAndKnockOutGoThroughTheRanking()
    {
        using var race = new SessionRace();
        // Equal speeds keep the 10 m gap, so the player stays last until it is knocked out.
        var ahead = race.Racer("Ahead", 150f, 20f);
        var you = race.Racer("You", 140f, 20f, player: true);
        race.RunTo(3.5f + 2f);
        Assert.Same(you, race.Session.GetLastPlace());
        race.Session.KnockoutRacer(you);
        Assert.True(you.knockedOut);
        Assert.Equal(1, race.F.Ranking.currentRacers);
        // A knocked-out racer no longer counts for last place, which passes to the next one still
        // in. With the player out, the race is complete.
        Assert.Same(ahead, race.Session.GetLastPlace());
        Assert.Equal(RaceState.Complete, race.Session.state);
    }

    [Fact]
    public void ARaceInfoLineStaysForItsSecondsAndAnEmptyOneClearsIt()
    {
        using var race = new SessionRace();
        race.RunTo(0.2f);
        // Shown at 0.2 s for 1 s, so it ends at 1.2 s, between the two checks.
        race.Session.ShowRaceInfo("Hello", 1f, Color.White);
        race.RunTo(1.1f);
        Assert.Equal("Hello", race.Session.raceInfo);
        race.RunTo(1.3f);
        Assert.Equal("", race.Session.raceInfo);
        race.Session.ShowRaceInfo("Again", 5f, new Color(0, 255, 0));
        Assert.Equal(new Color(0, 255, 0), race.Session.raceInfoColor);
        // Empty text clears the line at once; the 5 s given here and those left from the previous
        // line do not matter.
        race.Session.ShowRaceInfo("", 5f, Color.White);
        Assert.Equal("", race.Session.raceInfo);
        Assert.Equal("01:01:50", race.Session.FormatTime(61.5f));
    }
}

public class RaceSessionVehicleTests
{
    [Fact]
    public void ComputerBicyclesWaitOnTheGridUntilGoThenRide()
    {
        // Real bicycles with computer drivers replace the simple movers here, so the hold until GO
        // has to work on the physics and the controls.
        using var s = new AiRaceSession(AiDifficulty.Meduim, laps: 1, racers: 4);
        var start = s.Racers.Select(r => r.Root.Position).ToArray();
        for (int i = 0; i < 150; i++) s.Step(); // 3 s: the countdown runs
        Assert.Equal(RaceState.StartingGrid, s.Race.state);
        foreach (var (r, i) in s.Racers.Select((r, i) => (r, i)))
        {
            Assert.False(r.Bike.Controllable);
            Assert.Equal(0f, r.Bike.throttleInput); // its driver waits too
            // A little movement is allowed, as the bicycles are physical bodies and may settle on
            // the ground during the countdown.
            Assert.True(Vector3.Distance(start[i], r.Root.Position) < 0.3f, $"{r.Stats.racerName} crept off the grid");
            Assert.Equal(0f, r.Stats.totalTime);
        }
        s.StepUntilStarted();
        for (int i = 0; i < 200; i++) s.Step();
        Assert.Equal(RaceState.Racing, s.Race.state);
        foreach (var r in s.Racers)
        {
            Assert.True(r.Driver.Enabled && r.Bike.Controllable);
            Assert.True(r.Bike.SpeedKmh > 8f, $"{r.Stats.racerName} at {r.Bike.SpeedKmh:0.0} km/h after the start");
            // 200 steps of 0.02 s are 4 s of racing, so the clocks must have begun at GO and not
            // with the scene.
            Assert.InRange(r.Stats.totalTime, 3.9f, 4.1f);
        }
    }
}

public class RaceClockDriftTests
{
    [Fact]
    public void ClocksStayTrueOverALongRace()
    {
        using var f = new RaceFixture();
        var r = f.AddRacer("Long", 5f, speed: 0f);
        r.StartClock();
        // 600 s are 30,000 frames. Above 512 a float can only move in steps of about 0.00006, so
        // simply adding 0.02 may lose up to 0.00003 a frame, or some 0.13 s over the last 88 s.
        // The tolerance below is tighter than that.
        f.Seconds(600f);
        // one frame may fall either side of the clock's start
        Assert.InRange(r.totalTime, 599.97f, 600.01f);
        // The racer stands still and completes no lap, so all three clocks cover the same time and
        // must not drift apart.
        Assert.Equal(r.totalTime, r.lapTime, 3);
        Assert.Equal(r.totalTime, r.lapElapsed, 3);
    }
}
