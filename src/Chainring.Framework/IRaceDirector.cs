using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework;

/// <summary>
/// What a racer's statistics record needs of the race manager. The race manager implements it and installs
/// itself as <see cref="RaceDirector.Current"/>; headless scenarios and tests may install their own.
/// </summary>
public interface IRaceDirector
{
    RaceType raceType { get; }
    RaceState raceState { get; }
    int totalLaps { get; }
    bool raceStarted { get; }
    /// <summary>The race has ended (the finishing rank was taken).</summary>
    bool raceCompleted => raceState == RaceState.Complete;
    /// <summary>While true no racer's clock advances (the revive prompt).</summary>
    bool PauseTimer { get; }
    TimerType timerType { get; }
    /// <summary>Clock of one checkpoint allowance in a checkpoints race.</summary>
    float initialCheckpointTime { get; }
    float eliminationTime { get; }
    float driftTimeLimit { get; }
    /// <summary>A drift race runs against <see cref="driftTimeLimit"/>.</summary>
    bool timeLimit { get; }
    /// <summary>Checkpoint time allowances left, one count shared by every racer.</summary>
    int CountDownIndex { get; set; }
    bool forceWrongwayRespawn { get; }
    bool continueAfterFinish { get; }
    bool showRaceInfoMessages { get; }
    /// <summary>Seconds left to the next elimination in an elimination race (the HUD shows it).</summary>
    float eliminationCounter => eliminationTime;
    /// <summary>Drift medal thresholds the drift HUD shows.</summary>
    float goldDriftPoints => 10000f;
    float silverDriftPoints => 5000f;
    float bronzeDriftPoints => 1000f;

    void EndRace(int rank);
    void RespawnRacer(Node racer, Node node, float ignoreCollisionTime);
    void KnockoutRacer(RacerStatistics racer);
    RacerStatistics? GetLastPlace();
    void DisableRacerInput(Node racer);
    void ShowRaceInfo(string info, float seconds, Color color);
    /// <summary>Copies the racer as a ghost and starts the copy's playback.</summary>
    void CreateGhostVehicle(Node racer);
    /// <summary>Whether the player's laps are recorded for a ghost in this race.</summary>
    bool recordsGhostLaps => raceType == RaceType.TimeTrial;
    /// <summary>A lap of the player's was recorded: the director keeps it and restarts its ghost.</summary>
    void GhostLapCompleted(Node racer) => CreateGhostVehicle(racer);
    string FormatTime(float time);
}

/// <summary>The race director of the current game (null outside a race), kept in its runtime's services.</summary>
public static class RaceDirector
{
    public static IRaceDirector? Current
    {
        get => CurrentGame.Get<IRaceDirector>();
        set => CurrentGame.Set(value);
    }

    /// <summary>Installs a director until the returned handle is disposed (the previous one comes back).</summary>
    public static IDisposable Use(IRaceDirector director)
    {
        var services = CurrentGame.Services;
        var previous = services.Get<IRaceDirector>();
        services.Set(director);
        return new Restore(services, previous);
    }

    private sealed class Restore : IDisposable
    {
        private readonly Services _services;
        private readonly IRaceDirector? _previous;
        private bool _done;
        public Restore(Services services, IRaceDirector? previous) { _services = services; _previous = previous; }
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (_previous != null) _services.Set(_previous);
            else _services.Remove<IRaceDirector>();
        }
    }
}

/// <summary>
/// A computer driver that can take a racer over: the opponent control of a framework vehicle, the autopilot of
/// the player's bicycle (after the finish or a knock-out, a time trial's run-up, <c>--autopilot</c>). A vehicle
/// hands over through the one on its own node.
/// </summary>
public interface IComputerDriver
{
    /// <summary>Drives from now on; the player's inputs no longer reach the vehicle.</summary>
    void TakeControl();
    /// <summary>Gives the vehicle back to its player.</summary>
    void ReleaseControl();
    bool Driving { get; }
}
