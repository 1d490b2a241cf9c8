using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// A viewport over a larger <see cref="Content"/> (a child anchored at the top left whose size delta is the
/// content's size). It clips what lies below it, scrolls with the wheel and by dragging, and follows the focus
/// when keys move it onto a widget out of view.
/// </summary>
public sealed class ScrollView : Widget
{
    public RectTransform? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 60f;
    public Color BarColor = new(255, 255, 255, 110);
    private Vector2 _offset;

    public ScrollView() { Color = Color.Clear; RaycastTarget = true; }

    /// <summary>How far the content is scrolled (canvas units, positive = moved up or left).</summary>
    public Vector2 Offset => _offset;
    /// <summary>The viewport's size in canvas units, from the last layout.</summary>
    public Vector2 ViewportSize { get; internal set; }

    public Vector2 MaxOffset
    {
        get
        {
            var c = Content != null ? Content.SizeDelta : Vector2.Zero;
            return new Vector2(Horizontal ? MathF.Max(0f, c.X - ViewportSize.X) : 0f, Vertical ? MathF.Max(0f, c.Y - ViewportSize.Y) : 0f);
        }
    }

    public void ScrollTo(Vector2 offset)
    {
        var max = MaxOffset;
        _offset = new Vector2(Math.Clamp(offset.X, 0f, max.X), Math.Clamp(offset.Y, 0f, max.Y));
    }

    public void ScrollBy(Vector2 delta) => ScrollTo(_offset + delta);

    /// <summary>Places the content for the current offset (the layout calls this before laying out the children).</summary>
    internal void ApplyOffset(Vector2 viewport)
    {
        ViewportSize = viewport;
        ScrollTo(_offset);
        if (Content == null) return;
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.AnchoredPosition = -_offset;
    }

    /// <summary>Scrolls just enough for a rectangle (window pixels) to lie inside the viewport.</summary>
    public void Reveal(UiRect target)
    {
        var vp = Rect.ScreenRect;
        float s = MathF.Max(1e-4f, Rect.PixelScale.Y), sx = MathF.Max(1e-4f, Rect.PixelScale.X);
        var d = Vector2.Zero;
        if (Vertical)
        {
            if (target.Y < vp.Y) d.Y = (target.Y - vp.Y) / s;
            else if (target.Bottom > vp.Bottom) d.Y = (target.Bottom - vp.Bottom) / s;
        }
        if (Horizontal)
        {
            if (target.X < vp.X) d.X = (target.X - vp.X) / sx;
            else if (target.Right > vp.Right) d.X = (target.Right - vp.Right) / sx;
        }
        ScrollBy(d);
    }

    protected internal override void Draw(in UiDraw d)
    {
        var r = d.Rect;
        if (Color.A > 0) d.Painter.FillRect(r.X, r.Y, r.Width, r.Height, d.Fade(Color));
        var max = MaxOffset;
        if (!Vertical || max.Y <= 0f || Content == null) return;
        float total = Content.SizeDelta.Y;
        float h = r.Height * (ViewportSize.Y / total), y = r.Y + (r.Height - h) * (_offset.Y / max.Y);
        float w = MathF.Max(2f, 4f * d.Scale);
        d.Painter.FillRoundedRect(r.Right - w - 2f, y, w, h, w * 0.5f, d.Fade(BarColor));
    }
}
