using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class BicyclePhysicsStepTests
{
    /// <summary>Sets the bicycle moving at a speed for the next step, as if it had ridden up to it.</summary>
    private static void MoveAt(BikeRig rig, float kmh) =>
        rig.B.Body.Velocity = rig.B.Body.Node.Forward * (kmh / 3.6f);

    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(25f, 21.289f)]  // 1.25 × (20 − 19 × (3t² − 2t³)), t = 0.25
    [InlineData(50f, 13.125f)]  // (20 − 19 × 0.5) × 1.25
    [InlineData(100f, 1.25f)]
    [InlineData(160f, 1.25f)]
    public void FullSteeringIsLimitedBySpeed(float kmh, float limitDeg)
    {
        var rig = new BikeRig();
        rig.Seconds(2f);
        rig.Axis("Horizontal", 1f);
        rig.Frames(1); // the feeder writes the steering
        MoveAt(rig, kmh);
        rig.Frames(1);
        Assert.Equal(kmh, rig.Bike.bikeSpeed, 1);
        Assert.Equal(limitDeg, rig.B.Front.steerAngle, 2);
    }

    [Fact]
    public void FullSteeringAtRestTurnsTheFrontWheel25Degrees()
    {
        var rig = new BikeRig();
        rig.Seconds(3f); // settled: 0.0 km/h
        rig.Axis("Horizontal", 1f);
        rig.Frames(2); // the feeder writes in one frame, the next step steers
        Assert.Equal(25f, rig.B.Front.steerAngle, 2);
        rig.Axis("Horizontal", -1f);
        rig.Frames(2);
        Assert.Equal(-25f, rig.B.Front.steerAngle, 2);
    }

    [Fact]
    public void HoldingTheBrakeAtAStandstillTogglesReverseUntilTheBicycleMoves()
    {
        var rig = new BikeRig();
        rig.Seconds(3f); // settle on the ground
        Assert.Equal(0f, rig.Bike.bikeSpeed);
        rig.Axis("Vertical", -1f);
        rig.Frames(1); // the feeder writes the brake; the steps below see it
        var modes = new List<(float Speed, bool Reverse)>();
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            modes.Add((rig.Bike.bikeSpeed, rig.Bike.isReverseOn)); // the speed this step worked with
        }
        // each step that starts at 0.0 km/h flips the mode; once moving it stays
        for (int i = 1; i < modes.Count; i++)
        {
            if (modes[i].Speed <= 0f) Assert.NotEqual(modes[i - 1].Reverse, modes[i].Reverse);
            else if (modes[i].Speed > 1f) Assert.Equal(modes[i - 1].Reverse, modes[i].Reverse);
        }
        Assert.True(modes[0].Reverse); // the first flip enters reverse mode
        // pedalling leaves reverse mode in the same step
        rig.Axis("Vertical", 1f);
        rig.Frames(2);
        Assert.False(rig.Bike.isReverseOn);
    }

    [Fact]
    public void SprintMovesTheCentreOfMassBackAndDownAndStiffensTheRear()
    {
        var rig = new BikeRig();
        rig.Seconds(3f);
        rig.Hold(KeyCode.Alpha2);
        rig.Frames(2);
        Assert.Equal(1.2f, rig.Bike.BaseDistance, 3); // the sandbox bicycle's wheelbase
        // a 1.2 m wheelbase puts the sprinting centre of mass 0.523 m behind the frame's origin
        Assert.Equal(-0.523f, rig.B.Body.CenterOfMass.Z, 3);
        Assert.Equal(rig.Bike.CoM.LocalPosition, rig.B.Body.CenterOfMass); // the marker is applied
        Assert.Equal(200000f, rig.B.Rear.suspensionSpring.spring);
        rig.Hold(KeyCode.Alpha2, false);
        rig.Axis("Vertical", 0.5f);
        rig.Frames(3);
        Assert.Equal(rig.Bike.NormalRearSuspSpring, rig.B.Rear.suspensionSpring.spring);
        Assert.Equal(0f, rig.Bike.CoM.LocalPosition.Z, 4);
    }

    [Fact]
    public void SprintDropIsSpeedOver300UprightAndHalfAMetreOnceLeaning()
    {
        var rig = new BikeRig();
        rig.Hold(KeyCode.Alpha2);
        rig.Seconds(6f);
        Assert.True(rig.Bike.bikeSpeed > 30f);
        // a 1.2 m wheelbase sprints with the centre of mass at 0.564 m below the frame, lowered by speed / 300 upright
        const float sprintBase = -0.5644f;
        Assert.Equal(sprintBase - rig.Bike.bikeSpeed / 300f, rig.B.Body.CenterOfMass.Y, 3);
        Assert.True(rig.Bike.bikeSpeed / 300f < 0.2f);

        rig.Axis("Horizontal", 0.2f); // a sprinting turn leans the bicycle well past 15°
        rig.Seconds(3f);
        float roll = rig.B.Body.Node.LocalEulerAngles.Z;
        float lean = MathF.Min(roll, 360f - roll);
        Assert.False(rig.Bike.crashed);
        Assert.True(lean > 12f, $"lean {lean:0.0}°");
        Assert.Equal(sprintBase - 0.5f, rig.B.Body.CenterOfMass.Y, 3); // the drop's half-metre cap
    }

    [Fact]
    public void FrontSpringDropsToItsWeaknessAfterBrakingThenClimbs500PerStep()
    {
        var rig = new BikeRig();
        // the ride's first step without braking sets 0, then +500 per step
        Assert.Equal(500f, rig.B.Front.suspensionSpring.spring);
        rig.Frames(3);
        Assert.Equal(2000f, rig.B.Front.suspensionSpring.spring);
        rig.Seconds(2f);
        float normal = rig.Bike.NormalFrontSuspSpring;
        Assert.InRange(rig.B.Front.suspensionSpring.spring, normal, normal + 500f);

        rig.RideUpTo(20f);
        rig.Axis("Vertical", -1f);
        rig.Frames(6);
        float held = rig.B.Front.suspensionSpring.spring;
        rig.Frames(5);
        Assert.Equal(held, rig.B.Front.suspensionSpring.spring); // braking leaves it alone
        Assert.True(rig.Bike.ForgeBlocked);
        Assert.Equal(normal + normal * -1.5f * MathF.Min(rig.Bike.CoM.LocalPosition.Z, 0.5f), rig.Bike.SpringWeakness, 1);
        rig.Axis("Vertical", 0f);
        rig.Frames(1); // the feeder lets go; the step of this frame still braked
        float weakness = rig.Bike.SpringWeakness;
        rig.Frames(1);
        Assert.Equal(weakness + 500f, rig.B.Front.suspensionSpring.spring, 1);
        rig.Frames(1);
        Assert.Equal(weakness + 1000f, rig.B.Front.suspensionSpring.spring, 1);
    }

    [Fact]
    public void RearBrakeGrabsAtFullPowerAndLoosensTheRearSideways()
    {
        var rig = new BikeRig();
        rig.RideUpTo(15f);
        rig.Axis("Vertical", 0f);
        rig.Frames(2);
        rig.Hold(KeyCode.X);
        rig.Frames(1);
        var comBefore = rig.B.Body.CenterOfMass;
        var markerBefore = rig.Bike.CoM.LocalPosition;
        rig.Frames(1);
        Assert.Equal(rig.Bike.frontBrakePower, rig.B.Rear.brakeTorque);
        Assert.Equal(0.9f, rig.B.Rear.sidewaysFriction.stiffness);
        Assert.Equal(0.25f, rig.B.Front.forceAppPointDistance);
        Assert.True(rig.Bike.CoM.LocalPosition.Z > markerBefore.Z);       // the marker moves ...
        Assert.Equal(comBefore.Z, rig.B.Body.CenterOfMass.Z, 4);             // ... but is not applied
        rig.Hold(KeyCode.X, false);
        rig.Frames(2);
        Assert.Equal(0f, rig.B.Rear.brakeTorque);
        Assert.Equal(1f, rig.B.Rear.sidewaysFriction.stiffness);
    }

    [Fact]
    public void FrontForceApplicationPointFallsWithSpeedButNotBelowAMillimetre()
    {
        var rig = new BikeRig();
        Assert.Equal(0.1f, rig.B.Front.forceAppPointDistance, 4); // the sandbox wheel's own distance at rest
        foreach (var (kmh, expected) in new[] { (25f, 0.075f), (60f, 0.04f), (99.5f, 0.001f), (150f, 0.001f) })
        {
            MoveAt(rig, kmh);
            rig.Frames(1);
            Assert.Equal(kmh, rig.Bike.bikeSpeed, 1);
            Assert.Equal(expected, rig.B.Front.forceAppPointDistance, 4);
        }
    }

    [Fact]
    public void SpeedIsRoundedToOneDecimalKmh()
    {
        var rig = new BikeRig();
        rig.RideUpTo(12f);
        float kmh = rig.B.Body.Velocity.Length() * 3.6f; // one step later than the reading
        Assert.InRange(rig.Bike.bikeSpeed, kmh - 0.3f, kmh + 0.3f);
        Assert.Equal(rig.Bike.bikeSpeed, MathF.Round(rig.Bike.bikeSpeed, 1), 4);
    }

    [Fact]
    public void SlowFrontBrakingRestoresRidingHeightAndLeavesTheMarkerWhereItWas()
    {
        var rig = new BikeRig();
        rig.RideUpTo(20f);
        rig.Axis("Vertical", -1f);
        rig.Frames(2);
        // braking above 1 km/h raises the marker and creeps it forward
        Assert.True(rig.Bike.CoM.LocalPosition.Y > rig.Bike.normalCoM);
        for (int i = 0; i < 400 && rig.Bike.bikeSpeed > 1f; i++) rig.Frames(1);
        var before = rig.Bike.CoM.LocalPosition;
        rig.Frames(1);
        Assert.InRange(rig.Bike.bikeSpeed, 0.05f, 1f); // still rolling: the slow case, not reverse
        var m = rig.Bike.CoM.LocalPosition;
        Assert.Equal(rig.Bike.normalCoM, m.Y, 4);
        Assert.Equal(before.Z, m.Z, 4); // not thrown onto the fork
        Assert.Equal(before.X, m.X, 4);
        Assert.False(rig.Bike.crashed);
        Assert.False(StaticVariables.sv_bcrashed);
    }
}
