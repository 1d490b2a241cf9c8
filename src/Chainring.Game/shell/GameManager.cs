using Chainring.Engine.Core;
using Chainring.Game.bicycle;

namespace Chainring.Game.shell;

/// <summary>The game-wide manager that survives scene loads; reached through its instance pointer.</summary>
public sealed class GameManager : Component
{
    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static GameManager? instance => CurrentGame.Get<GameManager>();

    /// <summary>The player's bicycle in the current track scene.</summary>
    public Bicycle_Code? PlayerBike;

    protected override void OnCreate()
    {
        Runtime.Services.Set(this);
        Node.SurvivesLoad = true;
    }

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }
}
