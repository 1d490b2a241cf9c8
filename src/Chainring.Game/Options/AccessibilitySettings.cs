using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Shell;

namespace Chainring.Game.Options;

/// <summary>The colour-blind safe palette and the interface's text size, between the store and the runtime.</summary>
public static class AccessibilitySettings
{
    public const string Standard = "Standard", ColourBlind = "ColourBlind";
    /// <summary>Text sizes offered, in percent.</summary>
    public static IReadOnlyList<int> TextSizes { get; } = Array.AsReadOnly(new[] { 90, 100, 115, 130 });

    /// <summary>The offered size nearest to <paramref name="percent"/>.</summary>
    public static int NearestTextSize(int percent)
    {
        int best = TextSizes[0];
        foreach (int t in TextSizes) if (Math.Abs(t - percent) < Math.Abs(best - percent)) best = t;
        return best;
    }

    public static void Load(Runtime runtime, PreferenceStore store)
    {
        RacerPalette.For(runtime).ColourBlindSafe = store.GetString(PrefKeys.ColourPalette, Standard) == ColourBlind;
        UiTextScale.For(runtime).Scale = NearestTextSize(store.GetInt(PrefKeys.TextSize, 100)) / 100f;
    }

    public static int TextSize(Runtime runtime) => NearestTextSize((int)MathF.Round(UiTextScale.For(runtime).Scale * 100f));

    public static void SetColourBlindSafe(Runtime runtime, PreferenceStore store, bool on)
    {
        RacerPalette.For(runtime).ColourBlindSafe = on;
        store.SetString(PrefKeys.ColourPalette, on ? ColourBlind : Standard);
        OptionsStore.SaveNow(store);
    }

    public static void SetTextSize(Runtime runtime, PreferenceStore store, int percent)
    {
        int p = NearestTextSize(percent);
        UiTextScale.For(runtime).Scale = p / 100f;
        store.SetInt(PrefKeys.TextSize, p);
        OptionsStore.SaveNow(store);
    }
}

/// <summary>How the options write: at once, not at the next auto-save, so a setting survives a kill right after it.</summary>
public static class OptionsStore
{
    internal static void SaveNow(PreferenceStore store)
    {
        if (store.IsDirty) store.Save();
    }

    /// <summary>Every stored desktop option onto <paramref name="runtime"/>: keys, gamepad, palette, text size (the window's own wait for it to open).</summary>
    public static void LoadAll(Runtime runtime, PreferenceStore store)
    {
        ControlSettings.Load(runtime.Input, store);
        AccessibilitySettings.Load(runtime, store);
        SpeedDisplay.Load(runtime, store);
    }
}
