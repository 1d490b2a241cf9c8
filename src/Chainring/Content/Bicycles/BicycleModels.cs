using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Bicycles;

/// <summary>What sets the bicycle styles apart on screen: frame proportions and the parts each one carries.</summary>
internal static class BicycleModels
{
    public readonly record struct FrameGeometry(Vector3 SeatTop, Vector3 HeadTop, float Tube, float Post, Vector3 Saddle);

    public static FrameGeometry Geometry(BicycleTuning t)
    {
        var saddle = new Vector3(0.07f, 0.025f, 0.14f);
        return t.Style switch
        {
            // sloping top tube, fat tubes
            BicycleStyle.Mountain => new(new Vector3(0, 0.42f, -0.2f), new Vector3(0, 0.5f, t.FrontZ - 0.15f), 0.026f, 0.2f, saddle),
            // a small, low frame and a low saddle
            BicycleStyle.Bmx => new(new Vector3(0, 0.34f, -0.2f), new Vector3(0, 0.46f, t.FrontZ - 0.13f), 0.024f, 0.16f, new Vector3(0.065f, 0.03f, 0.12f)),
            // a wide sprung saddle
            BicycleStyle.City => new(new Vector3(0, 0.5f, -0.24f), new Vector3(0, 0.52f, t.FrontZ - 0.16f), 0.02f, 0.14f, new Vector3(0.11f, 0.04f, 0.13f)),
            BicycleStyle.TimeTrial => new(new Vector3(0, 0.5f, -0.2f), new Vector3(0, 0.47f, t.FrontZ - 0.15f), 0.028f, 0.14f, new Vector3(0.055f, 0.022f, 0.15f)),
            BicycleStyle.FatBike => new(new Vector3(0, 0.47f, -0.22f), new Vector3(0, 0.5f, t.FrontZ - 0.15f), 0.032f, 0.15f, saddle),
            _ => new(new Vector3(0, 0.5f, -0.22f), new Vector3(0, 0.5f, t.FrontZ - 0.15f), 0.02f, 0.12f, saddle),
        };
    }

    /// <summary>The parts of each style: drop bars, riser bar and pegs, fenders, rack and basket, aero bars and a disc wheel, a frame bag.</summary>
    public static void Extras(Scene scene, Node root, Node steer, Node frontWheel, Node rearWheel, BicycleTuning t, float frontRest, float rearRest)
    {
        var bar = BicycleBuilder.HandlebarCentre(t, frontRest);
        var onSteer = new MeshBuilder();
        var onFrame = new MeshBuilder();
        float r = t.WheelRadius;
        switch (t.Style)
        {
            case BicycleStyle.Road:
                onSteer.CurrentColor = Color.Hex(0x151515);
                for (int s = -1; s <= 1; s += 2)
                {
                    // drops: forward and down from each end of the bar, then back
                    var a = bar + new Vector3(s * 0.2f, 0, 0);
                    var b = a + new Vector3(0, -0.06f, 0.08f);
                    var c = b + new Vector3(0, -0.08f, -0.02f);
                    onSteer.Cylinder(a, b, 0.014f, 0.014f, 6);
                    onSteer.Cylinder(b, c, 0.014f, 0.014f, 6);
                    onSteer.Cylinder(c, c + new Vector3(0, 0, -0.08f), 0.014f, 0.014f, 6);
                }
                break;
            case BicycleStyle.Mountain:
                // bash guard round the chainring, bar ends
                onFrame.CurrentColor = Color.Hex(0x2a2a2e);
                onFrame.Torus(BicycleBuilder.BottomBracket + new Vector3(0.07f, 0, 0), Vector3.UnitX, 0.11f, 0.008f, 20, 4);
                onSteer.CurrentColor = t.AccentColor;
                for (int s = -1; s <= 1; s += 2)
                    onSteer.Cylinder(bar + new Vector3(s * 0.28f, 0, 0), bar + new Vector3(s * 0.28f, 0.03f, 0.09f), 0.014f, 0.012f, 6);
                break;
            case BicycleStyle.Bmx:
                // riser bar with its cross brace, axle pegs
                onSteer.CurrentColor = Color.Hex(0xc8ccd2);
                onSteer.Cylinder(bar + new Vector3(-0.12f, -0.02f, 0), bar + new Vector3(0.12f, -0.02f, 0), 0.011f, 0.011f, 6);
                onSteer.Cylinder(bar + new Vector3(-0.08f, -0.08f, 0), bar + new Vector3(-0.14f, 0, 0), 0.011f, 0.011f, 6);
                onSteer.Cylinder(bar + new Vector3(0.08f, -0.08f, 0), bar + new Vector3(0.14f, 0, 0), 0.011f, 0.011f, 6);
                onFrame.CurrentColor = t.AccentColor;
                foreach (float z in new[] { t.RearZ })
                    onFrame.Cylinder(new Vector3(-0.13f, -rearRest, z), new Vector3(0.13f, -rearRest, z) + new Vector3(0, 0, 0), 0.022f, 0.022f, 8);
                break;
            case BicycleStyle.City:
                // fenders over both wheels, a rack over the rear and a basket on the bars
                onFrame.CurrentColor = t.AccentColor;
                Fender(onFrame, new Vector3(0, -rearRest, t.RearZ), r + 0.05f, -0.5f, 2.1f);
                onFrame.Box(new Vector3(0, r - rearRest + 0.12f, t.RearZ + 0.02f), new Vector3(0.16f, 0.015f, 0.34f));
                onFrame.Cylinder(new Vector3(0.07f, r - rearRest + 0.12f, t.RearZ - 0.12f), new Vector3(0.07f, -rearRest, t.RearZ - 0.02f), 0.006f, 0.006f, 4);
                onFrame.Cylinder(new Vector3(-0.07f, r - rearRest + 0.12f, t.RearZ - 0.12f), new Vector3(-0.07f, -rearRest, t.RearZ - 0.02f), 0.006f, 0.006f, 4);
                onSteer.CurrentColor = t.AccentColor;
                Fender(onSteer, new Vector3(0, -frontRest, 0), r + 0.05f, -1.1f, 1.0f);
                onSteer.CurrentColor = Color.Hex(0xb08850);
                onSteer.Box(bar + new Vector3(0, -0.12f, 0.16f), new Vector3(0.3f, 0.2f, 0.22f));
                break;
            case BicycleStyle.TimeTrial:
                // aero extensions with elbow pads; a disc rear wheel
                onSteer.CurrentColor = Color.Hex(0x26262a);
                for (int s = -1; s <= 1; s += 2)
                {
                    onSteer.Cylinder(bar + new Vector3(s * 0.06f, 0.03f, -0.02f), bar + new Vector3(s * 0.05f, 0.05f, 0.3f), 0.012f, 0.012f, 6);
                    onSteer.Box(bar + new Vector3(s * 0.09f, 0.05f, 0.02f), new Vector3(0.07f, 0.02f, 0.1f));
                }
                var disc = new MeshBuilder { CurrentColor = t.AccentColor };
                disc.Cylinder(new Vector3(-0.012f, 0, 0), new Vector3(0.012f, 0, 0), r - 0.035f, r - 0.035f, 28);
                BicycleBuilder.Visual(scene, rearWheel, "DiscWheel", disc.Build("discwheel"), BicycleBuilder.Mat(Color.White, 0.5f));
                break;
            case BicycleStyle.EBike:
                // a battery on the down tube, a hub motor in the rear wheel, a display on the bar
                onFrame.CurrentColor = Color.Hex(0x1c1d22);
                onFrame.Box(new Vector3(0, 0.2f, 0.2f), new Vector3(0.085f, 0.09f, 0.36f));
                onFrame.CurrentColor = t.AccentColor;
                onFrame.Box(new Vector3(0, 0.252f, 0.2f), new Vector3(0.06f, 0.012f, 0.3f));
                var motor = new MeshBuilder { CurrentColor = Color.Hex(0x3a3c42) };
                motor.Cylinder(new Vector3(-0.045f, 0, 0), new Vector3(0.045f, 0, 0), 0.085f, 0.085f, 20);
                BicycleBuilder.Visual(scene, rearWheel, "HubMotor", motor.Build("hubmotor"), BicycleBuilder.Mat(Color.White, 0.5f));
                onSteer.CurrentColor = t.AccentColor;
                onSteer.Box(bar + new Vector3(0, 0.03f, 0.02f), new Vector3(0.07f, 0.02f, 0.05f));
                break;
            case BicycleStyle.FatBike:
                // a bag in the frame's triangle
                onFrame.CurrentColor = Color.Hex(0x2a2a2e);
                onFrame.Box(new Vector3(0, 0.3f, 0.12f), new Vector3(0.07f, 0.18f, 0.34f));
                break;
        }
        if (onSteer.VertexCount > 0) BicycleBuilder.Visual(scene, steer, "StyleParts", onSteer.Build("styleparts"), BicycleBuilder.Mat(Color.White, 0.35f));
        if (onFrame.VertexCount > 0) BicycleBuilder.Visual(scene, root, "FrameParts", onFrame.Build("frameparts"), BicycleBuilder.Mat(Color.White, 0.35f));
    }

    /// <summary>An arc of short segments round a wheel's axle from angle a0 to a1 (radians from straight up, positive toward the back).</summary>
    private static void Fender(MeshBuilder mb, Vector3 axle, float radius, float a0, float a1)
    {
        const int segs = 8;
        Vector3 At(float a) => axle + new Vector3(0, MathF.Cos(a) * radius, -MathF.Sin(a) * radius);
        var prev = At(a0);
        for (int i = 1; i <= segs; i++)
        {
            var p = At(a0 + (a1 - a0) * i / segs);
            mb.Cylinder(prev, p, 0.035f, 0.035f, 6);
            prev = p;
        }
    }
}
