using System.Diagnostics;
using System.Numerics;
using Chainring.content;
using Chainring.content.bicycles;
using Chainring.content.scenes;
using Chainring.content.tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.progress;
using Chainring.Game.race;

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
    public string track = "";
    public int seed;
    /// <summary>Every racer's pose, velocity and race state at the end (see <see cref="StateHash"/>).</summary>
    public string stateHash = "";
    /// <summary>The same every 10 s of simulated time.</summary>
    public List<string> stateHashes = new();
    public int laps;
    public double trackLengthM;
    public double simSeconds;
    public double wallSeconds;
    public bool allFinished;
    public int faults;
    public List<AiRacerReport> racers = new();
}

/// <summary>
/// The track scene without a player, stepped headless: grid, countdown, then laps, lap times, finish order,
/// respawns and wrong way from each racer's statistics record. The session itself only watches for stalls (no
/// progress along the circuit). Shared by the race scenario, its tests, the replay scenario and the bench.
/// Dispose it to take its race off this thread.
/// </summary>
public sealed class AiRaceSession : IDisposable
{
    public const float Dt = 0.02f;
    public const float StallSeconds = 10f;

    public readonly Runtime Runtime;
    public readonly TrackRace Scene;
    public readonly BuiltTrack Track;
    public readonly BuiltOpponent[] Racers;
    public readonly RaceSession Race;
    public readonly RaceRanking Ranking;
    public readonly int Laps;
    public readonly int Seed;
    public readonly StateHash Hash;
    public float SimTime;

    // stall watch per racer (arrays so a step allocates nothing)
    private readonly float[] _dist, _progress, _best, _noProgress, _longestNoProgress;
    private readonly bool[] _stalled;

    public AiRaceSession(AiDifficulty difficulty, int laps, int racers = 8, bool visuals = false, bool countdown = true, TrackDefinition? track = null, int seed = SeededRandom.DefaultSeed)
    {
        Laps = Math.Max(1, laps);
        Seed = seed;
        Runtime = new Runtime(headless: true);
        SeededRandom.Install(Runtime, seed);
        var scene = Runtime.NewEmptyScene(TrackScene.Name);
        // the track scene without a player
        Scene = TrackScene.Build(scene, new TrackSetup
        {
            Difficulty = difficulty, Laps = Laps, WithPlayer = false, Racers = racers, Visuals = visuals, Countdown = countdown, Definition = track,
        });
        Track = Scene.Track;
        Racers = Scene.Opponents.ToArray();
        Race = Scene.Session;
        Ranking = Scene.Ranking;
        Hash = new StateHash(Racers.Select(r => r.Root));
        var circuit = Track.Circuit;

        _dist = new float[racers]; _progress = new float[racers]; _best = new float[racers];
        _noProgress = new float[racers]; _longestNoProgress = new float[racers];
        _stalled = new bool[racers];
        for (int i = 0; i < racers; i++)
        {
            float d = circuit.GetNearestDistance(Racers[i].Root.Position);
            _dist[i] = d;
            _progress[i] = d > circuit.Length * 0.5f ? d - circuit.Length : d;
            _best[i] = _progress[i];
        }
    }

    public bool AllFinished
    {
        get
        {
            for (int i = 0; i < Racers.Length; i++) if (!Racers[i].Stats.finished) return false;
            return true;
        }
    }

    public int FinishedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Racers.Length; i++) if (Racers[i].Stats.finished) n++;
            return n;
        }
    }

    public float ProgressOf(int i) => _progress[i];
    public int RespawnsOf(int i) => Racers[i].Stats.respawns;
    public bool StalledOf(int i) => _stalled[i];

    /// <summary>Steps until the countdown is over and the clocks run.</summary>
    public void StepUntilStarted(float maxSeconds = 30f)
    {
        while (!Race.raceStarted && SimTime < maxSeconds) Step();
    }

    /// <summary>One frame with one physics step, then the stall watch.</summary>
    public void Step()
    {
        Runtime.Frame(Dt);
        SimTime += Dt;
        Hash.Step(SimTime);
        var c = Track.Circuit;
        float len = c.Length, half = len * 0.5f;
        bool started = Race.raceStarted;
        for (int i = 0; i < Racers.Length; i++)
        {
            var pos = Racers[i].Root.Position;
            float d = c.GetNearestDistance(pos, _dist[i]);
            float delta = d - _dist[i];
            if (delta > half) delta -= len; else if (delta < -half) delta += len;
            _dist[i] = d;
            _progress[i] += delta;
            if (!started || Racers[i].Stats.finished) continue;
            if (_progress[i] > _best[i] + 0.5f) { _best[i] = _progress[i]; _noProgress[i] = 0f; }
            else
            {
                _noProgress[i] += Dt;
                if (_noProgress[i] > _longestNoProgress[i]) _longestNoProgress[i] = _noProgress[i];
                if (_noProgress[i] >= StallSeconds) _stalled[i] = true;
            }
        }
    }

    public AiRaceReport Report(string difficulty, double wallSeconds)
    {
        var rep = new AiRaceReport
        {
            difficulty = difficulty,
            track = Track.Definition.Name,
            laps = Laps,
            trackLengthM = Track.Circuit.Length,
            simSeconds = Math.Round(SimTime, 2),
            wallSeconds = wallSeconds,
            allFinished = AllFinished,
            faults = Runtime.FaultCount,
            seed = Seed,
            stateHash = Hash.Current(),
            stateHashes = Hash.Samples,
        };
        for (int i = 0; i < Racers.Length; i++)
        {
            var st = Racers[i].Stats;
            // the records' finish counter runs per thread across races: place within this race
            int place = 0;
            if (st.finished)
            {
                place = 1;
                for (int k = 0; k < Racers.Length; k++)
                    if (k != i && Racers[k].Stats.finished && Racers[k].Stats.finishOrder < st.finishOrder) place++;
            }
            var laps = new List<double>(st.lapTimes.Count);
            foreach (var t in st.lapTimes) laps.Add(Math.Round(t, 2));
            rep.racers.Add(new AiRacerReport
            {
                name = st.racerName,
                finishOrder = place,
                finished = st.finished,
                finishTime = st.finished ? Math.Round(st.totalTime, 2) : 0,
                lapTimes = laps,
                bestLap = Math.Round(st.bestLapTime, 2),
                respawns = st.respawns,
                wrongWaySeconds = Math.Round(st.wrongWaySeconds, 2),
                stalled = _stalled[i],
                longestNoProgressSeconds = Math.Round(_longestNoProgress[i], 2),
                progressM = Math.Round(_progress[i], 1),
            });
        }
        return rep;
    }

    /// <summary>Takes the race off this thread (the director and hooks it installed).</summary>
    public void Dispose()
    {
        if (!Race.Node.Destroyed) Race.Scene.DestroyImmediate(Race.Node);
    }
}

/// <summary>The "ai-race" headless scenario: a field of computer bicycles races a number of laps.</summary>
public static class AiRaceScenario
{
    public const string Name = "ai-race";

    /// <summary>Sim-time cap that leaves slow fields time to finish.</summary>
    public static float DefaultCap(int laps) => 125f + laps * 320f;

    public static object Run(ScenarioContext ctx)
    {
        var o = ctx.Options;
        if (o.Autopilot) return AutopilotRace.Run(o.Laps, o.Difficulty, ctx.Seconds, o.LineOffset, o.Track, ctx.Seed);
        return Run(o.Laps, o.Difficulty, ctx.Seconds, track: o.Track, seed: ctx.Seed);
    }

    public static AiRaceReport Run(int laps = 3, AiDifficulty difficulty = AiDifficulty.Meduim, float? maxSeconds = null, int racers = 8, TrackDefinition? track = null, int seed = SeededRandom.DefaultSeed)
    {
        using var session = new AiRaceSession(difficulty, laps, racers, track: track, seed: seed);
        float cap = maxSeconds ?? DefaultCap(laps);
        var sw = Stopwatch.StartNew();
        while (!session.AllFinished && session.SimTime < cap) session.Step();
        return session.Report(difficulty.ToString(), sw.Elapsed.TotalSeconds);
    }
}
