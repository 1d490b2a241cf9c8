using System.Numerics;
using Chainring.content;
using Chainring.content.bicycles;
using Chainring.content.sounds;
using Chainring.content.tracks;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.bicycle;
using Chainring.Game.camera;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.audio;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.race;
using Chainring.Game.rider;

namespace Chainring.content.scenes;

/// <summary>Handles to the parts of a built race scene.</summary>
public sealed record TrackRace(BuiltTrack Track, BuiltBicycle Player, RacerStatistics PlayerStats, List<BuiltOpponent> Opponents,
    RaceSession Session, RaceRanking Ranking, PlayerCamera Camera, CameraManager Cameras, SoundManager Sound,
    ReplayManager Replay, RaceOverlay Overlay);

/// <summary>
/// A circuit race on a track of the catalog (Meadow Loop unless another is given): the player's bicycle at the back of the grid, seven computer bicycles ahead
/// of it, the chase camera, sounds and music, name tags, the race readout, a replay of the whole race and a
/// ghost of the player's best lap.
/// </summary>
public static class TrackScene
{
    public const string Name = "Track";
    public const string PlayerName = "You";
    public const int Racers = 8;

    /// <param name="autopilot">The player's bicycle rides itself from the start (<c>--autopilot</c>).</param>
    public static TrackRace Build(Scene s, AiDifficulty difficulty = AiDifficulty.Meduim, int laps = 3, bool autopilot = false, TrackDefinition? definition = null, int bicycle = 0)
    {
        var bicycles = BicycleCatalog.Embedded();
        var kind = bicycles.Get(Math.Clamp(bicycle, 0, bicycles.Count - 1));
        var track = TrackBuilder.Build(s, definition ?? TrackDefinition.MeadowLoop());
        var circuit = track.Circuit;
        int slots = Math.Min(Racers, track.SpawnPoints.Count);

        // the player starts last, with the field in view ahead
        var playerSpawn = track.SpawnPoints[slots - 1];
        var bike = BicycleBuilder.Build(s, playerSpawn.Position, playerSpawn.Rotation, kind.Tuning);
        var playerStats = bike.Root.AddComponent(new RacerStatistics { isPlayer = true, racerName = PlayerName, vehicleName = kind.Name, circuit = circuit });
        bike.Root.AddComponent<GhostRecorder>();
        // takes over after the finish or a knock-out; rides all along with --autopilot
        bike.Root.AddComponent(new Autopilot { circuit = circuit, driveFromStart = autopilot });
        s.CreateNode("CrashRecovery").AddComponent(new CrashRecovery { bike = bike.Bike });

        var opponents = new List<BuiltOpponent>(slots - 1);
        var nodes = new List<Node>(slots) { bike.Root };
        for (int i = 0; i < slots - 1; i++)
        {
            var sp = track.SpawnPoints[i];
            // the field rides every kind in turn
            var o = OpponentBicycleBuilder.Build(s, sp.Position, sp.Rotation, i, circuit, difficulty, kind: bicycles.Get((i + 1) % bicycles.Count));
            opponents.Add(o);
            nodes.Add(o.Root);
        }
        foreach (var o in opponents)
        {
            o.Driver.SetRivals(nodes);
            s.CreateNode("NameTag " + o.Stats.racerName).AddComponent<NameTag>().Initialise(o.Root);
        }

        var ranking = s.CreateNode("RaceRanking").AddComponent<RaceRanking>();
        var replay = s.CreateNode("ReplayManager").AddComponent<ReplayManager>();
        var sound = SoundSetup.AddSoundManager(s);
        sound.soundAnchor = bike.Root;
        var hub = bike.Controls;
        SoundSetup.AddBikeSounds(bike.Root, bike.Body, bike.Front, bike.Rear).pedallingSource = () => hub.Vertical > 0f;

        var camNode = s.CreateNode("MainCamera");
        camNode.Position = bike.Root.Position - playerSpawn.Forward * 4f + new Vector3(0, 1.7f, 0);
        camNode.Rotation = playerSpawn.Rotation;
        camNode.AddComponent(new Camera { FieldOfView = 62f });
        camNode.AddComponent<AudioListener>();
        var chase = camNode.AddComponent(new PlayerCamera { target = bike.Root, targetBody = bike.Body });
        s.CreateNode("CrashFollow").AddComponent(new CrashFollow { chase = chase, bike = bike.Bike });
        bike.Root.AddComponent(new StuntScore { bike = bike.Bike });
        s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        var cams = s.CreateNode("CameraManager").AddComponent(new CameraManager { playerCamera = chase, startMode = CameraMode.Player });

        // Backspace already resets the bicycle through its crash recovery
        var session = s.CreateNode("RaceSession").AddComponent(new RaceSession { laps = laps, replay = replay, respawnKey = KeyCode.None });
        var overlay = s.CreateNode("RaceOverlay").AddComponent(new RaceOverlay { session = session, racer = playerStats });
        return new TrackRace(track, bike, playerStats, opponents, session, ranking, chase, cams, sound, replay, overlay);
    }
}
