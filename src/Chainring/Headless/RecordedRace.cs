using Chainring.Engine.Input;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Game.Shell;
using Chainring.Hosting;

namespace Chainring.Headless;

/// <summary>What a re-simulation of a record found: whether it holds, the exit code, and one line saying so.</summary>
public sealed record RecordVerdict(bool Holds, int ExitCode, string Line, RecordProblem? Problem = null);

/// <summary>
/// Records and proofs of headless races: the record of a finished run (its options, seed, input, result and state
/// hash), the run a record describes, and the re-simulation that says whether a record's time and hash hold.
/// </summary>
public static class RecordedRace
{
    /// <summary>Exit codes of --verify and --import: the record holds (0), differs on re-simulation, comes from
    /// another game version, or cannot be read (damaged, truncated, edited).</summary>
    public const int Holds = 0, DoesNotHold = 3, OtherVersion = 5, Unusable = 6;

    /// <summary>The build's version and commit: a record re-simulates exactly only on the code that rode it.</summary>
    public static string GameVersion => GameSession.Build.Version + "+" + GameSession.Build.Commit;

    /// <summary>The options a record's run was raced with (a fresh input script parsed from its lines).</summary>
    public static RaceRunOptions OptionsOf(RaceRecord r)
    {
        var o = new RaceRunOptions
        {
            Track = r.Track, Type = r.Type, Laps = r.Laps, Opponents = r.Opponents, Difficulty = r.Difficulty,
            Seed = r.Seed, Bicycle = r.Bicycle, Sprint = r.Sprint, MaxSeconds = r.MaxSeconds,
            Autopilot = r.Driver == RecordDriver.Autopilot,
        };
        if (r.Driver == RecordDriver.Input) o.Input = ScriptedInput.Parse(r.Input);
        return o;
    }

    /// <summary>The record of a run that has ended (<paramref name="input"/>: the script it was ridden by, or null for the autopilot).</summary>
    public static RaceRecord Of(RaceRun run, ScriptedInput? input, DateTime date)
    {
        var o = run.Options;
        var race = run.Race;
        var bicycle = Chainring.Content.Bicycles.BicycleCatalog.Embedded().Get(o.Bicycle).Name;
        var r = new RaceRecord
        {
            Track = o.Track,
            TrackName = run.Scene.ActiveTrack?.Root.Name ?? "",
            Type = o.Type,
            Laps = race.totalLaps,
            Opponents = o.Opponents,
            Difficulty = o.Difficulty,
            Bicycle = o.Bicycle,
            BicycleName = bicycle,
            PaintBody = run.Prefs.GetInt(PrefKeys.CurrentBodyColor(bicycle), 0),
            PaintRim = run.Prefs.GetInt(PrefKeys.CurrentRim(bicycle), 0),
            PlayerName = run.Prefs.GetString(PrefKeys.PlayerName, ""),
            Date = date,
            Seed = o.Seed,
            GameVersion = GameVersion,
            Driver = input == null ? RecordDriver.Autopilot : RecordDriver.Input,
            Sprint = input == null && o.Sprint,
            MaxSeconds = o.MaxSeconds,
            StateHash = run.Hash?.Current() ?? new string('0', 16),
            Input = input?.ToScript() ?? "",
        };
        (r.Finished, r.Result) = ResultOf(run);
        return r;
    }

    /// <summary>Whether the player finished, and the result: the race time, or the type's score.</summary>
    public static (bool Finished, double Result) ResultOf(RaceRun run)
    {
        var p = run.Race.player;
        if (p == null) return (false, 0);
        bool home = run.Race._raceType == RaceType.TimeTrial
            ? p.lapsCompleted >= run.Race.totalLaps
            : p.finished && p.finishOrder > 0 && !p.knockedOut;
        double result = run.Race._raceType switch
        {
            RaceType.Drift => p.Node.GetComponent<DriftPointController>()?.totalDriftPoints ?? 0f,
            RaceType.SpeedTrap => p.speedRecord,
            _ => p.totalTime,
        };
        return (home, home ? result : 0);
    }

    /// <summary>
    /// Re-simulates the record and compares; the line names what differs. A record of another build is re-run too:
    /// when it still gives its result and hash it holds here as well, else it is "another version" (its physics
    /// may differ), not a forgery.
    /// </summary>
    public static RecordVerdict Verify(RaceRecord r, string name)
    {
        RaceRunOptions o;
        try { o = OptionsOf(r); }
        catch (FormatException e) { return new RecordVerdict(false, Unusable, $"{name}: its input is damaged ({e.Message})", RecordProblem.Damaged); }
        if (Validate(r) is { } bad) return new RecordVerdict(false, Unusable, $"{name}: {bad}", RecordProblem.Damaged);
        using var run = new RaceRun(o);
        run.Run();
        var (finished, result) = ResultOf(run);
        var hash = run.Hash?.Current() ?? "";
        string? differs = null;
        if (finished != r.Finished)
            differs = $"the record says the run {(r.Finished ? "finished" : "did not finish")}, the re-run {(finished ? "finishes" : "does not finish")}";
        else if (result != r.Result)
            differs = $"the record says {r.ResultText()}, the re-run gives {new RaceRecord { Type = r.Type, Finished = finished, Result = result }.ResultText()}";
        else if (hash != r.StateHash)
            differs = $"its state hash {r.StateHash} differs from the re-run's {hash}";
        bool sameBuild = r.GameVersion == GameVersion;
        if (differs == null)
            return new RecordVerdict(true, Holds, $"{name}: holds: {r.Describe()}, {r.ResultText()}, state hash {hash}"
                + (sameBuild ? "" : $" (recorded by game version {r.GameVersion}; it rides the same on {GameVersion})"));
        if (!sameBuild)
            return new RecordVerdict(false, OtherVersion, $"{name}: recorded by game version {r.GameVersion}, this is {GameVersion}, and it does not reproduce here ({differs}); its physics may differ");
        return new RecordVerdict(false, DoesNotHold, $"{name}: does not hold: {differs} (edited, or another physics)");
    }

    /// <summary>Reads and verifies a record file; a file that cannot be read is one line too.</summary>
    public static RecordVerdict VerifyFile(string path, out RaceRecord? record)
    {
        record = null;
        var name = Engine.Core.Printable.Quote(Path.GetFileName(path));
        try { record = RecordFile.Read(path); }
        catch (RecordFileException e)
        {
            // an edited file is a record that does not hold; a damaged or cut one cannot be judged at all
            return new RecordVerdict(false, e.Problem == RecordProblem.Edited ? DoesNotHold : Unusable, $"{name}: cannot be used: {e.Message}", e.Problem);
        }
        return Verify(record, name);
    }

    /// <summary>A record whose race this game cannot run (no such track or bicycle), or null.</summary>
    private static string? Validate(RaceRecord r)
    {
        if (RaceScenario.Validate(r.Track, r.Type.ToString(), r.Opponents, r.Laps, r.Difficulty.ToString(), out _) is { } bad) return bad;
        int bicycles = Chainring.Content.Bicycles.BicycleCatalog.Embedded().Count;
        return r.Bicycle >= bicycles ? $"there is no bicycle {r.Bicycle}" : null;
    }
}
