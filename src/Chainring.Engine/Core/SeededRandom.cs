using Chainring.Engine.Core;

namespace Chainring.Content.Scenes;

/// <summary>
/// The running game's one random source, kept in its services: every random choice (names, grid, lines, sky,
/// animation delays) draws from it, so one seed always gives the same game and two seeds two different ones.
/// </summary>
public static class SeededRandom
{
    public const int DefaultSeed = 0;

    /// <summary>Gives the runtime a fresh source seeded with <paramref name="seed"/> (before any scene is built).</summary>
    public static Random Install(Runtime runtime, int seed)
    {
        var r = new Random(seed);
        runtime.Services.Set(r);
        return r;
    }

    /// <summary>The runtime's source; one seeded with <see cref="DefaultSeed"/> if none was installed.</summary>
    public static Random Of(Runtime runtime) => runtime.Services.Get<Random>() ?? Install(runtime, DefaultSeed);
}
