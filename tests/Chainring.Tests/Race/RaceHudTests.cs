/*
 * Runs the race HUD inside a HudRig and checks the texts, colours and panels it shows. A test
 * writes the state the HUD reads (racer fields, race state, stored values), advances frames so the
 * HUD picks it up, then compares labels; the speed test calls the HUD's own method instead.
 * Expected times assume frames of 0.02 s. Tests whose numbers carry separators switch the current
 * culture to the invariant one and put it back in a finally block. WrongWaySetter feeds the banner
 * test, and RaceFrames does the measuring for the allocation test.
 */
using System.Globalization;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

public class RaceHudTests
{
    /// <summary>
    /// Clocks read minutes, seconds and hundredths, cut off rather than rounded: 83.456 s is 1 min
    /// 23 s and 45 hundredths, so "01:23:45". The checkpoint total covers the whole race, 5 a lap ×
    /// 3 laps = 15. Elimination puts its countdown of 12.5 s on the lap clock, a time trial names
    /// no lap total, and a drift race leaves the rank empty.
    /// </summary>
    public static IEnumerable<object[]> Texts => new[]
    {
        // language, race type → rank, lap, lap clock, total clock, previous lap labels (player 2nd of 4 on lap 2
        // of 3, 83.456 s on the lap clock, 100 s in all, 12.5 s to the next elimination, checkpoint 3 of 5 a lap)
        new object[] { "zh", RaceType.Circuit, "名次 2/4", "圈数 2/3", "01:23:45", "总共 01:40:00", "--:--:--" },
        new object[] { "zh", RaceType.LapKnockout, "名次 2/4", "圈数 2/3", "01:23:45", "总共 01:40:00", "--:--:--" },
        new object[] { "zh", RaceType.SpeedTrap, "名次 2/4", "圈数 2/3", "01:23:45", "总共 01:40:00", "--:--:--" },
        new object[] { "zh", RaceType.TimeTrial, "排名 2/4", "圈数 2", "01:23:45", "总计 01:40:00", "--:--:--" },
        new object[] { "zh", RaceType.Checkpoints, "排名 2/4", "检查点 3/15", "时间 : 01:23:45", "总计 01:40:00", "" },
        new object[] { "zh", RaceType.Elimination, "位置 2/4", "圈数 2/3", "时间 : 00:12:50", "总计 01:40:00", "--:--:--" },
        new object[] { "zh", RaceType.Drift, "", "圈数 2/3", "时间 01:23:45", "总计 01:40:00", "--:--:--" },
        new object[] { "en", RaceType.Circuit, "Pos 2/4", "Lap 2/3", "01:23:45", "Total 01:40:00", "--:--:--" },
        new object[] { "en", RaceType.TimeTrial, "Rank 2/4", "Lap 2", "01:23:45", "Total 01:40:00", "--:--:--" },
        new object[] { "en", RaceType.Checkpoints, "Rank 2/4", "Checkpoint 3/15", "Time : 01:23:45", "Total 01:40:00", "" },
        new object[] { "en", RaceType.Elimination, "Place 2/4", "Lap 2/3", "Time : 00:12:50", "Total 01:40:00", "--:--:--" },
        new object[] { "en", RaceType.Drift, "", "Lap 2/3", "Time 01:23:45", "Total 01:40:00", "--:--:--" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Hud_texts_follow_the_race_type_in_each_language(string language, RaceType type, string rank, string lap, string lapClock, string total, string previous)
    {
        using var rig = new HudRig(type);
        GameTexts.For(rig.Runtime).SetLanguage(language);
        // Set for all race types, though only Elimination may show it; in the other rows the lap
        // clock must still come from lapTime.
        rig.Director.eliminationCounter = 12.5f;
        rig.PlacePlayer(2, 2);
        rig.Player.checkpointCount = 5;
        rig.Player.checkpoint = 3;
        rig.Player.lapTime = 83.456f;
        rig.Player.totalTime = 100f;
        rig.Frame(2);
        Assert.Equal(rank, rig.R.rank!.Text);
        Assert.Equal(lap, rig.R.lap!.Text);
        Assert.Equal(lapClock, rig.R.currentLapTime!.Text);
        Assert.Equal(total, rig.R.totalTime!.Text);
        Assert.Equal(previous, rig.R.previousLapTime!.Text);
        // No best time has been stored for this scene, so the placeholder stays up.
        Assert.Equal("--:--:--", rig.R.bestLapTime!.Text);
        // The drift panel and the checkpoint ring each belong to one race type, so every other row
        // also proves that they stay hidden.
        Assert.Equal(type == RaceType.Drift, rig.Ui.driftUI.driftPanel!.ActiveSelf);
        Assert.Equal(type == RaceType.Checkpoints, rig.Ui.checkpointRing!.ActiveSelf);
    }

    [Fact]
    public void The_checkpoint_count_stops_at_its_total_past_the_finish_line()
    {
        // a checkpoints race of one lap, its 22 checkpoints passed and then the line: the HUD read "Checkpoint 23/22"
        using var rig = new HudRig(RaceType.Checkpoints);
        GameTexts.For(rig.Runtime).SetLanguage("en");
        rig.PlacePlayer(2, 1);
        rig.Player.checkpointCount = 5;
        // One more than the race total, as after crossing the line: with 3 laps this is 16 against
        // 15. Without a cap in the HUD the label would count past its own total. The expected text
        // is built from totalLaps too, so the test follows the lap count of the rig.
        rig.Player.checkpoint = 5 * rig.Director.totalLaps + 1;
        rig.Frame(2);
        Assert.Equal($"Checkpoint {5 * rig.Director.totalLaps}/{5 * rig.Director.totalLaps}", rig.R.lap!.Text);
    }

    [Fact]
    public void Previous_and_best_lap_come_from_the_record_and_the_store_of_this_scene()
    {
        using var rig = new HudRig();
        rig.Store.Store.SetString(PrefKeys.BestTime("HudTrack"), "00:58:12");
        // A faster time under another scene's key. If the HUD read the wrong key, or took the best
        // over all tracks, it would show 00:10:00 and fail below.
        rig.Store.Store.SetString(PrefKeys.BestTime("OtherTrack"), "00:10:00");
        rig.Player.prevLapText = "01:02:03";
        // The store was filled after the rig was built, so without a completed lap the HUD would
        // have no cause to read it again.
        rig.Player.lapsCompleted = 1; // the best is read again after each lap
        rig.Frame();
        Assert.Equal("01:02:03", rig.R.previousLapTime!.Text);
        Assert.Equal("00:58:12", rig.R.bestLapTime!.Text);
    }

    [Fact]
    public void Drift_panel_shows_points_with_thousands_separators_and_hides_what_is_zero()
    {
        // The "N0"-like grouping depends on the thread's culture; on a machine with other
        // separators "10,000" would not match. The old value is kept because the setting outlives
        // this test.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The controller has to be on the player before the HUD starts, hence the beforeStart
            // hook rather than a call after construction.
            using var rig = new HudRig(RaceType.Drift, beforeStart: r => r.Player.Node.AddComponent<DriftPointController>());
            var dpc = rig.Player.GetComponent<DriftPointController>()!;
            var d = rig.Ui.driftUI;
            // Compared before the test advances a frame: the three medal targets must be in place
            // from the start, not written by a later update.
            Assert.Equal(("10,000", "5,000", "1,000"), (d.goldPoints!.Text, d.silverPoints!.Text, d.bronzePoints!.Text));
            // 12345.6 rounds to 12,346. A run of 0 points and a multiplier of 1 say nothing
            // useful, so both labels must be empty rather than read "+ 0 Pts" and "x 1".
            dpc.totalDriftPoints = 12345.6f;
            dpc.currentDriftPoints = 0f;
            dpc.driftMultiplier = 1;
            rig.Frame();
            Assert.Equal(("12,346 Pts", "", ""), (d.totalDriftPoints!.Text, d.currentDriftPoints!.Text, d.driftMultiplier!.Text));
            dpc.currentDriftPoints = 1520.2f;
            dpc.driftMultiplier = 3;
            rig.Frame();
            Assert.Equal(("+ 1,520 Pts", "x 3"), (d.currentDriftPoints.Text, d.driftMultiplier.Text));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(RaceType.Circuit, Chainring.Game.Framework.Vehicles.SpeedUnit.Kph, "Racer 1")]
    [InlineData(RaceType.SpeedTrap, Chainring.Game.Framework.Vehicles.SpeedUnit.Mph, "Racer 1 [123.5 mph]")]
    [InlineData(RaceType.SpeedTrap, Chainring.Game.Framework.Vehicles.SpeedUnit.Kph, "Racer 1 [123.5 km/h]")]
    public void Standings_list_the_racers_in_order_with_the_player_in_its_colour(RaceType type, Chainring.Game.Framework.Vehicles.SpeedUnit unit, string leader)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new HudRig(type);
            // the speed traps speak the unit the player chose
            SpeedDisplay.For(rig.Runtime).Unit = unit;
            rig.PlacePlayer(2, 2);
            // three traps passed at 120, 127 and 123.5: the standings show their mean to a tenth, not the running sum
            rig.Rivals[0].checkpoint = 3;
            // 370.6 / 3 = 123.53, shown as 123.5 under either unit: the unit changes the suffix
            // and does not convert the number. The circuit row gets the same values and must show
            // the bare name.
            rig.Rivals[0].speedRecord = 370.6f;
            rig.Frame(2);
            var rows = rig.R.inRaceStandings;
            Assert.Equal(leader, rows[0].name!.Text);
            // Only the start is compared, which leaves room for a suffix after the name such as
            // the leader's speed.
            Assert.StartsWith("You", rows[1].name!.Text);
            Assert.Equal(rig.R.playerColor, rows[1].name!.Color);
            Assert.Equal(rig.R.normalColor, rows[0].name!.Color);
            // four racers: four rows shown, the rest stay hidden
            Assert.True(rows[3].position!.Node.Parent!.ActiveSelf);
            Assert.False(rows[4].position!.Node.Parent!.ActiveSelf);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData(RaceState.StartingGrid)]
    [InlineData(RaceState.Tutorial)] // a first race waits here, the grid panel up behind the tutorial
    public void Starting_grid_rows_show_rank_name_and_vehicle_and_only_its_panel_is_up_before_the_start(RaceState waiting)
    {
        using var rig = new HudRig();
        // The state is written straight to the field, with no call to the HUD, so the panels can
        // only follow by reading it in their frame update. The steps below walk one rig through
        // several states the same way.
        rig.Director.raceState = waiting;
        rig.Frame(2);
        Assert.True(rig.Ui.startingGridPanel!.ActiveSelf);
        Assert.False(rig.Ui.racePanel!.ActiveSelf);
        var row = rig.Ui.startingGrid[0];
        // The ranking counts from 0 while the grid shows places from 1, so racer 0 belongs in row
        // 0 with the text "1".
        var first = rig.Ranking.GetRacer(0)!;
        Assert.Equal(("1", first.racerName, first.vehicleName), (row.position!.Text, row.name!.Text, row.vehicleName!.Text));
        rig.Director.raceState = RaceState.Racing;
        rig.Frame();
        Assert.False(rig.Ui.startingGridPanel.ActiveSelf);
        Assert.True(rig.Ui.racePanel.ActiveSelf);
        rig.Director.raceState = RaceState.Paused;
        rig.Frame();
        Assert.True(rig.Ui.pausePanel!.ActiveSelf);
        Assert.True(rig.Ui.BG!.Node.ActiveSelf);
        // the finish's results dim the race; the replay after them plays undimmed
        rig.Director.raceState = RaceState.Complete;
        rig.Frame();
        Assert.True(rig.Ui.BG.Node.ActiveSelf);
        rig.Director.raceState = RaceState.Replay;
        rig.Frame();
        Assert.False(rig.Ui.BG.Node.ActiveSelf);
    }

    [Fact]
    public void Messages_arriving_while_one_is_up_are_served_newest_first_for_two_seconds_in_white()
    {
        using var rig = new HudRig();
        var info = rig.R.raceInfo!;
        // Nothing is up yet, so this message shows at once, in its own colour and for its own
        // time.
        rig.Ui.ShowRaceInfo("first up", 1f, new Color(0, 255, 0));
        // These three have to wait. They ask for 5 s in red, and the checks below expect neither:
        // a waiting message gets 2 s in white.
        rig.Ui.ShowRaceInfo("A", 5f, new Color(255, 0, 0));
        rig.Ui.ShowRaceInfo("B", 5f, new Color(255, 0, 0));
        rig.Ui.ShowRaceInfo("C", 5f, new Color(255, 0, 0));
        Assert.Equal("first up", info.Text);
        Assert.Equal(new Color(0, 255, 0), info.Color);
        var shown = new List<(string Text, int Frame)>();
        string last = info.Text;
        // 600 frames are 12 s, ample for the first message and three more of 2.5 s each.
        for (int f = 0; f < 600; f++)
        {
            rig.Frame();
            // Records the frame at which a new text appears and skips the empty text between
            // messages. Alpha is forced to 255 before comparing because a message may be partly
            // faded; only its colour matters here.
            if (info.Text != last && info.Text.Length > 0) { shown.Add((info.Text, f)); Assert.Equal(Color.White, info.Color.WithAlpha(255)); }
            last = info.Text;
        }
        Assert.Equal(new[] { "C", "B", "A" }, shown.Select(s => s.Text));
        // each is up 2 s and fades for 0.5 s: the next follows 2.5 s (125 frames) later
        Assert.InRange(shown[1].Frame - shown[0].Frame, 124, 128);
        Assert.InRange(shown[2].Frame - shown[1].Frame, 124, 128);
        // The waiting list must be drained, or an old message could come up again later.
        Assert.Empty(rig.Ui.raceInfos);
    }

    [Fact]
    public void A_language_switch_in_the_race_reaches_the_hud_at_once()
    {
        using var rig = new HudRig();
        rig.PlacePlayer(2, 2);
        rig.Frame(2);
        var prev = rig.Scene.FindByName("PrevCaption")!.GetComponent<Label>()!;
        Assert.Equal("Pos 2/4", rig.R.rank!.Text);
        Assert.Equal("PREV", prev.Text);
        // The caption is fixed text, so it must change inside this call, before a frame runs. The
        // rank is text the HUD writes itself and is checked only after the next frame.
        GameTexts.SetLanguage(rig.Runtime, GameTexts.Chinese);
        Assert.Equal("上圈", prev.Text);
        rig.Frame();
        Assert.Equal("名次 2/4", rig.R.rank.Text);
        // The switch is also stored, so the choice is there to be read back.
        Assert.Equal("zh", rig.Store.Store.GetString(PrefKeys.Language, ""));
    }

    [Theory]
    [InlineData("en", "WRONG WAY!")]
    [InlineData("zh", "方向错误!")]
    public void Wrong_way_banner_shows_its_text_whenever_it_shows_at_all(string language, string words)
    {
        WrongWaySetter? setter = null;
        // The setter joins the scene before the HUD starts, so that its flag is written ahead of
        // the HUD's read in the same frame. The lambda also hands the component out to the local
        // variable, which is why that begins as null.
        using var rig = new HudRig(beforeStart: r => setter = r.Scene.CreateNode("Setter").AddComponent(new WrongWaySetter { racer = r.Player }));
        GameTexts.For(rig.Runtime).SetLanguage(language);
        var img = rig.R.wrongwayImage!;
        var text = rig.R.wrongwayText!;
        // every frame: a visible box carries its words at its own alpha, an empty text has no box
        void Check()
        {
            if (img.Color.A > 0) Assert.Equal(words, text.Text);
            else Assert.Equal("", text.Text);
            Assert.Equal(img.Color.A, text.Color.A);
        }
        setter!.wrong = true;
        // 40 frames are 0.8 s, enough for the banner to reach full alpha. Checking inside the loop
        // covers the frames where box and words are only partly visible.
        for (int i = 0; i < 40; i++) { rig.Frame(); Check(); }
        Assert.Equal(1f, img.Alpha);
        // turned round: it fades out with its words over half a second and is then gone, not a faint box
        setter.wrong = false;
        // 6 frames are 0.12 s of a fade of half a second, so the banner must be caught partway:
        // neither still full nor already gone.
        rig.Frame(6);
        Check();
        Assert.InRange(img.Alpha, 0.05f, 0.95f);
        // Another 0.8 s outlasts the rest of the fade, while Check still compares box and words in
        // each frame.
        for (int i = 0; i < 40; i++) { rig.Frame(); Check(); }
        Assert.Equal(0, img.Color.A);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void Checkpoint_ring_counts_the_last_allowance_down_in_whole_seconds()
    {
        using var rig = new HudRig(RaceType.Checkpoints);
        var ring = rig.Ui.checkpointRing!.GetComponent<CountDownTimer>()!;
        // The index counts allowances down to 1, the last, and picks the colour one place lower: 1
        // gives colors[0], 3 gives colors[2].
        rig.Director.CountDownIndex = 1;
        rig.Player.lapTime = 10.7f;
        rig.Frame(2);
        // Whole seconds are cut off, not rounded: 10.7 reads "10" and 9.95 reads "9". The circle
        // fills by tenths of the 10 s and stops at full, so 10.7 gives 1 and 9.95 gives 0.995.
        Assert.Equal("10", ring.FinalCountDown!.Text);
        Assert.Equal(ring.colors[0], ring.CountDownCircle!.Color);
        Assert.Equal(1f, ring.CountDownCircle.FillAmount);
        rig.Player.lapTime = 9.95f;
        rig.Frame();
        Assert.Equal("9", ring.FinalCountDown.Text);
        Assert.Equal(0.995f, ring.CountDownCircle.FillAmount, 3);
        rig.Director.CountDownIndex = 3;
        // With 5 s left the colour changes but the number keeps its last value, since the index is
        // no longer 1.
        rig.Player.lapTime = 5f;
        rig.Frame();
        Assert.Equal(ring.colors[2], ring.CountDownCircle.Color);
        Assert.Equal("9", ring.FinalCountDown.Text); // counts only on the last allowance
    }

    [Theory]
    [InlineData(23.4f, "23.4KPH")]
    // the bicycle keeps tenths as round × 0.1, which in floats is 23.800001
    [InlineData(238 * 0.1f, "23.8KPH")]
    [InlineData(6.1e-05f, "0KPH")]     // a vehicle at rest, not "6.1E-05KPH"
    [InlineData(-0.02f, "0KPH")]       // nor "-0KPH"
    public void Speed_reads_the_bicycles_speed_in_kph(float speed, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new HudRig();
            rig.Player.GetComponent<Chainring.Game.Bicycle.Bicycle_Code>()!.bikeSpeed = speed;
            // Called directly instead of through a frame, so no update can overwrite the speed set
            // above before it is read.
            rig.Ui.VehicleGUI();
            Assert.Equal(text, rig.Ui.vehicleUI.currentSpeed!.Text);
            // the needle rests at 20 degrees about the view axis (-Rotation, which runs clockwise on screen), its
            // dial put away: a bicycle has no gearbox to show
            var needle = rig.Ui.vehicleUI.needle!;
            Assert.Equal(20f, -needle.Rotation);
            Assert.False(needle.Node.Parent!.ActiveSelf);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_hud_adds_no_allocation_per_frame_while_the_clocks_and_standings_change()
    {
        long bytes = RaceFrames(out var lapText);
        // Proves that the lap clock ran. With a HUD that never changed its texts, zero bytes would
        // mean nothing.
        Assert.NotEqual("00:00:00", lapText);
        Assert.True(bytes == 0, $"{bytes} bytes over 200 frames");
    }

    /// <summary>
    /// Returns the bytes this thread allocated over 200 frames, and the lap clock's last text so
    /// the caller can tell that the clock moved.
    /// </summary>
    private static long RaceFrames(out string lapText)
    {
        using var rig = new HudRig();
        // Swaps in a painter from the test project, so the figure does not include the regular
        // painter's work.
        rig.Runtime.Services.Set<IGuiPainter>(new UI.NullPainter());
        // the HUD has found the bicycle: switch off its physics, which allocates by itself and is not the HUD's
        foreach (var n in rig.Scene.AllNodes().ToList())
            foreach (var c in n.Components)
                if (c is not RacerStatistics && n.IsDescendantOf(rig.Player.Node)) c.Enabled = false;
        rig.Director.raceStarted = true;
        rig.PlacePlayer(2, 2);
        // Warm-up: one-time allocations, such as buffers and texts built on first use, must be
        // over before counting starts, or they would be charged to the measured frames.
        rig.Frame(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Moves the player every 50 frames, through the places 1, 2, 3 and 1 again, so the
            // standings really are rewritten during the measurement.
            if (i % 50 == 0) rig.PlacePlayer(1 + i / 50 % 3, 2);
            rig.Frame();
        }
        // The counter is read before the label's text is fetched, which keeps any string made by
        // that read out of the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        lapText = rig.R.currentLapTime!.Text;
        return bytes;
    }
}

/// <summary>Flags the racer as riding the wrong way each frame, before the HUD reads it.</summary>
internal sealed class WrongWaySetter : Chainring.Engine.Core.Component
{
    public RacerStatistics racer = null!;
    public bool wrong;
    /// <summary>
    /// Writes the flag in both directions: setting wrong back to false clears it on the racer in
    /// the next frame.
    /// </summary>
    protected internal override void OnFrame() => racer.wrongWay = wrong;
}
