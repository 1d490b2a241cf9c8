using System.Diagnostics;
using System.Text.RegularExpressions;
using Chainring.Engine.Storage;
using Chainring.Hosting;
using Chainring.Tests.Shipping;
using Xunit;

namespace Chainring.Tests.Window;

/// <summary>The game as a player meets it: version line, crash reports, a data folder that cannot keep progress, logs.</summary>
public class ShippingTests
{
    private static string NewDir(string what)
    {
        // The random part keeps runs apart, so files from an earlier run cannot satisfy or upset a
        // check.
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void VersionPrintsTheVersionAndTheCommitItWasBuiltFrom()
    {
        var r = GameProcess.Run(false, null, "--version");
        Assert.Equal(0, r.ExitCode);
        // The whole trimmed output must be this one line: a three-part version, then 7 to 40 hex
        // digits or the word unknown.
        var m = Regex.Match(r.Output.Trim(), @"^Chainring (\d+\.\d+\.\d+) \(commit ([0-9a-f]{7,40}|unknown)\)$");
        Assert.True(m.Success, r.Output);
        // Null when git is missing or this is no checkout; the commit comparison is then skipped.
        var head = Git("rev-parse", "--short=12", "HEAD");
        // built in this checkout: the embedded commit is this one (or an ancestor when tests run on a newer tree)
        if (head != null && m.Groups[2].Value != "unknown")
            Assert.NotNull(Git("merge-base", "--is-ancestor", m.Groups[2].Value, "HEAD") ?? (m.Groups[2].Value == head ? "" : null));
    }

    /// <summary>
    /// Returns the trimmed output on exit code 0 and null otherwise. An empty string is therefore a
    /// success: the ancestor check prints nothing and answers through its exit code, so callers
    /// must test for null, not for empty text.
    /// </summary>
    private static string? Git(params string[] args)
    {
        try
        {
            // Git looks upwards from the working directory, so starting in the test's output
            // folder finds the checkout around it.
            var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading to the end comes before waiting; the other way round, a full pipe could
            // leave both processes waiting for each other.
            var o = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? o : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    [Fact]
    public void AHeadlessRunRefusesADataFolderThatCannotKeepAnythingAndKeepsItsLogInAUsableOne()
    {
        var dir = NewDir("headless-folder");
        try
        {
            // A regular file in the folder's place fails for any user, whereas removed write
            // permission would not stop an administrator account.
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "x");
            var bad = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "0.2", "--data-dir", blocker);
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains($"The data folder '{blocker}' is a regular file, not a folder.", bad.Output);

            var data = Path.Combine(dir, "data");
            // The first run that may write. Its debug line is looked for again after the next run,
            // so the order of these two runs matters.
            var ok = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "0.2", "--data-dir", data, "--log-level", "debug");
            Assert.Equal(0, ok.ExitCode);
            var log = File.ReadAllText(Path.Combine(data, "logs", "chainring.log"));
            Assert.Contains(" debug Chainring ", log);

            var quiet = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "0.2", "--data-dir", data, "--log-level", "error");
            Assert.Equal(0, quiet.ExitCode);
            // The second run starts a new log, which stays empty because nothing reached the error
            // level; the first run's log has moved to chainring.1.log.
            Assert.Equal("", File.ReadAllText(Path.Combine(data, "logs", "chainring.log")));
            Assert.Contains(" debug Chainring ", File.ReadAllText(Path.Combine(data, "logs", "chainring.1.log")));

            // An unknown level stops the run with the same exit code as a bad folder, and the
            // message repeats the word that was given.
            var wrong = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--log-level", "chatty");
            Assert.Equal(2, wrong.ExitCode);
            Assert.Contains("--log-level needs debug, info, warning or error, got 'chatty'", wrong.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void InTheWindowAFolderThatCannotKeepProgressIsShownOnceAndTheGamePlaysOn()
    {
        var dir = NewDir("window-folder");
        try
        {
            var blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "x");
            // The path lies below a regular file, so the folder cannot be created. The message has
            // to name both the wanted folder and the file in its way.
            var data = Path.Combine(blocker, "data");
            var png = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run(true, null, "--scene", "sandbox", "--data-dir", data, "--screenshot", png, "--screenshot-after", "2.5");
            // The same kind of folder problem ends a headless run with code 2; in a window the
            // game goes on and exits with 0.
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Single(Regex.Matches(r.Output, "Progress of this run will not be kept"));
            Assert.Contains($"The data folder '{data}' lies under '{blocker}'", r.Output);
            // the red banner across the top of the window
            var img = PngReader.Read(png);
            int red = 0, n = 0;
            // Samples every eighth pixel of the fourth row. A picture 1280 wide gives 160 samples,
            // of which more than 120 must be red, so a banner across part of the width fails.
            for (int x = 0; x < img.Width; x += 8)
            {
                var (pr, pg, pb) = img.Pixel(x, 3);
                n++;
                if (pr > 140 && pg < 60 && pb < 60) red++;
            }
            Assert.True(red > n * 3 / 4, $"no warning banner ({red} of {n} samples red)");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void AnUnhandledErrorWritesACrashReportSavesProgressAndSaysWhere()
    {
        var dir = NewDir("crash");
        try
        {
            // Progress saved before the game starts, to show later that the crash did not lose or
            // overwrite it.
            var seeded = new PreferenceStore(dir);
            seeded.SetInt("Currency", 1234);
            Assert.True(seeded.Save());
            var png = Path.Combine(dir, "crash.png");
            // The variable is set for the child process alone, so other tests are not affected.
            // The screenshot time of 30 s lies far behind the fault.
            var r = GameProcess.Run(true, psi => psi.Environment[TestFault.EnvironmentVariable] = "scene-load",
                "--scene", "sandbox", "--data-dir", dir, "--screenshot", png, "--screenshot-after", "30");
            Assert.True(r.ExitCode == 70, $"exit code {r.ExitCode}:\n{r.Output}");

            // Exactly one report may exist, and the path printed on the terminal must be that
            // file's.
            var report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
            Assert.Contains($"A crash report was written to '{report}'", r.Output);
            var text = File.ReadAllText(report);
            // The version field is matched up to its major number, so this list has to change once
            // that is no longer 0.
            foreach (var field in new[] { "version: 0.", "commit: ", "os: ", "runtime: .NET", "where: main loop" })
                Assert.Contains(field, text);
            Assert.Matches(@"gpu: \S+", text);
            // The window was open when the fault struck, so the report must name a graphics
            // device; the test with a fault before the window expects the opposite.
            Assert.DoesNotContain("gpu: none", text);
            Assert.Contains("--- last ", text);
            Assert.Contains("this run will fail on purpose", text);          // a log line from before the crash
            Assert.Contains("InvalidOperationException: test fault (CHAINRING_TEST_FAULT=scene-load)", text);
            Assert.Contains("progress: unsaved changes were saved", text);

            // what was saved stays saved, and what was not yet saved was saved first
            var after = new PreferenceStore(dir);
            Assert.Equal(1234, after.GetInt("Currency"));
            // The test never set this key, so a value here was written by the game's own run and
            // reached the disk despite the crash.
            Assert.True(after.GetInt(TestFault.MarkerKey) >= 20);
            // No corrupt copy was set aside on loading, so the save made during the crash left a
            // readable file.
            Assert.Null(after.CorruptCopyPath);

            // the window said so: the crash screen is dark with light text
            var img = PngReader.Read(png);
            // Ten pixels in from the bottom right corner, to hit the background rather than text;
            // blue may be slightly higher than the other two.
            var (br, bg, bb) = img.Pixel(img.Width - 10, img.Height - 10);
            Assert.True(br < 60 && bg < 60 && bb < 70, $"no crash screen: {br},{bg},{bb}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void AnErrorBeforeTheWindowOpensIsReportedOnTheTerminal()
    {
        var dir = NewDir("crash-start");
        try
        {
            // The fault strikes before a window exists, so no screenshot is asked for and the
            // terminal and the report are the places to look.
            var r = GameProcess.Run(true, psi => psi.Environment[TestFault.EnvironmentVariable] = "start", "--scene", "sandbox", "--data-dir", dir);
            Assert.True(r.ExitCode == 70, $"exit code {r.ExitCode}:\n{r.Output}");
            var report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Contains($"A crash report was written to '{report}'", r.Output);
            Assert.Contains("gpu: none (no window was open)", File.ReadAllText(report));
            // Looks at the output before the report message, where the error itself is told. Lines
            // of a .NET stack trace begin with this indented "at".
            Assert.DoesNotContain("   at ", r.Output.Split("A crash report")[0]); // no stack trace on the terminal
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
