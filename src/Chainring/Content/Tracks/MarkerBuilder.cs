/*
 * Places the nodes that race logic reads on a track: tagged and timed trigger volumes, ordered
 * marker lists, the waypoint circuit, and the sun and sky settings. Most methods turn a distance
 * along the TrackLine into a road section with MakeSection, then set nodes on its centre or to its
 * side; nothing is kept between calls. The arch, checkpoints, waypoints, grid and time trial start
 * are measured from the same startS argument, so callers must pass them the same value.
 * BuildBrakeZones covers the same stretch of road that BoundaryBuilder paints, so the two must
 * change together.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;

namespace Chainring.Content.Tracks;

/// <summary>What the race code finds on a track: arch and finish trigger, checkpoints, circuit, grid, special volumes, light.</summary>
internal static class MarkerBuilder
{
    /// <summary>
    /// Uses one upright trigger box per entry, turned to the road's heading at its middle. The box
    /// is straight, so on a bend its distance from the road varies along its length.
    /// </summary>
    internal static void BuildOffTrack(Scene scene, Node root, TrackDefinition def, TrackLine line, TrackGround ground)
    {
        for (int i = 0; i < def.OffTrack.Count; i++)
        {
            var o = def.OffTrack[i];
            var s = line.MakeSection(line.DistanceAtParam(o.At));
            float sign = o.Side == TrackSide.Right ? 1f : -1f;
            // Half of Across is added so that Gap runs from the road's edge to the near face, not
            // to the box's middle. With HalfWidth 4, Gap 6 and Across 10 the centre lies 15 m out
            // and the box covers 10 to 20 m.
            var pos = s.Center + s.FlatRight * (sign * (s.HalfWidth + o.Gap + o.Across * 0.5f));
            pos.Y = ground.HeightAt(pos.X, pos.Z);
            var node = scene.CreateNode("OffTrack " + i, root);
            node.Tag = Tags.OffTrack;
            node.Position = pos;
            node.Rotation = Rot.LookRotation(TrackBuilder.Flat(s.Forward));
            // The box starts 1 m below the ground at its centre, so uneven ground does not open a
            // gap under it. A Height of 4 spans -1 to 3 m.
            node.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(o.Across, o.Height, o.Along), Center = new Vector3(0, o.Height * 0.5f - 1f, 0) });
        }
    }

    /// <summary>
    /// The trigger is centred on At and reaches half of Length either way, as the painted chevrons
    /// do. It tilts with the road's own up vector, so its floor lies on the surface on a banked
    /// bend too.
    /// </summary>
    internal static void BuildBrakeZones(Scene scene, Node root, TrackDefinition def, TrackLine line)
    {
        for (int i = 0; i < def.BrakeZones.Count; i++)
        {
            var b = def.BrakeZones[i];
            var s = line.MakeSection(line.DistanceAtParam(b.At));
            var node = scene.CreateNode("BrakeZone " + i, root);
            node.Position = s.Center;
            node.Rotation = Rot.LookRotation(s.Forward, s.Up);
            node.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * (s.HalfWidth + TrackBuilder.KerbWidth), 3f, b.Length), Center = new Vector3(0, 1.5f, 0) });
            node.AddComponent<BrakeZone>().brakeTime = b.BrakeTime;
        }
    }


    /// <summary>
    /// Returns the finish trigger's node, not the arch: callers get the node tagged FinishLine. The
    /// arch uses the flattened heading, so it stands upright on a slope.
    /// </summary>
    internal static Node BuildStartArch(Scene scene, Node root, TrackLine line, float startS)
    {
        var s = line.MakeSection(startS);
        var arch = scene.CreateNode("StartArch", root);
        arch.Position = s.Center;
        arch.Rotation = Rot.LookRotation(TrackBuilder.Flat(s.Forward));
        // Pillar centres stand 0.8 m outside the kerb; being 0.8 m thick, they leave 0.4 m between
        // kerb and pillar.
        float half = s.HalfWidth + TrackBuilder.KerbWidth + 0.8f;
        const float height = 5.5f;

        var mb = new MeshBuilder();
        mb.CurrentColor = new Color(60, 62, 70);
        // The pillar is 6.5 m tall and centred at 2.25 m, so it runs from 1 m below the road to
        // 5.5 m above and its foot stays hidden where the ground falls away.
        mb.Box(new Vector3(-half, height * 0.5f - 0.5f, 0), new Vector3(0.8f, height + 1f, 0.8f));
        mb.Box(new Vector3(half, height * 0.5f - 0.5f, 0), new Vector3(0.8f, height + 1f, 0.8f));
        arch.AddComponent<MeshRenderer>().Set(mb.Build("ArchPillars"), new Material(Color.White, 0.3f));
        foreach (float x in new[] { -half, half })
        {
            var pillar = scene.CreateNode("ArchPillar", arch);
            pillar.LocalPosition = new Vector3(x, 0, 0);
            pillar.AddComponent(new BoxCollider { Size = new Vector3(0.8f, height + 1f, 0.8f), Center = new Vector3(0, height * 0.5f - 0.5f, 0) });
        }

        var banner = scene.CreateNode("Banner", arch);
        banner.LocalPosition = new Vector3(0, height, 0);
        var bb = new MeshBuilder();
        bb.Box(Vector3.Zero, new Vector3(2f * half, 1.2f, 0.25f));
        banner.AddComponent<MeshRenderer>().Set(bb.Build("Banner"), new Material(Color.White) { Texture = CheckerTexture(), TextureScale = new Vector2(1f / 1.2f, 1f / 1.2f) });

        // Finish line painted across the asphalt, just above it.
        var stripe = new MeshBuilder();
        var up = s.Up * 0.02f;
        var fl = s.Forward * 0.6f;
        // Vertices come from the section in the course's coordinates, so the stripe hangs from
        // root; under the arch its position would be added twice. The stripe is 1.2 m deep and u
        // counts 1.2 m repeats across the road, which keeps the checks square: a HalfWidth of 4.2
        // gives 7 repeats.
        int a = stripe.AddVertex(s.Left() - fl + up, s.Up, new Vector2(0, 0));
        int b = stripe.AddVertex(s.Left() + fl + up, s.Up, new Vector2(0, 1));
        int c = stripe.AddVertex(s.RightEdge() - fl + up, s.Up, new Vector2(2f * s.HalfWidth / 1.2f, 0));
        int d = stripe.AddVertex(s.RightEdge() + fl + up, s.Up, new Vector2(2f * s.HalfWidth / 1.2f, 1));
        stripe.Triangle(a, b, c);
        stripe.Triangle(c, b, d);
        scene.CreateNode("FinishStripe", root).AddComponent<MeshRenderer>().Set(stripe.Build("FinishStripe"),
            new Material(Color.White) { Texture = CheckerTexture(), CastShadows = false }, castShadows: false);

        var finish = scene.CreateNode("FinishLine", arch);
        finish.Tag = Tags.FinishLine;
        // sized before it is added: the physics shape is made from the fields when the collider is added;
        // as wide as the path nodes' gates, so a rider wide on the verge still reaches the line
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f * (s.HalfWidth + TrackBuilder.VergeWidth), 4f, 1f), Center = new Vector3(0, 1.5f, 0) });
        return finish;
    }

    // ---------------------------------------------------------------- race markers

    internal static Quaternion AlongTrack(in RoadSection s) => Rot.LookRotation(s.Forward, Vector3.UnitY);

    internal static List<Node> BuildCheckpoints(Scene scene, Node root, TrackDefinition def, TrackLine line, float startS)
    {
        var container = scene.CreateNode("Checkpoints", root);
        // The count is rounded and the lap then divided evenly, so the last gap equals the others.
        // A 1000 m lap with a spacing of 90 gives 11 checkpoints about 90.9 m apart; very short
        // laps still get four.
        int count = Math.Max(4, (int)MathF.Round(line.Length / def.CheckpointSpacing));
        var list = new List<Node>(count);
        for (int k = 0; k < count; k++)
        {
            // The first checkpoint sits on the start line and the list follows the direction of
            // travel. The distance can exceed the lap length when startS is above zero, so
            // MakeSection has to accept that.
            var s = line.MakeSection(startS + k * line.Length / count);
            var node = scene.CreateNode($"Checkpoint {k:00}", container);
            node.Position = s.Center;
            // World up is the reference here, so the marker pitches with the gradient but does not
            // roll with the banking.
            node.Rotation = AlongTrack(s);
            // Without added time the node stays a bare marker, but it is still listed.
            if (def.CheckpointAddedTime > 0f) node.AddComponent(new RaceCheckpoint { addedTime = def.CheckpointAddedTime });
            list.Add(node);
        }
        return list;
    }

    /// <summary>Where a time trial begins: on the centre line a run-up before the start line, facing along the road.</summary>
    internal static Node BuildTimeTrialStart(Scene scene, Node root, TrackDefinition def, TrackLine line, float startS)
    {
        var s = line.MakeSection(startS - def.TimeTrialRunUp);
        var node = scene.CreateNode("TimeTrialStart", root);
        node.Position = s.Center;
        node.Rotation = AlongTrack(s);
        return node;
    }

    /// <summary>
    /// Same even division as the checkpoints, with at least eight points. Entry k of the gate
    /// widths belongs to entry k of Nodes, so both must be filled in the same order.
    /// </summary>
    internal static WaypointCircuit BuildCircuit(Scene scene, Node root, TrackLine line, float startS)
    {
        var container = scene.CreateNode("Circuit", root);
        int count = Math.Max(8, (int)MathF.Round(line.Length / TrackBuilder.WaypointSpacing));
        var nodes = new List<Node>(count);
        var gates = new float[count];
        for (int k = 0; k < count; k++)
        {
            var s = line.MakeSection(startS + k * line.Length / count);
            var node = scene.CreateNode($"Waypoint {k:000}", container);
            node.Position = s.Center;
            node.Rotation = AlongTrack(s);
            nodes.Add(node);
            gates[k] = s.HalfWidth + TrackBuilder.VergeWidth;
        }
        var circuit = container.AddComponent<WaypointCircuit>();
        circuit.gateHalfWidths = gates;
        circuit.Nodes.Clear();
        circuit.Nodes.AddRange(nodes);
        // Rebuild comes last, once the gate widths and the full node list are in place.
        circuit.Rebuild();
        return circuit;
    }

    /// <summary>
    /// The list is in grid order. Slot 0 is 5 m before the line on the left, slot 1 is 8.5 m back
    /// on the right, slot 2 is 12 m back on the left: 7 m between riders in one column.
    /// </summary>
    internal static List<Node> BuildGrid(Scene scene, Node root, TrackLine line, float startS)
    {
        var container = scene.CreateNode("SpawnPoints", root);
        var list = new List<Node>(TrackBuilder.GridSlots);
        for (int k = 0; k < TrackBuilder.GridSlots; k++)
        {
            // Two staggered columns; pole position nearest the line, on the left.
            var s = line.MakeSection(startS - 5f - k * 3.5f);
            float lateral = (k % 2 == 0 ? -1f : 1f) * s.HalfWidth * 0.45f;
            var node = scene.CreateNode($"Spawn {k}", container);
            node.Position = s.Center + s.Right * lateral;
            node.Rotation = AlongTrack(s);
            list.Add(node);
        }
        return list;
    }

    internal static void BuildLightAndSky(Scene scene, Node root, TrackTheme theme)
    {
        var sun = scene.CreateNode("Sun", root);
        // Only the rotation is set, since a directional light has no meaningful position.
        sun.Rotation = Rot.Euler(theme.SunPitch, theme.SunYaw, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = TrackTheme.Colour(theme.Sun);
        light.Intensity = theme.SunIntensity;
        light.Shadows = true;
        light.ShadowExtent = 45f;

        var rs = scene.CreateNode("RenderSettings", root).AddComponent<RenderSettings>();
        rs.SkyTop = TrackTheme.Colour(theme.SkyTop);
        rs.SkyHorizon = TrackTheme.Colour(theme.SkyHorizon);
        rs.Ground = TrackTheme.Colour(theme.Fog); // below the horizon, past the fogged edge of the ground
        rs.Ambient = TrackTheme.Colour(theme.Ambient);
        rs.Fog = true;
        rs.FogColor = TrackTheme.Colour(theme.Fog);
        // fog starts past the racing area and hides the far edge of the ground
        rs.FogStart = theme.FogStart;
        rs.FogEnd = theme.FogEnd;
    }

    // ---------------------------------------------------------------- textures

    public static Texture CheckerTexture()
    {
        const int size = 64, cells = 4;
        var tex = new Texture(size, size) { Smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division turns pixels into cells of 16, so multiplying must come first.
                // Pixel (20, 5) is in cell (1, 0), an odd sum, and is dark. An even number of
                // cells lets the pattern continue across repeats.
                bool white = ((x * cells / size) + (y * cells / size)) % 2 == 0;
                tex.Pixels[y * size + x] = white ? new Color(245, 245, 245) : new Color(20, 20, 24);
            }
        return tex;
    }
}
