/*
 * Moves the shown track's race options by a signed step, keeps each within its limits, writes the
 * result into that track's entry and redraws through UpdateUI. Laps and opponents change directly
 * on the entry, while race type and difficulty go through one-based indices shared by the tracks.
 * With no valid trackIndex only those indices move.
 */
using Chainring.Engine.UI;
using Chainring.Game.Framework.AI;

namespace Chainring.Game.Menu;

/// <summary>The track screen's steppers for the shown track's race type, laps, opponents and difficulty.</summary>
public sealed partial class MenuManager
{
    public const int MaxLaps = 1000;

    public int raceTypes = 7;
    public int maxOpponents = 5;
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;
    /// <summary>The stepper buttons: left and right move between them instead of browsing while one has the focus.</summary>
    public List<Selectable> steppers = new();

    /// <summary>
    /// Order matters: raceTypeIndex 1 picks Circuit and 7 picks Drift.
    /// </summary>
    private static readonly RaceType[] StepperRaceTypes =
        { RaceType.Circuit, RaceType.LapKnockout, RaceType.TimeTrial, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Elimination, RaceType.Drift };

    private static readonly AiDifficulty[] StepperDifficulties = { AiDifficulty.Custom, AiDifficulty.Easy, AiDifficulty.Meduim, AiDifficulty.Hard };

    private MenuTrack? ShownTrack => trackIndex >= 0 && trackIndex < menuTracks.Count ? menuTracks[trackIndex] : null;

    public void AdjustRaceType(int step)
    {
        raceTypeIndex = Math.Clamp(raceTypeIndex + step, 1, Math.Max(1, raceTypes));
        // raceTypes is settable and may exceed the table, so an index past its end leaves the type
        // unchanged.
        if (ShownTrack is { } t && raceTypeIndex <= StepperRaceTypes.Length) t.raceType = StepperRaceTypes[raceTypeIndex - 1];
        UpdateUI();
    }

    public void AdjustLaps(int step)
    {
        // The sum is taken as long so a huge step cannot wrap before the clamp; 1000 plus 1 stays
        // 1000.
        if (ShownTrack is { } t) t.laps = (int)Math.Clamp((long)t.laps + step, 1, MaxLaps);
        UpdateUI();
    }

    public void AdjustAiCount(int step)
    {
        // Math.Clamp throws when its maximum is below its minimum, so a negative maxOpponents
        // counts as 0.
        if (ShownTrack is { } t) t.aiCount = (int)Math.Clamp((long)t.aiCount + step, 0, Math.Max(0, maxOpponents));
        UpdateUI();
    }

    public void AdjustAiDifficulty(int step)
    {
        aiDiffIndex = Math.Clamp(aiDiffIndex + step, 1, StepperDifficulties.Length);
        if (ShownTrack is { } t) t.aiDifficulty = StepperDifficulties[aiDiffIndex - 1];
        UpdateUI();
    }
}
