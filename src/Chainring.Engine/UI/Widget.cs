using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

/// <summary>What a widget draws with: the painter, its rectangle in window pixels and the inherited alpha.</summary>
public readonly struct UiDraw
{
    public readonly IGuiPainter Painter;
    public readonly UiRect Rect;
    /// <summary>Window pixels per canvas unit at this widget.</summary>
    public readonly float Scale;
    public readonly float Alpha;
    public readonly float Rotation;
    public readonly float UnscaledTime;
    /// <summary>The player's text size (1 = as laid out), see <see cref="UiTextScale"/>.</summary>
    public readonly float TextScale;

    internal UiDraw(IGuiPainter painter, UiRect rect, float scale, float alpha, float rotation, float unscaledTime, float textScale = 1f)
    {
        Painter = painter; Rect = rect; Scale = scale; Alpha = alpha; Rotation = rotation; UnscaledTime = unscaledTime;
        TextScale = textScale;
    }

    /// <summary>Window pixels of text laid out at <paramref name="fontSize"/> canvas units.</summary>
    public float TextPixels(float fontSize) => fontSize * Scale * TextScale;

    public Color Fade(Color c) => Alpha >= 1f ? c : c.WithAlpha((byte)(c.A * Math.Clamp(Alpha, 0f, 1f) + 0.5f));
}

/// <summary>Something drawn on a canvas. Its node gets a <see cref="RectTransform"/> when it has none.</summary>
public abstract class Widget : Component
{
    public Color Color = Color.White;
    /// <summary>Takes the pointer (and stops it reaching what lies below).</summary>
    public bool RaycastTarget;

    private RectTransform? _rect;
    public RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected internal override void OnCreate() => _ = Rect;

    /// <summary>Draws the widget; called in tree order during the GUI pass.</summary>
    protected internal abstract void Draw(in UiDraw d);

    /// <summary>Drawn after every canvas tree (open lists); empty by default.</summary>
    protected internal virtual void DrawOverlay(in UiDraw d) { }

    /// <summary>Sets the colour's alpha (0..1), keeping the rest.</summary>
    public void SetAlpha(float a) => Color = Color.WithAlpha((byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f));
    public float Alpha => Color.A / 255f;
}

/// <summary>Fades and gates everything below its node: alpha multiplies, and the widgets below take input only while interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the node's widgets and everything below to its rectangle.</summary>
public sealed class Mask : Component
{
}

/// <summary>
/// How large the game's interface text is drawn, for every canvas of the runtime (a reading setting): labels,
/// lists and fields draw their font size times <see cref="Scale"/>; text that would no longer fit its place
/// still shrinks to fit.
/// </summary>
public sealed class UiTextScale
{
    public const float Min = 0.5f, Max = 2f;
    private float _scale = 1f;

    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, Min, Max) : 1f;
    }

    /// <summary>The runtime's text scale (made on first use).</summary>
    public static UiTextScale For(Core.Runtime runtime) => runtime.Services.GetOrAdd<UiTextScale>();
}

internal static class UiColors
{
    public static Color Scale(Color c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f), (byte)Math.Clamp(c.B * f, 0f, 255f), c.A);
}
