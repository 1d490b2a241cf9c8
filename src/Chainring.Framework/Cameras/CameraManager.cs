using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Framework.Cameras;

public enum CameraMode { None, Player, Cinematic }

/// <summary>
/// Switches between the player's chase camera and the replay's cinematic camera. Exactly one of their
/// cameras is enabled at a time (with its controller and its audio listener, when it has one).
/// When both controllers drive the same camera, that camera stays on and only the controllers switch.
/// </summary>
public sealed class CameraManager : Component
{
    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static CameraManager? instance => CurrentGame.Get<CameraManager>();

    public PlayerCamera? playerCamera;
    public CinematicCamera? cinematicCamera;
    /// <summary>Which camera is on at start.</summary>
    public CameraMode startMode = CameraMode.Player;

    public CameraMode Mode { get; private set; } = CameraMode.None;

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }

    protected override void OnStart()
    {
        if (Mode != CameraMode.None) return;
        if (startMode == CameraMode.Cinematic) ActivateCinematicCamera();
        else if (startMode == CameraMode.Player) ActivatePlayerCamera();
    }

    public void ActivatePlayerCamera() => Activate(CameraMode.Player);

    public void ActivateCinematicCamera() => Activate(CameraMode.Cinematic);

    private void Activate(CameraMode mode)
    {
        Component? on = mode == CameraMode.Player ? playerCamera : cinematicCamera;
        Component? off = mode == CameraMode.Player ? cinematicCamera : playerCamera;
        if (on == null)
        {
            Log.Warning(mode == CameraMode.Player ? "CameraManager: no player camera to activate." : "CameraManager: no cinematic camera to activate.");
            return;
        }
        var camOn = on.Node.GetComponent<Camera>();
        var camOff = off?.Node.GetComponent<Camera>();
        if (off != null)
        {
            off.Enabled = false;
            if (camOff != null && camOff != camOn) camOff.Enabled = false;
            if (off.Node != on.Node && off.Node.GetComponent<AudioListener>() is { } earOff) earOff.Enabled = false;
        }
        on.Enabled = true;
        if (camOn != null) camOn.Enabled = true;
        if (on.Node.GetComponent<AudioListener>() is { } earOn) earOn.Enabled = true;
        if (on is CinematicCamera cine) cine.ResetCut();
        else if (on is PlayerCamera chase) chase.Snap();
        Mode = mode;
    }
}
