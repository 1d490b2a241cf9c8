using System.Runtime.InteropServices;
using Chainring.Engine.Core;

namespace Chainring.Hosting;

/// <summary>
/// Ctrl+C in the terminal, a kill (SIGTERM) and a closed terminal (SIGHUP) end the game as quitting does: the
/// window closes after its frame and the store writes what is left. A run without a window to ask (headless)
/// keeps the system's default: it ends at once, having saved each change as it was made.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private QuitSignals() { }

    public static QuitSignals Listen(GameSession session)
    {
        var s = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    var quit = session.RequestQuit;
                    if (quit == null) return; // nothing to ask: the default ends the process
                    ctx.Cancel = true;
                    Log.Info($"{ctx.Signal} received: quitting.");
                    quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
