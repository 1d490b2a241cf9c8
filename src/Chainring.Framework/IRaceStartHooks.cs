using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework;

/// <summary>
/// What the framework's race starters ask of the race manager and its user interface. The race manager
/// installs itself as <see cref="Current"/> of its game; every caller skips the calls while there is none.
/// </summary>
public interface IRaceStartHooks
{
    /// <summary>The current game's start hooks (kept in its runtime's services).</summary>
    static IRaceStartHooks? Current
    {
        get => CurrentGame.Get<IRaceStartHooks>();
        set => CurrentGame.Set(value);
    }

    /// <summary>Switch the race state to Racing.</summary>
    void SwitchToRacing();
    /// <summary>Start the race clocks.</summary>
    void StartRace();
    /// <summary>Show a line on the race information line for <paramref name="seconds"/>; an empty text clears it.</summary>
    void ShowRaceInfo(string info, float seconds, Color color);
    /// <summary>Hand a racer to computer control (true) or back to its player (false).</summary>
    void SetComputerControl(Node racer, bool computer);
}
