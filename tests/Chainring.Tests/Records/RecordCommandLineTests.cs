/*
 * Runs the program's entry point with option combinations it must turn down, and the inbox import
 * that works on its own thread. The refusals are judged by exit code 2 and a single line of error
 * text. The import test joins the thread before it looks at the status and the folders.
 */
using Chainring.Game.Records;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The record options refuse what they cannot serve in one line, before any run or data folder.</summary>
public class RecordCommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a part of the expected message. Two rows name /tmp itself
    /// as the output file, which relies on that being an existing folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--save-record", "/tmp/never.chainrec" }, "--save-record writes a race's record; the ride-straight scenario does not use it")]
    [InlineData(new[] { "--verify", "/tmp/never.chainrec", "--headless" }, "--verify is a command of its own; --headless does not go with it")]
    [InlineData(new[] { "--verify", "/tmp/a.chainrec", "--import", "/tmp/b.chainrec" }, "give one of --verify, --import, --board and --export at a time")]
    [InlineData(new[] { "--board", "--track", "1" }, "--board needs --track N and --race-type T to name the board")]
    [InlineData(new[] { "--import", "--place", "2" }, "--place picks the board entry --export writes")]
    [InlineData(new[] { "--export", "/tmp", "--track", "1", "--race-type", "Circuit" }, "--export '/tmp' is a folder; give a file name")]
    [InlineData(new[] { "--headless", "--scenario", "race", "--save-record", "/tmp" }, "--save-record '/tmp' is a folder; give a file name")]
    [InlineData(new[] { "--headless", "--scenario", "race", "--autopilot", "--input", "/tmp/chainring-records-both.txt", "--seconds", "1", "--data-dir", "/tmp/chainring-records-refusal-data" }, "--input rides the player's bicycle, and --autopilot would ride it too")]
    public void ARecordOptionThatCannotServeIsRefusedInOneLine(string[] args, string message)
    {
        // The var pattern always matches and merely names the index, which is -1 when --input is
        // absent. Where it is present, a real input file is written first, so the refusal is about
        // combining it with --autopilot and not about a missing file.
        if (Array.IndexOf(args, "--input") is var at && at >= 0) File.WriteAllText(args[at + 1], "0 key W down\n");
        var err = new StringWriter();
        Assert.Equal(2, Chainring.Program.Run(args, err));
        Assert.Contains(message, err.ToString());
        // An extra line, such as a usage text or a stack trace, would fail here even with the
        // right message present.
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void TheWindowsImportThreadMovesAnotherVersionsFileAsideAndReportsTheOutcome()
    {
        var dir = Directory.CreateTempSubdirectory("chainring-inbox-").FullName;
        try
        {
            var inbox = Path.Combine(dir, RecordCommands.ImportsFolder);
            Directory.CreateDirectory(inbox);
            // The sample's version, 0.1.0+abc, is not the running build's, so the file is expected
            // to count as kept, not refused.
            var old = RecordFileTests.Sample();
            RecordFile.Write(Path.Combine(inbox, "old" + RecordFile.Extension), old);
            File.WriteAllText(Path.Combine(inbox, "notes.txt"), "not a record: left alone");
            var status = new RecordImportStatus();
            var thread = RecordCommands.StartInboxImport(dir, status);
            Assert.NotNull(thread);
            // The status and folders are read only after the thread has ended; the time limit
            // turns a stuck import into a failure.
            Assert.True(thread!.Join(TimeSpan.FromSeconds(30)));
            Assert.False(status.Running);
            Assert.Equal("IMPORTS: 0 joined, 0 refused, 1 kept", status.Summary);
            Assert.True(File.Exists(Path.Combine(inbox, RecordCommands.OtherVersionFolder, "old" + RecordFile.Extension)));
            Assert.True(File.Exists(Path.Combine(inbox, "notes.txt")));
            // The text file still lies in the inbox, so null here also shows that only record
            // files count as waiting.
            Assert.Null(RecordCommands.StartInboxImport(dir, new RecordImportStatus())); // nothing waits any more
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
