using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Racers;
using Chainring.Content.Sounds;
using Chainring.Content.Tracks;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Content.UI;
using Chainring.Game.Rider;
using Chainring.Game.Shell;

namespace Chainring.Content.Scenes;

/// <summary>How to build the track scene.</summary>
public sealed class TrackSceneOptions
{
    /// <summary>The tracks of the scene, "Level_1" onwards (the track catalog when empty); the stored "CurrentTrack" picks the one raced.</summary>
    public IReadOnlyList<TrackDefinition>? Tracks;
    /// <summary>The player's bicycle rides itself from the start (<c>--autopilot</c>, headless races).</summary>
    public bool Autopilot;
    /// <summary>The catalog's bicycle the scene gives the player when the stored options name none.</summary>
    public int Bicycle;
    /// <summary>Drawn models (off for headless races).</summary>
    public bool Visuals = true;
    /// <summary>Seeds the race manager's own random source when the game has none.</summary>
    public int Seed = 1;
    /// <summary>The race HUD and panels even without drawn models (the headless flow explorer); with the models when unset.</summary>
    public bool? Panels;
    /// <summary>Play the race back by itself after the finish (the headless race report's check); the window asks for it on the result panel.</summary>
    public bool AutoStartReplay;
    /// <summary>Grounds computed by earlier builds, handed to this one (a tool loading the same track many times); none computes afresh.</summary>
    public TerrainCache? Terrain;
}

/// <summary>Handles to the parts of a built track scene (the racers exist once the race manager has spawned them).</summary>
public sealed record TrackRace(IReadOnlyList<Node> Levels, IReadOnlyList<BuiltTrack?> Tracks, RaceManager Race, RaceRanking Ranking,
    PlayerCamera Camera, CameraManager Cameras, SoundManager Sound, ReplayManager Replay, RaceUI? Hud, GameManager Game)
{
    /// <summary>The level the stored "CurrentTrack" kept active.</summary>
    public BuiltTrack? ActiveTrack
    {
        get
        {
            for (int i = 0; i < Levels.Count; i++) if (Levels[i].ActiveSelf) return Tracks[i];
            return null;
        }
    }
}

/// <summary>
/// The scene "Levels": every track as a level object "Level_N" (only the stored track stays active), the
/// player's bicycles as templates under "PlayerVehicles/", seven opponent templates, and the race manager
/// that takes the stored race options, spawns the field and runs the race; with the chase and replay
/// cameras, sounds, name tags, the race readout and the replay of the race.
/// </summary>
public static class TrackScene
{
    /// <summary>Metres between the replay's track-side cameras: close enough that the racers fill the picture.</summary>
    public const float ReplaySpotSpacing = 35f;
    public const string Name = "Levels";
    public const int BuildIndex = 2;
    /// <summary>The text key of the player's name in the standings while no racer name is stored.</summary>
    public const string PlayerNameKey = "race.you";
    public const string VehicleFolder = BicycleCatalog.ResourceFolder;
    public const int OpponentTemplates = 7;
    /// <summary>The strongest opponent rides this much above its difficulty's pace, the weakest this much below.</summary>
    public const float PaceSpread = 0.05f;

    /// <summary>The tracks the scene holds, in level order: the track catalog.</summary>
    public static IReadOnlyList<TrackDefinition> DefaultTracks()
    {
        var catalog = TrackCatalog.Embedded();
        var defs = new List<TrackDefinition>(catalog.Count);
        foreach (var e in catalog.Entries) defs.Add(e.Definition);
        return defs;
    }

    public static TrackRace Build(Scene s, TrackSceneOptions? options = null)
    {
        TrackRace? built = null;
        foreach (var _ in Stages(s, options, r => built = r)) { }
        return built!;
    }

    /// <summary>The build in steps (a background load runs one a frame): the raced track, each bicycle, the field, the race.</summary>
    public static IEnumerable<float> BuildStaged(Scene s, TrackSceneOptions? options = null) => Stages(s, options, _ => { });

    private static IEnumerable<float> Stages(Scene s, TrackSceneOptions? options, Action<TrackRace> done)
    {
        var o = options ?? new TrackSceneOptions();
        var defs = o.Tracks ?? DefaultTracks();
        // the finish measures the run against the track's pace-setter
        Medals.PaceSetters.Install(s.Runtime);
        var rnd = SeededRandom.Of(s.Runtime);
        var resources = GameResources.For(s.Runtime);
        if (RacerNames.Load() is { } names) resources.SetText(RaceManager.RacerNamesResource, names);

        // the game manager survives scene loads: a live one of this game is kept
        var game = GameManager.Ensure(s);
        s.CreateNode("DataLoader").AddComponent(new DataLoader { ResourceFolder = VehicleFolder });

        // the levels: each decides at its creation whether it is the one raced. Only that one is built: the
        // others stay empty level objects, as building all of them would cost seconds on every load
        var store = GameStore.For(s.Runtime);
        int current = store.GetInt(PrefKeys.CurrentTrack, 0);
        if (current < 0 || current >= defs.Count)
        {
            Log.Warning($"The stored track {current + 1} is not one of the {defs.Count} tracks; racing track 1.");
            store.SetInt(PrefKeys.CurrentTrack, current = 0);
        }
        var levels = new List<Node>(defs.Count);
        var tracks = new List<BuiltTrack?>(defs.Count);
        for (int i = 0; i < defs.Count; i++)
        {
            var level = s.CreateNode(LevelLoader.LevelPrefix + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            tracks.Add(i == current ? TrackBuilder.Build(s, defs[i], level, o.Terrain) : null);
            level.AddComponent<LevelLoader>();
            levels.Add(level);
        }
        yield return 0.4f;
        if (tracks[current] is { } raced) SceneEffects.AddTo(s, raced, o.Visuals, rnd);
        yield return 0.5f;

        // templates: kept inactive, spawned by the race manager
        var templates = s.CreateNode("Templates");
        templates.SetActive(false);
        // every bicycle of the catalog is a player vehicle; the first is the scene's own
        Node? playerTemplate = null;
        var bicycles = BicycleCatalog.Embedded();
        var shop = Menu.ShowroomCatalog.Embedded();
        foreach (var kind in bicycles.Kinds)
        {
            var t = PlayerTemplate(s, templates, o, kind, shop);
            resources.SetTemplate(kind.TemplatePath, t);
            if (kind.Index == o.Bicycle) playerTemplate = t;
            yield return 0.5f + 0.25f * (kind.Index + 1) / bicycles.Count;
        }
        var (box, frame) = shop.TrikePaint(store);
        resources.SetTemplate(VehicleFolder + Vehicles.TrikeBuilder.Name, TrackControls.TrikeTemplate(s, templates, o.Visuals, box, frame));
        playerTemplate ??= resources.LoadTemplate(bicycles.Default.TemplatePath);
        var opponents = new List<Node>(OpponentTemplates);
        for (int i = 0; i < OpponentTemplates; i++)
        {
            // the field rides the player's kinds in turn, each at its kind's opponent pace
            var built = OpponentBicycleBuilder.Build(s, Vector3.Zero, Quaternion.Identity, i, null, AiDifficulty.Meduim,
                visuals: o.Visuals, kind: bicycles.Get((i + 1) % bicycles.Count));
            built.Root.SetParent(templates);
            // a field of riders of slightly different strength, strongest first
            built.Driver.paceTrim = (1f + PaceSpread * (OpponentTemplates / 2 - i) / (OpponentTemplates / 2)) * defs[current].OpponentPace;
            // each rider keeps a line of its own, a little off the one its number gives
            built.Driver.lateralOffset += ((float)rnd.NextDouble() - 0.5f) * 0.6f;
            // its laps are counted by its race record (a lap tracker of its own counted them again for no one)
            built.Root.AddComponent<WaypointProgressTracker>();
            built.Root.AddComponent<Parenting>();
            built.Root.AddComponent<Slipstream>();
            opponents.Add(built.Root);
        }
        yield return 0.85f;
        var nameTag = s.CreateNode("RacerNameTemplate", templates);
        nameTag.AddComponent<NameTag>();

        var ranking = s.CreateNode("RaceRanking").AddComponent<RaceRanking>();
        var raceNode = s.CreateNode("RaceManager");
        var replay = raceNode.AddComponent<ReplayManager>();
        var race = raceNode.AddComponent(new RaceManager
        {
            loadRacePreferences = true,
            playerCar = playerTemplate,
            playerName = GameTexts.Get(s.Runtime, PlayerNameKey),
            totalRacers = 8,
            totalLaps = 3,
            aiDifficulty = AiDifficulty.Meduim,
            // the player starts at the back, with the field in view ahead
            _playerSpawnPosition = PlayerSpawnPosition.Selected,
            playerStartRank = 8,
            countdownDelay = 3f,
            initialCheckpointTime = 25f,
            eliminationTime = 30f,
            driftTimeLimit = 90f,
            autoStartReplay = o.AutoStartReplay,
            racerName = o.Visuals ? nameTag : null,
            raceRewards = { new RaceRewards(1000), new RaceRewards(600), new RaceRewards(300) },
        });
        race.opponentCars.AddRange(opponents);
        var active = ActiveTrackOf(levels, tracks);
        if (active != null)
        {
            race.spawnpointContainer = active.SpawnPointContainer;
            race.timeTrialStartPoint = active.TimeTrialStart;
        }

        var sound = SoundSetup.AddSoundManager(s);
        var camNode = s.CreateNode("MainCamera");
        camNode.AddComponent(new Camera { FieldOfView = 62f });
        camNode.AddComponent<AudioListener>();
        var chase = camNode.AddComponent<PlayerCamera>();
        var cinematic = camNode.AddComponent(new CinematicCamera { circuit = active?.Circuit, spacing = ReplaySpotSpacing });
        cinematic.Enabled = false;
        var cams = s.CreateNode("CameraManager").AddComponent(new CameraManager { playerCamera = chase, cinematicCamera = cinematic, startMode = CameraMode.Player });
        var hud = (o.Panels ?? o.Visuals) ? RaceHud.Build(s) : null;
        if (hud != null) RacePanels.Build(s, hud, race);
        var crashFollow = s.CreateNode("CrashFollow").AddComponent(new CrashFollow { chase = chase });
        var tags = s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        if (hud != null) tags.keepClear.AddRange(hud.racingUI.boxes);
        var viewer = s.CreateNode("ReplayViewer").AddComponent(new ReplayViewer { replay = replay, race = race, circuit = active?.Circuit, playerCamera = chase, cameraNode = camNode, random = rnd, spotSpacing = ReplaySpotSpacing });
        if (s.FindFirst<RaceFlowPanels>() is { } panels) viewer.HideWhileWatching(panels.Node);
        replay.PlaybackEnded += () => cinematic.leader = null;
        var extras = TrackControls.Build(s, race, camNode, chase, viewer, active?.SpawnPointContainer);

        race.RacersSpawned += r =>
        {
            WireSpawnedRacers(r, chase, cinematic, sound, crashFollow);
            // a speed trap is decided by its speeds
            ranking.bySpeedRecord = r._raceType == Game.Framework.RaceType.SpeedTrap;
            if (r.player != null) TrackControls.WirePlayer(extras, r.player.Node);
            if (r.player != null && hud != null)
            {
                hud.Node.GetComponentInChildren<StaminaGauge>(includeInactive: true)?.Attach(r.player.Node);
                hud.Node.GetComponentInChildren<DriftHint>(includeInactive: true)?.Attach(r.player.Node, r._raceType == Game.Framework.RaceType.Drift);
            }
        };
        done(new TrackRace(levels, tracks, race, ranking, chase, cams, sound, replay, hud, game));
        yield return 1f;
    }

    private static BuiltTrack? ActiveTrackOf(List<Node> levels, List<BuiltTrack?> tracks)
    {
        for (int i = 0; i < levels.Count; i++) if (levels[i].ActiveSelf) return tracks[i];
        return null;
    }

    private static Node PlayerTemplate(Scene s, Node templates, TrackSceneOptions o, BicycleKind kind, Menu.ShowroomCatalog shop)
    {
        // in the paint the menu applied to this bicycle
        var bike = BicycleBuilder.Build(s, Vector3.Zero, Quaternion.Identity, shop.PaintedTuning(kind, GameStore.For(s.Runtime)));
        var root = bike.Root;
        root.AddComponent(new RacerStatistics { isPlayer = true, racerName = GameTexts.Get(s.Runtime, PlayerNameKey), vehicleName = kind.Name });
        if (o.Visuals) SoundSetup.AddBikeSounds(bike.Root, bike.Body, bike.Front, bike.Rear);
        root.AddComponent<GhostRecorder>();
        // takes over after the finish or a knock-out and on a time trial's run-up; rides all along with --autopilot
        root.AddComponent(new Autopilot { driveFromStart = o.Autopilot });
        root.AddComponent(new StuntScore { bike = bike.Bike });
        // the stored auto-acceleration: the bicycle's own feeder pedals by it from GO
        root.AddComponent(new MobileControls { feedsAxis = false });
        root.AddComponent<Parenting>();
        // a race's sprint costs: a reserve that runs dry, and shelter behind a rival to win some back
        root.AddComponent<Game.Bicycle.SprintStamina>();
        root.AddComponent<Slipstream>();
        root.Name = kind.Name;
        root.SetParent(templates);
        return root;
    }

    /// <summary>The scene's parts that follow the player: the chase camera, the sounds, the readout, the replay's camera.</summary>
    private static void WireSpawnedRacers(RaceManager race, PlayerCamera chase, CinematicCamera cinematic, SoundManager sound, CrashFollow crashFollow)
    {
        var player = race.player;
        if (player == null) return;
        var root = player.Node;
        chase.target = root;
        chase.targetBody = root.GetComponent<Engine.Physics.RigidBody>();
        sound.soundAnchor = root;
        cinematic.leader = root;
        if (root.GetComponent<BikeSounds>() is { } sounds && root.GetComponent<Game.Bicycle.controlHub>() is { } hub)
            sounds.pedallingSource = () => hub.Vertical > 0f;
        crashFollow.bike = root.GetComponent<Game.Bicycle.Bicycle_Code>();
        if (root.GetComponent<Autopilot>() is { } autopilot) autopilot.circuit = race.circuit;
        // the spawned field rides around each other
        var nodes = new List<Node>(race.racers.Count);
        for (int i = 0; i < race.racers.Count; i++) nodes.Add(race.racers[i].Node);
        for (int i = 0; i < race.racers.Count; i++)
        {
            var driver = race.racers[i].Node.GetComponent<OpponentControl>();
            if (driver == null) continue;
            driver.circuit = race.circuit;
            driver.SetRivals(nodes);
            if (race.racers[i].Node.GetComponent<WaypointProgressTracker>() is { } progress) progress.circuit = race.circuit;
        }
        // the start of the chase: behind the player, looking along the grid
        var cam = chase.Node;
        cam.Position = root.Position - root.Forward * 4f + new Vector3(0, 1.7f, 0);
        cam.Rotation = root.Rotation;
        chase.Snap();
    }
}
