using Chainring.Engine.Core;

namespace Chainring.Game.Medals;

/// <summary>
/// The words medals are shown in, looked up once by key (in the game's language) rather than per frame. The keys
/// and their English are <see cref="Keys"/>; a game without its text table shows the English.
/// </summary>
public sealed class MedalWords
{
    public static readonly KeyValuePair<string, string>[] Keys =
    {
        new("menu.medal.bronze", "BRONZE"), new("menu.medal.silver", "SILVER"), new("menu.medal.gold", "GOLD"),
        new("menu.medal.pacesetter", "PACE-SETTER"), new("menu.medal.none", "NO MEDAL"),
        new("menu.medal.under", "under"), new("menu.medal.over", "over"), new("menu.medal.above", "above"), new("menu.medal.below", "below"),
        new("menu.medal.kmh", "km/h"), new("menu.medal.points", "pts"),
        new("menu.medal.yours", "YOURS:"), new("menu.medal.yoursnone", "YOURS: none"),
        new("menu.medal.nomedals1", "No medals in"), new("menu.medal.nomedals2", "this race type."),
        new("menu.medal.notargets1", "No targets"), new("menu.medal.notargets2", "recorded yet."),
    };

    public readonly string Bronze, Silver, Gold, PaceSetter, None, Under, Over, Above, Below, Kmh, Points,
        Yours, YoursNone, NoMedals1, NoMedals2, NoTargets1, NoTargets2;

    public static readonly MedalWords English = new(EnglishText);

    public MedalWords(Func<string, string> text)
    {
        Bronze = text(Keys[0].Key); Silver = text(Keys[1].Key); Gold = text(Keys[2].Key); PaceSetter = text(Keys[3].Key); None = text(Keys[4].Key);
        Under = text(Keys[5].Key); Over = text(Keys[6].Key); Above = text(Keys[7].Key); Below = text(Keys[8].Key);
        Kmh = text(Keys[9].Key); Points = text(Keys[10].Key); Yours = text(Keys[11].Key); YoursNone = text(Keys[12].Key);
        NoMedals1 = text(Keys[13].Key); NoMedals2 = text(Keys[14].Key); NoTargets1 = text(Keys[15].Key); NoTargets2 = text(Keys[16].Key);
    }

    private static string EnglishText(string key)
    {
        foreach (var kv in Keys) if (kv.Key == key) return kv.Value;
        return key;
    }

    /// <summary>The words of the running game's language (made afresh: a language switch shows at the next fill).</summary>
    public static MedalWords For(Runtime runtime)
    {
        var table = Shell.GameTexts.For(runtime);
        return new MedalWords(key => table.Has(key) ? table.Get(key) : EnglishText(key));
    }

    public string Name(Medal m) => m switch
    {
        Medal.Bronze => Bronze,
        Medal.Silver => Silver,
        Medal.Gold => Gold,
        Medal.PaceSetter => PaceSetter,
        _ => None,
    };
}
