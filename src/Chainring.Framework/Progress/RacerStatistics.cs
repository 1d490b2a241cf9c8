using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// One racer's progress: rank, laps, checkpoints, clocks, flags, and where it respawns.
/// <para>
/// Laps: the record aims at the next path node of the circuit; a node counts as passed within
/// <see cref="nodeRadius"/> of it. Entering a trigger tagged "FinishLine" or "Finish" after passing every node
/// completes a lap. Clocks run in <see cref="OnFrame"/>, progress, wrong-way and respawn checks in physics steps.
/// </para>
/// <para>
/// Respawn point (<see cref="lastPassedCheckpoint"/>): the last path node passed. Nodes are denser than
/// checkpoints and face along the track, so a reset never throws a racer far back; before the first node the
/// node behind the racer's start is used.
/// </para>
/// Everything that concerns the race manager goes through its <see cref="director"/>; without one the
/// record keeps a count-up clock that runs from <see cref="StartClock"/> and respawns through
/// <see cref="RespawnService"/>.
/// </summary>
public sealed partial class RacerStatistics : Component, IRespawnPoint
{
    public const string FinalLapKey = "race.info.finallap";
    public const string CheckpointKey = "race.info.checkpoint";
    public static readonly Color CheckpointColor = new(0, 255, 0);

    public string racerName = "";
    public string vehicleName = "";
    /// <summary>1 = leader; written by the ranking.</summary>
    public int rank = 1;
    /// <summary>The lap being ridden; starts at 1 and stays at the last lap once finished.</summary>
    public int lap = 1;
    /// <summary>Laps of the race when no race director says otherwise.</summary>
    public int totalLaps = 1;
    /// <summary>Checkpoints passed in this race (all laps).</summary>
    public int checkpoint;
    /// <summary>Checkpoints on one lap.</summary>
    public int checkpointCount;
    public bool finished;
    public bool knockedOut;
    public bool wrongWay;
    public bool isPlayer;
    /// <summary>Under computer control after the finish or a knock-out.</summary>
    public bool aiControlled;
    /// <summary>Path nodes passed this lap.</summary>
    public int nodesPassed;
    /// <summary>Metres along the circuit past the last passed node (orders racers between nodes).</summary>
    public float raceDistance;
    /// <summary>The lap clock: counts up, or down in a count-down race.</summary>
    public float lapTime;
    public float totalTime;
    public string prevLapText = "";
    public string bestLapText = "";
    /// <summary>Best lap of this race in seconds (0 = none yet).</summary>
    public float bestLapTime;
    public float lastLapTime;
    public int lapsCompleted;
    [NoClone] public readonly List<float> lapTimes = new();
    /// <summary>Sum of the speeds (mph) taken at speed traps.</summary>
    public float speedRecord;
    public int respawns;
    /// <summary>Seconds spent flagged as riding the wrong way.</summary>
    public float wrongWaySeconds;
    /// <summary>Seconds the racer has been upside down (or wrong way with forced respawn) without a break.</summary>
    public float upsideDownSeconds;
    public int finishOrder;
    public int knockoutOrder;
    /// <summary>Stopped without crossing the line (gave up, or held for the replay): ranks by how far it got.</summary>
    public bool retired;
    /// <summary>The game clock and the metres past the line when it crossed: two racers home in the same step keep their order at the line.</summary>
    public float finishClock;
    public float finishAhead;
    /// <summary>Checkpoint time allowances left to this racer (each racer has its own).</summary>
    public int allowancesLeft = -1;
    /// <summary>Set by the replay manager while it moves this racer.</summary>
    public bool inReplay;

    public Node? lastPassedNode;
    /// <summary>Last checkpoint passed.</summary>
    public Node? lastPassed;

    // ---- settings ----
    public WaypointCircuit? circuit;
    /// <summary>Checkpoints in riding order.</summary>
    public List<Node> checkpoints = new();
    public float nodeRadius = 10f;
    public float checkpointRadius = 10f;
    /// <summary>km/h, the unit of the bicycle's speed readout.</summary>
    public float wrongWaySpeed = 5f;
    public float wrongWayDelay = 2f;
    public float wrongWayMinAngle = 120f, wrongWayMaxAngle = 230f;
    public float upsideDownMinAngle = 80f, upsideDownMaxAngle = 280f;
    public float respawnDelay = 5f;
    public float respawnIgnoreCollisionTime = 3f;

    // each copy of a racer template keeps its own text caches
    [NoClone] private readonly RaceTimeText _lapText = new();
    [NoClone] private readonly RaceTimeText _totalText = new();
    private RaceRanking? _ranking;
    private int _targetNode;
    private int _lastNodeIndex = -1;
    private int _nextCheckpoint;
    private float _pathDistance = -1f;
    private bool _targetSet;
    private bool _clockStarted;
    private bool _respawnPending;
    private bool _clockInitialised;
    private float _lapElapsed;
    private float _wrongWayTimer;
    private Vector3 _lastPos;
    private bool _hasLastPos;
    private Vector3 _velocity;

    // finish and knock-out order, counted across the game's racers
    private sealed class OrderCounter { public int Last; }
    private int NextOrder() => ++Runtime.Services.GetOrAdd<OrderCounter>().Last;

    public Node? lastPassedCheckpoint => lastPassedNode ?? lastPassed;
    public string lapTimeText => _lapText.Get(lapTime);
    public string totalTimeText => _totalText.Get(totalTime);
    /// <summary>km/h.</summary>
    public float speed => _velocity.Length() * 3.6f;
    public Vector3 velocity => _velocity;
    public int targetNodeIndex => _targetNode;
    /// <summary>The racer has a path node to reach (from its first step of racing on).</summary>
    public bool aimsAtNode => _targetSet;
    /// <summary>Seconds into the current lap (always counting up, whatever the clock does).</summary>
    public float lapElapsed => _lapElapsed;
    public bool IsPlayer => isPlayer || Node.Tag == Tags.Player;
    /// <summary>The race this record rides in, handed over by the race when it takes the racer in.</summary>
    [NoClone] public IRaceDirector? director;
    // a record no race took in (a test's, a ghost's copy) finds its own game's once
    private IRaceDirector? Director => director ??= Node != null ? Runtime.Services.Get<IRaceDirector>() : null;

    public bool raceStarted => Director?.raceStarted ?? _clockStarted;
    /// <summary>The clocks run: the race started and this racer is still in it.</summary>
    public bool IsRacing => raceStarted && !finished && !knockedOut;
    public int TotalLaps => Director?.totalLaps ?? totalLaps;
    public RaceType RaceType => Director?.raceType ?? RaceType.Circuit;

    protected override void OnStart()
    {
        circuit ??= Scene.FindFirst<WaypointCircuit>();
        _ranking = Scene.FindFirst<RaceRanking>();
        checkpointCount = checkpoints.Count;
        AimAtNextNode();
    }

    /// <summary>Starts the clocks when no race director does (a director's <c>raceStarted</c> rules otherwise).</summary>
    public void StartClock() => _clockStarted = true;

    // ---------------------------------------------------------------- clocks

    protected override void OnFrame()
    {
        if (_respawnPending)
        {
            // done here, not in the physics step that found it: a pose set during a step is put back by the step
            _respawnPending = false;
            Respawn();
        }
        if (_missedNode != null) RespawnToMissedNodeWhenDue(Time.DeltaTime);
        var d = Director;
        if (!IsRacing) return;
        if (!_clockInitialised)
        {
            _clockInitialised = true;
            lapTime = ClockStart(d);
            // the allowances the race begins with, the same for every racer; each spends its own
            if (allowancesLeft < 0) allowancesLeft = d?.CountDownIndex ?? 0;
        }
        if (d != null && d.PauseTimer) return;
        float dt = Time.DeltaTime;
        // summed in double: a float clock adding 0.02 s a frame drifts by a tenth of a second over a long race
        totalTime = Advance(ref _totalSum, totalTime, dt);
        _lapElapsed = Advance(ref _lapElapsedSum, _lapElapsed, dt);
        if ((d?.timerType ?? TimerType.CountUp) == TimerType.CountUp)
        {
            lapTime = Advance(ref _lapSum, lapTime, dt);
            return;
        }
        lapTime = Advance(ref _lapSum, lapTime, -dt);
        if (lapTime <= 0f) ClockRanOut(d!);
    }

    private double _totalSum, _lapSum, _lapElapsedSum;

    /// <summary>Adds to a clock kept in double; a clock set from outside since the last call counts from its new value.</summary>
    private static float Advance(ref double sum, float shown, float dt)
    {
        if ((float)sum != shown) sum = shown;
        sum += dt;
        return (float)sum;
    }

    /// <summary>Where a racer's lap clock starts for the race type.</summary>
    public static float ClockStart(IRaceDirector? d)
    {
        if (d == null) return 0f;
        return d.raceType switch
        {
            RaceType.Checkpoints => d.initialCheckpointTime,
            RaceType.Elimination => d.eliminationTime,
            RaceType.Drift when d.timeLimit => d.driftTimeLimit,
            _ => 0f,
        };
    }

    private void ClockRanOut(IRaceDirector d)
    {
        switch (d.raceType)
        {
            case RaceType.Checkpoints:
                allowancesLeft -= 1;
                // the race shows the player's own count
                if (IsPlayer) d.CountDownIndex = Math.Max(allowancesLeft, 0);
                if (allowancesLeft >= 1)
                {
                    lapTime = d.initialCheckpointTime;
                    return;
                }
                lapTime = 0f;
                MarkKnockedOut();
                _ranking?.Order();
                FinishRace();
                return;
            case RaceType.Drift:
                lapTime = 0f;
                FinishRace();
                return;
            default:
                lapTime = 0f; // nothing happens at zero; the clock just stops there
                return;
        }
    }

    // ---------------------------------------------------------------- progress

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        var p = Node.Position;
        // from the step-to-step motion: right for bodies, kinematic racers and racers moved by code alike
        if (_hasLastPos && dt > 0f) _velocity = (p - _lastPos) / dt;
        bool moved = _hasLastPos;
        var from = _lastPos;
        _lastPos = p;
        _hasLastPos = true;

        var d = Director;
        if (!IsRacing)
        {
            // before the start (or a time trial's run-up) progress does not count; aim afresh at the start
            if (!raceStarted)
            {
                _targetSet = false;
                raceDistance = GridDistance(p);
            }
            ClearRespawnTimers();
            return;
        }
        if (!_targetSet) AimAtNextNode();
        TrackNodes(moved, from, p);
        TrackCheckpoints(p);
        WaitAtTheLine(dt);

        if (inReplay || (d != null && d.raceState != RaceState.Racing))
        {
            ClearRespawnTimers();
            return;
        }
        CheckWrongWay(dt);
        CheckRespawn(d, dt);
    }

    /// <summary>
    /// Metres ahead of the start line along the circuit (negative behind it): on the grid this orders the
    /// ranking by grid slot, so the starting grid lists the racers front to back.
    /// </summary>
    private float GridDistance(Vector3 p)
    {
        var c = circuit;
        if (c == null || c.NodeCount < 2 || c.Length <= 0f) return 0f;
        float d = c.GetNearestDistance(p);
        return d > c.Length * 0.5f ? d - c.Length : d;
    }

    /// <summary>Each completed lap with its time, before the finish it may bring.</summary>
    [field: NoClone] public event Action<RacerStatistics, float>? LapDone;

    /// <summary>Counts a lap: lap texts, best lap, knock-out, finish, final-lap message.</summary>
    public void CompleteLap()
    {
        if (finished || knockedOut) return;
        var d = Director;
        float t = _lapElapsed;
        _lapElapsed = 0f;
        lapsCompleted++;
        lastLapTime = t;
        lapTimes.Add(t);
        prevLapText = BestLap.FormatTime(t);
        if (bestLapTime <= 0f || t < bestLapTime)
        {
            bestLapTime = t;
            bestLapText = prevLapText;
        }
        nodesPassed = 0;
        raceDistance = 0f;
        if ((d?.timerType ?? TimerType.CountUp) == TimerType.CountUp) lapTime = 0f;

        if (IsPlayer)
        {
            var message = BestLap.MessageKeyFor(BestLap.Record(Runtime, t, BestLap.RecordName(Scene)));
            if (message != null) ShowInfo(ShownText.Get(Runtime, message), BestLap.MessageSeconds, Color.White);
            // the director says in which races a ghost rides (the time trial's, a circuit race's when chosen)
            var ghost = GetComponent<GhostRecorder>();
            if (ghost != null && ghost.Enabled && (d == null || d.recordsGhostLaps) && ghost.LapCompleted(t))
            {
                if (d != null) d.GhostLapCompleted(Node);
                else GhostRecorder.CreateGhostVehicle(Node);
            }
        }

        LapDone?.Invoke(this, t);

        var type = d?.raceType ?? RaceType.Circuit;
        // a time trial ends after its laps too: the result shows the run (riding on stays possible)
        bool lastLap = lapsCompleted >= TotalLaps;
        lap++; // on the next lap already, so the ranking below sees this racer across the line
        if (lastLap)
        {
            lap = Math.Max(1, TotalLaps);
            FinishRace();
        }
        if (type == RaceType.LapKnockout) KnockOutLastOfLap(d);
        if (lastLap) return;
        if (type != RaceType.TimeTrial && lap == TotalLaps) ShowInfo(ShownText.Get(Runtime, FinalLapKey), 2f, Color.White);
    }

    /// <summary>
    /// Once every other racer still in the race has completed the lap this racer just completed, the one that
    /// has not is last of that lap and out, whether it is still on its way or will never get there.
    /// </summary>
    private void KnockOutLastOfLap(IRaceDirector? d)
    {
        var ranking = _ranking;
        if (ranking == null) return;
        ranking.Order();
        if (ranking.currentRacers < 2) return;
        RacerStatistics? behind = null;
        var all = ranking.racers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.knockedOut || r.lapsCompleted >= lapsCompleted) continue;
            if (behind != null) return; // two or more still to complete it
            behind = r;
        }
        if (behind == null) return;
        if (d != null) d.KnockoutRacer(behind);
        else behind.KnockOut();
    }

    /// <summary>Ends this racer's race: the player ends the race, then the racer rides on under computer control or stops.</summary>
    public void FinishRace()
    {
        if (finished) return;
        finished = true;
        finishOrder = NextOrder();
        finishClock = Time.Time;
        finishAhead = AheadOfLine(Node.Position);
        wrongWay = false;
        _ranking?.Order();
        var d = Director;
        if (d != null && IsPlayer) d.EndRace(knockedOut ? 5 : rank);
        if (d == null || d.continueAfterFinish) HandOverToComputer();
        else d.DisableRacerInput(Node);
    }

    /// <summary>Stops the racer short of the line: finished for the clocks, ranked by the distance it covered.</summary>
    public void Retire()
    {
        if (finished) return;
        finished = true;
        retired = true;
        wrongWay = false;
        _ranking?.Order();
    }

    /// <summary>Metres past the start line along the circuit (negative before it).</summary>
    private float AheadOfLine(Vector3 p)
    {
        var c = circuit;
        if (c == null || c.NodeCount < 2 || c.Length <= 0f) return 0f;
        float d = c.GetNearestDistance(p);
        return d > c.Length * 0.5f ? d - c.Length : d;
    }

    /// <summary>Marks the racer out of the race and lets it pass through the others (what a knock-out does to the record).</summary>
    public void KnockOut()
    {
        if (knockedOut) return;
        MarkKnockedOut();
        for (int i = 0; i < Node.ChildCount; i++) SetLayerDeep(Node.GetChild(i), Layers.IgnoreCollision);
        if (_ranking != null) _ranking.Recount();
    }

    private void MarkKnockedOut()
    {
        knockedOut = true;
        knockoutOrder = NextOrder();
        wrongWay = false;
    }

    private static void SetLayerDeep(Node n, int layer)
    {
        n.Layer = layer;
        for (int i = 0; i < n.ChildCount; i++) SetLayerDeep(n.GetChild(i), layer);
    }

    /// <summary>Hands the racer's vehicle to its computer driver.</summary>
    public void HandOverToComputer()
    {
        aiControlled = true;
        Node.GetComponent<IRaceVehicle>()?.SetComputerControl(true);
    }

    // ---------------------------------------------------------------- wrong way and respawn

    /// <summary>Heading of the racer against the path, degrees in [0, 360): 0 along the path, 180 against it.</summary>
    public float HeadingOffPath()
    {
        var c = circuit;
        if (c == null || c.NodeCount < 2) return 0f;
        var path = c.GetDirection(_pathDistance < 0f ? c.GetNearestDistance(Node.Position) : _pathDistance);
        var f = Node.Forward;
        float yawF = MathF.Atan2(f.X, f.Z), yawP = MathF.Atan2(path.X, path.Z);
        float deg = (yawF - yawP) * (180f / MathF.PI);
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg;
    }

    private void CheckWrongWay(float dt)
    {
        float h = HeadingOffPath();
        bool against = speed >= wrongWaySpeed && h >= wrongWayMinAngle && h <= wrongWayMaxAngle;
        if (against) _wrongWayTimer += dt;
        else _wrongWayTimer = 0f;
        wrongWay = _wrongWayTimer >= wrongWayDelay;
        if (wrongWay) wrongWaySeconds += dt;
    }

    /// <summary>Roll or pitch inside the upside-down band.</summary>
    public bool IsUpsideDown()
    {
        var e = Node.EulerAngles;
        return (e.Z > upsideDownMinAngle && e.Z < upsideDownMaxAngle) || (e.X > upsideDownMinAngle && e.X < upsideDownMaxAngle);
    }

    private void CheckRespawn(IRaceDirector? d, float dt)
    {
        bool stuck = IsUpsideDown() || (wrongWay && d != null && d.forceWrongwayRespawn);
        if (!stuck)
        {
            upsideDownSeconds = 0f;
            return;
        }
        upsideDownSeconds += dt;
        if (upsideDownSeconds >= respawnDelay) _respawnPending = true;
    }

    private void ClearRespawnTimers()
    {
        _respawnPending = false;
        upsideDownSeconds = 0f;
        _wrongWayTimer = 0f;
        wrongWay = false;
    }

    /// <summary>Puts the racer back at its last passed node (through the race director when there is one).</summary>
    public void Respawn() => RespawnAt(lastPassedCheckpoint);

    /// <summary>
    /// Puts the racer at the path node it aims at (counted there at once), or back at its last passed node
    /// when it has none yet: a racer stuck on something before that node goes on past it, not into it again.
    /// </summary>
    public void RespawnAhead()
    {
        var c = circuit;
        if (c == null || !_targetSet || _targetNode < 0 || _targetNode >= c.Nodes.Count) { Respawn(); return; }
        RespawnAt(c.Nodes[_targetNode]);
    }

    private void RespawnAt(Node? node)
    {
        ClearRespawnTimers();
        if (node == null) return;
        respawns++;
        var d = Director;
        if (d != null) d.RespawnRacer(Node, node, respawnIgnoreCollisionTime);
        else RespawnService.Respawn(Node, node, respawnIgnoreCollisionTime);
        _hasLastPos = false;
        _velocity = Vector3.Zero;
    }

    private void ShowInfo(string text, float seconds, Color color)
    {
        var d = Director;
        if (d == null || !IsPlayer || !d.showRaceInfoMessages) return;
        d.ShowRaceInfo(text, seconds, color);
    }
}
