using System.Collections;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.bicycle;
using Chainring.Game.framework;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.audio;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.framework.vehicles;
using Chainring.Game.shell;

namespace Chainring.Game.race;

/// <summary>
/// Runs a plain circuit race by itself: the racers wait on the grid, a 3-2-1 countdown (with the countdown
/// clip) ends in GO (with the start clip), every racer becomes controllable and its clock starts, and the race
/// is complete when the player finishes or every racer is out of the race. It answers what the statistics
/// records, the computer drivers and the framework's starters ask of a race, so a scene or a headless run needs
/// nothing more. While enabled it is the race director, the control hooks and the start hooks of this game.
/// </summary>
public sealed class RaceSession : Component, IRaceDirector, IRaceControlHooks, IRaceStartHooks
{
    public const string GoText = "GO!";
    private static readonly string[] CountText = { GoText, "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    // ---- settings ----
    public int laps = 3;
    /// <summary>Seconds on the grid before the countdown's first number.</summary>
    public float gridSeconds = 0.5f;
    /// <summary>Numbers counted down before GO (0 starts at once, without a countdown).</summary>
    public int countdownFrom = 3;
    public float countdownStepSeconds = 1f;
    /// <summary>How long "GO!" stays up.</summary>
    public float goSeconds = 1f;
    /// <summary>Starts the countdown on the first frame; otherwise <see cref="BeginCountdown"/> does.</summary>
    public bool autoStart = true;
    /// <summary>P and Escape toggle the pause, Backspace puts the player back on the path.</summary>
    public bool handleKeys = true;
    public KeyCode pauseKey = KeyCode.P;
    public KeyCode altPauseKey = KeyCode.Escape;
    public KeyCode respawnKey = KeyCode.Backspace;
    public bool continueAfterFinishSetting = true;
    public bool forceWrongwayRespawnSetting;
    public bool showRaceInfoMessagesSetting = true;
    public float initialCheckpointTimeSetting = 30f;
    public float eliminationTimeSetting = 30f;
    public float driftTimeLimitSetting = 90f;
    /// <summary>Records every racer from GO until the race is complete, when set.</summary>
    public ReplayManager? replay;

    // ---- state a HUD reads ----
    public RaceState state { get; private set; } = RaceState.StartingGrid;
    /// <summary>The number on screen during the countdown (3, 2, 1), 0 at GO, −1 otherwise.</summary>
    public int countdownValue { get; private set; } = -1;
    /// <summary>"3", "2", "1", "GO!" while they are up; empty otherwise.</summary>
    public string countdownText { get; private set; } = "";
    public string raceInfo { get; private set; } = "";
    public Color raceInfoColor { get; private set; } = Color.White;
    /// <summary>Seconds the race information line stays up (race time: it holds while paused).</summary>
    public float raceInfoSeconds { get; private set; }
    /// <summary>The rank the player finished with (0 until then).</summary>
    public int playerFinishRank { get; private set; }
    public bool paused => state == RaceState.Paused;
    public RacerStatistics? player { get; private set; }
    public IReadOnlyList<RacerStatistics> racers => _racers;
    public RaceRanking? ranking { get; private set; }
    /// <summary>Raised after every state switch.</summary>
    [field: NoClone] public event Action<RaceState>? StateSwitched;

    [NoClone] private readonly List<RacerStatistics> _racers = new();
    private RaceState _stateBeforePause = RaceState.Racing;
    private bool _raceStarted;
    private bool _countdownBegun;
    private bool _collected;
    private int _countDownIndex = 3;

    // ---- IRaceDirector ----
    public RaceType raceType => RaceType.Circuit;
    public RaceState raceState => state;
    public int totalLaps => Math.Max(1, laps);
    public bool raceStarted => _raceStarted;
    public bool PauseTimer { get; set; }
    public TimerType timerType => TimerType.CountUp;
    public float initialCheckpointTime => initialCheckpointTimeSetting;
    public float eliminationTime => eliminationTimeSetting;
    public float driftTimeLimit => driftTimeLimitSetting;
    public bool timeLimit => false;
    public int CountDownIndex { get => _countDownIndex; set => _countDownIndex = value; }
    public bool forceWrongwayRespawn => forceWrongwayRespawnSetting;
    public bool continueAfterFinish => continueAfterFinishSetting;
    public bool showRaceInfoMessages => showRaceInfoMessagesSetting;

    protected override void OnEnable()
    {
        RaceDirector.Current = this;
        RaceControlHooks.Current = this;
        IRaceStartHooks.Current = this;
    }

    protected override void OnDisable() => Uninstall();

    protected override void OnDestroy() => Uninstall();

    private void Uninstall()
    {
        if (RaceDirector.Current == this) RaceDirector.Current = null;
        if (RaceControlHooks.Current == this) RaceControlHooks.Current = null;
        if (IRaceStartHooks.Current == this) IRaceStartHooks.Current = null;
        // a race left while paused must not leave the game frozen and silent
        if (state == RaceState.Paused) Resume();
    }

    protected override void OnStart()
    {
        if (!_collected) CollectRacers();
        if (!_raceStarted)
            for (int i = 0; i < _racers.Count; i++) SetControllable(_racers[i].Node, false);
        if (autoStart) BeginCountdown();
    }

    /// <summary>Finds the scene's racers and ranking again (after spawning late racers).</summary>
    public void CollectRacers()
    {
        _collected = true;
        _racers.Clear();
        player = null;
        var all = Scene.FindAll<RacerStatistics>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.Enabled || r.Node.Destroyed || r.inReplay) continue;
            // ghosts are copies of the player with their logic switched off
            _racers.Add(r);
            if (player == null && r.IsPlayer) player = r;
        }
        ranking = Scene.FindFirst<RaceRanking>();
        playerGridPosition = player != null ? GridPosition(player) : 0;
    }

    /// <summary>The player's place on the grid (1 = nearest the line), shown before the ranking counts.</summary>
    public int playerGridPosition { get; private set; }

    /// <summary>Place by how far ahead along the circuit each racer stands (1 = furthest ahead).</summary>
    public int GridPosition(RacerStatistics racer)
    {
        var c = racer.circuit ?? Scene.FindFirst<WaypointCircuit>();
        if (c == null || c.Length <= 0f) return 1;
        float mine = Ahead(c, racer.Node.Position);
        int place = 1;
        for (int i = 0; i < _racers.Count; i++)
            if (_racers[i] != racer && Ahead(c, _racers[i].Node.Position) > mine) place++;
        return place;
    }

    // metres past the line, negative behind it
    private static float Ahead(WaypointCircuit c, System.Numerics.Vector3 p)
    {
        float d = c.GetNearestDistance(p);
        return d > c.Length * 0.5f ? d - c.Length : d;
    }

    /// <summary>Starts the countdown from the grid (once).</summary>
    public void BeginCountdown()
    {
        if (_countdownBegun || _raceStarted) return;
        _countdownBegun = true;
        StartSequence(Countdown());
    }

    private IEnumerator Countdown()
    {
        // each beat waits for its own moment from the start, so frame rounding does not add up over the count
        _countdownStart = Time.Time;
        _beat = gridSeconds;
        var due = new WaitUntil(BeatDue);
        if (gridSeconds > 0f) yield return due;
        for (int n = Math.Min(countdownFrom, CountText.Length - 1); n >= 1; n--)
        {
            countdownValue = n;
            ShowCountdown(CountText[n]);
            SoundManager.instance?.PlayCountdown();
            _beat += countdownStepSeconds;
            yield return due;
        }
        countdownValue = 0;
        ShowCountdown(GoText);
        SoundManager.instance?.PlayStartClip();
        SwitchToRacing();
        StartRace();
        _beat += goSeconds;
        yield return due;
        countdownValue = -1;
        ShowCountdown("");
    }

    private void ShowCountdown(string text)
    {
        countdownText = text;
        ui.RaceUI.For(Runtime)?.SetCountDownText(text);
    }

    private float _countdownStart, _beat;

    private bool BeatDue() => Time.Time - _countdownStart >= _beat - 1e-4f;

    private void SwitchState(RaceState s)
    {
        if (state == s) return;
        state = s;
        if (s == RaceState.Complete && replay != null) replay.StopRecording();
        StateSwitched?.Invoke(s);
    }

    protected override void OnFrame()
    {
        if (raceInfoSeconds > 0f)
        {
            raceInfoSeconds -= Time.DeltaTime;
            if (raceInfoSeconds <= 0f)
            {
                raceInfoSeconds = 0f;
                raceInfo = "";
            }
        }
        if (handleKeys)
        {
            var input = Input;
            if (input.GetKeyDown(pauseKey) || input.GetKeyDown(altPauseKey)) PauseRace();
            if (input.GetKeyDown(respawnKey) && player != null) RespawnRacer(player.Node);
        }
        if (state == RaceState.Racing && _racers.Count > 0 && AllOut()) SwitchState(RaceState.Complete);
    }

    private bool AllOut()
    {
        for (int i = 0; i < _racers.Count; i++)
            if (!_racers[i].finished && !_racers[i].knockedOut) return false;
        return true;
    }

    // ---------------------------------------------------------------- start hooks

    public void SwitchToRacing()
    {
        if (state == RaceState.Complete) return;
        SwitchState(RaceState.Racing);
    }

    /// <summary>The clocks start and every racer may ride.</summary>
    public void StartRace()
    {
        if (_raceStarted) return;
        if (!_collected) CollectRacers();
        _raceStarted = true;
        for (int i = 0; i < _racers.Count; i++)
        {
            _racers[i].StartClock();
            SetControllable(_racers[i].Node, true);
        }
        if (replay != null && replay.state == ReplayState.None) replay.StartRecording(_racers);
    }

    public void SetComputerControl(Node racer, bool computer) => racer.GetComponent<IRaceVehicle>()?.SetComputerControl(computer);

    /// <summary>Lets a racer ride (or holds it on the grid): whoever drives it, the vehicle passes nothing on until then.</summary>
    public static void SetControllable(Node racer, bool on)
    {
        if (racer.GetComponent<IRaceVehicle>() is { } vehicle) vehicle.Controllable = on;
    }

    // ---------------------------------------------------------------- control hooks

    /// <summary>Pauses (time stands still, the game goes silent) or resumes what was paused.</summary>
    public void PauseRace()
    {
        if (state == RaceState.Paused) { Resume(); return; }
        if (state == RaceState.Complete) return;
        _stateBeforePause = state;
        Time.TimeScale = 0f;
        AudioMixer.For(Runtime).MasterVolume = 0f;
        SwitchState(RaceState.Paused);
    }

    private void Resume()
    {
        Time.TimeScale = 1f;
        RestoreVolume();
        SwitchState(_stateBeforePause);
    }

    /// <summary>The master volume the player chose ("MasterVolume", 1 when unset or unreadable).</summary>
    private void RestoreVolume()
    {
        if (SoundManager.instance is { } sm) { sm.RestoreVolume(); return; }
        float v = GameStore.Current.GetFloat(PrefKeys.MasterVolume, 1f);
        AudioMixer.For(Runtime).MasterVolume = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Puts a racer back at its last passed path node (the respawn button, a stuck computer driver).</summary>
    public void RespawnRacer(Node racer)
    {
        // only while racing: not from the grid, during a pause or after the finish
        if (state != RaceState.Racing) return;
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null && stats.lastPassedCheckpoint != null)
        {
            stats.Respawn(); // counts it and comes back through the director's RespawnRacer
            return;
        }
        var driver = racer.GetComponent<OpponentControl>();
        if (driver?.circuit != null) driver.PlaceOnCircuit(driver.circuit.GetNearestDistance(racer.Position, driver.circuitDistance));
    }

    // ---------------------------------------------------------------- director

    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime) => RespawnService.Respawn(racer, node, ignoreCollisionTime);

    public void EndRace(int rank)
    {
        playerFinishRank = rank;
        SwitchState(RaceState.Complete);
    }

    public void KnockoutRacer(RacerStatistics racer)
    {
        racer.KnockOut();
        if (racer.IsPlayer)
        {
            playerFinishRank = racer.rank;
            SwitchState(RaceState.Complete);
            racer.HandOverToComputer();
        }
    }

    public RacerStatistics? GetLastPlace() => ranking?.GetLastPlace();

    public void DisableRacerInput(Node racer) => SetControllable(racer, false);

    /// <summary>Shows a line on the race information line; an empty text clears it.</summary>
    public void ShowRaceInfo(string info, float seconds, Color color)
    {
        raceInfo = info ?? "";
        raceInfoColor = color;
        raceInfoSeconds = raceInfo.Length == 0 ? 0f : MathF.Max(seconds, 0f);
        if (raceInfoSeconds <= 0f) raceInfo = "";
        // the HUD queues what arrives while a message is up
        if (raceInfo.Length > 0) ui.RaceUI.For(Runtime)?.ShowRaceInfo(raceInfo, raceInfoSeconds, color);
    }

    public void CreateGhostVehicle(Node racer) => GhostRecorder.CreateGhostVehicle(racer);

    public string FormatTime(float time) => BestLap.FormatTime(time);
}
