using System.Numerics;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.UI;

public enum MoveDirection { Up, Down, Left, Right }

/// <summary>
/// A widget that takes the focus and input: the pointer, and the keys and gamepad through the event system
/// (arrows or d-pad move the focus, Enter or A submits, Escape or B backs out). The focused one keeps its own
/// colour (a red button stays red) and is drawn with a bright ring around it; the pointer over it lightens it a
/// little, a press darkens it.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable = true;
    /// <summary>Reached by keys (arrows, Tab, Enter); off for on-screen touch controls, which only the pointer works.</summary>
    public bool Navigable = true;
    public Color NormalColor = new(28, 32, 42, 225);
    public Color DisabledColor = new(28, 32, 42, 110);
    public Color FocusColor = new(255, 204, 64);
    /// <summary>The focus ring's width and its gap from the widget, in canvas units.</summary>
    public float FocusThickness = 3f, FocusGap = 2f;
    public float CornerRadius = 8f;
    /// <summary>Enter or A presses it only when the player moved the focus onto it (keys or pointer), never while it
    /// holds a focus the code gave it: for buttons whose press costs something, where Enter is also a riding key.</summary>
    public bool SubmitNeedsMovedFocus;
    /// <summary>Explicit neighbours; unset ones are found by direction.</summary>
    public Selectable? NavUp, NavDown, NavLeft, NavRight;

    public bool IsFocused { get; internal set; }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    protected Selectable() { RaycastTarget = true; }

    /// <summary>Gives this widget the focus.</summary>
    public void Select() => EventSystem.For(Scene).SetSelected(this);

    protected internal virtual void OnSubmit() { }
    /// <summary>Arrow or d-pad while focused; true when the widget used it (a slider's left and right).</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;
    /// <summary>Escape or B while focused; true when the widget used it (an open list closes).</summary>
    protected internal virtual bool OnCancel() => false;
    protected internal virtual void OnPointerDown(Vector2 pointer) { }
    protected internal virtual void OnPointerDrag(Vector2 pointer) { }
    protected internal virtual void OnPointerUp(Vector2 pointer, bool inside) { }
    protected internal virtual void OnDeselect() { }
    /// <summary>An open part drawn over everything (a list), in window pixels; empty when closed.</summary>
    protected internal virtual UiRect OverlayRect => default;
    protected internal virtual void OnOverlayClick(Vector2 pointer) { }

    /// <summary>The colour drawn now: the widget's own, lighter under the pointer, darker while pressed. The focus
    /// does not change it (a ring shows the focus), so a coloured button keeps its meaning when focused.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed ? Shade(NormalColor, 0.72f) : IsHovered ? Lighten(NormalColor, 0.16f) : NormalColor;

    private static Color Shade(Color c, float f) => UiColors.Scale(c, f).WithAlpha((byte)Math.Min(255, c.A + 20));

    private static Color Lighten(Color c, float f) =>
        new((byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), (byte)Math.Min(255, c.A + 15));

    protected void DrawBackground(in UiDraw d, UiRect r)
    {
        var p = d.Painter;
        float radius = CornerRadius * d.Scale;
        p.FillRoundedRect(r.X, r.Y, r.Width, r.Height, radius, d.Fade(StateColor));
        DrawFocusRing(d, r);
    }

    /// <summary>The focus ring just outside <paramref name="r"/>, when focused.</summary>
    protected void DrawFocusRing(in UiDraw d, UiRect r)
    {
        if (!IsFocused || !Interactable) return;
        float t = MathF.Max(2f, FocusThickness * d.Scale), gap = MathF.Max(1f, FocusGap * d.Scale);
        d.Painter.OutlineRoundedRect(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap, CornerRadius * d.Scale + gap, t, d.Fade(FocusColor));
    }
}

/// <summary>A button: a click, Enter or A runs <see cref="onClick"/>. Its text is a child label.</summary>
public sealed class Button : Selectable
{
    public readonly UiEvent onClick = new();

    public void Click()
    {
        if (Interactable) onClick.Invoke();
    }

    protected internal override void OnSubmit() => Click();
    protected internal override void OnPointerUp(Vector2 pointer, bool inside) { if (inside) Click(); }
    protected internal override void Draw(in UiDraw d) => DrawBackground(d, d.Rect);
}

/// <summary>An on/off switch with a box at its left; its text is a child label.</summary>
public sealed class Toggle : Selectable
{
    public readonly UiEvent<bool> onValueChanged = new();
    public Color CheckColor = new(90, 220, 110);
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => _isOn = on;

    protected internal override void OnSubmit() { if (Interactable) IsOn = !IsOn; }
    protected internal override void OnPointerUp(Vector2 pointer, bool inside) { if (inside) OnSubmit(); }

    /// <summary>The check box in window pixels: a square at the left of the rectangle.</summary>
    public static UiRect BoxRect(UiRect r)
    {
        float s = r.Height * 0.7f;
        return new UiRect(r.X + r.Height * 0.15f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    protected internal override void Draw(in UiDraw d)
    {
        DrawBackground(d, d.Rect);
        var b = BoxRect(d.Rect);
        var p = d.Painter;
        p.FillRoundedRect(b.X, b.Y, b.Width, b.Height, 3f * d.Scale, d.Fade(new Color(235, 238, 245)));
        if (_isOn)
        {
            float i = b.Width * 0.2f;
            p.FillRoundedRect(b.X + i, b.Y + i, b.Width - 2f * i, b.Height - 2f * i, 2f * d.Scale, d.Fade(CheckColor));
        }
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>: dragged, or stepped with left and right while focused.</summary>
public sealed class Slider : Selectable
{
    public readonly UiEvent<float> onValueChanged = new();
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    /// <summary>Per key press; a tenth of the range when 0.</summary>
    public float Step;
    public Color FillColor = new(90, 170, 255);
    public Color HandleColor = new(245, 246, 250);
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => _value = Clamp(v);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private float StepSize => Step > 0f ? Step : WholeNumbers ? MathF.Max(1f, MathF.Round((MaxValue - MinValue) / 10f)) : (MaxValue - MinValue) / 10f;

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (!Interactable) return false;
        if (direction == MoveDirection.Left) { Value = _value - StepSize; return true; }
        if (direction == MoveDirection.Right) { Value = _value + StepSize; return true; }
        return false;
    }

    /// <summary>The track's span in window pixels (inset by the handle's radius).</summary>
    public static (float X0, float X1) Track(UiRect r)
    {
        float inset = r.Height * 0.5f;
        return (r.X + inset, r.Right - inset);
    }

    protected internal override void OnPointerDown(Vector2 pointer) => OnPointerDrag(pointer);

    protected internal override void OnPointerDrag(Vector2 pointer)
    {
        if (!Interactable) return;
        var (x0, x1) = Track(Rect.ScreenRect);
        float t = x1 > x0 ? Math.Clamp((pointer.X - x0) / (x1 - x0), 0f, 1f) : 0f;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override void Draw(in UiDraw d)
    {
        var r = d.Rect;
        var p = d.Painter;
        if (IsFocused && Interactable) p.FillRoundedRect(r.X, r.Y, r.Width, r.Height, CornerRadius * d.Scale, d.Fade(NormalColor));
        DrawFocusRing(d, r);
        var (x0, x1) = Track(r);
        float cy = r.Y + r.Height * 0.5f, th = MathF.Max(2f, r.Height * 0.2f);
        p.FillRoundedRect(x0, cy - th * 0.5f, x1 - x0, th, th * 0.5f, d.Fade(StateColor.WithAlpha(255)));
        float hx = x0 + (x1 - x0) * Normalized;
        p.FillRoundedRect(x0, cy - th * 0.5f, hx - x0, th, th * 0.5f, d.Fade(FillColor));
        p.FillCircle(hx, cy, r.Height * 0.38f, d.Fade(IsPressed ? UiColors.Scale(HandleColor, 0.8f) : HandleColor));
    }
}
