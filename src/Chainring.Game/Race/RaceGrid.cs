using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Framework;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// The field and where it starts, owned by its race manager: the path nodes and their circuit, the grid the
/// player and the opponents are spawned on, their names, tags and difficulty, and who is racing.
/// </summary>
public sealed class RaceGrid
{
    private readonly RaceManager _race;
    private readonly List<RacerStatistics> _racers = new();
    private readonly List<Node> _pathNodes = new();
    // the racers' records as the scene holds them, kept so the start of the race allocates nothing
    internal readonly List<RacerStatistics> found = new();

    public RaceGrid(RaceManager race) => _race = race;

    /// <summary>Every racer's statistics record, in spawn order.</summary>
    internal List<RacerStatistics> racers => _racers;
    /// <summary>The player's statistics record, once spawned.</summary>
    public RacerStatistics? player { get; private set; }
    public RaceRanking? ranking { get; private set; }
    /// <summary>The waypoint circuit on the race's path container.</summary>
    public WaypointCircuit? circuit { get; private set; }

    /// <summary>Turns every path node toward the next (the last toward the first) and measures the race.</summary>
    public void ConfigureNodes()
    {
        _pathNodes.Clear();
        var container = _race.pathContainer;
        if (container == null) return;
        RaceManager.CollectBelow(container, _pathNodes);
        int n = _pathNodes.Count;
        for (int i = 0; i < n; i++)
        {
            var from = _pathNodes[i].Position;
            var to = _pathNodes[(i + 1) % n].Position;
            var dir = to - from;
            if (n > 1 && dir.LengthSquared() > 1e-8f) _pathNodes[i].Rotation = Rot.LookRotation(System.Numerics.Vector3.Normalize(dir), System.Numerics.Vector3.UnitY);
        }
        circuit = container.GetComponent<WaypointCircuit>();
        if (circuit != null && circuit.distances.Length > 0) _race.raceDistance = circuit.distances[^1];
    }

    /// <summary>Puts the player and the opponents on the grid; false without a player's vehicle.</summary>
    public bool Spawn()
    {
        var r = _race;
        if (r.playerCar == null)
        {
            Log.Error(RaceManager.NoPlayerVehicleError);
            return false;
        }
        var spawnpoints = r.spawnpoints;
        spawnpoints.Clear();
        if (r.spawnpointContainer != null) RaceManager.CollectBelow(r.spawnpointContainer, spawnpoints);
        r.totalRacers = Math.Clamp(r.totalRacers, 1, Math.Max(1, spawnpoints.Count));
        r.playerStartRank = Math.Clamp(r.playerStartRank, 1, r.totalRacers);
        r.totalLaps = Math.Clamp(r.totalLaps, 1, PrefKeys.MaxLaps);
        // a randomized player never starts from the last slot
        if (r._playerSpawnPosition == PlayerSpawnPosition.Randomized)
            r.playerStartRank = r.totalRacers > 1 ? r.random.Next(1, r.totalRacers) : 1;
        if (r.totalRacers - 1 > r.opponentCars.Count)
        {
            r._aiSpawnType = AISpawnType.Randomized;
            r.allowDuplicateRacers = true;
        }

        var pool = new List<Node>(r.opponentCars);
        int p = r.playerStartRank - 1;
        for (int i = 0; i < r.totalRacers; i++)
        {
            var slot = i < spawnpoints.Count ? spawnpoints[i] : null;
            if (i != p)
            {
                if (pool.Count == 0 || slot == null) continue;
                int k = r._aiSpawnType == AISpawnType.Order ? 0 : r.random.Next(0, pool.Count);
                var template = pool[k];
                if (r._aiSpawnType == AISpawnType.Order || !r.allowDuplicateRacers) pool.RemoveAt(k);
                Place(template, slot);
                continue;
            }
            // with no grid at all the player starts at the time-trial point, else where the race manager stands
            var at = (r._raceType == RaceType.TimeTrial ? r.timeTrialStartPoint : null) ?? slot ?? r.timeTrialStartPoint ?? r.Node;
            var car = Place(r.playerCar, at);
            r.WatchCrashesOf(car);
            car.GetComponent<Animator>()?.SetTrigger("BlinkMode");
            r.WatchLapsOf(car.GetComponent<RacerStatistics>());
            if (r._raceType == RaceType.Drift && car.GetComponent<DriftPointController>() == null)
            {
                var drift = car.AddComponent(new DriftPointController { rearWheel = RearWheel(car) });
                // a crash loses the drift in progress
                if (car.GetComponent<Chainring.Game.Bicycle.Bicycle_Code>() is { } bike) bike.Crashed += _ => drift.CancelDrift();
            }
            // the scene's vehicles carry a ghost recorder; it records only where a ghost can ride (a time trial, a circuit race)
            if (!r.recordsGhostLaps && car.GetComponent<GhostRecorder>() is { } recorder) recorder.Enabled = false;
            if (r.recordsGhostLaps && r.enableGhostVehicle && car.GetComponent<GhostRecorder>() == null) car.AddComponent(new GhostRecorder { ghostAlpha = r.ghostAlpha });
            if (r._raceType == RaceType.TimeTrial) car.AddComponent(new TimeTrialStarter { timeTrialAutoDrive = r.timeTrialAutoDrive });
        }

        ranking = r.Scene.FindFirst<RaceRanking>();
        ranking?.Recount();
        SetRacerPreferences();
        return true;
    }

    private Node Place(Node template, Node slot)
    {
        var car = _race.Scene.Instantiate(template);
        car.Name = template.Name + RaceManager.CloneSuffix;
        car.SetPositionAndRotation(slot.Position, slot.Rotation);
        car.SetActive(true);
        // spawned racers wait on the grid until the start; a time trial's run-up to the line is ridden
        RaceManager.SetControllable(car, _race._raceType == RaceType.TimeTrial);
        return car;
    }

    // the wheel furthest back on the vehicle
    private static WheelCollider? RearWheel(Node car)
    {
        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        WheelCollider? rear = null;
        for (int i = 0; i < wheels.Count; i++)
            if (rear == null || wheels[i].Node.LocalPosition.Z < rear.Node.LocalPosition.Z) rear = wheels[i];
        return rear;
    }

    /// <summary>Names, tags, pointers and the difficulty of every racer on the grid.</summary>
    public void SetRacerPreferences()
    {
        var race = _race;
        CollectRacers();
        if (race.opponentNamesList.Count == 0) LoadRacerNames();
        var checkpoints = new List<Node>();
        if (race.checkpointContainer != null) RaceManager.CollectBelow(race.checkpointContainer, checkpoints);
        for (int i = 0; i < _racers.Count; i++)
        {
            var r = _racers[i];
            var n = r.Node;
            n.Name = RaceManager.ReplaceString(n.Name, RaceManager.CloneSuffix);
            if (circuit != null) r.circuit = circuit;
            if (r.checkpoints.Count == 0 && checkpoints.Count > 0) r.checkpoints = new List<Node>(checkpoints);
            if (n.Tag == Tags.Player)
            {
                if (race.assignPlayerName) r.racerName = race.playerName;
                if (race.showRacerPointers && race.playerPointer != null) Pointer(race.playerPointer, n);
                if (race.showRacerNames && race.racerName != null) AddNameTag(n, r.racerName);
                continue;
            }
            if (race.assignAiRacerNames && race.opponentNamesList.Count > 0)
            {
                int k = race.random.Next(0, race.opponentNamesList.Count);
                r.racerName = race.opponentNamesList[k];
                race.opponentNamesList.RemoveAt(k);
            }
            if (race.showRacerNames && race.racerName != null) AddNameTag(n, r.racerName);
            if (race.showRacerPointers && race.opponentPointer != null) Pointer(race.opponentPointer, n);
            n.GetComponent<OpponentControl>()?.SetDifficulty(race.aiDifficulty);
        }
    }

    private void AddNameTag(Node racer, string name)
    {
        var tag = _race.Scene.Instantiate(_race.racerName!);
        tag.SetActive(true);
        var nt = tag.GetComponent<NameTag>();
        nt?.Initialise(racer, name);
    }

    private void Pointer(Node template, Node racer)
    {
        var ptr = _race.Scene.Instantiate(template);
        ptr.SetActive(true);
        ptr.GetComponent<RacerPointer>()?.Initialise(racer);
    }

    /// <summary>Finds the racers of the scene (ghosts and racers in a replay excluded).</summary>
    public void CollectRacers()
    {
        _racers.Clear();
        player = null;
        var all = _race.Scene.FindAll(found);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Node.Destroyed || r.inReplay || r.Node == _race.activeGhostCar) continue;
            _racers.Add(r);
            r.director = _race;
            if (player == null && r.IsPlayer) player = r;
        }
    }

    /// <summary>One opponent name per line of the "RacerNames" text.</summary>
    public void LoadRacerNames()
    {
        var race = _race;
        race.opponentNames = GameResources.For(race.Runtime).LoadText(RaceManager.RacerNamesResource);
        if (race.opponentNames == null)
        {
            Log.Warning(RaceManager.NamesNotFound);
            return;
        }
        race.nameReader = new StringReader(race.opponentNames);
        string? line;
        while ((line = race.nameReader.ReadLine()) != null) race.opponentNamesList.Add(line);
    }
}
