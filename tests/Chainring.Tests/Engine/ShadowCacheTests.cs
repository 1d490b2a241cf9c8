/*
 * Checks how a shadow map of still geometry is reused between frames, and which renderers may be
 * drawn into it. The cache is driven in a fixed order: Aim sets the wanted square, NeedsBuild
 * compares it and a caster signature with the last build, and Built records that the map was
 * drawn. Between builds the square slides inside the larger map, and AddCaster collects the texel
 * rectangles that moving casters dirty, which Built clears. The last test covers StillForShadows,
 * where a renderer loses its place once a change has been seen.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

public class ShadowCacheTests
{
    /// <summary>
    /// Unit length and slanted on each axis, so that no light axis lines up with a world axis.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
    private static readonly Vector3 Start = new(10f, 2f, -30f);
    private const float Extent = 40f;
    /// <summary>
    /// With equal texel size in square and map, 1536 against 1024 leaves 256 spare texels on each
    /// side. A texel is 2 * 40 / 1024 m, so the square can slide 20 m before it leaves the map.
    /// </summary>
    private const int Texels = 1024, MapSize = 1536, Settings = 7;

    /// <summary>The light's right axis (along which a slide is a full slide in the map).</summary>
    private static Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Light));

    /// <summary>
    /// Gives a cache whose map counts as drawn for these arguments and signature 1. A test that
    /// changes one argument can therefore put any rebuild down to that argument.
    /// </summary>
    private static ShadowCache Built()
    {
        var c = new ShadowCache(MapSize);
        c.Aim(Light, Start, Extent, Texels, Settings, mayWait: false);
        Assert.True(c.NeedsBuild(1));
        c.Built(1);
        return c;
    }

    [Theory]
    [InlineData("nothing changed", false)]
    [InlineData("slide 5 m", false)]
    [InlineData("slide 17 m, another map was drawn this frame", false)]
    [InlineData("slide 17 m", true)]
    [InlineData("slide 25 m, another map was drawn this frame", true)]
    [InlineData("the light turns", true)]
    [InlineData("a finer map (a new quality level)", true)]
    [InlineData("the square covers more (shadow reach)", true)]
    [InlineData("other settings", true)]
    [InlineData("a still caster came or went", true)]
    public void The_still_layer_is_drawn_again_only_when_what_it_holds_changes(string change, bool rebuild)
    {
        // The slide cases sit around the 20 m of spare map. 5 m never asks for a rebuild, 17 m
        // asks for one early unless mayWait puts it off, and 25 m no longer fits, so mayWait can't
        // hold it back.
        var c = Built();
        // Taken before the second Aim, because the check at the end needs the matrix the map was
        // drawn with.
        var vp = c.ViewProjection;
        ulong signature = 1;
        var (dir, centre, extent, texels, settings, mayWait) = (Light, Start, Extent, Texels, Settings, false);
        switch (change)
        {
            case "slide 5 m": centre += Right * 5f; break;
            case "slide 17 m, another map was drawn this frame": centre += Right * 17f; mayWait = true; break;
            case "slide 17 m": centre += Right * 17f; break;
            case "slide 25 m, another map was drawn this frame": centre += Right * 25f; mayWait = true; break;
            // Turns the light by only about half a degree, which is already enough to make the
            // stored depths wrong.
            case "the light turns": dir = Vector3.Normalize(Light + new Vector3(0.01f, 0f, 0f)); break;
            case "a finer map (a new quality level)": texels = 1536; break;
            case "the square covers more (shadow reach)": extent = 60f; break;
            case "other settings": settings = 8; break;
            case "a still caster came or went": signature = 2; break;
        }
        // Aim has to come before NeedsBuild, which answers for the square aimed at last.
        c.Aim(dir, centre, extent, texels, settings, mayWait);
        Assert.Equal(rebuild, c.NeedsBuild(signature));
        // without a rebuild the map's texels stay where they were: the square slides over them
        if (!rebuild) Assert.Equal(vp, c.ViewProjection);
    }

    [Fact]
    public void The_sliding_square_samples_the_same_texels_as_the_map_itself()
    {
        var c = Built();
        // An uneven offset on two axes, yet short enough to need no rebuild. The square's matrix
        // and the map's then differ, which the comparison below depends on.
        var centre = Start + Right * 7.3f + new Vector3(0f, 0f, 3.1f);
        c.Aim(Light, centre, Extent, Texels, Settings, mayWait: false);
        Assert.False(c.NeedsBuild(1));
        var square = c.SquareViewProjection;
        var toMap = c.SquareToMap;
        // The fixed seed gives the same 50 points on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = centre + new Vector3(rng.NextSingle() * 60f - 30f, rng.NextSingle() * 10f - 5f, rng.NextSingle() * 60f - 30f);
            var inMap = Vector4.Transform(new Vector4(p, 1f), c.ViewProjection);
            var inSquare = Vector4.Transform(new Vector4(p, 1f), square);
            // Takes -1..1 to 0..1 with no divide by W, which is right only while both projections
            // are parallel ones.
            var uvMap = new Vector2(inMap.X, inMap.Y) * 0.5f + new Vector2(0.5f);
            var uvSquare = new Vector2(inSquare.X, inSquare.Y) * 0.5f + new Vector2(0.5f);
            // SquareToMap holds a scale in XY and an offset in ZW. The tolerance of 1e-4 is about
            // 0.15 of a texel on a 1536 map.
            var viaSquare = uvSquare * new Vector2(toMap.X, toMap.Y) + new Vector2(toMap.Z, toMap.W);
            Assert.True(Vector2.Distance(uvMap, viaSquare) < 1e-4f, $"{p}: map {uvMap}, through the square {viaSquare}");
            // Depth must agree without any conversion, since a depth worked out in the square is
            // compared with one stored in the map.
            Assert.Equal(inMap.Z, inSquare.Z, 4);
        }
        // the square spans ±1 over its extent round its centre
        var edge = Vector4.Transform(new Vector4(centre + Right * Extent, 1f), square);
        // Abs, because the light's right axis may run towards either end of the map's X.
        Assert.Equal(1f, MathF.Abs(edge.X), 3);
        var middle = Vector4.Transform(new Vector4(centre, 1f), square);
        Assert.Equal(0f, middle.X, 3);
        Assert.Equal(0f, middle.Y, 3);
    }

    [Fact]
    public void A_moving_casters_texels_are_noted_for_restoring_and_a_rebuild_forgets_them()
    {
        var c = Built();
        // Wheel and frame lie within a metre of each other and their boxes overlap in the map,
        // while the third caster is 30 m off but still on it.
        var wheel = Start + new Vector3(1f, 0.35f, 0f);
        var frame = wheel + new Vector3(0f, 0.3f, 0.5f);
        var faraway = Start + Right * 30f;
        c.AddCaster(wheel, new Vector3(0.05f, 0.35f, 0.35f));
        c.AddCaster(frame, new Vector3(0.1f, 0.3f, 0.5f));
        c.AddCaster(faraway, new Vector3(0.5f, 1f, 1f));
        // the two parts of one bicycle share a rectangle; the one far off has its own
        Assert.Equal(2, c.Rects.Length);
        foreach (var p in new[] { wheel, frame, faraway })
        {
            var ndc = RenderMath.ToNdc(p, c.ViewProjection);
            // Turns -1..1 into a texel index, so that 0 becomes 768, the middle of the map.
            int x = (int)((ndc.X * 0.5f + 0.5f) * MapSize), y = (int)((ndc.Y * 0.5f + 0.5f) * MapSize);
            bool covered = false;
            // Rectangles include X0 and Y0 but not X1 and Y1, which is why X1 and Y1 may equal
            // MapSize further down.
            foreach (var r in c.Rects) covered |= x >= r.X0 && x < r.X1 && y >= r.Y0 && y < r.Y1;
            Assert.True(covered, $"the texel under {p} ({x}, {y}) is not in any rectangle");
        }
        // a box off the map notes nothing; the rectangles stay inside it
        c.AddCaster(Start + Right * 500f, Vector3.One);
        Assert.Equal(2, c.Rects.Length);
        foreach (var r in c.Rects) Assert.True(r.X0 >= 0 && r.Y0 >= 0 && r.X1 <= MapSize && r.Y1 <= MapSize);
        // A build draws the whole map afresh, so nothing noted earlier is left to restore.
        c.Built(1);
        Assert.Equal(0, c.Rects.Length);
    }

    /// <summary>
    /// The prop hangs under a parent so that a rigid body or a movement can reach it from above,
    /// with its own local position unchanged.
    /// </summary>
    private static (Scene Scene, MeshRenderer Renderer) StillScene(bool underBody)
    {
        var runtime = new Runtime(headless: true).Seeded();
        var scene = runtime.NewEmptyScene();
        var parent = scene.CreateNode("Parent");
        if (underBody) parent.AddComponent<RigidBody>();
        var n = scene.CreateNode("Prop", parent);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Build("prop");
        r.Material = new Material(Color.White);
        return (scene, r);
    }

    [Theory]
    [InlineData("stays put", true)]
    [InlineData("under a rigid body", false)]
    [InlineData("moved once and back", false)]
    [InlineData("its parent moved", false)]
    [InlineData("a new mesh", false)]
    [InlineData("its mesh changed", false)]
    public void A_renderer_casts_into_the_cached_layer_only_while_nothing_about_it_changes(string what, bool still)
    {
        var (_, r) = StillScene(underBody: what == "under a rigid body");
        // The first call also sets what later calls compare with, so it has to come before the
        // change.
        bool first = r.StillForShadows();
        Assert.Equal(what != "under a rigid body", first);
        switch (what)
        {
            // The call in the middle is what sees the move. Afterwards the prop is exactly where
            // it began, so a false answer shows that the movement is remembered.
            case "moved once and back":
                r.Node.LocalPosition += Vector3.UnitX;
                r.StillForShadows();
                r.Node.LocalPosition -= Vector3.UnitX;
                break;
            case "its parent moved": r.Node.Parent!.LocalPosition += Vector3.UnitY; break;
            case "a new mesh": r.Mesh = new MeshBuilder().Build("other"); break;
            case "its mesh changed": r.Mesh!.MarkChanged(); break;
        }
        Assert.Equal(still, r.StillForShadows());
        // a mover stays one
        Assert.Equal(still, r.StillForShadows());
    }
}
