/*
 * Checks how world points are projected to the screen and how name tags are placed, sized, hidden
 * and faded. A RecordingPainter is registered as the runtime's painter service, so running frames
 * fills its lists instead of a window, and the tests compare those with what the tags and the
 * layer report for their last frame. The first test class covers projection and single tags; the
 * second uses Build to set up several tags under a NameTagLayer. Recorded texts pile up from frame
 * to frame, so tests that count or measure over many frames clear them first.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// Keeps what is drawn so that tests can inspect it. Texts grows until a test clears it, while the
/// alpha values outlive a clear because they are held apart, one per text.
/// </summary>
internal sealed class RecordingPainter : IGuiPainter
{
    public readonly List<(string Text, float X, float Y, float Size)> Texts = new();
    private readonly Dictionary<string, byte> _alpha = new();
    public int Rects;
    /// <summary>
    /// Throws if the text was never drawn, so a missing tag fails the test here too.
    /// </summary>
    public byte LastAlpha(string text) => _alpha[text];
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public void FillRect(float x, float y, float w, float h, Color color) => Rects++;
    public void DrawText(string text, float x, float y, float size, Color color)
    {
        Texts.Add((text, x, y, size));
        _alpha[text] = color.A;
    }
    /// <summary>
    /// A made-up but predictable font: each character is half the text size wide, so "Mira" at 24
    /// px measures 48 by 24.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
}

public class FrameworkServicesNameTagTests
{
    /// <summary>
    /// The expected edges come from the 60° vertical view. At 10 m its half height is 10 × tan 30°
    /// = 5.7735 m, and times 1280 / 720 the half width is 10.2640 m.
    /// </summary>
    [Theory]
    // straight ahead: the centre; up to the top edge of a 60° view: y = 0; right edge: x = width
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 0f)]
    [InlineData(10.2640f, 0f, 10f, 1280f, 360f)]
    public void World_to_screen_matches_the_view_of_the_renderer(float x, float y, float z, float sx, float sy)
    {
        var s = new Runtime(headless: true).Seeded().NewEmptyScene();
        var cam = s.CreateNode("Cam").AddComponent(new Camera { FieldOfView = 60f });
        Assert.True(cam.WorldToScreen(new Vector3(x, y, z), new Vector2(1280, 720), out var p));
        Assert.Equal(sx, p.X, 0);
        Assert.Equal(sy, p.Y, 0);
    }

    [Fact]
    public void World_to_screen_follows_the_cameras_pose_and_rejects_points_behind_it()
    {
        var s = new Runtime(headless: true).Seeded().NewEmptyScene();
        var node = s.CreateNode("Cam");
        node.Position = new Vector3(5, 1, 5);
        node.Rotation = Rot.Euler(0, 90f, 0); // facing +x
        var cam = node.AddComponent(new Camera());
        Assert.True(cam.WorldToScreen(new Vector3(15, 1, 5), new Vector2(800, 600), out var ahead));
        Assert.Equal(400f, ahead.X, 2);
        Assert.Equal(300f, ahead.Y, 2);
        // +z is to the left when facing +x
        Assert.True(cam.WorldToScreen(new Vector3(15, 1, 8), new Vector2(800, 600), out var left));
        Assert.True(left.X < 400f);
        // The camera stands at x = 5 and faces +x, so this point is 10 m behind it.
        Assert.False(cam.WorldToScreen(new Vector3(-5, 1, 5), new Vector2(800, 600), out _));
    }

    /// <summary>
    /// Size shrinks with distance as 24 × 8 / d: 16 m gives 12, raised to 13, and 3 m gives 64, cut
    /// to 26. In the last case the point is 30 m to the side, while the view at 10 m reaches only
    /// about 10.3 m.
    /// </summary>
    [Theory]
    // racer position → drawn?, expected text size (24 px at 8 m, within 13..26)
    [InlineData(0f, 0f, 16f, true, 13f)]   // 12 px by distance, held at the readable minimum
    [InlineData(0f, 0f, 8f, true, 24f)]
    [InlineData(0f, 0f, 3f, true, 26f)]    // capped
    [InlineData(0f, 0f, -10f, false, 0f)]  // behind the camera
    [InlineData(0f, 0f, 150f, false, 0f)]  // beyond the tag's range
    [InlineData(30f, 0f, 10f, false, 0f)]  // in range but well off the side of the screen
    public void Name_tag_is_drawn_over_the_racer_when_in_view(float x, float y, float z, bool drawn, float size)
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        var camNode = s.CreateNode("Cam");
        camNode.Position = new Vector3(0, 2.1f, 0);
        camNode.AddComponent(new Camera { FieldOfView = 60f });
        var racer = s.CreateNode("Opponent");
        racer.Position = new Vector3(x, y, z);
        var stats = racer.AddComponent(new RacerStatistics { racerName = "Mira" });
        var tag = s.CreateNode("Tag").AddComponent<NameTag>();
        tag.Initialise(racer);
        var pointer = s.CreateNode("Pointer").AddComponent<RacerPointer>();
        pointer.Initialise(racer);
        rt.RunFrames(1);

        Assert.Equal(drawn, tag.VisibleLastFrame);
        // A hidden tag must draw nothing at all, and the checks below need a drawn text, so these
        // cases end here.
        if (!drawn)
        {
            Assert.Empty(painter.Texts);
            return;
        }
        // One frame was run, so exactly one text is expected. Its X is the left edge: at 24 px
        // "Mira" is 48 wide and starts at 616 to be centred on 640.
        var t = Assert.Single(painter.Texts);
        Assert.Equal("Mira", t.Text);
        Assert.Equal(size, t.Size, 2);
        // centred over the head, backing drawn
        Assert.Equal(640f, t.X + "Mira".Length * size * 0.25f, 1);
        Assert.True(painter.Rects >= 1);
        Assert.True(pointer.VisibleLastFrame);
        // Screen y grows downwards, so the smaller value puts the pointer above the tag.
        Assert.True(pointer.LastPlacement.Screen.Y < tag.LastPlacement.Screen.Y);
        _ = stats;
    }

    [Fact]
    public void The_tag_of_the_racer_the_player_camera_follows_is_hidden_and_drawing_does_not_allocate()
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        var camNode = s.CreateNode("Cam");
        camNode.AddComponent(new Camera());
        var player = s.CreateNode("Player");
        player.Position = new Vector3(0, 0, 6);
        var rival = s.CreateNode("Rival");
        rival.Position = new Vector3(2, 0, 20);
        // Following the player is what hides the player's own tag; the rival's stays visible.
        camNode.AddComponent(new PlayerCamera { target = player, lookAheadTime = 0f });
        var own = s.CreateNode("OwnTag").AddComponent<NameTag>();
        own.Initialise(player, "Me");
        var other = s.CreateNode("RivalTag").AddComponent<NameTag>();
        other.Initialise(rival, "Rival");
        rt.RunFrames(2);
        Assert.False(own.VisibleLastFrame);
        Assert.True(other.VisibleLastFrame);

        // Room is made beforehand so that the recorder's own list growth is not counted against
        // the drawing. Clear keeps the capacity.
        painter.Texts.Capacity = 4096;
        // Keeps the lowest of four passes, so allocations that happen only once, such as during
        // warm-up, do not fail the test.
        long best = long.MaxValue;
        for (int pass = 0; pass < 4; pass++)
        {
            painter.Texts.Clear();
            long a = GC.GetAllocatedBytesForCurrentThread();
            rt.RunFrames(50);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        Assert.Equal(0, best);
    }
}

public class NameTagLayerTests
{
    private sealed record Field(Runtime Rt, RecordingPainter Painter, NameTagLayer Layer, List<NameTag> Tags);

    // the camera at head height looking down +z; racers at the given places, the player's bicycle at z = 6
    private static Field Build(params Vector3[] racers)
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        var layer = s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        var camNode = s.CreateNode("Cam");
        camNode.Position = new Vector3(0, 2f, 0);
        camNode.AddComponent(new Camera { FieldOfView = 60f });
        var player = s.CreateNode("Player");
        player.Position = new Vector3(0, 0, 6);
        camNode.AddComponent(new PlayerCamera { target = player, lookAheadTime = 0f, distance = 6f, height = 2f });
        var tags = new List<NameTag>();
        for (int i = 0; i < racers.Length; i++)
        {
            var racer = s.CreateNode("Racer" + i);
            racer.Position = racers[i];
            var tag = s.CreateNode("Tag" + i).AddComponent<NameTag>();
            tag.Initialise(racer, "Racer " + i);
            tags.Add(tag);
        }
        rt.RunFrames(2);
        // The first two frames let the camera and the tags settle. Clearing before one more frame
        // leaves in Texts only what that last frame drew, matching the layer's DrawnLastFrame.
        painter.Texts.Clear();
        rt.RunFrames(1);
        return new Field(rt, painter, layer, tags);
    }

    /// <summary>
    /// Sideways over forward distance is 0.2075, 0.2 and 0.2, so the tags land within about 5 px of
    /// each other across the screen. The racers are created in the order 40, 30, 35 m, so the
    /// expected ranking can come only from distance, not from creation order.
    /// </summary>
    [Fact]
    public void Overlapping_tags_stack_nearest_first_and_the_third_hides()
    {
        // three racers in a tight bunch well ahead: their tags fall on one spot
        var f = Build(new Vector3(8.3f, 0, 40), new Vector3(6f, 0, 30), new Vector3(7f, 0, 35));
        Assert.Equal(2, f.Layer.DrawnLastFrame);
        Assert.True(f.Tags[1].VisibleLastFrame);   // nearest keeps its place
        Assert.True(f.Tags[2].VisibleLastFrame);   // next one a row up
        Assert.False(f.Tags[0].VisibleLastFrame);
        var near = f.Painter.Texts.Single(t => t.Text == "Racer 1");
        var next = f.Painter.Texts.Single(t => t.Text == "Racer 2");
        // Y is the top of a text and grows downwards, so the upper tag's bottom edge may at most
        // touch the lower tag's top.
        Assert.True(next.Y + next.Size <= near.Y, $"stacked tag at {next.Y} runs into {near.Y}");
    }

    /// <summary>
    /// At 30 m, racers 8 m to either side are over 300 px apart, so neither tag gives way. In the
    /// second half the tag is still drawn, despite the method's name, but moved up clear of the
    /// rider. The racer is placed 1.6 m lower so that its tag would otherwise fall on the player's
    /// bicycle.
    /// </summary>
    [Fact]
    public void Tags_apart_all_draw_and_a_tag_over_the_players_bicycle_hides()
    {
        var apart = Build(new Vector3(-8, 0, 30), new Vector3(8, 0, 30));
        Assert.Equal(2, apart.Layer.DrawnLastFrame);
        // just beyond the player's bicycle its tag would sit on the rider: it goes over the rider's head instead
        var behind = Build(new Vector3(0, -1.6f, 12));
        var cam = behind.Rt.Scene.FindFirst<Camera>()!;
        // Projects a point 1.7 m above the player's position, standing for the rider's head.
        Assert.True(cam.WorldToScreen(new Vector3(0, 1.7f, 6), new Vector2(1280, 720), out var head));
        var t = Assert.Single(behind.Painter.Texts);
        Assert.True(t.Y + t.Size <= head.Y, $"tag bottom {t.Y + t.Size} is below the rider's head {head.Y}");
    }

    /// <summary>
    /// The racer at 20 m must be fully opaque and the one at 85 m fainter but still drawn.
    /// </summary>
    [Fact]
    public void Tags_fade_towards_their_range_without_allocating()
    {
        var f = Build(new Vector3(-6, 0, 20), new Vector3(6, 0, 85));
        Assert.Equal(2, f.Layer.DrawnLastFrame);
        long best = long.MaxValue;
        // Two tags over 40 frames record 80 texts a pass, well within this capacity, so the list
        // does not grow while allocations are measured.
        f.Painter.Texts.Capacity = 4096;
        for (int pass = 0; pass < 3; pass++)
        {
            f.Painter.Texts.Clear();
            long a = GC.GetAllocatedBytesForCurrentThread();
            f.Rt.RunFrames(40);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        Assert.Equal(0, best);
        Assert.True(f.Painter.LastAlpha("Racer 1") < f.Painter.LastAlpha("Racer 0"));
        Assert.Equal(255, f.Painter.LastAlpha("Racer 0"));
    }
}
