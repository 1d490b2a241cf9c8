/*
 * Checks rigid bodies, contacts, triggers, raycasts, wheel suspension and water in headless
 * runtimes. World builds a runtime with a ground slab, Box and Cart add bodies to it, and the
 * tests then advance time with Frame or RunSeconds and read poses and velocities back. Many tests
 * run one step before changing a body, so that it is in the simulation when the change is made.
 * Probe components collect callbacks during the steps for the assertions that follow.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Xunit;

namespace Chainring.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Returns a runtime whose ground is a slab with its top face through the origin, and which
    /// other test classes use as well. The pitch is in degrees and tilts the slab about the x axis.
    /// </summary>
    internal static (Runtime Rt, Scene S) World(float groundPitch = 0f)
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.Scene;
        var g = s.CreateNode("ground");
        g.Rotation = Rot.Euler(groundPitch, 0, 0);
        // The slab is 1 m thick, so its centre lies 0.5 m below the origin along its own tilted up
        // axis; offsetting straight down would shift the surface on a slope.
        g.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), g.Rotation);
        g.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Material = new PhysicMaterial("g", 1f, 1f) });
        return (rt, s);
    }

    private static RigidBody Box(Scene s, Vector3 at, float mass = 10f, string name = "box")
    {
        var n = s.CreateNode(name);
        n.Position = at;
        n.AddComponent(new BoxCollider { Size = Vector3.One });
        // Angular drag is zero so that the spin read after a torque is not damped.
        return n.AddComponent(new RigidBody { Mass = mass, AngularDrag = 0f });
    }

    [Fact]
    public void ABoxFallsAndRestsOnTheGround()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 3, 0));
        rt.RunSeconds(3f);
        // A unit cube at rest has its centre half a metre above the ground.
        Assert.Equal(0.5f, b.Node.Position.Y, 1);
        Assert.True(b.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void DragDividesVelocityEachStep()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 50, 0));
        b.UseGravity = false;
        b.Drag = 2f;
        rt.Frame(0.02f);
        b.Velocity = new Vector3(10, 0, 0);
        rt.Frame(0.02f);
        // Drag divides the speed by 1 + drag × step: 10 / 1.04 is about 9.615. A subtractive form
        // would give 9.6 and fail at three decimals.
        Assert.Equal(10f / (1f + 2f * 0.02f), b.Velocity.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 100f * 0.02f / 10f)]
    [InlineData(ForceMode.Acceleration, 100f, 100f * 0.02f)]
    [InlineData(ForceMode.Impulse, 100f, 100f / 10f)]
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float amount, float expectedDv)
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 50, 0), mass: 10f);
        b.UseGravity = false;
        rt.Frame(0.02f);
        b.AddForce(new Vector3(amount, 0, 0), mode);
        rt.Frame(0.02f);
        // For 100 units on 10 kg over 0.02 s, Force gives 0.2 m/s, Acceleration 2 and Impulse 10.
        // VelocityChange ignores both mass and step, so 3 stays 3.
        Assert.Equal(expectedDv, b.Velocity.X, 3);
    }

    [Fact]
    public void AngularSpeedIsClampedPerBody()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 50, 0));
        b.UseGravity = false;
        rt.Frame(0.02f);
        // The impulse is far larger than the limit allows, so the speed read back is the clamp
        // itself: 7 rad/s until the body is given its own maximum.
        b.AddTorque(new Vector3(0, 1e6f, 0), ForceMode.Impulse);
        rt.Frame(0.02f);
        Assert.Equal(7f, b.AngularVelocity.Length(), 2);
        b.MaxAngularVelocity = 20f;
        b.AddTorque(new Vector3(0, 1e6f, 0), ForceMode.Impulse);
        rt.Frame(0.02f);
        Assert.Equal(20f, b.AngularVelocity.Length(), 2);
    }

    [Theory]
    // heading (yaw, degrees), torque mode: an uneven tensor turns the same way in the body frame whichever way it faces
    [InlineData(0f, ForceMode.Impulse)]
    [InlineData(90f, ForceMode.Impulse)]
    [InlineData(180f, ForceMode.Impulse)]
    [InlineData(37f, ForceMode.Impulse)]
    [InlineData(37f, ForceMode.Force)]
    public void ARelativeTorqueTurnsTheBodyTheSameWayWhateverItsHeading(float yawDeg, ForceMode mode)
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 50, 0));
        b.UseGravity = false;
        b.Node.Rotation = Rot.Euler(0, yawDeg, 0);
        rt.Frame(0.02f);
        // Three different moments make the result depend on the frame used; with equal ones a
        // torque applied in the wrong frame could pass unnoticed.
        b.InertiaTensor = new Vector3(2f, 8f, 4f);
        // pitch and roll together: the two axes a wrong frame mixes up at 90°
        var torque = new Vector3(1f, 0f, 2f) * (mode == ForceMode.Force ? 50f : 1f);
        // In Force mode the torque is 50 times larger and acts for 0.02 s, which adds up to the
        // same angular impulse as the Impulse cases, so one expected result serves both.
        b.AddRelativeTorque(torque, mode);
        rt.Frame(0.02f);
        var local = Vector3.Transform(b.AngularVelocity, Quaternion.Inverse(b.Rotation));
        // I⁻¹·τ in the body frame: (1/2, 0, 2/4)
        Assert.Equal(0.5f, local.X, 2);
        Assert.Equal(0f, local.Y, 2);
        Assert.Equal(0.5f, local.Z, 2);
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsTheNodeWhereItIs()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 10, 0));
        b.UseGravity = false;
        rt.Frame(0.02f);
        var before = b.Node.Position;
        // The body's reference point moves while the node must not: a pose written back without
        // the new offset would shift the node by 1.5 m down and 0.3 m along z.
        b.CenterOfMass = new Vector3(0, -1.5f, 0.3f);
        rt.Frame(0.02f);
        Assert.Equal(before.Y, b.Node.Position.Y, 3);
        Assert.Equal(before.Z, b.Node.Position.Z, 3);
        Assert.Equal(b.Node.TransformPoint(new Vector3(0, -1.5f, 0.3f)).Y, b.WorldCenterOfMass.Y, 3);
    }

    [Fact]
    public void InertiaTensorReadsBackWhatWasWritten()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 10, 0));
        rt.Frame(0.02f);
        b.InertiaTensor = new Vector3(2, 3, 4);
        Assert.Equal(new Vector3(2, 3, 4), b.InertiaTensor);
        b.CenterOfMass = new Vector3(0, -1, 0);
        // Moving the centre of mass must keep a tensor that was set by hand and not replace it
        // with a computed one.
        Assert.Equal(new Vector3(2, 3, 4), b.InertiaTensor);
    }

    private sealed class TriggerProbe : Component
    {
        public int Enters;
        public Collider? Last;
        protected internal override void OnTriggerEnter(Collider other) { Enters++; Last = other; }
    }

    private sealed class ContactProbe : Component
    {
        public readonly List<(string Other, Vector3 Normal)> Enters = new();
        /// <summary>
        /// Stores the name and normal during the callback, so the assertions can run after the
        /// simulation has moved on.
        /// </summary>
        protected internal override void OnContactEnter(Contact c) => Enters.Add((c.Collider.Node.Name, c.Normal));
    }

    [Fact]
    public void ContactNormalsPointFromTheOtherColliderTowardTheBodyTold()
    {
        var (rt, s) = World();
        var wall = s.CreateNode("wall");
        wall.Position = new Vector3(0, 2f, 2f);
        // The wall spans y 0 to 4 and its near face is at z = 1.5, one metre from the box's front,
        // so the fall itself touches just the ground.
        wall.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 1) });
        var falling = Box(s, new Vector3(0, 2f, 0f), name: "falling");
        var onFloor = falling.Node.AddComponent<ContactProbe>();
        rt.RunSeconds(1.5f);
        var ground = onFloor.Enters.First(e => e.Other == "ground");
        Assert.True(ground.Normal.Y > 0.9f, $"ground normal {ground.Normal}");

        // the same box pushed into the wall ahead of it: the wall's normal faces back at the box
        falling.Velocity = new Vector3(0, 0, 6f);
        rt.RunSeconds(1.5f);
        var hit = onFloor.Enters.First(e => e.Other == "wall");
        // The wall lies towards +z, so a normal from the wall to the box points to -z, just as the
        // ground's normal points up at the box.
        Assert.True(hit.Normal.Z < -0.9f, $"wall normal {hit.Normal}");
    }

    [Fact]
    public void TriggersReportEnterOnceAndNeverPush()
    {
        var (rt, s) = World();
        var zone = s.CreateNode("zone");
        zone.Position = new Vector3(0, 1, 5);
        // The zone covers z 4 to 6 and y 0 to 2, right across the path of the box.
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 2), IsTrigger = true });
        var b = Box(s, new Vector3(0, 0.5f, 0));
        var probe = b.Node.AddComponent<TriggerProbe>();
        rt.Frame(0.02f);
        // Gravity goes off so that friction under the box's weight does not brake it; at 5 m/s it
        // covers about 10 m in the two seconds.
        b.UseGravity = false;
        b.Velocity = new Vector3(0, 0, 5);
        rt.RunSeconds(2f);
        Assert.Equal(1, probe.Enters);
        Assert.Same(zone.GetComponent<BoxCollider>(), probe.Last);
        Assert.True(b.Node.Position.Z > 8f); // passed straight through
    }

    [Fact]
    public void IgnoreCollisionBodiesPassThroughOthersButRestOnTheWorld()
    {
        var (rt, s) = World();
        var low = Box(s, new Vector3(0, 0.5f, 0), name: "low");
        var ghost = Box(s, new Vector3(0, 3f, 0), name: "ghost");
        // The layer makes this body ignore the box below it while still resting on static ground,
        // so both end at the same spot and height.
        ghost.Node.Layer = Layers.IgnoreCollision;
        ghost.Node.Find("")?.SetActive(true);
        rt.RunSeconds(3f);
        Assert.Equal(0.5f, ghost.Node.Position.Y, 1); // fell through the box, stopped on the ground
        Assert.Equal(0.5f, low.Node.Position.Y, 1);
    }

    [Fact]
    public void TheWorldInverseInertiaTurnsWithTheBody()
    {
        // a long thin box, turned: spinning it about its long axis is easy, end over end is hard, wherever it points
        var (rt, s) = World();
        var n = s.CreateNode("rod");
        n.Position = new Vector3(0, 5, 0);
        // Turned about three axes, so a tensor left in body space would not line up with the world
        // axes used below.
        n.Rotation = Rot.Euler(30f, 50f, 20f);
        n.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 3f) });
        var rb = n.AddComponent(new RigidBody { Mass = 10f, UseGravity = false });
        rt.Frame(0.02f);
        var m = rb.WorldInverseInertia();
        var axis = n.Forward;
        var across = n.Right;
        var alongSpin = (Vector3)Jitter2.LinearMath.JVector.Transform((Jitter2.LinearMath.JVector)axis, m);
        var acrossSpin = (Vector3)Jitter2.LinearMath.JVector.Transform((Jitter2.LinearMath.JVector)across, m);
        // principal axes map onto themselves, scaled by the inverse moment about them
        Assert.True(Vector3.Cross(alongSpin, axis).Length() < 1e-3f * alongSpin.Length());
        Assert.True(Vector3.Cross(acrossSpin, across).Length() < 1e-3f * acrossSpin.Length());
        // For a uniform 10 kg rod the moment is about 0.067 about the long axis and 7.5 across it,
        // a ratio near 113; 20 is a loose lower bound that still catches swapped axes.
        Assert.True(alongSpin.Length() > 20f * acrossSpin.Length(), $"{alongSpin.Length()} vs {acrossSpin.Length()}");
    }

    [Fact]
    public void RaycastsRespectTheLayerMaskAndIgnoredBody()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 5, 0));
        b.UseGravity = false;
        b.Node.Layer = Layers.Car;
        rt.Frame(0.02f);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(b.Node.GetComponent<BoxCollider>(), hit.Collider);
        // The ray comes down from y = 10 and meets the cube's top, half a metre above its centre
        // at 5.
        Assert.Equal(5.5f, hit.Point.Y, 2);
        // Clearing the Car bit lets the ray pass the box and reach the ground; the next cast gets
        // the same result by naming the body to ignore.
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f, Layers.All & ~(1 << Layers.Car)));
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f, Layers.All, b));
        Assert.Equal(0f, hit.Point.Y, 2);
        // The box's top is 4.5 m below the ray's start, so a 3 m ray ends in the air.
        Assert.False(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 3f));
    }

    [Fact]
    public void SettingANodePoseTeleportsItsBody()
    {
        var (rt, s) = World();
        var b = Box(s, new Vector3(0, 0.5f, 0));
        rt.RunSeconds(0.5f);
        // Writing the node's pose must move the simulated body too; otherwise the next step would
        // bring the node back to where the body was.
        b.Node.Position = new Vector3(20, 0.5f, 0);
        rt.Frame(0.02f);
        Assert.Equal(20f, b.Node.Position.X, 2);
        Assert.Equal(20f, b.WorldCenterOfMass.X, 2);
    }
}

/// <summary>
/// Checks the suspension, grip, drive, braking and steering of ray-cast wheels on a four-wheeled
/// cart. Cart builds the same vehicle for each test, with slope and spring settings as options.
/// </summary>
public class WheelColliderTests
{
    /// <summary>A 100 kg cart on four wheels, centre of mass in the middle.</summary>
    private static (Runtime Rt, RigidBody Body, WheelCollider[] Wheels) Cart(float slopeDeg = 0f, float spring = 30000f, float target = 0.2f)
    {
        var (rt, s) = PhysicsTests.World(slopeDeg);
        var root = s.CreateNode("cart");
        root.Rotation = Rot.Euler(slopeDeg, 0, 0);
        // The wheels reach 0.5 m, radius plus travel, and start 0.6 m off the ground measured
        // along its tilted normal. The cart therefore drops a little, and tests let it settle
        // first.
        root.Position = Vector3.Transform(new Vector3(0, 0.6f, 0), root.Rotation);
        var col = s.CreateNode("chassis", root);
        col.LocalPosition = new Vector3(0, 0.3f, 0);
        col.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.2f, 2f) });
        var wheels = new WheelCollider[4];
        int i = 0;
        // The order fixes the indices used below: 0 and 1 are the front pair, 2 and 3 the rear,
        // with the left wheel at -x first in each.
        foreach (var (x, z) in new[] { (-0.6f, 0.9f), (0.6f, 0.9f), (-0.6f, -0.9f), (0.6f, -0.9f) })
        {
            var w = s.CreateNode($"w{i}", root);
            w.LocalPosition = new Vector3(x, 0, z);
            wheels[i++] = w.AddComponent(new WheelCollider { radius = 0.3f, suspensionDistance = 0.2f, suspensionSpring = new JointSpring(spring, 3000f, target) });
        }
        var body = root.AddComponent(new RigidBody { Mass = 100f, AngularDrag = 0.5f });
        body.CenterOfMass = new Vector3(0, 0.1f, 0);
        // Set by hand, so the handling does not depend on moments worked out from the chassis box.
        body.InertiaTensor = new Vector3(40, 40, 20);
        return (rt, body, wheels);
    }

    /// <summary>Casts every wheel's ray from its node before each step, as a drawn wheel does.</summary>
    private sealed class WheelProbe : Component
    {
        public WheelCollider[] Wheels = [];
        public int Hits, Casts;
        protected internal override void OnPhysicsStep()
        {
            // Casts counts the tries and Hits those that found ground, so the test can tell that
            // the probe really took part.
            foreach (var w in Wheels) { Casts++; if (w.CastFromNode(out _)) Hits++; }
        }
    }

    [Fact]
    public void ARayCastFromTheNodeBeforeTheStepRidesTheSameAsTheWheelsOwn()
    {
        // rolling over a drop: the second cart's wheels take their first substep's ground from the probe
        (Vector3 Pos, float Comp) Roll(bool probed, out WheelProbe? probe)
        {
            var (rt, body, wheels) = Cart();
            probe = probed ? body.Node.AddComponent(new WheelProbe { Wheels = wheels }) : null;
            var step = rt.Scene.CreateNode("step");
            step.Position = new Vector3(0, 0.05f, 4f);
            step.AddComponent(new BoxCollider { Size = new Vector3(4, 0.1f, 2) });
            // One second lets both carts settle on their springs before they are given the same
            // speed.
            rt.RunSeconds(1f);
            body.Velocity = new Vector3(0, 0, 4f);
            foreach (var w in wheels) w.motorTorque = 20f;
            rt.RunSeconds(2.5f);
            return (body.Node.Position, wheels[0].compression);
        }
        var plain = Roll(false, out _);
        var probed = Roll(true, out var p);
        // The obstacle is 0.1 m high and spans z 3 to 5, and the rear axle is 0.9 m behind the
        // centre, so passing 7 m proves that the whole cart has driven over it.
        Assert.True(plain.Pos.Z > 7f, $"only reached z = {plain.Pos.Z}");
        // An extra cast must not change the ride, so the two runs have to end within a millimetre
        // of each other.
        Assert.True(Vector3.Distance(plain.Pos, probed.Pos) < 1e-3f, $"{plain.Pos} vs {probed.Pos}");
        Assert.Equal(plain.Comp, probed.Comp, 3);
        // Guards against an empty comparison: if the probe's rays missed, both runs would match
        // without testing anything.
        Assert.True(p!.Hits > p.Casts / 2, $"{p.Hits} of {p.Casts} probes found the ground");
    }

    [Fact]
    public void RestsAtTheCompressionItsSpringAndLoadGive()
    {
        var (rt, _, wheels) = Cart();
        rt.RunSeconds(3f);
        // four springs carry the weight; static grip may hold a hair of twist, so compare the mean
        float expected = 0.2f * 0.2f + 100f * 9.81f / 4f / 30000f; // target travel + load / spring
        float sumForce = 0f, sumComp = 0f;
        foreach (var w in wheels)
        {
            Assert.True(w.isGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            // The expected value is 0.04 m of target travel plus 245.25 N / 30000 N/m, together
            // about 0.0482 m. Each wheel may differ by 3 mm, while the mean is held to three
            // decimals.
            Assert.InRange(w.compression, expected - 0.003f, expected + 0.003f);
            sumForce += hit.force;
            sumComp += w.compression;
        }
        Assert.Equal(expected, sumComp / 4f, 3);
        // At rest the four wheel forces must add up to the cart's weight of 981 N, however they
        // are shared.
        Assert.Equal(100f * 9.81f, sumForce, 0);
    }

    [Fact]
    public void ABrakedCartDoesNotCreepDownASlope()
    {
        var (rt, body, wheels) = Cart(slopeDeg: 5f);
        foreach (var w in wheels) w.brakeTorque = 500f;
        rt.RunSeconds(2f);
        // Measured after two seconds, so the drop onto the springs is not counted as creep.
        var settled = body.Node.Position;
        rt.RunSeconds(10f);
        Assert.True(Vector3.Distance(settled, body.Node.Position) < 0.002f, $"moved {Vector3.Distance(settled, body.Node.Position)} m");
    }

    [Fact]
    public void AnUnbrakedCartRollsDownTheSameSlope()
    {
        var (rt, body, _) = Cart(slopeDeg: 5f);
        rt.RunSeconds(2f);
        var settled = body.Node.Position;
        rt.RunSeconds(3f);
        // Shows that the slope does pull: gravity along 5° is about 0.85 m/s², so the braked
        // cart's stillness comes from its brakes.
        Assert.True(Vector3.Distance(settled, body.Node.Position) > 1f);
    }

    [Fact]
    public void BrakingLocksTheWheelsAndStopsTheCart()
    {
        var (rt, body, wheels) = Cart();
        rt.RunSeconds(1f);
        body.Velocity = new Vector3(0, 0, 10f);
        rt.RunSeconds(0.2f);
        // Free rolling at 10 m/s on a 0.3 m wheel is about 318 rpm; the lower bound of 100 leaves
        // room for speed lost while the wheels spin up.
        Assert.True(wheels[0].rpm > 100f); // rolling
        foreach (var w in wheels) w.brakeTorque = 3000f;
        rt.RunSeconds(0.1f);
        // A locked wheel must read exactly zero, even though the cart itself may still be sliding.
        Assert.All(wheels, w => Assert.Equal(0f, w.rpm));
        rt.RunSeconds(3f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void MotorTorqueDrivesTheCartForward()
    {
        var (rt, body, wheels) = Cart();
        rt.RunSeconds(1f);
        wheels[2].motorTorque = wheels[3].motorTorque = 150f;
        rt.RunSeconds(2f);
        Assert.True(body.Velocity.Z > 2f);
        // Positive forward slip means that the driven wheel turns faster than the ground passes
        // beneath it.
        Assert.True(wheels[2].GetGroundHit(out var hit) && hit.forwardSlip > 0f);
    }

    [Fact]
    public void SteeringTurnsThePathRight()
    {
        var (rt, body, wheels) = Cart();
        rt.RunSeconds(1f);
        wheels[2].motorTorque = wheels[3].motorTorque = 100f;
        // The front pair steers while the rear pair drives, so the turn comes from side grip at
        // the front.
        wheels[0].steerAngle = wheels[1].steerAngle = 20f;
        rt.RunSeconds(3f);
        Assert.True(body.Node.Position.X > 0.5f); // +steer turns toward +x
    }
}

/// <summary>
/// Checks that a water volume tracks the bodies inside it and slows their fall. The pool is a
/// trigger box, so the crate passes through its surface and comes to rest on the ground slab below.
/// </summary>
public class WaterVolumeTests
{
    [Fact]
    public void A_crate_dropped_in_sinks_slowly_and_comes_to_rest_on_the_bed()
    {
        var (rt, s) = PhysicsTests.World();
        var pool = s.CreateNode("pool");
        pool.Position = new Vector3(0, 2f, 0);
        pool.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 6), IsTrigger = true });
        // The trigger box spans y 0 to 4, and the surface height is given as the same 4 so that
        // the two agree.
        var water = pool.AddComponent(new WaterVolume { SurfaceHeight = 4f });
        var crate = s.CreateNode("crate");
        crate.Position = new Vector3(0, 6f, 0);
        crate.AddComponent(new BoxCollider { Size = Vector3.One });
        var body = crate.AddComponent(new RigidBody { Mass = 20f });
        rt.RunSeconds(0.9f);
        // The crate's underside starts 1.5 m above the surface and touches it after about 0.55 s,
        // so by 0.9 s the body must be registered.
        Assert.True(water.Contains(body));
        // free fall from 6 m would land in about 1.0 s at 10 m/s; the water holds it to a slow sink
        rt.RunSeconds(0.6f);
        Assert.True(body.Velocity.Length() < 2.5f, $"sinking at {body.Velocity.Length():0.0} m/s");
        // Still well above its resting height of 0.5 after 1.5 s, by which time an unslowed crate
        // would already have landed.
        Assert.True(crate.Position.Y > 1f);
        rt.RunSeconds(6f);
        // A 20 kg crate of one cubic metre still ends on the bed, so the volume slows a body here
        // and does not float it.
        Assert.Equal(0.5f, crate.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.05f);
    }
}
