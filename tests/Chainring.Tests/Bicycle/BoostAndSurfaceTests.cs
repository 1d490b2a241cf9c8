/*
 * Rides headless bicycles with scripted input to check the battery boost and its HUD tank, the
 * crank geared to the rear wheel, and the grip that tyres take from the ground. The boost tests
 * get a started e-bike from BoostRig and mostly trigger it with Press, a tap of one frame.
 * Comparisons of speed or distance build a new rig for each run, so that only the tested condition
 * differs. Frames count as 0.02 s unless a test passes its own step, which is how frame counts
 * turn into seconds below.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>The battery boost and its HUD tank, the crank geared to the rear wheel, and the grip of the track surfaces.</summary>
public class BoostAndSurfaceTests(ITestOutputHelper output)
{
    /// <summary>The e-bike with a hidden tank slider in a panel, as the race HUD holds it.</summary>
    private static (BikeRig Rig, CarBoost Boost, Slider Tank) BoostRig()
    {
        // The start is deferred because the boost looks for its slider during start-up, so the HUD
        // has to be in the scene before the first frame runs.
        var rig = new BikeRig(tuning: DriveControllerTests.Volt, deferStart: true);
        var canvas = Ui.Canvas(rig.Rt.Scene, "Hud");
        var panel = Ui.Group(canvas.Node, "Nitro").Node;
        // Nothing hands this slider to the boost: the shared name is the link between them. The
        // 0.3 differs from a full tank, so a later reading of 1 must have been written by the
        // boost.
        var tank = Ui.Slider(panel, CarBoost.SliderName, 0f, 1f, 0.3f);
        // Hidden before the start, so the boost has to find the slider inside an inactive panel
        // and show it.
        panel.SetActive(false);
        rig.Start();
        return (rig, rig.B.Root.GetComponent<CarBoost>()!, tank);
    }

    private static void Press(BikeRig rig)
    {
        // The key is down for exactly one frame. That is enough, as a started boost runs on
        // without the key until the tank is empty.
        rig.Hold(KeyCode.LeftControl);
        rig.Frames(1);
        rig.Hold(KeyCode.LeftControl, false);
    }

    [Fact]
    public void TheBoostPushesAsHardAtAnyFrameRate()
    {
        // a push per rendered frame gave 13.2 km/h at 25 fps and 43.2 at 200 after a second from 12 km/h
        float After(float frameDt)
        {
            var (rig, _, _) = BoostRig();
            rig.RideUpTo(12f);
            // RideUpTo leaves the throttle on; without this release the motor would add speed of
            // its own and blur the comparison.
            rig.Axis("Vertical", 0f);
            rig.Hold(KeyCode.LeftControl);
            // One simulated second at each rate: about 25 steps of 0.04 s or 200 of 0.005 s.
            for (float t = 0f; t < 1f; t += frameDt) rig.Rt.Frame(frameDt);
            return rig.Bike.bikeSpeed;
        }
        var rates = new[] { 0.04f, 0.02f, 0.01f, 0.005f };
        var speeds = Array.ConvertAll(rates, After);
        for (int i = 0; i < rates.Length; i++) output.WriteLine($"{1f / rates[i]:F0} fps: {speeds[i]:F1} km/h");
        // The slowest rate is the yardstick; the others may differ from it by 1.5 km/h either way.
        for (int i = 1; i < rates.Length; i++) Assert.InRange(speeds[i], speeds[0] - 1.5f, speeds[0] + 1.5f);
        // Equal speeds alone would also come from a boost that does nothing, so the result must
        // lie clearly above the 12 km/h it started from.
        Assert.True(speeds[0] > 14f, "the boost still pushes");
    }

    [Theory]
    [InlineData(true, false, false)]   // a click on the on-screen button is the button's
    [InlineData(false, false, true)]   // a click on open screen boosts, as "Fire1" says
    [InlineData(true, true, true)]     // the boost key held while clicking the button still boosts
    public void AClickOnAnOnScreenButtonIsNotABoost(bool onButton, bool key, bool boosts)
    {
        var (rig, boost, _) = BoostRig();
        var canvas = Ui.Canvas(rig.Rt.Scene, "Touch", sortOrder: 5);
        var go = Ui.Button(canvas.Node, "GO", "GO");
        go.Rect.At(Vector2.Zero, new Vector2(1000, 500), new Vector2(200, 150));
        EventSystem.For(rig.Rt.Scene);
        // The button spans x 1000 to 1200 and y 500 to 650, so (1100, 575) is its centre and (300,
        // 300) is open screen.
        var finger = new Chainring.Tests.Input.Finger { Position = onButton ? new Vector2(1100, 575) : new Vector2(300, 300) };
        rig.Rt.AddInputSource(finger);
        rig.Frames(2); // the layout is in place
        finger.Down = true;
        // Key and finger go down before the same frame, so the boost sees both at once and has to
        // tell them apart.
        if (key) rig.Hold(KeyCode.LeftControl);
        rig.Frames(1);
        Assert.Equal(boosts, boost.boosting);
        // Whether or not the boost fires, the button must still receive its press.
        if (onButton) Assert.True(go.IsPressed);
    }

    [Fact]
    public void TheTankShowsFullOnTheHudBeforeTheRace()
    {
        var (_, boost, tank) = BoostRig();
        Assert.Same(tank, boost.bar);
        Assert.Equal(1f, tank.Value);
        Assert.True(tank.Node.ActiveInHierarchy);
        Assert.False(boost.flames!.ActiveSelf);
    }

    [Fact]
    public void OnePressBoostsUntilTheTankIsEmptyThenItRefills()
    {
        var (rig, boost, tank) = BoostRig();
        Press(rig);
        Assert.True(boost.boosting);
        Assert.True(boost.flames!.ActiveSelf && boost.audioObj!.ActiveSelf);
        // Press has already run one frame of the boost, hence the start at 0.02 rather than zero.
        float t = 0.02f;
        // The 5 s limit ends the loop if the boost never stops; the range check then fails instead
        // of the test hanging.
        while (boost.boosting && t < 5f) { rig.Frames(1); t += 0.02f; }
        output.WriteLine($"boost ran {t:F2} s");
        Assert.InRange(t, 1.85f, 2.1f);          // 0.975 of the tank at 0.5 a second
        Assert.False(boost.flames.ActiveSelf);
        float low = tank.Value;
        rig.Seconds(1f);
        Assert.False(boost.boosting);            // no new press, no new boost
        // The tank refills at 0.2 a second. Both sides are rounded to one decimal, which absorbs a
        // frame more or less.
        Assert.Equal(low + 0.2f, tank.Value, 1);
    }

    [Fact]
    public void ABoostAtFullSpeedCarriesTheBicyclePastTheMotorsCapUntilItEnds()
    {
        var (rig, boost, _) = BoostRig();
        var drive = rig.B.Root.GetComponent<BikeController>()!;
        float cap = drive.m_Topspeed;
        rig.RideUpTo(cap, 30f);
        // The throttle is still on, so these seconds let the speed settle at the motor's limit
        // before the boost.
        rig.Seconds(3f);
        float cruise = rig.Bike.bikeSpeed;
        Press(rig);
        float most = 0f;
        // 100 frames are 2 s, about as long as a full tank lasts, so the peak of the whole boost
        // is caught.
        for (int i = 0; i < 100; i++) { rig.Frames(1); most = MathF.Max(most, rig.Bike.bikeSpeed); }
        output.WriteLine($"cruise {cruise:F1} km/h, boosted to {most:F1} km/h, cap {cap:F0} km/h");
        Assert.True(most > cap + 2f, $"{most} vs the cap {cap}");
        // once the tank is spent the motor's own cap holds again
        rig.Seconds(4f);
        Assert.False(boost.boosting);
        // The limit itself must read as it did before the boost, or the motor would keep pulling
        // beyond it.
        Assert.Equal(cap, drive.m_Topspeed);
        Assert.True(rig.Bike.bikeSpeed <= cap + 0.5f, $"{rig.Bike.bikeSpeed}");
    }

    [Fact]
    public void TheBoostRaisesTheSpeed()
    {
        float After(bool boost)
        {
            // Both runs keep the throttle on after 12 km/h, so the gap between them is the boost's
            // share alone.
            var (rig, _, _) = BoostRig();
            rig.RideUpTo(12f);
            if (boost) Press(rig);
            rig.Seconds(1.5f);
            return rig.Bike.bikeSpeed;
        }
        float plain = After(false), boosted = After(true);
        output.WriteLine($"1.5 s after 12 km/h: {plain:F1} km/h plain, {boosted:F1} km/h boosted");
        Assert.True(boosted > plain + 3f, $"{boosted} vs {plain}");
    }

    [Fact]
    public void ACopyOfTheEBikeTemplateDrivesAndBoostsItsOwnWheels()
    {
        // the race rides a copy of the bicycle's template; the copy's boost once failed at its start
        var (rig, _, _) = BoostRig();
        var copy = rig.Rt.Scene.Instantiate(rig.B.Root);
        // Moved aside so that the two bicycles do not start inside each other and push apart.
        copy.Position += new Vector3(4f, 0, 0);
        rig.Frames(2);
        // A component that fails during a frame is counted here, so a failed start of the copy
        // shows up as a fault.
        Assert.Equal(0, rig.Rt.FaultCount);
        var boost = copy.GetComponent<CarBoost>()!;
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(2, boost.wcs.Count);
        Assert.All(boost.wcs, w => Assert.True(w.Node.IsDescendantOf(copy)));
        var drive = copy.GetComponent<BikeController>()!;
        Assert.All(drive.m_WheelColliders, w => Assert.True(w.Node.IsDescendantOf(copy)));
    }

    [Fact]
    public void TheComputerNeverBoostsAndItsLevelOnlyGrows()
    {
        var (rig, _, _) = BoostRig();
        // Added beside the player's own boost on the same bicycle, so both see the held key and
        // only the flag tells them apart.
        var ai = rig.B.Root.AddComponent(new CarBoost { isAI = true });
        rig.Frames(1);
        rig.Hold(KeyCode.LeftControl);
        rig.Seconds(1f);
        Assert.False(ai.boosting);
        Assert.Equal(1.2f, ai.barfillamount, 1);  // not capped at 1
    }

    [Fact]
    public void AnAirborneBicycleSpendsBoostWithoutAPush()
    {
        var (rig, boost, tank) = BoostRig();
        // afloat: no gravity and wheels that find no ground
        rig.B.Body.UseGravity = false;
        // A wheel with an empty layer mask can hit nothing, so it reports no ground wherever the
        // bicycle is.
        rig.B.Front.layerMask = rig.B.Rear.layerMask = 0;
        rig.B.Body.Velocity = Vector3.Zero;
        rig.Frames(2);
        Assert.False(rig.B.Front.isGrounded || rig.B.Rear.isGrounded);
        Press(rig);
        rig.Seconds(0.5f);
        // About half a second at 0.5 a second takes a full tank to roughly 0.74, which shows that
        // the boost did run.
        Assert.True(tank.Value < 0.8f);
        // two grounded wheels would have added 1.5 m/s by now
        float forward = Vector3.Dot(rig.B.Body.Velocity, rig.B.Root.Forward);
        Assert.True(MathF.Abs(forward) < 0.3f, $"pushed to {forward} m/s in the air");
    }

    [Theory]
    [InlineData(0.67f, 60f)]
    [InlineData(1f, -30f)]
    public void TheCrankTurnsAtAGearedCopyOfTheRearWheel(float ratio, float rpm)
    {
        var rig = new BikeRig(deferStart: true);
        var s = rig.Rt.Scene;
        var wheelNode = s.CreateNode("Wheel");
        // High above everything, and undamped below, so that nothing changes the wheel's speed
        // before the crank reads it.
        wheelNode.Position = new Vector3(0, 50, 0);
        var wheel = wheelNode.AddComponent(new WheelCollider { wheelDampingRate = 0f });
        var crank = s.CreateNode("Crank").AddComponent(new RPMTransfer { RearWheel = wheel, GearRatio = ratio });
        rig.Start();
        var before = crank.Node.LocalRotation;
        // Converts turns per minute to radians per second: 60 rpm becomes about 6.28.
        wheel.angularVelocity = rpm * MathF.Tau / 60f;
        rig.Frames(1);
        Assert.Equal(rpm, crank.DriverRPM, 2);
        Assert.Equal(rpm * ratio, crank.DrivenRPM, 2);
        // 0.167 × 360 degrees per driven rpm and second, about its own x
        var expected = before * Rot.AngleAxis(0.02f * crank.DrivenRPM * 0.167f * 360f, Vector3.UnitX);
        // At 60 rpm and ratio 0.67 the crank is driven at 40.2 rpm and turns about 48.3 degrees in
        // this frame. The absolute value is needed because a quaternion and its negative are the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, crank.Node.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void OpponentsCranksAreGearedToTheirOwnRearWheels()
    {
        var rig = new BikeRig(deferStart: true);
        var built = OpponentBicycleBuilder.Build(rig.Rt.Scene, new Vector3(5, 0, -100), Quaternion.Identity, 0, null, Game.Framework.AI.AiDifficulty.Meduim, visuals: true);
        var crank = built.Root.GetComponentInChildren<RPMTransfer>()!;
        // Compares references: a crank tied to another bicycle's wheel would turn at that one's
        // speed.
        Assert.Same(built.Rear, crank.RearWheel);
    }

    [Theory]
    [InlineData(SurfaceKind.Asphalt, 1f)]
    [InlineData(SurfaceKind.Gravel, 0.8f)]
    [InlineData(SurfaceKind.Mud, 0.55f)]
    [InlineData(SurfaceKind.Ice, 0.25f)]
    public void BothTyresTakeTheGripOfTheGroundUnderThem(SurfaceKind kind, float grip)
    {
        var rig = DriveControllerTests.VoltRig(kind);
        rig.Frames(5);
        Assert.Equal(grip, rig.B.Front.forwardFriction.stiffness);
        Assert.Equal(grip, rig.B.Front.sidewaysFriction.stiffness);
        Assert.Equal(grip, rig.B.Rear.forwardFriction.stiffness);
        // lifted off the ground on another surface: the last grip stays
        rig.B.Front.layerMask = rig.B.Rear.layerMask = 0;
        rig.Frames(2);
        Assert.False(rig.B.Front.isGrounded);
        // The new ground always differs from the tested one, so a wheel that still read it while
        // lifted would show another grip.
        DriveControllerTests.Lay(rig, kind == SurfaceKind.Ice ? SurfaceKind.Asphalt : SurfaceKind.Ice);
        rig.Frames(3);
        Assert.Equal(grip, rig.B.Front.forwardFriction.stiffness);
    }

    /// <summary>What a player feels: the road bicycle's stopping distance from 20 km/h with the front brake, by surface.</summary>
    [Fact]
    public void LessGripStopsTheBicycleLaterAndTheEBikeStartsSlower()
    {
        float Stop(SurfaceKind kind)
        {
            // up to speed on asphalt, then the ground turns to the surface under test
            var rig = new BikeRig();
            rig.RideUpTo(20f);
            // RideUpTo also gives up after its time limit, so reaching the speed is checked before
            // the distance is measured.
            Assert.True(rig.Bike.bikeSpeed >= 20f);
            // grip alone: soft ground's rolling losses slow a braking bicycle too (SurfaceCostTests)
            DriveControllerTests.Lay(rig, kind, gripOnly: true);
            // One frame for the wheels to take up the new grip before the start point is noted.
            rig.Frames(1);
            var from = rig.B.Body.Node.Position;
            rig.Axis("Vertical", -1f);
            // Gives up after 10 s, so a bicycle that barely slows still yields a distance.
            for (int i = 0; i < 500 && rig.Bike.bikeSpeed > 0.5f; i++) rig.Frames(1);
            return Vector3.Distance(from, rig.B.Body.Node.Position);
        }
        float Launch(SurfaceKind kind)
        {
            var rig = DriveControllerTests.VoltRig(kind);
            rig.Axis("Vertical", 1f);
            rig.Seconds(3f);
            return rig.Bike.bikeSpeed;
        }
        var kinds = new[] { SurfaceKind.Asphalt, SurfaceKind.Gravel, SurfaceKind.Mud, SurfaceKind.Ice };
        var stops = Array.ConvertAll(kinds, Stop);
        var launches = Array.ConvertAll(kinds, Launch);
        for (int i = 0; i < kinds.Length; i++) output.WriteLine($"{kinds[i]}: stops from 20 km/h in {stops[i]:F1} m; e-bike at 3 s {launches[i]:F1} km/h");
        // The kinds run from most to least grip, so each is compared with its grippier neighbour.
        // The small slack lets near ties pass.
        for (int i = 1; i < kinds.Length; i++)
        {
            Assert.True(stops[i] >= stops[i - 1] - 0.05f, $"{kinds[i]} stops shorter than {kinds[i - 1]}");
            Assert.True(launches[i] <= launches[i - 1] + 0.1f, $"{kinds[i]} launches faster than {kinds[i - 1]}");
        }
        // The slack above would accept identical results throughout, so the two ends must also
        // differ clearly.
        Assert.True(stops[^1] > stops[0] * 1.25f, $"ice {stops[^1]} m against asphalt {stops[0]} m");
        Assert.True(launches[^1] < launches[0] * 0.7f, $"ice {launches[^1]} km/h against asphalt {launches[0]} km/h");
    }
}
