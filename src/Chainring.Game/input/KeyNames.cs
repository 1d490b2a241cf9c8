using Chainring.Engine.Input;
using Chainring.Engine.UI;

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

    /// <summary>The bound key of <paramref name="action"/> by name.</summary>
    public static string Of(KeyBindings keys, int action) => Of(keys.Key(action));

    /// <summary>The revive prompt's line with the keys bound now ("Y: revive for 1000 coins   N: give up" by default).</summary>
    public static string ReviveKeys(KeyBindings k, TextTable t) =>
        t.Template("race.revive.keys").Format(Of(k, GameActions.ReviveYes), Of(k, GameActions.ReviveNo));

    /// <summary>The tutorial's line with the keys bound now.</summary>
    public static string TutorialKeys(KeyBindings k, TextTable t) =>
        t.Template("race.tutorial.keys").Format(Of(k, GameActions.Pedal), Of(k, GameActions.SteerLeft), Of(k, GameActions.SteerRight), Of(k, GameActions.Sprint));

    /// <summary>The tutorial panel's message with the keys bound now.</summary>
    public static string HowToRide(KeyBindings k, TextTable t) =>
        t.Template("race.tutorial.howto").Format(Of(k, GameActions.Pedal), Of(k, GameActions.SteerLeft), Of(k, GameActions.SteerRight), Of(k, GameActions.Brake));
}
