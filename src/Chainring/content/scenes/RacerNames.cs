namespace Chainring.content.scenes;

/// <summary>Names the computer riders race under; a race draws its field's names from here at random.</summary>
public static class RacerNames
{
    public static readonly string[] All =
    {
        "Alba", "Bruno", "Chiara", "Dario", "Elin", "Fabio", "Greta", "Hugo", "Ines", "Jonas",
        "Kaia", "Luca", "Mirja", "Nils", "Olga", "Pavel", "Quinn", "Rosa", "Sven", "Tilda",
    };

    /// <summary><paramref name="count"/> different names in a random order; past the list, numbered racers.</summary>
    public static string[] Draw(int count, Random rnd)
    {
        var pool = (string[])All.Clone();
        rnd.Shuffle(pool);
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = i < pool.Length ? pool[i] : "Racer " + (i + 1);
        return names;
    }
}
