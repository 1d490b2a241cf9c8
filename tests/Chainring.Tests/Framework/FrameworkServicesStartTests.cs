/*
 * Covers the start of a time trial and the reading of the stored mobile control settings. The
 * starter tests put a recording FakeHooks into the static IRaceStartHooks.Current, build a scene
 * with Race, run one frame for the setup, then reach the start line and compare the recorded calls
 * in order. The mobile tests write preferences first and start MobileControls on them for one
 * frame, since that is when they are read. Both depend on a static GameStore, so each puts its own
 * store in use and releases it afterwards.
 */
using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// Records each call as text together with the simulated time at which it came, so a test can check
/// order and delay from one list. The colour given to ShowRaceInfo is left out of the text, so no
/// test here depends on it.
/// </summary>
internal sealed class FakeHooks : IRaceStartHooks
{
    private readonly GameTime _time;
    public readonly List<(float Time, string Call)> Calls = new();
    public FakeHooks(GameTime time) => _time = time;
    public void SwitchToRacing() => Calls.Add((_time.Time, "SwitchToRacing"));
    public void StartRace() => Calls.Add((_time.Time, "StartRace"));
    public void ShowRaceInfo(string info, float seconds, Color color) => Calls.Add((_time.Time, $"ShowRaceInfo({info},{seconds})"));
    public void SetComputerControl(Node racer, bool computer) => Calls.Add((_time.Time, $"SetComputerControl({racer.Name},{computer})"));
    public string[] Names => Calls.Select(c => c.Call).ToArray();
}

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose bracket every case.
/// The hooks and the store in use are static and would otherwise leak into the next test.
/// </summary>
public class FrameworkServicesStartTests : IDisposable
{
    private readonly Runtime _rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
    private readonly Scene _s;
    private readonly FakeHooks _hooks;
    /// <summary>
    /// Field initializers run before the constructor body, so the store is already in use when the
    /// scene is made.
    /// </summary>
    private readonly IDisposable _store = GameStore.Use(PreferenceStore.InMemory());

    public FrameworkServicesStartTests()
    {
        _s = _rt.NewEmptyScene();
        GameTexts.For(_rt); // the start texts, as the game installs them
        _hooks = new FakeHooks(_rt.Time);
        IRaceStartHooks.Current = _hooks;
    }

    public void Dispose()
    {
        IRaceStartHooks.Current = null;
        _store.Dispose();
    }

    /// <summary>
    /// Builds the scene without running a frame, which lets a test add colliders or change the
    /// hooks before the starter begins. The camera starts in Cinematic so that the switch to Player
    /// can be seen, and the one clip lasts a second (44100 samples at 44100 per second).
    /// </summary>
    private (TimeTrialStarter Starter, CameraManager Cams, SoundManager Sound) Race(bool autoDrive)
    {
        var sm = new SoundManager();
        sm.clips.Add(new NamedClip("StartRace", new AudioClip("StartRace", new float[44100], 44100)));
        _s.CreateNode("Sound").AddComponent(sm);
        var camNode = _s.CreateNode("Cam");
        camNode.AddComponent<Camera>();
        var chase = camNode.AddComponent<PlayerCamera>();
        var cine = _s.CreateNode("Cine").AddComponent<CinematicCamera>();
        var cams = _s.CreateNode("Cams").AddComponent(new CameraManager { playerCamera = chase, cinematicCamera = cine, startMode = CameraMode.Cinematic });
        var player = _s.CreateNode("Player");
        var starter = player.AddComponent(new TimeTrialStarter { timeTrialAutoDrive = autoDrive });
        return (starter, cams, sm);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_frame_sets_up_the_trial_and_the_start_line_starts_it(bool autoDrive)
    {
        var (starter, cams, sound) = Race(autoDrive);
        _rt.RunFrames(1);
        // Auto drive adds two calls to the setup: the computer takes the player's vehicle and the
        // info text is shown for 5 s. Without it only the switch to racing is made.
        var setup = autoDrive
            ? new[] { "SwitchToRacing", "SetComputerControl(Player,True)", "ShowRaceInfo(Auto Drive...,5)" }
            : new[] { "SwitchToRacing" };
        Assert.Equal(setup, _hooks.Names);
        Assert.Equal(CameraMode.Player, cams.Mode);

        _rt.RunSeconds(2f);
        Assert.Equal(setup.Length, _hooks.Calls.Count); // nothing more until the line
        float atLine = _rt.Time.Time;
        starter.ReachStartLine();
        // Control goes back to the player after StartRace, and only when auto drive had taken it.
        var go = autoDrive
            ? new[] { "ShowRaceInfo(GO!,1)", "StartRace", "SetComputerControl(Player,False)" }
            : new[] { "ShowRaceInfo(GO!,1)", "StartRace" };
        Assert.Equal(setup.Concat(go), _hooks.Names);
        Assert.True(sound.IsPlaying("StartRace"));

        _rt.RunSeconds(0.9f);
        // The GO! text is cleared by a delayed call one second after the line: 0.9 s on nothing
        // has been added, and by 1.1 s the empty ShowRaceInfo has come.
        Assert.Equal(setup.Length + go.Length, _hooks.Calls.Count);
        _rt.RunSeconds(0.2f);
        var last = _hooks.Calls[^1];
        Assert.Equal("ShowRaceInfo(,0)", last.Call);
        // The delay is checked with 0.021 s of slack either way, because the call can only land on
        // a frame.
        Assert.InRange(last.Time - atLine, 1f - 0.021f, 1f + 0.021f);

        // the line again (next lap) starts nothing
        starter.ReachStartLine();
        _rt.RunSeconds(1.5f);
        Assert.Single(_hooks.Names, n => n == "StartRace");
    }

    [Fact]
    public void Riding_into_the_finish_line_trigger_starts_the_race()
    {
        Race(autoDrive: true);
        var player = _s.Find("Player")!;
        // The sphere's front starts 2.35 m from the box (3 less the 0.4 radius and the 0.25 half
        // depth). At 5 m/s it touches after about 0.47 s, well within the second that is run.
        // Gravity is off so the body keeps its height.
        player.Position = new Vector3(0, 1, -3);
        player.AddComponent(new SphereCollider { Radius = 0.4f });
        var body = player.AddComponent(new RigidBody { UseGravity = false, Mass = 80f });
        var line = _s.CreateNode("FinishLine");
        line.Tag = "FinishLine";
        line.Position = new Vector3(0, 1, 0);
        line.AddComponent(new BoxCollider { Size = new Vector3(10, 3, 0.5f), IsTrigger = true });
        // The setup frame runs while the body is still at rest, so the trial is set up before the
        // line can be touched.
        _rt.RunFrames(1);
        body.Velocity = new Vector3(0, 0, 5f);
        _rt.RunSeconds(1f);
        Assert.Contains("StartRace", _hooks.Names);
    }

    [Fact]
    public void Without_a_race_manager_the_starter_runs_quietly()
    {
        IRaceStartHooks.Current = null;
        var (starter, cams, _) = Race(autoDrive: true);
        _rt.RunFrames(1);
        starter.ReachStartLine();
        // Long enough to pass the delayed clearing of the GO! text, so that call meets the missing
        // hooks as well.
        _rt.RunSeconds(1.2f);
        Assert.True(starter.Started);
        Assert.Equal(CameraMode.Player, cams.Mode);
        Assert.Equal(0, _rt.FaultCount);
    }
}

public class FrameworkServicesMobileControlsTests
{
    /// <summary>
    /// The store is in use only until this method returns, so the settings have to be read within
    /// the one frame run here. Preferences written after the call do not reach the returned
    /// controls through it.
    /// </summary>
    private static MobileControls Start(PreferenceStore prefs, Runtime rt)
    {
        using var store = GameStore.Use(prefs);
        var mc = rt.NewEmptyScene().CreateNode("Controls").AddComponent<MobileControls>();
        rt.RunFrames(1);
        return mc;
    }

    /// <summary>
    /// Columns are the stored value, the expected setting and the expected log line, null for none.
    /// Both text and whole numbers are accepted. Anything else leaves auto-acceleration on and is
    /// logged, and a number is quoted without the marks that surround a text.
    /// </summary>
    public static TheoryData<object?, bool, string?> AutoCases => new()
    {
        { null, true, null },
        { "True", true, null },
        { "False", false, null },
        { 1, true, null },
        { 0, false, null },
        { "yes", true, "MobileControls: stored AutoAcceleration 'yes' is not True or False; auto-acceleration stays on." },
        { 7, true, "MobileControls: stored AutoAcceleration 7 is not 0 or 1; auto-acceleration stays on." },
        { 0.5f, true, "MobileControls: stored AutoAcceleration is not a text; auto-acceleration stays on." },
    };

    [Theory]
    [MemberData(nameof(AutoCases))]
    public void Auto_acceleration_is_read_from_the_store(object? stored, bool expected, string? logLine)
    {
        var prefs = PreferenceStore.InMemory();
        // The runtime type picks the setter, so the store holds a value of that kind. Null matches
        // no case and leaves the key absent.
        switch (stored)
        {
            case string s: prefs.SetString("AutoAcceleration", s); break;
            case int i: prefs.SetInt("AutoAcceleration", i); break;
            case float f: prefs.SetFloat("AutoAcceleration", f); break;
        }
        // Capture starts before the controls do, since the message is written while they start.
        using var cap = Log.Capture();
        var mc = Start(prefs, new Runtime(headless: true).Seeded());
        Assert.Equal(expected, mc.autoAcceleration);
        if (logLine != null) Assert.Equal(1, cap.Count(logLine));
        else Assert.DoesNotContain(cap.Lines, l => l.StartsWith("MobileControls"));
    }

    /// <summary>
    /// OneTouch and Wheel are known names that fall back to Touch without a log line, while
    /// Joystick is unknown and is logged. Matching is case-sensitive: "tilt" is refused where
    /// "Tilt" is accepted.
    /// </summary>
    [Theory]
    [InlineData(null, MobileControlType.Touch, false)]
    [InlineData("Touch", MobileControlType.Touch, false)]
    [InlineData("Tilt", MobileControlType.Tilt, false)]
    [InlineData("OneTouch", MobileControlType.Touch, false)]
    [InlineData("Wheel", MobileControlType.Touch, false)]
    [InlineData("Joystick", MobileControlType.Touch, true)]
    [InlineData("tilt", MobileControlType.Touch, true)]
    public void Control_type_is_read_from_the_store(string? stored, MobileControlType expected, bool logs)
    {
        var prefs = PreferenceStore.InMemory();
        if (stored != null) prefs.SetString("MobileControlType", stored);
        using var cap = Log.Capture();
        var mc = Start(prefs, new Runtime(headless: true).Seeded());
        Assert.Equal(expected, mc.controlType);
        Assert.Equal(logs ? 1 : 0, cap.Count($"MobileControls: stored MobileControlType '{stored}' is not known; using Touch."));
    }

    [Theory]
    [InlineData("True", false, 1f)]
    [InlineData("False", false, 0f)]
    // a held brake key beats the automatic throttle
    [InlineData("True", true, -1f)]
    public void Auto_acceleration_holds_the_forward_axis_until_disabled(string stored, bool brake, float expected)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetString("AutoAcceleration", stored);
        var rt = new Runtime(headless: true).Seeded();
        var keys = new ScriptedInput();
        rt.AddInputSource(keys);
        var mc = Start(prefs, rt);
        // The key is held after the starting frame, and a full second then lets the axis settle
        // before it is read to two decimals.
        keys.Hold(KeyCode.S, brake);
        rt.RunSeconds(1f);
        Assert.Equal(expected, rt.Input.GetAxis("Vertical"), 2);

        mc.Enabled = false;
        // With the brake key released as well, any value left on the axis could only come from the
        // disabled controls.
        keys.Hold(KeyCode.S, false);
        rt.RunSeconds(1f);
        Assert.Equal(0f, rt.Input.GetAxis("Vertical"), 2);
    }
}
