using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;

using Chainring.Game.Bicycle;

namespace Chainring.Content.Bicycles;

/// <summary>What the opponent builder made.</summary>
public sealed record BuiltOpponent(Node Root, MotorbikeController Bike, RigidBody Body, OpponentControl Driver,
    RacerStatistics Stats, WheelCollider Front, WheelCollider Rear);

/// <summary>Builds a computer-ridden bicycle: a balanced two-wheeler body, a driver and a statistics record.</summary>
public static class OpponentBicycleBuilder
{
    /// <summary>Frame colours handed out in grid order, so neighbours on the grid look different.</summary>
    public static readonly Color[] FrameColors =
    {
        Color.Hex(0x2a6fd2), Color.Hex(0x2aa84a), Color.Hex(0xf2b61c), Color.Hex(0x8e3ad2),
        Color.Hex(0xf06a1c), Color.Hex(0x1cb8c8), Color.Hex(0xe83a8a), Color.Hex(0x6b6b73),
    };

    /// <summary>Lines either side of the centre, so a field does not ride single file on the centre line.</summary>
    public static float LineFor(int index)
    {
        // 0, +0.9, −0.9, +1.8, −1.8, ...
        int k = (index + 1) / 2;
        float sign = index % 2 == 1 ? 1f : -1f;
        return sign * k * 0.9f;
    }

    public static BuiltOpponent Build(Scene scene, Vector3 groundPosition, Quaternion rotation, int index,
        WaypointCircuit? circuit, AiDifficulty difficulty, string? racerName = null, bool visuals = true, BicycleKind? kind = null)
    {
        // on one of the player's kinds the rider keeps the grid colour and the bicycle its own
        var gridColour = FrameColors[((index % FrameColors.Length) + FrameColors.Length) % FrameColors.Length];
        var tuning = kind?.Tuning.Clone() ?? new BicycleTuning { Name = "Opponent", FrameColor = gridColour };
        float r = tuning.WheelRadius;
        const float susp = 0.12f, spring = 30000f, damper = 2600f, target = 0.1f;
        const float mass = 85f;

        var root = scene.CreateNode("Opponent " + (index + 1));
        root.Layer = Layers.Car;
        root.Position = groundPosition + new Vector3(0, r + 0.03f, 0);
        root.Rotation = rotation;

        var frameCol = scene.CreateNode("FrameCollider", root);
        frameCol.Layer = Layers.Car;
        frameCol.LocalPosition = new Vector3(0, 0.3f, -0.02f);
        frameCol.AddComponent(new BoxCollider { Size = new Vector3(0.16f, 0.4f, 1.0f), Material = new PhysicMaterial("Frame", 0.4f, 0.35f, 0.05f) });
        var riderCol = scene.CreateNode("RiderCollider", root);
        riderCol.Layer = Layers.Car;
        riderCol.LocalPosition = new Vector3(0, 0.95f, -0.02f);
        riderCol.LocalRotation = Rot.Euler(55f, 0, 0);
        riderCol.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 0.8f, Material = new PhysicMaterial("Rider", 0.4f, 0.35f, 0.02f) });

        float rest = BicycleBuilder.RestDistance(susp, target, spring, mass * 9.81f * 0.5f);
        var front = Wheel(scene, root, "FrontWheelCollider", new Vector3(0, rest, tuning.FrontZ), tuning, susp, spring, damper, target);
        var rear = Wheel(scene, root, "RearWheelCollider", new Vector3(0, rest, tuning.RearZ), tuning, susp, spring, damper, target);

        Node? frontMesh = null, rearMesh = null, steer = null;
        if (visuals)
        {
            // drawn wheels live on the frame (the colliders stay level in roll); the controller places them
            frontMesh = BicycleBuilder.WheelVisual(scene, root, tuning, "FrontWheel", new Vector3(0, 0, tuning.FrontZ), BicycleLod.Opponent);
            rearMesh = BicycleBuilder.WheelVisual(scene, root, tuning, "RearWheel", new Vector3(0, 0, tuning.RearZ), BicycleLod.Opponent);
            steer = scene.CreateNode("Steering", root);
            steer.LocalPosition = front.Node.LocalPosition;
            BicycleBuilder.SteeringVisual(scene, steer, tuning, rest, BicycleLod.Opponent);
            var forkDown = scene.CreateNode("ForkLower", steer);
            forkDown.LocalPosition = new Vector3(0, -rest - 0.15f, 0);
            BicycleBuilder.ForkLowerVisual(scene, forkDown, tuning, BicycleLod.Opponent);
            BicycleBuilder.FrameVisual(scene, root, tuning, BicycleLod.Opponent);
            BicycleModels.Extras(scene, root, steer, frontMesh, rearMesh, tuning, rest, rest);
            RiderVisual(scene, root, gridColour, tuning.AccentColor, index);
            // no pedal controller here: the crank turns with the rear wheel
            var (crank, _, _) = BicycleBuilder.CrankVisual(scene, root, tuning, BicycleLod.Opponent);
            crank.AddComponent(new RPMTransfer { RearWheel = rear });
        }

        var body = root.AddComponent(new RigidBody
        {
            Mass = mass,
            Drag = 0f,
            AngularDrag = 1f,
            MaxAngularVelocity = 7f,
        });
        body.InertiaTensor = new Vector3(16f, 11f, 13f);

        var bike = root.AddComponent(new MotorbikeController
        {
            frontWheel = front,
            rearWheel = rear,
            frontWheelMesh = frontMesh,
            rearWheelMesh = rearMesh,
            steeringPart = steer,
            centerOfMassOffset = new Vector3(0f, 0.35f, -0.1f),
        });
        if (kind != null)
        {
            // the kind's pace, relative to the road bicycle the computer's riding was tuned on
            bike.topSpeedKmh *= kind.OpponentSpeed;
            bike.driveForce *= kind.OpponentSpeed;
        }
        body.CenterOfMass = bike.centerOfMassOffset;

        var stats = root.AddComponent(new RacerStatistics
        {
            racerName = racerName ?? "Racer " + (index + 1),
            vehicleName = tuning.Name,
        });
        var driver = root.AddComponent(new OpponentControl
        {
            circuit = circuit,
            difficulty = difficulty,
            lateralOffset = LineFor(index),
        });
        return new BuiltOpponent(root, bike, body, driver, stats, front, rear);
    }

    private static WheelCollider Wheel(Scene scene, Node root, string name, Vector3 local, BicycleTuning tuning,
        float susp, float spring, float damper, float target) =>
        // the computer's motorbike model brings its own rolling losses
        BicycleBuilder.Wheel(scene, root, name, local, tuning, susp, spring, damper, target, wheelDamping: 0.15f);

    private static readonly Color[] Skin = { Color.Hex(0xf1c9a5), Color.Hex(0xc68c5e), Color.Hex(0x8d5a3b), Color.Hex(0xe8b48f) };

    /// <summary>Where the opponent rider's coarser meshes take over (metres from the camera).</summary>
    internal static readonly float[] RiderLodFrom = { 8f, 16f, 30f };

    // segments round a limb and rings down a joint, the head's rings and segments, per level of detail
    private static readonly (int Limb, int Torso, int Rings, int HeadRings, int HeadSegments)[] RiderDetail =
    {
        (8, 10, 6, 8, 12),
        (7, 9, 4, 7, 10),
        (6, 7, 4, 6, 8),
        (4, 5, 3, 4, 6),
    };

    /// <summary>A seated rider in the team colour: torso over the bars, hands on the grips, feet on the pedals; coarser with distance.</summary>
    private static void RiderVisual(Scene scene, Node root, Color jersey, Color helmet, int index)
    {
        var skin = Skin[((index % Skin.Length) + Skin.Length) % Skin.Length];
        var node = BicycleBuilder.Visual(scene, root, "RiderModel", RiderMesh(jersey, helmet, skin, 0), BicycleBuilder.Mat(Color.White, 0.3f));
        var levels = new (Mesh?, float)[RiderLodFrom.Length];
        for (int l = 0; l < levels.Length; l++) levels[l] = (RiderMesh(jersey, helmet, skin, l + 1), RiderLodFrom[l]);
        node.GetComponent<MeshRenderer>()!.Lod = new LodChain(levels);
    }

    internal static Mesh RiderMesh(Color jersey, Color helmet, Color skin, int level)
    {
        var (limb, torso, rings, headRings, headSegs) = RiderDetail[level];
        var mb = new MeshBuilder();
        var shorts = Color.Hex(0x1b1b20);
        var hip = new Vector3(0, 0.72f, -0.27f);
        var shoulder = new Vector3(0, 1.1f, 0.12f);
        var head = shoulder + new Vector3(0, 0.17f, 0.1f);
        var grip = new Vector3(0.22f, 0.98f, 0.5f);

        mb.CurrentColor = jersey;
        mb.Capsule(hip + new Vector3(0, 0.05f, 0.02f), shoulder, 0.15f, torso, rings);
        for (int s = -1; s <= 1; s += 2)
        {
            var sh = shoulder + new Vector3(s * 0.18f, 0, 0);
            var elbow = Vector3.Lerp(sh, new Vector3(s * grip.X, grip.Y, grip.Z), 0.5f) + new Vector3(s * 0.04f, 0.03f, -0.03f);
            mb.Capsule(sh, elbow, 0.05f, limb, rings);
            mb.CurrentColor = skin;
            mb.Capsule(elbow, new Vector3(s * grip.X, grip.Y, grip.Z), 0.04f, limb, rings);
            mb.CurrentColor = jersey;
        }
        mb.CurrentColor = shorts;
        // legs: thigh to a knee ahead of the hip, shin down to the pedal
        var pedalR = new Vector3(0.11f, -0.15f, -0.02f);
        var pedalL = new Vector3(-0.11f, 0.15f, -0.08f);
        for (int s = -1; s <= 1; s += 2)
        {
            var hipS = hip + new Vector3(s * 0.1f, 0, 0);
            var pedal = s > 0 ? pedalR : pedalL;
            var knee = new Vector3(s * 0.12f, (hipS.Y + pedal.Y) * 0.5f + 0.22f, (hipS.Z + pedal.Z) * 0.5f + 0.2f);
            mb.Capsule(hipS, knee, 0.075f, limb, rings);
            mb.CurrentColor = skin;
            mb.Capsule(knee, pedal + new Vector3(0, 0.05f, 0), 0.055f, limb, rings);
            mb.CurrentColor = Color.Hex(0xf4f4f4);
            mb.Box(pedal + new Vector3(0, 0.03f, 0.03f), new Vector3(0.08f, 0.06f, 0.2f));
            mb.CurrentColor = shorts;
        }
        mb.CurrentColor = skin;
        mb.Sphere(head, 0.1f, headRings, headSegs);
        mb.CurrentColor = helmet;
        mb.Ellipsoid(head + new Vector3(0, 0.045f, -0.01f), new Vector3(0.12f, 0.085f, 0.15f), Math.Max(3, headRings - 2), headSegs);
        return mb.Build("opponent rider");
    }
}
