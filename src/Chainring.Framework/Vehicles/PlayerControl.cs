using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Game.Framework;

namespace Chainring.Game.Framework.Vehicles;

/// <summary>
/// The player's driver for a framework vehicle (motorbike or car controller): the virtual axes
/// "Vertical" (throttle, brake, reverse) and "Horizontal" (steering) every physics step, nitro on a held
/// key, and the race keys: Escape or P pauses, Backspace or the gamepad's Y button respawns.
/// </summary>
public sealed class PlayerControl : Component
{
    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode altRespawnKey = KeyCode.JoystickButton3;
    /// <summary>Hold the throttle open without the axis (the stored auto-acceleration option).</summary>
    public bool autoAcceleration;

    [NoClone] private IDrivenVehicle? _vehicle;
    /// <summary>The stored auto-acceleration, when the vehicle carries it.</summary>
    [NoClone] private MobileControls? _auto;

    public IDrivenVehicle? Vehicle => _vehicle;

    protected override void OnStart()
    {
        _vehicle = Node.GetComponent<IDrivenVehicle>();
        _auto = Node.GetComponent<MobileControls>();
    }

    protected override void OnFrame()
    {
        // key presses are per-frame events, so they are read here rather than in the physics step
        var input = Input;
        var keys = GameActions.For(input);
        if (input.GetKeyDown(pauseKey) || keys.Down(GameActions.Pause))
            Runtime.Services.Get<IRaceControlHooks>()?.PauseRace();
        if (keys.Down(GameActions.Respawn) || input.GetKeyDown(altRespawnKey))
            Runtime.Services.Get<IRaceControlHooks>()?.RespawnRacer(Node);
    }

    protected override void OnPhysicsStep()
    {
        var v = _vehicle;
        if (v == null) return;
        var input = Input;
        float throttle = input.GetAxis("Vertical");
        // the throttle held open, unless a brake (key or gamepad) asks otherwise
        bool auto = autoAcceleration || _auto is { autoAcceleration: true, SettingsRead: true };
        if (auto && throttle >= 0f) throttle = 1f;
        v.ThrottleInput = throttle;
        v.SteerInput = input.GetAxis("Horizontal");
        v.NitroInput = GameActions.Held(input, GameActions.Nitro);
    }

    protected override void OnDisable()
    {
        if (_vehicle != null) { _vehicle.SteerInput = 0f; _vehicle.ThrottleInput = 0f; _vehicle.NitroInput = false; }
    }
}
