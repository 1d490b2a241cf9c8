using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race.Hud;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>A rider scores drift points with the keys: the rear brake held through a hard turn at speed.</summary>
public class DriftKeysTests(ITestOutputHelper output)
{
    private static (BikeRig Rig, DriftPointController Drift) Rig()
    {
        var rig = new BikeRig(deferStart: true);
        var drift = rig.B.Root.AddComponent(new DriftPointController { rearWheel = rig.B.Rear });
        rig.Start();
        return (rig, drift);
    }

    [Theory]
    [InlineData(true, 1f, true)]    // rear brake and full lock: a drift
    [InlineData(true, -1f, true)]   // either way round
    [InlineData(false, 1f, false)]  // full lock alone: a turn, no drift
    [InlineData(true, 0f, false)]   // the rear brake in a straight line: a stop, no drift
    public void TheRearBrakeThroughAHardTurnScoresDriftPoints(bool rearBrake, float steer, bool scores)
    {
        var (rig, drift) = Rig();
        rig.Hold(KeyCode.Alpha2);
        rig.RideUpTo(38f, 30f);
        rig.Hold(KeyCode.Alpha2, false); // still pedalling, as a rider on the keys holds W through the turn
        if (rearBrake) rig.Hold(KeyCode.X);
        rig.Axis("Horizontal", steer);
        rig.Seconds(3f);
        rig.Hold(KeyCode.X, false);
        rig.Axis("Horizontal", 0f);
        rig.Seconds(1f);
        output.WriteLine($"rear brake {rearBrake}, steer {steer}: {drift.totalDriftPoints:F0} points");
        Assert.Equal(scores, drift.totalDriftPoints > 0f);
        Assert.False(rig.Bike.IsCrashed);
    }

    [Theory]
    // what the rider does after reaching pedalling pace (24 km/h), and the points the run must bank
    [InlineData("drift", 40f, 200f)]    // rear brake and full lock through one turn, then ride on: one drifted turn
    [InlineData("coast", 0f, 0f)]       // coasting straight: nothing
    [InlineData("pedal", 0f, 0f)]       // pedalling straight on: nothing
    [InlineData("brake", 0f, 0f)]       // the rear brake in a straight line: a stop, nothing
    public void OneDriftedTurnBanksAboutATenthOfBronzeAndRidingStraightBanksNone(string ride, float least, float most)
    {
        var (rig, drift) = Rig();
        rig.RideUpTo(24f);
        if (ride == "coast") rig.Axis("Vertical", 0f);
        if (ride is "drift" or "brake") rig.Hold(KeyCode.X);
        if (ride == "drift") rig.Axis("Horizontal", -1f);
        rig.Seconds(1f);
        rig.Hold(KeyCode.X, false);
        rig.Axis("Horizontal", 0f);
        rig.Seconds(2f);
        output.WriteLine($"{ride}: {drift.totalDriftPoints:F0} points");
        Assert.False(drift.isDrifting);
        Assert.InRange(drift.totalDriftPoints, least, most);
        Assert.False(rig.Bike.IsCrashed);
    }

    [Fact]
    public void ARespawnMidDriftLosesIt()
    {
        var (rig, drift) = Rig();
        rig.RideUpTo(24f);
        rig.Hold(KeyCode.X);
        rig.Axis("Horizontal", -1f);
        rig.Seconds(0.4f);
        Assert.True(drift.isDrifting);
        Assert.True(drift.currentDriftPoints > 0f);
        rig.Hold(KeyCode.X, false);
        rig.Axis("Horizontal", 0f);
        rig.Frames(3); // the brake lets go
        Assert.True(drift.isDrifting);
        // put back on the road elsewhere within the drift's grace: it must not bank
        var body = rig.B.Root.GetComponent<Chainring.Engine.Physics.RigidBody>()!;
        body.Position += new System.Numerics.Vector3(0f, 0f, 20f);
        rig.Seconds(2f);
        Assert.Equal(0f, drift.totalDriftPoints);
        Assert.Equal(1, drift.driftMultiplier);
    }

    [Fact]
    public void TheHudSaysHowToDriftUntilTheFirstDriftBanks()
    {
        var (rig, drift) = Rig();
        var canvas = Ui.Canvas(rig.Rt.Scene, "Hud");
        var label = Ui.Label(canvas.Node, "DriftHint", "", 20f);
        var hint = label.Node.AddComponent(new DriftHint { label = label });
        hint.Attach(rig.B.Root, driftRace: true);
        rig.Frames(1);
        Assert.True(label.Node.ActiveSelf);
        Assert.Equal("DRIFT: hold X and steer hard at speed", label.Text);
        drift.Step(true, 10f, 10f, 1f, 0.5f);
        drift.Step(false, 10f, 0f, 2f, 0.5f);
        rig.Frames(1);
        Assert.False(label.Node.ActiveSelf);
        // not a drift race: never shown
        hint.Attach(rig.B.Root, driftRace: false);
        Assert.False(label.Node.ActiveSelf);
    }
}
