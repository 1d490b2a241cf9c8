using System.Diagnostics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Headless;

/// <summary>The options of a headless race, as the menu would store them.</summary>
public sealed class RaceRunOptions
{
    /// <summary>1-based track number.</summary>
    public int Track = 1;
    public RaceType Type = RaceType.Circuit;
    public int Opponents = 7;
    public int Laps = 3;
    public AiDifficulty Difficulty = AiDifficulty.Meduim;
    public int Seed = 1;
    /// <summary>The player's bicycle rides itself on the autopilot, through its own control record.</summary>
    public bool Autopilot = true;
    /// <summary>Play the race back after the finish.</summary>
    public bool Replay = true;
    /// <summary>The autopilot holds the sprint on straights (else only the forward key).</summary>
    public bool Sprint;
    /// <summary>With <see cref="Sprint"/>: the sprint spent well (out of bends, never run dry) rather than held on every straight.</summary>
    public bool SprintWell;
    /// <summary>Coins on the player's balance before the race.</summary>
    public int StartingCoins;
    /// <summary>Simulated seconds before the run gives up (0: from the laps).</summary>
    public float MaxSeconds;
    /// <summary>Store the tutorial as done (else the race waits for it, and the run closes it).</summary>
    public bool TutorialDone = true;
    /// <summary>The player's bicycle: its number in the bicycle catalog, as the showroom stores it.</summary>
    public int Bicycle;
    public TrackSceneOptions? Scene;
    /// <summary>Scripted input the player's bicycle is ridden by (then without the autopilot), or null.</summary>
    public Engine.Input.ScriptedInput? Input;
}

/// <summary>
/// One race in the track scene, without a window: writes the race options into a fresh store as the menu
/// does, builds the scene "Levels", and steps it at the fixed step. Watches every racer for stalls (no
/// progress along the circuit), and keeps the state timeline, the knock-outs and what the finish paid.
/// Dispose it to take the race and its store off this thread.
/// </summary>
public sealed class RaceRun : IDisposable
{
    public const float Dt = 0.02f;
    public const float StallSeconds = 10f;

    public readonly RaceRunOptions Options;
    public readonly Runtime Runtime;
    public readonly TrackRace Scene;
    public readonly RaceManager Race;
    public readonly int BalanceBefore;
    public float SimTime;
    /// <summary>Timeline entries: a state switch, or <see cref="StartedMark"/> when the clocks start.</summary>
    public readonly List<(float Time, RaceState State)> Timeline = new();
    public const RaceState StartedMark = (RaceState)(-1);
    public readonly List<(float Time, string Name, bool Player)> Knockouts = new();
    private readonly IDisposable _store;
    private bool _replaySeen;
    private readonly PreferenceStore _prefs;

    // stall watch per racer, sized once the field is on the grid
    private RacerStatistics[] _racers = Array.Empty<RacerStatistics>();
    private float[] _dist = Array.Empty<float>(), _progress = Array.Empty<float>(), _best = Array.Empty<float>();
    private float[] _noProgress = Array.Empty<float>(), _longest = Array.Empty<float>();
    private bool[] _stalled = Array.Empty<bool>();
    private const int WatchEvery = 5;
    private int _watchStep;

    public RaceRun(RaceRunOptions options, PreferenceStore? store = null)
    {
        Options = options;
        _prefs = store ?? PreferenceStore.InMemory();
        Runtime = new Runtime(headless: true);
        SeededRandom.Install(Runtime, options.Seed);
        if (options.Input != null) Runtime.AddInputSource(options.Input);
        _store = GameStore.Use(Runtime, _prefs);
        // what the menu leaves in the store when it starts a race
        var account = Wallet.For(Runtime);
        account.Load();
        if (options.StartingCoins > 0) account.Add(options.StartingCoins);
        BalanceBefore = account.Coins;
        _prefs.SetInt(PrefKeys.CurrentTrack, options.Track - 1);
        _prefs.SetString(PrefKeys.RaceType, options.Type.ToString());
        _prefs.SetInt(PrefKeys.Laps, options.Laps);
        _prefs.SetInt(PrefKeys.Opponents, options.Opponents);
        _prefs.SetString(PrefKeys.AiDifficulty, options.Difficulty.ToString());
        _prefs.SetString(PrefKeys.PlayerVehicle, Content.Bicycles.BicycleCatalog.Embedded().Get(options.Bicycle).Name);
        if (options.TutorialDone) _prefs.SetInt(PrefKeys.TutorialDone, 1);

        var scene = Runtime.NewEmptyScene(TrackScene.Name);
        var so = options.Scene ?? new TrackSceneOptions();
        so.Autopilot = options.Autopilot;
        so.Visuals = false;
        so.Seed = options.Seed;
        so.AutoStartReplay = options.Replay;
        Scene = TrackScene.Build(scene, so);
        Race = Scene.Race;
        Race.handleKeys = false;
        if (Race.playerCar?.GetComponent<Game.Bicycle.Autopilot>() is { } pilot) { pilot.sprint = options.Sprint || options.SprintWell; pilot.sprintWell = options.SprintWell; }
        Race.StateSwitched += s => Timeline.Add((SimTime, s));
        Race.KnockedOut += r => Knockouts.Add((SimTime, r.racerName, r.IsPlayer));
    }

    /// <summary>The run's store, as the menu left it (the bicycle, its paint, the player's name).</summary>
    public PreferenceStore Prefs => _prefs;
    public IReadOnlyList<RacerStatistics> Racers => _racers;
    /// <summary>Every racer's pose, velocity and race state, sampled every 10 s (from the first frame on).</summary>
    public StateHash? Hash { get; private set; }
    public bool Stalled(int i) => _stalled[i];
    public float LongestNoProgress(int i) => _longest[i];
    public float Progress(int i) => _progress[i];

    /// <summary>Every racer is home or out (a time trial: the player has ridden its laps).</summary>
    public bool AllDone
    {
        get
        {
            if (_racers.Length == 0) return false;
            if (Race._raceType == RaceType.TimeTrial) return Race.player != null && Race.player.lapsCompleted >= Race.totalLaps;
            for (int i = 0; i < _racers.Length; i++) if (!_racers[i].finished && !_racers[i].knockedOut) return false;
            return true;
        }
    }

    /// <summary>The race is over for the player and any replay has been played.</summary>
    public bool Settled => Race._raceType == RaceType.TimeTrial ? AllDone
        : Race._raceState is RaceState.Complete or RaceState.KnockedOut && !Race.replayPending && Scene.Replay.state != Game.Framework.Replay.ReplayState.Playing;

    /// <summary>Simulated seconds allowed: from the laps the race manager settled on (a lap knock-out rides one lap per rival).</summary>
    public float Cap => Options.MaxSeconds > 0f ? Options.MaxSeconds : 150f + Math.Max(Options.Laps, Race.totalLaps) * 330f;

    public void Step()
    {
        bool started = Race.raceStarted;
        Runtime.Frame(Dt);
        SimTime += Dt;
        if (!started && Race.raceStarted) Timeline.Add((SimTime, StartedMark));
        if (!_replaySeen && Race.replayStarted)
        {
            _replaySeen = true;
            Timeline.Add((SimTime, RaceState.Replay));
        }
        if (_racers.Length == 0 && Race.racers.Count > 0) Watch();
        Hash?.Step(SimTime);
        if (Race._raceState == RaceState.Tutorial) Race.CloseTutorial();
        // the revive prompt: paid with coins when there are enough, else by a rewarded video (the desktop host grants it)
        if (Race._raceState == RaceState.Revive && !Race.ReviveWithCoins()) Race.GrantRevive();
        var c = Race.circuit;
        if (c == null || c.Length <= 0f) return;
        // the stall watch samples every few steps: a stall is counted in seconds, and a look-up per racer per
        // step would cost as much as a racer's own progress keeping
        if (++_watchStep < WatchEvery) return;
        _watchStep = 0;
        const float dt = Dt * WatchEvery;
        float len = c.Length, half = len * 0.5f;
        for (int i = 0; i < _racers.Length; i++)
        {
            var r = _racers[i];
            float d = c.GetNearestDistance(r.Node.Position, _dist[i]);
            float delta = d - _dist[i];
            if (delta > half) delta -= len; else if (delta < -half) delta += len;
            _dist[i] = d;
            _progress[i] += delta;
            if (!Race.raceStarted || r.finished || r.knockedOut || r.inReplay) continue;
            if (_progress[i] > _best[i] + 0.5f) { _best[i] = _progress[i]; _noProgress[i] = 0f; }
            else
            {
                _noProgress[i] += dt;
                if (_noProgress[i] > _longest[i]) _longest[i] = _noProgress[i];
                if (_noProgress[i] >= StallSeconds) _stalled[i] = true;
            }
        }
    }

    private void Watch()
    {
        int n = Race.racers.Count;
        _racers = new RacerStatistics[n];
        _dist = new float[n]; _progress = new float[n]; _best = new float[n];
        _noProgress = new float[n]; _longest = new float[n]; _stalled = new bool[n];
        var c = Race.circuit;
        var nodes = new List<Node>(n);
        for (int i = 0; i < n; i++) nodes.Add(Race.racers[i].Node);
        Hash = new StateHash(nodes);
        for (int i = 0; i < n; i++)
        {
            _racers[i] = Race.racers[i];
            if (c == null) continue;
            float d = c.GetNearestDistance(_racers[i].Node.Position);
            _dist[i] = d;
            _progress[i] = _best[i] = d > c.Length * 0.5f ? d - c.Length : d;
        }
    }

    public void StepUntilStarted(float maxSeconds = 30f)
    {
        while (!Race.raceStarted && SimTime < maxSeconds) Step();
    }

    /// <summary>Steps until the race has settled (or the cap).</summary>
    public void RunToEnd()
    {
        while (!(AllDone && Settled) && SimTime < Cap) Step();
        // a settled race with racers still out on the course: let them come home
        while (!AllDone && SimTime < Cap) Step();
    }

    public RaceRunReport Run()
    {
        var sw = Stopwatch.StartNew();
        RunToEnd();
        return RaceRunReport.From(this, sw.Elapsed.TotalSeconds);
    }

    public void Dispose()
    {
        var n = Race.Node;
        if (!n.Destroyed) n.Scene.DestroyImmediate(n);
        var g = Scene.Game.Node;
        if (!g.Destroyed) g.Scene.DestroyImmediate(g);
        _store.Dispose();
    }
}
