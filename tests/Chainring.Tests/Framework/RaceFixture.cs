using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Tests.Framework;

/// <summary>Moves a racer along the circuit by code each physics step, optionally turned away from its path.</summary>
internal sealed class PathMover : Component
{
    public WaypointCircuit circuit = null!;
    /// <summary>
    /// Metres along the path. It is not wrapped here, so on a second lap it goes past the circuit's
    /// length, and the circuit is asked for that raw distance.
    /// </summary>
    public float distance;
    /// <summary>m/s; negative rides against the path.</summary>
    public float speed = 20f;
    /// <summary>
    /// Turns the body only. Travel still follows the path, so a racer can face sideways and make
    /// full progress.
    /// </summary>
    public float yawOffset;
    /// <summary>Metres right (+) of the path.</summary>
    public float lateral;
    public float roll;
    /// <summary>
    /// False stops the advance, but Place still runs on each step and holds the racer on its spot.
    /// </summary>
    public bool moving = true;
    /// <summary>Spawned copies start where they were put and ride only while their record's clock runs.</summary>
    public bool spawned;

    protected internal override void OnStart()
    {
        // Without this the first step would throw a copy from its grid slot to the distance stored
        // in its template.
        if (spawned) distance = circuit.GetNearestDistance(Node.Position);
    }

    protected internal override void OnPhysicsStep()
    {
        // A mover that is not spawned rides at once. A spawned one waits until its record is
        // racing or under AI control, and stays put if it has no record at all.
        bool go = moving && (!spawned || Node.GetComponent<RacerStatistics>() is { IsRacing: true } || Node.GetComponent<RacerStatistics>() is { aiControlled: true });
        if (go) distance += speed * Time.DeltaTime;
        Place();
    }

    public void Place()
    {
        var dir = circuit.GetDirection(distance);
        // Riding against the path also turns the nose round, so the racer drives forwards in the
        // wrong direction.
        var heading = speed < 0f ? -dir : dir;
        var rot = Rot.LookRotation(heading, Vector3.UnitY) * Rot.Euler(0f, yawOffset, roll);
        // The direction is flattened so that the sideways shift stays level. For a path along +x
        // the right side is -z, so a lateral of 2 gives z = -2. It is taken from the path and not
        // the heading, so the side stays the same when speed is negative.
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        var pos = circuit.GetPosition(distance) + new Vector3(0f, 0.5f, 0f) + new Vector3(flat.Z, 0f, -flat.X) * lateral;
        // inside a physics hook a node move would be overwritten by the step: move the body itself
        var rb = Node.GetComponent<RigidBody>();
        if (rb != null && rb.Simulated) { rb.Rotation = rot; rb.Position = pos; }
        else Node.SetPositionAndRotation(pos, rot);
    }
}

/// <summary>A race manager stand-in that records what the statistics records ask of it.</summary>
internal sealed class FakeDirector : IRaceDirector
{
    /// <summary>
    /// The defaults describe a circuit race already under way, so a test sets only what it is
    /// about.
    /// </summary>
    public RaceType raceType { get; set; } = RaceType.Circuit;
    public RaceState raceState { get; set; } = RaceState.Racing;
    public int totalLaps { get; set; } = 3;
    public bool raceStarted { get; set; } = true;
    public bool PauseTimer { get; set; }
    public TimerType timerType { get; set; } = TimerType.CountUp;
    /// <summary>
    /// RaceClockTests works out its expected times from this default and the next two.
    /// </summary>
    public float initialCheckpointTime { get; set; } = 10f;
    public float eliminationTime { get; set; } = 30f;
    public float driftTimeLimit { get; set; } = 60f;
    public bool timeLimit { get; set; }
    /// <summary>
    /// Checkpoint allowances left. The racer's record lowers it when its clock runs out, so a
    /// checkpoint test must set it above 0 to see a restart.
    /// </summary>
    public int CountDownIndex { get; set; }
    public bool forceWrongwayRespawn { get; set; }
    public bool continueAfterFinish { get; set; } = true;
    public bool showRaceInfoMessages { get; set; } = true;
    /// <summary>
    /// Filled in by RaceFixture; while it is null there is no last place to report.
    /// </summary>
    public RaceRanking? ranking;

    public readonly List<int> endRaces = new();
    public readonly List<(Node Racer, Node Node, float Time)> respawns = new();
    public readonly List<RacerStatistics> knockouts = new();
    public readonly List<Node> disabled = new();
    public readonly List<(string Text, float Seconds, Color Color)> infos = new();
    public readonly List<Node> ghosts = new();

    /// <summary>
    /// Recorded only: the race state stays as it was and later frames run on, so a test can see
    /// whether a second call comes.
    /// </summary>
    public void EndRace(int rank) => endRaces.Add(rank);
    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime) => respawns.Add((racer, node, ignoreCollisionTime));
    /// <summary>
    /// Recorded and also carried out, so that the racer's own record shows the knock-out.
    /// </summary>
    public void KnockoutRacer(RacerStatistics racer) { knockouts.Add(racer); racer.KnockOut(); }
    public RacerStatistics? GetLastPlace() => ranking?.GetLastPlace();
    public void DisableRacerInput(Node racer) => disabled.Add(racer);
    public void ShowRaceInfo(string info, float seconds, Color color) => infos.Add((info, seconds, color));
    public void CreateGhostVehicle(Node racer) => ghosts.Add(GhostRecorder.CreateGhostVehicle(racer));
    public string FormatTime(float time) => BestLap.FormatTime(time);
}

/// <summary>
/// A 40 m square circuit (nodes at the corners, driven +x first from the origin) with a finish trigger at
/// node 0 and a ranking. Racers are weightless spheres moved by <see cref="PathMover"/>.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    /// <summary>
    /// Four sides make a lap of 160 m; the distances in the tests are worked out from that.
    /// </summary>
    public const float Side = 40f;
    public readonly Runtime Runtime;
    public readonly Scene Scene;
    public readonly WaypointCircuit Circuit;
    public readonly RaceRanking Ranking;
    public readonly Node Finish;
    public readonly FakeDirector? Director;
    private readonly IDisposable? _use;

    public float Length => Circuit.Length;

    public RaceFixture(FakeDirector? director = null)
    {
        Runtime = new Runtime(headless: true) { StrictFaults = true }.Seeded(1);
        GameTexts.For(Runtime); // the racers' texts, as the game installs them
        Scene = Runtime.NewEmptyScene("Levels");
        var root = Scene.CreateNode("Circuit");
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(Side, 0, 0), new Vector3(Side, 0, Side), new Vector3(0, 0, Side) };
        foreach (var c in corners) Scene.CreateNode("P", root).Position = c;
        Circuit = root.AddComponent<WaypointCircuit>();
        Circuit.Rebuild();
        Finish = Scene.CreateNode("FinishLine");
        Finish.Tag = "FinishLine";
        var box = Finish.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 4f, 8f);
        Ranking = Scene.CreateNode("Ranking").AddComponent<RaceRanking>();
        Director = director;
        if (director != null)
        {
            director.ranking = Ranking;
            _use = RaceDirector.Use(director);
        }
    }

    /// <summary>
    /// The racer is placed before body and record are added, so both begin at the right spot. With
    /// body false it has no collider and the finish trigger does not notice it, which suits tests
    /// of clocks alone.
    /// </summary>
    public RacerStatistics AddRacer(string name, float startDistance, float speed = 20f, bool player = false, bool body = true)
    {
        var n = Scene.CreateNode(name);
        if (player) n.Tag = "Player";
        var mover = n.AddComponent<PathMover>();
        mover.circuit = Circuit;
        mover.distance = startDistance;
        mover.speed = speed;
        mover.Place();
        if (body)
        {
            var rb = n.AddComponent<RigidBody>();
            // dynamic: the physics pairs a static trigger only with a dynamic body
            rb.UseGravity = false;
            n.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        var stats = n.AddComponent<RacerStatistics>();
        stats.racerName = name;
        stats.isPlayer = player;
        return stats;
    }

    /// <summary>
    /// Meant for racers that carry a PathMover, as those from AddRacer do; for others the result is
    /// null.
    /// </summary>
    public static PathMover Mover(RacerStatistics r) => r.Node.GetComponent<PathMover>()!;

    /// <summary>Physics steps (and frames) of 0.02 s.</summary>
    public void Steps(int n) => Runtime.RunFrames(n, 0.02f);
    /// <summary>
    /// Rounds to whole steps: 2.9 s are 145, and a time between two steps goes to the nearer one.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / 0.02f));

    public void Dispose() => _use?.Dispose();
}
