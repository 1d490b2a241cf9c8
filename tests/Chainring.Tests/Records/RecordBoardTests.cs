/*
 * Checks the ranked record folder and the commands that feed it. Board tests add made-up runs,
 * then load the folder again to see what really reached the disk. The import test uses a genuinely
 * simulated lap from the shared fixture, because a made-up run could not survive re-simulation. It
 * puts one good and two altered copies in the inbox, imports them, and finally exports the
 * accepted one and verifies it.
 */
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>The ten-best board of a track and race type, and imports into it.</summary>
public class RecordBoardTests(RecordedRuns runs) : IClassFixture<RecordedRuns>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets an empty folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("chainring-board-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The seed also sets the state hash and the date, so calls with different seeds are different
    /// runs even at equal times, and repeating a time and seed gives the same run again. Seed 10,
    /// for example, gives a hash ending in 00a.
    /// </summary>
    private static RaceRecord Run(double time, int seed, RaceType type = RaceType.TimeTrial)
    {
        var r = RecordedRuns.Copy(RecordFileTests.Sample());
        r.Track = 1; r.Type = type; r.Result = time; r.Seed = seed;
        r.StateHash = seed.ToString("x16");
        r.Date = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(seed);
        return r;
    }

    [Fact]
    public void TheBoardKeepsTheTenBestBestFirstAcrossALoadAndLeavesOutRepeatsUnfinishedRunsAndOtherLapCounts()
    {
        var board = RecordBoard.Load(_dir, 1, RaceType.TimeTrial, 2);
        // 7 and 12 share no factor, so the twelve times are 100 to 111, each once and out of
        // order: 100, 107, 102, 109 and so on. The board has room for ten, so 110 and 111 drop
        // out.
        for (int i = 0; i < 12; i++) board.Add(Run(100 + (i * 7 % 12), i));
        // Add returns the place taken, counted from 1, or 0 when the run does not join.
        Assert.Equal(0, board.Add(Run(100, 0)));      // the same run again
        var dnf = Run(50, 40); dnf.Finished = false;
        Assert.Equal(0, board.Add(dnf));
        var oneLap = Run(50, 43); oneLap.Laps = 1;   // a shorter race is on a board of its own
        Assert.Equal(0, board.Add(oneLap));
        // Third after 100 and 101. It pushes out 109, which is why a new run of 109 is turned away
        // at the end, with 108 now in tenth place.
        Assert.Equal(3, board.Add(Run(101.5, 41)));    // between 101 and 102
        var again = RecordBoard.Load(_dir, 1, RaceType.TimeTrial, 2);
        Assert.Equal(RecordBoard.Size, again.Entries.Count);
        // Counting files shows that runs pushed off the board leave the disk as well.
        Assert.Equal(RecordBoard.Size, Directory.GetFiles(again.Folder, "*" + RecordFile.Extension).Length);
        var times = again.Entries.Select(e => e.Record.Result).ToArray();
        Assert.Equal(new[] { 100, 101, 101.5, 102, 103, 104, 105, 106, 107, 108 }, times);
        Assert.Equal(0, again.Add(Run(109, 42)));      // slower than all ten
    }

    [Fact]
    public void ADriftBoardPutsTheMostPointsFirst()
    {
        var board = RecordBoard.Load(_dir, 1, RaceType.Drift, 2);
        board.Add(Run(500, 1, RaceType.Drift));
        // Added second but expected first: for drift the result is points, so the order is the
        // reverse of a timed board's.
        board.Add(Run(9000, 2, RaceType.Drift));
        Assert.Equal(9000, board.Entries[0].Record.Result);
        Assert.Equal("9000 pts", board.Entries[0].Record.ResultText());
    }

    [Fact]
    public void AnUnreadableFileOnTheBoardIsMovedAsideAndTheRestStays()
    {
        var board = RecordBoard.Load(_dir, 1, RaceType.TimeTrial, 2);
        board.Add(Run(100, 1));
        var bad = Path.Combine(board.Folder, "junk" + RecordFile.Extension);
        // A valid header and one field, then nothing, so the file has the right extension but
        // cannot be read as a record.
        File.WriteAllText(bad, "chainring-record 1\ntrack 1\n");
        var again = RecordBoard.Load(_dir, 1, RaceType.TimeTrial, 2);
        Assert.Single(again.Entries);
        Assert.False(File.Exists(bad));
        // The suffix comes after the extension, so the file stays in the folder for the player but
        // no longer matches the board's file pattern.
        Assert.Single(Directory.GetFiles(board.Folder, "junk" + RecordFile.Extension + ".unused-*"));
    }

    [Fact]
    public void ImportsAreReSimulatedFirst_AGoodOneJoins_ATamperedOneIsRefused_AnotherVersionsThatDoesNotReproduceIsKeptAside()
    {
        var inbox = Path.Combine(_dir, RecordCommands.ImportsFolder);
        Directory.CreateDirectory(inbox);
        RecordFile.Write(Path.Combine(inbox, "good" + RecordFile.Extension), runs.Lap);
        var faster = RecordedRuns.Copy(runs.Lap);
        // Two seconds are taken off while the state hash and version stay, so the ride gives a
        // slower time than the file claims.
        faster.Result -= 2;
        RecordFile.Write(Path.Combine(inbox, "faster" + RecordFile.Extension), faster);
        var old = RecordedRuns.Copy(runs.Lap);
        old.GameVersion = "0.0.1+0123456789ab";
        // This copy does not reproduce either. The different version is what sends it to the
        // other-version folder rather than the refused one.
        old.Result += 1;   // an older build's physics: its run no longer rides the same
        RecordFile.Write(Path.Combine(inbox, "old" + RecordFile.Extension), old);
        var output = new StringWriter();
        int code = 0;
        // With null for the path, the import works through the inbox folder.
        RecordedRuns.OnBigStack(() => code = RecordCommands.Import(null, _dir, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        // The lines are searched rather than indexed, so the order in which files are handled does
        // not matter.
        Assert.Contains(lines, l => l.StartsWith("refused faster.chainrec: does not hold", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("refused old.chainrec: recorded by game version 0.0.1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("imported good.chainrec: holds", StringComparison.Ordinal) && l.Contains("place 1"));
        // One exit code covers the whole batch: here a joined, a refused and an other-version file
        // together give OtherVersion.
        Assert.Equal(RecordedRace.OtherVersion, code);
        var board = RecordBoard.Load(_dir, 1, RaceType.TimeTrial, 1);
        Assert.Equal(runs.Lap.StateHash, Assert.Single(board.Entries).Record.StateHash);
        Assert.True(File.Exists(Path.Combine(inbox, RecordCommands.OtherVersionFolder, "old" + RecordFile.Extension)));
        Assert.True(File.Exists(Path.Combine(inbox, RecordCommands.RefusedFolder, "faster" + RecordFile.Extension)));
        Assert.Empty(Directory.GetFiles(inbox, "*" + RecordFile.Extension));

        // an exported entry is the record itself: it verifies again
        var exported = Path.Combine(_dir, "out" + RecordFile.Extension);
        Assert.Equal(0, RecordCommands.Export(_dir, 1, RaceType.TimeTrial, 1, 1, exported, output, output));
        RecordVerdict? v = null;
        RecordedRuns.OnBigStack(() => v = RecordedRace.VerifyFile(exported, out _));
        Assert.True(v!.Holds, v.Line);
    }
}
