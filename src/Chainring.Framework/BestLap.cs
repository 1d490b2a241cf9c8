using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Framework;

public enum BestLapResult
{
    /// <summary>Not a new best (including a lap equal to the best).</summary>
    Unchanged,
    /// <summary>The first lap stored for the scene.</summary>
    First,
    /// <summary>Faster than the stored best.</summary>
    Improved,
    /// <summary>Not a usable lap time (negative, zero or not finite); nothing stored.</summary>
    Rejected,
}

/// <summary>
/// The best-lap rule the player's statistics record applies at each completed lap. Keys carry the name of the
/// active level when the scene holds levels (every track shares the one "Levels" scene), else the scene's name.
/// </summary>
public static class BestLap
{
    /// <summary>The name a best lap in this scene is kept under: its active level's, or the scene's.</summary>
    public static string RecordName(Scene scene) => scene.FindFirst<IActiveLevel>()?.Node.Name ?? scene.Name;

    /// <summary>The text shown for 2 s in white on the first stored lap of a scene.</summary>
    public const string FirstRecordKey = "hud.record.first";
    /// <summary>The text shown for 2 s in white when the best is beaten.</summary>
    public const string ImprovedRecordKey = "hud.record.improved";
    public const float MessageSeconds = 2f;

    /// <summary>Applies the rule for a lap of <paramref name="lapTime"/> seconds on <paramref name="sceneName"/>.</summary>
    public static BestLapResult Record(float lapTime, string sceneName) => Record(null, lapTime, sceneName);

    /// <summary>The rule against the store of the game <paramref name="runtime"/> runs (the current game's when null).</summary>
    public static BestLapResult Record(Runtime? runtime, float lapTime, string sceneName)
    {
        if (!float.IsFinite(lapTime) || lapTime <= 0f)
        {
            Log.Warning($"Best lap: ignoring the lap time {lapTime.ToString(CultureInfo.InvariantCulture)} on '{sceneName}'.");
            return BestLapResult.Rejected;
        }
        var store = runtime != null ? GameStore.For(runtime) : GameStore.Current;
        var floatKey = StoredKeys.BestTimeFloat(sceneName);
        var textKey = StoredKeys.BestTime(sceneName);
        var result = BestLapResult.Unchanged;
        float stored = store.GetFloat(floatKey, float.NaN);
        if (!store.HasKey(floatKey) || !float.IsFinite(stored) || stored <= 0f)
        {
            // a damaged stored best counts as none, or no lap could ever beat it
            store.SetString(textKey, FormatTime(lapTime));
            store.SetFloat(floatKey, MathF.Abs(lapTime));
            result = BestLapResult.First;
        }
        if (store.GetFloat(floatKey) > lapTime)
        {
            store.SetString(textKey, FormatTime(lapTime));
            store.SetFloat(floatKey, lapTime);
            result = BestLapResult.Improved;
        }
        return result;
    }

    /// <summary>The text key of the message to show for a result, or null.</summary>
    public static string? MessageKeyFor(BestLapResult r) => r switch
    {
        BestLapResult.First => FirstRecordKey,
        BestLapResult.Improved => ImprovedRecordKey,
        _ => null,
    };

    /// <summary>The stored best lap text of a scene, or "--:--:--".</summary>
    public static string StoredText(string sceneName) => GameStore.Current.GetString(StoredKeys.BestTime(sceneName), StoredKeys.NoBestTime);

    public static string StoredText(PreferenceStore store, string sceneName) => store.GetString(StoredKeys.BestTime(sceneName), StoredKeys.NoBestTime);

    /// <summary>The race time text: minutes, seconds and hundredths, two digits each ("01:23:45" for 83.456 s).</summary>
    public static string FormatTime(float t)
    {
        int minutes = (int)MathF.Floor(t / 60f);
        int seconds = (int)t % 60;
        int hundredths = (int)(t * 100f) % 100;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", minutes, seconds, hundredths);
    }
}

/// <summary>The level a scene of several levels has switched on; best laps are kept under its node's name.</summary>
public interface IActiveLevel
{
    Node Node { get; }
}
