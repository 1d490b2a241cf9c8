/*
 * Follows the bicycle through a crash and back: which poses count as one, who hears of it, and
 * what a reset restores. The bicycle raises a Crashed event, and an active RaceManager that
 * listens answers with its revive prompt. A crash drops the listeners and ResetBike takes them on
 * again, so each crash is reported once. The last tests reach a crash or a stop by riding, against
 * a wall, through a brake zone and into the pond.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class CrashAndResetTests
{
    /// <summary>
    /// Angles run from 0 to 360 degrees, so a lean of 70 to the other side reads as 290 and still
    /// falls in the roll band of 65 to 295. Upright, at 0 or 360, lies outside both bands.
    /// </summary>
    [Theory]
    [InlineData(65f, 0f, false, true)]     // roll band bounds are inclusive
    [InlineData(295f, 0f, false, true)]
    [InlineData(180f, 0f, false, true)]
    [InlineData(64.99f, 0f, false, false)]
    [InlineData(295.01f, 0f, false, false)]
    [InlineData(0f, 70f, false, true)]     // pitch band likewise
    [InlineData(0f, 290f, false, true)]
    [InlineData(0f, 69.9f, false, false)]
    [InlineData(0f, 290.1f, false, false)]
    [InlineData(90f, 0f, true, false)]     // a stunt is never a crash
    [InlineData(0f, 180f, true, false)]
    public void CrashBandsIncludeTheirBoundsAndSpareStunts(float roll, float pitch, bool stunt, bool crash)
    {
        var rig = new BikeRig();
        Assert.Equal(crash, rig.Bike.IsCrashPose(roll, pitch, stunt));
    }

    [Fact]
    public void ALeanDuringAStuntCrashesOnlyOnceTheStuntEnds()
    {
        var rig = new BikeRig();
        rig.Seconds(1f);
        // Set by hand, so no real stunt has to be ridden.
        rig.B.Stunts.stuntIsOn = true;
        var root = rig.B.Root;
        root.Rotation = root.Rotation * Rot.Euler(0, 0, 80f);
        rig.Frames(1);
        Assert.False(rig.Bike.crashed);
        rig.B.Stunts.stuntIsOn = false;
        // Sets the full rotation afresh, because the frame in between may have changed the lean;
        // 80 degrees is well inside the roll band.
        root.Rotation = Rot.Euler(0, 180, 80f);
        rig.Frames(1);
        Assert.True(rig.Bike.crashed);
        Assert.True(StaticVariables.sv_bcrashed);
        // the crash action: low drag, marker to the crash height
        Assert.Equal(new Vector3(0, rig.Bike.CoMWhenCrahsed, 0), rig.Bike.CoM.LocalPosition);
        Assert.Equal(0f, rig.B.Rear.motorTorque);
    }

    [Fact]
    public void TheBicycleOnlyRaisesItsCrashEventAndNeverCallsTheRaceItself()
    {
        var rig = new BikeRig();
        // a race the game knows but that never met this bicycle: it is not listening, so no prompt may come
        var node = rig.Rt.Scene.CreateNode("RaceManager");
        var rm = node.AddComponent<RaceManager>();
        rm.SwitchRaceState(RaceState.Racing);
        // Switched off before a frame has run, so it never starts and never subscribes, though it
        // is already the known instance.
        node.SetActive(false);
        Assert.Same(rm, RaceManager.instance);
        var heard = new List<Chainring.Game.Bicycle.Bicycle_Code>();
        rig.Bike.Crashed += heard.Add;
        rig.Frames(1);
        rig.Bike.CrashBike();
        rig.Frames(30);
        // Exactly one entry after 30 frames: a bicycle that stays down does not report again.
        Assert.Equal(new[] { rig.Bike }, heard);
        Assert.Equal(RaceState.Racing, rm._raceState);
        // put back and crashed again: one more event, still no prompt
        rig.Bike.ResetBike();
        rig.Frames(2);
        rig.Bike.CrashBike();
        rig.Frames(30);
        Assert.Equal(2, heard.Count);
        Assert.Equal(RaceState.Racing, rm._raceState);
    }

    [Fact]
    public void TheCrashNotificationReachesReviveOncePerCrash()
    {
        var rig = new BikeRig();
        var rm = rig.Rt.Scene.CreateNode("RaceManager").AddComponent<RaceManager>();
        rm.SwitchRaceState(RaceState.Racing);
        // The manager subscribes in this frame; a crash before it would go unheard.
        rig.Frames(1);
        Assert.Equal(1, rig.Bike.CrashSubscriberCount);
        using var cap = Log.Capture();
        rig.Bike.CrashBike();
        rig.Frames(30);
        Assert.Equal(1, cap.Count("revive"));
        Assert.Equal(RaceState.Revive, rm._raceState);
        Assert.True(rm.PauseTimer);
        // The crash has removed the listener, so nothing can ask for a second revive until a
        // reset.
        Assert.Equal(0, rig.Bike.CrashSubscriberCount);

    }

    [Fact]
    public void TheReviveKeyAsksOncePerPressHoweverLongItIsHeldAndNeverAnswersThePrompt()
    {
        var rig = new BikeRig();
        var rm = rig.Rt.Scene.CreateNode("RaceManager").AddComponent<RaceManager>();
        rm.SwitchRaceState(RaceState.Racing);
        var states = new List<RaceState>();
        // Attached after the switch to Racing, so the list holds only what the key causes.
        rm.StateSwitched += states.Add;
        using var cap = Log.Capture();

        // a press while racing asks once: the prompt, and it stays up while R is held
        rig.Hold(KeyCode.R);
        // Held for 20 frames, to show that the press counts and not the holding.
        rig.Frames(20);
        Assert.Equal(new[] { RaceState.Revive }, states);
        Assert.Equal(1, cap.Count("revive"));
        rig.Hold(KeyCode.R, false);
        // The release has to be seen for some frames, or the next hold would merely continue the
        // first.
        rig.Frames(3);
        // the next press in the prompt is no answer to it: no free ride on
        rig.Hold(KeyCode.R);
        rig.Frames(20);
        rig.Hold(KeyCode.R, false);
        Assert.Equal(new[] { RaceState.Revive }, states);
        Assert.Equal(RaceState.Revive, rm._raceState);
        Assert.Equal(1, cap.Count("revive"));
    }

    [Fact]
    public void ResetBikePutsItAboveTheLastCheckpointStillAndAsleep()
    {
        var rig = new BikeRig();
        var cp = rig.Rt.Scene.CreateNode("cp");
        cp.Position = new Vector3(10, 0, -60);
        cp.Rotation = Rot.Euler(0, 90, 0);
        // The respawn point is set by hand, and the checkpoint list is emptied so that the ride
        // cannot replace it.
        rig.Sandbox.Tracker.lastPassed = cp;
        rig.Sandbox.Tracker.checkpoints.Clear();
        rig.RideUpTo(15f);
        rig.Bike.CrashBike();
        rig.Frames(5);
        Assert.Equal(0, rig.Bike.CrashSubscriberCount);
        Assert.NotNull(rig.B.Rider.RagdollCopy);       // the crash threw the rider off
        Assert.False(rig.B.Rider.riderBody!.ActiveInHierarchy);
        // Raised on purpose, to show that the reset clears it.
        rig.Hub.restartBike = true;

        rig.Bike.ResetBike();
        // One metre above the checkpoint. No frame has run since the reset, so the position is
        // exact and the body has not begun to fall.
        Assert.Equal(cp.Position + new Vector3(0, 1, 0), rig.B.Root.Position);
        Assert.True(Quaternion.Dot(cp.Rotation, rig.B.Root.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, rig.B.Body.Velocity);
        Assert.True(rig.B.Body.IsSleeping);
        Assert.Equal(new Vector3(0, rig.Bike.normalCoM, 0), rig.Bike.CoM.LocalPosition);
        Assert.False(rig.Bike.crashed);
        Assert.False(StaticVariables.sv_bcrashed);
        Assert.False(rig.Hub.restartBike);
        Assert.Equal(0f, rig.Hub.Vertical);
        Assert.Equal(1, rig.Bike.CrashSubscriberCount);
        Assert.Null(rig.B.Rider.RagdollCopy);          // the rider is back on the bicycle
        Assert.True(rig.B.Rider.riderBody!.ActiveInHierarchy);
        // A second reset in a row must not subscribe the listener twice, or the next crash would
        // be reported twice.
        rig.Bike.ResetBike();
        Assert.Equal(1, rig.Bike.CrashSubscriberCount);

        // and it rides off again
        rig.Axis("Vertical", 1f);
        // The reset left the body asleep, so this also shows that the throttle wakes it.
        rig.Seconds(2f);
        Assert.True(rig.Bike.bikeSpeed > 5f);
    }

    [Fact]
    public void ResetBikeWithoutARespawnPointStopsItWhereItIs()
    {
        var rig = new BikeRig();
        rig.B.Root.GetComponent<Chainring.Game.Framework.Progress.CheckpointTracker>()!.Enabled = false;
        rig.Rt.Scene.Destroy(rig.Sandbox.Tracker);
        // Runs a frame so that the tracker is gone before the ride begins.
        rig.Frames(1);
        rig.RideUpTo(10f);
        var at = rig.B.Root.Position;
        rig.Bike.ResetBike();
        // Exact equality holds because no frame runs between reading the position and the reset.
        Assert.Equal(at, rig.B.Root.Position);
        Assert.Equal(Vector3.Zero, rig.B.Body.Velocity);
    }

    [Fact]
    public void ResetPhysicsStopsInPlaceAndKeepsTheCrashState()
    {
        var rig = new BikeRig();
        rig.RideUpTo(15f);
        rig.Bike.CrashBike();
        var at = rig.B.Root.Position;
        rig.Bike.ResetPhysics();
        Assert.Equal(Vector3.Zero, rig.B.Body.Velocity);
        Assert.Equal(at, rig.B.Root.Position);
        // Here lies the difference from ResetBike, which also clears the crash and moves the
        // bicycle to its checkpoint.
        Assert.True(rig.Bike.crashed);
        Assert.Equal(0f, rig.Hub.Vertical);
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Player", false)]
    public void StandingStillAgainstAWallCrashesAfterTheResetTime(string wallTag, bool crashes)
    {
        var rig = new BikeRig(at: new Vector3(0, 0, 34f), heading: 0f); // the sandbox wall is at z = 40
        rig.Sandbox.Wall.Tag = wallTag;
        // A light throttle keeps the bicycle pressing on the wall without moving; the wall's tag
        // decides whether that counts as being stuck.
        rig.Axis("Vertical", 0.35f);
        float crashedAt = -1f;
        // Up to 12 s, which in the Player case must pass without a crash.
        for (int i = 0; i < 600 && crashedAt < 0f; i++)
        {
            rig.Frames(1);
            if (rig.Bike.crashed) crashedAt = i * 0.02f;
        }
        if (crashes)
        {
            // The measured time includes the ride up to the wall, so the reset time is only a
            // lower bound.
            Assert.True(crashedAt > rig.Bike.ResetTime, $"crashed at {crashedAt}");
            Assert.Equal(0f, rig.Bike.ResetTimer);
        }
        else Assert.True(crashedAt < 0f);
    }

    [Fact]
    public void ABrakeZoneBrakesForItsTimeThenStopsTheBicycleDead()
    {
        // the sandbox brake zone spans x −24..−16 at z 28.5..31.5
        var rig = new BikeRig(at: new Vector3(-20, 0, 0), heading: 0f);
        // The throttle stays on from here, so the brake value read inside the zone must override
        // the player's own input.
        rig.RideUpTo(25f);
        float entered = -1f, stopped = -1f;
        for (int i = 0; i < 500 && stopped < 0f; i++)
        {
            rig.Frames(1);
            // Entry and exit are read from the feeder's flag, each noted once at the first frame
            // that shows it.
            if (entered < 0f && rig.B.Feeder.brakezone) entered = rig.Rt.Time.Time;
            if (entered >= 0f && !rig.B.Feeder.brakezone) stopped = rig.Rt.Time.Time;
            if (entered >= 0f && rig.B.Feeder.brakezone && i % 5 == 0) Assert.Equal(-1.112f, rig.Hub.Vertical, 3);
        }
        Assert.True(entered > 0f, "never entered the zone");
        Assert.Equal(1.5f, stopped - entered, 1);
        // The throttle is still held, yet the bicycle must stand still as the zone lets go.
        Assert.True(rig.B.Body.Velocity.Length() < 0.05f);
        Assert.False(rig.Bike.crashed);
    }

    [Fact]
    public void AnOffTrackVolumeCrashesTheBicycle()
    {
        var rig = new BikeRig(at: new Vector3(30, 0, 0), heading: 90f); // the pond is at x 38..52
        rig.Axis("Vertical", 1f);
        bool crashed = false;
        // Stops at the first crashed frame, so the position checked below is where it happened.
        for (int i = 0; i < 300 && !crashed; i++) { rig.Frames(1); crashed = rig.Bike.crashed; }
        Assert.True(crashed);
        Assert.InRange(rig.B.Root.Position.X, 36f, 40f); // at the water's edge
    }
}
