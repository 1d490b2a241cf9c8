using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Framework;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Game.Input;

namespace Chainring.Game.Race;

/// <summary>
/// The race director of a track scene: configures the race for its type, spawns the player and the
/// opponents on the grid, runs the tutorial wait or the start sequence, owns the race state, and at the end
/// pays the reward, fires the finish effects and moves the race to Complete. The statistics records call
/// back into it. Spawning, the start and finish, and the knock-out/respawn/ghost/replay operations live in
/// the other parts of this class.
/// </summary>
public sealed partial class RaceManager : Component, IRaceDirector, IRaceControlHooks, IRaceStartHooks
{
    public const string ReviveLog = "revive";
    public const string NoDataLoaderWarning = "Add a DataLoader component to your scene to load race preferences!";
    public const string GoKey = "race.go";

    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static RaceManager? instance => CurrentGame.Get<RaceManager>();

    // ---- race configuration (scene values; the hand-off may overwrite some) ----
    public AiDifficulty aiDifficulty = AiDifficulty.Custom;
    public RaceType _raceType = RaceType.Circuit;
    public RaceState _raceState = RaceState.StartingGrid;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public TimerType timerType = TimerType.CountUp;
    public int totalLaps = 3;
    public int totalRacers = 4;
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public int NoOfTimeCountDowns = 3;
    private int currentCountdownTime;
    public float raceDistance;
    public float countdownDelay = 3f;
    private float countdownTimer = 1f;
    public float initialCheckpointTime = 10f;
    public float driftTimeLimit = 60f;
    public float eliminationTime = 30f;
    public float eliminationCounter;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = Medals.MedalRules.DriftGold, silverDriftPoints = Medals.MedalRules.DriftSilver, bronzeDriftPoints = Medals.MedalRules.DriftBronze;

    // ---- scene objects and templates ----
    public Node? pathContainer;
    public Node? spawnpointContainer;
    public Node? checkpointContainer;
    public Node? timeTrialStartPoint;
    public Node? playerCar;
    public Node? playerPointer, opponentPointer;
    public Node? racerName;
    public Node? activeGhostCar;
    public Node? Fireworks;
    public IFinishCamera? finishCamera;
    public List<Node> opponentCars = new();
    public List<Node> spawnpoints = new();
    public List<RaceRewards> raceRewards = new();
    public List<string> opponentNamesList = new();
    [NoClone] public List<RacerStatistics> eliminationList = new();
    public string? opponentNames;
    [NoClone] public StringReader? nameReader;
    public string playerName = "You";
    /// <summary>Shader name for ghost materials; "Transparent/Diffuse" when empty.</summary>
    public string? ghostShader;
    public Material? ghostMaterial;

    // ---- switches ----
    private bool startCountdown;
    public bool continueAfterFinish = true;
    public bool showRacerNames = true, showRacerPointers = true, showRaceInfoMessages = true;
    public bool forceWrongwayRespawn;
    public bool raceStarted, raceCompleted;
    public bool loadRacePreferences;
    public bool allowDuplicateRacers;
    public bool assignAiRacerNames = true, assignPlayerName = true;
    public bool enableGhostVehicle = true, useGhostMaterial;
    public bool enableReplay = true, autoStartReplay;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit;
    // the start signal follows the delay at once; not configurable
    private readonly bool isOnce = true;

    /// <summary>The pause key (P unless rebound) and Escape pause, the respawn key (Backspace) respawns the player (the framework's keyboard control).</summary>
    public bool handleKeys = true;
    /// <summary>The fixed second pause key (none while the race panels take Escape).</summary>
    public KeyCode altPauseKey = KeyCode.Escape;

    private int _countDownIndex;
    private bool _pauseTimer;
    public int CountDownIndex { get => _countDownIndex; set => _countDownIndex = value; }
    public bool PauseTimer { get => _pauseTimer; set => _pauseTimer = value; }

    /// <summary>The coins and unlock flags of this race's game.</summary>
    public Wallet account => Wallet.For(Runtime);
    /// <summary>This race's game's store.</summary>
    public PreferenceStore store => GameStore.For(Runtime);
    // the game's managers, each null when the scene has none (or the race is a configuration in no scene)
    internal GameManager? game => Node == null ? null : Runtime.Services.Get<GameManager>();
    internal SoundManager? sound => Node == null ? null : Runtime.Services.Get<SoundManager>();
    internal CameraManager? cameras => Node == null ? null : Runtime.Services.Get<CameraManager>();

    [NoClone] private Random? _random;
    /// <summary>The game's seeded random source (the grid, the names).</summary>
    public Random random => _random ??= SeededRandom.Of(Runtime);

    /// <summary>Raised after every state switch (the race interface follows it).</summary>
    [field: NoClone] public event Action<RaceState>? StateSwitched;
    /// <summary>Raised once the racers stand on the grid (scene wiring: camera, sounds, readout).</summary>
    [field: NoClone] public event Action<RaceManager>? RacersSpawned;

    protected override void OnCreate()
    {
        Runtime.Services.Set(this);
        // the framework's racers show their texts from the game's table: have it in place before they do
        GameTexts.For(Runtime);
        if (!loadRacePreferences) return;
        var loader = Scene.FindFirst<DataLoader>();
        if (loader != null) loader.LoadRacePreferences(this);
        else Log.Warning(NoDataLoaderWarning);
    }

    // the framework's records, controls and starters of this game reach the race through these
    protected override void OnEnable()
    {
        var services = Runtime.Services;
        services.Set<IRaceDirector>(this);
        services.Set<IRaceControlHooks>(this);
        services.Set<IRaceStartHooks>(this);
    }

    protected override void OnDisable() => Uninstall();

    protected override void OnDestroy()
    {
        StopWatchingCrashes();
        Uninstall();
        if (Runtime.Services.Get<RaceManager>() == this) Runtime.Services.Remove(this);
    }

    private void Uninstall()
    {
        var services = Runtime.Services;
        services.Remove<IRaceDirector>(this);
        services.Remove<IRaceControlHooks>(this);
        services.Remove<IRaceStartHooks>(this);
        // a race left while paused must not leave the game frozen and silent
        if (_raceState == RaceState.Paused)
        {
            Time.TimeScale = 1f;
            RestoreVolume();
        }
    }

    protected override void OnStart()
    {
        WatchScenePlayerBikes();
        var gm = game;
        if (gm != null) gm.restartCount = gm.restartcountvalue;
        AdjustForRaceType();
        if (Fireworks == null)
        {
            Fireworks = Scene.FindWithTag(Tags.FireWork);
            Fireworks?.SetActive(false);
        }
        finishCamera ??= Scene.FindFirst<IFinishCamera>();
        var level = ActiveLevel();
        if (level != null)
        {
            pathContainer = level.Path;
            checkpointContainer = level.CheckpointContainer;
        }
        ConfigureNodes();
        // the grid and the names draw from the game's source: a game without one stops here
        _random ??= SeededRandom.Of(Runtime);
        SpawnRacers();
    }

    private LevelLoader? ActiveLevel()
    {
        var all = Scene.FindAll<LevelLoader>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Node.ActiveInHierarchy) return all[i];
        return null;
    }

    /// <summary>The per-race-type settings, applied once before the first frame.</summary>
    public void AdjustForRaceType()
    {
        switch (_raceType)
        {
            case RaceType.Circuit:
                timerType = TimerType.CountUp;
                break;
            case RaceType.LapKnockout:
                if (totalRacers <= 1) totalRacers = 2;
                timerType = TimerType.CountUp;
                totalLaps = totalRacers - 1;
                break;
            case RaceType.TimeTrial:
                enableReplay = false;
                timerType = TimerType.CountUp;
                totalRacers = 1;
                if (sound is { } sm && sm.musicStartMode == MusicStartMode.BeforeCountdown)
                    sm.musicStartMode = MusicStartMode.AfterCountdown;
                break;
            case RaceType.SpeedTrap:
                break;
            case RaceType.Checkpoints:
                timerType = TimerType.CountDown;
                CountDownIndex = NoOfTimeCountDowns;
                break;
            case RaceType.Elimination:
                if (totalRacers <= 1) totalRacers = 2;
                timerType = TimerType.CountDown;
                eliminationCounter = eliminationTime;
                break;
            case RaceType.Drift:
                totalRacers = 1;
                timerType = timeLimit ? TimerType.CountDown : TimerType.CountUp;
                break;
        }
    }

    // ---------------------------------------------------------------- state

    /// <summary>
    /// Moves the race along <see cref="RaceFlowTable"/>: the row for the current state and the event decides the
    /// next state and the effect; an event with no row is ignored. Returns whether a row answered.
    /// </summary>
    public bool Fire(RaceEvent e)
    {
        var row = RaceFlowTable.Find(this, e);
        if (row == null) return false;
        var to = row.To;
        if (to == RaceFlowTable.Previous) to = _beforePause;
        if (to == RaceState.Paused) _beforePause = _raceState;
        if (!row.Stays) SwitchRaceState(to);
        row.Effect?.Invoke(this);
        EventFired?.Invoke(e);
        return true;
    }

    private RaceState _beforePause = RaceState.Racing;

    /// <summary>What the race decided during a pause: the resume goes there instead.</summary>
    internal void ResumeInto(RaceState state) => _beforePause = state;
    /// <summary>The state a resume goes back to.</summary>
    public RaceState stateBeforePause => _beforePause;

    /// <summary>Raised after every event a row answered (the flow explorer counts them).</summary>
    [field: NoClone] public event Action<RaceEvent>? EventFired;

    /// <summary>
    /// Stores the state and refreshes the race interface. The race itself switches only through <see cref="Fire"/>;
    /// this is the raw switch a staged race (tests, panel pictures) sets a state with.
    /// </summary>
    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        // the race interface clears the clock stop whenever racing resumes
        if (state == RaceState.Racing) PauseTimer = false;
        StateSwitched?.Invoke(state);
        RaceUI.For(Runtime)?.UpdateUIPanels();
        // the keys named are the ones bound now (the constants are the default wording)
        if (state == RaceState.Revive) ShowRaceInfo(KeyNames.ReviveKeys(GameActions.For(Input), GameTexts.For(Runtime)), 8f, Color.White);
        else if (state == RaceState.Tutorial) ShowRaceInfo(KeyNames.TutorialKeys(GameActions.For(Input), GameTexts.For(Runtime)), 8f, Color.White);
        else if (raceInfo.Length > 0 && (state == RaceState.Racing || state == RaceState.KnockedOut || state == RaceState.Complete) && IsPromptHint(raceInfo))
            ShowRaceInfo("", 0f, Color.White); // the prompt's key hint must not stay over what follows it
    }

    private bool IsPromptHint(string info) =>
        info == KeyNames.ReviveKeys(GameActions.For(Input), GameTexts.For(Runtime)) || info == KeyNames.TutorialKeys(GameActions.For(Input), GameTexts.For(Runtime));

    /// <summary>The crash hand-off, R, a respawn with none free left: the revive prompt, only while the player rides.</summary>
    public void RevivePopUp()
    {
        if (_raceState == RaceState.Complete) return;
        if (Fire(RaceEvent.ReviveRequest)) Log.Info(ReviveLog);
    }

    internal void OnRevivePrompt() => PauseTimer = true;

    /// <summary>Pauses (time stands still, the game goes silent), or resumes what was paused.</summary>
    public void PauseRace()
    {
        if (leaving) return;
        if (_raceState == RaceState.Paused) Fire(RaceEvent.Resume);
        else Fire(RaceEvent.Pause);
    }

    internal void Freeze()
    {
        Time.TimeScale = 0f;
        AudioMixer.For(Runtime).MasterVolume = 0f;
    }

    internal void Thaw()
    {
        Time.TimeScale = 1f;
        RestoreVolume();
    }

    /// <summary>The race is being left (restart, home, next, tracks): time runs again for the fade, and no pause catches it.</summary>
    public bool leaving { get; private set; }

    /// <summary>Restart, home, next or tracks was chosen: a pause ends first, and nothing pauses the way out.</summary>
    public void Leave()
    {
        if (leaving) return;
        leaving = true;
        if (_raceState == RaceState.Paused) Fire(RaceEvent.Resume);
        EventFired?.Invoke(RaceEvent.Leave);
    }

    /// <summary>The master volume the player chose ("MasterVolume", 1 when unset or unreadable).</summary>
    private void RestoreVolume()
    {
        if (sound is { } sm) { sm.RestoreVolume(); return; }
        Shell.Settings.GameSettings.For(Runtime).MasterVolume.ApplyStored(Runtime, GameStore.For(Runtime));
    }

    // unknown until the first frame: a window that opens without the focus (a bare X server) must not pause
    private bool? _focused;

    protected override void OnFrame()
    {
        // the window losing the focus pauses the race (as P does); getting it back leaves the pause to the player
        bool focused = Input.WindowFocused;
        if (_focused == true && !focused && _raceState != RaceState.Paused) PauseRace();
        _focused = focused;
        UpdateRaceInfo();
        UpdateCountdown();
        if (_raceType == RaceType.Elimination) CalculateEliminationTime();
        if (handleKeys) HandleKeys();
    }

    public const string NotEnoughCoinsKey = "race.revive.nocoins";
    public KeyCode tutorialKey = KeyCode.Return;

    private void HandleKeys()
    {
        var input = Input;
        var keys = GameActions.For(input);
        if (_raceState == RaceState.Tutorial && input.GetKeyDown(tutorialKey)) CloseTutorial();
        if (_raceState == RaceState.Revive)
        {
            if (keys.Down(GameActions.ReviveYes)) ReviveWithCoinsOrSay();
            else if (keys.Down(GameActions.ReviveNo)) DeclineRevive();
        }
        if (keys.Down(GameActions.Pause) || input.GetKeyDown(altPauseKey)) PauseRace();
        if (keys.Down(GameActions.Respawn)) Fire(RaceEvent.Respawn);
    }

    // ---------------------------------------------------------------- what the framework reads

    RaceType IRaceDirector.raceType => _raceType;
    RaceState IRaceDirector.raceState => _raceState;
    int IRaceDirector.totalLaps => totalLaps;
    bool IRaceDirector.raceStarted => raceStarted;
    bool IRaceDirector.raceCompleted => raceCompleted;
    TimerType IRaceDirector.timerType => timerType;
    float IRaceDirector.initialCheckpointTime => initialCheckpointTime;
    float IRaceDirector.eliminationTime => eliminationTime;
    float IRaceDirector.driftTimeLimit => driftTimeLimit;
    bool IRaceDirector.timeLimit => timeLimit;
    bool IRaceDirector.forceWrongwayRespawn => forceWrongwayRespawn;
    bool IRaceDirector.continueAfterFinish => continueAfterFinish;
    bool IRaceDirector.showRaceInfoMessages => showRaceInfoMessages;
    float IRaceDirector.eliminationCounter => eliminationCounter;
    float IRaceDirector.goldDriftPoints => goldDriftPoints;
    float IRaceDirector.silverDriftPoints => silverDriftPoints;
    float IRaceDirector.bronzeDriftPoints => bronzeDriftPoints;

    // ---------------------------------------------------------------- race information line

    /// <summary>The race information line and the countdown text the race readout shows.</summary>
    public string raceInfo { get; private set; } = "";
    public Color raceInfoColor { get; private set; } = Color.White;
    public float raceInfoSeconds { get; private set; }
    public string countdownText { get; private set; } = "";

    /// <summary>Shows a line on the race information line; an empty text clears it.</summary>
    public void ShowRaceInfo(string info, float seconds, Color color)
    {
        raceInfo = info ?? "";
        raceInfoColor = color;
        raceInfoSeconds = raceInfo.Length == 0 ? 0f : MathF.Max(seconds, 0f);
        if (raceInfoSeconds <= 0f) raceInfo = "";
        if (raceInfo.Length > 0) RaceUI.For(Runtime)?.ShowRaceInfo(raceInfo, raceInfoSeconds, color);
    }

    public void SetCountDownText(string text)
    {
        countdownText = text ?? "";
        RaceUI.For(Runtime)?.SetCountDownText(countdownText);
    }

    private void UpdateRaceInfo()
    {
        if (raceInfoSeconds <= 0f) return;
        raceInfoSeconds -= Time.DeltaTime;
        if (raceInfoSeconds > 0f) return;
        raceInfoSeconds = 0f;
        raceInfo = "";
    }
}
