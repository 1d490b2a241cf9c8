using Chainring.Engine.Input;

namespace Chainring.Game.input;

/// <summary>
/// Every action the player has a key for, in one table: its stored name, what the options panel calls it, its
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
        new("Pedal", "PEDAL", Riding, KeyCode.W, KeyCode.UpArrow, "Vertical", true),
        new("Brake", "BRAKE / WALK BACK", Riding, KeyCode.S, KeyCode.DownArrow, "Vertical", false),
        new("SteerLeft", "STEER LEFT", Riding, KeyCode.A, KeyCode.LeftArrow, "Horizontal", false),
        new("SteerRight", "STEER RIGHT", Riding, KeyCode.D, KeyCode.RightArrow, "Horizontal", true),
        new("Sprint", "SPRINT / MANUAL", Riding, KeyCode.Alpha2),
        new("RearBrake", "REAR BRAKE", Riding, KeyCode.X),
        new("LeanForward", "LEAN FORWARD", Riding, KeyCode.F),
        new("LeanBack", "LEAN BACK", Riding, KeyCode.V),
        new("LeanRight", "LEAN RIGHT", Riding, KeyCode.E),
        new("LeanLeft", "LEAN LEFT", Riding, KeyCode.Q),
        new("BunnyHop", "BUNNY HOP", Riding, KeyCode.Space),
        new("BackFlip", "BACK FLIP", Riding, KeyCode.N),
        new("Turn180", "180° TURN", Riding, KeyCode.M),
        new("HopRight", "HOP RIGHT", Riding, KeyCode.B),
        new("HoldPose", "HOLD STUNT POSE", Riding, KeyCode.Slash),
        new("Revive", "ASK FOR A REVIVE", Riding, KeyCode.R),
        new("Respawn", "RESPAWN / BACK ON", Riding, KeyCode.Backspace, KeyCode.Return),
        new("FullRestart", "FULL RESTART", Riding, KeyCode.RightShift),
        new("Pause", "PAUSE", Riding, KeyCode.P),
        new("StuntCard", "STUNT CARD", Riding, KeyCode.H),
        new("ControlScheme", "ON-SCREEN CONTROLS", Riding, KeyCode.T),
        new("RaceView", "RACE VIEW", Riding, KeyCode.C),
        new("Nitro", "NITRO (TRIKE)", Riding, KeyCode.LeftShift),
        new("ReviveYes", "REVIVE PROMPT: YES", Prompt, KeyCode.Y),
        new("ReviveNo", "REVIVE PROMPT: GIVE UP", Prompt, KeyCode.N),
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
        b.Reserve(KeyCode.Escape, "back and pause");
        b.Reserve(KeyCode.Return, "confirm");
        b.Reserve(KeyCode.Tab, "next button");
        b.Reserve(KeyCode.F3, "frame-time readout");
        b.Reserve(KeyCode.F5, "replay");
        b.Reserve(KeyCode.F11, "fullscreen");
        b.Reserve(KeyCode.F12, "screenshot");
    }

    /// <summary>Keys a player can bind: letters, digits, the editing block, arrows, modifiers, the other F-keys.</summary>
    public static bool Bindable(KeyCode k) =>
        k is >= KeyCode.A and <= KeyCode.Z or >= KeyCode.Alpha0 and <= KeyCode.Alpha9 or KeyCode.Space or KeyCode.Slash
            or KeyCode.Backspace or KeyCode.Delete or >= KeyCode.UpArrow and <= KeyCode.PageDown
            or >= KeyCode.RightShift and <= KeyCode.LeftAlt
            or KeyCode.F1 or KeyCode.F2 or KeyCode.F4 or >= KeyCode.F6 and <= KeyCode.F10;
}
