using System.Numerics;

namespace Chainring.Engine.Input;

/// <summary>Feeds the virtual input layer once per frame (keyboard, gamepad, script, touch controls).</summary>
public interface IInputSource
{
    void Poll(InputState input, float unscaledDelta);
}

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A named axis: keys move it smoothly toward their target, analogue sources set it directly.</summary>
public sealed class AxisDefinition
{
    public string Name = "";
    public KeyCode Positive, Negative, AltPositive, AltNegative;
    /// <summary>
    /// Units per second: Sensitivity ramps toward a held key's target, Gravity back to zero. At 3 a
    /// full ramp takes a third of a second.
    /// </summary>
    public float Sensitivity = 3f, Gravity = 3f;
    public bool Snap = true;
    internal float Value;
    internal float Analog;
    internal bool AnalogSet;
    /// <summary>
    /// True while the last value came from a nonzero analogue feed, so that a stick's return to
    /// zero is applied at once instead of decaying by Gravity.
    /// </summary>
    internal bool LastAnalog;
}

/// <summary>The game reads only this: axes and buttons by name, keys by code, pointer and touches.</summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)KeyCode.Max];
    private readonly bool[] _prevKeys = new bool[(int)KeyCode.Max];
    private readonly bool[] _fedKeys = new bool[(int)KeyCode.Max];
    // pressed and let go again between two polls: down and up in the same frame
    private readonly bool[] _fedTaps = new bool[(int)KeyCode.Max];
    private readonly bool[] _taps = new bool[(int)KeyCode.Max];
    private readonly Dictionary<string, AxisDefinition> _axes = new();
    private readonly Dictionary<string, (KeyCode A, KeyCode B, KeyCode C)> _buttons = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, bool> _virtualButtons = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; private set; }
    private Vector2 _lastPointer;
    public float ScrollDelta { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText { get; set; } = "";
    public bool AnyKeyDown { get; private set; }
    /// <summary>The window has the keyboard focus (always true without a window; the window host keeps it current).</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>The game's actions and the keys they answer to (rebindable).</summary>
    public KeyBindings Bindings { get; }
    /// <summary>How the gamepad's sticks are read (dead zone, steering response).</summary>
    public GamepadShaping Gamepad { get; } = new();

    public InputState()
    {
        Bindings = new KeyBindings(this);
        DefineAxis(new AxisDefinition { Name = "Vertical", Positive = KeyCode.W, Negative = KeyCode.S, AltPositive = KeyCode.UpArrow, AltNegative = KeyCode.DownArrow });
        DefineAxis(new AxisDefinition { Name = "Horizontal", Positive = KeyCode.D, Negative = KeyCode.A, AltPositive = KeyCode.RightArrow, AltNegative = KeyCode.LeftArrow });
        DefineAxis(new AxisDefinition { Name = "Mouse X", Sensitivity = 0f, Gravity = 0f });
        DefineAxis(new AxisDefinition { Name = "Mouse Y", Sensitivity = 0f, Gravity = 0f });
        DefineButton("Fire1", KeyCode.LeftControl, KeyCode.Mouse0, KeyCode.JoystickButton0);
        DefineButton("Submit", KeyCode.Return, KeyCode.Space, KeyCode.JoystickButton0);
        DefineButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton1, KeyCode.None);
    }

    public void DefineAxis(AxisDefinition a) => _axes[a.Name] = a;
    /// <summary>The named axis's definition (its keys can be changed), or null.</summary>
    public AxisDefinition? Axis(string name) => _axes.TryGetValue(name, out var a) ? a : null;
    public void DefineButton(string name, KeyCode a, KeyCode b = KeyCode.None, KeyCode c = KeyCode.None) => _buttons[name] = (a, b, c);

    // ---- what sources call ----
    internal void BeginFrame(float dt)
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        // a tap already came back up within its frame: it does not go up a second time
        for (int i = 0; i < _taps.Length; i++) if (_taps[i]) _prevKeys[i] = false;
        Array.Clear(_fedKeys);
        Array.Clear(_fedTaps);
        foreach (var a in _axes.Values) { a.Analog = 0f; a.AnalogSet = false; }
        _touches.Clear();
        ScrollDelta = 0f;
        TypedText = "";
    }

    /// <summary>Marks a key held for this frame (sources OR together).</summary>
    public void FeedKey(KeyCode k, bool held)
    {
        // The unsigned cast rejects negative codes as well as those from Max up. Feeding false
        // does nothing, so one source cannot release a key another holds.
        if (held && (uint)k < (uint)_fedKeys.Length) _fedKeys[(int)k] = true;
    }

    /// <summary>
    /// A key (or mouse button) that went down and came back up since the last poll: this frame it reads as gone
    /// down, held and gone up at once, so neither a press nor a click is lost to a slow frame.
    /// </summary>
    public void FeedKeyTap(KeyCode k)
    {
        if ((uint)k < (uint)_fedTaps.Length) _fedTaps[(int)k] = true;
    }

    /// <summary>Gives an axis an analogue value this frame; the largest magnitude among sources wins.</summary>
    public void FeedAxis(string name, float value)
    {
        // Unknown axis names are ignored. A feed of 0.3 followed by -0.8 leaves -0.8; on equal
        // magnitudes the first feed stays.
        if (!_axes.TryGetValue(name, out var a)) return;
        if (!a.AnalogSet || MathF.Abs(value) > MathF.Abs(a.Analog)) a.Analog = value;
        a.AnalogSet = true;
    }

    public void FeedTouch(Touch t) => _touches.Add(t);

    public void FeedVirtualButton(string name, bool held)
    {
        if (held) _virtualButtons[name] = true;
    }

    internal void EndPoll(float dt)
    {
        bool any = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            // a tap on a key still held from before is no new press
            _taps[i] = _fedTaps[i] && !_fedKeys[i] && !_prevKeys[i];
            _keys[i] = _fedKeys[i] || _taps[i];
            if (_keys[i] && !_prevKeys[i]) any = true;
        }
        AnyKeyDown = any;
        PointerDelta = PointerPosition - _lastPointer;
        _lastPointer = PointerPosition;
        foreach (var a in _axes.Values)
        {
            float target = 0f;
            bool keyed = false;
            if (a.Positive != KeyCode.None && (GetKey(a.Positive) || GetKey(a.AltPositive))) { target += 1f; keyed = true; }
            if (a.Negative != KeyCode.None && (GetKey(a.Negative) || GetKey(a.AltNegative))) { target -= 1f; keyed = true; }
            // a stick or script sets the axis directly; keys ramp it (and let it fall back) smoothly
            if (a.AnalogSet && !keyed && (a.Analog != 0f || a.LastAnalog))
            {
                a.Value = Math.Clamp(a.Analog, -1f, 1f);
                a.LastAnalog = a.Analog != 0f;
                continue;
            }
            a.LastAnalog = false;
            if (a.Sensitivity <= 0f) { a.Value = a.AnalogSet ? a.Analog : target; continue; }
            if (keyed && target != 0f)
            {
                if (a.Snap && MathF.Sign(target) != MathF.Sign(a.Value) && a.Value != 0f) a.Value = 0f;
                a.Value = MoveTowards(a.Value, target, a.Sensitivity * dt);
            }
            else a.Value = MoveTowards(a.Value, 0f, a.Gravity * dt);
        }
        _virtualButtonsPrev.Clear();
        foreach (var kv in _virtualButtonsNow) _virtualButtonsPrev[kv.Key] = kv.Value;
        _virtualButtonsNow.Clear();
        foreach (var kv in _virtualButtons) _virtualButtonsNow[kv.Key] = kv.Value;
        _virtualButtons.Clear();
    }

    private readonly Dictionary<string, bool> _virtualButtonsNow = new();
    private readonly Dictionary<string, bool> _virtualButtonsPrev = new();

    /// <summary>
    /// Lands exactly on the target once it is within d, so a ramp cannot overshoot or jitter around
    /// it.
    /// </summary>
    private static float MoveTowards(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;

    // ---- what the game reads ----
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.Value : 0f;

    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) return 0f;
        float v = 0f;
        if (a.Positive != KeyCode.None && (GetKey(a.Positive) || GetKey(a.AltPositive))) v += 1f;
        if (a.Negative != KeyCode.None && (GetKey(a.Negative) || GetKey(a.AltNegative))) v -= 1f;
        // Analogue input counts when no key is held or opposite keys cancel, and is not clamped
        // here.
        if (v == 0f && a.AnalogSet) v = a.Analog;
        return v;
    }

    public bool GetKey(KeyCode k) => (uint)k < (uint)_keys.Length && _keys[(int)k];
    public bool GetKeyDown(KeyCode k) => (uint)k < (uint)_keys.Length && _keys[(int)k] && !_prevKeys[(int)k];
    public bool GetKeyUp(KeyCode k) => (uint)k < (uint)_keys.Length && ((!_keys[(int)k] && _prevKeys[(int)k]) || _taps[(int)k]);

    public bool GetButton(string name) =>
        (_buttons.TryGetValue(name, out var b) && (GetKey(b.A) || GetKey(b.B) || GetKey(b.C))) ||
        (_virtualButtonsNow.TryGetValue(name, out var v) && v);

    /// <summary>The button held by a key or gamepad button, the mouse buttons left out (a click that belongs to a widget).</summary>
    public bool GetButtonWithoutMouse(string name) =>
        (_buttons.TryGetValue(name, out var b) && (HeldNotMouse(b.A) || HeldNotMouse(b.B) || HeldNotMouse(b.C))) ||
        (_virtualButtonsNow.TryGetValue(name, out var v) && v);

    private bool HeldNotMouse(KeyCode k) => k is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) && GetKey(k);

    /// <summary>
    /// Edges are tested per key: pressing Space while Return is already held reports "Submit" down
    /// again.
    /// </summary>
    public bool GetButtonDown(string name) =>
        (_buttons.TryGetValue(name, out var b) && (GetKeyDown(b.A) || GetKeyDown(b.B) || GetKeyDown(b.C))) ||
        (_virtualButtonsNow.ContainsKey(name) && !_virtualButtonsPrev.ContainsKey(name));

    public bool GetButtonUp(string name) =>
        (_buttons.TryGetValue(name, out var b) && (GetKeyUp(b.A) || GetKeyUp(b.B) || GetKeyUp(b.C))) ||
        (!_virtualButtonsNow.ContainsKey(name) && _virtualButtonsPrev.ContainsKey(name));

    /// <summary>
    /// Offsets from Mouse0 (323), so 1 reads Mouse1. Larger indices run into other codes: 7 reads
    /// JoystickButton0 (330).
    /// </summary>
    public bool GetMouseButton(int i) => GetKey(KeyCode.Mouse0 + i);
    public bool GetMouseButtonDown(int i) => GetKeyDown(KeyCode.Mouse0 + i);
    public bool GetMouseButtonUp(int i) => GetKeyUp(KeyCode.Mouse0 + i);
}
