using Chainring.Engine.Core;
using Chainring.Game.framework.progress;
using Chainring.Game.shell;

namespace Chainring.Game.race.ui;

/// <summary>
/// The race flow over the circuit race director of the track scene (<see cref="RaceSession"/>): states, pause and
/// end of race come from it. It has no revive prompt of its own, so a granted revive only puts the state back.
/// </summary>
public sealed class SessionRaceFlow : Component, IRaceFlow
{
    public RaceSession? session;

    public event Action<RaceState>? StateSwitched;

    public RaceState State => session?.state ?? RaceState.StartingGrid;
    public RaceType RaceType => session?.raceType ?? RaceType.Circuit;
    public RacerStatistics? Player => session?.player;
    public IReadOnlyList<RacerStatistics> Racers => session != null ? session.racers : Array.Empty<RacerStatistics>();
    public int PlayerRank => session?.player?.rank ?? 1;
    public bool RaceCompleted => session != null && session.playerFinishRank > 0;

    protected override void OnCreate() => Runtime.Services.Set<IRaceFlow>(this);

    protected override void OnEnable()
    {
        if (session != null) session.StateSwitched += Forward;
    }

    protected override void OnDisable()
    {
        if (session != null) session.StateSwitched -= Forward;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Services.Get<IRaceFlow>() == this) Runtime.Services.Remove<IRaceFlow>();
    }

    protected override void OnStart()
    {
        // Escape and B belong to the panels (they pause and back out); P stays the race's own pause key
        if (session != null) session.altPauseKey = Engine.Input.KeyCode.None;
    }

    private void Forward(RaceState s)
    {
        // the session has no end-of-race sequence: its finish is where the tutorial counts as done
        if (s == RaceState.Complete && GameManager.instance is { tutorialDone: false }) RaceUI.For(Runtime)?.TutorialDone();
        StateSwitched?.Invoke(s);
    }

    public void PauseRace() => session?.PauseRace();

    public void SwitchRaceState(RaceState state)
    {
        if (session == null) return;
        if (state == RaceState.Racing) session.SwitchToRacing();
        // the rating submitted: the result panel comes back
        else if (state == RaceState.Complete && session.state == RaceState.Complete) StateSwitched?.Invoke(state);
    }

    public void EndRace(int rank) => session?.EndRace(rank);

    public void Countdown(float delay) => session?.BeginCountdown();
}
