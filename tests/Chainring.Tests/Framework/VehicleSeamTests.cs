/*
 * Runs the same two checks on a bicycle, a motorbike and a car: handing control between player and
 * computer, and respawning at rest. Rig builds the chosen vehicle and exposes it as IRaceVehicle
 * and IComputerDriver, so the test bodies do not depend on the kind. RaceManager and
 * RespawnService are given just the racer's node and have to find what they need from there. Kinds
 * feeds both theories, so a new vehicle needs a case in Rig and a name in that list.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>The race reaches the player's bicycle, the framework's motorbike and its car through one seam.</summary>
public class VehicleSeamTests
{
    /// <summary>A vehicle of each kind on flat ground, with its computer driver and (framework vehicles) a player driver.</summary>
    private sealed class Rig
    {
        public readonly AiTestWorld World = new();
        public readonly Node Racer;
        public readonly IRaceVehicle Vehicle;
        public readonly IComputerDriver Driver;
        /// <summary>The player's own input reaches the vehicle.</summary>
        public readonly Func<bool> PlayerDrives;

        /// <summary>
        /// Each case must set Racer, Driver and PlayerDrives, because the lines after the switch
        /// use them. A name without a case of its own builds the car.
        /// </summary>
        public Rig(string kind)
        {
            switch (kind)
            {
                case "bicycle":
                    {
                        var b = BicycleBuilder.Build(World.Scene, new Vector3(0, 0.2f, 0), Quaternion.Identity);
                        Racer = b.Root;
                        Driver = Racer.AddComponent(new Autopilot());
                        // The bicycle has one feeder with a flag for who drives, so the player's
                        // input counts while the flag is off; the other two kinds switch a
                        // PlayerControl component on and off.
                        PlayerDrives = () => !b.Feeder.computerDriving;
                        break;
                    }
                case "motorbike":
                    {
                        var o = World.AddBike(Vector3.Zero);
                        Racer = o.Root;
                        Driver = o.Driver;
                        var pc = Racer.AddComponent<PlayerControl>();
                        PlayerDrives = () => pc.Enabled;
                        break;
                    }
                default:
                    {
                        Racer = World.Scene.CreateNode("Car");
                        Racer.Position = new Vector3(0, 1f, 0);
                        Racer.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1f, 4f) });
                        Racer.AddComponent(new RigidBody { Mass = 1200f });
                        Racer.AddComponent<CarController>();
                        Driver = Racer.AddComponent<OpponentControl>();
                        var pc = Racer.AddComponent<PlayerControl>();
                        PlayerDrives = () => pc.Enabled;
                        break;
                    }
            }
            // Looked up by interface after the switch, when the vehicle's components are in place.
            Vehicle = Racer.GetComponent<IRaceVehicle>()!;
            Driver.ReleaseControl(); // the player rides at first
        }
    }

    public static TheoryData<string> Kinds => new() { "bicycle", "motorbike", "car" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheRaceHandsTheVehicleToItsComputerDriverAndBack(string kind)
    {
        var rig = new Rig(kind);
        var race = rig.World.Scene.CreateNode("Race").AddComponent(new RaceManager { handleKeys = false });
        rig.World.Run(0.1f);
        Assert.True(rig.PlayerDrives());
        Assert.False(rig.Driver.Driving);

        race.SetComputerControl(rig.Racer, true); // a time trial's "Auto Drive..." run-up
        Assert.True(rig.Driver.Driving);
        // Both sides are checked after each switch, since two drivers at once, or none, would pass
        // a check of one side alone.
        Assert.False(rig.PlayerDrives());
        race.SetComputerControl(rig.Racer, false);
        Assert.False(rig.Driver.Driving);
        Assert.True(rig.PlayerDrives());

        // This is a static call that needs no RaceManager instance, and its effect must show on
        // the vehicle without a step in between.
        RaceManager.SetControllable(rig.Racer, false);
        Assert.False(rig.Vehicle.Controllable);
        RaceManager.SetControllable(rig.Racer, true);
        Assert.True(rig.Vehicle.Controllable);
        rig.World.Scene.DestroyImmediate(race.Node);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARespawnStandsTheVehicleAtThePoseAtRest(string kind)
    {
        var rig = new Rig(kind);
        rig.World.Run(0.5f);
        var body = rig.Racer.GetComponent<RigidBody>()!;
        // The vehicle is set moving and spinning first, so that standing still afterwards shows
        // the respawn cleared both.
        body.Velocity = new Vector3(3f, 0f, 6f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        var node = rig.World.Scene.CreateNode("Node");
        node.Position = new Vector3(30f, 0f, 40f);
        // A yaw of 90 degrees turns the forward direction to +X, the axis the heading is compared
        // with below.
        node.Rotation = Rot.Euler(0f, 90f, 0f);

        RespawnService.Respawn(rig.Racer, node, 1f);
        // Read before any step, so Respawn itself has to move the racer to the collision-free
        // layer.
        Assert.Equal(Layers.IgnoreCollision, rig.Racer.Layer);
        rig.World.Run(0.02f);
        // The node is at height 0, so the expected height is Lift alone; the tolerance of 0.3
        // leaves room for the short run since the respawn.
        Assert.True(Vector3.Distance(new Vector3(30f, RespawnService.Lift, 40f), rig.Racer.Position) < 0.3f,
            $"{kind} stands at {rig.Racer.Position}");
        // Above 0.99 means within about 8 degrees of the node's heading.
        Assert.True(Vector3.Dot(rig.Racer.Forward, Vector3.UnitX) > 0.99f, $"{kind} faces {rig.Racer.Forward}");
        Assert.True(body.Velocity.Length() < 0.5f && rig.Vehicle.SpeedKmh < 2f, $"{kind} moves at {body.Velocity}");
        // 1.12 s have then passed since the respawn, just over the 1 s given to it, so the layer
        // must have changed back.
        rig.World.Run(1.1f);
        Assert.NotEqual(Layers.IgnoreCollision, rig.Racer.Layer);
    }
}
