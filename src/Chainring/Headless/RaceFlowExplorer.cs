using System.Diagnostics;
using System.Text;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.bicycle;
using Chainring.Game.host;
using Chainring.Game.race;
using Chainring.Game.race.ui;
using Chainring.Game.shell;
using Chainring.Hosting;

namespace Chainring.Headless;

/// <summary>What a player (or the race, or the host) can do to a race, one at a time, as the explorer does it.</summary>
public enum FlowStep
{
    KeyP, KeyEscape, KeyEnter, KeyR, Crash, KeyY, CoinButton, KeyN, NoThanks, HostResume,
    KnockOut, Finish, KeyF5, ReplayButton, KeyBackspace, DoubleButton, HostDouble, Home, Restart,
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
    private readonly List<FlowViolation> _violations = new();
    private readonly HashSet<string> _ruleSeen = new();
    private readonly object _lock = new();
    private int _runs, _steps, _situations;
    private readonly HashSet<(RaceType, RaceState, FlowStep)> _pairs = new();
    private readonly HashSet<RaceState> _states = new();

    /// <param name="threads">Race types explored side by side (each in runtimes of its own).</param>
    public RaceFlowExplorer(int depth, IReadOnlyList<RaceType>? types = null, int threads = 1)
    {
        _depth = depth;
        _types = types ?? Enum.GetValues<RaceType>();
        _threads = Math.Max(1, threads);
    }

    public IReadOnlyList<FlowViolation> Violations => _violations;
    internal double LoadSeconds;

    public FlowExplorerReport Run()
    {
        var sw = Stopwatch.StartNew();
        var roots = new List<(RaceType Type, bool Tutorial)>();
        foreach (var type in _types) roots.Add((type, false));
        // the first race of a new player: the tutorial's ways in and out (a time trial's run-up differs)
        if (_types.Contains(RaceType.Circuit)) roots.Add((RaceType.Circuit, true));
        if (_types.Contains(RaceType.TimeTrial)) roots.Add((RaceType.TimeTrial, true));
        Parallel.ForEach(roots, new ParallelOptions { MaxDegreeOfParallelism = _threads }, r => Explore(r.Type, r.Tutorial));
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
        foreach (var st in _states) rep.statesSeen.Add(st.ToString());
        // shortest first, then by race type: the same report in every run
        _violations.Sort((a, b) => a.Steps.Count != b.Steps.Count ? a.Steps.Count.CompareTo(b.Steps.Count) : string.CompareOrdinal(a.ToString(), b.ToString()));
        foreach (var v in _violations) rep.violations.Add(v.ToString());
        return rep;
    }

    private void Explore(RaceType type, bool tutorial)
    {
        var seen = new HashSet<string>();
        var queue = new Queue<List<FlowStep>>();
        queue.Enqueue(new List<FlowStep>());
        var all = Enum.GetValues<FlowStep>();
        int runs = 0, applied = 0;
        var pairs = new HashSet<(RaceType, RaceState, FlowStep)>();
        var states = new HashSet<RaceState>();
        while (queue.Count > 0)
        {
            var prefix = queue.Dequeue();
            int next = 0;
            while (next < all.Length)
            {
                using var run = new FlowRun(type, tutorial, this);
                runs++;
                if (!run.Replay(prefix)) break;
                string here = run.Key();
                if (prefix.Count == 0) seen.Add(here);
                if (Environment.GetEnvironmentVariable("CHAINRING_FLOW_TRACE") == "1") Console.Error.WriteLine($"run {type} {tutorial} {here} [{string.Join(",", prefix)}] from {next}");
                // steps that change nothing go on in the same run; the first that changes something ends it
                while (next < all.Length)
                {
                    var step = all[next++];
                    if (!run.Applies(step)) continue;
                    var before = run.Snapshot();
                    run.Apply(step);
                    applied++;
                    pairs.Add((type, before.State, step));
                    var steps = new List<FlowStep>(prefix) { step };
                    run.Check(before, step, steps);
                    string key = run.Key();
                    states.Add(run.State);
                    if (key == here) continue;
                    // a first race is explored up to its start; from GO on it is every other race
                    if (seen.Add(key) && steps.Count < _depth && !run.Left && !(tutorial && run.Race.raceStarted)) queue.Enqueue(steps);
                    // a pause (or a resume) taken back by P returns to where the run was: it goes on from there
                    if (!run.Left && (run.State == RaceState.Paused || before.State == RaceState.Paused) && run.Applies(FlowStep.KeyP))
                    {
                        var back = run.Snapshot();
                        run.Apply(FlowStep.KeyP);
                        applied++;
                        pairs.Add((type, back.State, FlowStep.KeyP));
                        run.Check(back, FlowStep.KeyP, new List<FlowStep>(steps) { FlowStep.KeyP });
                        states.Add(run.State);
                        if (run.Key() == here) continue;
                    }
                    break;
                }
            }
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
                    if (o.Type == v.Type && o.Tutorial == v.Tutorial && o.Rule == v.Rule && o.Detail == v.Detail && v.Steps.Count < o.Steps.Count) _violations[i] = v;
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

/// <summary>The player's view of the race at one moment (what the rules compare before and after a step).</summary>
internal readonly record struct FlowSnapshot(RaceState State, RaceState BeforePause, int Coins, bool KnockedOut, bool Completed, int Revives, int CoinsSpent, bool Leaving);

/// <summary>One fresh track scene, driven step by step.</summary>
internal sealed class FlowRun : IDisposable
{
    private readonly Runtime _rt;
    private readonly ScriptedInput _keys = new();
    private readonly IDisposable _store;
    private readonly RaceFlowExplorer _owner;
    private readonly RaceType _type;
    private readonly bool _tutorial;
    private readonly string _trackScene;
    private RaceState _pausedFrom = RaceState.Racing;

    public RaceManager Race { get; private set; } = null!;
    public RaceUI? Ui { get; private set; }
    public bool Left => _rt.Scene.Name != _trackScene;
    public RaceState State => Left ? (RaceState)(-1) : Race._raceState;

    public FlowRun(RaceType type, bool tutorial, RaceFlowExplorer owner)
    {
        _type = type;
        _tutorial = tutorial;
        _owner = owner;
        _rt = new Runtime(headless: true);
        using var scope = _rt.Enter();
        SeededRandom.Install(_rt, 7);
        var prefs = PreferenceStore.InMemory();
        _store = GameStore.Use(prefs);
        prefs.SetInt(PrefKeys.Currency, RaceFlowExplorer.StartCoins);
        PlayerData.LoadCurrency();
        prefs.SetString(PrefKeys.RaceType, type.ToString());
        prefs.SetInt(PrefKeys.Laps, 1);
        prefs.SetInt(PrefKeys.Opponents, 2);
        if (!tutorial) prefs.SetInt(PrefKeys.TutorialDone, 1);
        HostBridge.Install(_rt, new SilentHost());
        _rt.AddInputSource(_keys);
        // the race's own objects, HUD and panels; no drawn models (nothing is drawn headless)
        GameHost.RegisterScenes(_rt, new TrackSceneOptions { AutoStartReplay = false, Seed = 7, Visuals = false, Panels = true, Tracks = BareTrack.Value });
        _trackScene = TrackScene.Name;
    }

    /// <summary>Loads the scene, waits for the start and plays the steps; false when the start never came.</summary>
    public bool Replay(IReadOnlyList<FlowStep> steps)
    {
        using var scope = _rt.Enter();
        var sw = Stopwatch.StartNew();
        _rt.LoadSceneNow(_trackScene);
        _owner.AddLoad(sw.Elapsed.TotalSeconds);
        Race = _rt.Scene.FindFirst<RaceManager>()!;
        Race.countdownDelay = 0.2f;
        Ui = RaceUI.For(_rt);
        _rt.RunSeconds(_tutorial ? 0.5f : 0.6f);
        for (int i = 0; i < steps.Count; i++)
        {
            if (Left) return false;
            Apply(steps[i]);
        }
        return !Left || steps.Count > 0;
    }

    public FlowSnapshot Snapshot()
    {
        using var scope = _rt.Enter();
        if (Left) return new FlowSnapshot((RaceState)(-1), _pausedFrom, 0, false, true, 0, 0, true);
        return new FlowSnapshot(Race._raceState, _pausedFrom, GameStore.Current.GetInt(PrefKeys.Currency, 0),
            Race.player?.knockedOut ?? false, Race.raceCompleted, Race.revivesGranted, Race.coinsSpentOnRevives, Race.leaving);
    }

    private static bool Active(Node? n) => n != null && n.ActiveInHierarchy;

    private Button? ActiveButton(Node? panel, string name)
    {
        if (!Active(panel)) return null;
        foreach (var n in _rt.Scene.AllNodes())
            if (n.Name == name && n.ActiveInHierarchy && n.GetComponent<Button>() is { } b && IsBelow(n, panel!)) return b;
        return null;
    }

    private static bool IsBelow(Node n, Node panel)
    {
        for (var p = n; p != null; p = p.Parent) if (p == panel) return true;
        return false;
    }

    private Node? ResultPanel => Active(Ui?.raceWinPanel) ? Ui!.raceWinPanel : Active(Ui?.raceLostPanel) ? Ui!.raceLostPanel : Active(Ui?.failRacePanel) ? Ui!.failRacePanel : null;

    /// <summary>Whether the step means anything here (a button must be on screen; a knock-out only where there are any).</summary>
    public bool Applies(FlowStep step)
    {
        using var scope = _rt.Enter();
        if (Left) return false;
        return step switch
        {
            FlowStep.CoinButton => ActiveButton(Ui?.RevivePanel, "spendCoinBtn") != null,
            FlowStep.NoThanks => ActiveButton(Ui?.RevivePanel, "b_Close") != null,
            FlowStep.ReplayButton => ActiveButton(ResultPanel, "b_WatchReplay") != null,
            FlowStep.DoubleButton => ActiveButton(ResultPanel, "b_WatchVideoDouble") != null,
            FlowStep.Home => ActiveButton(Ui?.pausePanel, "b_Home") != null || ActiveButton(ResultPanel, "b_Home") != null,
            FlowStep.Restart => ActiveButton(Ui?.pausePanel, "b_Restart") != null || ActiveButton(ResultPanel, "b_Replay") != null,
            FlowStep.KnockOut => _type is RaceType.LapKnockout or RaceType.Elimination && Race.player is { knockedOut: false, finished: false } && Race.raceStarted,
            FlowStep.Finish => Race.player is { finished: false, knockedOut: false } && Race.raceStarted,
            FlowStep.Crash => Race.player?.Node.GetComponent<Bicycle_Code>() is { crashed: false } && Race.raceStarted,
            _ => true,
        };
    }

    public void Apply(FlowStep step)
    {
        using var scope = _rt.Enter();
        if (Race._raceState != RaceState.Paused) _pausedFrom = Race._raceState;
        switch (step)
        {
            case FlowStep.KeyP: Tap(KeyCode.P); break;
            case FlowStep.KeyEscape: Tap(KeyCode.Escape); break;
            case FlowStep.KeyEnter: Tap(KeyCode.Return); break;
            case FlowStep.KeyR: Tap(KeyCode.R); break;
            case FlowStep.KeyY: Tap(KeyCode.Y); break;
            case FlowStep.KeyN: Tap(KeyCode.N); break;
            case FlowStep.KeyF5: Tap(KeyCode.F5); break;
            case FlowStep.KeyBackspace: Tap(KeyCode.Backspace); break;
            case FlowStep.Crash: Race.player?.Node.GetComponent<Bicycle_Code>()?.CrashBike(); break;
            case FlowStep.CoinButton: ActiveButton(Ui?.RevivePanel, "spendCoinBtn")?.Click(); break;
            case FlowStep.NoThanks: ActiveButton(Ui?.RevivePanel, "b_Close")?.Click(); break;
            case FlowStep.ReplayButton: ActiveButton(ResultPanel, "b_WatchReplay")?.Click(); break;
            case FlowStep.DoubleButton: ActiveButton(ResultPanel, "b_WatchVideoDouble")?.Click(); break;
            case FlowStep.Home: (ActiveButton(Ui?.pausePanel, "b_Home") ?? ActiveButton(ResultPanel, "b_Home"))?.Click(); break;
            case FlowStep.Restart: (ActiveButton(Ui?.pausePanel, "b_Restart") ?? ActiveButton(ResultPanel, "b_Replay"))?.Click(); break;
            case FlowStep.HostResume: GameManager.instance?.CallWatchVideoToResume(); break;
            case FlowStep.HostDouble: GameManager.instance?.WatchVideoUnlockCoins(); break;
            case FlowStep.KnockOut: if (Race.player != null) Race.KnockoutRacer(Race.player); break;
            case FlowStep.Finish: Race.player?.FinishRace(); break;
        }
        _rt.RunSeconds(RaceFlowExplorer.Wait);
        // the race has ended for the player: its results come within a few seconds, and that is part of the step
        for (int i = 0; i < 40 && !Left && Race.raceCompleted && Race._raceState is RaceState.Racing or RaceState.Revive; i++)
            _rt.RunSeconds(0.1f);
    }

    private void Tap(KeyCode k)
    {
        _keys.Hold(k, true);
        _rt.RunFrames(1);
        _keys.Hold(k, false);
        _rt.RunFrames(1);
    }

    /// <summary>The situation: race state, the panels on screen, the player's flags.</summary>
    public string Key()
    {
        using var scope = _rt.Enter();
        if (Left) return "left:" + _rt.Scene.Name;
        var sb = new StringBuilder();
        sb.Append(Race._raceState).Append('|');
        var ui = Ui;
        if (ui != null)
        {
            foreach (var p in new[] { ui.startingGridPanel, ui.racePanel, ui.pausePanel, ui.RevivePanel, ui.failRacePanel, ui.raceWinPanel, ui.raceLostPanel, ui.replayPanel, ui.TutorialPanel })
                sb.Append(Active(p) ? '1' : '0');
        }
        var pl = Race.player;
        sb.Append('|').Append(Race.raceStarted ? 'S' : '-').Append(Race.raceCompleted ? 'C' : '-')
            .Append(pl is { finished: true } ? 'F' : '-').Append(pl is { knockedOut: true } ? 'K' : '-')
            .Append(pl?.Node.GetComponent<Bicycle_Code>() is { crashed: true } ? 'X' : '-')
            .Append(Race.leaving ? 'L' : '-').Append(Race.rewardDoubled ? 'D' : Race.doubleRewardPending ? 'd' : '-')
            .Append(Race._raceState == RaceState.Paused ? Race.stateBeforePause.ToString() : "");
        return sb.ToString();
    }

    private void Violate(string rule, string detail, List<FlowStep> steps) =>
        _owner.Report(new FlowViolation(_type, _tutorial, rule, detail, steps));

    /// <summary>The flow's rules after a step.</summary>
    public void Check(FlowSnapshot before, FlowStep step, List<FlowStep> steps)
    {
        using var scope = _rt.Enter();
        if (Left)
        {
            // the way out loads a scene and leaves time running
            if (_rt.Time.TimeScale != 1f) Violate("a", "left the race with the time stopped", steps);
            return;
        }
        var s = Race._raceState;
        var ui = Ui;
        // (a) never stuck: racing means the race runs or its start is on the way; the way out finishes
        if (s == RaceState.Racing && !Race.raceStarted && !Race.startSequenceRunning && Race._raceType != RaceType.TimeTrial)
            Violate("a", "racing with the race never started", steps);
        if (Race.leaving && before.Leaving && _rt.Time.TimeScale == 0f) Violate("a", "the way out froze", steps);
        if (s == RaceState.Racing && !Race.leaving && _rt.Time.TimeScale != 1f) Violate("a", "racing with the time stopped", steps);
        if (s == RaceState.Paused && _rt.Time.TimeScale != 0f && !Race.leaving) Violate("a", "paused with the time running", steps);

        // (b) the panels shown match the state
        if (ui != null && !Race.leaving)
        {
            bool result = Active(ui.raceWinPanel) || Active(ui.raceLostPanel);
            switch (s)
            {
                case RaceState.Paused: if (!Active(ui.pausePanel)) Violate("b", "paused without the pause panel", steps); break;
                case RaceState.Revive: if (!Active(ui.RevivePanel)) Violate("b", "the revive prompt without its panel", steps); break;
                case RaceState.KnockedOut: if (!Active(ui.failRacePanel)) Violate("b", "knocked out without the fail panel", steps); break;
                case RaceState.Complete: if (!result && !Active(ui.RevivePanel)) Violate("b", "complete without a result panel", steps); break;
                case RaceState.Replay:
                    // the scene's replay shows its line through the replay viewer; a replay panel, where there is one
                    if (ui.replayPanel != null && !Active(ui.replayPanel)) Violate("b", "the replay without its panel", steps);
                    if (result || Active(ui.pausePanel) || Active(ui.RevivePanel) || Active(ui.failRacePanel)) Violate("b", "a panel over the replay", steps);
                    break;
                case RaceState.Racing:
                    if (Active(ui.pausePanel) || Active(ui.RevivePanel) || Active(ui.failRacePanel) || result)
                        Violate("b", "racing under a panel", steps);
                    break;
            }
            if (s == RaceState.Complete && Active(ui.failRacePanel)) Violate("b", "the fail panel over the results", steps);
            if (s == RaceState.KnockedOut && (ui.failTitle?.Text ?? "x").Length == 0) Violate("b", "the fail panel without a title", steps);
            if (s == RaceState.KnockedOut && (ui.failReason?.Text ?? "x").Length == 0) Violate("b", "the fail panel without a reason", steps);
        }

        // (c) the result panel's rank is the racer's finish place
        if (s == RaceState.Complete && ui != null && Race.player is { } p)
        {
            int rank = Race.resultRank;
            bool win = rank <= 3;
            var shown = win ? ui.raceWinPanel : ui.raceLostPanel;
            if (!Active(shown)) Violate("c", $"place {rank} without its {(win ? "win" : "lose")} panel", steps);
            if (p.finished && !p.retired && !p.knockedOut && Race._raceType != RaceType.Drift && rank != Race.playerFinishRank)
                Violate("c", $"finished {Race.playerFinishRank}, shown {rank}", steps);
            var label = win ? ui.FinishedRankWin : ui.FinishedRankLose;
            string want = rank >= RaceManager.NoMedalPlace ? RaceUI.NoPlaceText : rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (label != null && Active(shown) && before.State == RaceState.Complete && label.Text != want)
                Violate("c", $"the panel reads {label.Text} for place {rank}", steps);
        }

        // (d) coins change only by the rules
        var now = Snapshot();
        int reward = Race.rewardPaid;
        int expected = RaceFlowExplorer.StartCoins + reward * (Race.rewardDoubled ? 2 : 1) - Race.coinsSpentOnRevives;
        if (now.Coins != expected) Violate("d", $"{now.Coins} coins, the rules give {expected}", steps);
        int paidNow = now.CoinsSpent - before.CoinsSpent;
        if (paidNow != 0 && paidNow != RaceManager.ReviveCoins) Violate("d", $"a revive cost {paidNow}", steps);
        if (paidNow != 0 && before.State != RaceState.Revive) Violate("d", "coins paid outside the revive prompt", steps);

        // (e) leaving the revive prompt means paying, watching or declining
        if (before.State == RaceState.Revive && s != RaceState.Revive && s != RaceState.Paused)
        {
            bool paid = now.CoinsSpent > before.CoinsSpent;
            bool watched = step == FlowStep.HostResume;
            // a declined prompt ends the race: the results follow a second later
            bool declined = Race.raceCompleted && s == RaceState.Complete;
            bool out_ = s == RaceState.KnockedOut;
            if (!paid && !watched && !declined && !out_) Violate("e", $"left the revive prompt for {s} by {step} without paying, watching or declining", steps);
        }

        // (f) resume brings back the state before the pause
        // (a crash that came while paused raises its prompt right after)
        bool crashedSince = s == RaceState.Revive && Race.player?.Node.GetComponent<Bicycle_Code>() is { crashed: true };
        if (before.State == RaceState.Paused && s != RaceState.Paused && !Race.leaving && s != before.BeforePause && !crashedSince)
            Violate("f", $"resumed to {s}, paused from {before.BeforePause}", steps);

        // (g) a knocked-out player stays knocked out
        if (before.KnockedOut && Race.player is { knockedOut: false }) Violate("g", "the player came back into the race", steps);
        if (before.State == RaceState.KnockedOut && s is RaceState.Racing or RaceState.Revive) Violate("g", $"knocked out, then {s}", steps);

        // (h) the camera and the input come back to the player after every cut-scene
        var cams = _rt.Scene.FindFirst<Game.framework.camera.CameraManager>();
        if (s is RaceState.Racing or RaceState.Complete or RaceState.KnockedOut && cams != null && cams.Mode != Game.framework.camera.CameraMode.Player && !Race.leaving)
            Violate("h", $"{s} behind the {cams.Mode} camera", steps);
        if (s == RaceState.Racing && Race.raceStarted && !Race.raceCompleted && Race.player is { finished: false, knockedOut: false } pl
            && pl.Node.GetComponent<Bicycle_Code>() is { isControllable: false })
            Violate("h", "racing with the bicycle not the player's to ride", steps);
    }

    /// <summary>The first track without its scenery (trees, fences, ponds): the race on it is the same, the scene builds in a fraction of the time.</summary>
    private static readonly Lazy<IReadOnlyList<content.tracks.TrackDefinition>> BareTrack = new(() =>
    {
        var def = content.tracks.TrackDefinition.MeadowLoop();
        def.Trees.Count = 0;
        def.Fences.Clear();
        def.Ponds.Clear();
        def.Barriers.Clear();
        return new[] { def };
    });

    public void Dispose()
    {
        using (_rt.Enter()) _store.Dispose();
        _rt.Dispose();
    }
}
