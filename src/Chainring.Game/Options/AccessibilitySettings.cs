using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Options;

/// <summary>The colour-blind safe palette and the interface's text size, between the store and the runtime.</summary>
public static class AccessibilitySettings
{
    public const string Standard = GameSettings.Standard, ColourBlind = GameSettings.ColourBlind;
    /// <summary>Text sizes offered, in percent.</summary>
    public static IReadOnlyList<int> TextSizes => GameSettings.TextSizes;

    /// <summary>The offered size nearest to <paramref name="percent"/>.</summary>
    public static int NearestTextSize(int percent) => GameSettings.NearestTextSize(percent);

    public static void Load(Runtime runtime, PreferenceStore store)
    {
        var settings = GameSettings.For(runtime);
        settings.ColourBlindSafe.ApplyStored(runtime, store);
        settings.TextSize.ApplyStored(runtime, store);
    }

    public static int TextSize(Runtime runtime) => NearestTextSize((int)MathF.Round(UiTextScale.For(runtime).Scale * 100f));

    public static void SetColourBlindSafe(Runtime runtime, PreferenceStore store, bool on) =>
        GameSettings.For(runtime).ColourBlindSafe.Set(runtime, store, on);

    public static void SetTextSize(Runtime runtime, PreferenceStore store, int percent) =>
        GameSettings.For(runtime).TextSize.Set(runtime, store, percent);
}

/// <summary>How the options write: at once, not at the next auto-save, so a setting survives a kill right after it.</summary>
public static class OptionsStore
{
    internal static void SaveNow(PreferenceStore store) => Setting.SaveNow(store);

    /// <summary>Every stored desktop option onto <paramref name="runtime"/>: keys, gamepad, palette, text size (the window's own wait for it to open).</summary>
    public static void LoadAll(Runtime runtime, PreferenceStore store)
    {
        ControlSettings.Load(runtime, store);
        AccessibilitySettings.Load(runtime, store);
        SpeedUnitFollows(runtime);
        GameSettings.For(runtime).SpeedUnit.ApplyStored(runtime, store);
    }

    /// <summary>The race's speed display takes the unit setting whenever it is put into force (once per game).</summary>
    public static void SpeedUnitFollows(Runtime runtime)
    {
        if (runtime.Services.Get<SpeedUnitLink>() != null) return;
        var link = new SpeedUnitLink(SpeedDisplay.For(runtime));
        runtime.Services.Set(link);
        GameSettings.For(runtime).SpeedUnit.Applied += link.Take;
    }
}

/// <summary>Carries the unit setting to the race's speed display.</summary>
internal sealed class SpeedUnitLink(SpeedDisplay display)
{
    public void Take(string unit) =>
        display.Unit = unit == GameSettings.Mph ? Framework.Vehicles.SpeedUnit.Mph : Framework.Vehicles.SpeedUnit.Kph;
}
