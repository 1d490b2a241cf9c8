using System.Text.Json;
using Chainring.Content.Scenes;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Headless;

/// <summary>
/// Data sits in public fields, which System.Text.Json skips by default, so a serialiser needs
/// IncludeFields. The field names become the JSON keys, so renaming one changes the report's
/// format.
/// </summary>
public sealed class RaceRacerLine
{
    public string name = "";
    public bool player;
    /// <summary>Place in the finish order (1 = first home); 0 when the racer did not finish.</summary>
    public int place;
    /// <summary>The ranking's place at the end (finishers first, then the rest, then the knocked out).</summary>
    public int rank;
    /// <summary>
    /// Never true together with knockedOut: From requires a finish order above 0 and no knock-out.
    /// </summary>
    public bool finished;
    public bool knockedOut;
    /// <summary>
    /// Stays 0 unless finished is true, so 0 means no finish, not a fast one. Lap times and bestLap
    /// are filled in either way.
    /// </summary>
    public double finishTime;
    public List<double> lapTimes = new();
    public double bestLap;
    public int respawns;
    public double wrongWaySeconds;
    public bool stalled;
    public double longestNoProgressSeconds;
}

public sealed class RaceEvent
{
    public double time;
    public string what = "";
}

/// <summary>What a headless race reports.</summary>
public sealed class RaceRunReport
{
    public string scenario = RaceScenario.Name;
    public int track;
    public string trackName = "";
    public string raceType = "";
    public string difficulty = "";
    public int laps;
    public int racers;
    public int seed;
    public double simSeconds;
    public double wallSeconds;
    /// <summary>The rank the race manager's EndRace was given (0: the race did not end for the player).</summary>
    public int playerEndRaceRank;
    public int rewardPaid;
    /// <summary>The player's medal of the run ("GOLD — 1:42.31, 0.84 under"); empty when the race gives none.</summary>
    public string medal = "";
    /// <summary>Coins the run's medals paid (on top of the reward).</summary>
    public int medalCoins;
    /// <summary>The player's banked drift points (a drift race; 0 otherwise).</summary>
    public int driftPoints;
    public int balanceBefore;
    public int balanceAfter;
    public List<RaceEvent> knockouts = new();
    public int respawns;
    public List<RaceEvent> timeline = new();
    public bool replayRan;
    public bool allDone;
    public bool anyStalled;
    public int faults;
    public List<RaceRacerLine> finishOrder = new();
    /// <summary>Every racer's state folded over the whole race (see <see cref="StateHash"/>), and every 10 s.</summary>
    public string stateHash = "";
    public List<string> stateHashes = new();
    /// <summary>Where --save-record wrote the run's record (empty without it).</summary>
    public string recordSaved = "";

    public static RaceRunReport From(RaceRun run, double wall)
    {
        var m = run.Race;
        var rep = new RaceRunReport
        {
            track = run.Options.Track,
            trackName = run.Scene.ActiveTrack?.Root.Name ?? "",
            raceType = m._raceType.ToString(),
            difficulty = m.aiDifficulty.ToString(),
            laps = m.totalLaps,
            racers = run.Racers.Count,
            seed = run.Options.Seed,
            simSeconds = Math.Round(run.SimTime, 2),
            wallSeconds = Math.Round(wall, 3),
            playerEndRaceRank = m.playerFinishRank,
            rewardPaid = m.rewardPaid,
            medal = m.medalText,
            medalCoins = m.medalResult?.CoinsPaid ?? 0,
            driftPoints = (int)MathF.Round(m.player?.Node.GetComponent<DriftPointController>()?.totalDriftPoints ?? 0f),
            balanceBefore = run.BalanceBefore,
            balanceAfter = Wallet.For(run.Runtime).Coins,
            respawns = m.respawnCount,
            replayRan = m.replayStarted,
            allDone = run.AllDone,
            faults = run.Runtime.FaultCount,
            stateHash = run.Hash?.Current() ?? "",
            stateHashes = run.Hash?.Samples ?? new List<string>(),
        };
        foreach (var (t, name, player) in run.Knockouts)
            rep.knockouts.Add(new RaceEvent { time = Math.Round(t, 2), what = name + (player ? " (player)" : "") });
        foreach (var (t, s) in run.Timeline) rep.timeline.Add(new RaceEvent { time = Math.Round(t, 2), what = s == RaceRun.StartedMark ? "StartRace (GO)" : s.ToString() });
        var lines = new List<RaceRacerLine>();
        for (int i = 0; i < run.Racers.Count; i++)
        {
            var r = run.Racers[i];
            // finished by reaching the line, not by being stopped for the replay or after a knock-out
            bool home = r.finished && r.finishOrder > 0 && !r.knockedOut;
            var line = new RaceRacerLine
            {
                name = r.racerName,
                player = r.IsPlayer,
                rank = r.rank,
                finished = home,
                knockedOut = r.knockedOut,
                finishTime = home ? Math.Round(r.totalTime, 2) : 0,
                bestLap = Math.Round(r.bestLapTime, 2),
                respawns = r.respawns,
                wrongWaySeconds = Math.Round(r.wrongWaySeconds, 2),
                stalled = run.Stalled(i),
                longestNoProgressSeconds = Math.Round(run.LongestNoProgress(i), 2),
            };
            foreach (var lt in r.lapTimes) line.lapTimes.Add(Math.Round(lt, 2));
            rep.anyStalled |= line.stalled;
            lines.Add(line);
        }
        var order = new List<(int Order, RaceRacerLine Line)>();
        for (int i = 0; i < lines.Count; i++) if (lines[i].finished) order.Add((run.Racers[i].finishOrder, lines[i]));
        order.Sort((a, b) => a.Order.CompareTo(b.Order));
        for (int i = 0; i < order.Count; i++) order[i].Line.place = i + 1;
        rep.finishOrder = lines.OrderBy(l => l.place == 0 ? int.MaxValue : l.place).ThenBy(l => l.rank).ToList();
        return rep;
    }
}

/// <summary>The "race" headless scenario: one race of any type on any track through the real race manager.</summary>
public static class RaceScenario
{
    public const string Name = "race";

    /// <summary>Checks the command line's race options; null when they are fine, else the one-line complaint.</summary>
    public static string? Validate(int track, string raceType, int opponents, int laps, string difficulty, out RaceRunOptions options)
    {
        // An out parameter must be set before the first return, so a refused call hands back
        // untouched defaults.
        options = new RaceRunOptions();
        int tracks = TrackScene.DefaultTracks().Count;
        // Track numbers count from 1, so with 3 tracks 0 and 4 are refused.
        if (track < 1 || track > tracks) return $"unknown track {track}; tracks are 1 to {tracks}";
        var type = DataLoader.ParseRaceType(raceType);
        if (type == null) return $"unknown race type '{raceType}'; race types: Circuit, LapKnockout, TimeTrial, SpeedTrap, Checkpoints, Elimination, Drift";
        if (opponents < 0 || opponents > 7) return $"--opponents needs a whole number from 0 to 7, got {opponents}";
        if (laps < 1 || laps > 50) return $"--laps needs a whole number from 1 to 50, got {laps}";
        var d = DataLoader.ParseDifficulty(difficulty);
        if (d == null) return $"unknown difficulty '{difficulty}'; difficulties: Easy, Meduim, Hard";
        // Reached only once the checks have passed, so the options are never half filled.
        options.Track = track;
        options.Type = type.Value;
        options.Opponents = opponents;
        options.Laps = laps;
        options.Difficulty = d.Value;
        return null;
    }

    /// <summary>The scenario's run: the command line's race, the player's bicycle on the autopilot.</summary>
    public static object Run(ScenarioContext ctx)
    {
        var o = ctx.Options;
        if (ctx.Input != null && o.Autopilot) throw new ScenarioRefusedException("--input rides the player's bicycle, and --autopilot would ride it too; give one of them");
        var bad = Validate(o.TrackNumber ?? 1, (o.RaceType ?? RaceType.Circuit).ToString(), o.Opponents ?? 7, o.Laps, o.Difficulty.ToString(), out var ro);
        if (bad != null) throw new ScenarioRefusedException(bad);
        ro.Seed = ctx.Seed;
        ro.Sprint = o.Sprint;
        ro.SprintWell = o.SprintWell;
        ro.Bicycle = o.Bicycle;
        if (ctx.Seconds is { } cap) ro.MaxSeconds = cap;
        // an input script rides the player's bicycle instead of the autopilot
        ro.Input = ctx.Input;
        ro.Autopilot = ctx.Input == null;
        if (o.SaveRecord == null) return Run(ro);
        using var run = new RaceRun(ro);
        var report = run.Run();
        var record = RecordedRace.Of(run, ctx.Input, DateTime.UtcNow);
        try { Game.Records.RecordFile.Write(o.SaveRecord, record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioRefusedException($"cannot write --save-record '{Engine.Core.Printable.Quote(o.SaveRecord)}': {e.Message}");
        }
        report.recordSaved = o.SaveRecord;
        return report;
    }

    public static RaceRunReport Run(RaceRunOptions o)
    {
        // The run is disposed when this method leaves, also on an exception, so the report has to
        // hold copies of what it needs.
        using var run = new RaceRun(o);
        return run.Run();
    }

    public static string ToJson(RaceRunReport r) => JsonSerializer.Serialize(r, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true });
}
