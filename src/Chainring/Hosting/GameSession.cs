using Chainring.Engine.Core;
using Chainring.Engine.Diagnostics;
using Chainring.Engine.Storage;

namespace Chainring.Hosting;

/// <summary>
/// What one run of the game sets up before any scene: the data folder (checked once), the log file in it, and
/// the crash reporter that turns an exception escaping the game into a report there.
/// </summary>
public sealed class GameSession : IDisposable
{
    public static readonly BuildInfo Build = BuildInfo.Of(typeof(GameSession).Assembly, "Chainring");

    public string DataDir { get; }
    /// <summary>What is wrong with the data folder, or null when progress can be kept there.</summary>
    public string? FolderProblem { get; }
    public CrashReporter Crash { get; }
    /// <summary>Why the data folder is held by another running game, or null when this run holds it.</summary>
    public string? LockProblem { get; }
    /// <summary>Asks the running game to quit as the player would (set by the window host; signals call it).</summary>
    public Action? RequestQuit { get; set; }
    private readonly LogOutput? _log;
    private readonly DataFolderLock? _lock;

    private GameSession(string dataDir, string? problem, string? lockProblem, DataFolderLock? folderLock, LogOutput? log)
    {
        DataDir = dataDir;
        FolderProblem = problem;
        LockProblem = lockProblem;
        _lock = folderLock;
        _log = log;
        Crash = new CrashReporter(Build, problem == null && lockProblem == null ? dataDir : null);
    }

    /// <summary>The one-line message for an unusable data folder, or one held by another running game.</summary>
    public string FolderMessage => LockProblem != null ? $"The data folder '{DataDir}' {LockProblem}."
        : DataFolder.Message(DataDir, FolderProblem ?? "is fine");

    public static GameSession Start(string? dataDirOption, LogLevel level)
    {
        var dir = PreferenceStore.ResolveDataDirectory(dataDirOption);
        var problem = DataFolder.Problem(dir);
        DataFolderLock? folderLock = null;
        string? lockProblem = null;
        if (problem == null)
        {
            // one game per folder, taken before the logs rotate: a refused second copy keeps the first one's logs
            folderLock = DataFolderLock.TryTake(dir, out lockProblem);
        }
        var log = problem == null && folderLock != null ? LogFiles.Open(dir, level) : null;
        Log.Output = log ?? new LogOutput { Level = level };
        if (log != null) Log.Debug($"{Build} logging to '{log.FilePath}'.");
        return new GameSession(dir, problem, lockProblem, folderLock, log);
    }

    /// <summary>
    /// Runs the game; an exception that escapes it (scene load, main loop, audio, a headless run) becomes a crash
    /// report and exit code 70 instead of a stack trace. Other threads are covered by the unhandled-exception hook.
    /// </summary>
    public int Guard(Func<int> run)
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try { return run(); }
        catch (Exception ex)
        {
            Crash.Report(ex, "game");
            return Engine.Platform.WindowHost.CrashExitCode;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Crash.Report(ex, "background thread");
    }

    public void Dispose()
    {
        _lock?.Dispose();
        if (_log == null) return;
        Log.Output = new LogOutput { Level = _log.Level };
        _log.File?.Dispose();
    }
}
