/*
 * Takes recorded races through re-simulation and replay. The first test rides records again with
 * GhostRuns and checks length, laps and finish time. The second goes the player's way: an entry is
 * put on a board on disk, its button is pressed in the menu, the ride is awaited, the replay is
 * watched to its end and Escape leads back. Simulations run through RecordedRuns.OnBigStack and
 * hand their results back in captured locals. The player's race options must survive the trip,
 * although the replay changes them on the way.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Game.Shell;
using Chainring.Headless;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>A board record watched: ridden again from its seed and input, it plays to the record's own time.</summary>
public class BoardWatchTests(RecordedRuns runs) : IClassFixture<RecordedRuns>
{
    [Fact]
    public void A_run_ridden_again_ends_at_the_players_finish_not_at_the_last_rivals()
    {
        // a circuit race with rivals: they ride on after the player is home, the record's run does not
        var record = RecordedRuns.Copy(runs.Lap);
        // Assigned inside the lambda and read straight after the call, which relies on OnBigStack
        // returning only once the work is done.
        SimulatedRun? run = null;
        RaceRecord? circuit = null;
        RecordedRuns.OnBigStack(() =>
        {
            circuit = RecordedRuns.Record(new RaceRunOptions { Track = 1, Type = RaceType.Circuit, Laps = 1, Opponents = 3, Seed = 5 }, null);
            run = GhostRuns.Ride(circuit, RecordedRace.OptionsOf(circuit));
        });
        Assert.True(circuit!.Finished);
        // The three opponents and the player.
        Assert.Equal(4, run!.Racers);
        Assert.Equal((float)circuit.Result, run.FinishTime, 3);
        // The first frame is at time zero, so n frames span n - 1 intervals: 101 frames at 0.02 s
        // would last 2.00 s. A run that went on to the last rival's finish would overshoot the
        // 0.03 s margin.
        Assert.InRange((run.FrameCount - 1) * run.Interval, circuit.Result - 0.03, circuit.Result + 0.03);
        Assert.Single(run.LapEnds);
        Assert.Equal(run.FinishTime, run.LapEnds[0], 2);
        Assert.NotNull(run.BestLap);
        Assert.True(record.Finished);
        SimulatedRun? lap = null;
        RecordedRuns.OnBigStack(() => lap = GhostRuns.Ride(record, RecordedRace.OptionsOf(record)));
        Assert.True(lap!.FrameCount > 100, $"frames {lap.FrameCount} racers {lap.Racers} finish {lap.FinishTime} result {record.Result}");
    }

    [Fact]
    public void A_board_entry_pressed_on_the_track_screen_is_ridden_again_and_played_to_the_records_time_then_back_to_the_track_screen()
    {
        // Kept for the failure message further down, which quotes the last six lines that are not
        // about loading.
        using var log = Log.Capture();
        var rt = new Runtime(headless: true).Seeded();
        using var store = new TempStore(rt);
        var keys = new ScriptedInput();
        rt.AddInputSource(keys);
        var prefs = store.Store;
        prefs.SetInt(PrefKeys.Policy, 1);
        prefs.SetInt(PrefKeys.TutorialDone, 1);
        var record = RecordedRuns.Copy(runs.Lap);
        // Track, race type and lap count together name the board, so they must match what is later
        // set on menuTracks[0], or the menu would show another board. The board counts tracks from
        // 1, while the ghost's key for the same track is track0.
        RecordBoard.Load(store.Dir, 1, RaceType.TimeTrial, 1).Add(record);
        // the record's own best lap kept as the track's best: in the replay it rides with the player, pose for pose
        SimulatedRun? again = null;
        RecordedRuns.OnBigStack(() => again = GhostRuns.Ride(record, RecordedRace.OptionsOf(record)));
        var own = again!.BestLap!;
        GhostStore.Save(GhostStore.PathFor(store.Dir, "track0"), new GhostIdentity("track0", record.BicycleName, GhostIdentity.CurrentGameVersion), own.LapTime, own.Interval, own.Frames);
        var ghostRuns = new GhostRuns(store.Dir);
        // Registered before the menu loads, so the button's request goes to the same instance that
        // WaitIdle is called on below.
        rt.Services.Set<IGhostRuns>(ghostRuns);
        GameHost.RegisterScenes(rt, new TrackSceneOptions { Visuals = false, Panels = true }, new MenuSceneOptions { Visuals = false });
        rt.LoadSceneNow(MenuScene.Name);
        rt.RunFrames(2, 0.02f);
        // the player's own options of the next race (a first start's store is reset as the menu opens)
        prefs.SetInt(PrefKeys.Opponents, 4);
        // Hard and 4 opponents differ from what the replay needs, so the checks at the end can
        // tell restored options from leftover ones.
        prefs.SetString(PrefKeys.AiDifficulty, "Hard");
        var menu = rt.Scene.FindFirst<MenuManager>()!;
        using (rt.Enter()) menu.TrackSelect();
        menu.menuTracks[0].raceType = RaceType.TimeTrial;
        menu.menuTracks[0].laps = 1;
        rt.RunFrames(2, 0.02f);

        var button = rt.Scene.FindByName("Record1Button")!.GetComponent<Button>()!;
        Assert.True(button.Interactable);
        Assert.False(rt.Scene.FindByName("Record2Button")!.GetComponent<Button>()!.Interactable, "an empty place offers nothing to watch");
        button.onClick.Invoke();
        rt.RunFrames(1, 0.02f);
        Assert.StartsWith("Riding record #1 again", rt.Scene.FindByName("RecordImports")!.GetComponent<Label>()!.Text);
        // The ride goes on outside the frame loop, so this waits in real time without advancing
        // the game. The frames after it let the menu notice the result and change scene.
        Assert.True(ghostRuns.WaitIdle(TimeSpan.FromMinutes(2)));

        ReplayViewer? viewer = null;
        // Gives the scene change and the viewer up to 1500 frames of 0.02 s, 30 s of game time,
        // and stops as soon as the record is being watched.
        for (int i = 0; i < 1500 && viewer is not { WatchingBoard: true }; i++)
        {
            rt.Frame(0.02f);
            // Looked for only once the track scene is current, and then kept, because the lookup
            // is repeated each frame until it succeeds.
            if (rt.Scene.Name == TrackScene.Name) viewer ??= rt.Scene.FindFirst<ReplayViewer>();
        }
        Assert.True(viewer is { WatchingBoard: true }, $"not watching the record: in scene '{rt.Scene.Name}', the board says '{rt.Scene.FindByName("RecordImports")?.GetComponent<Label>()?.Text}'; log: {string.Join(" / ", log.Lines.Where(l => !l.StartsWith("Loading")).TakeLast(6))}");
        var replay = viewer.replay!;
        // the record's own run: it ends at the record's time
        Assert.InRange(replay.duration, record.Result - 0.03, record.Result + 0.03);
        // The record was ridden alone, so the stored opponent count is 0 while it plays, not the
        // player's 4. The default of -1 would show up a missing key.
        Assert.Equal(0, prefs.GetInt(PrefKeys.Opponents, -1));
        var ghosts = viewer.ghosts!;
        Assert.Single(ghosts.Nodes);
        Assert.Equal(GhostChoice.Best, ghosts.Laps[0].Choice);
        // 100 frames of 0.02 s make 2 s, which leaves half a second of slack for the playback
        // check below.
        for (int i = 0; i < 100; i++) rt.Frame(0.02f);
        var player = viewer.race!.player!.Node;
        Assert.True(replay.playbackTime > 1.5f);
        // Player and ghost replay the same lap from separate sources, the re-ridden run and the
        // saved ghost file, so a gap of half a metre or more means their clocks or poses have
        // drifted apart.
        Assert.True(System.Numerics.Vector3.Distance(player.Position, ghosts.Nodes[0].Position) < 0.5f,
            $"the ghost of the same lap rides {System.Numerics.Vector3.Distance(player.Position, ghosts.Nodes[0].Position):0.00} m from the player");
        // to the end at four times the speed: it holds there
        keys.Hold(KeyCode.Alpha4, true); rt.Frame(0.02f); keys.Hold(KeyCode.Alpha4, false);
        // The frame limit ends the loop if playback stalls; the equality after it then fails,
        // instead of the test hanging.
        for (int i = 0; i < 2000 && replay.playbackTime < replay.duration; i++) rt.Frame(0.05f);
        Assert.Equal(replay.duration, replay.playbackTime, 3);
        Assert.True(viewer.WatchingBoard);
        // the lap is done: its split against the ghost (the same lap: level)
        Assert.Single(ghosts.Rows);
        Assert.Contains("LAP 1", ghosts.Rows[0]);
        Assert.EndsWith("+0.00", ghosts.Rows[0]);

        keys.Hold(KeyCode.Escape, true); rt.Frame(0.02f); keys.Hold(KeyCode.Escape, false);
        for (int i = 0; i < 200 && rt.Scene.Name != MenuScene.Name; i++) rt.Frame(0.02f);
        Assert.Equal(MenuScene.Name, rt.Scene.Name);
        // the player's own race options, as they were
        Assert.Equal(4, prefs.GetInt(PrefKeys.Opponents, -1));
        Assert.Equal("Hard", prefs.GetString(PrefKeys.AiDifficulty, ""));
        // The fourfold playback must not leave the menu running at another speed.
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(0, rt.FaultCount);
    }
}
