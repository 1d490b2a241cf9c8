using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one window pixel.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the window (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
    /// <summary>Scaled so that the whole reference resolution fits the window: the canvas is never smaller than it either way.</summary>
    Expand,
}

/// <summary>
/// The root of a screen-space widget tree: the widgets below its node are laid out at the reference resolution,
/// scaled to the window, drawn over the 3D scene in <see cref="SortOrder"/> and reached by the pointer, keys and
/// gamepad through the scene's <see cref="EventSystem"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 follows the window's width, 1 its height, between the two blends them (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder;
    /// <summary>Escape or the gamepad's B on this canvas (the topmost canvas with a listener gets it).</summary>
    public readonly UiEvent onCancel = new();
    /// <summary>The widget that takes the focus when keys or the gamepad first reach this canvas.</summary>
    public Selectable? FirstSelected;

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas size in its own units, from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    private EventSystem? _events;

    /// <summary>Window pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    internal float ComputeScale(Vector2 screen) => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => 1f,
        CanvasScaleMode.Expand => MathF.Min(ScaleFor(screen, ReferenceResolution, 0f), ScaleFor(screen, ReferenceResolution, 1f)),
        _ => ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight),
    };

    protected internal override void OnEnable()
    {
        _events ??= EventSystem.For(Scene);
        _events.Register(this);
    }

    protected internal override void OnDisable() => _events?.Unregister(this);
}
