using Raylib_cs;

namespace Chainring.Engine.Platform;

/// <summary>The window primitives over raylib (GLFW underneath).</summary>
internal sealed class RaylibWindowBackend : IWindowBackend
{
    public Resolution Monitor
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return new Resolution(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public Resolution Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool IsBorderless => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public bool IsFullscreen => Raylib.IsWindowFullscreen();
    public void ToggleBorderless() => Raylib.ToggleBorderlessWindowed();
    public void ToggleFullscreen() => Raylib.ToggleFullscreen();
    public void SetSize(Resolution size) => Raylib.SetWindowSize(size.Width, size.Height);

    public void Centre()
    {
        var m = Monitor;
        var s = Size;
        if (m.Width <= 0) return;
        var at = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (m.Width - s.Width) / 2), (int)at.Y + Math.Max(0, (m.Height - s.Height) / 2));
    }

    // GLFW's swap interval: raylib sets it from the vsync flag when the flag changes
    public void SetVsync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    // EndDrawing waits out the rest of the frame when a target is set
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));
}
