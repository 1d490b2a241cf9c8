using Chainring.Engine.Input;

namespace Chainring.Game.input;

/// <summary>How a key is named to the player (in the options, the stunt card, the tutorial).</summary>
public static class KeyNames
{
    public static string Of(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (k - KeyCode.F1 + 1),
        KeyCode.Space => "Space",
        KeyCode.Slash => "/",
        KeyCode.Return => "Enter",
        KeyCode.Backspace => "Backspace",
        KeyCode.Escape => "Escape",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => k.ToString(),
    };
}
