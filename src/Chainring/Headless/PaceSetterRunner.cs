using Chainring.Content.Scenes;
using Chainring.Game.Medals;
using Chainring.Game.Race;

namespace Chainring.Headless;

/// <summary>
/// The pace-setter's runs: the player's bicycle on the autopilot spending the sprint well, alone on the track,
/// two laps from a fixed seed, so the first lap (from the start) and a flying lap are both known.
/// </summary>
public static class PaceSetterRunner
{
    public const int Laps = 2;
    public const int Seed = 1;
    public static readonly RaceType[] Types = { RaceType.Circuit, RaceType.TimeTrial, RaceType.SpeedTrap, RaceType.Checkpoints, RaceType.Drift };

    /// <summary>A fresh run of the current physics; null when the autopilot does not finish (no medals there).</summary>
    public static PaceSetterRun? Measure(int track, RaceType type)
    {
        var o = new RaceRunOptions
        {
            Track = track, Type = type, Opponents = 0, Laps = Laps, Seed = Seed,
            Sprint = true, SprintWell = true, Replay = false,
        };
        using var run = new RaceRun(o);
        run.Run();
        var race = run.Race;
        var p = race.player;
        float score = race.medalScore;
        if (p == null || score <= 0f || p.lapTimes.Count < Laps) return null;
        float lap = p.lapTimes[p.lapTimes.Count - 1];
        return type switch
        {
            RaceType.SpeedTrap => new PaceSetterRun(track, type, 0f, 0f, score),
            RaceType.Drift => new PaceSetterRun(track, type, 0f, 0f, score / Laps),
            RaceType.TimeTrial => new PaceSetterRun(track, type, 0f, score, 0f),
            _ => new PaceSetterRun(track, type, score - lap, lap, 0f),
        };
    }

    /// <summary>Every track and race type, run side by side; runs that do not finish are left out.</summary>
    public static MedalTable MeasureAll(int parallel = 4)
    {
        int tracks = TrackScene.DefaultTracks().Count;
        var jobs = new List<(int Track, RaceType Type)>();
        for (int t = 1; t <= tracks; t++) foreach (var ty in Types) jobs.Add((t, ty));
        var found = new PaceSetterRun?[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => found[i] = Measure(jobs[i].Track, jobs[i].Type));
        var table = new MedalTable();
        foreach (var r in found) if (r is { } run) table.Add(run);
        return table;
    }
}
