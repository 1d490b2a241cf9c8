namespace Chainring.Engine.Platform;

public enum WindowMode { Windowed, Borderless, Fullscreen }

public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What the window should be: mode, size (windowed and fullscreen), vsync and a frame-rate cap (0: none).</summary>
public record struct WindowSettings(WindowMode Mode, Resolution Size, bool Vsync, int FrameCap);

/// <summary>The window primitives one platform offers; <see cref="WindowControl"/> orders them.</summary>
public interface IWindowBackend
{
    /// <summary>The monitor the window is on, in pixels (0x0 when unknown).</summary>
    Resolution Monitor { get; }
    Resolution Size { get; }
    bool IsBorderless { get; }
    bool IsFullscreen { get; }
    void ToggleBorderless();
    void ToggleFullscreen();
    void SetSize(Resolution size);
    void Centre();
    void SetVsync(bool on);
    /// <summary>0 lifts the cap.</summary>
    void SetTargetFps(int fps);
}

/// <summary>
/// The window's mode, size, vsync and frame-rate cap, changed at once while the game runs. It is a runtime
/// service while a window is open (none headless). Switching takes care of order: a window leaves
/// borderless or fullscreen before it is resized, and exclusive fullscreen takes the size set just before.
/// F11 comes through <see cref="ToggleBorderless"/> too, and <see cref="ModeChanged"/> tells whoever keeps the setting.
/// </summary>
public sealed class WindowControl
{
    /// <summary>Frame-rate caps offered; 0 is none.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = Array.AsReadOnly(new[] { 30, 60, 120, 144, 0 });
    private static readonly Resolution[] Common =
    {
        new(800, 600), new(1024, 768), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900),
        new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(3840, 2160),
    };
    public static readonly Resolution MinSize = new(320, 200);

    private readonly IWindowBackend _backend;
    private bool? _vsync;
    private int? _cap;

    public WindowControl(IWindowBackend backend) => _backend = backend;

    public event Action<WindowMode>? ModeChanged;

    public WindowMode Mode => _backend.IsFullscreen ? WindowMode.Fullscreen : _backend.IsBorderless ? WindowMode.Borderless : WindowMode.Windowed;
    public Resolution Size => _backend.Size;
    public Resolution Monitor => _backend.Monitor;
    public bool Vsync => _vsync ?? true;
    public int FrameCap => _cap ?? 0;

    /// <summary>The sizes offered: the usual ones that fit the monitor, and the monitor's own, smallest first.</summary>
    public List<Resolution> Resolutions() => ResolutionsFor(_backend.Monitor);

    /// <summary>The sizes offered on a monitor of <paramref name="m"/> (0x0: unknown, every usual size).</summary>
    public static List<Resolution> ResolutionsFor(Resolution m)
    {
        var list = new List<Resolution>();
        foreach (var r in Common)
            if (m.Width <= 0 || (r.Width <= m.Width && r.Height <= m.Height)) list.Add(r);
        if (m.Width > 0 && !list.Contains(m)) list.Add(m);
        list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        return list;
    }

    /// <summary>A size the monitor can take: at least <see cref="MinSize"/>, at most the monitor.</summary>
    public Resolution Fit(Resolution r)
    {
        var m = _backend.Monitor;
        int w = Math.Max(MinSize.Width, r.Width), h = Math.Max(MinSize.Height, r.Height);
        if (m.Width > 0) { w = Math.Min(w, m.Width); h = Math.Min(h, m.Height); }
        return new Resolution(w, h);
    }

    /// <summary>The nearest offered cap to <paramref name="fps"/> (0 and anything above the largest: none).</summary>
    public static int NearestCap(int fps)
    {
        if (fps <= 0 || fps > 144) return 0;
        int best = FrameCaps[0];
        foreach (int c in FrameCaps)
            if (c > 0 && Math.Abs(c - fps) < Math.Abs(best - fps)) best = c;
        return best;
    }

    public void Apply(in WindowSettings s)
    {
        var before = Mode;
        var size = Fit(s.Size);
        switch (s.Mode)
        {
            case WindowMode.Windowed:
                Leave(fullscreen: true, borderless: true);
                if (_backend.Size != size) { _backend.SetSize(size); _backend.Centre(); }
                break;
            case WindowMode.Borderless:
                Leave(fullscreen: true, borderless: false);
                if (!_backend.IsBorderless) _backend.ToggleBorderless();
                break;
            case WindowMode.Fullscreen:
                Leave(fullscreen: _backend.Size != size, borderless: true);
                if (_backend.Size != size) _backend.SetSize(size);
                if (!_backend.IsFullscreen) _backend.ToggleFullscreen();
                break;
        }
        if (_vsync != s.Vsync) { _backend.SetVsync(s.Vsync); _vsync = s.Vsync; }
        int cap = NearestCap(s.FrameCap);
        if (_cap != cap) { _backend.SetTargetFps(cap); _cap = cap; }
        if (Mode != before) ModeChanged?.Invoke(Mode);
    }

    /// <summary>Borderless fullscreen on or off (F11); from exclusive fullscreen it goes to borderless.</summary>
    public void ToggleBorderless()
    {
        if (_backend.IsFullscreen) _backend.ToggleFullscreen();
        _backend.ToggleBorderless();
        ModeChanged?.Invoke(Mode);
    }

    private void Leave(bool fullscreen, bool borderless)
    {
        if (fullscreen && _backend.IsFullscreen) _backend.ToggleFullscreen();
        if (borderless && _backend.IsBorderless) _backend.ToggleBorderless();
    }
}
