/*
 * Builds the scenery beside the course as a few merged meshes, with separate collider nodes for
 * what a rider can hit. BuildFences and BuildLamps step along the TrackLine at regular distances,
 * while BuildTrees scatters props by seeded random trial and drops spots that break its spacing
 * rules. BuildTrees leans on Pick for the kind, Footprint for the room, KeepAt for thinning and
 * LowestGround for the height, then draws through Tree or PropModels. No state is held between
 * calls, but the order of random draws in BuildTrees decides the layout and must not depend on
 * graphics quality.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Progress;

namespace Chainring.Content.Tracks;

/// <summary>Scenery beside the course: fences, trees, buildings and the rest a theme grows, and street lamps.</summary>
internal static class PropBuilder
{
    /// <summary>
    /// Each run becomes one mesh of posts and rails, plus one collider panel for each gap between
    /// posts.
    /// </summary>
    internal static void BuildFences(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        const float postStep = 3f;
        var wood = new Color(236, 232, 220);
        for (int f = 0; f < def.Fences.Count; f++)
        {
            var run = def.Fences[f];
            float s0 = line.DistanceAtParam(run.From);
            float s1 = line.DistanceAtParam(run.To);
            // A run may cross the lap's start: on a 1000 m lap, 950 to 50 becomes 950 to 1050.
            // Equal ends give a full lap.
            if (s1 <= s0) s1 += line.Length;
            var node = scene.CreateNode("Fence " + f, root);
            var mb = new MeshBuilder { CurrentColor = wood };
            float sign = run.Side == TrackSide.Right ? 1f : -1f;
            // There is one post more than there are gaps, and the gaps are stretched to fit: 100 m
            // gives 34 posts about 3.03 m apart. The minimum of two keeps the division by posts -
            // 1 below from being by zero.
            int posts = Math.Max(2, (int)MathF.Round((s1 - s0) / postStep) + 1);
            Vector3 prev = default;
            for (int k = 0; k < posts; k++)
            {
                float s = s0 + (s1 - s0) * k / (posts - 1);
                var sec = line.MakeSection(s);
                var p = sec.Center + sec.FlatRight * (sign * (sec.HalfWidth + TrackBuilder.ShoulderWidth + run.Gap));
                p.Y = ground.HeightAt(p.X, p.Z);
                // The rails of the previous gap left their own transform on the builder, while
                // posts are given in the course's coordinates.
                mb.Transform = Matrix4x4.Identity;
                mb.Box(p + new Vector3(0, 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f));
                if (k > 0)
                {
                    var d = p - prev;
                    float len = d.Length();
                    var rot = Rot.LookRotation(d / len);
                    var mid = (p + prev) * 0.5f;
                    // Rails are built round the origin, then turned and moved to the gap's middle.
                    // They pitch with the slope because the direction is not flattened.
                    mb.Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
                    mb.Box(new Vector3(0, 0.55f, 0), new Vector3(0.05f, 0.12f, len));
                    mb.Box(new Vector3(0, 1.0f, 0), new Vector3(0.05f, 0.12f, len));
                    // The panel keeps only the heading, so it stands upright on a slope. Its local
                    // x points right of travel, and sign pushes it away from the road: it reaches
                    // from 0.07 m on the road side, flush with the posts, to 0.73 m behind, and
                    // from 0.1 m below to 2.1 m above the middle of the gap.
                    var panel = scene.CreateNode("FencePanel", node);
                    panel.Position = mid;
                    panel.Rotation = Rot.LookRotation(TrackBuilder.Flat(d));
                    // thick and tall behind its rails: a rider at speed stops at it rather than slipping through or over
                    panel.AddComponent(new BoxCollider
                    {
                        Size = new Vector3(BoundaryBuilder.ColliderThickness, BoundaryBuilder.ColliderHeight, new Vector2(d.X, d.Z).Length() + 0.1f),
                        Center = new Vector3(sign * (BoundaryBuilder.ColliderThickness * 0.5f - 0.07f), BoundaryBuilder.ColliderHeight * 0.5f - 0.1f, 0),
                        Material = BoundaryBuilder.Slick(),
                    });
                }
                prev = p;
            }
            node.AddComponent<MeshRenderer>().Set(mb.Build("Fence"), new Material(Color.White, 0.1f));
        }
    }

    /// <summary>Room a prop needs around its centre, metres: keeps it off the road and off its neighbours.</summary>
    internal static float Footprint(PropKind k) => k switch
    {
        PropKind.House => 6.5f,
        PropKind.Warehouse => 13f,
        PropKind.Container => 4f,
        PropKind.Rock => 3f,
        PropKind.Cactus => 1.2f,
        PropKind.Birch => 1.6f,
        _ => 2.2f,
    };

    /// <summary>
    /// Tries random spots until rule.Count are accepted or 30 tries per wanted prop are spent, so a
    /// crowded track may end up with fewer. The seed fixes the layout for a given track.
    /// </summary>
    internal static void BuildTrees(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground, float startS)
    {
        var rule = def.Trees;
        var shares = def.Theme.Props;
        if (rule.Count == 0 || shares.Count == 0) return;
        // Shares are weights and need not add up to one; the total scales the random pick.
        float total = 0f;
        foreach (var p in shares) total += p.Share;
        bool night = def.Theme.IsNight;
        var rng = new Random(rule.Seed);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in line.Sections) { min = Vector3.Min(min, s.Center); max = Vector3.Max(max, s.Center); }
        // The search box is the course's bounds widened by this much on each side, so a large
        // MaxGap does not spread the tries over a huge area.
        float reach = MathF.Min(rule.MaxGap, 120f);
        var start = line.MakeSection(startS);
        var placed = new List<(Vector2 At, float Room)>();
        var node = scene.CreateNode("Trees", root);
        var mb = new MeshBuilder();
        var glow = new MeshBuilder();
        // the graphics quality thins the scenery where it is drawn: every spot is still chosen (so a denser level
        // keeps the same props and adds more), but only a share of them gets its prop and collider. A run without a
        // window keeps them all, so a simulation never depends on how a player's window draws.
        var quality = scene.Runtime.Headless ? null : scene.Runtime.Services.Get<QualitySettings>();
        // A missing quality setting, as in a headless run, counts as full density.
        float density = Math.Clamp(quality?.Current.DetailDensity ?? 1f, 0f, 1f);
        int tries = 0;
        while (placed.Count < rule.Count && tries++ < rule.Count * 30)
        {
            // These four draws are made on each try, before any test can reject the spot, so their
            // order is part of the layout.
            float x = min.X - reach + (float)rng.NextDouble() * (max.X - min.X + 2 * reach);
            float z = min.Z - reach + (float)rng.NextDouble() * (max.Z - min.Z + 2 * reach);
            float pick = (float)rng.NextDouble();
            float size = 0.7f + (float)rng.NextDouble() * 0.6f;
            var kind = Pick(shares, pick * total);
            // Trees and palms reserve their full footprint whatever their size; other kinds scale
            // it, so a house of size 1.2 needs 7.8 m.
            float room = Footprint(kind) * (kind is PropKind.Pine or PropKind.Broadleaf or PropKind.Birch or PropKind.Palm ? 1f : size);
            float d = line.NearestInPlan(x, z, out int leg, out float frac);
            var near = line.Interpolate(leg, frac);
            float hw = near.HalfWidth;
            // The 2.2 m taken off is the default footprint, so MinGap applies as given to a pine,
            // while a house of size 1 must stand 4.3 m further out.
            if (d < hw + TrackBuilder.ShoulderWidth + rule.MinGap + room - 2.2f || d > hw + rule.MaxGap) continue;
            // Keeps props at least 25 m, plus their own room, from the start point.
            if (Vector2.Distance(new Vector2(x, z), new Vector2(start.Center.X, start.Center.Z)) < 25f + room) continue;
            bool clear = true;
            foreach (var p in def.Ponds)
                if (Vector2.Distance(new Vector2(x, z), new Vector2(p.X, p.Z)) < p.Radius + 4f + room) { clear = false; break; }
            // Spots thinned out by quality are in this list too, so they still hold their room.
            // Two pines need 4 m between centres; a pine and a house of size 1 need 8.3 m.
            foreach (var q in placed)
                if (Vector2.Distance(q.At, new Vector2(x, z)) < MathF.Max(4f, q.Room + room - 0.4f)) { clear = false; break; }
            if (!clear) continue;
            placed.Add((new Vector2(x, z), room));
            // Drawn before the density test on purpose: if skipped props did not draw it, every
            // later spot would change with the graphics quality.
            float tint = (float)rng.NextDouble();
            if (!KeepAt(placed.Count - 1, density)) continue;
            // buildings face the road; everything sits on the lowest ground under it, so no corner floats
            float yaw = MathF.Atan2(near.Forward.X, near.Forward.Z) + (tint < 0.5f ? 0f : MathF.PI);
            // Sunk a further 0.2 m so the base does not show above the ground between the sampled
            // points.
            float y = LowestGround(ground, x, z, room * 0.8f) - 0.2f;
            var basePos = new Vector3(x, y, z);
            switch (kind)
            {
                case PropKind.Pine:
                case PropKind.Broadleaf:
                    Tree(mb, basePos, size, tint, kind == PropKind.Pine);
                    // Only the trunk collides, from the foot to 3 m up; the crown has no collider.
                    Collider(scene, node, "TreeTrunk", basePos + new Vector3(0, 1.5f, 0), new CylinderCollider { Radius = 0.25f * size, Height = 3f });
                    break;
                case PropKind.Birch:
                    PropModels.Birch(mb, basePos, size, tint);
                    Collider(scene, node, "TreeTrunk", basePos + new Vector3(0, 1.5f, 0), new CylinderCollider { Radius = 0.16f * size, Height = 3f });
                    break;
                case PropKind.Palm:
                    PropModels.Palm(mb, basePos, size, tint);
                    Collider(scene, node, "TreeTrunk", basePos + new Vector3(0, 1.5f, 0), new CylinderCollider { Radius = 0.2f * size, Height = 3f });
                    break;
                case PropKind.Cactus:
                    PropModels.Cactus(mb, basePos, size, tint);
                    Collider(scene, node, "TreeTrunk", basePos + new Vector3(0, 1.5f, 0), new CylinderCollider { Radius = 0.3f * size, Height = 3f });
                    break;
                default:
                {
                    // Block returns the size of what it drew, and the collider takes that size and
                    // the same yaw so that the two match.
                    var box = PropModels.Block(mb, glow, kind, basePos, yaw, size, tint, night);
                    var c = Collider(scene, node, "PropCollider", basePos + new Vector3(0, box.Y * 0.5f, 0), new BoxCollider { Size = box });
                    c.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                    break;
                }
            }
        }
        node.AddComponent<MeshRenderer>().Set(mb.Build("Trees"), new Material(Color.White));
        // The glowing mesh needs its own unlit material and casts no shadows; with nothing in it,
        // no node is made.
        if (glow.VertexCount > 0)
            scene.CreateNode("LitWindows", node).AddComponent<MeshRenderer>().Set(glow.Build("LitWindows"), new Material(Color.White) { Unlit = true }, castShadows: false);
    }

    /// <summary>Whether the prop at placement <paramref name="index"/> is built at <paramref name="density"/>: the
    /// golden-ratio sequence spreads the kept ones evenly, and a higher density keeps every prop a lower one does.</summary>
    internal static bool KeepAt(int index, float density)
    {
        if (density >= 1f) return true;
        // Takes the fraction of index times the ratio. Indices 0 to 5 give about 0, 0.62, 0.24,
        // 0.85, 0.47 and 0.09, so a density of 0.5 keeps 0, 2, 4 and 5. A density of 0 keeps none,
        // as the test is strict.
        double f = index * 0.6180339887498949;
        return f - Math.Floor(f) < density;
    }

    /// <summary>
    /// Walks the list, taking each share off until the remainder falls inside one. With shares 3
    /// and 1, a value of 3.2 leaves 0.2 after the first and picks the second.
    /// </summary>
    private static PropKind Pick(List<PropShare> shares, float at)
    {
        foreach (var p in shares)
        {
            if (at < p.Share) return p.Kind;
            at -= p.Share;
        }
        // Reached when rounding leaves a remainder after the last share. The list must not be
        // empty, which BuildTrees checks first.
        return shares[^1].Kind;
    }

    /// <summary>
    /// Takes the lowest of the centre and eight points on a circle, 45 degrees apart. Below a
    /// radius of 1.5 m the centre alone is used: a birch asks for 1.28 m and skips the circle, a
    /// pine asks for 1.76 m and does not.
    /// </summary>
    private static float LowestGround(TrackGround ground, float x, float z, float r)
    {
        float h = ground.HeightAt(x, z);
        if (r < 1.5f) return h;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            h = MathF.Min(h, ground.HeightAt(x + MathF.Cos(a) * r, z + MathF.Sin(a) * r));
        }
        return h;
    }

    /// <summary>
    /// Returns the node so that a caller can turn it afterwards, as BuildTrees does for boxes.
    /// </summary>
    private static Node Collider(Scene scene, Node parent, string name, Vector3 at, Component collider)
    {
        var n = scene.CreateNode(name, parent);
        n.Position = at;
        n.AddComponent(collider);
        return n;
    }

    /// <summary>
    /// Adds to the shared mesh in the course's coordinates, so the builder's transform must be the
    /// identity.
    /// </summary>
    private static void Tree(MeshBuilder mb, Vector3 basePos, float size, float tint, bool pine)
    {
        float trunkH = 1.6f * size + (pine ? 0.4f : 1.2f);
        mb.CurrentColor = new Color(96, 68, 44);
        // no caps: the foot is under the ground and the top inside the crown
        mb.Cylinder(basePos, basePos + new Vector3(0, trunkH + 0.5f, 0), 0.22f * size, 0.16f * size, 6, caps: false);
        if (pine)
        {
            // two stacked cones
            mb.CurrentColor = Color.FromFloat(0.14f + 0.05f * tint, 0.33f + 0.08f * tint, 0.16f);
            // The cones overlap so no trunk shows between them: at size 1 the lower runs from 2 to
            // 6.2 m and the upper from 4.2 to 8 m.
            mb.Cylinder(basePos + new Vector3(0, trunkH, 0), basePos + new Vector3(0, trunkH + 4.2f * size, 0), 1.9f * size, 0f, 8);
            mb.Cylinder(basePos + new Vector3(0, trunkH + 2.2f * size, 0), basePos + new Vector3(0, trunkH + 6f * size, 0), 1.4f * size, 0f, 8);
        }
        else
        {
            mb.CurrentColor = Color.FromFloat(0.24f + 0.1f * tint, 0.45f + 0.1f * tint, 0.16f);
            mb.Ellipsoid(basePos + new Vector3(0, trunkH + 1.6f * size, 0), new Vector3(2.1f, 1.9f, 2.1f) * size, 5, 8);
        }
    }

    /// <summary>How far beyond the shoulder a lamp post stands, metres.</summary>
    public const float LampBack = 2.5f;

    /// <summary>Street lamps along the course, alternating sides, their heads over the verge.</summary>
    internal static void BuildLamps(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        float spacing = def.Theme.LampSpacing;
        // A theme without lamps has a spacing of zero or less; leaving here also avoids dividing
        // by it.
        if (spacing <= 0f) return;
        var node = scene.CreateNode("Lamps", root);
        var posts = new MeshBuilder { CurrentColor = new Color(70, 72, 78) };
        var heads = new MeshBuilder { CurrentColor = new Color(255, 226, 150) };
        // Rounded down, so lamps stand no closer than the spacing unless the minimum of four
        // applies: 1000 m at 30 gives 33 lamps about 30.3 m apart.
        int count = Math.Max(4, (int)(line.Length / spacing));
        for (int k = 0; k < count; k++)
        {
            var s = line.SectionAt(12f + k * line.Length / count);
            // The side follows k, not the number built, so a skipped lamp leaves a gap without
            // swapping the sides of those after it.
            float sign = k % 2 == 0 ? 1f : -1f;
            float room = sign > 0 ? s.RoomRight : s.RoomLeft;
            if (room < TrackBuilder.ShoulderWidth + LampBack + 1f) continue; // not on the inside of a tight bend
            // well back from the shoulder a rider may use; the arm reaches over it
            var foot = s.Center + s.FlatRight * (sign * (s.HalfWidth + TrackBuilder.ShoulderWidth + LampBack));
            foot.Y = ground.HeightAt(foot.X, foot.Z) - 0.1f;
            var top = foot + new Vector3(0, 6.2f, 0);
            // The arm reaches 3.1 m back toward the road, which puts the head 0.6 m inside the
            // shoulder's outer edge.
            var arm = top - s.FlatRight * (sign * (LampBack + 0.6f));
            posts.Cylinder(foot, top, 0.09f, 0.07f, 6);
            posts.Cylinder(top, arm, 0.05f, 0.05f, 5);
            heads.Box(arm - new Vector3(0, 0.12f, 0), new Vector3(0.5f, 0.14f, 0.3f));
            Collider(scene, node, "LampPost", foot + new Vector3(0, 1.5f, 0), new CylinderCollider { Radius = 0.12f, Height = 3f });
        }
        node.AddComponent<MeshRenderer>().Set(posts.Build("LampPosts"), new Material(Color.White, 0.3f));
        // The heads are a separate mesh because they are unlit and cast no shadows; no light
        // source is added with them.
        scene.CreateNode("LampHeads", node).AddComponent<MeshRenderer>().Set(heads.Build("LampHeads"), new Material(Color.White) { Unlit = true }, castShadows: false);
    }
}
