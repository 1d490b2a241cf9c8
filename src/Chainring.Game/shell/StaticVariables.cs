namespace Chainring.Game.shell;

/// <summary>Game-wide flags. One game runs per thread (tests run several side by side), so each thread has its own.</summary>
public static class StaticVariables
{
    [ThreadStatic] private static bool _crashed;

    /// <summary>Set while the player's bicycle is crashed.</summary>
    public static bool sv_bcrashed { get => _crashed; set => _crashed = value; }
}
