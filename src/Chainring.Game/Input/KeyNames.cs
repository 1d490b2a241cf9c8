using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Input;

/// <summary>How a key is named to the player (in the options, the stunt card, the tutorial).</summary>
public static class KeyNames
{
    /// <summary>The key's name in the language of <paramref name="t"/> (letters, digits and F-keys as printed; English without a table).</summary>
    public static string Of(KeyCode k, TextTable? t = null)
    {
        switch (k)
        {
            case KeyCode.None: return "-";
            case >= KeyCode.A and <= KeyCode.Z: return Letters[k - KeyCode.A];
            case >= KeyCode.Alpha0 and <= KeyCode.Alpha9: return Digits[k - KeyCode.Alpha0];
            case >= KeyCode.F1 and <= KeyCode.F12: return FKeys[k - KeyCode.F1];
            case KeyCode.Slash: return "/";
        }
        var key = k switch
        {
            KeyCode.Space => "key.space",
            KeyCode.Return => "key.enter",
            KeyCode.Backspace => "key.backspace",
            KeyCode.Escape => "key.escape",
            KeyCode.UpArrow => "key.up",
            KeyCode.DownArrow => "key.down",
            KeyCode.LeftArrow => "key.left",
            KeyCode.RightArrow => "key.right",
            KeyCode.LeftShift => "key.leftshift",
            KeyCode.RightShift => "key.rightshift",
            KeyCode.LeftControl => "key.leftctrl",
            KeyCode.RightControl => "key.rightctrl",
            KeyCode.LeftAlt => "key.leftalt",
            KeyCode.RightAlt => "key.rightalt",
            KeyCode.PageUp => "key.pageup",
            KeyCode.PageDown => "key.pagedown",
            _ => null,
        };
        if (key == null) return k.ToString();
        return t != null ? t.Get(key) : TextsEnglish.Table[key];
    }

    private static readonly string[] Letters = Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString()).ToArray();
    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(i => ((char)('0' + i)).ToString()).ToArray();
    private static readonly string[] FKeys = Enumerable.Range(1, 12).Select(i => "F" + i).ToArray();

    /// <summary>The bound key of <paramref name="action"/> by name.</summary>
    public static string Of(KeyBindings keys, int action, TextTable? t = null) => Of(keys.Key(action), t);

    /// <summary>The revive prompt's line with the keys bound now ("Y: revive for 1000 coins   N: give up" by default).</summary>
    public static string ReviveKeys(KeyBindings k, TextTable t) =>
        t.Template("race.revive.keys").Format(Of(k, GameActions.ReviveYes, t), Of(k, GameActions.ReviveNo, t));

    /// <summary>The tutorial's line with the keys bound now.</summary>
    public static string TutorialKeys(KeyBindings k, TextTable t) =>
        t.Template("race.tutorial.keys").Format(Of(k, GameActions.Pedal, t), Of(k, GameActions.SteerLeft, t), Of(k, GameActions.SteerRight, t), Of(k, GameActions.Sprint, t));

    /// <summary>The tutorial panel's message with the keys bound now.</summary>
    public static string HowToRide(KeyBindings k, TextTable t) =>
        t.Template("race.tutorial.howto").Format(Of(k, GameActions.Pedal, t), Of(k, GameActions.SteerLeft, t), Of(k, GameActions.SteerRight, t), Of(k, GameActions.Brake, t));
}
