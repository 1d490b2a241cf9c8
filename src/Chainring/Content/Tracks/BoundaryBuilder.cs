using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>
/// Everything that limits a rider is drawn: barriers along the course, tape round the off-track ground, and
/// each brake zone painted on the road with a sign before it.
/// </summary>
internal static class BoundaryBuilder
{
    /// <summary>How far before a brake zone its sign stands, metres.</summary>
    public const float SignLead = 35f;

    internal static void BuildBarriers(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        for (int f = 0; f < def.Barriers.Count; f++)
        {
            var run = def.Barriers[f];
            float s0 = line.DistanceAtParam(run.From);
            float s1 = line.DistanceAtParam(run.To);
            if (s1 <= s0) s1 += line.Length;
            var node = scene.CreateNode("Barrier " + f, root);
            var mb = new MeshBuilder();
            float sign = run.Side == TrackSide.Right ? 1f : -1f;
            float step = run.Kind == BarrierKind.Tape ? 4f : 2.5f;
            int posts = Math.Max(2, (int)MathF.Round((s1 - s0) / step) + 1);
            Vector3 prev = default;
            for (int k = 0; k < posts; k++)
            {
                var sec = line.SectionAt(s0 + (s1 - s0) * k / (posts - 1));
                // on the inside of a tight bend the verge is narrower: stay on this side of the centre of turn
                float room = sign > 0 ? sec.RoomRight : sec.RoomLeft;
                float off = MathF.Min(TrackBuilder.ShoulderWidth + run.Gap, MathF.Max(TrackBuilder.ShoulderWidth, room));
                var p = sec.Center + sec.FlatRight * (sign * (sec.HalfWidth + off));
                p.Y = ground.HeightAt(p.X, p.Z);
                // the panel looks from prev to p: the side away from the road is its right on the right-hand side
                if (k > 0) Segment(scene, node, mb, run.Kind, prev, p, k, sign);
                Post(mb, run.Kind, p);
                prev = p;
            }
            node.AddComponent<MeshRenderer>().Set(mb.Build("Barrier"), new Material(Color.White, run.Kind == BarrierKind.Armco ? 0.5f : 0.1f));
        }
    }

    private static void Post(MeshBuilder mb, BarrierKind kind, Vector3 p)
    {
        mb.Transform = Matrix4x4.Identity;
        switch (kind)
        {
            case BarrierKind.Armco:
                mb.CurrentColor = new Color(120, 124, 130);
                mb.Box(p + new Vector3(0, 0.4f, 0), new Vector3(0.1f, 1.0f, 0.1f));
                break;
            case BarrierKind.Tape:
                mb.CurrentColor = new Color(240, 240, 236);
                mb.Cylinder(p - new Vector3(0, 0.2f, 0), p + new Vector3(0, 1.05f, 0), 0.04f, 0.04f, 5);
                break;
        }
    }

    /// <summary>Height of a barrier's collider: above anything a bicycle can hop, so none rides along its top.</summary>
    public const float ColliderHeight = 2.2f;
    /// <summary>Thickness of a barrier's collider, grown away from the road: a rider at speed cannot pass through a thin rail.</summary>
    public const float ColliderThickness = 0.8f;
    /// <summary>Slippery: a rider leaning on a barrier slides along it rather than being held against it.</summary>
    public static PhysicMaterial Slick() => new("Barrier", 0.05f, 0.05f);

    private static void Segment(Scene scene, Node node, MeshBuilder mb, BarrierKind kind, Vector3 a, Vector3 b, int k, float outward = 0f)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        var mid = (a + b) * 0.5f;
        mb.Transform = Matrix4x4.CreateFromQuaternion(Rot.LookRotation(d / len)) * Matrix4x4.CreateTranslation(mid);
        switch (kind)
        {
            case BarrierKind.Armco:
                mb.CurrentColor = new Color(196, 200, 206);
                mb.Box(new Vector3(0, 0.62f, 0), new Vector3(0.08f, 0.32f, len + 0.05f));
                break;
            case BarrierKind.Tape:
                // red and white in turns, so it reads as a limit from far off
                mb.CurrentColor = k % 2 == 0 ? new Color(220, 40, 36) : new Color(245, 245, 240);
                mb.Box(new Vector3(0, 0.95f, 0), new Vector3(0.02f, 0.1f, len));
                return; // tape marks, it does not stop
            default:
                mb.CurrentColor = k % 3 == 0 ? new Color(150, 140, 124) : new Color(168, 158, 140);
                mb.Box(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 1.2f, len + 0.05f));
                break;
        }
        var panel = scene.CreateNode("BarrierPanel", node);
        panel.Position = mid;
        panel.Rotation = Rot.LookRotation(TrackBuilder.Flat(d));
        // the face toward the road stays where the barrier is drawn; the rest reaches back from it
        float face = kind == BarrierKind.Wall ? 0.3f : 0.125f;
        panel.AddComponent(new BoxCollider
        {
            Size = new Vector3(ColliderThickness, ColliderHeight, new Vector2(d.X, d.Z).Length() + 0.1f),
            Center = new Vector3(outward * (ColliderThickness * 0.5f - face), ColliderHeight * 0.5f - 0.1f, 0),
            Material = Slick(),
        });
    }

    /// <summary>Tape on posts round each off-track box, the ground inside painted in the theme's off-track colour.</summary>
    internal static void BuildOffTrackTape(Scene scene, Node root, TrackGround ground)
    {
        if (ground.OffTrackBoxes.Count == 0) return;
        var mb = new MeshBuilder();
        int seg = 0;
        foreach (var b in ground.OffTrackBoxes)
        {
            var corners = new Vector2[4];
            for (int c = 0; c < 4; c++)
            {
                float sa = c is 0 or 3 ? -1f : 1f, sl = c < 2 ? -1f : 1f;
                corners[c] = b.Centre + b.Across * (sa * b.HalfAcross) + b.Along * (sl * b.HalfAlong);
            }
            for (int c = 0; c < 4; c++)
            {
                var p0 = corners[c];
                var p1 = corners[(c + 1) % 4];
                int steps = Math.Max(1, (int)(Vector2.Distance(p0, p1) / 4f));
                Vector3 prev = default;
                for (int k = 0; k <= steps; k++)
                {
                    var q = Vector2.Lerp(p0, p1, k / (float)steps);
                    var p = new Vector3(q.X, ground.HeightAt(q.X, q.Y), q.Y);
                    if (k > 0) Segment(scene, root, mb, BarrierKind.Tape, prev, p, seg++);
                    Post(mb, BarrierKind.Tape, p);
                    prev = p;
                }
            }
        }
        scene.CreateNode("OffTrackTape", root).AddComponent<MeshRenderer>().Set(mb.Build("OffTrackTape"), new Material(Color.White, 0.1f));
    }

    /// <summary>Red and white chevrons across the road over the zone's trigger, and a sign on the verge before it.</summary>
    internal static void BuildBrakeZoneMarks(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        if (def.BrakeZones.Count == 0) return;
        var paint = new MeshBuilder();
        var signs = new MeshBuilder();
        var boards = new MeshBuilder();
        foreach (var b in def.BrakeZones)
        {
            float at = line.DistanceAtParam(b.At);
            // paint follows the road's surface in short rows, so it neither floats nor sinks on a banked bend
            int rows = Math.Max(2, (int)MathF.Ceiling(b.Length / 0.75f));
            int first = paint.VertexCount;
            for (int r = 0; r <= rows; r++)
            {
                var s = line.MakeSection(at - b.Length * 0.5f + b.Length * r / rows);
                var lift = s.Up * 0.025f;
                float v = r / (float)rows * b.Length / 2f;
                paint.AddVertex(s.Left(-0.3f) + lift, s.Up, new Vector2(0f, v));
                paint.AddVertex(s.RightEdge(-0.3f) + lift, s.Up, new Vector2((2f * s.HalfWidth - 0.6f) / 2f, v));
                if (r > 0)
                {
                    int a0 = first + (r - 1) * 2;
                    paint.Triangle(a0, a0 + 2, a0 + 1);
                    paint.Triangle(a0 + 1, a0 + 2, a0 + 3);
                }
            }
            // the sign stands on the outside verge, where a rider looks
            var sec = line.SectionAt(at - SignLead);
            float turn = line.SectionAt(at + 15f).Curvature;
            float sign = turn >= 0f ? -1f : 1f;
            float room = sign > 0 ? sec.RoomRight : sec.RoomLeft;
            var foot = sec.Center + sec.FlatRight * (sign * (sec.HalfWidth + MathF.Min(TrackBuilder.ShoulderWidth + 0.8f, MathF.Max(1.2f, room))));
            foot.Y = ground.HeightAt(foot.X, foot.Z) - 0.1f;
            signs.CurrentColor = new Color(90, 92, 98);
            signs.Cylinder(foot, foot + new Vector3(0, 2.6f, 0), 0.05f, 0.05f, 6);
            var face = TrackBuilder.Flat(-sec.Forward);
            var across = Vector3.Cross(Vector3.UnitY, face);
            var c = foot + new Vector3(0, 2.5f, 0) + face * 0.06f;
            int i0 = boards.AddVertex(c - across * 0.8f - Vector3.UnitY * 0.5f, face, new Vector2(0, 0));
            int i1 = boards.AddVertex(c + across * 0.8f - Vector3.UnitY * 0.5f, face, new Vector2(1, 0));
            int i2 = boards.AddVertex(c + across * 0.8f + Vector3.UnitY * 0.5f, face, new Vector2(1, 1));
            int i3 = boards.AddVertex(c - across * 0.8f + Vector3.UnitY * 0.5f, face, new Vector2(0, 1));
            boards.OrientedQuad(i0, i1, i2, i3, face);
            signs.Transform = Matrix4x4.CreateFromQuaternion(Rot.LookRotation(face)) * Matrix4x4.CreateTranslation(c - face * 0.05f);
            signs.Box(Vector3.Zero, new Vector3(1.7f, 1.1f, 0.06f));
            signs.Transform = Matrix4x4.Identity;
        }
        scene.CreateNode("BrakeZonePaint", root).AddComponent<MeshRenderer>().Set(paint.Build("BrakeZonePaint"),
            new Material(Color.White) { Texture = ChevronTexture(), CastShadows = false, Unlit = def.Theme.IsNight }, castShadows: false);
        scene.CreateNode("BrakeZoneSigns", root).AddComponent<MeshRenderer>().Set(signs.Build("BrakeZoneSigns"), new Material(Color.White, 0.2f));
        scene.CreateNode("BrakeZoneBoards", root).AddComponent<MeshRenderer>().Set(boards.Build("BrakeZoneBoards"),
            new Material(Color.White) { Texture = ChevronTexture(), Unlit = def.Theme.IsNight });
    }

    /// <summary>Red chevrons on white pointing along v, one per texture repeat (2 m of road).</summary>
    internal static Texture ChevronTexture()
    {
        const int size = 64;
        var tex = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float band = (v + MathF.Abs(u - 0.5f)) % 1f;
                tex.Pixels[y * size + x] = band < 0.5f ? new Color(212, 36, 32) : new Color(244, 244, 240);
            }
        return tex;
    }
}
