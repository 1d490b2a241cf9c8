/*
 * Adds plants, buildings, containers and rocks as coloured primitives to mesh builders that the
 * caller supplies, so many props can share one mesh. The plants add their position p to each point
 * themselves, while Block works around a local origin under a temporary transform and returns a
 * size for the collider. The builders carry state between calls: a colour stays current until the
 * next is set, and the plants rely on the identity transform that Block restores at its end. No
 * random numbers are drawn, so the same arguments repeat the same shape.
 */
using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>Shapes of the scenery kinds a theme grows, drawn into one shared mesh per track.</summary>
internal static class PropModels
{
    /// <summary>
    /// Block indexes these palettes with a number made from tint, modulo the length, so entries can
    /// be added freely, but doing so recolours existing props.
    /// </summary>
    private static readonly Color[] Walls = { Color.Hex(0xe8dcc2), Color.Hex(0xd9b38c), Color.Hex(0xc9d6de), Color.Hex(0xf0e6d0), Color.Hex(0xb8a48a), Color.Hex(0xe0c8b0) };
    private static readonly Color[] Roofs = { Color.Hex(0x9a3b2c), Color.Hex(0x6b4a3a), Color.Hex(0x4a4f58), Color.Hex(0xa8553a) };
    private static readonly Color[] Boxes = { Color.Hex(0xb8322a), Color.Hex(0x2a5ea8), Color.Hex(0x2f8a4a), Color.Hex(0xd8892a), Color.Hex(0x7a7d84), Color.Hex(0x1e7c8a) };

    public static void Birch(MeshBuilder mb, Vector3 p, float size, float tint)
    {
        float h = 5.5f * size;
        mb.CurrentColor = new Color(226, 222, 210);
        mb.Cylinder(p, p + new Vector3(0, h, 0), 0.15f * size, 0.08f * size, 6);
        mb.CurrentColor = Color.FromFloat(0.42f + 0.1f * tint, 0.6f + 0.08f * tint, 0.22f);
        mb.Ellipsoid(p + new Vector3(0, h * 0.78f, 0), new Vector3(1.3f, 2.2f, 1.3f) * size, 5, 8);
    }

    public static void Palm(MeshBuilder mb, Vector3 p, float size, float tint)
    {
        // a leaning trunk of a few segments, fronds hanging from the crown
        mb.CurrentColor = new Color(140, 112, 78);
        // A tint of 0.5 stands upright; towards 0 or 1 the trunk tips by up to 0.175 in X and the
        // opposite way in Z.
        var lean = new Vector3(0.35f * (tint - 0.5f), 1f, 0.35f * (0.5f - tint));
        var a = p;
        for (int i = 0; i < 5; i++)
        {
            // Normalizing keeps each segment 1.5 * size long whatever the lean, and the term
            // growing with i bends the trunk further towards its top.
            var b = a + Vector3.Normalize(lean + new Vector3(0.06f * i * (tint - 0.5f), 0, 0)) * 1.5f * size;
            mb.Cylinder(a, b, 0.22f * size * (1f - i * 0.08f), 0.2f * size * (1f - i * 0.08f), 6);
            a = b;
        }
        mb.CurrentColor = Color.FromFloat(0.2f + 0.08f * tint, 0.5f + 0.08f * tint, 0.18f);
        // After the trunk loop, a is the top of the last segment, so the fronds must come second.
        // Tint, added as radians, turns the whole crown.
        for (int f = 0; f < 7; f++)
        {
            float ang = f * MathF.Tau / 7f + tint;
            var dir = new Vector3(MathF.Cos(ang), -0.35f, MathF.Sin(ang));
            mb.Ellipsoid(a + dir * 1.4f * size, new Vector3(1.6f, 0.12f, 1.6f) * size * 0.9f, 3, 6);
        }
    }

    public static void Cactus(MeshBuilder mb, Vector3 p, float size, float tint)
    {
        float h = 3.2f * size;
        mb.CurrentColor = Color.FromFloat(0.25f + 0.05f * tint, 0.45f + 0.06f * tint, 0.22f);
        mb.Capsule(p, p + new Vector3(0, h, 0), 0.32f * size, 8);
        float side = tint < 0.5f ? 1f : -1f;
        // The elbow ends the sideways capsule and starts the upright one, so the two join without
        // a gap; the arm itself begins on the trunk's axis.
        var elbow = p + new Vector3(0.75f * size * side, h * 0.45f, 0);
        mb.Capsule(p + new Vector3(0, h * 0.4f, 0), elbow, 0.2f * size, 6);
        mb.Capsule(elbow, elbow + new Vector3(0, 1.1f * size, 0), 0.2f * size, 6);
        // Tint decides both arm count and side: 0.2 gives one arm on +X, 0.4 adds a second on -X,
        // and 0.8 gives two with the sides swapped.
        if (tint > 0.3f)
        {
            var e2 = p + new Vector3(-0.7f * size * side, h * 0.6f, 0.1f);
            mb.Capsule(p + new Vector3(0, h * 0.55f, 0), e2, 0.18f * size, 6);
            mb.Capsule(e2, e2 + new Vector3(0, 0.8f * size, 0), 0.18f * size, 6);
        }
    }

    /// <summary>Buildings, containers and rocks; returns the box their collider needs (centred above the base).</summary>
    public static Vector3 Block(MeshBuilder mb, MeshBuilder glow, PropKind kind, Vector3 p, float yaw, float size, float tint, bool night)
    {
        // Rotation comes first in the product, so a shape turns about its own base before moving
        // to p; the other order would swing it around the world origin.
        var rot = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);
        mb.Transform = rot;
        // Night windows go into glow, so it needs the same placement as the walls in mb.
        glow.Transform = rot;
        // Spreads tint over many integers, so each modulo below picks its own variant: 0.5 gives
        // 498, hence wall 0, roof 2 and one container. Tint must not be negative, or the palette
        // index would be too.
        int pick = (int)(tint * 997f);
        Vector3 box;
        switch (kind)
        {
            case PropKind.House:
            {
                float w = 6f + 3f * size, d = 6f + 2f * tint, h = 3.5f + 2.5f * size;
                box = new Vector3(w, h, d);
                mb.CurrentColor = Walls[pick % Walls.Length];
                mb.Box(new Vector3(0, h * 0.5f, 0), box);
                Roof(mb, w, d, h, Roofs[pick % Roofs.Length]);
                Windows(mb, glow, w, d, h, night, 2);
                // Adds the roof's rise, using the same 0.35 factor as Roof, only after the walls
                // are drawn with the lower box. With size 1 and tint 0.5, 6 becomes 8.45.
                box.Y += d * 0.35f;
                break;
            }
            case PropKind.Warehouse:
            {
                float w = 18f + 8f * size, d = 12f + 4f * tint, h = 7f + 2f * size;
                box = new Vector3(w, h, d);
                mb.CurrentColor = Mix(Boxes[pick % Boxes.Length], new Color(120, 124, 130), 0.4f);
                mb.Box(new Vector3(0, h * 0.5f, 0), box);
                mb.CurrentColor = new Color(70, 72, 76);
                mb.Box(new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.4f, 0.3f, d + 0.4f));
                // roller doors on the long sides
                mb.CurrentColor = new Color(150, 150, 140);
                for (int s = -1; s <= 1; s += 2)
                    mb.Box(new Vector3(w * 0.2f * s, 2.2f, d * 0.5f + 0.03f), new Vector3(4f, 4.4f, 0.08f));
                Windows(mb, glow, w, d, h, night, 1);
                break;
            }
            case PropKind.Container:
            {
                int stack = 1 + pick % 3;
                box = new Vector3(2.45f, 2.6f * stack, 6.1f);
                for (int k = 0; k < stack; k++)
                {
                    // Stepping by 7 through six colours moves on by one, so neighbouring levels of
                    // a stack differ.
                    mb.CurrentColor = Boxes[(pick + k * 7) % Boxes.Length];
                    mb.Box(new Vector3(0, 1.3f + 2.6f * k, 0), new Vector3(2.45f, 2.55f, 6.05f));
                    mb.CurrentColor = Mix(Boxes[(pick + k * 7) % Boxes.Length], Color.Black, 0.3f);
                    for (int r = -2; r <= 2; r++) mb.Box(new Vector3(1.24f, 1.3f + 2.6f * k, r * 1.15f), new Vector3(0.04f, 2.3f, 0.3f));
                }
                break;
            }
            default:
            {
                // a rock, half sunk
                float r = 1.2f + 1.6f * size;
                box = new Vector3(r * 1.6f, r * 0.9f, r * 1.3f);
                mb.CurrentColor = Color.FromFloat(0.55f + 0.15f * tint, 0.48f + 0.1f * tint, 0.4f);
                mb.Ellipsoid(new Vector3(0, r * 0.25f, 0), new Vector3(r, r * 0.7f, r * 0.8f), 5, 9);
                break;
            }
        }
        // Without this reset, a plant added next would be moved and turned by this prop's
        // placement as well as by its own p.
        mb.Transform = Matrix4x4.Identity;
        glow.Transform = Matrix4x4.Identity;
        return box;
    }

    private static void Roof(MeshBuilder mb, float w, float d, float h, Color c)
    {
        mb.CurrentColor = c;
        // The overhang widens the roof at wall height, so its slopes pass slightly above the gable
        // corners, which stay on the wall lines.
        float rise = d * 0.35f, over = 0.3f;
        var a = new Vector3(-w * 0.5f - over, h, -d * 0.5f - over);
        var b = new Vector3(w * 0.5f + over, h, -d * 0.5f - over);
        var ridgeL = new Vector3(-w * 0.5f - over, h + rise, 0);
        var ridgeR = new Vector3(w * 0.5f + over, h + rise, 0);
        var e = new Vector3(-w * 0.5f - over, h, d * 0.5f + over);
        var f = new Vector3(w * 0.5f + over, h, d * 0.5f + over);
        int i0 = mb.AddVertex(a, Vector3.UnitY, Vector2.Zero), i1 = mb.AddVertex(b, Vector3.UnitY, Vector2.Zero);
        int i2 = mb.AddVertex(ridgeR, Vector3.UnitY, Vector2.Zero), i3 = mb.AddVertex(ridgeL, Vector3.UnitY, Vector2.Zero);
        mb.OrientedQuad(i0, i1, i2, i3, new Vector3(0, 1, -1));
        int j0 = mb.AddVertex(e, Vector3.UnitY, Vector2.Zero), j1 = mb.AddVertex(f, Vector3.UnitY, Vector2.Zero);
        // The ridge points are added again for this slope, so the two sides share no vertices.
        int j2 = mb.AddVertex(ridgeR, Vector3.UnitY, Vector2.Zero), j3 = mb.AddVertex(ridgeL, Vector3.UnitY, Vector2.Zero);
        mb.OrientedQuad(j0, j1, j2, j3, new Vector3(0, 1, 1));
        // gable ends
        mb.CurrentColor = Mix(c, Color.Black, 0.2f);
        int g0 = mb.AddVertex(new Vector3(-w * 0.5f, h, -d * 0.5f), -Vector3.UnitX, Vector2.Zero);
        int g1 = mb.AddVertex(new Vector3(-w * 0.5f, h, d * 0.5f), -Vector3.UnitX, Vector2.Zero);
        int g2 = mb.AddVertex(new Vector3(-w * 0.5f, h + rise, 0), -Vector3.UnitX, Vector2.Zero);
        mb.OrientedTriangle(g0, g1, g2, -Vector3.UnitX);
        int k0 = mb.AddVertex(new Vector3(w * 0.5f, h, -d * 0.5f), Vector3.UnitX, Vector2.Zero);
        int k1 = mb.AddVertex(new Vector3(w * 0.5f, h, d * 0.5f), Vector3.UnitX, Vector2.Zero);
        int k2 = mb.AddVertex(new Vector3(w * 0.5f, h + rise, 0), Vector3.UnitX, Vector2.Zero);
        mb.OrientedTriangle(k0, k1, k2, Vector3.UnitX);
    }

    /// <summary>Window panes standing just proud of the long walls; lit from inside at night.</summary>
    private static void Windows(MeshBuilder mb, MeshBuilder glow, float w, float d, float h, bool night, int floors)
    {
        var target = night ? glow : mb;
        target.CurrentColor = night ? new Color(255, 214, 130) : new Color(60, 78, 96);
        // One pane per 2.8 of width, at least one: a width of 9 gives three, centred at -3, 0 and
        // 3.
        int across = Math.Max(1, (int)(w / 2.8f));
        for (int f = 0; f < floors; f++)
        {
            float y = floors == 1 ? h * 0.7f : 1.4f + f * (h - 1.6f) / floors;
            // Skips a row whose panes, 0.6 above and below y, would stick out over the wall top.
            if (y + 0.6f > h) continue;
            for (int i = 0; i < across; i++)
            {
                float x = -w * 0.5f + (i + 0.5f) * w / across;
                for (int s = -1; s <= 1; s += 2)
                    target.Box(new Vector3(x, y, s * (d * 0.5f + 0.04f)), new Vector3(1.1f, 1.2f, 0.06f));
            }
        }
    }

    /// <summary>
    /// Blends linearly from a at t = 0 to b at t = 1. Keep t in that range so channels stay within
    /// a byte; fractions are cut, so 200 and 101 at 0.5 give 150.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
