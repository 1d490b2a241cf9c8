using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Chainring.Tests.SlowFirstOrderer", "Chainring.Tests")]

namespace Chainring.Tests;

/// <summary>
/// Starts the longest test collections first, so the suite does not end waiting on one long collection that
/// started last while the other cores sit idle. A collection is a class, or one case of a side-by-side class
/// (<see cref="CasesSideBySideAttribute"/>). Which are long was measured from a trx log
/// (`dotnet test --logger trx`, seconds summed per class); a class missing from the list only starts later.
/// </summary>
public sealed class SlowFirstOrderer : ITestCollectionOrderer
{
    // longest first: the flow explorer (every core of its own), whole games and races in a window, headless
    // careers, a track's laps ridden off the line, the record proofs (one class fixture: one collection)
    private static readonly string[] Slow =
    {
        "RaceFlowExplorerTests", "WholeGameWindowTests", "QuickRaceWindowTests", "CareerScenarioTests",
        "OffLineTests", "RecordProofTests", "CheckpointAllowanceTests", "PanelShotsAt1280x720", "PanelShotsAt800x600",
        "ReleaseTests", "GraphicsQualityTests", "RecordBoardTests", "RaceHudWindowTests", "DeterminismTests",
        "AutoAccelerationTests", "RaceFlowEndToEndTests", "MonkeyTests", "RiderShotTests", "RecordScriptTests",
        "AutopilotTests", "RaceFlowSceneTests", "SceneEffectsOnTracksTests", "ShippingTests", "WindowSmokeTests",
        "ControlSchemeTests", "OptionsWindowTests", "PaceSetterTests", "FailingSaveTests", "RideWindowTests",
        "SceneEffectsOnTracksTests+EveryTrackScene", "SettingsShotTests", "CoinKeysTests", "TrackSurfaceTests",
        "AutopilotTests+MeadowLoopLaps", "CommandLineTests", "QuickRaceTests", "DesktopEntryTests",
        "ControlSchemeTests+InTheTrackScene", "QuitSignalTests", "BicycleKindRideTests", "EdgeTests",
    };

    private const string DefaultPrefix = "Test collection for ";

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

    /// <summary>The class's place in the list ("Test collection for A.B.Class" or "... case N"), or after all of them.</summary>
    internal static int Rank(string collection)
    {
        if (!collection.StartsWith(DefaultPrefix, StringComparison.Ordinal)) return Slow.Length;
        var name = collection.AsSpan(DefaultPrefix.Length);
        int space = name.IndexOf(' ');
        if (space >= 0) name = name[..space];
        int dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[(dot + 1)..];
        for (int i = 0; i < Slow.Length; i++)
            if (name.SequenceEqual(Slow[i])) return i;
        return Slow.Length;
    }
}
