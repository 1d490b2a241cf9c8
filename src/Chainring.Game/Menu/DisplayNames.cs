using Chainring.Engine.UI;
using Chainring.Game.Framework.AI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The names the player reads for the race enumerations. The stored and scene values keep their code names
/// ("Meduim", "LapKnockout"); everything shown goes through here to the text tables ("racetype.lapknockout").
/// </summary>
public static class DisplayNames
{
    // made once: a key built per frame would allocate
    private static readonly string[] RaceTypeKeys = Array.ConvertAll(Enum.GetNames<RaceType>(), n => "racetype." + n.ToLowerInvariant());
    private static readonly string[] DifficultyKeys = Array.ConvertAll(Enum.GetNames<AiDifficulty>(), n => "difficulty." + n.ToLowerInvariant());

    public static string KeyOf(RaceType type) => (int)type >= 0 && (int)type < RaceTypeKeys.Length ? RaceTypeKeys[(int)type] : RaceTypeKeys[0];
    public static string KeyOf(AiDifficulty difficulty) => (int)difficulty >= 0 && (int)difficulty < DifficultyKeys.Length ? DifficultyKeys[(int)difficulty] : DifficultyKeys[0];

    /// <summary>The name in the language of <paramref name="t"/> (English without one).</summary>
    public static string Of(RaceType type, TextTable? t = null) => t?.Get(KeyOf(type)) ?? TextsEnglish.Table[KeyOf(type)];

    public static string Of(AiDifficulty difficulty, TextTable? t = null) => t?.Get(KeyOf(difficulty)) ?? TextsEnglish.Table[KeyOf(difficulty)];
}
