using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;

namespace Chainring.Game.Input;

/// <summary>An on-screen button that holds an axis at a value, or a key, while pressed.</summary>
public sealed class TouchAxisButton
{
    public Button? button;
    public string axis = "";
    public float value;
    public KeyCode key = KeyCode.None;
}

/// <summary>
/// One on-screen layout (the object a control scheme activates): while active, its pressed buttons and its
/// steering wheel feed the virtual input layer, so the bicycle's or car's own input reads them like keys.
/// The widgets report presses of the last frame, so the layer sees them one frame late.
/// </summary>
public sealed class TouchControlLayout : Component
{
    public readonly List<TouchAxisButton> buttons = new();
    /// <summary>Optional wheel: a slider from −1 to 1 feeding "Horizontal"; it springs back to the middle when let go.</summary>
    public Slider? wheel;
    public float wheelReturnPerSecond = 4f;

    private readonly Source _source;
    private bool _registered;

    public TouchControlLayout() => _source = new Source(this);

    protected override void OnEnable()
    {
        if (_registered) return;
        Runtime.AddInputSource(_source);
        _registered = true;
    }

    protected override void OnDisable() => Unregister();
    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (!_registered) return;
        Runtime.RemoveInputSource(_source);
        _registered = false;
        if (wheel != null) wheel.SetValueWithoutNotify(0f);
    }

    /// <summary>What the layout feeds this frame: the held buttons' axes and keys, then the wheel.</summary>
    public void Feed(InputState input, float dt)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.button == null || !b.button.IsPressed) continue;
            if (b.axis.Length > 0) input.FeedAxis(b.axis, b.value);
            if (b.key != KeyCode.None) input.FeedKey(b.key, true);
        }
        if (wheel == null) return;
        if (!wheel.IsPressed) wheel.SetValueWithoutNotify(MoveTowards(wheel.Value, 0f, wheelReturnPerSecond * dt));
        if (wheel.Value != 0f) input.FeedAxis("Horizontal", wheel.Value);
    }

    public static float MoveTowards(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;

    private sealed class Source(TouchControlLayout owner) : IInputSource
    {
        public void Poll(InputState input, float unscaledDelta)
        {
            if (owner.IsActiveAndEnabled) owner.Feed(input, unscaledDelta);
        }
    }
}
