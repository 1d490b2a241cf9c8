using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>A ghost choice in the player's language: "YOUR BEST", "LAST RUN", "PACE-SETTER", "BOARD #2", "OFF".</summary>
public static class GhostWords
{
    private static readonly string[] Keys = { "ghost.off", "ghost.best", "ghost.last", "ghost.pace", "ghost.board" };

    public static string Name(Runtime runtime, GhostChoice c)
    {
        var texts = GameTexts.For(runtime);
        var key = Keys[(int)c.Pick];
        return c.Pick == GhostPick.Board ? texts.Template(key).Format(c.Place.ToString(CultureInfo.InvariantCulture)) : texts.Get(key);
    }
}
