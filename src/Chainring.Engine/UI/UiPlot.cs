using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// A small line chart inside its rectangle: each series is a list of points with x and y from 0 to 1 (y up),
/// drawn as a polyline, with dots on the points when asked. Filled once when its data changes, never per frame.
/// </summary>
public sealed class UiPlot : Widget
{
    public sealed class Series
    {
        public readonly List<Vector2> Points = new();
        public Color Color = Color.White;
        public float Thickness = 2f;
        public float DotRadius;
    }

    public readonly List<Series> Lines = new();
    /// <summary>Horizontal guide lines at these heights (0 to 1), e.g. a target.</summary>
    public readonly List<(float Y, Color Color)> Guides = new();
    /// <summary>Inner margin in canvas units.</summary>
    public float Padding = 6f;

    /// <summary>Where a point of the unit square lands in window pixels, for a rectangle <paramref name="r"/>.</summary>
    public static Vector2 Place(UiRect r, float pad, Vector2 p) =>
        new(r.X + pad + Math.Clamp(p.X, 0f, 1f) * MathF.Max(0f, r.Width - 2f * pad),
            r.Bottom - pad - Math.Clamp(p.Y, 0f, 1f) * MathF.Max(0f, r.Height - 2f * pad));

    protected internal override void Draw(in UiDraw d)
    {
        var p = d.Painter;
        var r = d.Rect;
        float pad = Padding * d.Scale;
        for (int g = 0; g < Guides.Count; g++)
        {
            var a = Place(r, pad, new Vector2(0f, Guides[g].Y));
            p.FillRect(a.X, a.Y, MathF.Max(0f, r.Width - 2f * pad), MathF.Max(1f, d.Scale), d.Fade(Guides[g].Color));
        }
        for (int s = 0; s < Lines.Count; s++)
        {
            var line = Lines[s];
            var c = d.Fade(line.Color);
            if (c.A == 0) continue;
            float t = line.Thickness * d.Scale;
            for (int i = 0; i < line.Points.Count; i++)
            {
                var b = Place(r, pad, line.Points[i]);
                if (i > 0)
                {
                    var a = Place(r, pad, line.Points[i - 1]);
                    p.DrawLine(a.X, a.Y, b.X, b.Y, t, c);
                }
                if (line.DotRadius > 0f) p.FillCircle(b.X, b.Y, line.DotRadius * d.Scale, c);
            }
        }
    }
}
