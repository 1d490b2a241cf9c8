using Chainring.Engine.Input;

namespace Chainring.Game.Framework;

/// <summary>
/// Every action the player has a key for, in one table: its stored name, the text key of what the options panel calls it, its
/// default key and the fixed second key it keeps (arrows beside WASD, Enter beside Backspace). Riding keys
/// may not share a key; the revive prompt's answers are a group of their own (N answers "give up" there and
/// back-flips while riding). The interface keys (Escape, Enter, Tab, the F-keys) are never taken.
/// </summary>
public static class GameActions
{
    public const int Riding = 0, Prompt = 1;

    public const int Pedal = 0, Brake = 1, SteerLeft = 2, SteerRight = 3, Sprint = 4, RearBrake = 5,
        LeanForward = 6, LeanBack = 7, LeanRight = 8, LeanLeft = 9, BunnyHop = 10, BackFlip = 11, Turn180 = 12,
        HopRight = 13, HoldPose = 14, Revive = 15, Respawn = 16, FullRestart = 17, Pause = 18, StuntCard = 19,
        ControlScheme = 20, RaceView = 21, Nitro = 22, ReviveYes = 23, ReviveNo = 24;

    private readonly record struct Def(string Id, string Label, int Group, KeyCode Key, KeyCode Fixed = KeyCode.None, string? Axis = null, bool Positive = true);

    // in the order of the indexes above
    private static readonly Def[] Table =
    {
        new("Pedal", "action.pedal", Riding, KeyCode.W, KeyCode.UpArrow, "Vertical", true),
        new("Brake", "action.brake", Riding, KeyCode.S, KeyCode.DownArrow, "Vertical", false),
        new("SteerLeft", "action.steerleft", Riding, KeyCode.A, KeyCode.LeftArrow, "Horizontal", false),
        new("SteerRight", "action.steerright", Riding, KeyCode.D, KeyCode.RightArrow, "Horizontal", true),
        new("Sprint", "action.sprint", Riding, KeyCode.Alpha2),
        new("RearBrake", "action.rearbrake", Riding, KeyCode.X),
        new("LeanForward", "action.leanforward", Riding, KeyCode.F),
        new("LeanBack", "action.leanback", Riding, KeyCode.V),
        new("LeanRight", "action.leanright", Riding, KeyCode.E),
        new("LeanLeft", "action.leanleft", Riding, KeyCode.Q),
        new("BunnyHop", "action.bunnyhop", Riding, KeyCode.Space),
        new("BackFlip", "action.backflip", Riding, KeyCode.N),
        new("Turn180", "action.turn180", Riding, KeyCode.M),
        new("HopRight", "action.hopright", Riding, KeyCode.B),
        new("HoldPose", "action.holdpose", Riding, KeyCode.Slash),
        new("Revive", "action.revive", Riding, KeyCode.R),
        new("Respawn", "action.respawn", Riding, KeyCode.Backspace, KeyCode.Return),
        new("FullRestart", "action.fullrestart", Riding, KeyCode.RightShift),
        new("Pause", "action.pause", Riding, KeyCode.P),
        new("StuntCard", "action.stuntcard", Riding, KeyCode.H),
        new("ControlScheme", "action.controlscheme", Riding, KeyCode.T),
        new("RaceView", "action.raceview", Riding, KeyCode.C),
        new("Nitro", "action.nitro", Riding, KeyCode.LeftShift),
        new("ReviveYes", "action.reviveyes", Prompt, KeyCode.Y),
        new("ReviveNo", "action.reviveno", Prompt, KeyCode.N),
    };

    public static int Count => Table.Length;
    public static string IdOf(int action) => Table[action].Id;

    /// <summary>The runtime's bindings with the game's actions in them (defined on first use, at their defaults).</summary>
    public static KeyBindings For(InputState input)
    {
        var b = input.Bindings;
        if (b.Count == 0) Define(b);
        return b;
    }

    public static bool Held(InputState input, int action) => For(input).Held(action);
    public static bool Down(InputState input, int action) => For(input).Down(action);
    public static KeyCode Key(InputState input, int action) => For(input).Key(action);

    private static void Define(KeyBindings b)
    {
        for (int i = 0; i < Table.Length; i++)
        {
            var d = Table[i];
            b.Define(d.Id, d.Label, d.Group, d.Key, d.Fixed, d.Axis, d.Positive);
        }
        b.Reserve(KeyCode.Escape, "reserved.back");
        b.Reserve(KeyCode.Return, "reserved.confirm");
        b.Reserve(KeyCode.Tab, "reserved.next");
        b.Reserve(KeyCode.F3, "reserved.readout");
        b.Reserve(KeyCode.F5, "reserved.replay");
        b.Reserve(KeyCode.F11, "reserved.fullscreen");
        b.Reserve(KeyCode.F12, "reserved.screenshot");
    }

    /// <summary>Keys a player can bind: letters, digits, the editing block, arrows, modifiers, the other F-keys.</summary>
    public static bool Bindable(KeyCode k) =>
        k is >= KeyCode.A and <= KeyCode.Z or >= KeyCode.Alpha0 and <= KeyCode.Alpha9 or KeyCode.Space or KeyCode.Slash
            or KeyCode.Backspace or KeyCode.Delete or >= KeyCode.UpArrow and <= KeyCode.PageDown
            or >= KeyCode.RightShift and <= KeyCode.LeftAlt
            or KeyCode.F1 or KeyCode.F2 or KeyCode.F4 or >= KeyCode.F6 and <= KeyCode.F10;
}
