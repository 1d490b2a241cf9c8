using System.Diagnostics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.AI;
using Chainring.Game.Shell;

namespace Chainring.Headless;

/// <summary>What the player's bicycle did on autopilot in a headless track race.</summary>
public sealed class AutopilotReport
{
    public string scenario = "ai-race --autopilot";
    public string difficulty = "";
    public int laps;
    public double lineOffsetM;
    public double simSeconds;
    public double wallSeconds;
    public bool finished;
    /// <summary>Place among the racers (0 = did not finish).</summary>
    public int place;
    public int lapsCounted;
    public List<double> lapTimes = new();
    public double finishTime;
    public int crashes;
    public int respawns;
    public int faults;
    public int seed;
    public string stateHash = "";
    public List<string> stateHashes = new();
}

/// <summary>
/// The track race run headless with the player's bicycle on autopilot: the same scene the window opens, so the
/// bicycle's physics, pedals and rider ride it exactly as they would for a player.
/// </summary>
public static class AutopilotRace
{
    public static AutopilotReport Run(int laps, AiDifficulty difficulty, float? maxSeconds = null, float lineOffset = 0f,
        Content.Tracks.TrackDefinition? track = null, int seed = SeededRandom.DefaultSeed)
    {
        using var run = new RaceRun(new RaceRunOptions
        {
            Track = AiRaceScenario.TrackNumber(track), Laps = laps, Difficulty = difficulty, Replay = false, Seed = seed,
            MaxSeconds = maxSeconds ?? AiRaceScenario.DefaultCap(laps),
        });
        run.Race.playerCar!.GetComponent<Autopilot>()!.lateralOffset = lineOffset;
        var sw = Stopwatch.StartNew();
        run.Step(); // the field on the grid
        var stats = run.Race.player!;
        var bike = stats.Node.GetComponent<Bicycle_Code>()!;
        var hash = run.Hash!;
        int crashes = 0;
        bool wasCrashed = false;
        while (!stats.finished && run.SimTime < run.Cap)
        {
            run.Step();
            if (bike.crashed && !wasCrashed) crashes++;
            wasCrashed = bike.crashed;
        }
        var rep = new AutopilotReport
        {
            difficulty = difficulty.ToString(),
            laps = laps,
            lineOffsetM = lineOffset,
            simSeconds = Math.Round(run.SimTime, 2),
            wallSeconds = sw.Elapsed.TotalSeconds,
            finished = stats.finished,
            place = stats.finished ? stats.rank : 0,
            lapsCounted = stats.lapsCompleted,
            finishTime = stats.finished ? Math.Round(stats.totalTime, 2) : 0,
            crashes = crashes,
            respawns = stats.respawns,
            faults = run.Runtime.FaultCount,
            seed = seed,
            stateHash = hash.Current(),
            stateHashes = hash.Samples,
        };
        foreach (var lap in stats.lapTimes) rep.lapTimes.Add(Math.Round(lap, 2));
        return rep;
    }
}
