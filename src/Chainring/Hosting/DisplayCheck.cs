using System.Net.Sockets;
using Chainring.Engine.Core;

namespace Chainring.Hosting;

/// <summary>
/// Whether the display the environment names answers, asked before the window library starts: given a
/// DISPLAY or WAYLAND_DISPLAY with no server behind it, the window library ends the process with a segfault.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display server answers; otherwise one line saying what is wrong and what to do.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"),
        Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    internal static string? Problem(string? display, string? wayland, string? runtimeDir)
    {
        bool hasX = !string.IsNullOrEmpty(display), hasWayland = !string.IsNullOrEmpty(wayland);
        if (!hasX && !hasWayland) return Engine.Platform.WindowHost.NoDisplayMessage;
        if (hasX && XAnswers(display!)) return null;
        if (hasWayland && WaylandAnswers(wayland!, runtimeDir)) return null;
        var named = hasX && hasWayland ? $"DISPLAY={display} and WAYLAND_DISPLAY={wayland} name" : hasX ? $"DISPLAY={display} names" : $"WAYLAND_DISPLAY={wayland} names";
        return $"Chainring: {Printable.Quote(named)} no display server that answers. Start one, fix the variable, or run with --headless (or under xvfb-run -a).";
    }

    /// <summary>":N", "unix:N" and ":N.S" are local sockets; "host:N" is TCP port 6000 + N.</summary>
    private static bool XAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 0 || n > 65535 - 6000) return false;
        if (host.Length == 0 || host == "unix")
        {
            var path = "/tmp/.X11-unix/X" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ConnectsUnix(path) || ConnectsUnix("\0" + path);
        }
        if (host.StartsWith('/')) return ConnectsUnix(display[..colon]); // launchd-style socket paths
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }

    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
        return path != null && ConnectsUnix(path);
    }

    private static bool ConnectsUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return false; }
    }
}
