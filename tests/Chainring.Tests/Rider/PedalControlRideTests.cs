/*
 * Rides the player's bicycle in the sandbox and judges whole manoeuvres instead of single pushes.
 * Three tests run a named headless scenario for its default length and read the report; the last
 * builds the scene itself, holds the Vertical axis at 1 and compares the crank's turn with the
 * bicycle's speed frame by frame.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Rider;

/// <summary>The stunts and the crank on the player's bicycle in the ride sandbox.</summary>
public class PedalControlRideTests
{
    private static RideReport Ride(string name)
    {
        var sc = Scenario.Find(name)!;
        return ScenarioRunner.Run(sc, sc.DefaultSeconds, 1);
    }

    [Fact]
    public void BunnyHopLeavesTheGroundAndLandsRiding()
    {
        var r = Ride("stunt-hop");
        Assert.True(r.maxWheelClearanceM > 0.15, $"clearance {r.maxWheelClearanceM}");
        Assert.False(r.crashed);
        Assert.Equal(0, r.faults);
    }

    [Fact]
    public void BackFlipOffTheRampTurnsTheBicycleOverAndLandsRiding()
    {
        var r = Ride("stunt-backflip");
        // The limit is 60° short of a full turn, so take-off and landing need not have the same
        // pitch.
        Assert.True(r.pitchTurnDeg < -300, $"pitch turn {r.pitchTurnDeg}"); // front up, over backwards
        Assert.False(r.crashed);
        Assert.Equal(0, r.faults);
    }

    [Fact]
    public void TurnStuntTurnsTheBicycleHalfRound()
    {
        var r = Ride("stunt-turn180");
        // The absolute value accepts a half turn either way. A report without a yaw figure fails
        // here, because Value throws on null.
        Assert.InRange(Math.Abs(r.yawTurnDeg!.Value), 150, 210);
        Assert.False(r.crashed);
    }

    [Fact]
    public void CrankFollowsTheBicyclesSpeedAndPedalsStayLevelWhileRiding()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        var input = new ScriptedInput().Axis(0, "Vertical", 1f);
        rt.AddInputSource(input);
        var sb = SandboxScene.Build(rt.NewEmptyScene(), Scenario.OpenField, Chainring.Engine.Maths.Rot.Euler(0, 180, 0), visuals: false);
        var b = sb.Bicycle;
        var pedal = b.Stunts;
        // Gives the controller time to find its links and the bicycle time to gain speed before
        // measuring starts.
        rt.RunSeconds(5f);
        Assert.Same(b.Bike, pedal.linkToBike);
        Assert.Same(b.Rider, pedal.linkToRider);
        Assert.Same(b.Controls, pedal.outsideControls);

        double expected = 0, turned = 0;
        var lastCrank = pedal.Crank.LocalRotation;
        float lastSpeed = b.Bike.bikeSpeed;
        for (int i = 0; i < 50; i++)
        {
            rt.RunFrames(1);
            // the controller may read the speed before or after the bicycle updates it this step
            expected += 0.25 * (lastSpeed + b.Bike.bikeSpeed) / 2;
            lastSpeed = b.Bike.bikeSpeed;
            // The turn since the last frame is summed because a single angle read from the crank
            // would wrap after half a turn.
            var dq = Quaternion.Inverse(lastCrank) * pedal.Crank.LocalRotation;
            turned += 2 * Math.Atan2(dq.X, dq.W) * 180 / Math.PI;
            lastCrank = pedal.Crank.LocalRotation;
            // pedals keep the frame's attitude
            var rel = Quaternion.Inverse(b.Root.Rotation) * pedal.pedalLeft.Rotation;
            Assert.True(Math.Abs(rel.W) > 0.9999f, $"left pedal tilted {rel}");
            // The sway runs from -0.02 to 0.02, and the rider's roll is 200 times the sway, hence
            // the 4° limit on the next line.
            Assert.InRange(b.Bike.CoM.LocalPosition.X, -0.0201f, 0.0201f);
            Assert.InRange(Math.Abs(Chainring.Engine.Maths.Rot.Signed(pedal.veloMan.LocalEulerAngles.Z)), 0f, 4.01f);
        }
        // Keeps the ratio check from passing on a bicycle at rest: 300° over 50 frames at 0.25°
        // per km/h means an average above 24 km/h.
        Assert.True(expected > 300, $"only {expected}° expected: is the bicycle riding?");
        Assert.InRange(turned, expected * 0.97, expected * 1.03);
    }
}
