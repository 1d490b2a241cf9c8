using System.Diagnostics;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;

namespace Chainring.Headless;

/// <summary>One racer's line in the race report.</summary>
public sealed class AiRacerReport
{
    public string name = "";
    /// <summary>The player's bicycle, ridden by the autopilot.</summary>
    public bool player;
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
        using var run = new RaceRun(new RaceRunOptions
        {
            Track = TrackNumber(track), Type = RaceType.Circuit, Laps = laps, Difficulty = difficulty, Opponents = racers - 1,
            MaxSeconds = maxSeconds ?? DefaultCap(laps), Replay = false, Seed = seed,
        });
        var sw = Stopwatch.StartNew();
        run.Step(); // the field on the grid
        var hash = run.Hash!;
        // the whole field home, the player (ridden by the autopilot) included
        while (!run.AllDone && run.SimTime < run.Cap)
        {
            run.Step();
        }
        return Report(run, hash, difficulty.ToString(), sw.Elapsed.TotalSeconds);
    }

    /// <summary>The number of a track of the scene (1 when none is given or it is not among them).</summary>
    public static int TrackNumber(TrackDefinition? track)
    {
        if (track == null) return 1;
        var defs = TrackScene.DefaultTracks();
        for (int i = 0; i < defs.Count; i++) if (defs[i].Name == track.Name) return i + 1;
        return 1;
    }

    public static AiRaceReport Report(RaceRun run, StateHash hash, string difficulty, double wallSeconds)
    {
        var rep = new AiRaceReport
        {
            difficulty = difficulty,
            track = run.Scene.ActiveTrack?.Definition.Name ?? "",
            laps = run.Race.totalLaps,
            trackLengthM = run.Race.raceDistance,
            simSeconds = Math.Round(run.SimTime, 2),
            wallSeconds = wallSeconds,
            allFinished = run.AllDone,
            faults = run.Runtime.FaultCount,
            seed = run.Options.Seed,
            stateHash = hash.Current(),
            stateHashes = hash.Samples,
        };
        var racers = run.Racers;
        for (int i = 0; i < racers.Count; i++)
        {
            var st = racers[i];
            // the records' finish counter runs per thread across races: place within this race
            int place = 0;
            if (st.finished)
            {
                place = 1;
                for (int k = 0; k < racers.Count; k++)
                    if (k != i && racers[k].finished && racers[k].finishOrder < st.finishOrder) place++;
            }
            var laps = new List<double>(st.lapTimes.Count);
            foreach (var t in st.lapTimes) laps.Add(Math.Round(t, 2));
            rep.racers.Add(new AiRacerReport
            {
                name = st.racerName,
                player = st.IsPlayer,
                finishOrder = place,
                finished = st.finished,
                finishTime = st.finished ? Math.Round(st.totalTime, 2) : 0,
                lapTimes = laps,
                bestLap = Math.Round(st.bestLapTime, 2),
                respawns = st.respawns,
                wrongWaySeconds = Math.Round(st.wrongWaySeconds, 2),
                stalled = run.Stalled(i),
                longestNoProgressSeconds = Math.Round(run.LongestNoProgress(i), 2),
                progressM = Math.Round(run.Progress(i), 1),
            });
        }
        return rep;
    }
}
