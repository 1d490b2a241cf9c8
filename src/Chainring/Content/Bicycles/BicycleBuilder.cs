using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework;
using Chainring.Game.Kits;
using Chainring.Game.Rider;

namespace Chainring.Content.Bicycles;

/// <summary>Look and tuning of one bicycle model.</summary>
public sealed class BicycleTuning
{
    public string Name = "Roadster";
    public BicycleStyle Style = BicycleStyle.Road;
    public Color FrameColor = Color.Hex(0xd23a2a);
    public Color AccentColor = Color.Hex(0xf2f2f2);
    public Color RimColor = Color.Hex(0xc8ccd2);
    public Color TyreColor = Color.Hex(0x1d1d1f);
    public float WheelRadius = 0.34f;
    /// <summary>Half the drawn tyre's thickness.</summary>
    public float TyreWidth = 0.02f;
    /// <summary>Handlebar lock at a standstill and at 100 km/h, degrees.</summary>
    public float SteerLockSlow = 20f, SteerLockFast = 1f;
    public float FrontZ = 0.55f, RearZ = -0.65f;
    // Bicycle and rider together. Heavy for a bicycle on purpose: the stunt impulses are fixed forces,
    // and at this mass a bunny hop clears about half a metre.
    public float Mass = 250f;
    public Vector3 Inertia = new(58f, 55f, 35f);
    public float NormalCoM = -0.45f;
    public float CoMWhenCrashed = 0.3f;
    public float LegsPower = 23f;
    public float FrontBrakePower = 37.5f;
    public float AirRes = 2f;
    /// <summary>Rolling resistance of each wheel (N·m per rad/s).</summary>
    public float WheelDamping = 6.9f;
    public float FrontSusp = 0.3f, FrontSpring = 40000f, FrontDamper = 4400f, FrontTarget = 0.1f;
    public float RearSusp = 0.1f, RearSpring = 80000f, RearDamper = 6300f, RearTarget = 0.1f;
    public FrictionCurve Forward = new(0.35f, 1.1f, 0.9f, 0.7f, 1f);
    public FrictionCurve Sideways = new(0.25f, 1.15f, 0.8f, 0.8f, 1f);
    /// <summary>Angular speed cap (rad/s); the stunt torques push the bicycle up to it.</summary>
    public float MaxAngularVelocity = 7f;
    /// <summary>How long the crank runs on after pedalling stops (cap of the pedalling energy).</summary>
    public float PedalEnergy = 10f;
    public BicycleDrive Drive = BicycleDrive.Pedal;
    public float MotorTorque = 900f, TopSpeed = 45f, BoostPower = 1.5f;
    public float CrashRoll01 = 65f, CrashRoll02 = 295f, CrashPitch03 = 70f, CrashPitch04 = 290f;

    public BicycleTuning Clone() => (BicycleTuning)MemberwiseClone();
}

/// <summary>What the builder made, for scenes and tests.</summary>
public sealed record BuiltBicycle(Node Root, Bicycle_Code Bike, RigidBody Body, controlHub Controls, keyboardControls Feeder,
    WheelCollider Front, WheelCollider Rear, Pedal_Control Stunts, RiderRagdoll Rider);

/// <summary>
/// Where a bicycle's coarser meshes take over (metres from the camera): its tubes and wheels, the wheel without
/// spokes, and where the pedals (a couple of pixels under the shoes by then) are no longer drawn. The player's
/// stay fine out to where the chase camera lags at full speed, and keep their pedals (a pedal with a level
/// beyond the last casts no shadow); an opponent's switch as soon as the finer segments are under a pixel.
/// </summary>
internal readonly record struct BicycleLod(float Parts, float BareWheel, float? Pedals)
{
    public static readonly BicycleLod Player = new(14f, 40f, null), Opponent = new(8f, 22f, 14f);
}

/// <summary>Builds a rideable bicycle: physics body, wheels, steering and suspension parts, and a procedural model.</summary>
public static class BicycleBuilder
{
    public static BuiltBicycle Build(Scene scene, Vector3 position, Quaternion rotation, BicycleTuning? tuning = null, bool withStuntAndRider = true)
    {
        tuning ??= new BicycleTuning();
        float r = tuning.WheelRadius;
        var root = scene.CreateNode("PlayerBicycle");
        root.Tag = Tags.Player;
        root.Layer = Layers.Car;
        root.Position = position + new Vector3(0, r + 0.02f, 0);
        root.Rotation = rotation;

        var hub = root.AddComponent<controlHub>();

        // centre-of-mass marker
        var com = scene.CreateNode("CoM", root);
        com.LocalPosition = new Vector3(0, tuning.NormalCoM, 0);

        // collision: frame and the rider's body
        var frameCol = scene.CreateNode("FrameCollider", root);
        frameCol.Layer = Layers.Car;
        frameCol.LocalPosition = new Vector3(0, 0.32f, -0.02f);
        frameCol.AddComponent(new BoxCollider { Size = new Vector3(0.14f, 0.36f, 0.95f), Material = new PhysicMaterial("Frame", 0.5f, 0.45f, 0.05f) });
        var riderCol = scene.CreateNode("RiderCollider", root);
        riderCol.Layer = Layers.Car;
        riderCol.LocalPosition = new Vector3(0, 0.95f, -0.05f);
        riderCol.LocalRotation = Rot.Euler(55f, 0, 0);
        riderCol.AddComponent(new CapsuleCollider { Radius = 0.18f, Height = 0.75f, Material = new PhysicMaterial("Rider", 0.6f, 0.5f, 0.02f) });

        // the wheels are rays: a bumper at the front hub keeps the front tyre out of walls
        var bumper = scene.CreateNode("FrontBumper", root);
        bumper.Layer = Layers.Car;
        bumper.LocalPosition = new Vector3(0, 0.02f, tuning.FrontZ + 0.1f);
        bumper.AddComponent(new SphereCollider { Radius = 0.2f, Material = new PhysicMaterial("Tyre", 0.7f, 0.6f, 0.1f) });

        // wheels: each collider node sits its rest suspension travel above the axle
        float frontRest = RestDistance(tuning.FrontSusp, tuning.FrontTarget, tuning.FrontSpring, tuning.Mass * 9.81f * 0.5f);
        float rearRest = RestDistance(tuning.RearSusp, tuning.RearTarget, tuning.RearSpring, tuning.Mass * 9.81f * 0.5f);
        var front = Wheel(scene, root, "coll_front_wheel", new Vector3(0, frontRest, tuning.FrontZ), tuning, tuning.FrontSusp, tuning.FrontSpring, tuning.FrontDamper, tuning.FrontTarget);
        var rear = Wheel(scene, root, "coll_rear_wheel", new Vector3(0, rearRest / 0.95f, tuning.RearZ), tuning, tuning.RearSusp, tuning.RearSpring, tuning.RearDamper, tuning.RearTarget);
        var v = Visuals(scene, root, front.Node, rear.Node, tuning, frontRest, rearRest);
        var (meshFront, meshRear, steer, forkDown, pend) = (v.FrontWheel, v.RearWheel, v.Steer, v.ForkDown, v.Pendulum);
        var (crankNode, pedalLeft, pedalRight) = (v.Crank, v.PedalLeft, v.PedalRight);

        var body = root.AddComponent(new RigidBody
        {
            Mass = tuning.Mass,
            Drag = 0f,
            AngularDrag = 7f,
            MaxAngularVelocity = tuning.MaxAngularVelocity,
        });
        body.CenterOfMass = com.LocalPosition;
        body.InertiaTensor = tuning.Inertia;

        Pedal_Control stunts;
        RiderRagdoll rider;
        if (withStuntAndRider)
        {
            var riderNode = scene.CreateNode("Rider", root);
            stunts = riderNode.AddComponent(new Pedal_Control
            {
                crank = crankNode,
                pedalLeft = pedalLeft,
                pedalRight = pedalRight,
                CoM = com,
                veloMan = riderNode,
                stuntBike = root,
                energyQuota = tuning.PedalEnergy,
            });
            rider = riderNode.AddComponent<RiderRagdoll>();
            BicycleRider.Mount(scene, root, riderNode, rider, steer, HandlebarCentre(tuning, frontRest) + new Vector3(0.23f, 0, 0));
        }
        else
        {
            stunts = scene.FindFirst<Pedal_Control>()!;
            rider = scene.FindFirst<RiderRagdoll>()!;
        }

        // the tyres grip as the surface under them allows; added before the bicycle's code, which steps after
        // them and so keeps its own say over the rear tyre's sideways grip (the rear brake loosens it)
        front.Node.AddComponent<enableWheelPhysicMaterial>();
        rear.Node.AddComponent<enableWheelPhysicMaterial>();
        var bike = root.AddComponent(new Bicycle_Code
        {
            coll_frontWheel = front,
            coll_rearWheel = rear,
            meshFrontWheel = meshFront,
            meshRearWheel = meshRear,
            crashAngle01 = tuning.CrashRoll01,
            crashAngle02 = tuning.CrashRoll02,
            crashAngle03 = tuning.CrashPitch03,
            crashAngle04 = tuning.CrashPitch04,
            CoM = com,
            normalCoM = tuning.NormalCoM,
            CoMWhenCrahsed = tuning.CoMWhenCrashed,
            rearPendulumn = pend,
            steeringWheel = steer,
            suspensionFront_down = forkDown,
            frontBrakePower = tuning.FrontBrakePower,
            LegsPower = tuning.LegsPower,
            airRes = tuning.AirRes,
            wheelbarRestrictCurve = new Curve(new CurveKey(0f, tuning.SteerLockSlow), new CurveKey(100f, tuning.SteerLockFast)),
        });
        var feeder = root.AddComponent(new keyboardControls { outsideControls = hub });
        root.AddComponent(new ImpactCrash { bike = bike });
        var built = new BuiltBicycle(root, bike, body, hub, feeder, front, rear, stunts, rider);
        if (tuning.Drive == BicycleDrive.Motor) EBikeKit.Fit(scene, built, tuning);
        return built;
    }

    /// <summary>The drawn parts of a bicycle, as the ride and the showroom both make them.</summary>
    public readonly record struct BicycleVisuals(Node FrontWheel, Node RearWheel, Node Steer, Node ForkDown, Node Pendulum, Node Crank, Node PedalLeft, Node PedalRight);

    /// <summary>
    /// The bicycle's model alone (no body, wheels or rider), standing on its tyres at the node's origin: the
    /// same parts, proportions and colours as the ride, for a showroom.
    /// </summary>
    public static Node BuildModel(Scene scene, BicycleTuning tuning, string name)
    {
        var root = scene.CreateNode(name);
        var frame = scene.CreateNode("Frame", root);
        frame.LocalPosition = new Vector3(0, tuning.WheelRadius, 0);
        float frontRest = RestDistance(tuning.FrontSusp, tuning.FrontTarget, tuning.FrontSpring, tuning.Mass * 9.81f * 0.5f);
        float rearRest = RestDistance(tuning.RearSusp, tuning.RearTarget, tuning.RearSpring, tuning.Mass * 9.81f * 0.5f);
        var front = scene.CreateNode("coll_front_wheel", frame);
        front.LocalPosition = new Vector3(0, frontRest, tuning.FrontZ);
        var rear = scene.CreateNode("coll_rear_wheel", frame);
        rear.LocalPosition = new Vector3(0, rearRest / 0.95f, tuning.RearZ);
        var v = Visuals(scene, frame, front, rear, tuning, frontRest, rearRest);
        // the swing arm at the angle the ride gives it at rest
        v.Pendulum.LocalEulerAngles = new Vector3(v.RearWheel.LocalPosition.Y * 100f - 8f, 0f, 0f);
        return root;
    }

    private static BicycleVisuals Visuals(Scene scene, Node root, Node front, Node rear, BicycleTuning tuning, float frontRest, float rearRest)
    {
        var meshFront = WheelVisual(scene, front, tuning, "meshFrontWheel", new Vector3(0, -frontRest, 0), BicycleLod.Player);
        var meshRear = WheelVisual(scene, rear, tuning, "meshRearWheel", new Vector3(0, -rearRest / 0.95f, 0), BicycleLod.Player);

        // steering assembly turns about the front collider's place; the fork's lower legs slide inside it
        var steer = scene.CreateNode("steeringWheel", root);
        steer.LocalPosition = front.LocalPosition;
        SteeringVisual(scene, steer, tuning, frontRest, BicycleLod.Player);
        var forkDown = scene.CreateNode("suspensionFront_down", steer);
        forkDown.LocalPosition = new Vector3(0, -frontRest - 0.15f, 0);
        ForkLowerVisual(scene, forkDown, tuning, BicycleLod.Player);

        // rear swing arm pivots near the bottom bracket
        var pend = scene.CreateNode("rearPendulumn", root);
        var pivot = new Vector3(0, 0.02f, -0.08f);
        pend.LocalPosition = pivot;
        SwingArmVisual(scene, pend, tuning, pivot, new Vector3(0, 0, tuning.RearZ), -rearRest * 100f - 8f);

        FrameVisual(scene, root, tuning, BicycleLod.Player);
        BicycleModels.Extras(scene, root, steer, meshFront, meshRear, tuning, frontRest, rearRest / 0.95f);
        var (crankNode, pedalLeft, pedalRight) = CrankVisual(scene, root, tuning, BicycleLod.Player);
        return new BicycleVisuals(meshFront, meshRear, steer, forkDown, pend, crankNode, pedalLeft, pedalRight);
    }

    /// <summary>Distance from a collider node to its wheel centre when carrying a load at rest.</summary>
    public static float RestDistance(float susp, float target, float spring, float load) =>
        susp - MathF.Min(target * susp + load / spring, susp * 0.9f);

    internal static WheelCollider Wheel(Scene scene, Node root, string name, Vector3 local, BicycleTuning tuning,
        float susp, float spring, float damper, float target, float? wheelDamping = null)
    {
        var n = scene.CreateNode(name, root);
        n.LocalPosition = local;
        n.Layer = Layers.Car;
        return n.AddComponent(new WheelCollider
        {
            radius = tuning.WheelRadius,
            mass = 1.5f,
            suspensionDistance = susp,
            suspensionSpring = new JointSpring(spring, damper, target),
            forwardFriction = tuning.Forward,
            sidewaysFriction = tuning.Sideways,
            forceAppPointDistance = 0.1f,
            wheelDampingRate = wheelDamping ?? tuning.WheelDamping,
            layerMask = Layers.All & ~(1 << Layers.Car) & ~(1 << Layers.IgnoreRaycast),
        });
    }

    internal static Material Mat(Color c, float gloss = 0.2f) => new(c, gloss);

    internal static Node Visual(Scene scene, Node parent, string name, Mesh mesh, Material mat)
    {
        var n = scene.CreateNode(name, parent);
        n.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        return n;
    }

    /// <summary>The share of the segments a bicycle part's coarser mesh keeps.</summary>
    internal const float PartCoarseDetail = 0.6f;

    /// <summary>A part whose mesh <paramref name="build"/> makes twice: in full, and with fewer segments round its tubes for the distance.</summary>
    internal static MeshRenderer Part(Node node, string name, float lodFrom, Action<MeshBuilder> build, Material mat)
    {
        var fine = new MeshBuilder();
        build(fine);
        var coarse = new MeshBuilder { Detail = PartCoarseDetail };
        build(coarse);
        return node.AddComponent(new MeshRenderer { Mesh = fine.Build(name), Material = mat, Lod = new LodChain((coarse.Build(name + " lod1"), lodFrom)) });
    }


    internal static Node WheelVisual(Scene scene, Node collider, BicycleTuning tuning, string name, Vector3 local, BicycleLod lod)
    {
        var wheel = scene.CreateNode(name, collider);
        wheel.LocalPosition = local;
        wheel.AddComponent(new MeshRenderer
        {
            Mesh = WheelMesh(tuning, name, 0),
            Material = Mat(Color.White, 0.35f),
            Lod = new LodChain((WheelMesh(tuning, name, 1), lod.Parts), (WheelMesh(tuning, name, 2), lod.BareWheel)),
        });
        return wheel;
    }

    /// <summary>Tyre, rim, hub and crossed spokes round the wheel's x axis; coarser tubes at level 1, no spokes at 2.</summary>
    internal static Mesh WheelMesh(BicycleTuning tuning, string name, int level)
    {
        float r = tuning.WheelRadius;
        var mb = new MeshBuilder();
        int round = level switch { 0 => 36, 1 => 20, _ => 12 };
        mb.CurrentColor = tuning.TyreColor;
        mb.Torus(Vector3.Zero, Vector3.UnitX, r - tuning.TyreWidth, tuning.TyreWidth, round, level == 0 ? 8 : level == 1 ? 5 : 4);
        mb.CurrentColor = tuning.RimColor;
        mb.Torus(Vector3.Zero, Vector3.UnitX, r - 0.045f, 0.009f, round, level == 0 ? 5 : 3);
        mb.Cylinder(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 0, 0), 0.02f, 0.02f, level == 0 ? 10 : level == 1 ? 6 : 4);
        if (level < 2)
        {
            const int spokes = 16;
            for (int i = 0; i < spokes; i++)
            {
                float a = MathF.Tau * i / spokes;
                float side = (i % 2 == 0) ? 0.04f : -0.04f;
                var hubP = new Vector3(side, MathF.Cos(a + 0.3f) * 0.02f, MathF.Sin(a + 0.3f) * 0.02f);
                var rimP = new Vector3(0, MathF.Cos(a) * (r - 0.05f), MathF.Sin(a) * (r - 0.05f));
                mb.Cylinder(hubP, rimP, 0.0025f, 0.0025f, level == 0 ? 4 : 3, caps: false);
            }
        }
        return mb.Build(level == 0 ? name : name + " lod" + level);
    }

    internal static void SteeringVisual(Scene scene, Node steer, BicycleTuning tuning, float frontRest, BicycleLod lod)
    {
        // steer node sits frontRest above the axle; head tube and bars above it
        float axleY = -frontRest;
        var crown = new Vector3(0, axleY + tuning.WheelRadius + 0.08f, -0.02f);
        var barC = HandlebarCentre(tuning, frontRest);
        var headTop = barC - new Vector3(0, 0.06f, 0.08f);
        Part(scene.CreateNode("HandlebarModel", steer), "handlebar", lod.Parts, mb =>
        {
            mb.CurrentColor = tuning.FrameColor;
            mb.Cylinder(crown, headTop, 0.024f, 0.024f, 10);
            mb.CurrentColor = Color.Hex(0x2a2a2e);
            // upper fork legs (the lower legs slide out of them)
            for (int s = -1; s <= 1; s += 2)
                mb.Cylinder(crown + new Vector3(s * 0.055f, 0, 0), new Vector3(s * 0.055f, axleY + 0.2f, 0.01f), 0.016f, 0.016f, 8);
            mb.Box(crown, new Vector3(0.14f, 0.03f, 0.05f));
            // stem and bar
            mb.Cylinder(headTop, barC, 0.016f, 0.016f, 8);
            mb.CurrentColor = Color.Hex(0x3a3a40);
            mb.Cylinder(barC + new Vector3(-0.27f, 0, 0), barC + new Vector3(0.27f, 0, 0), 0.013f, 0.013f, 8);
            mb.CurrentColor = Color.Hex(0x151515);
            mb.Cylinder(barC + new Vector3(-0.29f, 0, 0), barC + new Vector3(-0.17f, 0, 0), 0.018f, 0.018f, 8);
            mb.Cylinder(barC + new Vector3(0.17f, 0, 0), barC + new Vector3(0.29f, 0, 0), 0.018f, 0.018f, 8);
        }, Mat(Color.White, 0.4f));
    }

    /// <summary>Middle of the handlebar in the steering node's frame: low and close enough for the rider's reach.</summary>
    public static Vector3 HandlebarCentre(BicycleTuning tuning, float frontRest) => new(0, 0.76f - frontRest, -0.08f);

    internal static void ForkLowerVisual(Scene scene, Node forkDown, BicycleTuning tuning, BicycleLod lod)
    {
        // origin is 0.15 below the axle: the legs reach up from the axle
        Part(scene.CreateNode("ForkLegs", forkDown), "forklegs", lod.Parts, mb =>
        {
            mb.CurrentColor = Color.Hex(0xb8bcc4);
            for (int s = -1; s <= 1; s += 2)
                mb.Cylinder(new Vector3(s * 0.055f, 0.15f, 0.01f), new Vector3(s * 0.055f, 0.42f, 0.01f), 0.012f, 0.012f, 8);
        }, Mat(Color.White, 0.6f));
    }

    private static void SwingArmVisual(Scene scene, Node pend, BicycleTuning tuning, Vector3 pivot, Vector3 axle, float restAngle)
    {
        // the arm is drawn so that at its rest angle its end meets the rear axle
        var undo = Quaternion.Inverse(Rot.Euler(restAngle, 0, 0));
        var end = Vector3.Transform(axle - pivot, undo);
        var mb = new MeshBuilder { CurrentColor = tuning.FrameColor };
        for (int s = -1; s <= 1; s += 2)
            mb.Cylinder(new Vector3(s * 0.03f, 0, 0), end + new Vector3(s * 0.06f, 0, 0), 0.014f, 0.011f, 8);
        mb.CurrentColor = Color.Hex(0x303034);
        mb.Box(end, new Vector3(0.13f, 0.02f, 0.03f));
        Visual(scene, pend, "SwingArm", mb.Build("swingarm"), Mat(Color.White, 0.4f));
    }

    internal static void FrameVisual(Scene scene, Node root, BicycleTuning tuning, BicycleLod lod)
    {
        var bb = BottomBracket;
        var g = BicycleModels.Geometry(tuning);
        var seatTop = g.SeatTop;      // top of the seat tube
        var headTop = g.HeadTop;
        var headLow = new Vector3(0, 0.36f, tuning.FrontZ - 0.1f);
        Part(scene.CreateNode("FrameModel", root), "frame", lod.Parts, mb =>
        {
            mb.CurrentColor = tuning.FrameColor;
            mb.Cylinder(bb, seatTop, g.Tube, g.Tube * 0.9f, 10);     // seat tube
            if (tuning.Style == BicycleStyle.City)
            {
                // step-through: a low second tube instead of the top tube
                mb.Cylinder(new Vector3(0, 0.18f, -0.12f), new Vector3(0, 0.3f, tuning.FrontZ - 0.12f), g.Tube * 0.9f, g.Tube * 0.9f, 10);
                mb.Cylinder(headLow, headTop, g.Tube, g.Tube, 10);
            }
            else mb.Cylinder(seatTop, headTop, g.Tube * 0.9f, g.Tube * 0.9f, 10); // top tube
            mb.Cylinder(bb, headLow, g.Tube * 1.2f, g.Tube, 10);     // down tube
            // seat post and saddle
            mb.CurrentColor = Color.Hex(0xb0b4bc);
            var post = seatTop + new Vector3(0, g.Post, -0.04f);
            mb.Cylinder(seatTop, post, 0.012f, 0.012f, 8);
            mb.CurrentColor = Color.Hex(0x202022);
            mb.Ellipsoid(post + new Vector3(0, 0.025f, 0.02f), g.Saddle, 5, 10);
        }, Mat(Color.White, 0.45f));
    }

    /// <summary>Bottom bracket in the bicycle's frame.</summary>
    public static readonly Vector3 BottomBracket = new(0, 0.0f, -0.05f);

    /// <summary>
    /// Crank with chainring and arms at the bottom bracket, and a pedal at each arm's end. The pedal controller
    /// turns the crank and counter-turns the pedals so they stay level: the right pedal is set half a turn about
    /// its up axis, so a turn about its own x runs against the crank's.
    /// </summary>
    internal static (Node Crank, Node Left, Node Right) CrankVisual(Scene scene, Node root, BicycleTuning tuning, BicycleLod lod)
    {
        const float arm = 0.17f, reach = 0.11f;
        var crank = scene.CreateNode("Crank", root);
        crank.LocalPosition = BottomBracket;
        Part(crank, "crank", lod.Parts, mb =>
        {
            mb.CurrentColor = tuning.AccentColor;
            mb.Torus(new Vector3(0.06f, 0, 0), Vector3.UnitX, 0.09f, 0.006f, 24, 4);
            // spokes of the chainring make the turning visible
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5f;
                mb.Cylinder(new Vector3(0.06f, 0, 0), new Vector3(0.06f, MathF.Cos(a) * 0.088f, MathF.Sin(a) * 0.088f), 0.005f, 0.005f, 4, caps: false);
            }
            mb.CurrentColor = Color.Hex(0x303034);
            mb.Cylinder(new Vector3(-0.08f, 0, 0), new Vector3(0.08f, 0, 0), 0.018f, 0.018f, 8);
            mb.Cylinder(new Vector3(0.075f, 0, 0), new Vector3(0.075f, -arm, 0), 0.01f, 0.01f, 6);
            mb.Cylinder(new Vector3(-0.075f, 0, 0), new Vector3(-0.075f, arm, 0), 0.01f, 0.01f, 6);
        }, Mat(Color.White, 0.45f));

        var pedalMesh = new MeshBuilder { CurrentColor = Color.Hex(0x303034) };
        pedalMesh.Box(Vector3.Zero, new Vector3(0.07f, 0.015f, 0.05f));
        var mesh = pedalMesh.Build("pedal");
        var left = scene.CreateNode("PedalLeft", crank);
        left.LocalPosition = new Vector3(-reach, arm, 0);
        var gone = lod.Pedals is { } from ? new LodChain((null, from)) : null;
        left.AddComponent(new MeshRenderer { Mesh = mesh, Material = Mat(Color.White, 0.3f), Lod = gone });
        var right = scene.CreateNode("PedalRight", crank);
        right.LocalPosition = new Vector3(reach, -arm, 0);
        right.LocalRotation = Rot.Euler(0, 180f, 0);
        right.AddComponent(new MeshRenderer { Mesh = mesh, Material = Mat(Color.White, 0.3f), Lod = gone });
        return (crank, left, right);
    }
}
