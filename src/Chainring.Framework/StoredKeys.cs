namespace Chainring.Game.Framework;

/// <summary>
/// The stored keys the framework reads and writes itself. The game's full key list names the same keys
/// through these, so each key is spelled once.
/// </summary>
public static class StoredKeys
{
    /// <summary>float, default 1 (readers test presence first).</summary>
    public const string MasterVolume = "MasterVolume";
    /// <summary>string "True"/"False", default "True".</summary>
    public const string AutoAcceleration = "AutoAcceleration";
    /// <summary>string: "Touch", "OneTouch", "Basic", "Wheel", "Tilt".</summary>
    public const string MobileControlType = "MobileControlType";
    /// <summary>string "Kph" or "Mph", default "Kph": the unit a race shows speeds in.</summary>
    public const string SpeedUnit = "SpeedUnit";

    public const string BestTimePrefix = "BestTime";
    public const string BestTimeFloatPrefix = "BestTimeFloat";

    // values stored as text
    public const string True = "True";
    public const string False = "False";
    /// <summary>Shown where no best time is stored.</summary>
    public const string NoBestTime = "--:--:--";

    /// <summary>string: best lap of a scene, formatted.</summary>
    public static string BestTime(string sceneName) => BestTimePrefix + sceneName;
    /// <summary>float: best lap of a scene in seconds (presence tested).</summary>
    public static string BestTimeFloat(string sceneName) => BestTimeFloatPrefix + sceneName;
}
