using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Xunit;

namespace Chainring.Tests.Framework;

internal sealed class RecordingPainter : IGuiPainter
{
    public readonly List<(string Text, float X, float Y, float Size)> Texts = new();
    public int Rects;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public void FillRect(float x, float y, float w, float h, Color color) => Rects++;
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add((text, x, y, size));
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
}

public class FrameworkServicesNameTagTests
{
    [Theory]
    // straight ahead: the centre; up to the top edge of a 60° view: y = 0; right edge: x = width
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 0f)]
    [InlineData(10.2640f, 0f, 10f, 1280f, 360f)]
    public void World_to_screen_matches_the_view_of_the_renderer(float x, float y, float z, float sx, float sy)
    {
        var s = new Runtime(headless: true).NewEmptyScene();
        var cam = s.CreateNode("Cam").AddComponent(new Camera { FieldOfView = 60f });
        Assert.True(cam.WorldToScreen(new Vector3(x, y, z), new Vector2(1280, 720), out var p));
        Assert.Equal(sx, p.X, 0);
        Assert.Equal(sy, p.Y, 0);
    }

    [Fact]
    public void World_to_screen_follows_the_cameras_pose_and_rejects_points_behind_it()
    {
        var s = new Runtime(headless: true).NewEmptyScene();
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
        Assert.False(cam.WorldToScreen(new Vector3(-5, 1, 5), new Vector2(800, 600), out _));
    }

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
        var rt = new Runtime(headless: true);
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
        if (!drawn)
        {
            Assert.Empty(painter.Texts);
            return;
        }
        var t = Assert.Single(painter.Texts);
        Assert.Equal("Mira", t.Text);
        Assert.Equal(size, t.Size, 2);
        // centred over the head, backing drawn
        Assert.Equal(640f, t.X + "Mira".Length * size * 0.25f, 1);
        Assert.True(painter.Rects >= 1);
        Assert.True(pointer.VisibleLastFrame);
        Assert.True(pointer.LastPlacement.Screen.Y < tag.LastPlacement.Screen.Y);
        _ = stats;
    }

    [Fact]
    public void The_tag_of_the_racer_the_player_camera_follows_is_hidden_and_drawing_does_not_allocate()
    {
        var rt = new Runtime(headless: true);
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        var camNode = s.CreateNode("Cam");
        camNode.AddComponent(new Camera());
        var player = s.CreateNode("Player");
        player.Position = new Vector3(0, 0, 6);
        var rival = s.CreateNode("Rival");
        rival.Position = new Vector3(2, 0, 20);
        camNode.AddComponent(new PlayerCamera { target = player, lookAheadTime = 0f });
        var own = s.CreateNode("OwnTag").AddComponent<NameTag>();
        own.Initialise(player, "Me");
        var other = s.CreateNode("RivalTag").AddComponent<NameTag>();
        other.Initialise(rival, "Rival");
        rt.RunFrames(2);
        Assert.False(own.VisibleLastFrame);
        Assert.True(other.VisibleLastFrame);

        painter.Texts.Capacity = 4096;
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
