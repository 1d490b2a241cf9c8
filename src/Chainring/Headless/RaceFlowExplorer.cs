using System.Diagnostics;
using System.Text;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Host;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Hosting;

namespace Chainring.Headless;

/// <summary>What a player (or the race, or the host) can do to a race, one at a time, as the explorer does it.</summary>
public enum FlowStep
{
    KeyP, KeyEscape, KeyEnter, KeyR, Crash, KeyY, CoinButton, KeyN, NoThanks, HostResume,
    KnockOut, Finish, KeyF5, ReplayButton, KeyBackspace, DoubleButton, HostDouble, Home, Restart, ConfirmYes,
}

/// <summary>One broken rule: which, where, and the shortest way there.</summary>
public sealed record FlowViolation(RaceType Type, bool Tutorial, string Rule, string Detail, IReadOnlyList<FlowStep> Steps)
{
    public override string ToString() =>
        $"{Type}{(Tutorial ? " (first race)" : "")}: ({Rule}) {Detail} after: {(Steps.Count == 0 ? "(start)" : string.Join(", ", Steps))}";
}

public sealed class FlowExplorerReport
{
    public string scenario = RaceFlowExplorer.ScenarioName;
    public int depth;
    /// <summary>Situations told apart (race state, panels shown, the player's flags), over every race type.</summary>
    public int situations;
    /// <summary>Distinct (race state, step) pairs tried.</summary>
    public int stateSteps;
    /// <summary>Steps applied, and scene runs (each from a fresh track scene).</summary>
    public int stepsApplied, runs;
    public int racesTypes;
    public double wallSeconds, loadSeconds;
    public List<string> statesSeen = new();
    public List<string> violations = new();
}

/// <summary>
/// Walks the race flow of the real track scene: for every race type (and a first race with its tutorial) it
/// applies one step at a time with a short wait between, breadth first over the situations it reaches (race
/// state, panels shown, the player's flags), skipping situations already seen, to a given depth. After every
/// step it checks the flow's rules; a broken rule is reported with the shortest sequence of steps that reaches
/// it. A step that leaves the situation as it was is followed by the next step in the same run; any other
/// step ends the run, and the next step starts again from a fresh scene.
/// </summary>
public sealed class RaceFlowExplorer
{
    public const string ScenarioName = "flow-explorer";
    public const int StartCoins = 1500;
    /// <summary>Seconds after each step: longer than a button's press animation, so a press has acted.</summary>
    public const float Wait = 0.35f;

    private readonly int _depth;
    private readonly IReadOnlyList<RaceType> _types;
    private readonly int _threads;
    /// <summary>
    /// Where the race types and their prefixes run: at most <c>threads</c> scenes at a time over both levels (a race
    /// type's walks run inside its own loop), not threads x threads, each holding a track scene in memory.
    /// </summary>
    private readonly ParallelOptions _parallel;
    private readonly List<FlowViolation> _violations = new();
    private readonly HashSet<string> _ruleSeen = new();
    private readonly object _lock = new();
    private int _runs, _steps, _situations;
    private readonly HashSet<(RaceType, RaceState, FlowStep)> _pairs = new();
    private readonly HashSet<RaceState> _states = new();
    /// <summary>Every run loads the same track: its ground is computed once and each scene gets a copy.</summary>
    internal readonly TerrainCache Terrain = new();

    /// <param name="threads">Race types explored side by side (each in runtimes of its own).</param>
    public RaceFlowExplorer(int depth, IReadOnlyList<RaceType>? types = null, int threads = 1)
    {
        _depth = depth;
        _types = types ?? Enum.GetValues<RaceType>();
        _threads = Math.Max(1, threads);
        _parallel = new ParallelOptions
        {
            MaxDegreeOfParallelism = _threads,
            TaskScheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, _threads).ConcurrentScheduler,
        };
    }

    internal double LoadSeconds;

    public FlowExplorerReport Run()
    {
        var sw = Stopwatch.StartNew();
        var roots = new List<(RaceType Type, bool Tutorial)>();
        foreach (var type in _types) roots.Add((type, false));
        // the first race of a new player: the tutorial's ways in and out (a time trial's run-up differs)
        if (_types.Contains(RaceType.Circuit)) roots.Add((RaceType.Circuit, true));
        if (_types.Contains(RaceType.TimeTrial)) roots.Add((RaceType.TimeTrial, true));
        Parallel.ForEach(roots, _parallel, r => Explore(r.Type, r.Tutorial));
        var rep = new FlowExplorerReport
        {
            depth = _depth,
            situations = _situations,
            stateSteps = _pairs.Count,
            stepsApplied = _steps,
            runs = _runs,
            racesTypes = _types.Count,
            wallSeconds = sw.Elapsed.TotalSeconds,
            loadSeconds = LoadSeconds,
        };
        foreach (var st in _states) rep.statesSeen.Add(st < 0 ? "left the race" : st.ToString());
        // shortest first, then by race type: the same report in every run
        _violations.Sort((a, b) => a.Steps.Count != b.Steps.Count ? a.Steps.Count.CompareTo(b.Steps.Count) : string.CompareOrdinal(a.ToString(), b.ToString()));
        foreach (var v in _violations) rep.violations.Add(v.ToString());
        return rep;
    }

    /// <summary>What one prefix's runs found: each step that changed the situation, in the order tried.</summary>
    private sealed class PrefixWalk
    {
        public string? Start;
        public readonly List<(List<FlowStep> Steps, string Key, bool GoesOn)> Reached = new();
        public readonly HashSet<(RaceType, RaceState, FlowStep)> Pairs = new();
        public readonly HashSet<RaceState> States = new();
        public int Runs, Applied;
    }

    // Breadth first, a level at a time: the prefixes of one level are walked side by side (a walk never
    // looks at what was seen), then their findings are merged in queue order, so the seen situations,
    // the next level and the figures are those of a walk one prefix after another.
    private void Explore(RaceType type, bool tutorial)
    {
        var seen = new HashSet<string>();
        var level = new List<List<FlowStep>> { new() };
        int runs = 0, applied = 0;
        var pairs = new HashSet<(RaceType, RaceState, FlowStep)>();
        var states = new HashSet<RaceState>();
        while (level.Count > 0)
        {
            var walks = new PrefixWalk[level.Count];
            Parallel.For(0, level.Count, _parallel, i => walks[i] = Walk(type, tutorial, level[i]));
            var next = new List<List<FlowStep>>();
            foreach (var w in walks)
            {
                runs += w.Runs;
                applied += w.Applied;
                pairs.UnionWith(w.Pairs);
                states.UnionWith(w.States);
                if (w.Start != null) seen.Add(w.Start);
                foreach (var (steps, key, goesOn) in w.Reached)
                    if (seen.Add(key) && goesOn) next.Add(steps);
            }
            level = next;
        }
        lock (_lock)
        {
            _runs += runs;
            _steps += applied;
            _situations += seen.Count;
            _pairs.UnionWith(pairs);
            _states.UnionWith(states);
        }
    }

    private PrefixWalk Walk(RaceType type, bool tutorial, List<FlowStep> prefix)
    {
        var w = new PrefixWalk();
        var all = Enum.GetValues<FlowStep>();
        int next = 0;
        while (next < all.Length)
        {
            using var run = new FlowRun(type, tutorial, this);
            w.Runs++;
            if (!run.Replay(prefix)) break;
            string here = run.Key();
            if (prefix.Count == 0) w.Start = here;
            if (Environment.GetEnvironmentVariable("CHAINRING_FLOW_TRACE") == "1") Console.Error.WriteLine($"run {type} {tutorial} {here} [{string.Join(",", prefix)}] from {next}");
            // steps that change nothing go on in the same run; the first that changes something ends it
            while (next < all.Length)
            {
                var step = all[next++];
                if (!run.Applies(step)) continue;
                var before = run.Snapshot();
                run.Apply(step);
                w.Applied++;
                w.Pairs.Add((type, before.State, step));
                var steps = new List<FlowStep>(prefix) { step };
                run.Check(before, step, steps);
                string key = run.Key();
                w.States.Add(run.State);
                if (key == here) continue;
                // a first race is explored up to its start; from GO on it is every other race
                w.Reached.Add((steps, key, steps.Count < _depth && !run.Left && !(tutorial && run.Race.raceStarted)));
                // a pause (or a resume) taken back by P returns to where the run was: it goes on from there
                if (!run.Left && (run.State == RaceState.Paused || before.State == RaceState.Paused) && run.Applies(FlowStep.KeyP))
                {
                    var back = run.Snapshot();
                    run.Apply(FlowStep.KeyP);
                    w.Applied++;
                    w.Pairs.Add((type, back.State, FlowStep.KeyP));
                    run.Check(back, FlowStep.KeyP, new List<FlowStep>(steps) { FlowStep.KeyP });
                    w.States.Add(run.State);
                    if (run.Key() == here) continue;
                }
                break;
            }
        }
        return w;
    }

    internal void Report(FlowViolation v)
    {
        lock (_lock)
        {
            // the first (shortest) sequence of each broken rule in each race type is the one worth reading
            if (!_ruleSeen.Add(v.Type + (v.Tutorial ? "T" : "") + v.Rule + v.Detail))
            {
                for (int i = 0; i < _violations.Count; i++)
                {
                    var o = _violations[i];
                    if (o.Type == v.Type && o.Tutorial == v.Tutorial && o.Rule == v.Rule && o.Detail == v.Detail && (v.Steps.Count < o.Steps.Count || (v.Steps.Count == o.Steps.Count && string.CompareOrdinal(v.ToString(), o.ToString()) < 0))) _violations[i] = v;
                }
                return;
            }
            _violations.Add(v);
        }
    }

    internal void AddLoad(double seconds)
    {
        lock (_lock) LoadSeconds += seconds;
    }

    /// <summary>The scenario: every race type to depth 5 (or --laps as the depth when given 1 to 8).</summary>
    public static object RunScenario(ScenarioContext ctx)
    {
        var types = ctx.Options.RaceType is { } t ? new[] { t } : null;
        int depth = int.TryParse(Environment.GetEnvironmentVariable("CHAINRING_FLOW_DEPTH"), out var d) && d >= 1 ? d : 5;
        var rep = new RaceFlowExplorer(depth, types, Math.Max(1, Environment.ProcessorCount / 2)).Run();
        foreach (var v in rep.violations) Console.Error.WriteLine("flow: " + v);
        return rep;
    }
}
