/*
 * Checks how choices stored by the menu reach a race: DataLoader copies stored options onto a
 * RaceManager, and LevelLoader leaves just the chosen level active and hands its containers over.
 * The tests fill an in-memory store, make it current through GameStore.Use and then add the
 * components to a small scene. The store must be filled before a component is added, since that is
 * when values such as the current track are read. For the options, the log lines are checked along
 * with the resulting fields.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

public class DataLoaderTests
{
    /// <summary>
    /// Runs one load against a race with known starting values, so a test can tell an applied
    /// option from one left alone. Rewards start at 100, 200, 300 and so on. The store is current
    /// only until this method returns; the log capture is handed back open, and the caller must
    /// dispose it.
    /// </summary>
    private static (RaceManager Race, LogCapture Log, Runtime Rt) Load(Action<PreferenceStore> write, int rewards = 3)
    {
        var store = PreferenceStore.InMemory();
        write(store);
        var rt = new Runtime(headless: true).Seeded();
        using var use = GameStore.Use(store);
        var scene = rt.NewEmptyScene("Levels");
        var template = scene.CreateNode("Roadster");
        // The template is registered under the path for "Roadster", so that name resolves and
        // others, such as "Unicycle", do not.
        template.SetActive(false);
        GameResources.For(rt).SetTemplate("PlayerVehicles/Roadster", template);
        var race = new RaceManager { playerCar = scene.CreateNode("SceneBike"), totalLaps = 3, totalRacers = 4, aiDifficulty = AiDifficulty.Easy, initialCheckpointTime = 10f };
        for (int i = 0; i < rewards; i++) race.raceRewards.Add(new RaceRewards(100 * (i + 1), "", "Old"));
        var cap = Chainring.Engine.Core.Log.Capture();
        scene.CreateNode("DataLoader").AddComponent<DataLoader>().LoadRacePreferences(race);
        return (race, cap, rt);
    }

    // key, stored value -> what the race manager gets, the log line
    [Theory]
    [InlineData("TrackInitialTime", "f:12.5", "initialCheckpointTime=12.5", "Loading TrackInitialTime : 12.5")]
    [InlineData("RewardPos0", "i:500", "reward0=500", "Loading RewardPos0500")]
    [InlineData("Laps", "i:5", "totalLaps=5", "Loading Laps : 5")]
    [InlineData("Opponents", "i:0", "totalRacers=1", "Loading Racers : 1")]
    [InlineData("Opponents", "i:7", "totalRacers=8", "Loading Racers : 8")]
    [InlineData("AiDifficulty", "s:Meduim", "aiDifficulty=Meduim", "Loading AI Difficulty : Meduim")]
    [InlineData("AiDifficulty", "s:Custom", "aiDifficulty=Easy", null)]
    [InlineData("AiDifficulty", "s:hard", "aiDifficulty=Easy", null)]
    [InlineData("RaceType", "s:Elimination", "raceType=Elimination", "Loading Race Type : Elimination")]
    [InlineData("RaceType", "s:", "raceType=Circuit", "Race type was not loaded")]
    [InlineData("RaceType", "s:Sprint", "raceType=Circuit", null)]
    [InlineData("PlayerName", "s:Ana", "playerName=Ana", "Loading Player Name : Ana")]
    [InlineData("PlayerName", "s:", "playerName=You", null)]
    [InlineData("PlayerVehicle", "s:Roadster", "playerCar=Roadster", "Loading Player Vehicle : Roadster")]
    // a name no template answers to keeps the scene's own vehicle: an empty grid has no way out
    [InlineData("PlayerVehicle", "s:Unicycle", "playerCar=SceneBike", "Loading Player Vehicle : Unicycle")]
    public void EachStoredOptionIsAppliedWithItsLogLine(string key, string value, string want, string? line)
    {
        var (race, cap, _) = Load(s =>
        {
            // Drops the letter and the colon: "i:7" becomes "7", and "s:" becomes an empty string.
            var v = value[2..];
            switch (value[0])
            {
                case 'i': s.SetInt(key, int.Parse(v)); break;
                case 'f': s.SetFloat(key, float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)); break;
                default: s.SetString(key, v); break;
            }
        });
        using (cap)
        {
            var (field, expected) = (want.Split('=')[0], want.Split('=')[1]);
            string got = field switch
            {
                "initialCheckpointTime" => race.initialCheckpointTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "reward0" => race.raceRewards[0].currency.ToString(),
                "totalLaps" => race.totalLaps.ToString(),
                "totalRacers" => race.totalRacers.ToString(),
                "aiDifficulty" => race.aiDifficulty.ToString(),
                "raceType" => race._raceType.ToString(),
                "playerName" => race.playerName,
                "playerCar" => race.playerCar?.Name ?? "none",
                _ => throw new ArgumentException(field),
            };
            Assert.Equal(expected, got);
            if (line != null) Assert.Contains(line, cap.Lines);
            else Assert.Empty(cap.Lines);
        }
    }

    [Fact]
    public void EveryRewardEntryReadsItsOwnKeyAndAllGetTheTrackToUnlock()
    {
        var (race, cap, _) = Load(s =>
        {
            s.SetInt("RewardPos0", 900);
            s.SetInt("RewardPos1", 450);
            s.SetInt("RewardPos2", 225);
            s.SetString("TrackToUnlock", "Harbour");
        }, rewards: 5);
        using (cap)
        {
            // Entries 0 to 2 take their stored rewards; 3 and 4 have no key and keep their
            // starting values, 400 and 500. The track to unlock has a single key, applied and
            // logged once for each of the five entries.
            Assert.Equal(new[] { 900, 450, 225, 400, 500 }, race.raceRewards.Select(r => r.currency));
            Assert.All(race.raceRewards, r => Assert.Equal("Harbour", r.trackUnlock));
            Assert.Equal(5, cap.Count("Loading TrackToUnlock: Harbour"));
        }
    }

    [Fact]
    public void WithoutADataLoaderTheRaceManagerWarnsAndKeepsItsSceneValues()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var use = GameStore.Use(PreferenceStore.InMemory());
        // Nine laps are stored, but with no DataLoader in the scene nothing applies them and the
        // race keeps its own 2.
        GameStore.Current.SetInt(PrefKeys.Laps, 9);
        using var cap = Log.Capture();
        var scene = rt.NewEmptyScene("Levels");
        var race = scene.CreateNode("Race").AddComponent(new RaceManager { loadRacePreferences = true, totalLaps = 2, handleKeys = false });
        Assert.Contains(RaceManager.NoDataLoaderWarning, cap.Lines);
        Assert.Equal(2, race.totalLaps);
        scene.DestroyImmediate(race.Node);
    }
}

public class LevelLoaderTests
{
    [Theory]
    [InlineData("10", 10)]
    [InlineData("3", 3)]
    [InlineData("", 0)]
    [InlineData("007", 7)]
    [InlineData("1a", 59)] // nothing is validated: 'a' counts as 49
    public void IntParseFastReadsDigitsWithoutChecking(string text, int want) => Assert.Equal(want, LevelLoader.IntParseFast(text));

    // stored "CurrentTrack" (null: none) -> the level left active
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(9, 10)]
    [InlineData(11, 0)]
    public void OnlyTheStoredTrackStaysActiveWithItsContainers(int? current, int active)
    {
        var rt = new Runtime(headless: true).Seeded();
        using var use = GameStore.Use(PreferenceStore.InMemory());
        if (current != null) GameStore.Current.SetInt(PrefKeys.CurrentTrack, current.Value);
        var scene = rt.NewEmptyScene("Levels");
        var loaders = new List<LevelLoader>();
        foreach (int n in new[] { 1, 2, 3, 10 })
        {
            var level = scene.CreateNode("Level_" + n);
            var path = scene.CreateNode("Path", level);
            scene.CreateNode("P0", path).Position = new System.Numerics.Vector3(0, 0, 0);
            scene.CreateNode("P1", path).Position = new System.Numerics.Vector3(10, 0, 0);
            path.AddComponent<WaypointCircuit>();
            scene.CreateNode(LevelLoader.CheckpointContainerName, level);
            // Added last, so the path and checkpoint container are already in place when the
            // loader looks for them.
            loaders.Add(level.AddComponent<LevelLoader>());
        }
        foreach (var l in loaders)
        {
            // Inactive levels must have found their containers too, so these checks run for each
            // loader and not just the active one.
            Assert.Equal(l.LevelNumber == active, l.Node.ActiveSelf);
            Assert.Equal("Path", l.Path!.Name);
            Assert.Equal(LevelLoader.CheckpointContainerName, l.CheckpointContainer!.Name);
        }
        // the race manager's own containers win; without them the level's are handed over
        var race = new RaceManager();
        loaders[0].LoadLevelData(race);
        Assert.Same(loaders[0].Path, race.pathContainer);
        var other = new RaceManager { pathContainer = scene.CreateNode("Own") };
        loaders[1].LoadLevelData(other);
        Assert.Equal("Own", other.pathContainer!.Name);
        // A path of its own stops the whole handover: the level does have a checkpoint container,
        // yet the empty slot is not filled from it.
        Assert.Null(other.checkpointContainer);
    }
}
