using Chainring.Engine.Core;

namespace Chainring.Game.framework;

/// <summary>What the framework's controls ask of whoever runs the race (pause, put a racer back on the path).</summary>
public interface IRaceControlHooks
{
    void PauseRace();
    void RespawnRacer(Node racer);
}

/// <summary>The race currently listening to the framework's controls; null when no race runs.</summary>
public static class RaceControlHooks
{
    [ThreadStatic] private static IRaceControlHooks? _current;

    public static IRaceControlHooks? Current
    {
        get => _current;
        set => _current = value;
    }
}
