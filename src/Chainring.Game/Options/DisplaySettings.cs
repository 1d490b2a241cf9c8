using Chainring.Engine.Platform;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;

namespace Chainring.Game.Options;

/// <summary>
/// The window's mode, size, vsync and frame-rate cap, between the store and the window. Applied when the window
/// opens (a size or fullscreen asked for on the command line wins for that run and is not stored), and at once
/// on every change; F11 stores the mode it switched to.
/// </summary>
public static class DisplaySettings
{
    public const string Windowed = "Windowed", Borderless = "Borderless", Fullscreen = "Fullscreen";

    public static WindowMode ParseMode(string s) => s switch
    {
        Borderless => WindowMode.Borderless,
        Fullscreen => WindowMode.Fullscreen,
        _ => WindowMode.Windowed,
    };

    public static string NameOf(WindowMode m) => m switch
    {
        WindowMode.Borderless => Borderless,
        WindowMode.Fullscreen => Fullscreen,
        _ => Windowed,
    };

    /// <summary>What the store holds; an absent size is <paramref name="startSize"/>.</summary>
    public static WindowSettings Stored(PreferenceStore store, Resolution startSize) => new(
        ParseMode(store.GetString(PrefKeys.WindowMode, Windowed)),
        new Resolution(store.GetInt(PrefKeys.WindowWidth, startSize.Width), store.GetInt(PrefKeys.WindowHeight, startSize.Height)),
        store.GetInt(PrefKeys.VSync, 1) != 0,
        WindowControl.NearestCap(store.GetInt(PrefKeys.FrameRateCap, 0)));

    public static void Store(PreferenceStore store, in WindowSettings s)
    {
        store.SetString(PrefKeys.WindowMode, NameOf(s.Mode));
        store.SetInt(PrefKeys.WindowWidth, s.Size.Width);
        store.SetInt(PrefKeys.WindowHeight, s.Size.Height);
        store.SetInt(PrefKeys.VSync, s.Vsync ? 1 : 0);
        store.SetInt(PrefKeys.FrameRateCap, s.FrameCap);
    }

    /// <summary>
    /// The window has opened: the stored settings go on (with <paramref name="commandLineSize"/> or
    /// <paramref name="commandLineFullscreen"/> in their place for this run), and F11 is remembered from now on.
    /// </summary>
    public static void OnWindowReady(WindowControl window, PreferenceStore store, Resolution? commandLineSize, bool commandLineFullscreen)
    {
        var s = Stored(store, commandLineSize ?? window.Size);
        if (commandLineSize is { } size) { s.Size = size; if (s.Mode == WindowMode.Fullscreen) s.Mode = WindowMode.Windowed; }
        if (commandLineFullscreen) s.Mode = WindowMode.Borderless;
        window.Apply(s);
        Engine.Core.Log.Info(Describe(window));
        window.ModeChanged += mode =>
        {
            store.SetString(PrefKeys.WindowMode, NameOf(mode));
            OptionsStore.SaveNow(store);
        };
    }

    /// <summary>One line for the log: what the window is now.</summary>
    public static string Describe(WindowControl w) =>
        $"Display: {NameOf(w.Mode).ToLowerInvariant()} {w.Size}, vsync {(w.Vsync ? "on" : "off")}, frame cap {(w.FrameCap > 0 ? w.FrameCap + " fps" : "none")}.";

    /// <summary>A change from the options: applied to the window now and stored at once.</summary>
    public static void Change(WindowControl? window, PreferenceStore store, in WindowSettings s)
    {
        window?.Apply(s);
        Store(store, s);
        OptionsStore.SaveNow(store);
    }
}
