using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Records;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

public enum ReplayCamera { Chase, Trackside, Free }

/// <summary>
/// Watching the race's replay in the window, at any point of the race: F5 pauses the race and plays what was
/// recorded so far, with pause, rewind, slow motion and fast forward, and a chase, trackside or free camera;
/// F5 again puts every racer back where it was and the race carries on. The keys are shown on screen. Your best,
/// your last run and the pace-setter's ride beside the player as ghosts, with their splits. A board record sent
/// from the track screen (ridden again headless) plays here too, over the record's field held on its grid; leaving
/// it goes back to the track screen.
/// </summary>
public sealed class ReplayViewer : Component
{
    public const KeyCode WatchKey = KeyCode.F5, PauseKey = KeyCode.Space, RewindKey = KeyCode.LeftArrow, ForwardKey = KeyCode.RightArrow,
        StartKey = KeyCode.Home, CameraKey = KeyCode.C, RacerKey = KeyCode.Tab;
    /// <summary>Keys 1 to 4 pick these rates.</summary>
    public static readonly float[] Speeds = { 0.25f, 1f, 2f, 4f };
    public const string KeysLineKey = "replay.keys";
    public const string BoardKeysLineKey = "replay.board.keys";
    public const string HintLineKey = "replay.hint";
    public const string SkipLineKey = "replay.banner";
    public const float FreeSpeed = 15f, FreeTurn = 90f;

    public ReplayManager? replay;
    public RaceManager? race;
    public WaypointCircuit? circuit;
    /// <summary>The chase camera of the race, set aside while watching.</summary>
    public PlayerCamera? playerCamera;
    public Node? cameraNode;
    /// <summary>The game's seeded source: the trackside camera's cut order draws from it at start.</summary>
    public Random? random;
    /// <summary>Metres between the trackside camera's spots.</summary>
    public float spotSpacing;
    /// <summary>The ghosts and splits shown beside the player while a replay plays.</summary>
    public ReplayGhosts? ghosts;

    /// <summary>Canvases put away while watching (the race panels, the on-screen controls): the replay's keys and
    /// picture are its own.</summary>
    private readonly List<CanvasGroup> _hidden = new();

    public bool Watching { get; private set; }
    public ReplayCamera CameraMode { get; private set; } = ReplayCamera.Chase;
    public int Followed { get; private set; }
    /// <summary>What the status line said last (for tests and the screen).</summary>
    public string StatusLine { get; private set; } = "";

    private CinematicCamera? _trackside;
    private bool _pausedRace, _wasRecording, _raceKeys;
    private Vector3[] _pos = Array.Empty<Vector3>(), _vel = Array.Empty<Vector3>(), _ang = Array.Empty<Vector3>();
    private Quaternion[] _rot = Array.Empty<Quaternion>();
    private float _speed = 1f;
    private bool _backwards;
    private float _yaw, _pitch;
    private int _statusKey = int.MinValue;
    private BoardReplayRequest? _board;
    private float _boardWait;
    private string _boardBanner = "";
    public const float BoardWaitSeconds = 10f;

    /// <summary>A board record is being watched (leaving goes back to the track screen).</summary>
    public bool WatchingBoard => _board != null && Watching;

    protected override void OnStart()
    {
        ghosts ??= Node.AddComponent<ReplayGhosts>();
        // a board record sent from the track screen is this scene's to play
        _board = Runtime.Services.Get<BoardReplayRequest>();
        if (_board != null) Runtime.Services.Remove<BoardReplayRequest>();
        if (cameraNode == null) return;
        _trackside = cameraNode.AddComponent(new CinematicCamera { circuit = circuit, seed = random?.Next() ?? 0, spacing = spotSpacing });
        _trackside.Enabled = false;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (replay == null || cameraNode == null) return;
        if (_board != null)
        {
            if (!Watching) StartBoard();
            else if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(WatchKey)) { EndBoard(); return; }
        }
        else FollowRaceReplay();
        if (input.GetKeyDown(WatchKey) && _board == null)
        {
            // after the finish the race plays itself back from its result panel; F5 asks for it or skips it
            if (!Watching && race != null && race._raceState == RaceState.Complete) race.WatchReplay();
            else if (!Watching && race != null && race._raceState == RaceState.Replay) race.SkipReplay();
            else if (Watching) Leave();
            else Enter();
        }
        if (!Watching) return;
        if (replay.state != ReplayState.Playing) { if (_board != null) EndBoard(); else Leave(); return; }

        if (input.GetKeyDown(PauseKey)) replay.playbackPaused = !replay.playbackPaused;
        if (input.GetKeyDown(RewindKey)) { _backwards = true; replay.playbackPaused = false; }
        if (input.GetKeyDown(ForwardKey)) { _backwards = false; replay.playbackPaused = false; }
        for (int i = 0; i < Speeds.Length; i++)
            if (input.GetKeyDown(KeyCode.Alpha1 + i)) _speed = Speeds[i];
        if (input.GetKeyDown(StartKey)) replay.Seek(0f);
        if (input.GetKeyDown(CameraKey)) SetCamera((ReplayCamera)(((int)CameraMode + 1) % 3));
        if (input.GetKeyDown(RacerKey) && replay.racers.Count > 0) Followed = (Followed + 1) % replay.racers.Count;
        replay.playbackSpeed = _backwards ? -_speed : _speed;
        if (_trackside != null && Followed < replay.racers.Count) _trackside.leader = replay.racers[Followed].Node;
    }

    protected override void OnLateFrame()
    {
        if (!Watching || replay == null || cameraNode == null || Followed >= replay.racers.Count) return;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        var target = replay.racers[Followed].Node;
        if (CameraMode == ReplayCamera.Chase)
        {
            var flat = target.Forward with { Y = 0 };
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            var want = target.Position - flat * 5f + new Vector3(0, 2f, 0);
            cameraNode.Position = Vector3.Lerp(cameraNode.Position, want, 1f - MathF.Exp(-6f * dt));
            var look = target.Position + new Vector3(0, 0.9f, 0) - cameraNode.Position;
            if (look.LengthSquared() > 1e-6f) cameraNode.Rotation = Rot.LookRotation(look, Vector3.UnitY);
        }
        else if (CameraMode == ReplayCamera.Free)
        {
            var input = Runtime.Input;
            if (input.GetKey(KeyCode.J)) _yaw -= FreeTurn * dt;
            if (input.GetKey(KeyCode.L)) _yaw += FreeTurn * dt;
            if (input.GetKey(KeyCode.I)) _pitch = Math.Clamp(_pitch - FreeTurn * dt, -80f, 80f);
            if (input.GetKey(KeyCode.K)) _pitch = Math.Clamp(_pitch + FreeTurn * dt, -80f, 80f);
            cameraNode.Rotation = Rot.Euler(_pitch, _yaw, 0f);
            var move = Vector3.Zero;
            if (input.GetKey(KeyCode.W)) move += cameraNode.Forward;
            if (input.GetKey(KeyCode.S)) move -= cameraNode.Forward;
            if (input.GetKey(KeyCode.D)) move += cameraNode.Right;
            if (input.GetKey(KeyCode.A)) move -= cameraNode.Right;
            if (input.GetKey(KeyCode.E)) move += Vector3.UnitY;
            if (input.GetKey(KeyCode.Q)) move -= Vector3.UnitY;
            cameraNode.Position += move * (FreeSpeed * dt);
        }
        UpdateStatus();
    }

    protected override void OnGui()
    {
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null || replay == null) return;
        var screen = painter.ScreenSize;
        float scale = Math.Clamp(screen.Y / 720f, 0.6f, 3f);
        float size = 22f * scale, small = 15f * scale, pad = 10f * scale;
        if (!Watching)
        {
            // the race's own replay after the finish: what it is and how to leave it
            if (race != null && race._raceState == RaceState.Replay)
            {
                var skip = GameTexts.Get(Runtime, SkipLineKey);
                var r = painter.MeasureText(skip, size);
                painter.FillRect(0, screen.Y - r.Y - 3 * pad, screen.X, r.Y + 3 * pad, new Color(0, 0, 0, 150));
                painter.DrawText(skip, 2 * pad, screen.Y - r.Y - 1.5f * pad, size, Color.White);
                return;
            }
            if (replay.recordedFrames < 2 || replay.state == ReplayState.Playing) return;
            var hint = GameTexts.Get(Runtime, HintLineKey);
            var m = painter.MeasureText(hint, small);
            // bottom left: the race HUD keeps its speed panel in the bottom right
            painter.FillRect(pad, screen.Y - m.Y - 3 * pad, m.X + 2 * pad, m.Y + 2 * pad, new Color(0, 0, 0, 120));
            painter.DrawText(hint, 2 * pad, screen.Y - m.Y - 2 * pad, small, Color.White);
            return;
        }
        float h = size + small + 3 * pad;
        if (_board != null && _boardBanner.Length > 0)
        {
            var b = painter.MeasureText(_boardBanner, small);
            painter.FillRect(0, screen.Y - h - b.Y - 2 * pad, MathF.Min(screen.X, b.X + 4 * pad), b.Y + 2 * pad, new Color(30, 60, 110, 200));
            painter.DrawText(_boardBanner, 2 * pad, screen.Y - h - b.Y - pad, small, Color.White);
        }
        painter.FillRect(0, screen.Y - h, screen.X, h, new Color(0, 0, 0, 160));
        painter.DrawText(StatusLine, pad * 2, screen.Y - h + pad, size, Color.White);
        painter.DrawText(GameTexts.Get(Runtime, _board != null ? BoardKeysLineKey : KeysLineKey), pad * 2, screen.Y - small - pad, small, new Color(210, 215, 225));
        // how far into the recording: a bar across the top of the panel
        float frac = replay.playbackFraction;
        painter.FillRect(0, screen.Y - h, screen.X, 4 * scale, new Color(255, 255, 255, 50));
        painter.FillRect(0, screen.Y - h, screen.X * frac, 4 * scale, new Color(240, 190, 40));
    }

    /// <summary>Puts the canvas under <paramref name="canvasRoot"/> away while the replay is watched.</summary>
    public void HideWhileWatching(Node canvasRoot) => _hidden.Add(canvasRoot.AddComponent<CanvasGroup>());

    /// <summary>While watching, no panel or on-screen button covers the replay, and Tab, the arrows and Enter
    /// move nothing under it (the focus waits where it was).</summary>
    private void HideWidgets(bool hide)
    {
        for (int i = 0; i < _hidden.Count; i++)
        {
            var g = _hidden[i];
            g.Alpha = hide ? 0f : 1f;
            g.Interactable = g.BlocksRaycasts = !hide;
        }
        EventSystem.For(Scene).Suspended = hide;
    }

    /// <summary>Pauses the race, keeps every racer's state and plays the recording from the start.</summary>
    public void Enter()
    {
        if (Watching || replay == null || replay.recordedFrames < 2 || replay.state == ReplayState.Playing) return;
        // the race's own replay has its button and keys; the viewer is for the race under way
        if (race != null && (race._raceState == RaceState.Complete || race._raceState == RaceState.Replay)) return;
        var racers = replay.racers;
        int n = racers.Count;
        if (_pos.Length < n) { _pos = new Vector3[n]; _rot = new Quaternion[n]; _vel = new Vector3[n]; _ang = new Vector3[n]; }
        for (int i = 0; i < n; i++)
        {
            var node = racers[i].Node;
            _pos[i] = node.Position;
            _rot[i] = node.Rotation;
            var rb = node.GetComponent<RigidBody>();
            _vel[i] = rb?.Velocity ?? Vector3.Zero;
            _ang[i] = rb?.AngularVelocity ?? Vector3.Zero;
        }
        _wasRecording = replay.state == ReplayState.Recording;
        _pausedRace = false;
        if (race != null)
        {
            if (race._raceState == RaceState.Racing) { race.PauseRace(); _pausedRace = true; }
            // the race's own keys rest while watching (P and Escape would unpause under the replay)
            _raceKeys = race.handleKeys;
            race.handleKeys = false;
        }
        replay.stopAtEnd = false;
        if (!replay.StartPlayback()) { Restore(); return; }
        // a finish flight under way lets go of the camera
        race?.finishCamera?.EndFlight();
        Watching = true;
        _speed = 1f;
        _backwards = false;
        Followed = 0;
        for (int i = 0; i < n; i++) if (racers[i].isPlayer) { Followed = i; break; }
        var e = cameraNode!.LocalEulerAngles;
        _yaw = e.Y;
        _pitch = Rot.Signed(e.X);
        if (playerCamera != null) playerCamera.Enabled = false;
        HideWidgets(true);
        SetCamera(CameraMode);
        _statusKey = int.MinValue;
        UpdateStatus();
        if (_board == null) ShowGhosts(LapEnds(race?.player));
    }

    /// <summary>Back to the race: every racer where it was, moving as it was, and the recording goes on.</summary>
    public void Leave()
    {
        if (!Watching || replay == null) return;
        Watching = false;
        ghosts?.Hide();
        replay.StopPlayback();
        replay.stopAtEnd = true;
        replay.playbackSpeed = 1f;
        var racers = replay.racers;
        for (int i = 0; i < racers.Count && i < _pos.Length; i++)
        {
            var node = racers[i].Node;
            if (node.Destroyed) continue;
            node.SetPositionAndRotation(_pos[i], _rot[i]);
            if (node.GetComponent<RigidBody>() is { } rb && !rb.IsKinematic) { rb.Velocity = _vel[i]; rb.AngularVelocity = _ang[i]; }
        }
        if (_trackside != null) _trackside.Enabled = false;
        if (playerCamera != null) playerCamera.Enabled = true;
        HideWidgets(false);
        Restore();
    }

    private void Restore()
    {
        if (replay != null && _wasRecording) replay.ResumeRecording();
        if (race != null)
        {
            race.handleKeys = _raceKeys;
            if (_pausedRace && race._raceState == RaceState.Paused) race.PauseRace();
        }
        _pausedRace = false;
    }

    // ---------------------------------------------------------------- ghosts, and a board record watched

    private Func<float>? _clock;
    private bool _raceReplayGhosts;

    /// <summary>The race's own replay after the finish shows the ghosts too, for as long as it plays.</summary>
    private void FollowRaceReplay()
    {
        bool on = !Watching && race != null && race._raceState == RaceState.Replay && replay!.state == ReplayState.Playing;
        if (on == _raceReplayGhosts) return;
        _raceReplayGhosts = on;
        if (on) ShowGhosts(LapEnds(race!.player));
        else ghosts?.Hide();
    }

    private void ShowGhosts(float[] lapEnds)
    {
        var p = race?.player;
        if (ghosts == null || p == null || replay == null) return;
        var laps = race!.ghost.LapsToCompare(p.Node);
        if (laps.Count == 0) return;
        _clock ??= () => replay?.playbackTime ?? 0f;
        ghosts.Show(p.Node, laps, lapEnds, _clock);
    }

    /// <summary>The player's race clock at the end of each lap so far.</summary>
    private static float[] LapEnds(RacerStatistics? p)
    {
        if (p == null) return Array.Empty<float>();
        var ends = new float[p.lapTimes.Count];
        float clock = 0f;
        for (int i = 0; i < ends.Length; i++) ends[i] = clock += p.lapTimes[i];
        return ends;
    }

    /// <summary>Once the record's field stands on the grid: the race waits there, and the record plays over it.</summary>
    private void StartBoard()
    {
        var run = _board!.Run;
        var racers = race?.racers;
        if (race == null || racers == null || racers.Count < run.Racers || race.player == null)
        {
            _boardWait += Time.UnscaledDeltaTime;
            if (race != null && _boardWait <= BoardWaitSeconds) return;
            Log.Warning($"The board record's field ({run.Racers} racers) did not come to the grid ({racers?.Count ?? 0}); back to the track screen.");
            EndBoard();
            return;
        }
        // no clock and no physics: the scene's own race holds still under the record
        Time.TimeScale = 0f;
        var order = new List<RacerStatistics>(run.Racers);
        for (int i = 0; i < racers.Count && order.Count < run.Racers - 1; i++) if (racers[i] != race.player) order.Add(racers[i]);
        // the player's bicycle rides the record's rider, wherever the record had it in its order
        order.Insert(Math.Min(run.PlayerIndex, order.Count), race.player);
        replay!.Load(order, run.Frames, run.FrameCount, run.Interval);
        _boardBanner = GameTexts.Format(Runtime, "replay.board.banner", _board.Place.ToString(CultureInfo.InvariantCulture));
        Enter();
        if (!Watching) { EndBoard(); return; }
        ShowGhosts(run.LapEnds);
    }

    /// <summary>The record watched (or given up): the player's race options back, and back to the track screen.</summary>
    private void EndBoard()
    {
        var b = _board;
        _board = null;
        Leave();
        if (b != null && Runtime.Services.Get<Engine.Storage.PreferenceStore>() is { } store) b.Restore(store);
        Time.TimeScale = 1f;
        if (Game.Race.Hud.RaceUI.For(Runtime) is { } ui) ui.LevelSelect();
        else Log.Warning("The board record was watched in a scene without its panels; it stays on the track.");
    }

    private void SetCamera(ReplayCamera mode)
    {
        CameraMode = mode;
        if (_trackside != null)
        {
            _trackside.Enabled = mode == ReplayCamera.Trackside;
            if (mode == ReplayCamera.Trackside) _trackside.ResetCut();
        }
        if (mode == ReplayCamera.Free && cameraNode != null)
        {
            var e = cameraNode.LocalEulerAngles;
            _yaw = e.Y;
            _pitch = Rot.Signed(e.X);
        }
    }

    private static readonly string[] CameraNames = { "replay.camera.chase", "replay.camera.trackside", "replay.camera.free" };

    // rebuilt only when what it shows changes (a tenth of a second at the most often)
    private void UpdateStatus()
    {
        if (replay == null) return;
        int tenths = (int)(replay.playbackTime * 10f);
        int key = tenths * 1000 + (int)CameraMode * 100 + Followed * 2 + (replay.playbackPaused ? 1 : 0);
        key = key * 31 + (int)(replay.playbackSpeed * 4f);
        var texts = GameTexts.For(Runtime);
        key = key * 31 + texts.Version;
        if (key == _statusKey) return;
        _statusKey = key;
        string play = texts.Get(replay.playbackPaused ? "replay.paused" : replay.playbackSpeed < 0f ? "replay.rewind" : "replay.play");
        float speed = MathF.Abs(replay.playbackSpeed);
        string name = Followed < replay.racers.Count ? replay.racers[Followed].racerName : "";
        StatusLine = texts.Template("replay.status").Format(Clock(replay.playbackTime), Clock(replay.duration),
            play + " " + speed.ToString("0.##", CultureInfo.InvariantCulture) + "x", texts.Get(CameraNames[(int)CameraMode]), name);
    }

    private static string Clock(float s) => string.Create(CultureInfo.InvariantCulture, $"{(int)(s / 60f)}:{s % 60f:00.0}");
}
