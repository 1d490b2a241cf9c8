/*
 * Checks the record's text format without riding anything. A sample is formatted and parsed back
 * for comparison, then damaged in one place per case to see which problem the parser names. The
 * last test goes to the file system, where a pipe or a folder stands where a record should be. The
 * sample also serves the board and command-line tests.
 */
using System.Diagnostics;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The record file: what is written reads back, and every kind of bad file is named as what it is.</summary>
public class RecordFileTests
{
    /// <summary>
    /// The values are awkward on purpose for a text format: a name beyond ASCII, a negative seed, a
    /// result with many decimals and input of several lines. The fault cases search the formatted
    /// text for pieces of these values, such as laps 2 and result 101.2, so changing one here means
    /// changing its case too.
    /// </summary>
    internal static RaceRecord Sample() => new()
    {
        Track = 3, TrackName = "Quarry Run", Type = RaceType.TimeTrial, Laps = 2, Opponents = 0,
        Bicycle = 4, BicycleName = "Arrow", PaintBody = 2, PaintRim = 1, PlayerName = "Zoë 骑手",
        Date = new DateTime(2027, 1, 3, 12, 30, 5, DateTimeKind.Utc), Seed = -12, GameVersion = "0.1.0+abc",
        Driver = RecordDriver.Input, MaxSeconds = 25f, Finished = true, Result = 101.23999786376953,
        StateHash = "0123456789abcdef", Input = "0 key W down\n1.5 axis Horizontal -0.25\n",
    };

    [Fact]
    public void AWrittenRecordReadsBackFieldForField()
    {
        var a = Sample();
        // The round trip stays in memory, through Format and Parse. Difficulty and Sprint are not
        // set in the sample, so they are compared at their defaults only.
        var b = RecordFile.Parse(RecordFile.Format(a));
        Assert.Equal(
            (a.Track, a.TrackName, a.Type, a.Laps, a.Opponents, a.Difficulty, a.Bicycle, a.BicycleName, a.PaintBody, a.PaintRim, a.PlayerName),
            (b.Track, b.TrackName, b.Type, b.Laps, b.Opponents, b.Difficulty, b.Bicycle, b.BicycleName, b.PaintBody, b.PaintRim, b.PlayerName));
        Assert.Equal((a.Date, a.Seed, a.GameVersion, a.Driver, a.Sprint, a.MaxSeconds, a.Finished, a.Result, a.StateHash, a.Input),
            (b.Date, b.Seed, b.GameVersion, b.Driver, b.Sprint, b.MaxSeconds, b.Finished, b.Result, b.StateHash, b.Input));
    }

    /// <summary>
    /// An empty replacement has two meanings: for a Truncated case everything from the find onwards
    /// is cut, otherwise just the find is removed, as with the laps line. The expected problem also
    /// depends on the new value. A result of 91.2 is still a valid number, so it must be called
    /// Edited, while race type Sprint cannot be read at all and is Damaged.
    /// </summary>
    public static TheoryData<string, string, string, RecordProblem, string> Faults => new()
    {
        // what is done to the text, the find, the replacement; what the reader must call it
        { "cut at a line", "1.5 axis", "", RecordProblem.Truncated, "truncated" },
        { "cut mid-line", "Horizontal", "", RecordProblem.Truncated, "cut off" },
        { "field edited", "result 101.2", "result 91.2", RecordProblem.Edited, "edited" },
        { "input edited", "key W down", "key W up", RecordProblem.Edited, "edited" },
        { "field missing", "laps 2\n", "", RecordProblem.Damaged, "'laps' is missing" },
        { "bad value", "race-type TimeTrial", "race-type Sprint", RecordProblem.Damaged, "'race-type' holds 'Sprint'" },
        { "bad number", "opponents 0", "opponents 9", RecordProblem.Damaged, "'opponents' holds '9'" },
        { "newer format", "chainring-record 1", "chainring-record 2", RecordProblem.OtherFormat, "record format 2" },
        { "not a record", "chainring-record 1", "hello", RecordProblem.Unreadable, "not a record file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ABadRecordIsRefusedWithOneLineNamingItsFault(string what, string find, string replace, RecordProblem problem, string says)
    {
        var text = RecordFile.Format(Sample());
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // If the format changes so that the find no longer occurs, the case stops here under its
        // own name instead of failing obscurely in the slicing below.
        Assert.True(at >= 0, what);
        // a cut keeps everything before the find
        text = replace.Length == 0 && problem == RecordProblem.Truncated ? text[..at] : text[..at] + replace + text[(at + find.Length)..];
        var e = Assert.Throws<RecordFileException>(() => RecordFile.Parse(text));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(says, e.Message);
        // Callers print the message as one line of output, so it must not contain a break.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task ANamedPipeOrAFolderInARecordsPlaceIsRefusedWithoutBeingOpened()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-recfifo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var fifo = Path.Combine(dir, "a" + RecordFile.Extension);
            // Needs the mkfifo command, so this test runs only on a Unix-like system. The names
            // carry the record extension, so it is the kind of file that gets refused, not its
            // name.
            using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
            // Opening a pipe for reading blocks until something writes to it, and nothing does
            // here. The read therefore runs as a task raced against 20 s, so a regression gives a
            // failed assertion, not a hung test run.
            var read = Task.Run(() => Assert.Throws<RecordFileException>(() => RecordFile.Read(fifo)));
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "the read waited on the pipe");
            Assert.Contains("named pipe", (await read).Message);
            var folder = Path.Combine(dir, "b" + RecordFile.Extension);
            Directory.CreateDirectory(folder);
            Assert.Contains("a folder", Assert.Throws<RecordFileException>(() => RecordFile.Read(folder)).Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
