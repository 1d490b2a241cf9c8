using Chainring.Engine.Core;

namespace Chainring.Game.Framework;

/// <summary>What the framework's controls ask of whoever runs the race (pause, put a racer back on the path).</summary>
public interface IRaceControlHooks
{
    void PauseRace();
    void RespawnRacer(Node racer);
    /// <summary>A computer driver that could not get on: put it at the node it aims at, past what held it.</summary>
    void RespawnRacerAhead(Node racer);
}

/// <summary>The race of the current game listening to the framework's controls; null when no race runs.</summary>
public static class RaceControlHooks
{
    public static IRaceControlHooks? Current
    {
        get => CurrentGame.Get<IRaceControlHooks>();
        set => CurrentGame.Set(value);
    }
}
