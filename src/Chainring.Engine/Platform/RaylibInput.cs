using System.Numerics;
using System.Text;
using Chainring.Engine.Input;
using Raylib_cs;

namespace Chainring.Engine.Platform;

/// <summary>Keyboard, mouse and the first gamepad, read from raylib once per frame into the virtual input layer.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Button, KeyCode Code)[] PadMap =
    {
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0),   // A / cross
        (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),  // B / circle
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2),   // X / square
        (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),     // Y / triangle
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4),
        (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6),      // select / back
        (GamepadButton.MiddleRight, KeyCode.JoystickButton7),     // start
        (GamepadButton.LeftFaceUp, KeyCode.DpadUp),
        (GamepadButton.LeftFaceDown, KeyCode.DpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.DpadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.DpadRight),
    };

    private readonly StringBuilder _typed = new();
    private static readonly Dictionary<int, KeyCode> ByRaylibKey = BuildLookup();

    private static Dictionary<int, KeyCode> BuildLookup()
    {
        var d = new Dictionary<int, KeyCode>();
        foreach (var (key, code) in KeyMap) d.TryAdd((int)key, code);
        return d;
    }

    /// <summary>
    /// Keys pressed since the last poll, from raylib's queue of presses: a tap pressed and let go between two
    /// polls (a long frame: a scene load behind a fade, a slow machine) still counts as pressed for one frame.
    /// </summary>
    internal static void FeedTaps(InputState input, Func<int> nextPressed)
    {
        int key;
        for (int guard = 0; guard < 64 && (key = nextPressed()) != 0; guard++)
            if (ByRaylibKey.TryGetValue(key, out var code)) input.FeedKey(code, true);
    }

    private static readonly Func<int> RaylibNextPressed = () => (int)Raylib.GetKeyPressed();

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // The three loops add the same offset on both sides, so letters, digits and F-keys must be
        // consecutive and in the same order in both enums.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.Add((KeyboardKey.Space, KeyCode.Space));
        list.Add((KeyboardKey.Slash, KeyCode.Slash));
        // Two physical keys may share one code, as here and with KpEnter; either one held is
        // enough to report it.
        list.Add((KeyboardKey.KpDivide, KeyCode.Slash));
        list.Add((KeyboardKey.Enter, KeyCode.Return));
        list.Add((KeyboardKey.KpEnter, KeyCode.Return));
        list.Add((KeyboardKey.Escape, KeyCode.Escape));
        list.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((KeyboardKey.Tab, KeyCode.Tab));
        list.Add((KeyboardKey.Delete, KeyCode.Delete));
        list.Add((KeyboardKey.Insert, KeyCode.Insert));
        list.Add((KeyboardKey.Home, KeyCode.Home));
        list.Add((KeyboardKey.End, KeyCode.End));
        list.Add((KeyboardKey.PageUp, KeyCode.PageUp));
        list.Add((KeyboardKey.PageDown, KeyCode.PageDown));
        list.Add((KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((KeyboardKey.Left, KeyCode.LeftArrow));
        list.Add((KeyboardKey.Right, KeyCode.RightArrow));
        list.Add((KeyboardKey.LeftShift, KeyCode.LeftShift));
        list.Add((KeyboardKey.RightShift, KeyCode.RightShift));
        list.Add((KeyboardKey.LeftControl, KeyCode.LeftControl));
        list.Add((KeyboardKey.RightControl, KeyCode.RightControl));
        list.Add((KeyboardKey.LeftAlt, KeyCode.LeftAlt));
        list.Add((KeyboardKey.RightAlt, KeyCode.RightAlt));
        return list.ToArray();
    }

    public void Poll(InputState input, float unscaledDelta)
    {
        input.WindowFocused = Raylib.IsWindowFocused();
        var keys = KeyMap;
        for (int i = 0; i < keys.Length; i++)
            if (Raylib.IsKeyDown(keys[i].Key)) input.FeedKey(keys[i].Code, true);
        FeedTaps(input, RaylibNextPressed);

        if (Raylib.IsMouseButtonDown(MouseButton.Left)) input.FeedKey(KeyCode.Mouse0, true);
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) input.FeedKey(KeyCode.Mouse1, true);
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) input.FeedKey(KeyCode.Mouse2, true);
        input.PointerPosition = Raylib.GetMousePosition();
        input.ScrollDelta += Raylib.GetMouseWheelMove();
        if (ClickedWithinPoll(Raylib.IsMouseButtonDown(MouseButton.Left))) input.FeedKeyTap(KeyCode.Mouse0);
        var md = Raylib.GetMouseDelta();
        if (md.X != 0f) input.FeedAxis("Mouse X", md.X * 0.1f);
        if (md.Y != 0f) input.FeedAxis("Mouse Y", -md.Y * 0.1f);

        int ch;
        while ((ch = Raylib.GetCharPressed()) > 0)
            if (Rune.IsValid(ch)) _typed.Append(char.ConvertFromUtf32(ch));
        if (_typed.Length > 0)
        {
            input.TypedText += _typed.ToString();
            _typed.Clear();
        }

        if (!Raylib.IsGamepadAvailable(0)) return;
        var shaping = input.Gamepad;
        float lx = shaping.Steering(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        float ly = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        // triggers rest at −1 and read +1 fully pressed
        float rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
        float lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        if (lx != 0f) input.FeedAxis("Horizontal", lx);
        float vertical = GamepadVertical(rt, lt, ly, shaping.DeadZone);
        if (vertical != 0f) input.FeedAxis("Vertical", vertical);
        var pads = PadMap;
        for (int i = 0; i < pads.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, pads[i].Button)) input.FeedKey(pads[i].Code, true);
    }

    /// <summary>
    /// A left click pressed and let go within one event poll leaves raylib's button state as it was. Its gesture
    /// record still shows it: every pointer move sets the drag vector to the pointer's distance from where the
    /// last press began (from the origin once it ended), and a press sets it to exactly zero. So a vector that
    /// turns zero while the button reads up is a press that came and went (a move after it in the same poll
    /// hides it; a second one on the same spot too).
    /// </summary>
    private Vector2 _lastDrag = new(float.NaN);

    private bool ClickedWithinPoll(bool held)
    {
        var drag = Raylib.GetGestureDragVector();
        bool pressed = IsHiddenClick(held, drag, _lastDrag, Raylib.GetMousePosition());
        _lastDrag = drag;
        return pressed;
    }

    /// <summary>The rule above, for this poll's drag vector against the last one (NaN before the first poll).</summary>
    internal static bool IsHiddenClick(bool held, Vector2 drag, Vector2 lastDrag, Vector2 pointer) =>
        // (a pointer moved to the window's very corner reads zero as well: no click there)
        !held && drag == Vector2.Zero && lastDrag != Vector2.Zero && !float.IsNaN(lastDrag.X) && pointer != Vector2.Zero;

    /// <summary>Throttle from the triggers (right minus left), or the left stick pushed up, whichever is larger.</summary>
    internal static float GamepadVertical(float rightTrigger, float leftTrigger, float leftStickY, float deadZone = GamepadShaping.DefaultDeadZone)
    {
        float trig = GamepadShaping.ApplyDeadZone(Math.Clamp(rightTrigger, 0f, 1f) - Math.Clamp(leftTrigger, 0f, 1f), deadZone);
        float stick = -GamepadShaping.ApplyDeadZone(leftStickY, deadZone); // raylib's stick y grows downwards
        return MathF.Abs(stick) > MathF.Abs(trig) ? stick : trig;
    }
}
