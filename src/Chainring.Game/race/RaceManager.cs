using Chainring.Engine.Core;
using Chainring.Game.shell;

namespace Chainring.Game.race;

/// <summary>
/// The race's state holder. This holds the state machine's core (state, switch, revive prompt);
/// spawning, clocks, rewards and the start sequence stand on it.
/// </summary>
public sealed class RaceManager : Component
{
    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static RaceManager? instance => CurrentGame.Get<RaceManager>();

    public RaceState _raceState = RaceState.StartingGrid;
    /// <summary>Stops the racers' clocks (not the time scale) while the revive prompt is up.</summary>
    public bool PauseTimer;
    public event Action<RaceState>? StateSwitched;

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }

    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        StateSwitched?.Invoke(state);
    }

    /// <summary>The crash hand-off: during racing pause the clocks and offer a revive; elsewhere resume racing.</summary>
    public void RevivePopUp()
    {
        if (_raceState == RaceState.Complete) return;
        Log.Info("revive");
        if (_raceState == RaceState.Racing)
        {
            PauseTimer = true;
            SwitchRaceState(RaceState.Revive);
        }
        else SwitchRaceState(RaceState.Racing);
    }
}
