using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Chainring.Tests.SlowFirstOrderer", "Chainring.Tests")]

namespace Chainring.Tests;

/// <summary>
/// Starts the test classes that take longest first, so the suite does not end waiting on one long class that
/// started last while the other cores sit idle. Which classes are long was measured with
/// `dotnet test --logger "console;verbosity=normal"`; a class missing from the list only starts later.
/// </summary>
public sealed class SlowFirstOrderer : ITestCollectionOrderer
{
    // longest first: whole games and races in a window, headless careers and races, track scenes
    private static readonly string[] Slow =
    {
        "WholeGameWindowTests", "CareerScenarioTests", "OptionsWindowTests", "TrackSurfaceTests", "DeterminismTests",
        "RaceHudWindowTests", "ReleaseTests", "RideWindowTests", "BicycleKindRideTests", "MonkeyTests",
        "RaceFlowEndToEndTests", "GraphicsQualityTests", "PanelShotsAt1280x720", "PanelShotsAt800x600",
        "SceneEffectsOnTracksTests", "ControlSchemeTests", "AutopilotTests", "ShippingTests", "QuitSignalTests",
        "RaycastGridTests", "EBikeRaceTests", "TrikeRaceTests", "AiRaceAllocationTests", "ReplayScenarioTests",
        "RaceCameraTests", "SettingsShotTests", "RideTargetTests", "CommandLineTests", "FailingSaveTests",
    };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var list = new List<ITestCollection>(testCollections);
        list.Sort((a, b) =>
        {
            int c = Rank(a.DisplayName).CompareTo(Rank(b.DisplayName));
            return c != 0 ? c : string.CompareOrdinal(a.DisplayName, b.DisplayName);
        });
        return list;
    }

    private static int Rank(string collection)
    {
        for (int i = 0; i < Slow.Length; i++)
            if (collection.EndsWith("." + Slow[i], StringComparison.Ordinal) || collection.Contains("." + Slow[i] + "+", StringComparison.Ordinal))
                return i;
        return Slow.Length;
    }
}
