using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Game.framework;

/// <summary>
/// What the framework's race starters ask of the race manager and its user interface. The race manager
/// installs itself as <see cref="Current"/>; every caller skips the calls while there is none.
/// </summary>
public interface IRaceStartHooks
{
    [ThreadStatic] private static IRaceStartHooks? _current;

    static IRaceStartHooks? Current
    {
        get => _current;
        set => _current = value;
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
