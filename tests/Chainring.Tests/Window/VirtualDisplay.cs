using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Chainring.Tests.Window;

/// <summary>
/// One virtual X server of a test's own: started by the test, handed to the game as DISPLAY, and ended when
/// disposed whatever happened to the game. The game's exit code is read from the game itself, so nothing here
/// depends on a wrapper's exit code or clean-up, and window tests can run side by side, each on its display.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public static readonly string? Xvfb = FindOnPath("Xvfb");
    private const int FirstNumber = 200, Numbers = 5000;
    private static int s_next = FirstNumber + Environment.ProcessId % Numbers;

    private readonly Process _server;
    public int Number { get; }
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    private VirtualDisplay(Process server, int number)
    {
        _server = server;
        Number = number;
    }

    /// <summary>Starts a server on a free display number; throws with the reason when none starts.</summary>
    public static VirtualDisplay Start(string? xvfb = null, int width = 1280, int height = 720)
    {
        xvfb ??= Xvfb ?? throw new InvalidOperationException(MissingMessage);
        string? last = null;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            int n = FirstNumber + (Interlocked.Increment(ref s_next) - FirstNumber) % Numbers;
            // another server (ours or another process's) owns the number: its lock file says so
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                throw new InvalidOperationException($"{xvfb} could not be started: {e.Message}");
            }
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            var ready = Stopwatch.StartNew();
            while (ready.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (p.HasExited) break;
                if (Answers(n)) return new VirtualDisplay(p, n);
                Thread.Sleep(20);
            }
            if (!p.HasExited) { Stop(p); last = $"{xvfb} {n} did not answer within 20 s"; continue; }
            p.WaitForExit();
            last = $"{xvfb} :{n} exited with {p.ExitCode}: {Tail(err)}";
            p.Dispose();
        }
        throw new InvalidOperationException("no virtual display could be started: " + last);
    }

    public const string MissingMessage = "Xvfb is not installed (run scripts/setup.sh --tests as root to install xvfb)";

    /// <summary>Why no virtual display can be started with <paramref name="xvfb"/>, or null when one can.</summary>
    public static string? Problem(string? xvfb)
    {
        if (xvfb == null) return MissingMessage;
        try
        {
            using var d = Start(xvfb, 64, 64);
            return null;
        }
        catch (InvalidOperationException e) { return e.Message; }
    }

    private static bool Answers(int n)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static string Tail(Task<string> err)
    {
        var text = err.Wait(TimeSpan.FromSeconds(2)) ? err.Result.Trim() : "";
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines.Length == 0 ? "(no output)" : string.Join(" / ", lines.TakeLast(3));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
    private const int SIGTERM = 15;

    /// <summary>Asks the server to end (it then removes its own lock and socket), and kills it when it does not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, SIGTERM);
            if (p.WaitForExit(5_000)) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        int pid = -1;
        try { pid = _server.Id; } catch (InvalidOperationException) { }
        Stop(_server);
        _server.Dispose();
        // a server that had to be killed leaves its lock and socket: remove them only when the lock is its own
        var lockFile = $"/tmp/.X{Number}-lock";
        try
        {
            if (pid > 0 && File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out var owner) && owner == pid)
            {
                File.Delete($"/tmp/.X11-unix/X{Number}");
                File.Delete(lockFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
