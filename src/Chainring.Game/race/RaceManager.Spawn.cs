using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.shell;

namespace Chainring.Game.race;

// start-up: path nodes, the grid, racer names and tags
public sealed partial class RaceManager
{
    public const string NoPlayerVehicleError = "Please add a player vehicle!";
    public const string NamesNotFound = "Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.";
    public const string RacerNamesResource = "RacerNames";
    /// <summary>
    /// Spawn appends it to the template's name, and SetRacerPreferences passes it to ReplaceString
    /// when it sets the name again.
    /// </summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Emptied and refilled by CollectRacers, so its order is the one Scene.FindAll returns.
    /// </summary>
    [NoClone] private readonly List<RacerStatistics> _racers = new();
    [NoClone] private readonly List<Node> _pathNodes = new();

    /// <summary>Every racer's statistics record, in spawn order.</summary>
    public IReadOnlyList<RacerStatistics> racers => _racers;
    /// <summary>The player's statistics record, once spawned.</summary>
    public RacerStatistics? player { get; private set; }
    /// <summary>
    /// Looked up in the scene by SpawnRacers; stays null when the scene has none, so callers must
    /// test it.
    /// </summary>
    public RaceRanking? ranking { get; private set; }
    /// <summary>The waypoint circuit on <see cref="pathContainer"/>.</summary>
    public WaypointCircuit? circuit { get; private set; }

    /// <summary>Turns every path node toward the next (the last toward the first) and measures the race.</summary>
    public void ConfigureNodes()
    {
        _pathNodes.Clear();
        // Without a path container, circuit and raceDistance keep the values they had.
        if (pathContainer == null) return;
        CollectBelow(pathContainer, _pathNodes);
        int n = _pathNodes.Count;
        for (int i = 0; i < n; i++)
        {
            var from = _pathNodes[i].Position;
            // The remainder closes the loop: with 4 nodes, node 3 looks at (3 + 1) % 4 = node 0.
            var to = _pathNodes[(i + 1) % n].Position;
            var dir = to - from;
            // Nodes closer than about 0.0001 units keep their rotation, since normalizing a zero
            // vector gives no usable direction.
            if (n > 1 && dir.LengthSquared() > 1e-8f) _pathNodes[i].Rotation = Rot.LookRotation(System.Numerics.Vector3.Normalize(dir), System.Numerics.Vector3.UnitY);
        }
        circuit = pathContainer.GetComponent<WaypointCircuit>();
        // The last entry of the circuit's distances becomes the race distance; without one, the
        // configured value stands.
        if (circuit != null && circuit.distances.Length > 0) raceDistance = circuit.distances[^1];
    }

    /// <summary>Every node below <paramref name="container"/> at any depth, in hierarchy order (the container excluded).</summary>
    public static void CollectBelow(Node container, List<Node> into)
    {
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i);
            // Adding the node before descending gives parent-first order: A with child A1, then B,
            // yields A, A1, B. The list is appended to and not cleared, so callers bring an empty
            // one.
            into.Add(c);
            CollectBelow(c, into);
        }
    }

    /// <summary>Puts the player and the opponents on the grid, then starts the tutorial wait or the start sequence.</summary>
    public void SpawnRacers()
    {
        if (playerCar == null)
        {
            Log.Error(NoPlayerVehicleError);
            return;
        }
        spawnpoints.Clear();
        if (spawnpointContainer != null) CollectBelow(spawnpointContainer, spawnpoints);
        totalRacers = Math.Clamp(totalRacers, 1, Math.Max(1, spawnpoints.Count));
        playerStartRank = Math.Clamp(playerStartRank, 1, totalRacers);
        totalLaps = Math.Clamp(totalLaps, 1, PrefKeys.MaxLaps);
        // a randomized player never starts from the last slot
        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized)
            playerStartRank = totalRacers > 1 ? random.Next(1, totalRacers) : 1;
        if (totalRacers - 1 > opponentCars.Count)
        {
            _aiSpawnType = AISpawnType.Randomized;
            allowDuplicateRacers = true;
        }

        var pool = new List<Node>(opponentCars);
        int p = playerStartRank - 1;
        for (int i = 0; i < totalRacers; i++)
        {
            var slot = i < spawnpoints.Count ? spawnpoints[i] : null;
            if (i != p)
            {
                if (pool.Count == 0 || slot == null) continue;
                int r = _aiSpawnType == AISpawnType.Order ? 0 : random.Next(0, pool.Count);
                var template = pool[r];
                if (_aiSpawnType == AISpawnType.Order || !allowDuplicateRacers) pool.RemoveAt(r);
                Spawn(template, slot);
                continue;
            }
            // with no grid at all the player starts at the time-trial point, else where the race manager stands
            var at = (_raceType == RaceType.TimeTrial ? timeTrialStartPoint : null) ?? slot ?? timeTrialStartPoint ?? Node;
            var car = Spawn(playerCar, at);
            car.GetComponent<Animator>()?.SetTrigger("BlinkMode");
            WatchLapsOf(car.GetComponent<RacerStatistics>());
            if (_raceType == RaceType.Drift && car.GetComponent<DriftPointController>() == null)
                car.AddComponent(new DriftPointController { rearWheel = RearWheel(car) });
            // the scene's vehicles carry a ghost recorder; it rides only in a time trial
            if (_raceType != RaceType.TimeTrial && car.GetComponent<GhostRecorder>() is { } recorder) recorder.Enabled = false;
            if (_raceType == RaceType.TimeTrial)
            {
                car.AddComponent(new TimeTrialStarter { timeTrialAutoDrive = timeTrialAutoDrive });
                if (enableGhostVehicle && car.GetComponent<GhostRecorder>() == null) car.AddComponent(new GhostRecorder { ghostAlpha = ghostAlpha });
            }
        }

        ranking = Scene.FindFirst<RaceRanking>();
        ranking?.Recount();
        SetRacerPreferences();
        RacersSpawned?.Invoke(this);

        if (GameStore.Current.GetInt(PrefKeys.TutorialDone, 0) == 1) StartSequence(Countdown(countdownDelay));
        else SwitchRaceState(RaceState.Tutorial);
    }

    private Node Spawn(Node template, Node slot)
    {
        var car = Scene.Instantiate(template);
        car.Name = template.Name + CloneSuffix;
        car.SetPositionAndRotation(slot.Position, slot.Rotation);
        car.SetActive(true);
        // spawned racers wait on the grid until the start; a time trial's run-up to the line is ridden
        SetControllable(car, _raceType == RaceType.TimeTrial);
        return car;
    }

    // the wheel furthest back on the vehicle
    private static WheelCollider? RearWheel(Node car)
    {
        // The smallest local Z wins and a tie keeps the first found: of 0.5 and -0.6, the wheel at
        // -0.6 is taken. No wheels gives null.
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
        CollectRacers();
        // Names already in the list take precedence over the text resource.
        if (opponentNamesList.Count == 0) LoadRacerNames();
        var checkpoints = new List<Node>();
        if (checkpointContainer != null) CollectBelow(checkpointContainer, checkpoints);
        for (int i = 0; i < _racers.Count; i++)
        {
            var r = _racers[i];
            var n = r.Node;
            n.Name = ReplaceString(n.Name, CloneSuffix);
            if (circuit != null) r.circuit = circuit;
            // Each racer gets its own list, so changing one racer's checkpoints leaves the others
            // alone.
            if (r.checkpoints.Count == 0 && checkpoints.Count > 0) r.checkpoints = new List<Node>(checkpoints);
            if (n.Tag == "Player")
            {
                if (assignPlayerName) r.racerName = playerName;
                if (showRacerPointers && playerPointer != null) Pointer(playerPointer, n);
                if (showRacerNames && racerName != null) AddNameTag(n, r.racerName);
                continue;
            }
            if (assignAiRacerNames && opponentNamesList.Count > 0)
            {
                int k = random.Next(0, opponentNamesList.Count);
                r.racerName = opponentNamesList[k];
                // A used name leaves the list, so it is not drawn again; once the list is empty,
                // remaining opponents keep the name they have.
                opponentNamesList.RemoveAt(k);
            }
            if (showRacerNames && racerName != null) AddNameTag(n, r.racerName);
            if (showRacerPointers && opponentPointer != null) Pointer(opponentPointer, n);
            n.GetComponent<OpponentControl>()?.SetDifficulty(aiDifficulty);
        }
    }

    private void AddNameTag(Node racer, string name)
    {
        // Callers check that the racerName template is set before coming here.
        var tag = Scene.Instantiate(racerName!);
        tag.SetActive(true);
        var nt = tag.GetComponent<NameTag>();
        nt?.Initialise(racer, name);
    }

    private void Pointer(Node template, Node racer)
    {
        var ptr = Scene.Instantiate(template);
        ptr.SetActive(true);
        ptr.GetComponent<RacerPointer>()?.Initialise(racer);
    }

    /// <summary>Finds the racers of the scene (ghosts and racers in a replay excluded).</summary>
    // the racers' records as the scene holds them, kept so the start of the race allocates nothing
    [NoClone] private readonly List<RacerStatistics> _found = new();

    public void CollectRacers()
    {
        _racers.Clear();
        player = null;
        var all = Scene.FindAll(_found);
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Node.Destroyed || r.inReplay || r.Node == activeGhostCar) continue;
            _racers.Add(r);
            if (player == null && r.IsPlayer) player = r;
        }
    }

    /// <summary>One opponent name per line of the "RacerNames" text.</summary>
    public void LoadRacerNames()
    {
        opponentNames = GameResources.For(Runtime).LoadText(RacerNamesResource);
        if (opponentNames == null)
        {
            // The name list stays empty, and opponents keep their own names.
            Log.Warning(NamesNotFound);
            return;
        }
        nameReader = new StringReader(opponentNames);
        // ReadLine returns null only at the end of the text, so a blank line in the middle is
        // added as an empty name.
        string? line;
        while ((line = nameReader.ReadLine()) != null) opponentNamesList.Add(line);
    }
}
