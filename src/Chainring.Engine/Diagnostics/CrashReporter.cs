using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Engine.Diagnostics;

/// <summary>
/// Turns an unhandled exception into "crash-&lt;UTC time&gt;.txt" in the data folder (version, commit, OS, GPU,
/// the last log lines, the exception) after saving unsaved progress when that is safe, and says where it is.
/// One report per process: a second failure while reporting only goes to stderr.
/// </summary>
public sealed class CrashReporter
{
    private readonly object _gate = new();
    private readonly BuildInfo _build;
    private int _reports;

    /// <summary>Folder for reports; null or unusable: the system temp folder.</summary>
    public string? DataDir { get; }
    /// <summary>The store to save before reporting, once the game has one.</summary>
    public PreferenceStore? Store { get; set; }
    /// <summary>The GL renderer string, once a window exists.</summary>
    public string? GpuRenderer { get; set; }
    /// <summary>Path of the last report written.</summary>
    public string? LastReportPath { get; private set; }

    public CrashReporter(BuildInfo build, string? dataDir)
    {
        _build = build;
        DataDir = dataDir;
    }

    /// <summary>
    /// Saves what can be saved, writes the report and prints where it is on stderr. Returns the text to show the
    /// player (two short lines).
    /// </summary>
    public string Report(Exception ex, string where)
    {
        lock (_gate)
        {
            if (_reports++ > 0)
            {
                Console.Error.WriteLine($"Chainring: a second error while stopping ({where}): {ex}");
                return PlayerText(ex);
            }
            string saved = SaveProgress(ex);
            string? path = null;
            string? writeProblem = null;
            foreach (var dir in Folders())
            {
                try
                {
                    path = Write(dir, ex, where, saved);
                    break;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    writeProblem ??= e.Message;
                }
            }
            LastReportPath = path;
            Log.Error($"Unhandled {ex.GetType().Name} in the {where}: {ex.Message}");
            if (path != null)
                Console.Error.WriteLine($"Chainring stopped after an unexpected error. A crash report was written to '{path}'; please send it (and the log{(Log.Output.FilePath != null ? $" '{Log.Output.FilePath}'" : "")}) with a word on what you were doing.");
            else
                Console.Error.WriteLine($"Chainring stopped after an unexpected error, and the crash report could not be written ({writeProblem}). The error was:\n{ex}");
            return PlayerText(ex);
        }
    }

    private string PlayerText(Exception ex) =>
        $"Chainring stopped after an unexpected error ({ex.GetType().Name}).\n" +
        (LastReportPath != null ? $"A crash report was written to {LastReportPath}" : "The crash report could not be written; the error is on the terminal.");

    private IEnumerable<string> Folders()
    {
        if (DataDir != null) yield return DataDir;
        yield return Path.GetTempPath();
    }

    /// <summary>
    /// Saves a dirty store unless the failure came from the store itself (its memory may be half-changed then).
    /// Returns one line for the report.
    /// </summary>
    private string SaveProgress(Exception ex)
    {
        var store = Store;
        if (store == null) return "no preference store was open";
        if (!store.IsDirty) return $"everything was already saved in '{store.FilePath ?? "memory"}'";
        if (CameFromTheStore(ex)) return "unsaved changes were NOT saved: the error came from the preference store itself";
        try
        {
            return store.Save() ? $"unsaved changes were saved to '{store.FilePath ?? "memory"}' before this report" : "unsaved changes could not be saved (see the log)";
        }
        catch (Exception e)
        {
            return $"saving unsaved changes failed too: {e.GetType().Name}: {e.Message}";
        }
    }

    private static bool CameFromTheStore(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
            if (e.StackTrace?.Contains("Chainring.Engine.Storage.", StringComparison.Ordinal) == true) return true;
        return ex is OutOfMemoryException or InsufficientExecutionStackException;
    }

    private string Write(string dir, Exception ex, string where, string saved)
    {
        Directory.CreateDirectory(dir);
        var now = DateTime.UtcNow;
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"crash-{stamp}.txt");
        for (int n = 1; File.Exists(path); n++) path = Path.Combine(dir, $"crash-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.txt");

        var sb = new StringBuilder();
        sb.Append("Chainring crash report\n");
        sb.Append("time: ").Append(now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(_build.Version).Append('\n');
        sb.Append("commit: ").Append(_build.Commit).Append('\n');
        sb.Append("os: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).Append(")\n");
        sb.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        sb.Append("gpu: ").Append(GpuRenderer ?? "none (no window was open)").Append('\n');
        sb.Append("where: ").Append(where).Append('\n');
        sb.Append("progress: ").Append(saved).Append('\n');
        var recent = Log.Output.Recent();
        sb.Append("\n--- last ").Append(recent.Count.ToString(CultureInfo.InvariantCulture)).Append(" log lines ---\n");
        foreach (var line in recent) sb.Append(line).Append('\n');
        sb.Append("\n--- exception ---\n").Append(ex).Append('\n');

        try
        {
            using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk: an empty or cut-off report helps nobody and hides the real one next time
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return path;
    }
}
