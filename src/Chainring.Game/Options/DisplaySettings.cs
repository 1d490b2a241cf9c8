using Chainring.Engine.Platform;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Options;

/// <summary>
/// The window's mode, size, vsync and frame-rate cap, between the store and the window. Applied when the window
/// opens (a size or fullscreen asked for on the command line wins for that run and is not stored), and at once
/// on every change; F11 stores the mode it switched to.
/// </summary>
public static class DisplaySettings
{
    public const string Windowed = GameSettings.Windowed, Borderless = GameSettings.Borderless, Fullscreen = GameSettings.Fullscreen;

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

    /// <summary>What the store holds, checked by <paramref name="settings"/> (the game's; a fresh set reads the same); an absent size is <paramref name="startSize"/>.</summary>
    public static WindowSettings Stored(PreferenceStore store, Resolution startSize, GameSettings? settings = null)
    {
        var g = settings ?? new GameSettings();
        return new WindowSettings(
            ParseMode(g.WindowMode.Read(store)),
            new Resolution(g.WindowWidth.Read(store, startSize.Width), g.WindowHeight.Read(store, startSize.Height)),
            g.VSync.Read(store),
            g.FrameRateCap.Read(store));
    }

    public static void Store(PreferenceStore store, in WindowSettings s, GameSettings? settings = null)
    {
        var g = settings ?? new GameSettings();
        g.WindowMode.Store(store, NameOf(s.Mode), saveNow: false);
        g.WindowWidth.Store(store, s.Size.Width, saveNow: false);
        g.WindowHeight.Store(store, s.Size.Height, saveNow: false);
        g.VSync.Store(store, s.Vsync, saveNow: false);
        g.FrameRateCap.Store(store, s.FrameCap, saveNow: false);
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
        var modeSetting = new GameSettings().WindowMode;
        window.ModeChanged += mode => modeSetting.Store(store, NameOf(mode));
    }

    /// <summary>One line for the log: what the window is now.</summary>
    public static string Describe(WindowControl w) =>
        $"Display: {NameOf(w.Mode).ToLowerInvariant()} {w.Size}, vsync {(w.Vsync ? "on" : "off")}, frame cap {(w.FrameCap > 0 ? w.FrameCap + " fps" : "none")}.";

    /// <summary>A change from the options: applied to the window now and stored at once.</summary>
    public static void Change(WindowControl? window, PreferenceStore store, in WindowSettings s, GameSettings? settings = null)
    {
        window?.Apply(s);
        Store(store, s, settings);
        OptionsStore.SaveNow(store);
    }
}
