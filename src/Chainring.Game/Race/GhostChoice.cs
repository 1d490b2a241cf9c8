using System.Globalization;
using Chainring.Engine.Storage;

namespace Chainring.Game.Race;

/// <summary>Whose lap the ghost rides: none, your best, your last run, the pace-setter's run, or a board record.</summary>
public enum GhostPick { Off, Best, Last, PaceSetter, Board }

/// <summary>
/// The ghost a race is ridden against, kept with the race options: one choice for time trials, one for circuit
/// races (where the ghost is off until asked for). Stored as a short word: "off", "best", "last", "pace", "board3".
/// </summary>
public readonly record struct GhostChoice(GhostPick Pick, int Place = 0)
{
    public const string TimeTrialKey = "GhostChoice";
    public const string CircuitKey = "GhostChoiceCircuit";
    public const int MaxPlace = 10;

    public static readonly GhostChoice Off = new(GhostPick.Off);
    public static readonly GhostChoice Best = new(GhostPick.Best);
    public static readonly GhostChoice Last = new(GhostPick.Last);
    public static readonly GhostChoice PaceSetter = new(GhostPick.PaceSetter);

    /// <summary>The race types a ghost can ride in.</summary>
    public static bool Offered(RaceType t) => t is RaceType.TimeTrial or RaceType.Circuit;

    public static string KeyFor(RaceType t) => t == RaceType.Circuit ? CircuitKey : TimeTrialKey;

    /// <summary>A time trial has always had its best lap as the ghost; a circuit race has none until chosen.</summary>
    public static GhostChoice Default(RaceType t) => t == RaceType.TimeTrial ? Best : Off;

    public string Code => Pick switch
    {
        GhostPick.Best => "best",
        GhostPick.Last => "last",
        GhostPick.PaceSetter => "pace",
        GhostPick.Board => "board" + Place.ToString(CultureInfo.InvariantCulture),
        _ => "off",
    };

    /// <summary>The choice a stored word names, or null for a word that names none.</summary>
    public static GhostChoice? Parse(string code)
    {
        switch (code)
        {
            case "off": return Off;
            case "best": return Best;
            case "last": return Last;
            case "pace": return PaceSetter;
        }
        if (code.StartsWith("board", StringComparison.Ordinal)
            && int.TryParse(code.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int place) && place is >= 1 and <= MaxPlace)
            return new GhostChoice(GhostPick.Board, place);
        return null;
    }

    /// <summary>The stored choice for <paramref name="type"/>; its default when none (or a bad one) is stored.</summary>
    public static GhostChoice Read(PreferenceStore? store, RaceType type)
    {
        if (!Offered(type)) return Off;
        var code = store?.GetString(KeyFor(type), "") ?? "";
        var c = code.Length == 0 ? null : Parse(code);
        // a time trial is never without its ghost: "off" belongs to the circuit race
        if (c is { Pick: GhostPick.Off } && type == RaceType.TimeTrial) c = null;
        return c ?? Default(type);
    }

    public void Write(PreferenceStore store, RaceType type)
    {
        if (Offered(type)) store.SetString(KeyFor(type), Code);
    }

    /// <summary>
    /// The next choice <paramref name="step"/> away, in the order off (circuit only), best, last, pace-setter, board 1
    /// to the board's length (board 1 when it is empty, so the choice can be seen to fall back); it stops at the ends.
    /// </summary>
    public GhostChoice Step(int step, RaceType type, int boardEntries)
    {
        int first = type == RaceType.Circuit ? 0 : 1;
        int boards = Math.Clamp(boardEntries, 1, MaxPlace);
        int last = 3 + boards;
        int at = Pick == GhostPick.Board ? 3 + Math.Clamp(Place, 1, boards) : (int)Pick;
        at = Math.Clamp(at + step, first, last);
        return at <= 3 ? new GhostChoice((GhostPick)at) : new GhostChoice(GhostPick.Board, at - 3);
    }
}
