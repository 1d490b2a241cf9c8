using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>
/// Keeps the quick-race strip readable in a small window: when its canvas draws a unit smaller than
/// <see cref="minPixelsPerUnit"/> pixels, the strip is drawn larger by the shortfall (still the window's full
/// width), and the widgets standing on it are lifted by the height it gained.
/// </summary>
public sealed class CarouselFit : Component
{
    public RectTransform? strip;
    /// <summary>Names of the widgets standing on the strip, found under its parent before the first frame.</summary>
    public readonly List<string> standingNames = new();
    [NoClone] private readonly List<RectTransform> _standing = new();
    public float minPixelsPerUnit = 0.8f;
    /// <summary>The most the strip grows.</summary>
    public float maxGrowth = 1.5f;

    [NoClone] private Canvas? _canvas;
    [NoClone] private float _applied = 1f;
    [NoClone] private Vector2[]? _homes;

    /// <summary>How much larger the strip is drawn now (1 at the reference size and above).</summary>
    public float Growth => _applied;

    protected override void OnStart()
    {
        for (var n = strip?.Node; n != null && _canvas == null; n = n.Parent) _canvas = n.GetComponent<Canvas>();
        var parent = strip?.Node.Parent;
        foreach (var name in standingNames)
            if (parent?.FindDeep(name)?.GetComponent<RectTransform>() is { } r) _standing.Add(r);
        _homes = new Vector2[_standing.Count];
        for (int i = 0; i < _standing.Count; i++) _homes[i] = _standing[i].AnchoredPosition;
    }

    protected override void OnFrame()
    {
        if (strip == null || _canvas == null || _homes == null) return;
        float scale = _canvas.ScaleFactor;
        float k = scale > 0f ? Math.Clamp(minPixelsPerUnit / scale, 1f, maxGrowth) : 1f;
        float width = _canvas.Size.X;
        if (MathF.Abs(k - _applied) < 0.001f && (k == 1f || MathF.Abs(strip.SizeDelta.X - (width / k - width)) < 0.5f)) return;
        _applied = k;
        strip.Scale = new Vector2(k, k);
        // stretched across its parent: narrower by the growth, so drawn larger it still spans the window
        strip.SizeDelta = new Vector2(width / k - width, strip.SizeDelta.Y);
        float lift = strip.SizeDelta.Y * (k - 1f);
        for (int i = 0; i < _standing.Count; i++) _standing[i].AnchoredPosition = _homes[i] - new Vector2(0f, lift);
    }
}
