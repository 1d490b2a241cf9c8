using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Markers;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// The race HUD on the widget layer: position, laps, clocks, previous and best lap, speed, standings, starting
/// grid, wrong-way warning, the race information queue, drift points, and the panels that follow the race
/// state. Every label is optional. Texts are rebuilt every frame into the labels' own buffers, so nothing is
/// allocated while the numbers change. The live race is read through the race director.
/// </summary>
public sealed partial class RaceUI : Component
{
    public const string NoTime = "--:--:--";
    public const string WrongWayKey = "hud.wrongway";
    /// <summary>The tween id a label's or panel's own animation is played by.</summary>
    public const string AnimationId = "Show";
    public const float WrongWayFadeSeconds = 0.5f;

    public Node? startingGridPanel, racePanel, pausePanel, RevivePanel, failRacePanel, raceWinPanel, raceLostPanel, replayPanel, TutorialPanel;
    public Image? BG;
    public List<RacerInfoUI> startingGrid = new();
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public Image? progressBar;
    /// <summary>Queued race information messages (served newest first).</summary>
    [NoClone] public readonly List<string> raceInfos = new();
    /// <summary>The checkpoint ring, shown only in a checkpoints race.</summary>
    public Node? checkpointRing;

    private RacerStatistics? player;
    private DriftPointController? driftpointcontroller;
    private Bicycle_Code? _bike;
    [NoClone] private SpeedDisplay? _units;
    /// <summary>The unit the player chose for speeds (one for the whole race).</summary>
    private SpeedDisplay Units => _units ??= SpeedDisplay.For(Runtime);
    private CarController? _car;
    private MotorbikeController? _motorbike;
    private RaceRanking? _ranking;
    private ReplayManager? _replay;
    private RaceState _panelsFor = (RaceState)(-1);
    private string _bestLap = NoTime;
    private TextTable? _texts;
    private float _wrongWayAlpha;

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    /// <summary>A text template of the game's table (made once per language, so nothing is built per frame).</summary>
    private TextTemplate T(string key) => (_texts ??= GameTexts.For(Runtime)).Template(key);
    private int _bestLapFor = -1;

    public RacerStatistics? Player => player;

    /// <summary>The live race HUD of the current game (registered in its runtime's services), or null.</summary>
    public static RaceUI? instance => CurrentGame.Get<RaceUI>();

    // this game's race director (looked up each time: a staged race may take the scene's over), its sound and
    // game managers; each null when absent
    private IRaceDirector? director => Runtime.Services.Get<IRaceDirector>();
    private SoundManager? sound => Runtime.Services.Get<SoundManager>();
    private GameManager? game => Runtime.Services.Get<GameManager>();

    /// <summary>The race HUD of a given running game, or null.</summary>
    public static RaceUI? For(Runtime runtime) => runtime.Services.Get<RaceUI>();

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
        if (driftpointcontroller != null) driftpointcontroller.DriftInfo -= OnDriftInfo;
    }

    protected override void OnStart()
    {
        _texts = GameTexts.For(Runtime);
        _ranking = Scene.FindFirst<RaceRanking>();
        _replay = Scene.FindFirst<ReplayManager>();
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
    }

    /// <summary>Empties the race information line, the countdown and finish texts.</summary>
    public void ClearUI()
    {
        racingUI.raceInfo?.Clear();
        racingUI.countdown?.Clear();
        racingUI.finishedText?.Clear();
    }

    public void ConfigureUiBasedOnRaceType()
    {
        var d = director;
        if (d == null) return;
        bool drift = d.raceType == RaceType.Drift;
        driftUI.driftPanel?.SetActive(drift);
        checkpointRing?.SetActive(d.raceType == RaceType.Checkpoints);
        if (!drift) return;
        driftUI.goldPoints?.Compose().Add(d.goldDriftPoints, "N0").Commit();
        driftUI.silverPoints?.Compose().Add(d.silverDriftPoints, "N0").Commit();
        driftUI.bronzePoints?.Compose().Add(d.bronzeDriftPoints, "N0").Commit();
    }

    protected override void OnFrame()
    {
        if (player == null)
        {
            FindPlayer();
            return;
        }
        var d = director;
        if (d != null)
        {
            if (d.raceState != _panelsFor) UpdateUIPanels();
            UpdateUI(d);
        }
        VehicleGUI();
    }

    private void FindPlayer()
    {
        var bike = Scene.FindFirst<Bicycle_Code>();
        _bike = bike;
        // a car-type player vehicle has no bicycle: the race manager's player record names it
        player = bike != null ? bike.Node.GetComponentInParent<RacerStatistics>() : Runtime.Services.Get<RaceManager>()?.player;
        if (player == null) return;
        _car = player.GetComponent<CarController>();
        _motorbike = player.GetComponent<MotorbikeController>();
        driftpointcontroller = player.GetComponent<DriftPointController>();
        if (driftpointcontroller != null) driftpointcontroller.DriftInfo += OnDriftInfo;
        _ranking ??= Scene.FindFirst<RaceRanking>();
        // the racers exist by now: show as many standings rows as there are racers
        RefreshInRaceStandings();
    }

    /// <summary>The HUD texts for the race type, then what the race state adds.</summary>
    public void UpdateUI(IRaceDirector d)
    {
        var p = player;
        if (p == null) return;
        // of the racers still riding; a player knocked out ranks behind them, so of every racer then (never "3/2")
        int racers = Math.Max(p.knockedOut ? _ranking?.totalRacers ?? 1 : _ranking?.currentRacers ?? 1, p.rank);
        var ui = racingUI;
        switch (d.raceType)
        {
            case RaceType.TimeTrial:
                ui.rank?.Compose().Add(T("hud.rank"), p.rank, racers).Commit();
                ui.lap?.Compose().Add(T("hud.lap"), p.lap).Commit();
                ui.currentLapTime?.Compose().AddTime(p.lapTime).Commit();
                ui.totalTime?.Compose().AddTime(T("hud.total"), p.totalTime).Commit();
                ui.previousLapTime?.SetText(GetPrevLapTime());
                ui.bestLapTime?.SetText(GetBestLapTime());
                break;
            case RaceType.Checkpoints:
                ui.rank?.Compose().Add(T("hud.rank"), p.rank, racers).Commit();
                // the finish line counts as one more checkpoint passed: never "23/22"
                int checkpoints = p.checkpointCount * d.totalLaps;
                ui.lap?.Compose().Add(T("hud.checkpoint.of"), Math.Min(p.checkpoint, checkpoints), checkpoints).Commit();
                ui.currentLapTime?.Compose().AddTime(T("hud.time.colon"), p.lapTime).Commit();
                ui.totalTime?.Compose().AddTime(T("hud.total"), p.totalTime).Commit();
                ui.previousLapTime?.Clear();
                ui.bestLapTime?.SetText(GetBestLapTime());
                break;
            case RaceType.Elimination:
                ui.rank?.Compose().Add(T("hud.place"), p.rank, racers).Commit();
                ui.lap?.Compose().Add(T("hud.lap.of"), p.lap, d.totalLaps).Commit();
                ui.currentLapTime?.Compose().AddTime(T("hud.time.colon"), d.eliminationCounter).Commit();
                ui.totalTime?.Compose().AddTime(T("hud.total"), p.totalTime).Commit();
                ui.previousLapTime?.SetText(GetPrevLapTime());
                ui.bestLapTime?.SetText(GetBestLapTime());
                break;
            case RaceType.Drift:
                ui.rank?.Clear();
                ui.lap?.Compose().Add(T("hud.lap.of"), p.lap, d.totalLaps).Commit();
                ui.currentLapTime?.Compose().AddTime(T("hud.time"), p.lapTime).Commit();
                ui.totalTime?.Compose().AddTime(T("hud.total"), p.totalTime).Commit();
                ui.previousLapTime?.SetText(GetPrevLapTime());
                ui.bestLapTime?.SetText(GetBestLapTime());
                DriftTexts();
                break;
            default: // circuit, lap knock-out, speed trap
                ui.rank?.Compose().Add(T("hud.position"), p.rank, racers).Commit();
                ui.lap?.Compose().Add(T("hud.lap.of"), p.lap, d.totalLaps).Commit();
                ui.currentLapTime?.Compose().AddTime(p.lapTime).Commit();
                ui.totalTime?.Compose().AddTime(T("hud.total.all"), p.totalTime).Commit();
                ui.previousLapTime?.SetText(GetPrevLapTime());
                ui.bestLapTime?.SetText(GetBestLapTime());
                break;
        }

        switch (d.raceState)
        {
            case RaceState.StartingGrid:
            case RaceState.Tutorial: // the grid panel stays up behind the tutorial: fill it, or it shows an empty box
                ShowStartingGrid();
                break;
            case RaceState.Racing:
                ShowInRaceStandings(d.raceType);
                WrongwayUI();
                break;
            case RaceState.Replay:
                if (progressBar != null && _replay != null) progressBar.FillAmount = _replay.playbackFraction;
                break;
        }
    }

    private void DriftTexts()
    {
        var dpc = driftpointcontroller;
        if (dpc == null) return;
        driftUI.totalDriftPoints?.Compose().AddNumber(T("hud.drift.points"), dpc.totalDriftPoints).Commit();
        if (driftUI.currentDriftPoints is { } cur)
        {
            if (dpc.currentDriftPoints <= 0f) cur.Clear();
            else cur.Compose().AddNumber(T("hud.drift.current"), dpc.currentDriftPoints).Commit();
        }
        if (driftUI.driftMultiplier is { } mul)
        {
            if (dpc.driftMultiplier > 1) mul.Compose().Add(T("hud.drift.multiplier"), dpc.driftMultiplier).Commit();
            else mul.Clear();
        }
    }

    /// <summary>The previous lap's text, or "--:--:--" before the first lap is done.</summary>
    public string GetPrevLapTime() => player == null || string.IsNullOrEmpty(player.prevLapText) ? NoTime : player.prevLapText;

    /// <summary>The best lap stored for this scene, or "--:--:--"; read again whenever a lap is completed.</summary>
    public string GetBestLapTime()
    {
        int laps = player?.lapsCompleted ?? 0;
        if (laps != _bestLapFor)
        {
            _bestLapFor = laps;
            _bestLap = BestLap.StoredText(GameStore.For(Runtime), BestLap.RecordName(Scene));
            if (string.IsNullOrEmpty(_bestLap)) _bestLap = NoTime;
        }
        return _bestLap;
    }

    public void ShowStartingGrid()
    {
        if (startingGrid.Count == 0 || _ranking == null) return;
        for (int i = 0; i < _ranking.totalRacers && i < startingGrid.Count; i++)
        {
            var r = _ranking.GetRacer(i);
            if (r == null) break;
            var row = startingGrid[i];
            row.position?.Compose().Add(r.rank).Commit();
            row.name?.SetText(r.racerName);
            row.vehicleName?.SetText(r.vehicleName);
        }
    }

    public void ShowInRaceStandings(RaceType type)
    {
        var rows = racingUI.inRaceStandings;
        if (rows.Count == 0 || _ranking == null || _ranking.totalRacers < 2) return;
        var palette = RacerPalette.For(Runtime);
        for (int i = 0; i < _ranking.totalRacers && i < rows.Count; i++)
        {
            var r = _ranking.GetRacer(i);
            if (r == null) break;
            var row = rows[i];
            if (row.name != null)
            {
                // the mean through the traps passed, to a tenth, as the ranking orders them (the record itself is their sum)
                if (type == RaceType.SpeedTrap) row.name.Compose().AddDecimal(T(Units.Unit == SpeedUnit.Mph ? "hud.speedtrap.row" : "hud.speedtrap.row.kmh"), r.racerName, r.checkpoint > 0 ? MathF.Round(r.speedRecord / r.checkpoint, 1) : 0f).Commit();
                else row.name.SetText(r.racerName);
            }
            var c = r == player ? palette.Player(racingUI.playerColor) : racingUI.normalColor;
            if (row.position != null) row.position.Color = c;
            if (row.name != null) row.name.Color = c;
        }
    }

    /// <summary>Shows a standings row for each racer (rows beyond keep the state the scene gave them), in a box
    /// as tall as those rows; with no one to rank against the box goes.</summary>
    public void RefreshInRaceStandings()
    {
        var rows = racingUI.inRaceStandings;
        int count = _ranking?.totalRacers ?? 0;
        var box = racingUI.standingsPanel;
        box?.Node.SetActive(count >= 2);
        if (count < 2) return;
        int shown = Math.Min(rows.Count, count);
        for (int i = 0; i < shown; i++) rows[i].position?.Node.Parent?.SetActive(true);
        if (box != null) box.SizeDelta = box.SizeDelta with { Y = racingUI.standingsPadding + shown * racingUI.standingsRowPitch };
    }

    public void WrongwayUI()
    {
        bool wrong = player != null && player.wrongWay;
        var text = racingUI.wrongwayText;
        var img = racingUI.wrongwayImage;
        if (img == null)
        {
            if (wrong) text?.Key = WrongWayKey; else text?.Clear();
            return;
        }
        if (wrong) img.Enabled = true;
        // a half-second fade at a steady rate, kept in a float: an ease restarted from the image's byte alpha
        // every frame stalled at a faint box that never went
        _wrongWayAlpha = MoveTowards(_wrongWayAlpha, wrong ? 1f : 0f, Time.DeltaTime / WrongWayFadeSeconds);
        img.SetAlpha(_wrongWayAlpha);
        // the banner carries its words for as long as it shows at all: they fade in and out with it, so it is
        // never an empty box
        if (text == null) return;
        if (_wrongWayAlpha > 0f) text.Key = WrongWayKey;
        else text.Clear();
        text.SetAlpha(_wrongWayAlpha);
    }

    /// <summary>Speed (and for the framework's vehicles gear, needle and nitro).</summary>
    public void VehicleGUI()
    {
        var v = vehicleUI;
        float speed = 0f;
        bool framework = false;
        if (_car != null) { framework = true; speed = _car.speed; Readout(v, _car.speed, _car.speedUnit, _car.gear, _car.nitroLevel); }
        else if (_motorbike != null) { framework = true; speed = _motorbike.speed; Readout(v, _motorbike.speed, _motorbike.speedUnit, _motorbike.gear, _motorbike.nitroLevel); }
        // the speed is kept in tenths, but as round × 0.1 in floats (238 × 0.1 = 23.800001): divide instead,
        // which gives the float nearest the tenth and so its short text
        else if (_bike != null) v.currentSpeed?.Compose().AddDecimal(T(Units.Unit == SpeedUnit.Mph ? "hud.speed.mph" : "hud.speed.kph"), Tenths(Units.OfKmh(_bike.bikeSpeed))).Commit();
        float a = framework && v.maxNeedleAngle != 0f ? speed / v.maxNeedleAngle : 0f;
        v.needleRotation = v.minNeedleAngle + (v.maxNeedleAngle - v.minNeedleAngle) * Math.Clamp(a * v.rotationMultiplier, 0f, 1f);
        if (v.needle == null) return;
        // the needle's angle about the view axis is -needleRotation; on screen, rotations run clockwise, the other
        // way round
        v.needle.Rotation = v.needleRotation;
        // its dial is the gauge of a vehicle with a gearbox: the bicycle's needle would never move
        var dial = v.needle.Node.Parent;
        if (dial != null && dial.ActiveSelf != framework) dial.SetActive(framework);
    }

    private void Readout(VehicleUI v, float speed, SpeedUnit unit, int gear, float nitro)
    {
        v.currentSpeed?.Compose().AddDecimal(T(unit == SpeedUnit.Mph ? "hud.speed.mph" : "hud.speed.kph"), Tenths(speed)).Commit();
        v.currentGear?.Compose().Add(gear).Commit();
        if (v.nitroBar != null) v.nitroBar.FillAmount = nitro;
    }

    /// <summary>A speed to its tenth, as the float nearest that tenth (short text, never "6.1E-05" or "-0").</summary>
    internal static float Tenths(float speed)
    {
        float t = MathF.Round(speed * 10f) / 10f;
        return t == 0f ? 0f : t;
    }
}
