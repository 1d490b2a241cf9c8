/*
 * Builds the wooden fences and the trees beside a track, each as drawn geometry plus separate
 * collider nodes. Both methods take positions from the track line and heights from the ground, so
 * those must be ready first. Fences follow the runs listed in the definition, while trees are
 * scattered by a seeded random search that rejects unsuitable spots. A whole fence, or the whole
 * wood, is gathered in one MeshBuilder and drawn by one renderer; the colliders are simpler shapes
 * on child nodes.
 */
using System.Numerics;
using Chainring.content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.progress;

namespace Chainring.content.tracks;

/// <summary>Scenery beside the course: fences and trees.</summary>
internal static class PropBuilder
{
    internal static void BuildFences(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        const float postStep = 3f;
        var wood = new Color(236, 232, 220);
        for (int f = 0; f < def.Fences.Count; f++)
        {
            var run = def.Fences[f];
            float s0 = line.DistanceAtParam(run.From);
            float s1 = line.DistanceAtParam(run.To);
            // A run that ends at or before its start crosses the lap line, so on a 1000 m lap 950
            // to 30 becomes 950 to 1030. Equal ends give a full lap.
            if (s1 <= s0) s1 += line.Length;
            var node = scene.CreateNode("Fence " + f, root);
            var mb = new MeshBuilder { CurrentColor = wood };
            float sign = run.Side == TrackSide.Right ? 1f : -1f;
            // Rounds to whole spans, then adds the closing post: 10 m gives 3 spans and 4 posts,
            // 3.33 m apart. The minimum of 2 keeps the division by posts - 1 valid.
            int posts = Math.Max(2, (int)MathF.Round((s1 - s0) / postStep) + 1);
            Vector3 prev = default;
            for (int k = 0; k < posts; k++)
            {
                float s = s0 + (s1 - s0) * k / (posts - 1);
                var sec = line.MakeSection(s);
                var p = sec.Center + sec.FlatRight * (sign * (sec.HalfWidth + TrackBuilder.ShoulderWidth + run.Gap));
                p.Y = ground.HeightAt(p.X, p.Z);
                // Posts are placed in the root's own axes, so the transform left by the previous
                // span's rails must be cleared.
                mb.Transform = Matrix4x4.Identity;
                mb.Box(p + new Vector3(0, 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f));
                if (k > 0)
                {
                    var d = p - prev;
                    float len = d.Length();
                    var rot = Rot.LookRotation(d / len);
                    var mid = (p + prev) * 0.5f;
                    // Turn first, then move: the rails are boxes along local Z, centred between
                    // the posts and tilted with the slope.
                    mb.Transform = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
                    mb.Box(new Vector3(0, 0.55f, 0), new Vector3(0.05f, 0.12f, len));
                    mb.Box(new Vector3(0, 1.0f, 0), new Vector3(0.05f, 0.12f, len));
                    var panel = scene.CreateNode("FencePanel", node);
                    panel.Position = mid;
                    // The collider takes only the level heading and the level length, so it stays
                    // upright where the rails slope.
                    panel.Rotation = Rot.LookRotation(TrackBuilder.Flat(d));
                    panel.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 1.3f, new Vector2(d.X, d.Z).Length()), Center = new Vector3(0, 0.6f, 0) });
                }
                prev = p;
            }
            node.AddComponent<MeshRenderer>().Set(mb.Build("Fence"), new Material(Color.White, 0.1f));
        }
    }

    internal static void BuildTrees(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground, float startS)
    {
        var rule = def.Trees;
        if (rule.Count == 0) return;
        // The seed repeats the same wood for the same track. Rejected tries use up draws too, so
        // changing a test or the order of draws moves the later trees.
        var rng = new Random(rule.Seed);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in line.Sections) { min = Vector3.Min(min, s.Center); max = Vector3.Max(max, s.Center); }
        float reach = MathF.Min(rule.MaxGap, 120f);
        var start = line.MakeSection(startS);
        var placed = new List<Vector2>();
        var node = scene.CreateNode("Trees", root);
        var mb = new MeshBuilder();
        int tries = 0;
        // Allows 30 tries per wanted tree, so a crowded track ends with fewer trees instead of
        // looping forever.
        while (placed.Count < rule.Count && tries++ < rule.Count * 30)
        {
            float x = min.X - reach + (float)rng.NextDouble() * (max.X - min.X + 2 * reach);
            float z = min.Z - reach + (float)rng.NextDouble() * (max.Z - min.Z + 2 * reach);
            float kind = (float)rng.NextDouble();
            float size = 0.7f + (float)rng.NextDouble() * 0.6f;
            float d = line.NearestInPlan(x, z, out int leg, out float frac);
            float hw = line.Interpolate(leg, frac).HalfWidth;
            // Measured from the nearest leg of the track, so a tree beside one leg cannot stand on
            // another.
            if (d < hw + TrackBuilder.ShoulderWidth + rule.MinGap || d > hw + rule.MaxGap) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(start.Center.X, start.Center.Z)) < 25f) continue;
            bool clear = true;
            foreach (var p in def.Ponds)
                if (Vector2.Distance(new Vector2(x, z), new Vector2(p.X, p.Z)) < p.Radius + 4f) { clear = false; break; }
            // Squared distance: trunks keep at least 4 m apart.
            foreach (var q in placed)
                if (Vector2.DistanceSquared(q, new Vector2(x, z)) < 16f) { clear = false; break; }
            if (!clear) continue;
            placed.Add(new Vector2(x, z));
            // Sunk 0.2 m so the trunk's foot does not show above sloping ground.
            float y = ground.HeightAt(x, z) - 0.2f;
            var basePos = new Vector3(x, y, z);
            float trunkH = 1.6f * size + (kind < 0.5f ? 0.4f : 1.2f);
            mb.CurrentColor = new Color(96, 68, 44);
            mb.Cylinder(basePos, basePos + new Vector3(0, trunkH + 0.5f, 0), 0.22f * size, 0.16f * size, 6);
            float tint = (float)rng.NextDouble();
            if (kind < 0.5f)
            {
                // Pine: two stacked cones.
                mb.CurrentColor = Color.FromFloat(0.14f + 0.05f * tint, 0.33f + 0.08f * tint, 0.16f);
                // At size 1 the trunk height is 2 m, so the cones span 2 to 6.2 m and 4.2 to 8 m
                // and overlap.
                mb.Cylinder(basePos + new Vector3(0, trunkH, 0), basePos + new Vector3(0, trunkH + 4.2f * size, 0), 1.9f * size, 0f, 8);
                mb.Cylinder(basePos + new Vector3(0, trunkH + 2.2f * size, 0), basePos + new Vector3(0, trunkH + 6f * size, 0), 1.4f * size, 0f, 8);
            }
            else
            {
                mb.CurrentColor = Color.FromFloat(0.24f + 0.1f * tint, 0.45f + 0.1f * tint, 0.16f);
                mb.Ellipsoid(basePos + new Vector3(0, trunkH + 1.6f * size, 0), new Vector3(2.1f, 1.9f, 2.1f) * size, 5, 8);
            }
            // Only the trunk gets a collider; the crown is just drawn.
            var trunk = scene.CreateNode("TreeTrunk", node);
            trunk.Position = basePos + new Vector3(0, 1.5f, 0);
            trunk.AddComponent(new CylinderCollider { Radius = 0.25f * size, Height = 3f });
        }
        node.AddComponent<MeshRenderer>().Set(mb.Build("Trees"), new Material(Color.White));
    }

}
