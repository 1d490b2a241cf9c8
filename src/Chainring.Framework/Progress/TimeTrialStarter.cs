using System.Collections;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;

namespace Chainring.Game.Framework.Progress;

/// <summary>
/// Added to the player in a time trial. On its first frame it switches the race to Racing and activates the
/// player camera; with <see cref="timeTrialAutoDrive"/> it hands the player to computer control and shows
/// "Auto Drive..." for 5 s. When the player reaches the start line (a trigger tagged "FinishLine" or
/// "Finish", or <see cref="ReachStartLine"/>) it shows "GO!", plays the start clip, starts the race, gives the
/// bicycle back to the player and clears the text 1 s later. It acts once.
/// </summary>
public sealed class TimeTrialStarter : Component
{
    public const string AutoDriveKey = "race.info.autodrive";
    public const string GoKey = "race.go";

    public bool timeTrialAutoDrive = true;
    public float autoDriveMessageSeconds = 5f;
    public float goSeconds = 1f;
    public Color autoDriveColor = Color.White;
    public Color goColor = new(0, 255, 0);

    public bool Begun { get; private set; }
    public bool Started { get; private set; }
    private bool _computerDriving;
    private bool _lineBeforeBegin;

    protected override void OnFrame()
    {
        if (Begun) return;
        Begun = true;
        var hooks = Runtime.Services.Get<IRaceStartHooks>();
        hooks?.SwitchToRacing();
        Runtime.Services.Get<CameraManager>()?.ActivatePlayerCamera();
        if (timeTrialAutoDrive && hooks != null)
        {
            hooks.SetComputerControl(Node, true);
            _computerDriving = true;
            hooks.ShowRaceInfo(ShownText.Get(Runtime, AutoDriveKey), autoDriveMessageSeconds, autoDriveColor);
        }
        if (_lineBeforeBegin) ReachStartLine();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.Node.Tag;
        if (tag == Tags.FinishLine || tag == Tags.Finish) ReachStartLine();
    }

    /// <summary>The player is on the start line: the clock starts. Later calls do nothing.</summary>
    public void ReachStartLine()
    {
        if (Started) return;
        // spawned on the line: the start waits for the first frame's set-up
        if (!Begun) { _lineBeforeBegin = true; return; }
        Started = true;
        StartSequence(Go());
    }

    private IEnumerator Go()
    {
        var hooks = Runtime.Services.Get<IRaceStartHooks>();
        hooks?.ShowRaceInfo(ShownText.Get(Runtime, GoKey), goSeconds, goColor);
        Runtime.Services.Get<SoundManager>()?.PlayStartClip();
        hooks?.StartRace();
        if (_computerDriving)
        {
            hooks?.SetComputerControl(Node, false);
            _computerDriving = false;
        }
        yield return new WaitSeconds(goSeconds);
        Runtime.Services.Get<IRaceStartHooks>()?.ShowRaceInfo("", 0f, goColor);
    }
}
