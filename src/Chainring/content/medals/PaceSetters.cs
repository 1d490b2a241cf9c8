using Chainring.Engine.Core;
using Chainring.Game.medals;

namespace Chainring.content.medals;

/// <summary>The pace-setter table built into the game (content/medals/pace_setters.json), one per game in its services.</summary>
public static class PaceSetters
{
    public const string FileName = "pace_setters.json";

    public static MedalTable Embedded()
    {
        var file = EmbeddedData.JsonFiles("Chainring.content.medals.").Find(f => f.FileName == FileName);
        return MedalTable.FromJson(file.Text);
    }

    /// <summary>The game's table, read once per runtime.</summary>
    public static MedalTable Install(Runtime runtime)
    {
        if (runtime.Services.Get<MedalTable>() is { } t) return t;
        var table = Embedded();
        runtime.Services.Set(table);
        return table;
    }
}
