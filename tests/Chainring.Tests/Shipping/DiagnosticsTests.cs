/*
 * Tests what is left to look at after a run or a failure: the crash report, the rotated log files
 * and the recent log lines kept in memory, and also the drawn game icon. The crash tests pass a
 * really thrown exception to a CrashReporter, then read the report from disk and open a second
 * PreferenceStore on the same folder to see what was saved. Tests that write files use a unique
 * folder or file name, or the path the reporter gives back, and delete it in a finally block.
 */
using Chainring.Content;
using Chainring.Engine.Core;
using Chainring.Engine.Diagnostics;
using Chainring.Engine.Storage;
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Shipping;

// the crash report reads the process-wide log, which an in-process game session replaces: run alone
[CollectionDefinition(nameof(DiagnosticsTests), DisableParallelization = true)]
public class DiagnosticsTestsRunAlone { }

/// <summary>
/// The name ties this class to the definition above; without it DisableParallelization would not
/// apply to these tests.
/// </summary>
[Collection(nameof(DiagnosticsTests))]
public class DiagnosticsTests
{
    /// <summary>
    /// Fixed values, so the report's version and commit lines can be checked word for word.
    /// </summary>
    private static readonly BuildInfo Build = new("Chainring", "9.8.7", "abcdef123456");

    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-diag-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Throws and catches for real because an exception only gets its stack trace when thrown, and
    /// the store test below depends on that trace.
    /// </summary>
    private static Exception Thrown(Action a)
    {
        try { a(); }
        catch (Exception e) { return e; }
        // Stands outside the try, or it would be caught and returned as if the action had thrown
        // it.
        throw new InvalidOperationException("did not throw");
    }

    [Fact]
    public void ACrashReportHoldsTheBuildTheRecentLogAndTheErrorAndSavesUnsavedProgressFirst()
    {
        var dir = NewDir();
        try
        {
            var store = new PreferenceStore(dir);
            store.SetInt("Currency", 55);                // not saved yet
            var reporter = new CrashReporter(Build, dir) { Store = store, GpuRenderer = "TestGPU 1.0" };
            var marker = "before the crash " + Guid.NewGuid().ToString("N");
            Log.Info(marker);
            var ex = Thrown(() => throw new ArgumentOutOfRangeException("lap", "lap -1"));
            var text = reporter.Report(ex, "scene load");

            // The report's path is also part of the returned text, so whoever shows that text can
            // tell where the file lies.
            var path = reporter.LastReportPath!;
            Assert.Equal(dir, Path.GetDirectoryName(path));
            Assert.Contains(path, text);
            var report = File.ReadAllText(path);
            foreach (var line in new[] { "version: 9.8.7", "commit: abcdef123456", "gpu: TestGPU 1.0", "where: scene load", marker, "ArgumentOutOfRangeException", "lap -1" })
                Assert.Contains(line, report);
            Assert.Contains("progress: unsaved changes were saved", report);
            // A new store reads the folder afresh, so 55 can only come from the file and not from
            // the first store's memory.
            Assert.Equal(55, new PreferenceStore(dir).GetInt("Currency"));

            // a second failure while stopping writes no second report
            reporter.Report(new InvalidOperationException("again"), "main loop");
            Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AFailureInsideTheStoreIsNotFollowedByASaveOfItsHalfChangedMemory()
    {
        var dir = NewDir();
        try
        {
            var store = new PreferenceStore(dir);
            store.SetInt("Currency", 10);
            // 10 is now on disk, while the 11 set next exists in memory only; the last assert
            // tells the two apart.
            Assert.True(store.Save());
            store.SetInt("Currency", 11);
            var reporter = new CrashReporter(Build, dir) { Store = store };
            // an exception whose stack runs through the store
            var ex = Thrown(() => store.SetInt(null!, 1));
            reporter.Report(ex, "main loop");
            Assert.Contains("NOT saved", File.ReadAllText(reporter.LastReportPath!));
            // Still 10: the reporter left the unsaved 11 alone because the failure came from
            // within the store.
            Assert.Equal(10, new PreferenceStore(dir).GetInt("Currency"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void WithoutAUsableDataFolderTheReportGoesToTheTempFolder()
    {
        // No folder can be created under /proc, not even by root, so the reporter has to fall
        // back.
        var reporter = new CrashReporter(Build, "/proc/1/no-such-folder");
        reporter.Report(new InvalidOperationException("x"), "main loop");
        try
        {
            Assert.NotNull(reporter.LastReportPath);
            // GetTempPath ends with a separator and GetDirectoryName does not, so one is added
            // before comparing: "/tmp" becomes "/tmp/".
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(Path.GetDirectoryName(reporter.LastReportPath!)! + "/"));
        }
        finally { File.Delete(reporter.LastReportPath!); }
    }

    [Fact]
    public void TheLogIsRotatedKeepingTheLastFewRuns()
    {
        var dir = NewDir();
        try
        {
            // Runs 0 to Keep + 1 are two more than are kept, so runs 0 and 1 must drop out.
            for (int run = 0; run < LogFiles.Keep + 2; run++)
            {
                var output = LogFiles.Open(dir, LogLevel.Info)!;
                output.File!.WriteLine($"run {run}");
                // Closes the file, so its line is on disk before the next Open rotates it.
                output.File.Dispose();
            }
            var folder = Path.Combine(dir, LogFiles.FolderName);
            Assert.Equal(LogFiles.Keep, Directory.GetFiles(folder).Length);
            // Index 0 is the newest run and each higher index one run older, so index Keep - 1
            // holds run (Keep + 1) - (Keep - 1) = 2.
            Assert.Equal($"run {LogFiles.Keep + 1}", File.ReadAllText(LogFiles.PathOf(folder, 0)).Trim());
            Assert.Equal("run 2", File.ReadAllText(LogFiles.PathOf(folder, LogFiles.Keep - 1)).Trim());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheRecentLinesKeepTheLastTwoHundredOldestFirst()
    {
        var output = new LogOutput { Level = LogLevel.Debug };
        for (int i = 0; i < 250; i++) output.Keep(LogLevel.Info, $"line {i}");
        var recent = output.Recent();
        Assert.Equal(LogOutput.RecentCapacity, recent.Count);
        Assert.EndsWith("line 50", recent[0]);
        Assert.EndsWith("line 249", recent[^1]);
    }

    [Fact]
    public void TheIconIsAChainringOnARoundedTileAndSavesAsAPng()
    {
        // At 64 pixels the centre is (32, 32); the points below are offsets from it, so another
        // size would need other numbers.
        var icon = GameIcon.Draw(64);
        Assert.Equal(0, icon.Get(0, 0).A);                    // rounded corner: transparent
        Assert.Equal(255, icon.Get(32, 4).A);                 // tile edge
        var hub = icon.Get(32 + 4, 32);                       // light hub around the axle
        Assert.True(hub.R > 200 && hub.G > 200 && hub.B > 200, $"hub {hub.R},{hub.G},{hub.B}");
        var ring = icon.Get(32, 32 - 19);                     // orange ring inside the teeth
        Assert.True(ring.R > 200 && ring.G > 120 && ring.B < 130, $"ring {ring.R},{ring.G},{ring.B}");

        var path = Path.Combine(Path.GetTempPath(), $"chainring-icon-{Guid.NewGuid():N}.png");
        try
        {
            Assert.Equal(0, GameIcon.WriteTo(path, 64));
            var back = PngReader.Read(path);
            Assert.Equal((64, 64), (back.Width, back.Height));
            // PNG loses nothing, so the pixels must match exactly. WriteTo is given only a size,
            // so this also needs two drawings of one size to be identical.
            Assert.Equal(icon.Rgba, back.Rgba);
        }
        finally { File.Delete(path); }
    }
}
