using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.race;

namespace Chainring.Game.medals;

/// <summary>How the menu shows medals: their colours, a race's targets and the medal held.</summary>
public static class MedalBoard
{
    public static readonly Color GoldColour = new(255, 200, 40), SilverColour = new(200, 205, 215), BronzeColour = new(205, 127, 50),
        PaceSetterColour = new(120, 220, 255), NoneColour = new(120, 128, 144);

    public static Color Colour(Medal m) => m switch
    {
        Medal.PaceSetter => PaceSetterColour,
        Medal.Gold => GoldColour,
        Medal.Silver => SilverColour,
        Medal.Bronze => BronzeColour,
        _ => NoneColour,
    };

    /// <summary>The targets of a race on the track screen, as two lines (bronze and silver; gold and the pace-setter).</summary>
    public static (string First, string Second) Targets(MedalTargets? targets, RaceType type)
    {
        if (targets is not { } t) return (MedalRules.HasMedals(type) ? "No targets recorded for this race yet." : "No medals in this race type.", "");
        string first = Entry(t, Medal.Bronze) + "    " + Entry(t, Medal.Silver);
        string second = Entry(t, Medal.Gold) + (float.IsFinite(t.PaceSetter) ? "    " + Entry(t, Medal.PaceSetter) : "");
        return (first, second);
    }

    private static string Entry(MedalTargets t, Medal m) => MedalRules.Name(m) + " " + MedalRules.Figure(t.Type, t.Of(m));

    /// <summary>"YOURS: SILVER" (or "YOURS: none yet").</summary>
    public static string Held(Medal m) => m == Medal.None ? "YOURS: none yet" : "YOURS: " + MedalRules.Name(m);

    /// <summary>The targets a race of <paramref name="type"/> and <paramref name="laps"/> laps on <paramref name="track"/> sets.</summary>
    public static MedalTargets? For(MedalTable? table, int track, RaceType type, int laps) =>
        RaceManager.MedalsOf(table, track, type, laps, MedalRules.DriftBronze, MedalRules.DriftSilver, MedalRules.DriftGold);

    public static ProgressBook? Book(PreferenceStore? store) => store == null ? null : new ProgressBook(store);
}
