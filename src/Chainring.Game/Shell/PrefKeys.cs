using System.Globalization;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell;

/// <summary>
/// Every key the game keeps in the preference store. Readers and writers use these, never literals.
/// Composed keys are plain concatenations without a separator; numbers are decimal without leading zeros.
/// </summary>
public static class PrefKeys
{
    // progress
    /// <summary>int, default: the reader's in-memory balance.</summary>
    public const string Currency = "Currency";
    /// <summary>int, default 0: index in the menu's vehicle list.</summary>
    public const string SelectedVehicle = "SelectedVehicle";
    /// <summary>int, default 0: index in the menu's track list.</summary>
    public const string CurrentTrack = "CurrentTrack";
    /// <summary>int, default 0: 1 once the tutorial is done; saved at once (<see cref="GameStore.SaveNow"/>).</summary>
    public const string TutorialDone = "TutorialDone";
    /// <summary>int, default 0: 1 once the privacy notice is accepted.</summary>
    public const string Policy = "Policy";

    // options of the next race (written at race start, then saved at once with GameStore.SaveNow)
    /// <summary>string, default "": resource name of the chosen vehicle.</summary>
    public const string PlayerVehicle = "PlayerVehicle";
    /// <summary>string, default "": race type by enumeration name.</summary>
    public const string RaceType = "RaceType";
    /// <summary>string, default "": AI difficulty by enumeration name.</summary>
    public const string AiDifficulty = "AiDifficulty";
    /// <summary>int, default 0: number of AI opponents.</summary>
    public const string Opponents = "Opponents";
    /// <summary>int, default 0.</summary>
    public const string Laps = "Laps";
    /// <summary>float, default 0: initial checkpoint time in seconds.</summary>
    public const string TrackInitialTime = "TrackInitialTime";
    /// <summary>Prefix of "RewardPos0".."RewardPos2" (int, default 0).</summary>
    public const string RewardPosPrefix = "RewardPos";
    public const string RewardPos0 = "RewardPos0";
    public const string RewardPos1 = "RewardPos1";
    public const string RewardPos2 = "RewardPos2";
    /// <summary>string, default "": name of the track a rewarded finish unlocks.</summary>
    public const string TrackToUnlock = "TrackToUnlock";
    /// <summary>int, default 0: list index of <see cref="TrackToUnlock"/>.</summary>
    public const string Unlocked = "unlocked";

    // settings
    /// <summary>float, default 1 (readers test presence first).</summary>
    public const string MasterVolume = StoredKeys.MasterVolume;
    /// <summary>int, not applied when absent.</summary>
    public const string GraphicLevel = "GraphicLevel";
    /// <summary>string, default "".</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>string "True"/"False", default "True".</summary>
    public const string AutoAcceleration = StoredKeys.AutoAcceleration;
    /// <summary>string: "Touch", "OneTouch", "Basic", "Wheel", "Tilt".</summary>
    public const string MobileControlType = StoredKeys.MobileControlType;
    /// <summary>string "en" or "zh": the language of every shown text; absent: the system's locale.</summary>
    public const string Language = "Language";
    /// <summary>int, default 1: the race HUD is shown (0 hides it); the desktop build's own setting.</summary>
    public const string ShowHud = "ShowHud";

    // desktop options (the options panel)
    /// <summary>string "Windowed", "Borderless" or "Fullscreen", default "Windowed".</summary>
    public const string WindowMode = "WindowMode";
    /// <summary>int, the windowed and fullscreen size; absent: the window's start size.</summary>
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    /// <summary>int, default 1: wait for the display's refresh.</summary>
    public const string VSync = "VSync";
    /// <summary>int frames per second, default 0 (no cap); 30, 60, 120 or 144 (others take the nearest).</summary>
    public const string FrameRateCap = "FrameRateCap";
    /// <summary>float 0..0.5, default 0.15: the sticks' dead zone.</summary>
    public const string PadDeadZone = "PadDeadZone";
    /// <summary>float 0.5..2, default 1: the steering stick's response.</summary>
    public const string SteerSensitivity = "SteerSensitivity";
    /// <summary>string "Standard" or "ColourBlind", default "Standard": the HUD's and markers' colours.</summary>
    public const string ColourPalette = "ColourPalette";
    /// <summary>int percent, default 100: 90, 100, 115 or 130 (others take the nearest).</summary>
    public const string TextSize = "TextSize";
    /// <summary>string "Kph" or "Mph", default "Kph": the unit a race shows speeds in.</summary>
    public const string SpeedUnit = StoredKeys.SpeedUnit;
    /// <summary>Prefix of "KeyPedal", "KeySprint", …: string, the bound key by its name ("W", "Alpha2"); absent: the default.</summary>
    public const string KeyBindingPrefix = "Key";

    // social (string "True" when done; absent: not done)
    public const string Liked = "liked";
    public const string Subscribed = "subscribed";
    public const string Followed = "followed";

    // composed-key words
    public const string VideoCountSuffix = "VideoCount";
    public const string BestTimePrefix = StoredKeys.BestTimePrefix;
    public const string BestTimeFloatPrefix = StoredKeys.BestTimeFloatPrefix;
    public const string BestSplitsPrefix = "BestSplits";
    public const string BodyColorPrefix = "BodyColor";
    public const string VehicleRimPrefix = "VehicleRim";
    public const string CurrentBodyColorPrefix = "CurrentBodyColor";
    public const string CurrentRimPrefix = "CurrentRim";

    // values stored as text
    public const string True = StoredKeys.True;
    public const string False = StoredKeys.False;
    /// <summary>Shown where no best time is stored.</summary>
    public const string NoBestTime = StoredKeys.NoBestTime;

    /// <summary>Most laps a race rides (the race manager holds a race to this).</summary>
    public const int MaxLaps = 1000;
    /// <summary>No lap of any track is ridden faster: a stored best below it is impossible, and would never be beaten.</summary>
    public const float ShortestLapSeconds = 1f;

    // the progress book's keys: a medal per track and race type (0 none … 4 the pace-setter's), and the counters
    public const string MedalPrefix = "Medal_";
    public const int HighestMedal = 4;
    public const string StatRaces = "StatRaces", StatWins = "StatWins", StatDistance = "StatDistanceM", StatRideTime = "StatRideSeconds";

    /// <summary>
    /// What each key may hold, checked as the store loads its file: a value outside its range is clamped (counts,
    /// coins, volume) or dropped so the reader's default applies (a negative best time would never be beaten,
    /// an unknown control scheme or flag text means nothing); the settings' own checks come from their registry
    /// (<see cref="Settings.GameSettings"/>). The index keys are checked by their readers
    /// against the current lists (<see cref="PrefIndex"/>); flags compared with 1 accept any int.
    /// </summary>
    public static PreferenceRules Rules() => new Settings.GameSettings().AddRules(new PreferenceRules())
        .Int(Currency, 0, int.MaxValue)
        .Int(Opponents, 0, int.MaxValue)
        .Int(Laps, 0, MaxLaps)
        .Int(RewardPos0, 0, int.MaxValue)
        .Int(RewardPos1, 0, int.MaxValue)
        .Int(RewardPos2, 0, int.MaxValue)
        .Float(TrackInitialTime, 0f, float.MaxValue)
        .FloatForPrefix(BestTimeFloatPrefix, ShortestLapSeconds, float.MaxValue, PreferenceRules.OutOfRange.Drop)
        // a medal beyond the pace-setter's, or a negative count, means nothing: the reader's default applies
        .IntForPrefix(MedalPrefix, 0, HighestMedal, PreferenceRules.OutOfRange.Drop)
        .Int(StatRaces, 0, int.MaxValue)
        .Int(StatWins, 0, int.MaxValue)
        .Float(StatDistance, 0f, float.MaxValue)
        .Float(StatRideTime, 0f, float.MaxValue)
        .OneOf(RaceType, Enum.GetNames<Framework.RaceType>())
        .OneOf(AiDifficulty, Enum.GetNames<Framework.AI.AiDifficulty>())
        .IntForSuffix(VideoCountSuffix, 0, int.MaxValue)
        .KeyBindings();

    private static readonly HashSet<string> SettingKeys = new(StringComparer.Ordinal)
    {
        MasterVolume, GraphicLevel, PlayerName, AutoAcceleration, MobileControlType, ShowHud, WindowMode, WindowWidth,
        WindowHeight, VSync, FrameRateCap, PadDeadZone, SteerSensitivity, ColourPalette, TextSize,
    };

    /// <summary>A player's setting (not progress): the options and the key bindings.</summary>
    public static bool IsSetting(string key) => SettingKeys.Contains(key) || key.StartsWith(KeyBindingPrefix, StringComparison.Ordinal);

    /// <summary>
    /// True when the store holds anything beyond settings (coins, unlocks, paints, best laps, race options): the
    /// store of a returning player, which a missing balance must not erase.
    /// </summary>
    public static bool HoldsProgress(PreferenceStore store)
    {
        foreach (var key in store.Keys()) if (!IsSetting(key)) return true;
        return false;
    }

    /// <summary>Each action's key may hold only the name of a key a player can bind.</summary>
    private static PreferenceRules KeyBindings(this PreferenceRules rules)
    {
        var names = new List<string>();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (GameActions.Bindable(k)) names.Add(k.ToString());
        var allowed = names.ToArray();
        for (int i = 0; i < GameActions.Count; i++) rules.OneOf(KeyBinding(GameActions.IdOf(i)), allowed);
        return rules;
    }

    /// <summary>string: the key bound to the action (see <see cref="KeyBindingPrefix"/>).</summary>
    public static string KeyBinding(string actionId) => KeyBindingPrefix + actionId;

    /// <summary>The unlock flag of a vehicle or track is its bare name (int 1 = unlocked).</summary>
    public static string UnlockFlag(string itemName) => itemName;

    /// <summary>int: videos still to watch before the vehicle unlocks; default <see cref="PlayerData.VideoCountDefault"/>; saved at once.</summary>
    public static string VideoCount(string vehicleName) => vehicleName + VideoCountSuffix;

    public static string RewardPos(int position) => position switch
    {
        0 => RewardPos0,
        1 => RewardPos1,
        2 => RewardPos2,
        _ => RewardPosPrefix + position.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>string: best lap of a scene, formatted.</summary>
    public static string BestTime(string sceneName) => StoredKeys.BestTime(sceneName);
    /// <summary>float: best lap of a scene in seconds (presence tested).</summary>
    public static string BestTimeFloat(string sceneName) => StoredKeys.BestTimeFloat(sceneName);
    /// <summary>string: seconds into the best lap at each checkpoint, ';'-separated, invariant culture (the live split).</summary>
    public static string BestSplits(string sceneName) => BestSplitsPrefix + sceneName;

    /// <summary>int: 1 when the colour is owned for the vehicle.</summary>
    public static string BodyColor(string colorId, string vehicleName) => BodyColorPrefix + colorId + vehicleName;
    public static string BodyColor(int colorId, string vehicleName) => BodyColor(colorId.ToString(CultureInfo.InvariantCulture), vehicleName);
    /// <summary>int: 1 when the rim is owned for the vehicle.</summary>
    public static string VehicleRim(string rimId, string vehicleName) => VehicleRimPrefix + rimId + vehicleName;
    public static string VehicleRim(int rimId, string vehicleName) => VehicleRim(rimId.ToString(CultureInfo.InvariantCulture), vehicleName);
    /// <summary>int: index of the applied colour (presence tested).</summary>
    public static string CurrentBodyColor(string vehicleName) => CurrentBodyColorPrefix + vehicleName;
    /// <summary>int: index of the applied rim (presence tested).</summary>
    public static string CurrentRim(string vehicleName) => CurrentRimPrefix + vehicleName;
}
