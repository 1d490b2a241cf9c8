using System.Diagnostics;
using System.Text;
using Chainring.Content.Scenes;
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
    private Scene? _raced;
    /// <summary>The race's scene is gone (the menu, or the same track loaded afresh by a restart).</summary>
    public bool Left => _rt.Scene != _raced;
    /// <summary>The race's state (−1 once the race's scene is gone).</summary>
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
        _store = GameStore.Use(_rt, prefs);
        prefs.SetInt(PrefKeys.Currency, RaceFlowExplorer.StartCoins);
        Wallet.For(_rt).Load();
        prefs.SetString(PrefKeys.RaceType, type.ToString());
        prefs.SetInt(PrefKeys.Laps, 1);
        prefs.SetInt(PrefKeys.Opponents, 2);
        if (!tutorial) prefs.SetInt(PrefKeys.TutorialDone, 1);
        HostBridge.Install(_rt, new SilentHost());
        _rt.AddInputSource(_keys);
        // the race's own objects, HUD and panels; no drawn models (nothing is drawn headless)
        GameHost.RegisterScenes(_rt, new TrackSceneOptions { AutoStartReplay = false, Seed = 7, Visuals = false, Panels = true, Tracks = BareTrack.Value, Terrain = owner.Terrain });
        _trackScene = TrackScene.Name;
    }

    /// <summary>Loads the scene, waits for the start and plays the steps; false when the start never came.</summary>
    public bool Replay(IReadOnlyList<FlowStep> steps)
    {
        using var scope = _rt.Enter();
        var sw = Stopwatch.StartNew();
        _rt.LoadSceneNow(_trackScene);
        _raced = _rt.Scene;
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
        return new FlowSnapshot(Race._raceState, _pausedFrom, GameStore.For(_rt).GetInt(PrefKeys.Currency, 0),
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

    /// <summary>A question on screen (leaving a race asks first).</summary>
    private ConfirmDialog? OpenQuestion => _rt.Scene.FindFirst<ConfirmDialog>() is { IsOpen: true } q ? q : null;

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
            FlowStep.ConfirmYes => OpenQuestion != null,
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
            case FlowStep.HostResume: _rt.Services.Get<GameManager>()?.CallWatchVideoToResume(); break;
            case FlowStep.HostDouble: _rt.Services.Get<GameManager>()?.WatchVideoUnlockCoins(); break;
            case FlowStep.KnockOut: if (Race.player != null) Race.KnockoutRacer(Race.player); break;
            case FlowStep.Finish: Race.player?.FinishRace(); break;
            case FlowStep.ConfirmYes: OpenQuestion?.Answer(true); break;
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
            .Append(Race.leaving ? 'L' : '-').Append(OpenQuestion != null ? 'Q' : '-').Append(Race.rewardDoubled ? 'D' : Race.doubleRewardPending ? 'd' : '-')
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
        // (what the race decided during the pause comes with the resume: the results, the fail panel)
        bool decided = (s == RaceState.Complete && Race.raceCompleted) || (s == RaceState.KnockedOut && Race.player is { knockedOut: true });
        if (before.State == RaceState.Paused && s != RaceState.Paused && !Race.leaving && s != before.BeforePause && !crashedSince && !decided)
            Violate("f", $"resumed to {s}, paused from {before.BeforePause}", steps);

        // (g) a knocked-out player stays knocked out
        if (before.KnockedOut && Race.player is { knockedOut: false }) Violate("g", "the player came back into the race", steps);
        if (before.State == RaceState.KnockedOut && s is RaceState.Racing or RaceState.Revive) Violate("g", $"knocked out, then {s}", steps);
        if (Race.player is { knockedOut: true } && !Race.raceCompleted && s is RaceState.Racing or RaceState.Revive) Violate("g", $"out of the race and {s}", steps);

        // (h) the camera and the input come back to the player after every cut-scene
        var cams = _rt.Scene.FindFirst<Game.Framework.Cameras.CameraManager>();
        if (s is RaceState.Racing or RaceState.Complete or RaceState.KnockedOut && cams != null && cams.Mode != Game.Framework.Cameras.CameraMode.Player && !Race.leaving)
            Violate("h", $"{s} behind the {cams.Mode} camera", steps);
        if (s == RaceState.Racing && Race.raceStarted && !Race.raceCompleted && Race.player is { finished: false, knockedOut: false } pl
            && pl.Node.GetComponent<Bicycle_Code>() is { isControllable: false })
            Violate("h", "racing with the bicycle not the player's to ride", steps);
    }

    /// <summary>The first track without its scenery (trees, fences, ponds): the race on it is the same, the scene builds in a fraction of the time.</summary>
    private static readonly Lazy<IReadOnlyList<Content.Tracks.TrackDefinition>> BareTrack = new(() =>
    {
        var def = Content.Tracks.TrackDefinition.MeadowLoop();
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
