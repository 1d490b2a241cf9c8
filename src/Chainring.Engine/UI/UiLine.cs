using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>
/// A line through points given in window pixels (pointer positions), drawn over its canvas. Its alpha fades
/// toward a goal on unscaled time, so a paused game still fades it.
/// </summary>
public sealed class UiLine : Widget
{
    public readonly List<Vector2> Points = new(2);
    public float Thickness = 6f;
    /// <summary>The window size of the last draw (the pixels the points are in); 1280×720 before the first.</summary>
    public Vector2 LastScreenSize { get; private set; } = new(1280f, 720f);
    private float _fadeFrom, _fadeTo, _fadeTime, _fadeElapsed;
    private bool _fading;

    /// <summary>Fades the line's alpha to <paramref name="alpha"/> over <paramref name="seconds"/> of unscaled time.</summary>
    public void FadeAlpha(float alpha, float seconds)
    {
        _fadeFrom = Alpha;
        _fadeTo = Math.Clamp(alpha, 0f, 1f);
        _fadeTime = MathF.Max(0f, seconds);
        _fadeElapsed = 0f;
        _fading = true;
        if (_fadeTime <= 0f) Step(0f);
    }

    protected internal override void OnFrame() => Step(Time.UnscaledDeltaTime);

    private void Step(float dt)
    {
        if (!_fading) return;
        _fadeElapsed += dt;
        float t = _fadeTime <= 0f ? 1f : Math.Clamp(_fadeElapsed / _fadeTime, 0f, 1f);
        SetAlpha(_fadeFrom + (_fadeTo - _fadeFrom) * t);
        if (t >= 1f) _fading = false;
    }

    protected internal override void Draw(in UiDraw d)
    {
        LastScreenSize = d.Painter.ScreenSize;
        if (Points.Count < 2 || Color.A == 0) return;
        var c = d.Fade(Color);
        for (int i = 1; i < Points.Count; i++)
            d.Painter.DrawLine(Points[i - 1].X, Points[i - 1].Y, Points[i].X, Points[i].Y, Thickness, c);
        d.Painter.FillCircle(Points[0].X, Points[0].Y, Thickness * 2f, c);
    }
}
