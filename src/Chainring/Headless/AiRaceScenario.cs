using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Chainring.Content.bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Game.framework;

namespace Chainring.Headless;

/// <summary>One racer's line in the race report.</summary>
public sealed class AiRacerReport
{
    public string name = "";
    /// <summary>1 = winner; 0 = did not finish.</summary>
    public int finishOrder;
    public bool finished;
    public double finishTime;
    public List<double> lapTimes = new();
    public double bestLap;
    public int respawns;
    public double wrongWaySeconds;
    /// <summary>Went 10 s or more without progress at some point before finishing.</summary>
    public bool stalled;
    public double longestNoProgressSeconds;
    public double progressM;
}

public sealed class AiRaceReport
{
    public string scenario = "ai-race";
    public string difficulty = "";
    public int laps;
    public double trackLengthM;
    public double simSeconds;
    public double wallSeconds;
    public bool allFinished;
    public int faults;
    public List<AiRacerReport> racers = new();
}

/// <summary>
/// A field of computer-ridden bicycles on Meadow Loop, with the race's own bookkeeping (laps from circuit
/// distance, wrong way, stalls) and respawns on request. Shared by the race scenario, its tests and the bench.
/// </summary>
public sealed class AiRaceSession
{
    public const float Dt = 0.02f;
    public const float StallSeconds = 10f;

    public readonly Runtime Runtime;
    public readonly BuiltTrack Track;
    public readonly BuiltOpponent[] Racers;
    public readonly int Laps;
    public float SimTime;

    // per racer bookkeeping (arrays so a step allocates nothing)
    private readonly float[] _dist, _progress, _best, _noProgress, _finishTime;
    private readonly int[] _lapsDone, _respawns, _order;
    private readonly float[] _lastLapAt, _wrongWay, _longestNoProgress;
    private readonly bool[] _stalled;
    private readonly List<double>[] _lapTimes;
    private int _finishedCount;

    public AiRaceSession(AiDifficulty difficulty, int laps, int racers = 8, bool visuals = false)
    {
        if (racers < 1) throw new ArgumentOutOfRangeException(nameof(racers), "a race needs a racer");
        Laps = Math.Max(1, laps);
        Runtime = new Runtime(headless: true);
        var scene = Runtime.NewEmptyScene("AiRace");
        Track = TrackBuilder.Build(scene, TrackDefinition.MeadowLoop());
        var circuit = Track.Circuit;
        Racers = new BuiltOpponent[racers];
        var nodes = new List<Node>(racers);
        for (int i = 0; i < racers; i++)
        {
            Vector3 p;
            Quaternion q;
            if (i < Track.SpawnPoints.Count)
            {
                p = Track.SpawnPoints[i].Position;
                q = Track.SpawnPoints[i].Rotation;
            }
            else
            {
                // more racers than grid slots: further back, in two columns
                float d = circuit.Length - 40f - (i - Track.SpawnPoints.Count) * 3.5f;
                var dir = circuit.GetDirection(d);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, new Vector3(dir.X, 0, dir.Z)));
                p = circuit.GetPosition(d) + right * ((i % 2 == 0 ? -1f : 1f) * 2f);
                q = Rot.LookRotation(new Vector3(dir.X, 0, dir.Z));
            }
            Racers[i] = OpponentBicycleBuilder.Build(scene, p, q, i, circuit, difficulty, visuals: visuals);
            nodes.Add(Racers[i].Root);
        }
        Action<OpponentControl> respawn = Respawn;
        foreach (var r in Racers)
        {
            r.Driver.SetRivals(nodes);
            r.Driver.RespawnRequested = respawn;
        }

        _dist = new float[racers]; _progress = new float[racers]; _best = new float[racers];
        _noProgress = new float[racers]; _finishTime = new float[racers]; _lastLapAt = new float[racers];
        _wrongWay = new float[racers]; _longestNoProgress = new float[racers];
        _lapsDone = new int[racers]; _respawns = new int[racers]; _order = new int[racers];
        _stalled = new bool[racers];
        _lapTimes = new List<double>[racers];
        for (int i = 0; i < racers; i++)
        {
            _lapTimes[i] = new List<double>(Laps + 2);
            float d = circuit.GetNearestDistance(Racers[i].Root.Position);
            _dist[i] = d;
            _progress[i] = d > circuit.Length * 0.5f ? d - circuit.Length : d;
            _best[i] = _progress[i];
            _finishTime[i] = -1f;
        }
    }

    public bool AllFinished => _finishedCount == Racers.Length;
    public int FinishedCount => _finishedCount;
    public float ProgressOf(int i) => _progress[i];
    public int RespawnsOf(int i) => _respawns[i];
    public bool StalledOf(int i) => _stalled[i];

    /// <summary>Puts a racer on the nearest path point, 1 m up, facing along the path.</summary>
    private void Respawn(OpponentControl driver)
    {
        for (int i = 0; i < Racers.Length; i++)
        {
            if (Racers[i].Driver != driver) continue;
            _respawns[i]++;
            float d = Track.Circuit.GetNearestDistance(Racers[i].Root.Position, _dist[i]);
            driver.PlaceOnCircuit(d, 1f);
            return;
        }
    }

    /// <summary>One frame with one physics step, then the race's bookkeeping.</summary>
    public void Step()
    {
        Runtime.Frame(Dt);
        SimTime += Dt;
        var c = Track.Circuit;
        float len = c.Length, half = len * 0.5f;
        for (int i = 0; i < Racers.Length; i++)
        {
            var r = Racers[i];
            var pos = r.Root.Position;
            float d = c.GetNearestDistance(pos, _dist[i]);
            float delta = d - _dist[i];
            if (delta > half) delta -= len; else if (delta < -half) delta += len;
            _dist[i] = d;
            _progress[i] += delta;
            if (_finishTime[i] >= 0f) continue;

            if (_progress[i] > _best[i] + 0.5f) { _best[i] = _progress[i]; _noProgress[i] = 0f; }
            else
            {
                _noProgress[i] += Dt;
                if (_noProgress[i] > _longestNoProgress[i]) _longestNoProgress[i] = _noProgress[i];
                if (_noProgress[i] >= StallSeconds) _stalled[i] = true;
            }

            // wrong way: heading more than 120° off the path while moving
            float kmh = MathF.Abs(r.Bike.SpeedKmh);
            if (kmh >= 5f)
            {
                var dir = c.GetDirection(d);
                var f = r.Root.Forward;
                float hx = f.X, hz = f.Z, dx = dir.X, dz = dir.Z;
                float hl = MathF.Sqrt(hx * hx + hz * hz), dl = MathF.Sqrt(dx * dx + dz * dz);
                if (hl > 1e-4f && dl > 1e-4f && (hx * dx + hz * dz) / (hl * dl) < -0.5f) _wrongWay[i] += Dt;
            }

            int laps = (int)MathF.Floor(_best[i] / len);
            while (laps > _lapsDone[i] && _lapsDone[i] < Laps)
            {
                _lapsDone[i]++;
                _lapTimes[i].Add(SimTime - _lastLapAt[i]);
                _lastLapAt[i] = SimTime;
                if (_lapsDone[i] == Laps)
                {
                    _finishTime[i] = SimTime;
                    _order[i] = ++_finishedCount;
                }
            }
        }
    }

    public AiRaceReport Report(string difficulty, double wallSeconds)
    {
        var rep = new AiRaceReport
        {
            difficulty = difficulty,
            laps = Laps,
            trackLengthM = Track.Circuit.Length,
            simSeconds = SimTime,
            wallSeconds = wallSeconds,
            allFinished = AllFinished,
            faults = Runtime.FaultCount,
        };
        for (int i = 0; i < Racers.Length; i++)
        {
            var lt = _lapTimes[i];
            double best = 0;
            // the first lap starts from the grid; best lap is over the flying laps when there are any
            for (int k = lt.Count > 1 ? 1 : 0; k < lt.Count; k++) if (best == 0 || lt[k] < best) best = lt[k];
            rep.racers.Add(new AiRacerReport
            {
                name = Racers[i].Stats.racerName,
                finishOrder = _order[i],
                finished = _finishTime[i] >= 0f,
                finishTime = _finishTime[i] >= 0f ? Math.Round(_finishTime[i], 2) : 0,
                lapTimes = lt.Select(x => Math.Round(x, 2)).ToList(),
                bestLap = Math.Round(best, 2),
                respawns = _respawns[i],
                wrongWaySeconds = Math.Round(_wrongWay[i], 2),
                stalled = _stalled[i],
                longestNoProgressSeconds = Math.Round(_longestNoProgress[i], 2),
                progressM = Math.Round(_progress[i], 1),
            });
        }
        return rep;
    }
}

/// <summary>The "ai-race" headless scenario: a field of computer bicycles races a number of laps.</summary>
public static class AiRaceScenario
{
    public const string Name = "ai-race";

    /// <summary>Sim-time cap that leaves slow fields time to finish.</summary>
    public static float DefaultCap(int laps) => 120f + laps * 320f;

    public static AiRaceReport Run(int laps = 3, AiDifficulty difficulty = AiDifficulty.Meduim, float? maxSeconds = null, int racers = 8)
    {
        var session = new AiRaceSession(difficulty, laps, racers);
        float cap = maxSeconds ?? DefaultCap(laps);
        var sw = Stopwatch.StartNew();
        while (!session.AllFinished && session.SimTime < cap) session.Step();
        return session.Report(difficulty.ToString(), sw.Elapsed.TotalSeconds);
    }

    public static string ToJson(AiRaceReport r) => JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });

    public static bool TryParseDifficulty(string s, out AiDifficulty d)
    {
        foreach (var v in Enum.GetValues<AiDifficulty>())
            if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase)) { d = v; return true; }
        d = AiDifficulty.Meduim;
        return false;
    }
}
