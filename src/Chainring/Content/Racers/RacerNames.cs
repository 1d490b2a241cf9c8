using System.Reflection;

namespace Chainring.Content.Racers;

/// <summary>The opponents' names, one per line, shipped inside the game as the "RacerNames" text.</summary>
public static class RacerNames
{
    public const string ResourceName = "Chainring.Content.Racers.RacerNames.txt";

    /// <summary>The text, or null when the build lost it (the race manager then says so and opponents keep their own names).</summary>
    public static string? Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (s == null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
