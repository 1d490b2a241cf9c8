using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;

namespace Chainring.Game.Bicycle;

// Crash, reset and revive: how the bicycle decides it has crashed, tells the game and is put back.
public sealed partial class Bicycle_Code
{
    public void AddOnCrashed(OnCrashed entry) => onCrashed += entry;
    public void RemoveOnCrashed(OnCrashed entry) => onCrashed -= entry;

    private OnCrashed ReviveEntry => _reviveEntry ??= Revive;

    private GameFlags Flags => _flags ??= GameFlags.Of(Runtime);

    /// <summary>The player's bicycle: its crash is the game-wide flag and its revive goes to the race.</summary>
    public bool IsPlayerBike => Node.Tag == Tags.Player;

    /// <summary>Crashed as the bicycle's own tests see it: the game-wide flag for the player's bicycle, its own flag otherwise.</summary>
    public bool IsCrashed => IsPlayerBike ? Flags.sv_bcrashed : crashed;

    private void SetCrashed(bool on)
    {
        crashed = on;
        if (IsPlayerBike) Flags.sv_bcrashed = on;
    }

    protected override void OnEnable() => onCrashed += ReviveEntry;

    /// <summary>Whether a pose lies in the crash bands (bounds included); a running stunt is never a crash.</summary>
    public bool IsCrashPose(float roll, float pitch, bool stuntRunning) =>
        (!stuntRunning && crashAngle01 <= roll && roll <= crashAngle02) ||
        (!stuntRunning && crashAngle03 <= pitch && pitch <= crashAngle04);

    /// <summary>Closes every physics step: the crash bands, then the notification while crashed.</summary>
    private void DetectCrash()
    {
        if (IsCrashPose(Roll, Pitch, linkToStunt.stuntIsOn)) CrashAction();
        if (IsCrashed)
        {
            onCrashed?.Invoke();
            coll_rearWheel.motorTorque = 0f;
        }
    }

    private void CrashAction()
    {
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.01f;
        SetCrashed(true);
        SetMarker(0f, CoMWhenCrahsed, 0f);
        ApplyMarker();
    }

    /// <summary>Crash now (stuck timer, off-track volume).</summary>
    public void CrashBike() => CrashAction();

    /// <summary>
    /// Once per crash (the first step crashed since the bicycle was last put back). The race listens on the
    /// player's bicycle for its revive prompt; the bicycle itself knows nothing of races.
    /// </summary>
    [field: NoClone] public event Action<Bicycle_Code>? Crashed;

    /// <summary>Unsubscribes itself, then tells whoever listens that this bicycle crashed.</summary>
    public void Revive()
    {
        onCrashed -= ReviveEntry;
        Crashed?.Invoke(this);
    }

    /// <summary>Puts the bicycle back at the last checkpoint passed, standing still.</summary>
    public void ResetBike()
    {
        var cp = Node.GetComponent<IRespawnPoint>()?.lastPassedCheckpoint;
        ResetAt(cp != null, cp?.Position + new Vector3(0f, 1f, 0f) ?? default, cp?.Rotation ?? default);
    }

    // ---- what a race asks of this bicycle ----
    bool IRaceVehicle.Controllable { get => isControllable; set => isControllable = value; }
    float IRaceVehicle.SpeedKmh => bikeSpeed;

    void IRaceVehicle.RespawnAt(Vector3 position, Quaternion rotation)
    {
        Log.Info("respawn");
        ResetAt(true, position, rotation);
    }

    void IRaceVehicle.SetComputerControl(bool computer) => ComputerControl.Set(this, computer);

    private void ResetAt(bool place, Vector3 position, Quaternion rotation)
    {
        biker.ResetRider();
        outsideControls.Vertical = 0f;
        outsideControls.restartBike = false;
        SetCrashed(false);
        if (place)
        {
            // put back on the ground, not on a lift's deck it was carried by
            GetComponent<IRidesAlong>()?.Detach();
            Node.Position = position;
            Node.Rotation = rotation;
        }
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        SetMarker(0f, normalCoM, 0f);
        coll_frontWheel.motorTorque = coll_rearWheel.motorTorque = 0f;
        coll_frontWheel.brakeTorque = coll_rearWheel.brakeTorque = 0f;
        ApplyMarker();
        rb.Sleep();
        onCrashed -= ReviveEntry;
        onCrashed += ReviveEntry;
    }

    /// <summary>Stops the bicycle where it is.</summary>
    public void ResetPhysics()
    {
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        SetMarker(0f, normalCoM, 0f);
        coll_frontWheel.motorTorque = coll_rearWheel.motorTorque = 0f;
        coll_frontWheel.brakeTorque = coll_rearWheel.brakeTorque = 0f;
        outsideControls.Vertical = 0f;
        ApplyMarker();
    }

    protected override void OnContactStay(Contact contact)
    {
        if (contact.Collider.Node.Tag == Tags.Player) return;
        if (bikeSpeed < 0.15f)
        {
            ResetTimer += Time.DeltaTime;
            if (ResetTimer > ResetTime && !crashed)
            {
                CrashBike();
                ResetTimer = 0f;
            }
        }
        else ResetTimer = 0f;
    }
}
