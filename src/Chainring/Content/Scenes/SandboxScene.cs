/*
 * Builds an open field for free riding by placing nodes, colliders and triggers straight into the
 * given scene. Build works from top to bottom: fog and sun, ground slabs around the pond hole,
 * slope, ramps and wall, pond, brake zone, checkpoints, and last the player rig, because its
 * tracker takes the finished checkpoint list. The slope, ramps and wall come from Block, which
 * gives them a collider, while Visual makes things that are only drawn. Turning visuals off drops
 * meshes, textures and sounds but keeps the colliders and triggers. The ground's top at y = 0 is
 * the level the other heights are worked out from.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Cameras;
using Chainring.Game.Framework;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Rider;

namespace Chainring.Content.Scenes;

/// <summary>Handles to the interesting parts of the ride sandbox.</summary>
public sealed record Sandbox(BuiltBicycle Bicycle, Node Camera, List<Node> Checkpoints, Node Slope, Node Ramp, Node Wall,
    Node OffTrack, Node BrakeZoneNode, CheckpointTracker Tracker);

/// <summary>
/// An open field to ride in: flat ground, a 5° slope, a kicker ramp, a wall to get stuck against, an off-track
/// pond, a brake zone and checkpoints to reset to.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    /// <summary>
    /// Used when Build gets no bikeAt. The first checkpoint repeats these numbers by hand, so move
    /// both together.
    /// </summary>
    public static readonly Vector3 StartPosition = new(0, 0, -20);
    /// <summary>
    /// The point where the slope's top surface meets the ground, not the middle of the slab.
    /// </summary>
    public static readonly Vector3 SlopeBase = new(-40, 0, 0);
    public static readonly Vector3 PondCentre = new(45, 0, 0);
    /// <summary>
    /// PondSize is the side of the square hole and also sizes the bed, trigger and water. The other
    /// two are heights below the ground's top, so the water is 0.85 m deep.
    /// </summary>
    public const float PondSize = 14f, PondSurface = -0.25f, PondBed = -1.1f;

    /// <summary>The ground as four slabs (centre x/z, size x/z) leaving a square hole for the pond.</summary>
    private static (Vector2 Centre, Vector2 Size)[] GroundAroundPond()
    {
        // With the pond at x = 45 and 14 m wide, the hole runs from x 38 to 52 and z -7 to 7. Two
        // slabs fill everything left and right of it at full depth, 838 m and 748 m wide; two
        // strips 14 m wide and 793 m long close the rest, so no slabs overlap. The Y of each
        // Vector2 holds z.
        const float half = 800f;
        float x0 = PondCentre.X - PondSize / 2, x1 = PondCentre.X + PondSize / 2;
        float z0 = PondCentre.Z - PondSize / 2, z1 = PondCentre.Z + PondSize / 2;
        return new[]
        {
            (new Vector2((-half + x0) / 2, 0), new Vector2(x0 + half, 2 * half)),
            (new Vector2((x1 + half) / 2, 0), new Vector2(half - x1, 2 * half)),
            (new Vector2(PondCentre.X, (z1 + half) / 2), new Vector2(PondSize, half - z1)),
            (new Vector2(PondCentre.X, (-half + z0) / 2), new Vector2(PondSize, z0 + half)),
        };
    }

    /// <summary>
    /// Pass visuals: false for a headless ride: the bicycle meets the same solid shapes and
    /// triggers, without drawing or sound.
    /// </summary>
    public static Sandbox Build(Scene s, Vector3? bikeAt = null, Quaternion? bikeRotation = null, bool visuals = true, BicycleTuning? tuning = null)
    {
        var settings = s.CreateNode("RenderSettings").AddComponent<RenderSettings>();
        // Seen from near the origin, the ground's edges 800 m away lie beyond FogEnd, so the fog
        // hides where the field stops.
        settings.FogStart = 120f;
        settings.FogEnd = 700f;
        var sun = s.CreateNode("Sun");
        sun.Rotation = Rot.Euler(50f, -35f, 0f);
        sun.AddComponent(new DirectionalLight { ShadowExtent = 30f });

        // ground: thick static slabs whose top is y = 0, around the hole the pond sits in
        var groundMat = visuals ? new Material(Color.White) { Texture = GroundTexture(), TextureScale = new Vector2(0.125f, 0.125f) } : null;
        var ground = s.CreateNode("Ground");
        foreach (var (centre, size) in GroundAroundPond())
        {
            var g = s.CreateNode("GroundSlab", ground);
            // Half of the 1 m thickness goes below zero, which puts the top at y = 0.
            g.Position = new Vector3(centre.X, -0.5f, centre.Y);
            g.AddComponent(new BoxCollider { Size = new Vector3(size.X, 1, size.Y), Material = new PhysicMaterial("Asphalt", 1f, 0.9f) });
            if (groundMat != null) g.AddComponent(new MeshRenderer { Mesh = Slab(new Vector3(size.X, 1, size.Y)), Material = groundMat });
        }
        if (visuals)
        {
            // box faces carry UVs in metres, so the scales are repeats per metre
            // a tarmac yard around the features, and a long runway for straight-line riding
            Visual(s, "Yard", new Vector3(0, 0.005f, 10), Quaternion.Identity, Slab(new Vector3(110, 0.01f, 90)),
                new Material(Color.White) { Texture = TarmacTexture(), TextureScale = new Vector2(0.2f, 0.2f) });
            Visual(s, "Runway", new Vector3(0, 0.005f, -230), Quaternion.Identity, Slab(new Vector3(12, 0.01f, 380)),
                new Material(Color.White) { Texture = TarmacTexture(), TextureScale = new Vector2(0.2f, 0.2f) });
        }

        // 5° slope: a long wedge-like slab tilted about x, rising toward +z
        var slope = Block(s, "Slope5", SlopeBase + new Vector3(0, 0, 25), new Vector3(14, 1, 60), Rot.Euler(-5f, 0, 0), Color.Hex(0x8c8f94), visuals);
        // lift it so its top surface meets the ground at its low end
        slope.Position = SlopeBase + new Vector3(0, 30f * MathF.Sin(5f * Rot.Deg2Rad) - 0.5f / MathF.Cos(5f * Rot.Deg2Rad), 30f * MathF.Cos(5f * Rot.Deg2Rad));

        // kicker ramp
        var ramp = Block(s, "Ramp", new Vector3(20, 0, 30), new Vector3(6, 0.4f, 7), Rot.Euler(-14f, 0, 0), Color.Hex(0xc08a3e), visuals);
        // Half the 7 m length times the sine lifts the low end back to the ground, and half the
        // thickness comes off again. The centre lands at y = 0.65, the low top edge about 6 mm
        // under the ground, so a wheel meets no step, and the lip about 1.7 m up. Change size or
        // angle in Block and here together.
        ramp.Position = new Vector3(20, 3.5f * MathF.Sin(14f * Rot.Deg2Rad) - 0.2f, 30);

        // a big kicker for flips: more air time than the small one
        var bigRamp = Block(s, "BigRamp", new Vector3(-10, 0, 62), new Vector3(6, 0.5f, 9), Rot.Euler(-20f, 0, 0), Color.Hex(0xb5793a), visuals);
        // Same sum as the small ramp with half of 9 m and 0.5 m: centre at y = 1.29, lip about 3.1
        // m up.
        bigRamp.Position = new Vector3(-10, 4.5f * MathF.Sin(20f * Rot.Deg2Rad) - 0.25f, 62);

        // a wall to get stuck against
        var wall = Block(s, "Wall", new Vector3(0, 1.25f, 40), new Vector3(12, 2.5f, 0.6f), Quaternion.Identity, Color.Hex(0xa45a46), visuals);

        // pond: real water in a basin; riding into it is a crash (it is off the course)
        var basin = s.CreateNode("PondBed");
        // The bed is 1 m thick, so half a metre lower puts its top exactly at PondBed.
        basin.Position = new Vector3(PondCentre.X, PondBed - 0.5f, PondCentre.Z);
        basin.AddComponent(new BoxCollider { Size = new Vector3(PondSize, 1, PondSize), Material = new PhysicMaterial("Mud", 0.8f, 0.6f) });
        if (visuals) basin.AddComponent(new MeshRenderer { Mesh = Slab(new Vector3(PondSize, 1, PondSize)), Material = new Material(Color.Hex(0x4a3f2c)) });
        var pond = s.CreateNode("Pond");
        pond.Tag = Tags.OffTrack;
        // Centre and height together make the trigger span from the bed at -1.1 to 0.1 above the
        // ground's top: centre -0.5, height 1.2.
        pond.Position = new Vector3(PondCentre.X, (PondBed + 0.1f) * 0.5f, PondCentre.Z);
        pond.AddComponent(new BoxCollider { Size = new Vector3(PondSize, 0.1f - PondBed, PondSize), IsTrigger = true });
        var water = pond.AddComponent(new WaterVolume { SurfaceHeight = PondSurface });
        pond.AddComponent(new WaterSplash { water = water });
        // Half the sheet's thickness is taken off so its top is exactly PondSurface, the height
        // the WaterVolume uses.
        if (visuals) Visual(s, "PondWater", new Vector3(PondCentre.X, PondSurface - 0.01f, PondCentre.Z), Quaternion.Identity, Slab(new Vector3(PondSize, 0.02f, PondSize)), new Material(new Color(63, 120, 181, 200), 0.8f) { CastShadows = false });

        // brake zone across a lane
        var zone = s.CreateNode("BrakeZone");
        zone.Position = new Vector3(-20, 1f, 30);
        zone.AddComponent(new BoxCollider { Size = new Vector3(8, 2, 3), IsTrigger = true });
        zone.AddComponent(new BrakeZone { brakeTime = 1.5f });
        // Same footprint as the trigger. Its top at 0.025 stands clear of the tarmac yard's top at
        // 0.01, so the two don't flicker through each other.
        if (visuals) Visual(s, "BrakeZoneMark", new Vector3(-20, 0.015f, 30), Quaternion.Identity, Slab(new Vector3(8, 0.02f, 3)), new Material(Color.Hex(0xe8c03a)));

        // checkpoints (posts, with a node facing along the lane)
        var checkpoints = new List<Node>();
        var cpRoot = s.CreateNode("Checkpoints");
        // Start, the lane toward the wall, the brake zone's lane and the small ramp's lane. No
        // rotation is set, so they keep the default facing.
        Vector3[] cps = { new(0, 0, -20), new(0, 0, 15), new(-20, 0, 15), new(20, 0, 15) };
        for (int i = 0; i < cps.Length; i++)
        {
            var cp = s.CreateNode($"Checkpoint{i}", cpRoot);
            cp.Position = cps[i];
            checkpoints.Add(cp);
            if (visuals)
            {
                Visual(s, $"CheckpointPostL{i}", cps[i] + new Vector3(-3, 1, 0), Quaternion.Identity, PostMesh(), new Material(Color.Hex(0x2e9e5b)));
                Visual(s, $"CheckpointPostR{i}", cps[i] + new Vector3(3, 1, 0), Quaternion.Identity, PostMesh(), new Material(Color.Hex(0x2e9e5b)));
            }
        }

        if (visuals) Scatter(s);

        // The visuals flag also decides the sounds. Music starts at once because nothing counts
        // down here.
        var rig = PlayerRigBuilder.Build(s, bikeAt ?? StartPosition, bikeRotation ?? Quaternion.Identity, sounds: visuals, MusicStartMode.Immediately, tuning);
        var bike = rig.Bicycle;
        bike.Bike.isControllable = true;
        // lastPassed begins at the first checkpoint even when bikeAt puts the bicycle somewhere
        // else.
        var tracker = bike.Root.AddComponent(new CheckpointTracker { checkpoints = checkpoints, lastPassed = checkpoints[0] });

        s.CreateNode("StuntLegend").AddComponent<StuntLegend>();
        return new Sandbox(bike, rig.CameraNode, checkpoints, slope, ramp, wall, pond, zone, tracker);
    }

    /// <summary>
    /// pos is the centre of the box, so a tilted block needs its height worked out afterwards; the
    /// slope and both ramps overwrite the position given here.
    /// </summary>
    private static Node Block(Scene s, string name, Vector3 pos, Vector3 size, Quaternion rot, Color color, bool visuals)
    {
        var n = s.CreateNode(name);
        n.Position = pos;
        n.Rotation = rot;
        n.AddComponent(new BoxCollider { Size = size, Material = new PhysicMaterial("Concrete", 1f, 0.9f) });
        if (visuals) n.AddComponent(new MeshRenderer { Mesh = Slab(size), Material = new Material(color, 0.1f) });
        return n;
    }

    /// <summary>
    /// Adds no collider, so a bicycle rides straight through whatever is made here, trees and
    /// checkpoint posts included.
    /// </summary>
    private static Node Visual(Scene s, string name, Vector3 pos, Quaternion rot, Mesh mesh, Material mat)
    {
        var n = s.CreateNode(name);
        n.Position = pos;
        n.Rotation = rot;
        n.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
        return n;
    }

    private static Mesh Slab(Vector3 size)
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, size);
        return mb.Build("slab");
    }

    private static Mesh PostMesh()
    {
        // Built around its own middle, from -1 to 1, so callers place it at y = 1 to stand it on
        // the ground.
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.08f, 0.08f, 10);
        mb.CurrentColor = Color.White;
        mb.Box(new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.25f, 0.05f));
        return mb.Build("post");
    }

    private static void Scatter(Scene s)
    {
        // a ring of low-poly trees far enough out to frame the field
        var rnd = new Random(7);
        // All the trees go into one mesh in world coordinates, so its node must stay at the
        // origin. The fixed seed repeats the same ring each time; an extra draw from rnd inside
        // the loop would shift every later tree.
        var mb = new MeshBuilder();
        for (int i = 0; i < 90; i++)
        {
            float a = (float)(rnd.NextDouble() * MathF.Tau);
            float d = 70f + (float)rnd.NextDouble() * 120f;
            var p = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            float h = 3f + (float)rnd.NextDouble() * 4f;
            mb.CurrentColor = Color.Hex(0x6b4a2f);
            mb.Cylinder(p, p + new Vector3(0, h * 0.35f, 0), 0.25f, 0.18f, 6);
            mb.CurrentColor = rnd.Next(2) == 0 ? Color.Hex(0x2f6b34) : Color.Hex(0x3d7d3a);
            // The crown starts at 0.3 of the height, below the trunk's top at 0.35, so no gap
            // shows: a 4 m tree has its trunk up to 1.4 m and its crown from 1.2 m.
            mb.Cylinder(p + new Vector3(0, h * 0.3f, 0), p + new Vector3(0, h, 0), h * 0.35f, 0.02f, 7);
        }
        Visual(s, "Trees", Vector3.Zero, Quaternion.Identity, mb.Build("trees"), new Material(Color.White));
    }

    private static Texture GroundTexture()
    {
        // mown grass in two-tone stripes with some speckle, so speed reads on screen
        const int n = 64;
        var t = new Texture(n, n);
        var rnd = new Random(3);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Gives a checker of 32-pixel squares. The ground repeats the texture every 8 m,
                // so each square is 4 m wide. The speckle of up to 10 either way keeps light (140
                // to 160) and dark (118 to 138) apart.
                bool light = ((x / 32) + (y / 32)) % 2 == 0;
                int g = (light ? 150 : 128) + rnd.Next(-10, 11);
                t.Pixels[y * n + x] = new Color((byte)(g * 0.55f), (byte)g, (byte)(g * 0.35f));
            }
        return t;
    }

    private static Texture TarmacTexture()
    {
        // tarmac with a painted grid every few metres
        const int n = 64;
        var t = new Texture(n, n);
        var rnd = new Random(5);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int v = 88 + rnd.Next(14);
                // Lines on two edges are enough, as repeating the tile completes the grid: one
                // line every 5 m at the 0.2 scale, about 16 cm wide.
                bool line = x < 2 || y < 2;
                t.Pixels[y * n + x] = line ? new Color(225, 222, 205) : new Color((byte)v, (byte)v, (byte)(v + 4));
            }
        return t;
    }
}
