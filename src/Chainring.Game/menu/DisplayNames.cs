using Chainring.Game.framework.ai;
using Chainring.Game.race;

namespace Chainring.Game.menu;

/// <summary>
/// The names the player reads for the race enumerations. The stored and scene values keep their code names
/// ("Meduim", "LapKnockout"); everything shown goes through here, so a translation has one place to go.
/// </summary>
public static class DisplayNames
{
    public static string Of(RaceType type) => type switch
    {
        RaceType.Circuit => "Circuit",
        RaceType.LapKnockout => "Lap knock-out",
        RaceType.TimeTrial => "Time trial",
        RaceType.SpeedTrap => "Speed trap",
        RaceType.Checkpoints => "Checkpoints",
        RaceType.Elimination => "Elimination",
        RaceType.Drift => "Drift",
        _ => "Race",
    };

    public static string Of(AiDifficulty difficulty) => difficulty switch
    {
        AiDifficulty.Custom => "Custom",
        AiDifficulty.Easy => "Easy",
        AiDifficulty.Meduim => "Medium",
        AiDifficulty.Hard => "Hard",
        _ => "Custom",
    };
}
