/*
 * Drives a race manager through its states on a small simulated race and checks what each event
 * may change. Most tests build a ManagedRace with chosen speeds, run it to a moment on its clock,
 * fire one or more events and read the state, places, allowances or stored coins. The start comes
 * one second after the grid, so times written as 1f + x mean x seconds of racing. The stored coins
 * and preferences serve as the proof of what was paid or saved. The last two tests need no running
 * race and call the ranking comparison and the preference loader directly.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Tests.Framework;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>The race manager's flow on a small race: the ways into and out of each state, places, allowances, rewards.</summary>
public class RaceFlowRuleTests
{
    [Fact]
    public void The_table_answers_every_state_and_leaves_none_without_a_way_on()
    {
        // every state the race can be in has a row that leads on (the replay and the results are left by the scene's buttons)
        foreach (var s in Enum.GetValues<RaceState>())
        {
            bool on = false;
            // A row that stays in its state does not count as a way on, so a state with nothing
            // but such rows fails here.
            foreach (var r in RaceFlowTable.Rows) if (r.From == s && !r.Stays) on = true;
            Assert.True(on, $"{s} has no way on");
        }
        // a resume is the one way out of a pause, and it goes back where the pause came from
        var fromPause = RaceFlowTable.Rows.Where(r => r.From == RaceState.Paused && !r.Stays).ToList();
        // Single fails on two rows as well as on none, so a second exit from the pause would be
        // caught. The target is the Previous marker and not a fixed state, because a pause can
        // begin in several states.
        var resume = Assert.Single(fromPause);
        Assert.Equal(RaceFlowTable.Previous, resume.To);
    }

    [Fact]
    public void A_second_place_stays_second_when_the_others_are_stopped_for_the_replay()
    {
        // At 24 one rival is home before the player at 20, while those at 8 and 6 are still on the
        // track after 9.5 seconds of racing. That gives a second place with two racers unfinished
        // behind it.
        using var race = new ManagedRace(playerSpeed: 20f, opponentSpeeds: new[] { 24f, 8f, 6f });
        race.RunTo(1f + 9.5f);
        var you = race.Racer("You");
        Assert.True(you.finished);
        Assert.Equal(2, race.Race.playerFinishRank);
        // the replay holds every racer still; those that never crossed the line must not overtake the player
        foreach (var r in race.Race.racers) race.Race.DisableRacerInput(r.Node);
        // Ordering again by hand forces the ranks to be worked out after the racers were stopped;
        // without it the old rank could pass unnoticed.
        race.F.Ranking.Order();
        Assert.Equal(2, you.rank);
        Assert.Equal(2, race.Race.resultRank);
    }

    [Fact]
    public void Giving_up_at_the_back_shows_the_place_held_not_first()
    {
        // Three rivals at 20 against a player at 4 put the player last of four, so a result of 1
        // could come only from counting the player as the first to finish.
        using var race = new ManagedRace(playerSpeed: 4f, opponentSpeeds: new[] { 20f, 20f, 20f });
        race.RunTo(6f);
        Assert.Equal(4, race.Racer("You").rank);
        race.Race.RevivePopUp();
        race.Race.DeclineRevive();
        race.RunTo(7.2f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        Assert.Equal(4, race.Race.resultRank);
    }

    [Theory]
    // the player's pause, the revive request and a respawn in the tutorial: none starts anything
    [InlineData("P P")]
    [InlineData("R")]
    [InlineData("P R P")]
    public void The_tutorial_waits_for_its_close_whatever_else_is_pressed(string keys)
    {
        // With the tutorial not done the race opens in the Tutorial state. Each row is a list of
        // presses split at the spaces, P for the pause and R for the revive request, played 0.1
        // seconds apart.
        using var race = new ManagedRace(tutorialDone: false);
        race.RunTo(1.5f);
        foreach (var k in keys.Split(' '))
        {
            if (k == "P") race.Race.PauseRace();
            else race.Race.RevivePopUp();
            race.RunTo(race.Now + 0.1f);
        }
        Assert.Equal(RaceState.Tutorial, race.Race._raceState);
        Assert.False(race.Race.raceStarted);
        // A time scale of 1 shows that the pause request did not freeze the clock behind the
        // tutorial.
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        race.Race.CloseTutorial();
        race.RunTo(race.Now + 3.2f);
        Assert.True(race.Race.raceStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_the_window_focus_pauses_and_the_resume_goes_back_where_it_was(bool inPrompt)
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        if (inPrompt) race.Race.RevivePopUp();
        // Racing in one case and Revive in the other. Keeping the state before the focus is lost
        // lets one assertion cover both returns.
        var was = race.Race._raceState;
        race.F.Runtime.Input.WindowFocused = false;
        race.RunTo(1.6f);
        Assert.Equal(RaceState.Paused, race.Race._raceState);
        race.F.Runtime.Input.WindowFocused = true;
        race.RunTo(1.7f);
        Assert.Equal(RaceState.Paused, race.Race._raceState); // the player resumes, not the window
        // PauseRace is a toggle: called in the paused state it resumes.
        race.Race.PauseRace();
        Assert.Equal(was, race.Race._raceState);
    }

    [Fact]
    public void The_revive_prompt_is_left_only_by_paying_watching_or_declining()
    {
        using var race = new ManagedRace();
        race.Store.SetInt(PrefKeys.Currency, 500);
        race.RunTo(1.5f);
        race.Race.RevivePopUp();
        // pause, resume, respawn and the revive key again: the prompt stays, nothing is paid or granted
        race.Race.PauseRace();
        race.Race.PauseRace();
        race.Race.Fire(RaceEvent.Respawn);
        race.Race.RevivePopUp();
        Assert.Equal(RaceState.Revive, race.Race._raceState);
        Assert.Equal(0, race.Race.revivesGranted);
        Assert.False(race.Race.ReviveWithCoins()); // 500 is short of 1000
        Assert.Equal(RaceState.Revive, race.Race._raceState);
        // The video grants the revive without touching the coins, which is why the 500 are still
        // there at the end.
        race.Race.ReviveVideoWatched();
        Assert.Equal(RaceState.Racing, race.Race._raceState);
        Assert.Equal(1, race.Race.revivesGranted);
        Assert.Equal(500, race.Store.GetInt(PrefKeys.Currency, 0));
    }

    [Fact]
    public void A_late_revive_video_after_the_finish_changes_nothing()
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        race.Race.RevivePopUp();
        race.Race.DeclineRevive();
        race.RunTo(2.7f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        // Both ways in are tried, the video report and the direct grant, since either one could
        // put a finished race back to racing.
        race.Race.ReviveVideoWatched();
        race.Race.GrantRevive();
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        Assert.Equal(0, race.Race.revivesGranted);
    }

    [Fact]
    public void A_knocked_out_player_stays_out_through_a_pause_and_a_crash()
    {
        using var race = new ManagedRace(opponentSpeeds: new[] { 20f, 20f });
        race.RunTo(1.5f);
        var you = race.Racer("You");
        race.Race.KnockoutRacer(you);
        Assert.Equal(RaceState.KnockedOut, race.Race._raceState);
        // The first call pauses and the second resumes. The resume must lead back to KnockedOut,
        // as a return to Racing would put the player back in the race.
        race.Race.PauseRace();
        Assert.Equal(RaceState.Paused, race.Race._raceState);
        race.Race.PauseRace();
        Assert.Equal(RaceState.KnockedOut, race.Race._raceState);
        race.Race.RevivePopUp();
        Assert.Equal(RaceState.KnockedOut, race.Race._raceState);
        Assert.True(you.knockedOut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_race_decides_during_a_pause_shows_when_it_is_resumed(bool knockOut)
    {
        using var race = new ManagedRace(opponentSpeeds: new[] { 20f, 20f });
        race.RunTo(1.5f);
        var you = race.Racer("You");
        race.Race.PauseRace();
        if (knockOut) race.Race.KnockoutRacer(you);
        else you.FinishRace();
        // The decision is taken while paused but the state must hold until the resume; otherwise
        // the pause would be lost under the player.
        Assert.Equal(RaceState.Paused, race.Race._raceState);
        race.Race.PauseRace();
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        // The results follow a finish by about three seconds, so after a resume at 1.5 the race is
        // Complete by 5.
        race.RunTo(5f);
        Assert.Equal(knockOut ? RaceState.KnockedOut : RaceState.Complete, race.Race._raceState);
        if (!knockOut) Assert.Equal(you.rank, race.Race.playerFinishRank);
    }

    [Theory]
    // opponents out before the player -> the player's place, and what it pays (1500, 600, 300 for 1st to 3rd)
    [InlineData(0, 3, 300)]
    [InlineData(1, 2, 600)]
    public void A_knock_out_places_the_player_by_the_order_of_elimination_and_pays_that_place(int before, int place, int paid)
    {
        // Three racers in all, and the first one out takes the last place. With no rival out
        // before, the player is 3rd and gets 300; with Rival1 already out in 3rd, the player is
        // 2nd and gets 600.
        using var race = new ManagedRace(opponentSpeeds: new[] { 20f, 20f });
        race.Race._raceType = RaceType.Elimination;
        race.RunTo(1.5f);
        for (int i = 0; i < before; i++) race.Race.KnockoutRacer(race.Racer("Rival" + (i + 1)));
        race.Race.KnockoutRacer(race.Racer("You"));
        Assert.Equal(place, race.Race.playerFinishRank);
        Assert.Equal(place, race.Racer("You").rank);
        Assert.Equal(paid, race.Race.rewardPaid);
        Assert.Equal(paid, race.Store.GetInt(PrefKeys.Currency, 0));
    }

    [Fact]
    public void Each_racer_spends_its_own_checkpoint_allowances()
    {
        // three racers standing still: with one shared count the first round of expiries used it up
        using var race = new ManagedRace(playerSpeed: 0f, opponentSpeeds: new[] { 0f, 0f });
        race.Race._raceType = RaceType.Checkpoints;
        race.Race.NoOfTimeCountDowns = 3;
        race.Race.initialCheckpointTime = 10f;
        // With 10 seconds on the clock and nobody moving, the time runs out at 10 and 20 seconds
        // of racing. Two of the three allowances are then spent and one is left. The third expiry,
        // at 30 seconds, knocks the player out.
        race.RunTo(1f + 20.1f);
        var you = race.Racer("You");
        Assert.False(you.knockedOut);
        Assert.Equal(1, you.allowancesLeft);
        Assert.Equal(1, race.Race.CountDownIndex); // the HUD shows the player's own
        Assert.All(race.Race.racers, r => Assert.False(r.knockedOut));
        race.RunTo(1f + 30.1f);
        Assert.True(you.knockedOut);
    }

    [Fact]
    public void Outside_a_time_trial_no_ghost_rides_and_no_ghost_file_is_kept()
    {
        using var store = new Chainring.Tests.Shell.TempStore();
        using var race = new ManagedRace(playerSpeed: 20f, store: store.Store);
        // Two laps keep the race going after the first, so the checks fall just after a completed
        // lap, when a ghost would have a lap to ride.
        race.Race.totalLaps = 2;
        race.RunTo(1f + 9.5f); // one lap of the square
        // Proves that a lap was really completed; without one, the missing ghost and the missing
        // file would show nothing.
        Assert.Equal(1, race.Racer("You").lapsCompleted);
        Assert.Null(race.Race.activeGhostCar);
        Assert.Empty(Directory.GetFiles(store.Dir, "*ghost*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_reward_doubles_once_and_only_when_a_reward_was_paid()
    {
        using var race = new ManagedRace(playerSpeed: 20f);
        race.RunTo(1f + 9.5f);
        Assert.Equal(1500, race.Store.GetInt(PrefKeys.Currency, 0));
        Assert.False(race.Race.DoubleRewardWatched()); // nothing asked for yet
        // The player is home by 9.5 seconds of racing, so 12.6 leaves the three seconds that the
        // results need to appear.
        race.RunTo(1f + 12.6f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
        for (int i = 0; i < 3; i++)
        {
            // Only the first request is accepted. The later reports of a watched video must pay
            // nothing, so 1500 becomes 3000 and not 6000.
            bool asked = race.Race.RequestDoubleReward();
            Assert.Equal(i == 0, asked);
            race.Race.DoubleRewardWatched();
        }
        Assert.Equal(3000, race.Store.GetInt(PrefKeys.Currency, 0));
    }

    [Fact]
    public void The_first_race_end_stores_the_tutorial_as_done_on_disk_at_once()
    {
        using var store = new Chainring.Tests.Shell.TempStore();
        using var race = new ManagedRace(store: store.Store, tutorialDone: false);
        race.RunTo(1.5f);
        race.Race.CloseTutorial();
        race.RunTo(4.6f);
        race.Race.RevivePopUp();
        race.Race.DeclineRevive();
        // The second store is opened while the first store and the race are still alive, so the
        // value has to be on disk already and cannot owe its place there to a save on dispose.
        using var next = store.Reopen();
        Assert.Equal(1, next.GetInt(PrefKeys.TutorialDone, 0));
    }

    [Fact]
    public void The_start_does_not_count_down_behind_frames_that_hitch_while_the_track_loads()
    {
        using var race = new ManagedRace(); // GO one second after the grid
        race.F.Runtime.Frame(0.02f);
        // a track still loading: half-second frames; they would have used up the whole wait
        for (int i = 0; i < 12; i++) race.F.Runtime.Frame(0.5f);
        Assert.False(race.Race.raceStarted);
        Assert.Equal(RaceState.Racing, race.Race._raceState);
        race.RunTo(race.Now + 1.1f);
        Assert.True(race.Race.raceStarted);
    }

    [Fact]
    public void Two_racers_home_in_the_same_step_keep_their_order_at_the_line_in_every_run()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.NewEmptyScene("t");
        // Makes a racer that is already home. The finish clock is 30 for all, so the comparison
        // has to be settled by the distance past the line or by the order of the records.
        RacerStatistics Home(string name, float ahead, int order)
        {
            var r = s.CreateNode(name).AddComponent(new RacerStatistics { racerName = name });
            r.finished = true;
            r.finishClock = 30f;
            r.finishAhead = ahead;
            r.finishOrder = order;
            return r;
        }
        // the one further past the line crossed it first, whichever record was told first
        var a = Home("A", 0.4f, 2);
        // A is 0.4 past the line but recorded second, B is 0.1 past it but recorded first. A must
        // sort first, so the distance outweighs the record order.
        var b = Home("B", 0.1f, 1);
        Assert.True(RaceRanking.Compare(a, b) < 0);
        // The comparison must change sign when its arguments are swapped, or a sort could place
        // the two differently depending on their starting order.
        Assert.True(RaceRanking.Compare(b, a) > 0);
        rt.Dispose();
    }

    [Fact]
    public void A_stored_bicycle_the_game_does_not_know_keeps_the_scenes_own()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = new Chainring.Tests.Shell.TempStore(rt);
        using var scope = rt.Enter();
        var s = rt.NewEmptyScene("t");
        var own = s.CreateNode("Roadster");
        store.Store.SetString(PrefKeys.PlayerVehicle, "Penny Farthing");
        var race = new RaceManager { playerCar = own };
        var loader = s.CreateNode("DataLoader").AddComponent<DataLoader>();
        using var log = Log.Capture();
        loader.LoadRacePreferences(race);
        // The very node set before the load must remain: an unknown stored name may neither
        // replace it nor clear it.
        Assert.Same(own, race.playerCar);
        rt.Dispose();
    }
}
