using Chainring.Engine.Storage;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Records;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>The ghost a run is ridden against: the one chosen rides, its gap is measured against it, and it is kept.</summary>
public class GhostChoiceTests
{
    [Theory]
    [InlineData("best", RaceType.TimeTrial, "best")]
    [InlineData("last", RaceType.TimeTrial, "last")]
    [InlineData("pace", RaceType.Circuit, "pace")]
    [InlineData("board3", RaceType.TimeTrial, "board3")]
    [InlineData("off", RaceType.Circuit, "off")]
    [InlineData("off", RaceType.TimeTrial, "best")]    // a time trial always has its ghost
    [InlineData("board11", RaceType.TimeTrial, "best")] // past the board's ten
    [InlineData("board0", RaceType.Circuit, "off")]
    [InlineData("ghost", RaceType.Circuit, "off")]
    [InlineData("", RaceType.Circuit, "off")]          // nothing chosen: a circuit race has none
    [InlineData("", RaceType.TimeTrial, "best")]
    [InlineData("last", RaceType.Drift, "off")]        // no ghost rides a drift race
    public void The_stored_choice_reads_back_or_falls_to_the_race_types_default(string stored, RaceType type, string read)
    {
        var store = PreferenceStore.InMemory();
        if (stored.Length > 0) store.SetString(GhostChoice.KeyFor(type), stored);
        Assert.Equal(read, GhostChoice.Read(store, type).Code);
    }

    [Theory]
    [InlineData("off", RaceType.Circuit, -1, 3, "off")]
    [InlineData("off", RaceType.Circuit, 1, 3, "best")]
    [InlineData("best", RaceType.TimeTrial, -1, 3, "best")] // a time trial stops at its best
    [InlineData("pace", RaceType.TimeTrial, 1, 0, "board1")] // an empty board still shows its first place
    [InlineData("board1", RaceType.TimeTrial, 1, 0, "board1")]
    [InlineData("board2", RaceType.TimeTrial, 1, 3, "board3")]
    [InlineData("board3", RaceType.TimeTrial, 1, 3, "board3")]
    [InlineData("board1", RaceType.TimeTrial, -1, 3, "pace")]
    [InlineData("board7", RaceType.TimeTrial, -1, 3, "board2")] // the board shrank under a stored place
    public void The_track_screen_steps_through_the_choices(string from, RaceType type, int step, int board, string to) =>
        Assert.Equal(to, GhostChoice.Parse(from)!.Value.Step(step, type, board).Code);

    private sealed record Ridden(float Lap, float GapAtLine, GhostChoice Riding, float FixedLap, string Note, bool CanRaceThis);

    /// <summary>Laps of Old Town's time trial on the autopilot, quick or slow, with the gap as the HUD reads it until the last line.</summary>
    private static Ridden Ride(PreferenceStore store, bool sprint, IGhostRuns? runs = null, int laps = 1, Action<RaceRun>? atEnd = null, RaceType type = RaceType.TimeTrial)
    {
        var o = new RaceRunOptions { Track = 2, Type = type, Opponents = 0, Laps = laps, Seed = 3, Replay = false, Sprint = sprint, SprintWell = sprint };
        using var run = new RaceRun(o, store);
        // the slow runs take the bends gingerly: seconds apart from the quick ones
        if (!sprint && run.Race.playerCar?.GetComponent<Chainring.Game.Bicycle.Autopilot>() is { } pilot) pilot.cornerGrip = 1.8f;
        if (runs != null) run.Runtime.Services.Set(runs);
        var gap = run.Race.Node.AddComponent(new GhostGap());
        while (run.Race.player == null && run.SimTime < 30f) run.Step();
        var p = run.Race.player!;
        float last = float.NaN;
        while (p.lapsCompleted < laps && run.SimTime < 600f)
        {
            run.Step();
            if (p.lapsCompleted == laps - 1 && !float.IsNaN(gap.Gap)) last = gap.Gap;
        }
        Assert.Equal(laps, p.lapsCompleted);
        var g = run.Race.ghost;
        var ridden = new Ridden(p.lapTimes[laps - 1], last, g.Riding, g.FixedLap?.LapTime ?? float.NaN, g.FallbackNote, g.CanRaceThis);
        atEnd?.Invoke(run);
        return ridden;
    }

    /// <summary>The gap read a frame before the line, against the difference of the two laps.</summary>
    private static void Near(float laps, float gap) => Assert.True(MathF.Abs(laps - gap) < 0.1f, $"the gap at the line is {gap:0.000} s, the laps differ by {laps:0.000} s");

    private static void Done(PreferenceStore store)
    {
        var dir = store.Directory!;
        store.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_chosen_ghost_is_the_one_raced_and_its_gap_is_the_difference_of_the_two_runs()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            var fast = Ride(store, sprint: true);   // the best lap, and the last run
            var slow = Ride(store, sprint: false);  // the last run now; the best stays
            Assert.True(slow.Lap > fast.Lap + 1f, $"the laps are too alike to tell the ghosts apart ({fast.Lap:0.00}, {slow.Lap:0.00})");
            // the best rode the slow run: at the line it is the slow lap less the fast one
            Assert.Equal(GhostPick.Best, slow.Riding.Pick);
            Near(slow.Lap - fast.Lap, slow.GapAtLine);

            store.SetString(GhostChoice.TimeTrialKey, "last");
            var again = Ride(store, sprint: true);
            Assert.Equal(GhostChoice.Last, again.Riding);
            Assert.Equal(slow.Lap, again.FixedLap, 3);
            // against the last (slow) run, not the best: well ahead at the line
            Near(again.Lap - slow.Lap, again.GapAtLine);
            Assert.Equal("", again.Note);
        }
        finally { Done(store); }
    }

    [Fact]
    public void Race_this_ghost_makes_the_run_just_finished_the_next_runs_ghost_and_the_choice_survives_a_restart()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            var first = Ride(store, sprint: false, atEnd: run => run.Race.ghost.ChooseLastRun());
            Assert.True(first.CanRaceThis);
            // a new start of the game: the store read back from its file
            using var reread = new PreferenceStore(store.Directory!);
            Assert.Equal(GhostChoice.Last, GhostChoice.Read(reread, RaceType.TimeTrial));
            var next = Ride(reread, sprint: true);
            Assert.Equal(GhostChoice.Last, next.Riding);
            Assert.Equal(first.Lap, next.FixedLap, 3);
            Near(next.Lap - first.Lap, next.GapAtLine);
        }
        finally { Done(store); }
    }

    [Fact]
    public void A_circuit_race_rides_the_chosen_ghost_only_when_asked_and_then_offers_to_race_its_run()
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            // no ghost chosen: none rides, nothing is kept, nothing offered
            var plain = Ride(store, sprint: false, laps: 2, type: RaceType.Circuit);
            Assert.Equal(GhostChoice.Off, plain.Riding);
            Assert.False(plain.CanRaceThis);
            Assert.False(File.Exists(GhostStore.PathFor(store.Directory!, "track1-last-Circuit")));
            // the last run asked for, with none yet: said, and no ghost (a circuit race has no best lap of its own)
            store.SetString(GhostChoice.CircuitKey, "last");
            var first = Ride(store, sprint: false, laps: 2, type: RaceType.Circuit);
            Assert.Equal(GhostChoice.Off, first.Riding);
            Assert.Contains("No last run yet", first.Note);
            Assert.True(File.Exists(GhostStore.PathFor(store.Directory!, "track1-last-Circuit")));
            // now it rides, every lap, and the second lap's gap at the line is the two laps' difference
            var second = Ride(store, sprint: true, laps: 2, type: RaceType.Circuit);
            Assert.Equal(GhostChoice.Last, second.Riding);
            Assert.True(second.CanRaceThis);
            Near(second.Lap - second.FixedLap, second.GapAtLine);
            Assert.True(second.FixedLap > second.Lap + 1f, $"the quick run ({second.Lap:0.00}) against the slow one's best lap ({second.FixedLap:0.00})");
        }
        finally { Done(store); }
    }

    /// <summary>Hands out one lap for the pace-setter's and every record's ghost, or says it is being ridden.</summary>
    private sealed class FixedRuns(StoredGhost? lap, int preparingCalls = 0) : IGhostRuns
    {
        public int Calls;
        private GhostRunState Answer(out StoredGhost? l)
        {
            l = null;
            if (Calls++ < preparingCalls) return GhostRunState.Preparing;
            l = lap;
            return lap == null ? GhostRunState.Unavailable : GhostRunState.Ready;
        }
        public GhostRunState PaceSetter(int track, RaceType type, out StoredGhost? l) => Answer(out l);
        public GhostRunState Record(RaceRecord record, out StoredGhost? l) => Answer(out l);
        public GhostRunState Run(RaceRecord record, out SimulatedRun? run) { run = null; return GhostRunState.Unavailable; }
    }

    private static StoredGhost LastLap(PreferenceStore store) =>
        GhostStore.Load(GhostStore.PathFor(store.Directory!, "track1-last-TimeTrial"),
            new GhostIdentity("track1-last-TimeTrial", store.GetString(Chainring.Game.Shell.PrefKeys.PlayerVehicle, ""), GhostIdentity.CurrentGameVersion))!;

    [Theory]
    [InlineData("pace")]
    [InlineData("board1")]
    public void A_ghost_ridden_headless_rides_once_it_is_ready_and_falls_back_to_the_best_while_it_is_not(string choice)
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            var slow = Ride(store, sprint: false);
            var lap = LastLap(store);
            Assert.Equal(slow.Lap, lap.LapTime, 3);
            if (choice == "board1")
                RecordBoard.Load(store.Directory!, 2, RaceType.TimeTrial, 2).Add(new RaceRecord
                {
                    Track = 2, TrackName = "Old Town", Type = RaceType.TimeTrial, Laps = 2, Opponents = 0, Finished = true, Result = 100,
                    StateHash = "0123456789abcdef", BicycleName = "Roadster", PlayerName = "You", GameVersion = "test", Seed = 3,
                    Driver = RecordDriver.Autopilot, Date = new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc),
                });
            store.SetString(GhostChoice.TimeTrialKey, choice);
            // ready at the line: it rides the first lap
            var ready = Ride(store, sprint: true, new FixedRuns(lap), laps: 2);
            Assert.Equal(choice, ready.Riding.Code);
            Assert.Equal(slow.Lap, ready.FixedLap, 3);
            Near(ready.Lap - slow.Lap, ready.GapAtLine);
            // still being ridden at the line: the best rides, it says why, and the ghost takes over at the next lap
            var runs = new FixedRuns(lap, preparingCalls: 1);
            var late = Ride(store, sprint: true, runs, laps: 2);
            Assert.Equal(choice, late.Riding.Code);
            Assert.Equal(slow.Lap, late.FixedLap, 3);
            Near(late.Lap - slow.Lap, late.GapAtLine);
            Assert.True(runs.Calls >= 2);
        }
        finally { Done(store); }
    }

    [Theory]
    [InlineData("last", "No last run yet")]
    [InlineData("board2", "No record at BOARD #2")]
    [InlineData("pace", "cannot be ridden here")]
    public void A_choice_with_nothing_behind_it_says_so_and_the_best_rides(string choice, string said)
    {
        var store = PreferenceStore.CreateTemp();
        try
        {
            var best = Ride(store, sprint: true);
            // nothing last run for a fresh slot: a copy of the store without the last run's file
            File.Delete(GhostStore.PathFor(store.Directory!, "track1-last-TimeTrial"));
            store.SetString(GhostChoice.TimeTrialKey, choice);
            var run = Ride(store, sprint: false, new FixedRuns(null));
            Assert.Equal(GhostChoice.Best, run.Riding);
            Assert.Contains(said, run.Note);
            Near(run.Lap - best.Lap, run.GapAtLine);
        }
        finally { Done(store); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_panel_offers_race_this_ghost_only_with_a_lap_to_race_and_it_restarts_against_it(bool offered)
    {
        using var rig = new PanelRig();
        rig.Race.ghostToRace = offered;
        rig.Stage(Chainring.Game.Framework.RaceState.Complete, 2);
        var button = rig.Scene.AllNodes().Where(n => n.Name == "b_RaceGhost" && n.Parent!.ActiveInHierarchy).Select(n => n.GetComponent<Chainring.Engine.UI.Button>()).FirstOrDefault();
        Assert.NotNull(button);
        Assert.Equal(offered, button!.Node.ActiveInHierarchy);
        if (!offered) return;
        var scene = rig.Scene;
        button.Click();
        rig.Seconds(0.4f); // the press
        rig.Seconds(1.2f); // the fade out of the race
        Assert.Equal("ChooseThisGhost", string.Join(" ", rig.Race.calls));
        Assert.NotSame(scene, rig.Runtime.Scene);
        Assert.Equal(scene.Name, rig.Runtime.Scene.Name);
    }
}
