using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Bicycle;

/// <summary>Feeds the control record from the virtual input layer every frame; reacts to brake zones and off-track volumes.</summary>
public sealed class keyboardControls : Component
{
    public controlHub outsideControls = null!;
    /// <summary>A brake zone is holding the brake.</summary>
    public bool brakezone;
    /// <summary>A computer driver writes the control record; the keys are not read meanwhile.</summary>
    public bool computerDriving;
    [NoClone] private Bicycle_Code? _bike;
    /// <summary>The stored auto-acceleration of the player's bicycle (none on other bicycles).</summary>
    [NoClone] private Framework.Vehicles.MobileControls? _auto;
    [NoClone] private Action? _stopBraking;

    private Bicycle_Code Bike => _bike ??= GetComponent<Bicycle_Code>()!;

    protected override void OnCreate()
    {
        outsideControls ??= GetComponent<controlHub>()!;
    }

    protected override void OnStart()
    {
        outsideControls ??= GetComponent<controlHub>()!;
        _auto = GetComponent<Framework.Vehicles.MobileControls>();
    }

    protected override void OnFrame()
    {
        if (computerDriving) return;
        var c = outsideControls;
        var input = Input;
        var keys = GameActions.For(input);
        bool sprint = keys.Held(GameActions.Sprint);
        if (!sprint) FeedThrottle(c, input);
        c.Horizontal = input.GetAxis("Horizontal");
        if (sprint) c.Vertical = 1f;
        FeedWeightShift(c, keys);
        c.rearBrakeOn = keys.Held(GameActions.RearBrake);
        c.fullRestartBike = keys.Held(GameActions.FullRestart);
    }

    // A full forward axis gives 1 / 1.112, just short of sprinting; a brake (negative axis) passes unscaled.
    private void FeedThrottle(controlHub c, InputState input)
    {
        if (Bike.isControllable)
        {
            float axis = input.GetAxis("Vertical");
            // auto-acceleration pedals as a full forward axis would; a brake, by key or gamepad, still wins
            if (axis >= 0f && _auto is { autoAcceleration: true, SettingsRead: true }) axis = 1f;
            c.Vertical = axis / 1.112f;
            if (axis < 0f) c.Vertical *= 1.112f;
        }
        else c.Vertical = 0f;
        if (brakezone) c.Vertical = -1.112f;
    }

    /// <summary>The lean keys (F and V fore and aft, E and Q to the sides by default) move a tenth per frame; released keys centre at once.</summary>
    private static void FeedWeightShift(controlHub c, KeyBindings keys)
    {
        if (keys.Held(GameActions.LeanForward)) c.VerticalMassShift = MathF.Min(c.VerticalMassShift + 0.1f, 1f);
        else if (keys.Held(GameActions.LeanBack)) c.VerticalMassShift = MathF.Max(c.VerticalMassShift - 0.1f, -1f);
        else c.VerticalMassShift = 0f;
        if (keys.Held(GameActions.LeanRight)) c.HorizontalMassShift = MathF.Min(c.HorizontalMassShift + 0.1f, 1f);
        else if (keys.Held(GameActions.LeanLeft)) c.HorizontalMassShift = MathF.Max(c.HorizontalMassShift - 0.1f, -1f);
        else c.HorizontalMassShift = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<BrakeZone>();
        if (zone != null && !brakezone)
        {
            brakezone = true;
            Invoke(_stopBraking ??= StopBraking, zone.brakeTime);
        }
        if (other.Node.Tag == Tags.OffTrack) Bike.CrashBike();
    }

    public void StopBraking()
    {
        brakezone = false;
        Bike.ResetPhysics();
    }
}
