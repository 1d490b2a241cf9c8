using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// The race flow over the track scene's race manager: its state and switch event, its player and field, its
/// pause, revive answers and start sequence. At the finish it hands the race manager's reward lines to the
/// result panel and hides the race panel's children.
/// </summary>
public sealed class RaceManagerFlow : Component, IRaceFlow
{
    public RaceManager? race;

    public event Action<RaceState>? StateSwitched;

    public RaceState State => race?._raceState ?? RaceState.StartingGrid;
    public RaceType RaceType => race?._raceType ?? RaceType.Circuit;
    public RacerStatistics? Player => race?.player;
    public IReadOnlyList<RacerStatistics> Racers => race != null ? race.racers : Array.Empty<RacerStatistics>();
    public int PlayerRank => race?.resultRank ?? 1;
    public bool RaceCompleted => race != null && race.raceCompleted;
    public Medals.MedalResult? Medal => race?.medalResult;
    public string MedalText => race?.medalText ?? "";

    protected override void OnCreate()
    {
        Runtime.Services.Set<IRaceFlow>(this);
        Runtime.Services.Set<IHostRaceAnswers>(this);
    }

    protected override void OnEnable()
    {
        if (race != null) race.StateSwitched += Forward;
    }

    protected override void OnDisable()
    {
        if (race != null) race.StateSwitched -= Forward;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.Get<IRaceFlow>() == this) Runtime.Services.Remove<IRaceFlow>();
        if (Runtime.Services.Get<IHostRaceAnswers>() == this) Runtime.Services.Remove<IHostRaceAnswers>();
    }

    protected override void OnStart()
    {
        // Escape and B belong to the panels (they pause with the host's pause screen and back out); P stays the race's
        if (race != null) race.altPauseKey = KeyCode.None;
    }

    private void Forward(RaceState s)
    {
        if (s == RaceState.Complete && race != null && RaceUI.For(Runtime) is { } ui)
        {
            ui.SetRewardText(race.rewardCurrencyText, race.rewardVehicleText, race.rewardTrackText);
            if (race.racePanelChildrenDisabled) ui.DisableRacePanelChildren();
        }
        StateSwitched?.Invoke(s);
    }

    public void PauseRace() => race?.PauseRace();

    /// <summary>What a switch asked for from outside means to the race: racing is a granted revive, complete the results again.</summary>
    public void SwitchRaceState(RaceState state)
    {
        if (race == null) return;
        if (state == RaceState.Racing) race.GrantRevive();
        else if (state == RaceState.Complete) race.Fire(RaceEvent.ResultsShown);
    }

    /// <summary>Declining the revive stops the player first; any other end goes straight to the race manager.</summary>
    public void EndRace(int rank)
    {
        if (race == null) return;
        if (race._raceState == RaceState.Revive && rank == RaceManager.DeclinedReviveRank) race.DeclineRevive();
        else race.EndRace(rank);
    }

    public void Countdown(float delay)
    {
        if (race == null || race.raceStarted) return;
        race.StartSequence(race.Countdown(delay));
    }

    public float GhostGap => race?.ghostGap ?? float.NaN;
    public bool CanRaceThisGhost => race?.ghost.CanRaceThis ?? false;
    public void ChooseThisGhost() => race?.ghost.ChooseLastRun();
    public void CloseTutorial() => race?.CloseTutorial();
    public bool ReviveWithCoins() => race != null && race.ReviveWithCoinsOrSay();
    public void ReviveVideoWatched() => race?.ReviveVideoWatched();
    public void DeclineRevive() => race?.DeclineRevive();
    public bool CanDoubleReward => race != null && race.CanDoubleReward;
    public bool RequestDoubleReward() => race != null && race.RequestDoubleReward();
    public bool DoubleRewardWatched() => race != null && race.DoubleRewardWatched();
    public bool WatchReplay() => race != null && race.WatchReplay();
    public void SkipReplay() => race?.SkipReplay();
    public void Leave() => race?.Leave();
    public void RatingSubmitted() => race?.Fire(RaceEvent.ResultsShown);
}
