using System.Numerics;
using Chainring.content;
using Chainring.content.bicycles;
using Chainring.content.tracks;
using Chainring.content.ui;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.audio;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.race;
using Chainring.Game.race.ui;

namespace Chainring.content.scenes;

/// <summary>How a race on a track of the catalog is set up.</summary>
public sealed record TrackSetup
{
    public AiDifficulty Difficulty { get; init; } = AiDifficulty.Meduim;
    public int Laps { get; init; } = 3;
    /// <summary>Without a player the field is all computer riders (the headless race, the bench, the replay).</summary>
    public bool WithPlayer { get; init; } = true;
    /// <summary>Racers in all, the player included; past the grid's slots they line up further back.</summary>
    public int Racers { get; init; } = TrackScene.Racers;
    /// <summary>Drawn models, name tags and sounds; off for headless runs.</summary>
    public bool Visuals { get; init; } = true;
    /// <summary>The grid pause and 3-2-1 countdown; off to start at once.</summary>
    public bool Countdown { get; init; } = true;
    /// <summary>The player's bicycle rides itself from the start (<c>--autopilot</c>).</summary>
    public bool Autopilot { get; init; }
    /// <summary>The track; Meadow Loop when not given.</summary>
    public TrackDefinition? Definition { get; init; }
    /// <summary>The player's bicycle, an index into the bicycle catalog (0: the road bicycle).</summary>
    public int Bicycle { get; init; }
}

/// <summary>Handles to the parts of a built race scene. <see cref="Player"/> is null in a race without a player.</summary>
public sealed record TrackRace(BuiltTrack Track, BuiltBicycle? Player, RacerStatistics? PlayerStats, List<BuiltOpponent> Opponents,
    RaceSession Session, RaceRanking Ranking, PlayerCamera? Camera, CameraManager? Cameras, SoundManager? Sound,
    ReplayManager Replay, RaceUI? Hud);

/// <summary>
/// A circuit race on Meadow Loop: the player's rig at the back of the grid, seven computer bicycles ahead of
/// it, name tags, the race HUD, a replay of the whole race and a ghost of the player's best lap. The same
/// scene without a player is the computer field's race. The runtime's seeded random source picks the
/// opponents' names, grid slots and lines, and the sky.
/// </summary>
public static class TrackScene
{
    public const string Name = "Track";
    public const string PlayerName = "You";
    public const int Racers = 8;

    /// <param name="autopilot">The player's bicycle rides itself from the start (<c>--autopilot</c>).</param>
    public static TrackRace Build(Scene s, AiDifficulty difficulty = AiDifficulty.Meduim, int laps = 3, bool autopilot = false, TrackDefinition? definition = null) =>
        Build(s, new TrackSetup { Difficulty = difficulty, Laps = laps, Autopilot = autopilot, Definition = definition });

    public static TrackRace Build(Scene s, TrackSetup setup)
    {
        if (setup.Racers < 1) throw new ArgumentOutOfRangeException(nameof(setup), "a race needs a racer");
        var rnd = SeededRandom.Of(s.Runtime);
        var track = TrackBuilder.Build(s, setup.Definition ?? TrackDefinition.MeadowLoop());
        var bicycles = BicycleCatalog.Embedded();
        var kind = bicycles.Get(Math.Clamp(setup.Bicycle, 0, bicycles.Count - 1));
        var circuit = track.Circuit;
        int racers = setup.WithPlayer ? Math.Min(setup.Racers, track.SpawnPoints.Count) : setup.Racers;
        SceneEffects.AddTo(s, track, setup.Visuals, rnd);

        PlayerRig? rig = null;
        RacerStatistics? playerStats = null;
        var nodes = new List<Node>(racers);
        if (setup.WithPlayer)
        {
            // the player starts last, with the field in view ahead
            var (p, q) = GridSlot(track, racers - 1);
            rig = PlayerRigBuilder.Build(s, p, q, sounds: setup.Visuals, tuning: kind.Tuning);
            var bike = rig.Bicycle;
            playerStats = bike.Root.AddComponent(new RacerStatistics { isPlayer = true, racerName = PlayerName, vehicleName = kind.Name, circuit = circuit, checkpoints = new List<Node>(track.Checkpoints) });
            bike.Root.AddComponent<GhostRecorder>();
            // takes over after the finish or a knock-out; rides all along with --autopilot
            bike.Root.AddComponent(new Autopilot { circuit = circuit, driveFromStart = setup.Autopilot });
            nodes.Add(bike.Root);
        }

        int field = setup.WithPlayer ? racers - 1 : racers;
        var slots = Shuffled(field, rnd);
        var names = RacerNames.Draw(field, rnd);
        var opponents = new List<BuiltOpponent>(field);
        for (int i = 0; i < field; i++)
        {
            var (p, q) = GridSlot(track, slots[i]);
            // with a player the field rides every kind in turn; the computer's own race keeps its tuned bicycle
            var o = OpponentBicycleBuilder.Build(s, p, q, i, circuit, setup.Difficulty, names[i], visuals: setup.Visuals,
                kind: setup.WithPlayer ? bicycles.Get((i + 1) % bicycles.Count) : null);
            // each rider keeps a line of its own, a little off the one its number gives
            o.Driver.lateralOffset += ((float)rnd.NextDouble() - 0.5f) * 0.6f;
            opponents.Add(o);
            nodes.Add(o.Root);
        }
        foreach (var o in opponents)
        {
            o.Driver.SetRivals(nodes);
            if (setup.Visuals) s.CreateNode("NameTag " + o.Stats.racerName).AddComponent<NameTag>().Initialise(o.Root);
        }

        if (setup.Visuals) s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        var ranking = s.CreateNode("RaceRanking").AddComponent<RaceRanking>();
        var replay = s.CreateNode("ReplayManager").AddComponent<ReplayManager>();
        CameraManager? cams = rig == null ? null
            : s.CreateNode("CameraManager").AddComponent(new CameraManager { playerCamera = rig.Camera, startMode = CameraMode.Player });

        // Enter and Backspace reach the race through the bicycle's crash recovery
        var session = s.CreateNode("RaceSession").AddComponent(new RaceSession
        {
            laps = setup.Laps,
            replay = replay,
            respawnKey = KeyCode.None,
            handleKeys = setup.WithPlayer,
            gridSeconds = setup.Countdown ? 0.5f : 0f,
            countdownFrom = setup.Countdown ? 3 : 0,
        });
        RaceUI? hud = playerStats == null ? null : RaceHud.Build(s);
        if (hud != null) RacePanels.Build(s, hud, session);
        if (rig != null)
            s.CreateNode("ReplayViewer").AddComponent(new ReplayViewer { replay = replay, session = session, circuit = circuit, playerCamera = rig.Camera, cameraNode = rig.CameraNode });
        SceneEffects.LetRide(nodes);
        return new TrackRace(track, rig?.Bicycle, playerStats, opponents, session, ranking, rig?.Camera, cams, rig?.Sound, replay, hud);
    }

    /// <summary>Grid slot <paramref name="i"/>: the track's spawn points, then further back in two columns.</summary>
    public static (Vector3 Position, Quaternion Rotation) GridSlot(BuiltTrack track, int i)
    {
        if (i < track.SpawnPoints.Count) return (track.SpawnPoints[i].Position, track.SpawnPoints[i].Rotation);
        var circuit = track.Circuit;
        float d = circuit.Length - 40f - (i - track.SpawnPoints.Count) * 3.5f;
        var dir = circuit.GetDirection(d);
        var flat = new Vector3(dir.X, 0, dir.Z);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        return (circuit.GetPosition(d) + right * ((i % 2 == 0 ? -1f : 1f) * 2f), Rot.LookRotation(flat));
    }

    private static int[] Shuffled(int n, Random rnd)
    {
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = i;
        rnd.Shuffle(a);
        return a;
    }
}
