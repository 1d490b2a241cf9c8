using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Cameras;
using Chainring.Game.Framework;
using Chainring.Game.Scenery;

namespace Chainring.Content.Scenes;

/// <summary>
/// The small things a track holds besides its course, placed from the track's own data: a sky drawn per race,
/// sponsor boards that change their print, glow cards on street lamps, hay bales that break at the sharpest
/// bend, ponds that swallow whatever is knocked in (crates wait on their banks), and a freight lift where the
/// theme is industrial.
/// </summary>
public static class SceneEffects
{
    public const float LiftHeight = 5f;

    public static void AddTo(Scene s, BuiltTrack track, bool visuals, Random rnd)
    {
        AddSky(s, rnd);
        AddBoards(s, track, visuals);
        if (visuals) AddFlares(s, track);
        AddBales(s, track, visuals);
        AddPondZones(s, track, visuals);
        if (track.Definition.Theme.Props.Exists(p => p.Kind is PropKind.Warehouse or PropKind.Container)) AddLift(s, track, visuals);
    }

    // drawn now, from the race's source, so the sky takes its place in the seeded order of choices
    private static void AddSky(Scene s, Random rnd)
    {
        var rs = s.FindFirst<RenderSettings>();
        if (rs == null) return;
        s.CreateNode("Sky").AddComponent(new SkyboxChanger { Skyboxes = SkyPresets.Around(rs) }).SettingNewSkybox(rnd);
    }

    // two boards facing the start straight, sharing one material, so one texture change repaints both
    private static void AddBoards(Scene s, BuiltTrack track, bool visuals)
    {
        var root = s.CreateNode("SponsorBoards", track.Root);
        var prints = BoardPrints.Make();
        var mat = new Material(Color.White) { Texture = prints[0] };
        var mesh = visuals ? Slab(new Vector3(6f, 2f, 0.15f)) : null;
        var sec = track.Line.SectionAt(40f);
        for (int side = -1; side <= 1; side += 2)
        {
            var n = s.CreateNode(side < 0 ? "BoardLeft" : "BoardRight", root);
            var at = sec.Center + sec.FlatRight * (side * (sec.HalfWidth + TrackBuilder.ShoulderWidth + 4f));
            at.Y = track.TerrainHeightAt(at.X, at.Z) + 1.6f;
            n.Position = at;
            // face the road
            var toRoad = -sec.FlatRight * side;
            n.Rotation = Engine.Maths.Rot.LookRotation(toRoad, Vector3.UnitY);
            n.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        }
        var changer = root.AddComponent(new TextureChanger { isRandom = true, body = root.Children[0] });
        changer.Textures.AddRange(prints);
    }

    private static void AddFlares(Scene s, BuiltTrack track)
    {
        var lamps = track.Root.FindDeep("Lamps");
        if (lamps == null) return;
        var card = FlareCard();
        var mat = new Material(new Color(255, 226, 170, 200)) { Unlit = true, CastShadows = false, Texture = GlowTexture() };
        // the posts first: the flares go in under the same parent
        var posts = new List<Node>();
        foreach (var c in lamps.Children)
            if (c.Name == "LampPost") posts.Add(c);
        foreach (var post in posts)
        {
            // the head hangs 1.6 m from the post toward the road, 6.1 m up from the foot
            var foot = post.Position - new Vector3(0, 1.5f, 0);
            track.Line.NearestInPlan(foot.X, foot.Z, out int leg, out _);
            var sec = track.Line.Sections[leg];
            var toRoad = sec.Center - foot;
            toRoad.Y = 0f;
            if (toRoad.LengthSquared() > 1e-4f) toRoad = Vector3.Normalize(toRoad);
            var n = s.CreateNode("LampFlare", lamps);
            n.Position = foot + new Vector3(0, 5.95f, 0) + toRoad * 1.6f;
            n.LocalScale = new Vector3(1.1f, 1.1f, 1f);
            n.AddComponent(new MeshRenderer { Mesh = card, Material = mat, CastShadows = false });
            n.AddComponent(new SimpleFlare { multiplier = 1.2f, distance = 220f, axis = Game.Scenery.Axis.XY, flareType = FlareType.Negative });
        }
    }

    // at the sharpest bend, on its outside: where a rider who runs wide goes
    private static void AddBales(Scene s, BuiltTrack track, bool visuals)
    {
        var line = track.Line;
        RoadSection sharpest = line.Sections[0];
        foreach (var sec in line.Sections)
            if (MathF.Abs(sec.Curvature) > MathF.Abs(sharpest.Curvature)) sharpest = sec;
        float outside = sharpest.Curvature > 0f ? -1f : 1f;
        var root = s.CreateNode("HayBales", track.Root);
        var broken = BrokenBale(s, root, visuals);
        var mat = new Material(new Color(214, 182, 96));
        var mesh = visuals ? Slab(new Vector3(1.2f, 0.8f, 0.8f)) : null;
        for (int i = -2; i <= 2; i++)
        {
            var sec = line.SectionAt(sharpest.Distance + i * 2.5f);
            float room = outside > 0 ? sec.RoomRight : sec.RoomLeft;
            float off = MathF.Min(sec.HalfWidth + TrackBuilder.ShoulderWidth + 0.8f, sec.HalfWidth + room - 1f);
            var at = sec.Center + sec.FlatRight * (outside * off);
            at.Y = track.TerrainHeightAt(at.X, at.Z) + 0.4f;
            var bale = s.CreateNode("HayBale", root);
            bale.Position = at;
            bale.Rotation = Engine.Maths.Rot.LookRotation(sec.Forward, Vector3.UnitY);
            bale.AddComponent(new BoxCollider { Size = new Vector3(1.4f, 1f, 1f), IsTrigger = true });
            if (mesh != null) bale.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            bale.AddComponent(new BreakBarrier { brokenTemplate = broken });
        }
    }

    /// <summary>Straw spread flat where the bale stood: drawn only, so nothing of it can catch a wheel.</summary>
    private static Node BrokenBale(Scene s, Node parent, bool visuals)
    {
        var t = s.CreateNode("BrokenBaleTemplate", parent);
        if (visuals)
        {
            var mb = new MeshBuilder { CurrentColor = new Color(200, 168, 84) };
            for (int i = 0; i < 6; i++)
            {
                float a = i * 1.05f;
                mb.Box(new Vector3(MathF.Cos(a) * (0.4f + 0.15f * i), -0.36f + 0.02f * (i % 3), MathF.Sin(a) * (0.3f + 0.1f * i)), new Vector3(0.55f, 0.08f, 0.35f));
            }
            t.AddComponent(new MeshRenderer { Mesh = mb.Build("straw"), Material = new Material(Color.White), CastShadows = false });
        }
        t.SetActive(false);
        return t;
    }

    private static void AddPondZones(Scene s, BuiltTrack track, bool visuals)
    {
        var ponds = track.Definition.Ponds;
        for (int i = 0; i < ponds.Count; i++)
        {
            var pond = track.Root.FindDeep("Pond " + i);
            if (pond == null) continue;
            var p = ponds[i];
            // the whole water: a disc from a little over the surface to well under it
            var zone = s.CreateNode("DestroyZone Pond " + i, pond);
            zone.LocalPosition = new Vector3(0, -0.9f, 0);
            zone.AddComponent(new CylinderCollider { IsTrigger = true, Radius = p.Radius, Height = 2.2f });
            zone.AddComponent<DestroyZone>();
            // crates on the bank, for a rider to knock in
            var mat = new Material(new Color(150, 104, 60));
            var mesh = visuals ? Slab(new Vector3(0.8f, 0.8f, 0.8f)) : null;
            for (int k = 0; k < 3; k++)
            {
                float a = k * 0.35f;
                var at = new Vector3(p.X + MathF.Cos(a) * (p.Radius + 1.2f), 0f, p.Z + MathF.Sin(a) * (p.Radius + 1.2f));
                at.Y = track.TerrainHeightAt(at.X, at.Z) + 0.45f;
                var crate = s.CreateNode("Crate", track.Root);
                crate.Position = at;
                crate.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
                crate.AddComponent(new RigidBody { Mass = 12f });
                if (mesh != null) crate.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            }
        }
    }

    // a freight lift on the verge beside the start straight: ride on at the bottom, up 5 m, and off again below
    private static void AddLift(Scene s, BuiltTrack track, bool visuals)
    {
        var sec = track.Line.SectionAt(90f);
        var at = sec.Center + sec.FlatRight * (sec.HalfWidth + TrackBuilder.ShoulderWidth + 6f);
        at.Y = track.TerrainHeightAt(at.X, at.Z);
        var lift = s.CreateNode("Lift", track.Root);
        // level, whatever the road's slope here: a tilted deck would roll a bicycle off
        var flat = Vector3.Normalize(new Vector3(sec.Forward.X, 0f, sec.Forward.Z));
        lift.Rotation = Engine.Maths.Rot.LookRotation(flat, Vector3.UnitY);
        var deck = new Vector3(4f, 0.3f, 6f);
        lift.AddComponent(new BoxCollider { Size = deck, Center = new Vector3(0, -0.15f, 0) });
        if (visuals) lift.AddComponent(new MeshRenderer { Mesh = Slab(deck, new Vector3(0, -0.15f, 0)), Material = new Material(new Color(240, 180, 40)) });
        lift.AddComponent(new LiftPlatform { bottom = at + new Vector3(0, 0.02f, 0), top = at + new Vector3(0, LiftHeight, 0) });
        var on = s.CreateNode("LiftTrigger", lift);
        on.Tag = Tags.Lift;
        on.LocalPosition = new Vector3(0, 0.8f, 0);
        on.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3.4f, 1.2f, 5f) });
        // the way off: a strip of ground just past each end of the deck, reached only when it is down
        for (int end = -1; end <= 1; end += 2)
        {
            var exit = s.CreateNode("LiftExit", track.Root);
            exit.Tag = Tags.LiftExit;
            exit.Rotation = lift.Rotation;
            exit.Position = at + flat * (end * 4.5f) + new Vector3(0, 0.6f, 0);
            exit.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 1.2f, 2f) });
        }
    }

    // a card both ways round, its texture a soft round glow
    private static Mesh FlareCard()
    {
        var mb = new MeshBuilder();
        int a = mb.AddVertex(new Vector3(-0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(0, 1));
        int b = mb.AddVertex(new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(0, 0));
        int c = mb.AddVertex(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ, new Vector2(1, 0));
        int d = mb.AddVertex(new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ, new Vector2(1, 1));
        mb.Quad(a, b, c, d);
        mb.Quad(d, c, b, a);
        return mb.Build("flare");
    }

    private static Texture GlowTexture()
    {
        const int n = 32;
        var t = new Texture(n, n) { Repeat = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float glow = MathF.Max(0f, 1f - r);
                t.Pixels[y * n + x] = new Color(255, 255, 255, (byte)(255f * glow * glow));
            }
        t.MarkChanged();
        return t;
    }

    private static Mesh Slab(Vector3 size, Vector3 centre = default)
    {
        var mb = new MeshBuilder();
        mb.Box(centre, size);
        return mb.Build("slab");
    }
}
