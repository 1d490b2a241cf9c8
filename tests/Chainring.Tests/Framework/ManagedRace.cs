/*
 * Runs a complete managed race in simulated time and keeps a history of its states, for tests that
 * ask what the race was doing at a given second. RunTo advances Now and the runtime together, the
 * StateSwitched handler stamps every change with Now, and StateAt reads that list back. Frames run
 * directly on the fixture's runtime leave Now behind, so timed tests should move only through
 * RunTo. The store is put in use before anything is built and released last.
 */
using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Tests.Framework;

/// <summary>
/// A race manager on the 40 m square of <see cref="RaceFixture"/>: grid slots along the square, a player
/// template and opponent templates made of path movers (each rides at its own speed once its clock runs),
/// a replay manager, a game manager and its own store. Nothing happens until the first frame.
/// </summary>
internal sealed class ManagedRace : IDisposable
{
    public readonly RaceFixture F = new();
    public readonly RaceManager Race;
    public readonly GameManager Game;
    public readonly ReplayManager Replay;
    public readonly Node Templates;
    public readonly Node Grid;
    public readonly List<(float Time, RaceState State)> Switches = new();
    public readonly PreferenceStore Store;
    public float Now;
    private readonly IDisposable _store;

    /// <param name="slots">Grid slots: metres along the square (from the line), first slot first.</param>
    public ManagedRace(float playerSpeed = 20f, float[]? opponentSpeeds = null, float[]? slots = null, PreferenceStore? store = null, bool tutorialDone = true)
    {
        Store = store ?? PreferenceStore.InMemory();
        _store = GameStore.Use(Store);
        // The balance starts at zero even when the caller passes in a store that was used before.
        PlayerData.currency = 0;
        if (tutorialDone) Store.SetInt(PrefKeys.TutorialDone, 1);
        Game = F.Scene.CreateNode("GameManager").AddComponent(new GameManager { restartcountvalue = 2 });
        Templates = F.Scene.CreateNode("Templates");
        // Switched off before any template is added, so the templates are inactive from the moment
        // they are made.
        Templates.SetActive(false);
        Grid = F.Scene.CreateNode("Grid");
        // The square is 160 m round, so the default slots lie 10, 14, 18 and 22 m before the line,
        // the first slot nearest to it.
        foreach (var d in slots ?? new[] { 150f, 146f, 142f, 138f })
        {
            var sp = F.Scene.CreateNode("Slot", Grid);
            sp.Position = F.Circuit.GetPosition(d);
        }
        var raceNode = F.Scene.CreateNode("RaceManager");
        Replay = raceNode.AddComponent<ReplayManager>();
        // Template runs inside this initializer, so the player's template exists before the
        // manager is attached. The field is the player plus one racer per speed: two speeds give
        // 3, null gives 1.
        Race = raceNode.AddComponent(new RaceManager
        {
            pathContainer = F.Circuit.Node,
            spawnpointContainer = Grid,
            playerCar = Template("You", playerSpeed, player: true),
            _playerSpawnPosition = PlayerSpawnPosition.Selected,
            _aiSpawnType = AISpawnType.Order,
            playerStartRank = 1,
            totalRacers = 1 + (opponentSpeeds?.Length ?? 0),
            totalLaps = 1,
            countdownDelay = 1f,
            handleKeys = false,
            raceRewards = { new RaceRewards(1500), new RaceRewards(600), new RaceRewards(300), new RaceRewards(100) },
        });
        if (opponentSpeeds != null)
            for (int i = 0; i < opponentSpeeds.Length; i++) Race.opponentCars.Add(Template("Rival" + (i + 1), opponentSpeeds[i], player: false));
        Race.StateSwitched += s => Switches.Add((Now, s));
    }

    public Node Template(string name, float speed, bool player)
    {
        var n = F.Scene.CreateNode(name, Templates);
        if (player) n.Tag = "Player";
        var mover = n.AddComponent(new PathMover { circuit = F.Circuit, speed = speed, spawned = true });
        n.AddComponent(new RigidBody { UseGravity = false });
        n.AddComponent<SphereCollider>().Radius = 0.5f;
        n.AddComponent(new RacerStatistics { racerName = name, isPlayer = player });
        n.AddComponent<GhostRecorder>();
        var part = F.Scene.CreateNode("Body", n);
        part.Layer = Layers.Car;
        return n;
    }

    /// <summary>
    /// Matches either the racer name or the node name, first hit first, and throws so that a
    /// misspelt name fails at once.
    /// </summary>
    public RacerStatistics Racer(string name)
    {
        foreach (var r in Race.racers) if (r.racerName == name || r.Node.Name == name) return r;
        throw new InvalidOperationException($"no racer {name}");
    }

    /// <summary>
    /// Rounds to whole 0.02 s frames: from 0 to 1 s is 50 frames. A time at or before Now runs
    /// none. Now moves before the frame, so a switch is stamped with the time that frame ends at.
    /// </summary>
    public void RunTo(float t)
    {
        int n = (int)MathF.Round((t - Now) / 0.02f);
        for (int i = 0; i < n; i++)
        {
            Now += 0.02f;
            F.Runtime.Frame(0.02f);
        }
    }

    public RaceState StateAt(float t)
    {
        RaceState s = RaceState.StartingGrid;
        // Entries are in time order, so the last one at or before t wins. The 1e-4 margin absorbs
        // the float error of adding 0.02 repeatedly. With no switch yet the answer is
        // StartingGrid.
        foreach (var (at, st) in Switches) if (at <= t + 1e-4f) s = st;
        return s;
    }

    public void Dispose()
    {
        // The managers go while the scene and the store still exist. The checks allow for a test
        // that has already destroyed them.
        if (!Race.Node.Destroyed) F.Scene.DestroyImmediate(Race.Node);
        if (!Game.Node.Destroyed) F.Scene.DestroyImmediate(Game.Node);
        F.Dispose();
        _store.Dispose();
    }
}
