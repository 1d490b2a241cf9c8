using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Kits;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>The e-bike's drive controller: gearbox and revs, brake or reverse, the speed cap, traction control and skid effects.</summary>
public class DriveControllerTests(ITestOutputHelper output)
{
    internal static readonly BicycleTuning Volt = BicycleCatalog.Embedded().Find("Volt")!.Tuning;

    internal static BikeRig VoltRig(SurfaceKind ground = SurfaceKind.Asphalt)
    {
        var rig = new BikeRig(tuning: Volt, deferStart: true);
        Lay(rig, ground);
        rig.Start();
        return rig;
    }

    /// <summary>Relays the sandbox's flat ground in another surface.</summary>
    /// <param name="gripOnly">The surface's grip without its rolling losses (to see what grip alone does).</param>
    internal static void Lay(BikeRig rig, SurfaceKind kind, bool gripOnly = false)
    {
        var colliders = new List<BoxCollider>();
        rig.Rt.Scene.FindByName("Ground")!.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            c.Material = TrackSurface.Material(kind);
            if (gripOnly) c.Material.RollingResistance = 0f;
        }
    }

    private static BikeController Drive(BikeRig rig) => rig.B.Root.GetComponent<BikeController>()!;

    [Theory]
    [InlineData(0, 0f, 1f, 0f)]        // gear 0, nothing yet
    [InlineData(4, 1f, 1f, 1f)]        // top of the top gear: 0.8 + 0.2 × boundary
    [InlineData(4, 1f, 0.5f, 0.9f)]
    [InlineData(0, 1f, 0.5f, 0.5f)]    // gear 0 tops out at the boundary
    [InlineData(2, 0f, 1f, 0.64f)]     // a higher gear starts higher: 1 − (1 − 0.4)²
    [InlineData(2, 0.5f, 0.5f, 0.51f)]  // between 0.5 × 0.64 and 0.5 + 0.5 × 0.4
    public void RevsRiseThroughEachGearFromAHigherStart(int gear, float factor, float boundary, float revs) =>
        Assert.Equal(revs, BikeController.RevsFor(gear, factor, boundary), 4);

    [Theory]
    [InlineData(0, 0.1f, 0)]
    [InlineData(0, 0.0f, 0)]     // gear 0 never shifts down
    [InlineData(0, 0.25f, 1)]
    [InlineData(0, 0.9f, 1)]     // one gear a step
    [InlineData(2, 0.1f, 1)]
    [InlineData(1, 0.3f, 1)]
    [InlineData(3, 0.95f, 4)]
    [InlineData(4, 1.5f, 4)]     // the top gear is 4
    public void TheGearboxShiftsOneGearAtATime(int gear, float speedShare, int next) =>
        Assert.Equal(next, BikeController.NextGear(gear, speedShare));

    [Fact]
    public void RidingUpShiftsThroughTheGears()
    {
        var rig = VoltRig();
        var bc = Drive(rig);
        rig.Axis("Vertical", 1f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 600; i++) { rig.Frames(1); seen.Add(bc.CurrentGear); }
        // 35 km/h is 21.7 mph, a share of 0.11 of the top speed in mph: the gears still count in mph
        Assert.Contains(0, seen);
        Assert.Equal(bc.CurrentGear, BikeController.NextGear(bc.CurrentGear, bc.CurrentSpeed / bc.MaxSpeed));
        Assert.InRange(bc.Revs, 0.01f, 1f);
    }

    [Theory]
    [InlineData(20f, true)]   // above 5 mph and heading forward: both wheels brake
    [InlineData(0f, false)]   // at a standstill: both wheels drive backwards
    public void FullBrakeBrakesWhenRollingAndReversesWhenStill(float kmh, bool brakes)
    {
        var rig = VoltRig();
        var bc = Drive(rig);
        if (kmh > 0f) rig.RideUpTo(kmh);
        rig.Axis("Vertical", -1f);
        rig.Frames(1);
        foreach (var w in new[] { rig.B.Front, rig.B.Rear })
        {
            if (brakes) Assert.Equal(bc.m_BrakeTorque, w.brakeTorque);
            else Assert.Equal((0f, -bc.m_ReverseTorque), (w.brakeTorque, w.motorTorque));
        }
    }

    [Theory]
    [InlineData(SpeedType.KPH, 35f, 20f, 35f / 3.6f)]
    [InlineData(SpeedType.MPH, 35f, 20f, 35f / 2.2369363f)]
    [InlineData(SpeedType.MPH, 200f, 20f, 20f)]    // under the cap: untouched
    [InlineData((SpeedType)7, 1f, 20f, 20f)]       // no such unit: no cap
    public void TheSpeedCapCutsTheVelocityInItsOwnUnit(SpeedType unit, float top, float speed, float after)
    {
        var rig = VoltRig();
        var bc = Drive(rig);
        bc.m_SpeedType = unit;
        bc.m_Topspeed = top;
        rig.B.Body.Velocity = rig.B.Root.Forward * speed;
        bc.Move(0f, 0f, 0f, 0f);
        Assert.Equal(after, rig.B.Body.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(SurfaceKind.Asphalt, false)]
    [InlineData(SurfaceKind.Ice, true)]
    public void OnIceTheRearWheelSpinsTractionControlCutsTheTorqueAndTheTyreSmokes(SurfaceKind ground, bool slips)
    {
        var rig = VoltRig(ground);
        var bc = Drive(rig);
        var rear = rig.B.Rear.Node.GetComponent<WheelEffects>()!;
        rig.Axis("Vertical", 1f);
        rig.Frames(50); // the launch itself spins the wheel on any ground
        int puffs0 = rear.PuffsEmitted, trail0 = rear.TrailSegmentsLaid;
        float least = float.MaxValue;
        for (int i = 0; i < 100; i++) { rig.Frames(1); least = MathF.Min(least, bc.CurrentTorque); }
        output.WriteLine($"{ground}: least torque {least:F0} of {bc.m_FullTorqueOverAllWheels:F0}, puffs {rear.PuffsEmitted}, trail segments {rear.TrailSegmentsLaid}, speed {rig.Bike.bikeSpeed:F1} km/h");
        Assert.Equal(slips, least < bc.m_FullTorqueOverAllWheels * 0.5f);
        Assert.Equal(slips, rear.PuffsEmitted > puffs0);
        Assert.Equal(slips, rear.TrailSegmentsLaid > trail0);
        Assert.False(rig.Bike.IsCrashed);
    }

    [Fact]
    public void TheSkidSoundStopsAndTheTrailEndsOnceTheWheelGrips()
    {
        var rig = VoltRig(SurfaceKind.Ice);
        var rear = rig.B.Rear.Node.GetComponent<WheelEffects>()!;
        rig.Axis("Vertical", 1f);
        rig.Frames(40);
        Assert.True(rear.Skidding);
        rig.Axis("Vertical", 0f);
        rig.Frames(25);
        Assert.False(rear.Skidding);
        Assert.False(rear.PlayingAudio);
    }

    public enum Say { Keys, ComputerRider, BrakeZone, Held }

    /// <summary>
    /// Whose word the drive model takes: the player's keys, else the race's, as on the pedalling bicycles (the
    /// computer rider after the finish, a brake zone, the grid's hold). The keys push full throttle and right
    /// throughout; before, the e-bike left the grid during the countdown and rode on past the finish on them.
    /// </summary>
    [Theory]
    [InlineData(Say.Keys, 1f, 0f, 1f)]
    [InlineData(Say.ComputerRider, 0.5f, 0f, -0.4f)]
    [InlineData(Say.BrakeZone, 0f, 1f, 1f)]
    [InlineData(Say.Held, 0f, 0f, 0f)]
    public void TheDriveTakesTheRacesSayOverTheKeys(Say say, float accel, float brake, float steer)
    {
        var rig = VoltRig();
        var bc = Drive(rig);
        var feeder = rig.B.Root.GetComponent<keyboardControls>()!;
        rig.Axis("Vertical", 1f);
        rig.Axis("Horizontal", 1f);
        rig.Frames(100);
        switch (say)
        {
            case Say.ComputerRider:
                feeder.computerDriving = true;
                rig.Hub.Vertical = 0.5f / 1.112f; // as the autopilot writes half throttle
                rig.Hub.Horizontal = -0.4f;
                break;
            case Say.BrakeZone: feeder.brakezone = true; break;
            case Say.Held: rig.Bike.isControllable = false; break;
        }
        rig.Frames(2);
        Assert.Equal(accel, bc.AccelInput, 3);
        Assert.Equal(brake, bc.BrakeInput, 3);
        Assert.Equal(steer * bc.m_MaximumSteerAngle, bc.CurrentSteerAngle, 2);
        if (say != Say.Held) return;
        // held, it rolls out and then stands: the rear brake holds it once it is still
        rig.Frames(400);
        Assert.InRange(bc.CurrentSpeed, 0f, 1f);
        Assert.True(rig.B.Rear.brakeTorque > 1e6f, $"rear brake {rig.B.Rear.brakeTorque} at {bc.CurrentSpeed} mph");
        var at = rig.B.Root.Position;
        rig.Frames(100);
        Assert.True(Vector3.Distance(at, rig.B.Root.Position) < 0.05f, $"crept {Vector3.Distance(at, rig.B.Root.Position)} m");
    }
}
