/*
 * Checks how a race is set up and how it moves from the grid to its end. The configuration tests
 * call RaceManager directly with no scene, while the spawn and flow tests let a ManagedRace run to
 * absolute times and read the manager's state, its texts and the stored preferences. Spawn
 * settings must be in place before the first RunTo, since the racers are created in the first
 * frames. The flow tests usually run to 1.5 s, past GO at 1 s, and then call the manager's own
 * methods to finish, pause or revive.
 */
using System.Globalization;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Storage;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// These tests need no frames: they work on a bare manager or on its static helpers.
/// </summary>
public class RaceManagerConfigurationTests
{
    // type, racers and laps asked for, time limit -> racers, laps, timer, replay kept, checkpoint allowances
    [Theory]
    [InlineData(RaceType.Circuit, 4, 3, false, 4, 3, TimerType.CountUp, true, 0)]
    [InlineData(RaceType.LapKnockout, 1, 7, false, 2, 1, TimerType.CountUp, true, 0)]
    [InlineData(RaceType.LapKnockout, 4, 7, false, 4, 3, TimerType.CountUp, true, 0)]
    [InlineData(RaceType.TimeTrial, 6, 3, false, 1, 3, TimerType.CountUp, false, 0)]
    [InlineData(RaceType.SpeedTrap, 5, 2, false, 5, 2, TimerType.CountUp, true, 0)]
    [InlineData(RaceType.Checkpoints, 4, 3, false, 4, 3, TimerType.CountDown, true, 3)]
    [InlineData(RaceType.Elimination, 1, 3, false, 2, 3, TimerType.CountDown, true, 0)]
    [InlineData(RaceType.Drift, 4, 3, false, 1, 3, TimerType.CountUp, true, 0)]
    [InlineData(RaceType.Drift, 4, 3, true, 1, 3, TimerType.CountDown, true, 0)]
    public void EachRaceTypeAdjustsTheRace(RaceType type, int racers, int laps, bool timeLimit,
        int wantRacers, int wantLaps, TimerType wantTimer, bool wantReplay, int wantAllowances)
    {
        // Three countdowns and 30 s of elimination time are given to every race type, so the
        // checks also show that types which don't use them leave the counters at zero. For
        // example, a lap knockout with 4 racers and 7 laps becomes 3 laps, one knockout per lap
        // until one racer is left.
        var m = new RaceManager { _raceType = type, totalRacers = racers, totalLaps = laps, timeLimit = timeLimit, NoOfTimeCountDowns = 3, eliminationTime = 30f };
        m.AdjustForRaceType();
        Assert.Equal(wantRacers, m.totalRacers);
        Assert.Equal(wantLaps, m.totalLaps);
        Assert.Equal(wantTimer, m.timerType);
        Assert.Equal(wantReplay, m.enableReplay);
        Assert.Equal(wantAllowances, m.CountDownIndex);
        Assert.Equal(type == RaceType.Elimination ? 30f : 0f, m.eliminationCounter);
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 83.456 s reads 01:23:45, and 59.999 s stays at 00:59:99
    /// instead of rolling over to a minute. Minutes run on past 59, as there is no hours field.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(3600f, "60:00:00")]
    public void RaceTimesReadMinutesSecondsHundredths(float t, string text) => Assert.Equal(text, new RaceManager().FormatTime(t));

    /// <summary>
    /// The upper cap is the second argument and the floor is 1: 5 against 3 gives 3, while 0 and -4
    /// both give 1.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 1)]
    [InlineData(-4, 3, 1)]
    public void SetValueCapsAtTheOtherValueAndNeverGoesBelowOne(int val, int other, int want) => Assert.Equal(want, RaceManager.SetValue(val, other));

    /// <summary>
    /// A match may sit at the start, in the middle or at the end, and text without a match comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Rival(Clone)", "(Clone)", "Rival")]
    [InlineData("a(Clone)b(Clone)", "(Clone)", "ab")]
    [InlineData("Level_10", "Level_", "10")]
    [InlineData("Plain", "(Clone)", "Plain")]
    public void ReplaceStringRemovesEveryOccurrence(string value, string remove, string want) => Assert.Equal(want, RaceManager.ReplaceString(value, remove));
}

/// <summary>
/// Covers who is placed on the grid, in which position and under which name. Grid slots are
/// distances along the circuit, and each opponent speed stands for one opponent template.
/// </summary>
public class RaceManagerSpawnTests
{
    // racers asked for, grid slots, opponent templates, laps asked -> racers spawned, laps
    [Theory]
    [InlineData(6, 4, 3, 0, 4, 1)]
    [InlineData(6, 6, 2, 5000, 6, 1000)]
    [InlineData(3, 4, 2, 2, 3, 2)]
    [InlineData(4, 4, 0, 1, 1, 1)]
    public void TheGridLimitsTheFieldAndTemplatesAreReusedWhenShort(int asked, int slots, int templates, int laps, int spawned, int wantLaps)
    {
        var grid = new float[slots];
        // Slots lie 4 m apart going backwards, so four of them are at 150, 146, 142 and 138 m, all
        // short of the finish line at about 160 m.
        for (int i = 0; i < slots; i++) grid[i] = 150f - 4f * i;
        var speeds = new float[templates];
        for (int i = 0; i < templates; i++) speeds[i] = 18f;
        using var race = new ManagedRace(opponentSpeeds: speeds, slots: grid);
        race.Race.totalRacers = asked;
        race.Race.totalLaps = laps;
        race.RunTo(0.1f);
        Assert.Equal(spawned, race.Race.racers.Count);
        Assert.Equal(wantLaps, race.Race.totalLaps);
        Assert.Equal(1, race.Race.racers.Count(r => r.IsPlayer));
        // names lose the copy's suffix
        Assert.All(race.Race.racers, r => Assert.DoesNotContain(RaceManager.CloneSuffix, r.Node.Name));
        // Only the row with 6 spawned and 2 templates gets here: five opponents need more than two
        // templates, so the manager must have switched duplicates on. The other rows have enough
        // templates for their opponents.
        if (spawned - 1 > templates) Assert.True(race.Race.allowDuplicateRacers);
    }

    /// <summary>
    /// A racer alone on the grid is first and last at once, so rank 1 has to remain allowed there.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 1 })]
    public void ARandomizedPlayerNeverStartsLast(int racers, int[] allowed)
    {
        var seen = new HashSet<int>();
        // Fixed seeds make the outcome repeatable, and 24 of them are enough for each allowed rank
        // to come up.
        for (int seed = 1; seed <= 24; seed++)
        {
            using var race = new ManagedRace(opponentSpeeds: new[] { 18f, 18f, 18f });
            race.Race.totalRacers = racers;
            race.Race._playerSpawnPosition = PlayerSpawnPosition.Randomized;
            // The seed must be installed before the first frame, because the start position is
            // drawn while the racers spawn.
            SeededRandom.Install(race.F.Runtime, seed);
            race.RunTo(0.04f);
            seen.Add(race.Race.playerStartRank);
        }
        // The two checks work together: the subset rules out a start from the last place, and the
        // count shows that each allowed rank really occurred.
        Assert.Subset(allowed.ToHashSet(), seen);
        Assert.Equal(allowed.Length, seen.Count);
    }

    /// <summary>
    /// Runs to 5 s, well past the usual GO at 1 s, to show that the race stays on the grid instead
    /// of merely starting late.
    /// </summary>
    [Fact]
    public void WithoutAPlayerVehicleNothingSpawnsAndTheRaceNeverStarts()
    {
        using var cap = Log.Capture();
        using var race = new ManagedRace(opponentSpeeds: new[] { 18f });
        race.Race.playerCar = null;
        race.RunTo(5f);
        Assert.Contains(RaceManager.NoPlayerVehicleError, cap.Lines);
        Assert.Empty(race.Race.racers);
        Assert.Equal(RaceState.StartingGrid, race.Race._raceState);
        Assert.False(race.Race.raceStarted);
    }

    [Fact]
    public void OpponentsTakeNamesFromTheRacerNamesTextAndThePlayerKeepsItsOwn()
    {
        using var race = new ManagedRace(opponentSpeeds: new[] { 18f, 18f });
        // The names must be in place before the first frame, when opponents take theirs.
        GameResources.For(race.F.Runtime).SetText(RaceManager.RacerNamesResource, "Ada\nBo\nCy\n");
        race.Race.playerName = "Me";
        race.RunTo(0.04f);
        var names = race.Race.racers.Select(r => r.racerName).ToList();
        Assert.Contains("Me", names);
        Assert.Equal(2, names.Count(n => n is "Ada" or "Bo" or "Cy"));
        // A name is removed from the list when an opponent takes it: three names less two
        // opponents leaves one. The line break at the end of the text must not add an empty name,
        // or two would be left.
        Assert.Single(race.Race.opponentNamesList);
    }

    /// <summary>
    /// Without the names text an opponent falls back on the name of its template, here Rival1, and
    /// the race goes on.
    /// </summary>
    [Fact]
    public void MissingRacerNamesAreReportedAndOpponentsKeepTheirNames()
    {
        using var cap = Log.Capture();
        using var race = new ManagedRace(opponentSpeeds: new[] { 18f });
        race.RunTo(0.04f);
        Assert.Contains(RaceManager.NamesNotFound, cap.Lines);
        Assert.Contains(race.Race.racers, r => r.racerName == "Rival1");
    }
}

/// <summary>
/// Covers the course of a race: countdown, tutorial, finish and rewards, revive prompt, pause, and
/// the clean-up when the manager is destroyed.
/// </summary>
public class RaceManagerFlowTests
{
    [Fact]
    public void AfterTheDelayGoStartsTheClocksAndTheRacersRide()
    {
        using var race = new ManagedRace(opponentSpeeds: new[] { 18f });
        race.RunTo(0.5f);
        Assert.Equal(RaceState.Racing, race.Race._raceState);
        // The state is already Racing during the start delay, so only raceStarted tells whether
        // the clocks run and the racers may move.
        Assert.False(race.Race.raceStarted);
        var you = race.Racer("You");
        var at = you.Node.Position;
        race.RunTo(0.9f);
        Assert.Equal(at, you.Node.Position);
        race.RunTo(1.1f);
        Assert.True(race.Race.raceStarted);
        Assert.Equal(Tx.En(RaceManager.GoKey), race.Race.countdownText);
        Assert.Equal(ReplayState.Recording, race.Replay.state);
        race.RunTo(2.2f);
        Assert.Equal("", race.Race.countdownText);
        // GO at 1 s and a reading at 2.2 s give about 1.2 s on the clock; the range allows for a
        // few frames either way.
        Assert.InRange(you.totalTime, 1.1f, 1.25f);
    }

    [Fact]
    public void ATutorialNotYetDoneWaitsUntilItIsClosedAndTheFirstFinishMarksItDone()
    {
        using var race = new ManagedRace(tutorialDone: false);
        race.RunTo(3f);
        Assert.Equal(RaceState.Tutorial, race.Race._raceState);
        Assert.False(race.Race.raceStarted);
        race.Race.CloseTutorial();
        // Closing the tutorial at 3 s starts a three-second countdown, so GO falls at 6 s, between
        // the two checks.
        race.RunTo(5.9f); // 3-2-1 first
        Assert.False(race.Race.raceStarted);
        race.RunTo(6.1f);
        Assert.True(race.Race.raceStarted);
        race.RunTo(15f); // one lap of the square
        Assert.True(race.Race.raceCompleted);
        Assert.Equal(1, race.Store.GetInt(PrefKeys.TutorialDone, 0));
        Assert.True(race.Game.tutorialDone);
    }

    // player rank -> coins paid, the reward text, fireworks wanted, state 3 s later
    [Theory]
    [InlineData(1, 1500, true)]
    [InlineData(3, 300, true)]
    [InlineData(4, 100, false)]
    [InlineData(8, 0, false)]
    public void TheFinishPaysTheRewardOfTheRankAndCompletesThreeSecondsLater(int rank, int coins, bool podium)
    {
        // the test host runs with the invariant culture, whose thousands separator is a comma
        {
            // Coins are paid within the EndRace call itself; only the change to Complete waits for
            // 3 s.
            using var race = new ManagedRace();
            var fireworks = race.F.Scene.CreateNode("Fireworks");
            fireworks.Tag = "FireWork";
            race.RunTo(1.5f);
            Assert.False(fireworks.ActiveSelf);
            // Gives the finish something to clear: the count of 2 survives a podium rank and
            // becomes 0 for rank 4 or lower.
            race.Race.CountDownIndex = 2;
            race.Race.EndRace(rank);
            Assert.Equal(coins, race.Store.GetInt(PrefKeys.Currency, 0));
            // A rank without coins shows an empty text, not a zero.
            Assert.Equal(coins > 0 ? coins.ToString("N0", CultureInfo.CurrentCulture) : "", race.Race.rewardCurrencyText);
            if (rank == 1) Assert.Equal("1,500", race.Race.rewardCurrencyText);
            Assert.Equal(podium, fireworks.ActiveSelf);
            Assert.Equal(podium ? 2 : 0, race.Race.CountDownIndex);
            race.RunTo(1.5f + 2.9f);
            Assert.NotEqual(RaceState.Complete, race.Race._raceState);
            race.RunTo(1.5f + 3.1f);
            Assert.Equal(RaceState.Complete, race.Race._raceState);
            Assert.Equal(ReplayState.None, race.Replay.state);
        }
    }

    /// <summary>
    /// The name of an unlock is also its preference key, where 1 means owned. Reward 0 belongs to
    /// rank 1; its vehicle is owned beforehand and so isn't announced, while its track is new and
    /// is both announced and stored.
    /// </summary>
    [Fact]
    public void UnlocksAreStoredAndShownOnceOnly()
    {
        using var race = new ManagedRace();
        race.Race.raceRewards[0].vehicleUnlock = "Mountain";
        race.Race.raceRewards[0].trackUnlock = "Harbour";
        race.Store.SetInt("Mountain", 1); // already owned
        race.RunTo(1.5f);
        race.Race.EndRace(1);
        Assert.Equal("", race.Race.rewardVehicleText);
        Assert.Equal("Harbour", race.Race.rewardTrackText);
        Assert.Equal(1, race.Store.GetInt("Harbour", 0));
    }

    // state before the prompt -> state after
    [Theory]
    [InlineData(RaceState.Racing, RaceState.Revive, true)]
    [InlineData(RaceState.Paused, RaceState.Paused, false)]
    [InlineData(RaceState.Revive, RaceState.Revive, false)]
    [InlineData(RaceState.KnockedOut, RaceState.KnockedOut, false)]
    [InlineData(RaceState.Replay, RaceState.Replay, false)]
    [InlineData(RaceState.Complete, RaceState.Complete, false)]
    public void TheRevivePromptStopsTheClocksOnlyWhileRacing(RaceState before, RaceState after, bool clocksStop)
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        race.Race.SwitchRaceState(before);
        race.Race.RevivePopUp();
        Assert.Equal(after, race.Race._raceState);
        Assert.Equal(clocksStop, race.Race.PauseTimer);
        // The prompt stops the race clocks through PauseTimer alone. The time scale stays at 1,
        // also in the Paused row, because switching the state directly doesn't touch it; only
        // PauseRace does.
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Two separate stops overlap here: the prompt holds the clocks through PauseTimer, and the
    /// pause sets the time scale and the volume to 0. Lifting the pause must undo only its own
    /// part.
    /// </summary>
    [Fact]
    public void PauseDuringTheRevivePromptResumesToThePromptWithTheClocksStillStopped()
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        var you = race.Racer("You");
        race.Race.RevivePopUp();
        float t = you.totalTime;
        race.RunTo(2.5f);
        Assert.Equal(t, you.totalTime);
        race.Race.PauseRace();
        Assert.Equal(RaceState.Paused, race.Race._raceState);
        Assert.Equal(0f, race.F.Runtime.Time.TimeScale);
        Assert.Equal(0f, AudioMixer.For(race.F.Runtime).MasterVolume);
        race.Race.PauseRace();
        // the prompt comes back: leaving it means paying, watching or declining
        Assert.Equal(RaceState.Revive, race.Race._raceState);
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        race.RunTo(3.5f);
        Assert.Equal(t, you.totalTime);
        race.Race.GrantRevive();
        Assert.Equal(RaceState.Racing, race.Race._raceState);
        race.RunTo(4.5f);
        // The race is revived at 3.5 s and read at 4.5 s, so the clock may gain only that one
        // second and none of the time spent at the prompt.
        Assert.InRange(you.totalTime - t, 0.95f, 1.05f);
    }

    [Fact]
    public void PauseDoesNothingOnTheGridOrAfterTheFinish()
    {
        using var race = new ManagedRace();
        // No frame has run yet, so this call meets the manager in its very first state.
        race.Race.PauseRace();
        Assert.Equal(RaceState.StartingGrid, race.Race._raceState);
        race.RunTo(1.5f);
        race.Race.EndRace(2);
        race.Race.PauseRace();
        Assert.NotEqual(RaceState.Paused, race.Race._raceState);
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
    }

    // balance -> revived, coins left, state
    [Theory]
    [InlineData(1500, true, 500)]
    [InlineData(999, false, 999)]
    public void ARevivePaysOneThousandCoins(int balance, bool revived, int left)
    {
        using var race = new ManagedRace();
        race.Store.SetInt(PrefKeys.Currency, balance);
        race.RunTo(1.5f);
        race.Race.RevivePopUp();
        // A revive costs 1000 coins: 1500 leaves 500, while 999 is one short, so nothing is taken,
        // the prompt stays up and the clocks stay stopped.
        Assert.Equal(revived, race.Race.ReviveWithCoins());
        Assert.Equal(left, race.Store.GetInt(PrefKeys.Currency, 0));
        Assert.Equal(revived ? RaceState.Racing : RaceState.Revive, race.Race._raceState);
        Assert.Equal(!revived, race.Race.PauseTimer);
    }

    /// <summary>
    /// Declining at 1.5 s completes the race at 2.5 s, sooner than the 3 s after an ordinary
    /// finish. Until then the state remains Revive, which the check at 2.4 s relies on.
    /// </summary>
    [Fact]
    public void DecliningTheReviveEndsTheRaceAtEightAndCompletesOneSecondLater()
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        race.Race.RevivePopUp();
        race.Race.DeclineRevive();
        Assert.Equal(8, race.Race.playerFinishRank);
        Assert.Equal(0, race.Store.GetInt(PrefKeys.Currency, 0));
        Assert.Equal("", race.Race.rewardCurrencyText);
        race.RunTo(2.4f);
        Assert.Equal(RaceState.Revive, race.Race._raceState);
        race.RunTo(2.6f);
        Assert.Equal(RaceState.Complete, race.Race._raceState);
    }

    /// <summary>
    /// One manager answers through four static access points. Destroying it while the time scale is
    /// 0 must restore the scale and clear the references, or whatever runs next would stand still
    /// or reach a dead manager.
    /// </summary>
    [Fact]
    public void TheManagerIsTheOneDirectorAndLeavingWhilePausedGivesTimeBack()
    {
        using var race = new ManagedRace();
        race.RunTo(1.5f);
        Assert.Same(race.Race, RaceDirector.Current);
        Assert.Same(race.Race, RaceControlHooks.Current);
        Assert.Same(race.Race, IRaceStartHooks.Current);
        Assert.Same(race.Race, RaceManager.instance);
        race.Race.PauseRace();
        race.F.Scene.DestroyImmediate(race.Race.Node);
        Assert.Equal(1f, race.F.Runtime.Time.TimeScale);
        Assert.Null(RaceDirector.Current);
        Assert.Null(RaceManager.instance);
    }
}
