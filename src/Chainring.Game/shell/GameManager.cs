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
    /// <summary>Free respawns per race (set per instance).</summary>
    public int restartcountvalue = 2;
    /// <summary>Free respawns left; reset and counted down by the race manager.</summary>
    public int restartCount;
    /// <summary>A race has ended since the last track load.</summary>
    public bool tutorialDone;

    protected override void OnCreate()
    {
        Runtime.Services.Set(this);
        Node.SurvivesLoad = true;
        restartCount = restartcountvalue;
    }

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }
}
