using Chainring.Engine.Core;
using Chainring.Game.bicycle;

namespace Chainring.Game.shell;

/// <summary>The game-wide manager that survives scene loads; reached through its instance pointer.</summary>
public sealed class GameManager : Component
{
    [ThreadStatic] private static GameManager? _instance;
    public static GameManager? instance => _instance;

    /// <summary>The player's bicycle in the current track scene.</summary>
    public Bicycle_Code? PlayerBike;

    protected override void OnCreate()
    {
        _instance = this;
        Node.SurvivesLoad = true;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
