using System.Diagnostics;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.framework.ai;
using Chainring.Game.shell;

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
        content.tracks.TrackDefinition? track = null, int seed = SeededRandom.DefaultSeed)
    {
        var rt = new Runtime(headless: true);
        // best laps and the like go to a store of this run only, never to the player's
        GameStore.Install(rt, PreferenceStore.InMemory());
        SeededRandom.Install(rt, seed);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene, new TrackSetup { Difficulty = difficulty, Laps = laps, Autopilot = true, Definition = track, Visuals = false });
        race.Player!.Root.GetComponent<Autopilot>()!.lateralOffset = lineOffset;
        var stats = race.PlayerStats!;
        var bike = race.Player.Bike;
        var hash = new StateHash(race.Opponents.Select(o => o.Root).Prepend(race.Player.Root));
        float cap = maxSeconds ?? AiRaceScenario.DefaultCap(laps);
        const float dt = 0.02f;
        float t = 0f;
        int crashes = 0;
        bool wasCrashed = false;
        var sw = Stopwatch.StartNew();
        while (!stats.finished && t < cap)
        {
            rt.Frame(dt);
            t += dt;
            hash.Step(t);
            if (bike.crashed && !wasCrashed) crashes++;
            wasCrashed = bike.crashed;
        }
        var rep = new AutopilotReport
        {
            difficulty = difficulty.ToString(),
            laps = laps,
            lineOffsetM = lineOffset,
            simSeconds = Math.Round(t, 2),
            wallSeconds = sw.Elapsed.TotalSeconds,
            finished = stats.finished,
            place = stats.finished ? stats.rank : 0,
            lapsCounted = stats.lapsCompleted,
            finishTime = stats.finished ? Math.Round(stats.totalTime, 2) : 0,
            crashes = crashes,
            respawns = stats.respawns,
            faults = rt.FaultCount,
            seed = seed,
            stateHash = hash.Current(),
            stateHashes = hash.Samples,
        };
        foreach (var lap in stats.lapTimes) rep.lapTimes.Add(Math.Round(lap, 2));
        if (!race.Session.Node.Destroyed) scene.DestroyImmediate(race.Session.Node);
        return rep;
    }
}
