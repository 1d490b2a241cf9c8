/*
 * Builds a small scene by hand: render settings, a sun, a camera, a ground quad and a handful of
 * shapes. Build drives it: one MeshBuilder makes the meshes in turn, and Add turns each mesh into
 * a node with a renderer at a given position. Two components keep the scene alive after that: Spin
 * moves the ball each frame, and Caption paints a line of text over the picture. Because the
 * builder is shared, the order of its clear, draw and build calls matters.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;

namespace Chainring.Hosting;

/// <summary>A small lit test scene: ground, coloured boxes and cylinders, a light and a camera looking down +z.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var settings = scene.CreateNode("RenderSettings").AddComponent<RenderSettings>();
        settings.FogStart = 60f;
        settings.FogEnd = 300f;

        var sun = scene.CreateNode("Sun");
        sun.LocalRotation = Rot.Euler(50f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().ShadowExtent = 30f;

        var camNode = scene.CreateNode("Main Camera");
        camNode.LocalPosition = new Vector3(0f, 5f, -12f);
        camNode.LocalRotation = Rot.Euler(18f, 0f, 0f);
        camNode.AddComponent<Camera>().FieldOfView = 55f;

        var mb = new MeshBuilder();
        mb.CurrentColor = Color.Hex(0x7fa05a);
        mb.Quad(new Vector3(-60, 0, -60), new Vector3(-60, 0, 60), new Vector3(60, 0, 60), new Vector3(60, 0, -60), new Vector2(30, 30));
        Add(scene, "Ground", mb.Build("ground"), new Material(Color.White) { Texture = Checker(Color.Hex(0xe0e0e0), Color.Hex(0xb8b8b8)) }, Vector3.Zero);

        // red on the right (+x), blue on the left: shows the handedness at a glance
        Add(scene, "Red box", BoxMesh(mb, new Vector3(1.5f)), new Material(Color.Hex(0xd23c32), 0.4f), new Vector3(3f, 0.75f, 0f));
        // Box meshes are centred on their own origin, so y is half the height to rest on the
        // ground: 0.75 for a side of 1.5, and 2 for the tower of height 4.
        Add(scene, "Blue box", BoxMesh(mb, new Vector3(1.5f)), new Material(Color.Hex(0x3262d2), 0.4f), new Vector3(-3f, 0.75f, 0f));
        var tall = Add(scene, "Yellow tower", BoxMesh(mb, new Vector3(1f, 4f, 1f)), new Material(Color.Hex(0xe8c228)), new Vector3(0f, 2f, 6f));
        tall.LocalRotation = Rot.Euler(0f, 30f, 0f);

        mb.Clear();
        mb.CurrentColor = Color.White;
        mb.Cylinder(Vector3.Zero, new Vector3(0, 2.5f, 0), 0.6f, 0.6f, 20);
        var cyl = mb.Build("cylinder");
        // The cylinder runs from y 0 up to 2.5, so it stands on the ground at y 0 without a lift.
        // Both cylinders share this one mesh and differ only in material and place.
        Add(scene, "Green cylinder", cyl, new Material(Color.Hex(0x3cb44b), 0.8f), new Vector3(6f, 0f, 5f));
        Add(scene, "Orange cylinder", cyl, new Material(Color.Hex(0xf58231), 0.2f), new Vector3(-6f, 0f, 5f));

        mb.Clear();
        mb.Sphere(Vector3.Zero, 0.8f, 12, 20);
        var ball = Add(scene, "Ball", mb.Build("ball"), new Material(Color.White, 1f), new Vector3(0f, 0.8f, 1.5f));
        ball.AddComponent<Spin>();

        scene.CreateNode("Caption").AddComponent<Caption>();

        Add(scene, "Glass", BoxMesh(mb, new Vector3(2f, 2f, 0.2f)), new Material(new Color(120, 200, 255, 110)), new Vector3(1.5f, 1f, -3f));
    }

    private static Mesh BoxMesh(MeshBuilder mb, Vector3 size)
    {
        // Cleared first, or the box would be added to the shape built before it.
        mb.Clear();
        mb.CurrentColor = Color.White;
        mb.Box(Vector3.Zero, size);
        return mb.Build("box");
    }

    private static Node Add(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var n = scene.CreateNode(name);
        n.LocalPosition = position;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return n;
    }

    private static Texture Checker(Color a, Color b)
    {
        var t = new Texture(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.Pixels[y * 64 + x] = ((x / 32) + (y / 32)) % 2 == 0 ? a : b;
        return t;
    }

    /// <summary>Latin and Chinese on one line: shows the merged font atlas.</summary>
    private sealed class Caption : Component
    {
        private const string Text = "Chainring demo  名次 2/4  圈数 2/3  新纪录！";
        private IGuiPainter? _painter;

        protected override void OnStart() => _painter = Runtime.Services.Get<IGuiPainter>();

        protected override void OnGui()
        {
            if (_painter == null) return;
            // The backdrop leaves 12 pixels on either side of the text, which starts at 28 = 16 +
            // 12; hence the 24 added to the measured width.
            _painter.FillRect(16, 16, _painter.MeasureText(Text, 32).X + 24, 48, new Color(0, 0, 0, 140));
            _painter.DrawText(Text, 28, 24, 32, Color.White);
        }
    }

    private sealed class Spin : Component
    {
        protected override void OnFrame()
        {
            // The pose comes from the absolute time, not from steps added up, so the frame rate
            // does not alter the path. Only x is replaced, swinging between -1.5 and 1.5; y and z
            // stay as Build set them.
            Node.LocalRotation = Rot.Euler(0f, Time.Time * 45f, 0f);
            var p = Node.LocalPosition;
            Node.LocalPosition = new Vector3(MathF.Sin(Time.Time) * 1.5f, p.Y, p.Z);
        }
    }
}
