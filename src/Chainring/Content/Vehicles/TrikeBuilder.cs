using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Content.Vehicles;

/// <summary>The trike and its parts, as built.</summary>
public sealed record BuiltTrike(Node Root, RigidBody Body, CarController Car, WheelCollider FrontLeft, WheelCollider FrontRight, WheelCollider Rear);

/// <summary>
/// A front-loading cargo trike on the framework's car controller: two steered front wheels either side of
/// the cargo box, one driven rear wheel, a rider sitting behind the box. The car-type vehicle that the
/// one-finger steering drives (<c>--vehicle trike</c>).
/// </summary>
public static class TrikeBuilder
{
    public const string Name = "Cargo Trike";
    public const string Option = "trike";
    public const float WheelRadius = 0.3f;
    /// <summary>Height of the handlebar above the body's origin.</summary>
    public const float HandlebarHeight = 1.0f;
    /// <summary>The trike's own paint: the body colour options recolour the box, the rim options the frame.</summary>
    public static readonly Color BoxColor = Color.Hex(0x2f7fd0), FrameColor = Color.Hex(0xd0d0d0);

    public static BuiltTrike Build(Scene scene, Vector3 position, Quaternion rotation, bool visuals = true) =>
        Build(scene, position, rotation, visuals, BoxColor, FrameColor);

    public static BuiltTrike Build(Scene scene, Vector3 position, Quaternion rotation, bool visuals, Color boxColor, Color frameColor)
    {
        var root = scene.CreateNode(Name);
        root.Tag = Tags.Player;
        root.Layer = Layers.Car;
        root.Position = position + new Vector3(0f, WheelRadius + 0.05f, 0f);
        root.Rotation = rotation;
        // the box and the rider as one low block: the trike must not tip in a tight turn
        root.AddComponent(new BoxCollider { Size = new Vector3(1.0f, 0.7f, 1.9f), Center = new Vector3(0f, 0.45f, 0.05f) });
        var body = root.AddComponent(new RigidBody { Mass = 160f, AngularDrag = 0.5f, Interpolation = Interpolation.Interpolate });
        var fl = Wheel(scene, root, "FrontLeftWheel", new Vector3(-0.48f, 0.05f, 0.75f));
        var fr = Wheel(scene, root, "FrontRightWheel", new Vector3(0.48f, 0.05f, 0.75f));
        var rear = Wheel(scene, root, "RearWheel", new Vector3(0f, 0.05f, -0.65f));
        var car = root.AddComponent(new CarController
        {
            // slot 3 (a second rear wheel) stays empty: one driven wheel
            wheels = new WheelCollider?[] { fl, fr, rear, null },
            centerOfMassOffset = new Vector3(0f, -0.05f, 0.1f),
            topSpeedKmh = 32f,
            motorTorquePerWheel = 170f,
            brakeTorquePerWheel = 260f,
            reverseTopSpeedKmh = 6f,
            maxSteerAngle = 32f,
            highSpeedSteerAngle = 12f,
            downforce = 8f,
        });
        if (visuals) car.wheelMeshes = AddVisuals(scene, root, boxColor, frameColor);
        return new BuiltTrike(root, body, car, fl, fr, rear);
    }

    /// <summary>The trike as a model only (the showroom's), its cargo box and frame in the given paint.</summary>
    public static Node BuildModel(Scene scene, string name, Color box, Color frame)
    {
        var root = scene.CreateNode(name);
        // the body rides a little above the axles, as on its springs
        var body = scene.CreateNode("Body", root);
        body.LocalPosition = new Vector3(0f, WheelRadius + 0.05f, 0f);
        // on show without its rider, as the bicycles are
        var tyres = AddVisuals(scene, body, box, frame, rider: false);
        // the tyres stand where the wheel colliders hold them on the road
        tyres[0]!.LocalPosition = new Vector3(-0.48f, -0.05f, 0.75f);
        tyres[1]!.LocalPosition = new Vector3(0.48f, -0.05f, 0.75f);
        tyres[2]!.LocalPosition = new Vector3(0f, -0.05f, -0.65f);
        return root;
    }

    /// <summary>Tyres, cargo box, frame and rider; the box and frame carry their paint as vertex colours so a paint option can recolour them.</summary>
    private static Node?[] AddVisuals(Scene scene, Node root, Color boxColor, Color frameColor, bool rider = true)
    {
        var tyre = new MeshBuilder();
        tyre.Cylinder(new Vector3(-0.05f, 0f, 0f), new Vector3(0.05f, 0f, 0f), WheelRadius, WheelRadius, 16);
        var tyreMesh = tyre.Build("TrikeTyre");
        var tyreMat = new Material(Color.Hex(0x222222), 0.1f);
        var tyres = new Node?[] { Visual(scene, root, "FrontLeftTyre", tyreMesh, tyreMat), Visual(scene, root, "FrontRightTyre", tyreMesh, tyreMat), Visual(scene, root, "RearTyre", tyreMesh, tyreMat), null };
        var box = new MeshBuilder { CurrentColor = boxColor };
        box.Box(new Vector3(0f, 0.5f, 0.72f), new Vector3(0.9f, 0.5f, 0.75f));
        Visual(scene, root, "CargoBox", box.Build("CargoBox"), new Material(Color.White, 0.3f));
        var frame = new MeshBuilder { CurrentColor = frameColor };
        frame.Cylinder(new Vector3(0f, 0.35f, 0.3f), new Vector3(0f, 0.45f, -0.65f), 0.04f, 0.04f, 8);
        frame.Cylinder(new Vector3(0f, 0.45f, -0.3f), new Vector3(0f, 0.85f, -0.35f), 0.035f, 0.035f, 8);
        frame.Box(new Vector3(0f, 0.88f, -0.37f), new Vector3(0.22f, 0.05f, 0.28f));
        // the stem from the frame's front up to the handlebar, which it holds
        frame.Cylinder(new Vector3(0f, 0.33f, 0.3f), new Vector3(0f, HandlebarHeight, 0.25f), 0.03f, 0.03f, 8);
        frame.Cylinder(new Vector3(-0.3f, HandlebarHeight, 0.25f), new Vector3(0.3f, HandlebarHeight, 0.25f), 0.025f, 0.025f, 8);
        Visual(scene, root, "Frame", frame.Build("TrikeFrame"), new Material(Color.White, 0.6f));
        if (!rider) return tyres;
        var body = new MeshBuilder();
        body.Capsule(new Vector3(0f, 1.0f, -0.3f), new Vector3(0f, 1.45f, -0.15f), 0.17f);
        body.Sphere(new Vector3(0f, 1.72f, -0.08f), 0.13f);
        body.Capsule(new Vector3(-0.18f, 1.38f, -0.12f), new Vector3(-0.28f, 1.02f, 0.24f), 0.05f);
        body.Capsule(new Vector3(0.18f, 1.38f, -0.12f), new Vector3(0.28f, 1.02f, 0.24f), 0.05f);
        Visual(scene, root, "Rider", body.Build("TrikeRider"), new Material(Color.Hex(0xe8b020), 0.2f));
        return tyres;
    }

    private static WheelCollider Wheel(Scene scene, Node root, string name, Vector3 local)
    {
        var n = scene.CreateNode(name, root);
        n.LocalPosition = local;
        n.Layer = Layers.Car;
        return n.AddComponent(new WheelCollider
        {
            radius = WheelRadius,
            mass = 2f,
            suspensionDistance = 0.12f,
            suspensionSpring = new JointSpring(9000f, 900f, 0.5f),
            forceAppPointDistance = 0.1f,
            layerMask = Layers.All & ~(1 << Layers.Car) & ~(1 << Layers.IgnoreRaycast),
        });
    }

    private static Node Visual(Scene scene, Node parent, string name, Mesh mesh, Material mat)
    {
        var n = scene.CreateNode(name, parent);
        n.AddComponent<MeshRenderer>().Set(mesh, mat);
        return n;
    }
}
