using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Game.Bicycle;

/// <summary>Turns its own part (a crank and chainring) at a geared-down copy of the rear wheel's speed.</summary>
public sealed class RPMTransfer : Component
{
    public WheelCollider? RearWheel;
    public float GearRatio = 0.67f;
    public float DriverRPM;
    public float DrivenRPM;

    protected override void OnFrame()
    {
        DriverRPM = RearWheel!.rpm;
        DrivenRPM = DriverRPM * GearRatio;
        // 0.167 rather than 1/60: the part is meant to spin this much faster than the rpm alone gives
        Node.RotateLocal(Vector3.UnitX, Time.DeltaTime * DrivenRPM * 0.167f * 360f);
    }
}
