/*
 * Runs the game with options, environments and output targets it cannot serve, and pins exit code
 * 2 and the message for each refusal. Cases that need nothing but arguments go through Program.Run
 * inside the test process, with a StringWriter taking the error text. Cases that need a changed
 * environment or a real stdout start a child process, through GameProcess or a shell. A script
 * with a byte order mark is the counter-case: it must run and exit 0. The last class plants a log
 * in a data folder and checks that a refused start leaves it where it was.
 */
using System.Diagnostics;
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Headless;

/// <summary>What the command line refuses, or says, instead of ignoring it, hanging on it or crashing on it.</summary>
public class CommandLineRefusalTests
{
    /// <summary>
    /// Returns the exit code with the error text, which goes to a writer of the call's own, so a
    /// test reads what its own run said.
    /// </summary>
    private static (int Code, string Err) RunInProcess(params string[] args)
    {
        var err = new StringWriter();
        int code = Chainring.Program.Run(args, err);
        return (code, err.ToString());
    }

    /// <summary>
    /// The cases are of three kinds: a value the option does not know, an option that belongs to
    /// another scenario or to the window, and a report path that exists but cannot be opened for
    /// writing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--host", "bogus" }, "--host needs none or desktop, got 'bogus'")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--record-input", "/tmp/never.txt" }, "--record-input records the monkey's input; the ride-straight scenario does not use it")]
    [InlineData(new[] { "--headless", "--scenario", "ai-race", "--races", "3" }, "--races sets the career's races; the ai-race scenario does not use it")]
    [InlineData(new[] { "--headless", "--scenario", "race", "--vehicle", "trike" }, "--vehicle picks the window's vehicle; the race scenario does not use it")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--screenshot", "/tmp/never.png" }, "--screenshot needs the window")]
    [InlineData(new[] { "--headless", "--scenario", "monkey", "--width", "800" }, "--width sizes the window")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--report", "/sys/kernel/notes" }, "--report '/sys/kernel/notes' cannot be written")]
    public void AnOptionTheRunWouldIgnoreOrCannotServeIsRefusedInOneLine(string[] args, string message)
    {
        // Where that file is missing, the case ends here and passes without running the game; the
        // other cases carry no /sys/ argument and go on.
        if (Array.Exists(args, a => a.StartsWith("/sys/")) && !File.Exists("/sys/kernel/notes")) return; // a Linux sysfs file nobody may write
        var (code, err) = RunInProcess(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // The closing line break leaves an empty piece, which the split drops, so one message
        // counts as one. A stack trace or a usage text after it would make more pieces and fail
        // here.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Opening a FIFO for writing blocks until somebody opens it for reading, so the game has to
    /// recognise the pipe before it opens the report.
    /// </summary>
    [Fact]
    public async Task AReportIntoANamedPipeIsRefusedBeforeTheRunInsteadOfWaitingForAReader()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-fifo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var fifo = Path.Combine(dir, "report");
            // The wait matters: the pipe must exist before the run looks at the path, or the run
            // would find a free name for a regular file.
            using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
            // The run gets a task of its own, because a blocked open on the test's own thread
            // would hang the test instead of failing it.
            var run = Task.Run(() => RunInProcess("--headless", "--scenario", "ride-straight", "--seconds", "0.2", "--report", fifo));
            // WhenAny gives back whichever task ended first; if that is the 20 s delay, the run is
            // still stuck and the assertion says so.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) == run, "the run waited on the pipe");
            var (code, err) = await run;
            Assert.Equal(2, code);
            Assert.Contains("is a named pipe (FIFO); give a regular file", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ASymbolicLinkLoopIsCalledOneAndNotARegularFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-loop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var a = Path.Combine(dir, "a");
            // A link may be made before its target exists, so a can point to b here and b back to
            // a on the next step. Resolving either name then goes round without reaching a folder.
            File.CreateSymbolicLink(a, Path.Combine(dir, "b"));
            File.CreateSymbolicLink(Path.Combine(dir, "b"), a);
            var (code, err) = RunInProcess("--headless", "--scenario", "ride-straight", "--seconds", "0.2", "--data-dir", a);
            Assert.Equal(2, code);
            // The message has to name the loop itself; the check after it rules out the wording
            // for a path that is a plain file.
            Assert.Contains("is a symbolic link that loops", err);
            Assert.DoesNotContain("regular file", err);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AScriptWithAByteOrderMarkIsRead()
    {
        var script = Path.Combine(Path.GetTempPath(), "chainring-bom-" + Guid.NewGuid().ToString("N") + ".txt");
        // EF BB BF is the UTF-8 byte order mark, placed right before the first event. Left in the
        // text, it would stick to the time, and "0.0" would no longer read as a number.
        File.WriteAllBytes(script, new byte[] { 0xEF, 0xBB, 0xBF }.Concat("0.0 axis Vertical 1\n"u8.ToArray()).ToArray());
        try
        {
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "0.5", "--input", script);
            Assert.True(r.ExitCode == 0, r.Output);
        }
        finally { File.Delete(script); }
    }

    [Theory]
    [InlineData(":4999", null)]           // an X display nobody serves
    [InlineData(null, "wayland-nowhere")] // a Wayland socket that is not there
    public void ADisplayThatNamesNoServerIsOneLineAndExitTwoNotASegfault(string? display, string? wayland)
    {
        var r = GameProcess.Run(false, psi =>
        {
            // One variable is set and the other removed in each case, so a working display on the
            // developer's machine cannot stand in for the one that does not answer.
            if (display != null) psi.Environment["DISPLAY"] = display; else psi.Environment.Remove("DISPLAY");
            if (wayland != null) psi.Environment["WAYLAND_DISPLAY"] = wayland; else psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--demo");
        // A crash in native code would end the child with another code, so the exact 2 tells a
        // refusal from a segfault; the output is shown when it differs.
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}:\n{r.Output}");
        Assert.Contains("no display server that answers", r.Output);
        // The message must also offer the way out: the option that runs without a display.
        Assert.Contains("--headless", r.Output);
    }

    [Fact]
    public void ADataFolderNameWithALineBreakFromTheEnvironmentIsRefused()
    {
        // A line break is legal in a Unix file name, so the file system would not refuse this
        // folder by itself; the game has to.
        var bad = Path.Combine(Path.GetTempPath(), "chainring\nnewline-" + Guid.NewGuid().ToString("N"));
        var r = GameProcess.Run(false, psi => psi.Environment["CHAINRING_DATA_DIR"] = bad, "--headless", "--scenario", "ride-straight", "--seconds", "0.2");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("CHAINRING_DATA_DIR", r.Output);
        Assert.Contains("control character", r.Output);
        // The name must be refused before anything is created under it, which is also why the test
        // has no folder to delete.
        Assert.False(Directory.Exists(bad));
    }

    [Fact]
    public void AReportOntoAFullStdoutIsOneLineAndExitTwoNotACrash()
    {
        // Each write to /dev/full fails as if the disk were full. Systems without that device skip
        // the check and pass.
        if (!File.Exists("/dev/full")) return;
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // With sh -c, the argument after the command text becomes $0, so the DLL's path arrives
        // quoted, whatever spaces it holds. The exec puts dotnet in the shell's place, and
        // ExitCode is then the game's own.
        psi.ArgumentList.Add("exec dotnet \"$0\" --headless --scenario ride-straight --seconds 0.2 --report - > /dev/full");
        psi.ArgumentList.Add(GameProcess.GameDll);
        psi.Environment["CHAINRING_DATA_DIR"] = GameProcess.NewDataDir();
        using var p = Process.Start(psi)!;
        // Stderr is read to its end before the wait; the other way round, a child with much to say
        // could fill the pipe and both sides would wait for each other.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 2, $"exit {p.ExitCode}:\n{err}");
        Assert.Contains("cannot write the report to stdout", err);
        Assert.DoesNotContain("crash report", err);
        Directory.Delete(psi.Environment["CHAINRING_DATA_DIR"]!, recursive: true);
    }
}

/// <summary>
/// Checks that a start refused for its options leaves the log folder untouched, so the log of the
/// run before it can still be read.
/// </summary>
public class RefusedStartLogTests
{
    /// <summary>
    /// Each case is refused for a different reason: a screenshot path in a missing folder, an input
    /// script that does not exist, and an unknown host.
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "/nonexistent/shot.png")]
    [InlineData("--input", "/nonexistent/script.txt")]
    [InlineData("--host", "bogus")]
    public void ARefusedStartKeepsTheLastRealRunsLogs(string option, string value)
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-logs-" + Guid.NewGuid().ToString("N"));
        var logs = Path.Combine(dir, "logs");
        Directory.CreateDirectory(logs);
        try
        {
            // Stands for the log of an earlier run. Its exact text is compared afterwards, so an
            // appended line would show as well as a replaced file.
            File.WriteAllText(Path.Combine(logs, "chainring.log"), "the run a crash report asks for\n");
            var err = new StringWriter();
            Assert.Equal(2, Chainring.Program.Run(new[] { "--data-dir", dir, option, value }, err));
            Assert.Equal("the run a crash report asks for\n", File.ReadAllText(Path.Combine(logs, "chainring.log")));
            // A rotation would have moved the planted log to chainring.1.log, so that name must
            // still be free.
            Assert.False(File.Exists(Path.Combine(logs, "chainring.1.log")), "the refused start rotated the logs");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
