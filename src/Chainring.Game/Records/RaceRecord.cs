using Chainring.Game.Framework.AI;
using Chainring.Engine.UI;

namespace Chainring.Game.Records;

/// <summary>Who rode the player's bicycle in a recorded run.</summary>
public enum RecordDriver
{
    /// <summary>The recorded input (key and axis lines) steered it.</summary>
    Input,
    /// <summary>The autopilot rode it (the input lines are then empty).</summary>
    Autopilot,
}

/// <summary>
/// One run that can be proved: the race it was (track, type, laps, field, bicycle and paint), when and by which
/// game it was ridden, the seed and the input that rode it, and what it gave (the result and the state hash of
/// every racer's history). Re-running the input with the seed on the same game gives the same hash.
/// </summary>
public sealed class RaceRecord
{
    /// <summary>1-based track number.</summary>
    public int Track = 1;
    public string TrackName = "";
    public RaceType Type = RaceType.Circuit;
    public int Laps = 3;
    public int Opponents = 7;
    public AiDifficulty Difficulty = AiDifficulty.Meduim;
    /// <summary>The bicycle's number in the catalog, and its name.</summary>
    public int Bicycle;
    public string BicycleName = "";
    /// <summary>Body colour and rim the bicycle wore.</summary>
    public int PaintBody, PaintRim;
    public string PlayerName = "";
    public DateTime Date = DateTime.UnixEpoch;
    public int Seed;
    /// <summary>The build that recorded it: a re-run of another build's physics need not give the same hash.</summary>
    public string GameVersion = "";
    public RecordDriver Driver = RecordDriver.Input;
    /// <summary>The autopilot held the sprint on straights (autopilot runs).</summary>
    public bool Sprint;
    /// <summary>The simulated seconds the run was capped at (0: from the laps).</summary>
    public float MaxSeconds;
    /// <summary>The player reached the end of the race (a result counts only then).</summary>
    public bool Finished;
    /// <summary>Seconds for a race against the clock; drift points or the speed traps' sum for those types.</summary>
    public double Result;
    public string StateHash = "";
    /// <summary>The input lines, as --input reads them (empty for an autopilot run).</summary>
    public string Input = "";

    /// <summary>Whether this type's result is a score (more is better) rather than a time (less is better).</summary>
    public static bool ScoredByPoints(RaceType t) => t is RaceType.Drift or RaceType.SpeedTrap;

    public bool IsScore => ScoredByPoints(Type);

    /// <summary>Whether this run's result beats <paramref name="other"/>'s (a finish always beats none).</summary>
    public bool Beats(RaceRecord other)
    {
        if (Finished != other.Finished) return Finished;
        return IsScore ? Result > other.Result : Result < other.Result;
    }

    /// <summary>The result as the board shows it: "1:42.31", "12345 pts", "123.4 mph"; "DNF" when not finished.</summary>
    public string ResultText() => ResultText(null);

    /// <summary>The same in the language of <paramref name="texts"/> (the command line's English without one).</summary>
    public string ResultText(TextTable? texts)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!Finished) return texts?.Get("records.dnf") ?? "DNF";
        if (Type == RaceType.Drift) return texts?.Template("records.pts").Format(Result.ToString("0", inv)) ?? $"{Result:0} pts";
        if (Type == RaceType.SpeedTrap) return texts?.Template("records.mph").Format(Result.ToString("0.0", inv)) ?? $"{Result:0.0} mph";
        return FormatTime(Result);
    }

    public static string FormatTime(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return "--:--.--";
        int minutes = (int)(seconds / 60);
        double rest = seconds - minutes * 60;
        return $"{minutes}:{rest.ToString("00.00", System.Globalization.CultureInfo.InvariantCulture)}";
    }

    /// <summary>What the run was, in a few words: "Meadow Loop, TimeTrial, 1 lap".</summary>
    public string Describe() => $"{(TrackName.Length > 0 ? TrackName : "track " + Track)}, {Type}, {Laps} lap{(Laps == 1 ? "" : "s")}";
}
