using Chainring.Engine.Core;

namespace Chainring.Game.Shell;

/// <summary>Game-wide flags of one running game, kept in its runtime's services.</summary>
public sealed class GameFlags
{
    /// <summary>Set while the player's bicycle is crashed.</summary>
    public bool sv_bcrashed;

    public static GameFlags Of(Runtime runtime) => runtime.Services.GetOrAdd<GameFlags>();
}

/// <summary>The game-wide flags of the current game (see <see cref="CurrentGame"/>).</summary>
public static class StaticVariables
{
    /// <summary>Set while the player's bicycle is crashed.</summary>
    public static bool sv_bcrashed
    {
        get => CurrentGame.Get<GameFlags>()?.sv_bcrashed ?? false;
        set => CurrentGame.Services.GetOrAdd<GameFlags>().sv_bcrashed = value;
    }
}
