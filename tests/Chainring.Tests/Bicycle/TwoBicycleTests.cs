/*
 * Checks that two bicycles in one scene keep their controls, stunts and crash state apart.
 * TwoBicycles builds the keyboard-driven player bicycle and a second one that has either a
 * HubScript or nobody on its controls. The tests drive the player through the rig, let frames pass
 * and then read both bicycles. Ride packs one such run into an Outcome, so that a run with a crash
 * can be held against the same run without one.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Bicycle;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>A scripted rider for a bicycle whose keyboard feeder is off: writes the throttle and steering every frame.</summary>
internal sealed class HubScript : Component
{
    /// <summary>
    /// Must be set before the first frame, because OnFrame writes straight to it.
    /// </summary>
    public controlHub hub = null!;
    public float throttle, steer;

    protected internal override void OnFrame()
    {
        hub.Vertical = throttle;
        hub.Horizontal = steer;
    }
}

/// <summary>The sandbox's player bicycle on the keyboard and a second, untagged bicycle beside it.</summary>
internal sealed class TwoBicycles
{
    public readonly BikeRig Rig;
    public readonly BuiltBicycle Other;
    public readonly RaceManager Race;
    /// <summary>
    /// Null when the second bicycle was built without a scripted rider.
    /// </summary>
    public HubScript? Script;

    public Bicycle_Code Player => Rig.Bike;
    public Bicycle_Code OtherBike => Other.Bike;

    public TwoBicycles(bool scriptOther)
    {
        // Deferred so that the second bicycle and the race manager exist, and the race state is
        // set, before Start runs.
        Rig = new BikeRig(deferStart: true);
        var s = Rig.Rt.Scene;
        Other = BicycleBuilder.Build(s, new Vector3(8, 0, -120), Rot.Euler(0, 180f, 0));
        Other.Root.Name = "OtherBicycle";
        Other.Root.Tag = "Untagged";
        // With its feeder off, the player's keys don't reach this hub and a HubScript's values
        // stay as written.
        Other.Feeder.Enabled = false;
        Other.Bike.isControllable = true;
        if (scriptOther) Script = Other.Root.AddComponent(new HubScript { hub = Other.Controls, throttle = 0.8f, steer = -0.3f });
        Race = s.CreateNode("RaceManager").AddComponent<RaceManager>();
        // Set by hand so the ride needs no countdown; the crash test also expects this state to
        // survive when only the other bicycle crashes.
        Race._raceState = RaceState.Racing;
        Rig.Start();
    }
}

public class TwoBicycleTests(ITestOutputHelper output)
{
    [Fact]
    public void A_bicycle_rides_on_its_own_control_record_not_the_players()
    {
        var t = new TwoBicycles(scriptOther: false);
        t.Rig.Axis("Vertical", 1f);
        t.Rig.Seconds(5f);
        output.WriteLine($"player {t.Player.bikeSpeed} km/h, other {t.OtherBike.bikeSpeed} km/h");
        Assert.True(t.Player.bikeSpeed > 20f, $"the player only reached {t.Player.bikeSpeed} km/h");
        Assert.True(t.OtherBike.bikeSpeed < 1f, $"the other bicycle rides at {t.OtherBike.bikeSpeed} km/h with nobody on its controls");
        // Compared exactly, since the player's throttle of 1 must not have reached this record at
        // all.
        Assert.Equal(0f, t.Other.Controls.Vertical);
    }

    [Fact]
    public void The_stunt_keys_drive_the_players_rider_only()
    {
        // The other bicycle is ridden too, so standing still cannot be the reason its rider
        // doesn't flip.
        var t = new TwoBicycles(scriptOther: true);
        t.Rig.Axis("Vertical", 1f);
        t.Rig.Seconds(2f);
        t.Rig.Hold(KeyCode.N);                 // back flip
        t.Rig.Frames(1);
        t.Rig.Hold(KeyCode.N, false);
        t.Rig.Frames(2);
        Assert.True(t.Rig.B.Stunts.stuntIsOn, "the player's rider did not start the flip");
        Assert.False(t.Other.Stunts.stuntIsOn, "the other bicycle's rider flipped on the player's key");
        Assert.NotSame(t.Rig.B.Stunts, t.Other.Stunts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Crashing_one_bicycle_leaves_the_other_riding_unchanged(bool playerCrashes)
    {
        // the same ride twice, the second time with one bicycle crashing halfway; the other is watched
        var calm = Ride(crash: null, watchPlayer: !playerCrashes);
        // The watched bicycle is the one that doesn't crash: with playerCrashes true the player
        // crashes and the other is watched. The calm ride watches the same one.
        var crash = Ride(crash: playerCrashes, watchPlayer: !playerCrashes);

        output.WriteLine($"watched bicycle after the crash: {crash.Speed} km/h, steer {crash.Steer}°; without it: {calm.Speed} km/h, steer {calm.Steer}°");
        Assert.True(crash.CrashedOne);
        Assert.False(crash.WatchedCrashed);
        Assert.True(crash.Speed > 10f, $"the watched bicycle slowed to {crash.Speed} km/h");
        // Precision 1 rounds both speeds to one decimal before comparing, so 20.04 and 20.06 would
        // count as different.
        Assert.Equal(calm.Speed, crash.Speed, 1);
        Assert.True(Vector3.Distance(calm.Position, crash.Position) < 0.3f, "the watched bicycle's path changed with the other's crash");
        // Without this, two rides that had both lost their steering would pass the equality check
        // below with 0 and 0.
        Assert.True(MathF.Abs(crash.Steer) > 1f, $"the watched bicycle's steering went to {crash.Steer}°");
        Assert.Equal(calm.Steer, crash.Steer, 1);
        // only the player's bicycle raises the game-wide flag and asks for a revive, once; the watched bicycle's revive stays armed
        Assert.Equal(playerCrashes, crash.GameFlag);
        Assert.Equal(playerCrashes ? RaceState.Revive : RaceState.Racing, crash.State);
        Assert.Equal(1, crash.WatchedSubscribers);
    }

    private readonly record struct Outcome(float Speed, float Steer, Vector3 Position, bool CrashedOne, bool WatchedCrashed,
        bool GameFlag, RaceState State, int WatchedSubscribers);

    /// <param name="crash">Crash the player's bicycle (true), the other one (false) or none (null).</param>
    private static Outcome Ride(bool? crash, bool watchPlayer)
    {
        var t = new TwoBicycles(scriptOther: true);
        t.Rig.Axis("Vertical", 1f);
        t.Rig.Axis("Horizontal", 0.3f);   // the two turn away from each other
        t.Rig.Seconds(3f);
        // A null crash matches neither test, which gives the calm ride.
        if (crash == true) t.Player.CrashBike();
        if (crash == false) t.OtherBike.CrashBike();
        // Runs with or without a crash, so both rides are read after the same five seconds.
        t.Rig.Seconds(2f);
        var watched = watchPlayer ? t.Player : t.OtherBike;
        // Falls to the other bicycle when nothing was crashed, so CrashedOne says something only
        // for a ride with a crash.
        var crashed = crash == true ? t.Player : t.OtherBike;
        // Entered before the static crash flag is read, and held until the Outcome is built.
        using var scope = t.Rig.Rt.Enter();
        return new Outcome(watched.bikeSpeed, watched.coll_frontWheel.steerAngle, watched.Node.Position,
            crashed.crashed, watched.crashed, StaticVariables.sv_bcrashed, t.Race._raceState, watched.CrashSubscriberCount);
    }
}
