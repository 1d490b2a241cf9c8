/*
 * Checks the game's command line at three depths. GameProcess.Run starts the real program and
 * gives its exit code and output, Program.Run does the same work inside the test with a writer for
 * the error text, and Options.Parse shows only how arguments become settings. Successful runs are
 * judged by the JSON report in their output, refused ones by exit code 2 and a short message.
 * Tests that need an input file or pipe make it in the temp folder and delete it in a finally
 * block.
 */
using System.Text.Json;
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class CommandLineTests
{
    [Fact]
    public void AHeadlessRideReportsOneJsonObject()
    {
        // The dash after --report sends the report to the output, where the test can read it.
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "4", "--seed", "3", "--report", "-");
        Assert.Equal(0, r.ExitCode);
        // Other lines may surround the report, so the first one that opens with a brace is taken;
        // the whole object has to sit on that line.
        var line = r.Output.Split('\n').First(l => l.TrimStart().StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Only the presence of each key counts here; one that holds null would pass too.
        foreach (var key in new[] { "simSeconds", "wallSeconds", "maxSpeedKmh", "finalSpeedKmh", "distanceM", "crashed", "maxAbsRollDeg", "turnRadiusM", "stopDistanceM" })
            Assert.True(root.TryGetProperty(key, out _), $"report lacks {key}");
        Assert.Equal(4.0, root.GetProperty("simSeconds").GetDouble(), 2);
        Assert.Equal(3, root.GetProperty("seed").GetInt32());
        Assert.True(root.GetProperty("maxSpeedKmh").GetDouble() > 10);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment of the message it must give. Control
    /// characters have to come back escaped, as \x1b for the escape character, so that the message
    /// cannot disturb a terminal. The paths assume a Unix-like system: /tmp is a folder, and
    /// /dev/zero never ends, so only the size limit can stop it being read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--scenario", "loop-the-loop" }, "unknown scenario 'loop-the-loop'")]
    [InlineData(new[] { "--headless" }, "needs --scenario")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "/nonexistent/script.txt" }, "cannot use input script")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "" }, "--input needs a file or folder name, got ''")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "  " }, "--input needs a file or folder name")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "/tmp" }, "it is a folder")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "/dev/zero" }, "larger than 64 MB")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "a\u001bb" }, "'a\\x1bb' holds a control character")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input" }, "--input needs a value")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--report", "" }, "--report needs a file or folder name")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--report", "/tmp" }, "is a folder; give a file name")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--report", "/nonexistent/r.json" }, "the folder '/nonexistent' does not exist")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file or folder name")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a file or folder name")]
    [InlineData(new[] { "--headless", "--scenario", "ai-race", "--input", "/etc/hostname" }, "does not take --input")]
    [InlineData(new[] { "--headless", "--scenario", "replay", "--input", "/etc/hostname" }, "does not take --input")]
    [InlineData(new[] { "--headless", "--scenario", "ai-race", "--difficulty", "Brutal" }, "--difficulty needs Easy, Meduim (or Medium), Hard or Custom, got 'Brutal'")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--seconds", "lots" }, "--seconds needs a number")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--seconds", "NaN" }, "--seconds needs a number")]
    [InlineData(new[] { "--seed", "12345678901234" }, "--seed needs a whole number")]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--frob\u0007" }, "unknown option '--frob\\x07'")]
    [InlineData(new[] { "--scene", "moon" }, "--scene needs title, menu, track, sandbox or demo, got 'moon'")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--autopilot" }, "--autopilot needs a track")]
    [InlineData(new[] { "--headless", "--scenario", "ai-race", "--autopilot", "--line-offset", "wide" }, "--line-offset needs a number")]
    public void ABadCommandLineExitsWithCodeTwoAndOneLineSayingWhy(string[] args, string message)
    {
        // in process: a throw would fail the test just as a stack trace would fail the process
        var err = new StringWriter();
        int code = Chainring.Program.Run(args, err);
        var output = err.ToString();
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Uses Assert.True rather than Assert.Single so that a failure prints the whole text.
        Assert.True(lines.Length == 1, "more than one line:\n" + output);
    }

    [Fact]
    public void ABadCommandLineInTheRealProcessPrintsNoStackTrace()
    {
        // The empty --input is also a row of the table above; here it goes through the real
        // process, where an escaped exception would reach the output.
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--input", "");
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Frames of a .NET stack trace begin with this indented word.
        Assert.DoesNotContain("   at ", r.Output);
    }

    [Fact]
    public void ANamedPipeAsInputIsRefusedRatherThanWaitedOn()
    {
        // mkfifo refuses a path that exists, so the name has to be new for every run.
        var fifo = Path.Combine(Path.GetTempPath(), "chainring-fifo-" + Guid.NewGuid().ToString("N"));
        // The pipe has to exist before the program looks at it, hence the wait.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        try
        {
            var err = new StringWriter();
            // Nobody ever writes to this pipe, so simply opening it for reading would block and
            // hang the test. The program has to look at the kind of file first.
            Assert.Equal(2, Chainring.Program.Run(new[] { "--headless", "--scenario", "ride-straight", "--input", fifo }, err));
            Assert.Contains("not a regular file", err.ToString());
        }
        finally { File.Delete(fifo); }
    }

    [Fact]
    public void MediumIsTheStoredMeduim()
    {
        // The enum member keeps its odd spelling, and the option accepts both spellings in any
        // letter case.
        Assert.Equal(Chainring.Game.Framework.AI.AiDifficulty.Meduim, Chainring.Options.Parse(new[] { "--difficulty", "Medium" }).Difficulty);
        Assert.Equal(Chainring.Game.Framework.AI.AiDifficulty.Meduim, Chainring.Options.Parse(new[] { "--difficulty", "meduim" }).Difficulty);
        Assert.Equal(Chainring.Game.Framework.AI.AiDifficulty.Hard, Chainring.Options.Parse(new[] { "--difficulty", "HARD" }).Difficulty);
    }

    [Fact]
    public void HelpAndTheUnknownScenarioMessageNameEveryRegisteredScenario()
    {
        var help = Chainring.Options.HelpText;
        var err = new StringWriter();
        // The exit code is of no interest here, only the list of known names in the refusal.
        Chainring.Program.Run(new[] { "--headless", "--scenario", "nope" }, err);
        var unknown = err.ToString();
        var readme = File.ReadAllText(Path.Combine(RepoRoot.Folder, "README.md"));
        // Walks the registry itself, so a newly registered scenario fails this test until the help
        // text and the README name it.
        foreach (var e in Chainring.Headless.ScenarioRegistry.All)
        {
            Assert.Contains(e.Name, help);
            Assert.Contains(e.Name, unknown);
            // The README must give the name in backticks; the same word in running prose does not
            // count.
            Assert.Contains("`" + e.Name + "`", readme);
        }
    }

    /// <summary>
    /// A track or a race type is enough to choose the track scene without --scene. Where both are
    /// given, an explicit --scene wins over --demo, and scene names ignore letter case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "BaseScene")]
    [InlineData(new[] { "--scene", "menu" }, "MenuScene")]
    [InlineData(new[] { "--scene", "track" }, "Levels")]
    [InlineData(new[] { "--track", "3" }, "Levels")]
    [InlineData(new[] { "--race-type", "Drift" }, "Levels")]
    [InlineData(new[] { "--scene", "Sandbox" }, "Sandbox")]
    [InlineData(new[] { "--scene", "demo" }, "Demo")]
    [InlineData(new[] { "--demo" }, "Demo")]
    [InlineData(new[] { "--demo", "--scene", "sandbox" }, "Sandbox")]
    public void TheWindowOpensOnTheChosenSceneAndOnTheTitleByDefault(string[] args, string scene)
    {
        Assert.Equal(scene, Chainring.Options.Parse(args).SceneName);
    }

    [Fact]
    public void TheTrackRaceRunsHeadlessWithThePlayerOnAutopilot()
    {
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "ai-race", "--autopilot", "--laps", "1", "--seconds", "12", "--line-offset", "2", "--report", "-");
        // Passes the output as the message, so a failed run explains itself.
        Assert.True(r.ExitCode == 0, r.Output);
        // Parses from the first brace to the end, so the report may span several lines, but
        // nothing except white space may follow it.
        using var doc = JsonDocument.Parse(r.Output[r.Output.IndexOf('{')..]);
        var root = doc.RootElement;
        // The reported name includes the flag, which sets this run apart from a plain ai-race.
        Assert.Equal("ai-race --autopilot", root.GetProperty("scenario").GetString());
        Assert.Equal(12.0, root.GetProperty("simSeconds").GetDouble(), 1);
        Assert.Equal(2.0, root.GetProperty("lineOffsetM").GetDouble(), 3);
        Assert.Equal(0, root.GetProperty("faults").GetInt32());
        Assert.Equal(0, root.GetProperty("crashes").GetInt32());
    }

    [Fact]
    public void TheReplayScenarioReportsHowCloselyThePlaybackFollowsTheRecording()
    {
        // No --report is given, yet the report is still expected in the output.
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "replay", "--seconds", "4");
        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(r.Output[r.Output.IndexOf('{')..]);
        var root = doc.RootElement;
        Assert.Equal("replay", root.GetProperty("scenario").GetString());
        // 4 s at 0.02 s a frame make 200 recorded frames.
        Assert.Equal(200, root.GetProperty("framesRecorded").GetInt32());
        // The played-back bicycle may stray from the recorded one by less than 5 cm at its worst
        // moment.
        Assert.True(root.GetProperty("maxPositionErrorM").GetDouble() < 0.05);
        Assert.True(root.GetProperty("playbackEnded").GetBoolean());
    }

    [Fact]
    public void AnUnreadableInputScriptNamesTheLine()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The first line is valid and the second names a key that does not exist, so the
            // message has to count lines from one and point at the second.
            File.WriteAllText(file, "0 axis Vertical 1\n1 key Warp down\n");
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--input", file);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("line 2", r.Output);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AnInputScriptSteersTheHeadlessRide()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Full steering from time zero; each script line gives a time, a kind, a name and a
            // value.
            File.WriteAllText(file, "0 axis Horizontal 1\n");
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "20", "--input", file, "--report", "-");
            Assert.Equal(0, r.ExitCode);
            using var doc = JsonDocument.Parse(r.Output.Split('\n').First(l => l.TrimStart().StartsWith('{')));
            // The report holds the largest lean to either side, so the check does not depend on
            // which way the bicycle turns.
            Assert.True(doc.RootElement.GetProperty("maxAbsRollDeg").GetDouble() > 10, "steering made no lean");
        }
        finally { File.Delete(file); }
    }
}
