using Chainring.Engine.Core;
using Chainring.Game.Medals;

namespace Chainring.Content.Medals;

/// <summary>The pace-setter table built into the game (Content/Medals/pace_setters.json), one per game in its services.</summary>
public static class PaceSetters
{
    public const string FileName = "pace_setters.json";

    public static MedalTable Embedded()
    {
        var file = EmbeddedData.JsonFiles("Chainring.Content.Medals.").Find(f => f.FileName == FileName);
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
