using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.UI;

/// <summary>A rectangle in canvas units: origin top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>
/// Where a widget sits inside its parent's rectangle. Anchors are fractions of the parent (0,0 top left,
/// 1,1 bottom right); with both anchors equal the widget has a fixed size, with them apart it stretches and
/// <see cref="SizeDelta"/> adds to the stretched size. The pivot (a fraction of the widget's own rectangle)
/// is the point placed at the anchors plus <see cref="AnchoredPosition"/>, and the point it scales and
/// turns about. Scale carries down to the children; rotation turns only the widget's own drawing.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 30f);
    public Vector2 Scale = Vector2.One;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;

    /// <summary>Laid out rectangle in window pixels (after the parents' and own scale), from the last layout.</summary>
    public UiRect ScreenRect { get; internal set; }
    /// <summary>Window pixels per canvas unit at this widget (canvas scale times every scale above and its own).</summary>
    public Vector2 PixelScale { get; internal set; } = Vector2.One;

    /// <summary>Fills the parent.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>A fixed-size widget anchored at a point of the parent, pivot at the same fraction of itself.</summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>
    /// The unscaled rectangle of a child inside <paramref name="parent"/> (both in the parent's units).
    /// </summary>
    public static UiRect Layout(UiRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width, ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height, ay1 = parent.Y + anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new UiRect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>
    /// Places a child in window pixels. A parent maps its units to pixels as offset + unit × scale; the child
    /// keeps that mapping, with its own scale applied about its pivot.
    /// </summary>
    internal static UiSpace Place(in UiSpace parent, RectTransform t, out UiRect local)
    {
        local = Layout(parent.Local, t.AnchorMin, t.AnchorMax, t.Pivot, t.AnchoredPosition, t.SizeDelta);
        var pivotPoint = new Vector2(local.X + t.Pivot.X * local.Width, local.Y + t.Pivot.Y * local.Height);
        var scale = parent.Scale * t.Scale;
        var offset = parent.Offset + pivotPoint * parent.Scale * (Vector2.One - t.Scale);
        return new UiSpace(local, offset, scale);
    }
}

/// <summary>A widget's own rectangle in its units and how those units map to window pixels.</summary>
internal readonly record struct UiSpace(UiRect Local, Vector2 Offset, Vector2 Scale)
{
    public UiRect Screen => new(Offset.X + Local.X * Scale.X, Offset.Y + Local.Y * Scale.Y, Local.Width * Scale.X, Local.Height * Scale.Y);
}
