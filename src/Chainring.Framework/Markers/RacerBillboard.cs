using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Framework.Markers;

/// <summary>Where a marker over a racer goes on screen this frame.</summary>
public struct BillboardPlacement
{
    /// <summary>Screen point (pixels, y down) over the racer's head.</summary>
    public Vector2 Screen;
    public float Distance;
    /// <summary>Text or marker size in pixels.</summary>
    public float Size;
}

/// <summary>Shared projection for markers drawn over racers.</summary>
public static class RacerBillboard
{
    /// <summary>
    /// Places a marker at <paramref name="world"/> seen from <paramref name="camera"/>. False when behind the
    /// camera, farther than <paramref name="maxDistance"/>, or off the screen by more than a margin. The size
    /// falls off with distance (<paramref name="size"/> at <paramref name="referenceDistance"/>) but stays within min..max.
    /// </summary>
    public static bool Place(Camera camera, Vector3 world, Vector2 screenSize, float maxDistance,
        float size, float referenceDistance, float minSize, float maxSize, out BillboardPlacement placement)
    {
        placement = default;
        float dist = Vector3.Distance(camera.Node.Position, world);
        if (dist > maxDistance) return false;
        if (!camera.WorldToScreen(world, screenSize, out var sp)) return false;
        float margin = 64f;
        if (sp.X < -margin || sp.Y < -margin || sp.X > screenSize.X + margin || sp.Y > screenSize.Y + margin) return false;
        placement.Screen = sp;
        placement.Distance = dist;
        placement.Size = Math.Clamp(size * referenceDistance / MathF.Max(dist, 0.01f), minSize, maxSize);
        return true;
    }
}

/// <summary>
/// The racer's name floating over its head, on a dark backing so it reads against sky and road. It shrinks
/// with distance but never below <see cref="minSize"/> pixels, and hides behind the camera or past
/// <see cref="maxDistance"/>.
/// </summary>
public sealed class NameTag : Component
{
    public Node? target;
    public string racerName = "";
    /// <summary>Above the racer's origin, world metres.</summary>
    public Vector3 headOffset = new(0f, 2.1f, 0f);
    public float maxDistance = 90f;
    public float size = 24f, referenceDistance = 8f, minSize = 13f, maxSize = 26f;
    public Color textColor = Color.White;
    public Color backColor = new(10, 12, 16, 170);
    /// <summary>A bar under the name in the others' marker colour; none in the standard look (transparent).</summary>
    public Color accentColor = new(0, 0, 0, 0);
    /// <summary>Hidden while it sits on the racer the main camera follows (the player's own tag).</summary>
    public bool hideForCameraTarget = true;

    public bool VisibleLastFrame { get; private set; }
    public BillboardPlacement LastPlacement { get; private set; }
    /// <summary>The bar colour of the last drawing (transparent: none).</summary>
    public Color DrawnAccent { get; private set; }

    /// <summary>Follows <paramref name="racer"/>; without a name, its statistics record's racer name.</summary>
    public void Initialise(Node racer, string? name = null)
    {
        target = racer;
        racerName = !string.IsNullOrEmpty(name) ? name : racer.GetComponent<RacerStatistics>()?.racerName ?? racer.Name;
    }

    [NoClone] private NameTagLayer? _layer;
    [NoClone] private bool _looked;

    protected override void OnStart() => FindLayer();

    private void FindLayer()
    {
        if (_looked) return;
        _looked = true;
        _layer = Scene.FindFirst<NameTagLayer>();
        _layer?.Register(this);
    }

    protected override void OnDestroy() => _layer?.Unregister(this);

    protected override void OnGui()
    {
        FindLayer();
        // with a layer in the scene the layer sorts, stacks and draws every tag together
        if (_layer != null && _layer.Enabled) return;
        VisibleLastFrame = false;
        var painter = Runtime.Services.Get<IGuiPainter>();
        var cam = Camera.Main(Scene);
        if (painter == null || cam == null || !TryPlace(cam, painter, out var p)) return;
        Draw(painter, p, p.Screen.Y, 1f);
    }

    /// <summary>Where the tag would go this frame; false when it is hidden (no target, behind, too far, the followed racer).</summary>
    internal bool TryPlace(Camera cam, IGuiPainter painter, out BillboardPlacement p)
    {
        p = default;
        if (target == null || string.IsNullOrEmpty(racerName) || !target.ActiveInHierarchy) return false;
        if (hideForCameraTarget && cam.GetComponent<PlayerCamera>() is { } pc && pc.target == target) return false;
        // the player's text size reaches the tags too
        float k = UiTextScale.For(Runtime).Scale;
        return RacerBillboard.Place(cam, target.Position + headOffset, painter.ScreenSize, maxDistance, size * k, referenceDistance, minSize * k, maxSize * k, out p);
    }

    /// <summary>The box the tag takes on screen with its backing, with its bottom edge at <paramref name="bottom"/>.</summary>
    internal (float X, float Y, float W, float H) Box(IGuiPainter painter, in BillboardPlacement p, float bottom)
    {
        var m = painter.MeasureText(racerName, p.Size);
        float padX = p.Size * 0.35f, padY = p.Size * 0.15f;
        return (p.Screen.X - m.X * 0.5f - padX, bottom - m.Y - padY, m.X + 2f * padX, m.Y + 2f * padY);
    }

    internal void Draw(IGuiPainter painter, in BillboardPlacement p, float bottom, float alpha)
    {
        var m = painter.MeasureText(racerName, p.Size);
        float padX = p.Size * 0.35f, padY = p.Size * 0.15f;
        float x = p.Screen.X - m.X * 0.5f, y = bottom - m.Y;
        painter.FillRect(x - padX, y - padY, m.X + 2f * padX, m.Y + 2f * padY, backColor.WithAlpha((byte)(backColor.A * alpha)));
        painter.DrawText(racerName, x, y, p.Size, textColor.WithAlpha((byte)(textColor.A * alpha)));
        var accent = RacerPalette.For(Runtime).ColourBlindSafe ? RacerPalette.SafeOpponent : accentColor;
        if (accent.A > 0) painter.FillRect(x - padX, y + m.Y + padY - MathF.Max(2f, p.Size * 0.12f), m.X + 2f * padX, MathF.Max(2f, p.Size * 0.12f), accent.WithAlpha((byte)(accent.A * alpha)));
        DrawnAccent = accent;
        VisibleLastFrame = true;
        LastPlacement = p;
    }

    internal void MarkHidden() => VisibleLastFrame = false;
}

/// <summary>A small downward arrow over a racer, visible farther than its name tag.</summary>
public sealed class RacerPointer : Component
{
    public Node? target;
    public Vector3 headOffset = new(0f, 2.6f, 0f);
    public float maxDistance = 250f;
    public float size = 18f, referenceDistance = 10f, minSize = 8f, maxSize = 18f;
    public Color color = new(255, 196, 0, 230);
    public Color outline = new(20, 20, 20, 200);
    public bool hideForCameraTarget = true;

    public bool VisibleLastFrame { get; private set; }
    public BillboardPlacement LastPlacement { get; private set; }
    /// <summary>The fill colour of the last drawing (the palette's pick).</summary>
    public Color DrawnColor { get; private set; }

    [NoClone] private Node? _statsOf;
    [NoClone] private bool _marksPlayer;

    public void Initialise(Node racer, Color? tint = null)
    {
        target = racer;
        if (tint.HasValue) color = tint.Value;
    }

    /// <summary>Whether the target is the player's racer (looked up once per target).</summary>
    private bool MarksPlayer(Node t)
    {
        if (_statsOf != t) { _statsOf = t; _marksPlayer = t.GetComponent<RacerStatistics>()?.IsPlayer ?? t.Tag == Tags.Player; }
        return _marksPlayer;
    }

    protected override void OnGui()
    {
        VisibleLastFrame = false;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null || target == null || !target.ActiveInHierarchy) return;
        var cam = Camera.Main(Scene);
        if (cam == null) return;
        if (hideForCameraTarget && cam.GetComponent<PlayerCamera>() is { } pc && pc.target == target) return;
        if (!RacerBillboard.Place(cam, target.Position + headOffset, painter.ScreenSize, maxDistance, size, referenceDistance, minSize, maxSize, out var p))
            return;
        var palette = RacerPalette.For(Runtime);
        var fill = MarksPlayer(target) ? palette.Player(color) : palette.Opponent(color);
        // a stepped triangle pointing down at the racer
        const int rows = 4;
        float rowH = p.Size / rows;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < rows; i++)
            {
                float w = p.Size * (rows - i) / rows;
                float y = p.Screen.Y - p.Size + i * rowH;
                if (pass == 0) painter.FillRect(p.Screen.X - w * 0.5f - 1f, y - 1f, w + 2f, rowH + 2f, outline);
                else painter.FillRect(p.Screen.X - w * 0.5f, y, w, rowH, fill);
            }
        DrawnColor = fill;
        VisibleLastFrame = true;
        LastPlacement = p;
    }
}
