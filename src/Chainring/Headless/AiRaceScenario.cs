using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Chainring.content;
using Chainring.content.bicycles;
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
    public int laps;
    public double trackLengthM;
    public double simSeconds;
    public double wallSeconds;
    public bool allFinished;
    public int faults;
    public List<AiRacerReport> racers = new();
}

/// <summary>The "ai-race" headless scenario: a circuit race on Meadow Loop with every bicycle, the player's too, ridden by the computer.</summary>
public static class AiRaceScenario
{
    public const string Name = "ai-race";

    /// <summary>Sim-time cap that leaves slow fields time to finish.</summary>
    public static float DefaultCap(int laps) => 125f + laps * 320f;

    public static AiRaceReport Run(int laps = 3, AiDifficulty difficulty = AiDifficulty.Meduim, float? maxSeconds = null, int racers = 8)
    {
        using var run = new RaceRun(new RaceRunOptions
        {
            Type = RaceType.Circuit, Laps = laps, Difficulty = difficulty, Opponents = racers - 1,
            MaxSeconds = maxSeconds ?? DefaultCap(laps), Replay = false,
        });
        var sw = Stopwatch.StartNew();
        // the whole field home, the player (ridden by the computer too) included
        while (!run.AllDone && run.SimTime < run.Cap) run.Step();
        return Report(run, difficulty.ToString(), sw.Elapsed.TotalSeconds);
    }

    public static AiRaceReport Report(RaceRun run, string difficulty, double wallSeconds)
    {
        var rep = new AiRaceReport
        {
            difficulty = difficulty,
            laps = run.Race.totalLaps,
            trackLengthM = run.Race.raceDistance,
            simSeconds = Math.Round(run.SimTime, 2),
            wallSeconds = wallSeconds,
            allFinished = run.AllDone,
            faults = run.Runtime.FaultCount,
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

    public static string ToJson(AiRaceReport r) => JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });

    public static bool TryParseDifficulty(string s, out AiDifficulty d)
    {
        foreach (var v in Enum.GetValues<AiDifficulty>())
            if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase)) { d = v; return true; }
        d = AiDifficulty.Meduim;
        return false;
    }
}
