using System.Numerics;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.Input;
using Chainring.Tests.Framework;
using Xunit;

namespace Chainring.Tests.Input;

public class OneFingerSteeringTests
{
    // the vehicle at the origin heading +z; the finger on the ground around it
    [Theory]
    [InlineData(0f, -3f, 0f, 5f, 0f)]      // straight behind, rolling forward: keep the heading
    [InlineData(0f, -3f, 0f, 0f, 0f)]      // straight behind, standing
    [InlineData(-3f, 0f, 0f, 0f, 90f)]     // to the left: point away, to the right
    [InlineData(3f, 0f, 0f, 0f, 270f)]     // to the right: to the left (reported 0..360)
    [InlineData(-3f, -3f, 0f, 0f, 45f)]    // left behind: half right
    [InlineData(0f, 3f, 0f, 0f, 180f)]     // ahead: turn round
    [InlineData(-1f, -20f, 0f, 10f, 1.91f)] // a long leash barely turns a fast vehicle
    public void TheVehicleTurnsToPointAwayFromTheFinger(float fx, float fz, float vx, float vz, float steer)
    {
        var r = OneFingerCarControlMouse.Steer(Vector3.Zero, new Vector3(fx, 0f, fz), new Vector3(vx, 0f, vz), Quaternion.Identity, 200f, 0.02f);
        Assert.Equal(steer, r.SteerAngle, 1);
        // the turn of one step is capped at RotationSpeed × 0.5 × dt = 2 degrees
        float turned = Rot.Angle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, r.Turned));
        Assert.InRange(turned, 0f, 2.001f);
        if (MathF.Abs(Rot.Signed(steer)) > 2f) Assert.Equal(2f, turned, 2);
    }

    [Fact]
    public void APointerPathSteersTheTrikeAndLettingGoStops()
    {
        var world = new AiTestWorld();
        var trike = TrikeBuilder.Build(world.Scene, Vector3.Zero, Quaternion.Identity, visuals: false);
        var marker = world.Scene.CreateNode("Car2DPos", trike.Root);
        marker.Tag = "Car2DPos";
        // an input camera high above, looking straight down, north up
        var camNode = world.Scene.CreateNode("InputCam");
        camNode.Tag = "InputCam";
        camNode.Position = new Vector3(0f, 40f, 0f);
        camNode.Rotation = Rot.Euler(90f, 0f, 0f);
        var cam = camNode.AddComponent(new Camera { FieldOfView = 50f });
        var finger = new Finger();
        world.Runtime.AddInputSource(finger);
        var throttle = new Chainring.Engine.Input.ScriptedInput();
        throttle.SetAxis("Vertical", 1f);
        world.Runtime.AddInputSource(throttle);
        var steer = world.Scene.CreateNode("Steer").AddComponent<OneFingerCarControlMouse>();
        world.Run(1.2f);
        Assert.Same(trike.Car, steer.CarControl);
        trike.Car.OneTouchInput = true;

        // the screen point of a ground spot 6 m left of the trike
        Assert.True(cam.WorldToScreen(trike.Root.Position + new Vector3(-6f, -trike.Root.Position.Y, 0f), new Vector2(1280f, 720f), out var left));
        Assert.True(left.X < 640f);
        finger.Position = left;
        finger.Down = true;
        world.Run(0.1f);
        Assert.True(steer.Holding);
        Assert.Equal(2, steer.ControlLinePoints.Count);
        Assert.Equal(-6f, steer.Touch3dPos.X, 0);
        // the wheels turn right, as far as the car allows
        Assert.InRange(trike.FrontLeft.steerAngle, 1f, trike.Car.maxSteerAngle + 0.01f);
        Assert.Equal(1f, trike.Car.motorInput);
        world.Run(1.5f);
        Assert.True(trike.Car.SpeedKmh > 4f, $"the trike rolls at {trike.Car.SpeedKmh:0.0} km/h");
        Assert.True(Rot.ToEuler(trike.Root.Rotation).Y is > 5f and < 180f, $"heading {Rot.ToEuler(trike.Root.Rotation).Y}");

        finger.Down = false;
        world.Run(0.1f);
        Assert.False(steer.Holding);
        Assert.Empty(steer.ControlLinePoints);
        Assert.Equal(0f, trike.Car.steerAngle);
        throttle.SetAxis("Vertical", -1f); // braking is not this scheme's
        finger.Down = true;
        world.Run(0.1f);
        Assert.Equal(0f, trike.Car.motorInput);
    }

    [Fact]
    public void APressOnTheBrakeButtonIsTheButtonsNotTheLeashes()
    {
        // pressing BRAKE started the leash toward the button too, and swung the trike 88 degrees in a second
        var world = new AiTestWorld();
        var trike = TrikeBuilder.Build(world.Scene, Vector3.Zero, Quaternion.Identity, visuals: false);
        var marker = world.Scene.CreateNode("Car2DPos", trike.Root);
        marker.Tag = "Car2DPos";
        var camNode = world.Scene.CreateNode("InputCam");
        camNode.Tag = "InputCam";
        camNode.Position = new Vector3(0f, 40f, 0f);
        camNode.Rotation = Rot.Euler(90f, 0f, 0f);
        camNode.AddComponent(new Camera { FieldOfView = 50f });
        var canvas = Chainring.Engine.UI.Ui.Canvas(world.Scene, "Touch", sortOrder: 5);
        var brake = Chainring.Engine.UI.Ui.Button(canvas.Node, "BRAKE", "BRAKE");
        brake.Rect.At(Vector2.Zero, new Vector2(40, 520), new Vector2(200, 160));
        Chainring.Engine.UI.EventSystem.For(world.Scene);
        var finger = new Finger { Position = new Vector2(140, 600) };
        world.Runtime.AddInputSource(finger);
        var steer = world.Scene.CreateNode("Steer").AddComponent<OneFingerCarControlMouse>();
        world.Run(1.2f);
        trike.Car.OneTouchInput = true;
        float heading = Rot.ToEuler(trike.Root.Rotation).Y;
        finger.Down = true;
        world.Run(1f);
        Assert.True(brake.IsPressed);
        Assert.False(steer.Holding);
        Assert.Empty(steer.ControlLinePoints);
        Assert.InRange(Rot.Signed(Rot.ToEuler(trike.Root.Rotation).Y - heading), -2f, 2f);
        // the same press on open ground is the leash's
        finger.Down = false;
        world.Run(0.1f);
        finger.Position = new Vector2(900, 200);
        finger.Down = true;
        world.Run(0.1f);
        Assert.True(steer.Holding);
    }
}
