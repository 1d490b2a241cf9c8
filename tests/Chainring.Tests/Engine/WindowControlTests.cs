/*
 * Checks how window settings reach a window and the preference store. FakeWindow stands in for the
 * real backend: it keeps size and mode, logs calls and throws on orders it can't take, so a wrong
 * sequence in WindowControl fails the test by itself. WindowControl.Apply moves it between modes,
 * while DisplaySettings links the control to stored preferences. The later tests follow a setting
 * from the window to disk and back into a fresh window, and check that command-line choices stay
 * out of the store.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Engine.Storage;
using Chainring.Game.Options;
using Chainring.Game.Shell;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>
/// A window as GLFW treats one: borderless takes the monitor's size and gives the old one back when left,
/// exclusive fullscreen keeps the size the window had, and a resize while either is on is a fault (GLFW would
/// resize the monitor's mode or the borderless window, not the window the player gets back).
/// </summary>
internal sealed class FakeWindow : IWindowBackend
{
    public Resolution Monitor { get; set; } = new(1920, 1080);
    public Resolution Size { get; private set; } = new(1280, 720);
    public bool IsBorderless { get; private set; }
    public bool IsFullscreen { get; private set; }
    /// <summary>
    /// Null until the first call, which tells a value never sent from one sent as false or 0.
    /// </summary>
    public bool? Vsync;
    public int? Fps;
    /// <summary>
    /// Each call is logged before its check, so a refused call is listed too.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds a meaningful size only while the window is borderless.
    /// </summary>
    private Resolution _beforeBorderless;

    public void ToggleBorderless()
    {
        Calls.Add("borderless");
        if (IsFullscreen) throw new InvalidOperationException("borderless toggled in exclusive fullscreen");
        // The old size has to be saved before it is overwritten. From 1280x720 the window goes to
        // 1920x1080, and the next toggle brings 1280x720 back.
        if (!IsBorderless) { _beforeBorderless = Size; Size = Monitor; }
        else Size = _beforeBorderless;
        IsBorderless = !IsBorderless;
    }

    public void ToggleFullscreen()
    {
        Calls.Add("fullscreen");
        // Forces the control to leave borderless before it enters fullscreen. The size is left as
        // it was.
        if (IsBorderless) throw new InvalidOperationException("fullscreen toggled while borderless");
        IsFullscreen = !IsFullscreen;
    }

    public void SetSize(Resolution size)
    {
        Calls.Add("size " + size);
        // A size set now would be lost, because leaving borderless puts the saved one back.
        if (IsBorderless) throw new InvalidOperationException("resized while borderless");
        Size = size;
    }

    public void Centre() => Calls.Add("centre");
    public void SetVsync(bool on) { Calls.Add("vsync " + on); Vsync = on; }
    public void SetTargetFps(int fps) { Calls.Add("fps " + fps); Fps = fps; }

    /// <summary>
    /// The order of the tests doesn't matter in practice: each toggle throws while the other mode
    /// is on, so both flags are never set together.
    /// </summary>
    public WindowMode Mode => IsFullscreen ? WindowMode.Fullscreen : IsBorderless ? WindowMode.Borderless : WindowMode.Windowed;
}

public class WindowControlTests
{
    /// <summary>
    /// Both fit the fake's monitor, so they aren't cut down, and both differ from its starting
    /// size, so a missed resize shows.
    /// </summary>
    private static readonly Resolution Small = new(1024, 768), Wide = new(1600, 900);

    /// <summary>
    /// The six ways between different modes, plus fullscreen to fullscreen, where only the size
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(WindowMode.Windowed, WindowMode.Borderless)]
    [InlineData(WindowMode.Windowed, WindowMode.Fullscreen)]
    [InlineData(WindowMode.Borderless, WindowMode.Windowed)]
    [InlineData(WindowMode.Borderless, WindowMode.Fullscreen)]
    [InlineData(WindowMode.Fullscreen, WindowMode.Windowed)]
    [InlineData(WindowMode.Fullscreen, WindowMode.Borderless)]
    [InlineData(WindowMode.Fullscreen, WindowMode.Fullscreen)]
    public void Every_mode_reaches_every_other_in_an_order_the_window_takes(WindowMode from, WindowMode to)
    {
        var fake = new FakeWindow();
        var window = new WindowControl(fake);
        // Brings the window to the starting mode. The listener is added afterwards, so it hears
        // only the second Apply.
        window.Apply(new WindowSettings(from, Small, true, 0));
        Assert.Equal(from, fake.Mode);
        var changes = new List<WindowMode>();
        window.ModeChanged += changes.Add;

        // From borderless to fullscreen, for example, the control must leave borderless first, or
        // both the resize and the fullscreen toggle throw.
        window.Apply(new WindowSettings(to, Wide, true, 0));
        Assert.Equal(to, fake.Mode);
        Assert.Equal(to, window.Mode);
        // windowed and fullscreen take the chosen size, borderless the monitor's
        Assert.Equal(to == WindowMode.Borderless ? fake.Monitor : Wide, fake.Size);
        // Passing through windowed on the way isn't reported: one Apply gives one event with the
        // final mode, or none if the mode stays.
        Assert.Equal(from == to ? Array.Empty<WindowMode>() : new[] { to }, changes);
    }

    [Fact]
    public void Vsync_and_the_cap_go_to_the_window_only_when_they_change()
    {
        var fake = new FakeWindow();
        var window = new WindowControl(fake);
        window.Apply(new WindowSettings(WindowMode.Windowed, new Resolution(1280, 720), false, 60));
        // Mode and size already match the fake's start, so no size or centre call appears. Vsync
        // and the cap are sent because none was sent before.
        Assert.Equal(new[] { "vsync False", "fps 60" }, fake.Calls);
        fake.Calls.Clear();
        window.Apply(new WindowSettings(WindowMode.Windowed, new Resolution(1280, 720), false, 60));
        Assert.Empty(fake.Calls);
        window.Apply(new WindowSettings(WindowMode.Windowed, new Resolution(1280, 720), true, 0));
        Assert.Equal(new[] { "vsync True", "fps 0" }, fake.Calls);
    }

    /// <summary>
    /// Zero and below mean no cap, and values in between go to the nearest one offered: 75 is 15
    /// from 60 and 45 from 120, while 100 is nearer to 120.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(29, 30)]
    [InlineData(75, 60)]
    [InlineData(100, 120)]
    [InlineData(144, 144)]
    [InlineData(145, 0)] // past the largest cap: none
    public void A_cap_is_one_of_those_offered(int asked, int cap) => Assert.Equal(cap, WindowControl.NearestCap(asked));

    [Fact]
    public void Sizes_offered_fit_the_monitor_and_include_its_own_and_a_size_is_held_to_it()
    {
        var fake = new FakeWindow { Monitor = new Resolution(1366, 768) };
        var window = new WindowControl(fake);
        var list = window.Resolutions();
        Assert.Contains(new Resolution(1366, 768), list);
        Assert.Contains(new Resolution(800, 600), list);
        Assert.DoesNotContain(new Resolution(1600, 900), list);
        Assert.All(list, r => Assert.True(r.Width <= 1366 && r.Height <= 768));
        // Fit works as a clamp between MinSize and the monitor, and the Apply below shows that a
        // chosen size goes through the same limit.
        Assert.Equal(new Resolution(1366, 768), window.Fit(new Resolution(3840, 2160)));
        Assert.Equal(WindowControl.MinSize, window.Fit(new Resolution(10, 10)));
        window.Apply(new WindowSettings(WindowMode.Windowed, new Resolution(3840, 2160), true, 0));
        Assert.Equal(new Resolution(1366, 768), fake.Size);
    }

    [Fact]
    public void F11_goes_through_the_same_control_from_any_mode_and_the_game_stores_where_it_went()
    {
        using var t = new TempStore();
        var fake = new FakeWindow();
        var window = new WindowControl(fake);
        // This call ties the window to the store. The toggle that follows is made on the window
        // alone, yet its mode is found in the reopened store.
        DisplaySettings.OnWindowReady(window, t.Store, null, false);
        window.ToggleBorderless();
        Assert.Equal(WindowMode.Borderless, fake.Mode);
        Assert.Equal(DisplaySettings.Borderless, t.Reopen().GetString(PrefKeys.WindowMode));
        window.ToggleBorderless();
        Assert.Equal(WindowMode.Windowed, fake.Mode);
        // The fake throws if borderless is toggled in exclusive fullscreen, so ToggleBorderless
        // has to leave fullscreen first.
        window.Apply(new WindowSettings(WindowMode.Fullscreen, Small, true, 0));
        window.ToggleBorderless(); // out of exclusive fullscreen, into borderless
        Assert.Equal(WindowMode.Borderless, fake.Mode);
    }

    [Fact]
    public void Window_settings_round_trip_through_the_store_and_apply_when_the_next_window_opens()
    {
        // Mode, size and vsync differ from what a new window or a default Apply in these tests
        // would give, so a lost value can't pass unnoticed.
        var chosen = new WindowSettings(WindowMode.Fullscreen, Small, false, 120);
        string dir;
        using (var t = new TempStore())
        {
            var fake = new FakeWindow();
            DisplaySettings.Change(new WindowControl(fake), t.Store, chosen);
            Assert.Equal(WindowMode.Fullscreen, fake.Mode);
            Assert.Equal(Small, fake.Size);
            dir = t.Dir;
            // the next start: a new runtime, its store read from disk with the game's rules
            using var rt = new Runtime(headless: true).Seeded();
            // Opened inside the using block, so the first store's directory is read before that
            // store is disposed.
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            // The stored size wins over the 1280x720 passed in.
            Assert.Equal(chosen, DisplaySettings.Stored(store, new Resolution(1280, 720)));
            // A new fake starts windowed with vsync and cap unset, so the values checked below can
            // only have come through the store.
            var next = new FakeWindow();
            DisplaySettings.OnWindowReady(new WindowControl(next), store, null, false);
            Assert.Equal((WindowMode.Fullscreen, Small, false, 120), (next.Mode, next.Size, next.Vsync, next.Fps));
        }
    }

    [Fact]
    public void A_size_or_fullscreen_on_the_command_line_wins_for_the_run_and_is_not_stored()
    {
        using var t = new TempStore();
        DisplaySettings.Store(t.Store, new WindowSettings(WindowMode.Fullscreen, Small, true, 60));
        t.Store.Save();
        var fake = new FakeWindow();
        // A size given for the run also overrides the stored fullscreen mode and opens a plain
        // window.
        DisplaySettings.OnWindowReady(new WindowControl(fake), t.Store, new Resolution(800, 600), false);
        Assert.Equal((WindowMode.Windowed, new Resolution(800, 600)), (fake.Mode, fake.Size));
        var other = new FakeWindow();
        // The fullscreen flag gives borderless, not the exclusive fullscreen held in the store.
        DisplaySettings.OnWindowReady(new WindowControl(other), t.Store, null, true);
        Assert.Equal(WindowMode.Borderless, other.Mode);
        // Read after both starts, so neither override has replaced the stored mode or width.
        Assert.Equal(DisplaySettings.Fullscreen, t.Store.GetString(PrefKeys.WindowMode));
        Assert.Equal(Small.Width, t.Store.GetInt(PrefKeys.WindowWidth));
    }
}
