namespace Chainring.Game.Shell;

public static partial class TextsEnglish
{
    /// <summary>Medals and the profile screen.</summary>
    private static KeyValuePair<string, string>[] Medals() => new KeyValuePair<string, string>[]
    {
        new("menu.medal.bronze", "BRONZE"), new("menu.medal.silver", "SILVER"), new("menu.medal.gold", "GOLD"),
        new("menu.medal.pacesetter", "PACE-SETTER"), new("menu.medal.none", "NO MEDAL"),
        new("menu.medal.under", "under"), new("menu.medal.over", "over"), new("menu.medal.above", "above"), new("menu.medal.below", "below"),
        new("menu.medal.kmh", "km/h"), new("menu.medal.points", "pts"),
        new("menu.medal.yours", "YOURS:"), new("menu.medal.yoursnone", "YOURS: none"),
        new("menu.medal.nomedals1", "No medals in"), new("menu.medal.nomedals2", "this race type."),
        new("menu.medal.notargets1", "No targets"), new("menu.medal.notargets2", "recorded yet."),

        new("menu.profile", "PROFILE"),
        new("menu.title.profile", "PROFILE"),
        new("menu.profile.races", "RACES"),
        new("menu.profile.wins", "WINS"),
        new("menu.profile.distance", "DISTANCE RIDDEN"),
        new("menu.profile.ridetime", "TIME ON THE BICYCLE"),
        new("menu.profile.type.circuit", "CIRCUIT"),
        new("menu.profile.type.trial", "TRIAL"),
        new("menu.profile.type.checks", "CHECKS"),
        new("menu.profile.type.trap", "TRAP"),
        new("menu.profile.type.drift", "DRIFT"),
        new("menu.profile.nolaps", "no laps yet"),
        new("menu.profile.lap", "{0} lap"),
        new("menu.profile.laps", "{0} laps"),
        new("menu.profile.best", "best {0}"),
        new("menu.profile.legend1", "Each chart: your lap times on the track,"),
        new("menu.profile.legend2", "oldest first; lower is quicker."),
        new("menu.profile.legend3", "Gold line: your best so far."),
        new("menu.profile.legend4", "Medals by race type: bronze, silver,"),
        new("menu.profile.legend5", "gold, and blue for the pace-setter."),
    };
}
