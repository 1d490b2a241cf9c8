namespace Chainring.Engine.Core;

/// <summary>
/// The running game's one random source, kept in its services: every random choice (names, grid, lines, sky,
/// animation delays, camera shots) draws from it, so one seed always gives the same game and two seeds two
/// different ones. The game's start-up installs it; nothing makes one up on the side.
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

    /// <summary>The runtime's source; a runtime started without one is a wiring fault and says so.</summary>
    public static Random Of(Runtime runtime) => runtime.Services.Get<Random>() ?? throw new MissingSeededRandomException();
}

/// <summary>A runtime asked for its seeded random source before its start-up installed one.</summary>
public sealed class MissingSeededRandomException() : InvalidOperationException(
    "this game has no seeded random source: its start-up must call SeededRandom.Install(runtime, seed) before it builds a scene");
