using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;

namespace Chainring.Game.Medals;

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

    /// <summary>The medals the track screen lists, best last.</summary>
    public static readonly Medal[] Listed = { Medal.Bronze, Medal.Silver, Medal.Gold, Medal.PaceSetter };

    /// <summary>
    /// The targets of a race on the track screen, one line per medal of <see cref="Listed"/> ("GOLD 2:55.88"); a race
    /// without targets says why over the first two lines.
    /// </summary>
    public static void Targets(MedalTargets? targets, RaceType type, string[] lines, MedalWords w)
    {
        Array.Fill(lines, "");
        if (targets is not { } t)
        {
            lines[0] = MedalRules.HasMedals(type) ? w.NoTargets1 : w.NoMedals1;
            if (lines.Length > 1) lines[1] = MedalRules.HasMedals(type) ? w.NoTargets2 : w.NoMedals2;
            return;
        }
        for (int i = 0; i < lines.Length && i < Listed.Length; i++)
        {
            float v = t.Of(Listed[i]);
            lines[i] = float.IsFinite(v) ? w.Name(Listed[i]) + " " + MedalRules.Figure(t.Type, v, w) : "";
        }
    }

    /// <summary>"YOURS: SILVER" (or "YOURS: none").</summary>
    public static string Held(Medal m, MedalWords w) => m == Medal.None ? w.YoursNone : w.Yours + " " + w.Name(m);

    /// <summary>The targets a race of <paramref name="type"/> and <paramref name="laps"/> laps on <paramref name="track"/> sets.</summary>
    public static MedalTargets? For(MedalTable? table, int track, RaceType type, int laps) =>
        MedalTargets.Of(table, track, type, laps, MedalRules.DriftBronze, MedalRules.DriftSilver, MedalRules.DriftGold);

    public static ProgressBook? Book(PreferenceStore? store) => store == null ? null : new ProgressBook(store);
}
