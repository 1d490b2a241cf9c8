using Chainring.Engine.Core;

namespace Chainring.Tests;

internal static class SeededRuntime
{
    /// <summary>Installs the game's seeded random source, as the game's start-up does, and hands the runtime on.</summary>
    public static Runtime Seeded(this Runtime runtime, int seed = SeededRandom.DefaultSeed)
    {
        SeededRandom.Install(runtime, seed);
        return runtime;
    }
}
