using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally textured, shown whole or filled part way: horizontally or vertically
/// (a bar) or radially (a clock face from <see cref="FillStartDegrees"/>, clockwise unless
/// <see cref="FillFromEnd"/>). A radial image is drawn as a disc, or a ring when <see cref="RingThickness"/> is set;
/// its texture, if any, shows only when full.
/// </summary>
public sealed class Image : Widget
{
    public Texture? Texture;
    public FillMethod Fill = FillMethod.None;
    private float _fillAmount = 1f;
    /// <summary>Horizontal: fill from the right; vertical: from the top; radial: counter-clockwise.</summary>
    public bool FillFromEnd;
    /// <summary>Where a radial fill starts: −90 is the top, 0 the right.</summary>
    public float FillStartDegrees = -90f;
    /// <summary>Radial: width of the ring in canvas units; 0 draws a pie.</summary>
    public float RingThickness;
    /// <summary>Rounded corners of an untextured rectangle, in canvas units.</summary>
    public float CornerRadius;

    /// <summary>0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The filled part of a bar in window pixels (the whole rectangle when not a bar).</summary>
    public static UiRect FilledRect(UiRect r, FillMethod fill, float amount, bool fromEnd)
    {
        switch (fill)
        {
            case FillMethod.Horizontal:
                float w = r.Width * amount;
                return new UiRect(fromEnd ? r.Right - w : r.X, r.Y, w, r.Height);
            case FillMethod.Vertical:
                float h = r.Height * amount;
                // bars grow upwards unless filled from the top
                return new UiRect(r.X, fromEnd ? r.Y : r.Bottom - h, r.Width, h);
            default:
                return r;
        }
    }

    /// <summary>The start and end angle (degrees, clockwise on screen) of a radial fill.</summary>
    public static (float Start, float End) FilledArc(float startDegrees, float amount, bool counterClockwise)
    {
        float sweep = 360f * amount;
        return counterClockwise ? (startDegrees - sweep, startDegrees) : (startDegrees, startDegrees + sweep);
    }

    protected internal override void Draw(in UiDraw d)
    {
        var c = d.Fade(Color);
        if (c.A == 0) return;
        var p = d.Painter;
        var r = d.Rect;
        if (Fill == FillMethod.Radial360)
        {
            if (_fillAmount <= 0f) return;
            float outer = MathF.Min(r.Width, r.Height) * 0.5f;
            float inner = RingThickness > 0f ? MathF.Max(0f, outer - RingThickness * d.Scale) : 0f;
            if (_fillAmount >= 1f && Texture != null && RingThickness <= 0f)
            {
                p.DrawTexturePart(Texture, 0f, 0f, 1f, 1f, r.X, r.Y, r.Width, r.Height, d.Rotation, c);
                return;
            }
            var (a0, a1) = FilledArc(FillStartDegrees + d.Rotation, _fillAmount, FillFromEnd);
            var ctr = r.Center;
            p.FillSector(ctr.X, ctr.Y, inner, outer, a0, a1, c);
            return;
        }
        float amount = Fill == FillMethod.None ? 1f : _fillAmount;
        if (amount <= 0f) return;
        var f = FilledRect(r, Fill, amount, FillFromEnd);
        if (Texture != null)
        {
            float u0 = (f.X - r.X) / MathF.Max(1e-3f, r.Width), u1 = (f.Right - r.X) / MathF.Max(1e-3f, r.Width);
            float v0 = (f.Y - r.Y) / MathF.Max(1e-3f, r.Height), v1 = (f.Bottom - r.Y) / MathF.Max(1e-3f, r.Height);
            p.DrawTexturePart(Texture, u0, v0, u1, v1, f.X, f.Y, f.Width, f.Height, d.Rotation, c);
        }
        else if (d.Rotation != 0f)
        {
            var ctr = f.Center;
            p.FillRotatedRect(ctr.X, ctr.Y, f.Width, f.Height, d.Rotation, c);
        }
        else if (CornerRadius > 0f) p.FillRoundedRect(f.X, f.Y, f.Width, f.Height, CornerRadius * d.Scale, c);
        else p.FillRect(f.X, f.Y, f.Width, f.Height, c);
    }
}
