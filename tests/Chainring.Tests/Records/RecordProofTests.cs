/*
 * Rides two short races once, turns them into records and checks how re-simulation judges them,
 * both as recorded and after a change. RecordedRuns is the xunit class fixture: its constructor
 * makes both records on big-stack threads, and the tests of the class share them. A test therefore
 * changes only what Copy returns, then hands it to Verify, which rides the race again and gives a
 * verdict with an exit code and one line of text. The last test goes through VerifyFile instead,
 * with damaged files in a temporary folder.
 */
using Chainring.Engine.Input;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>Two short recorded runs shared by the proof and board tests: an autopilot lap and an input-ridden start.</summary>
public sealed class RecordedRuns
{
    /// <summary>A finished one-lap time trial on Meadow Loop, the player on the autopilot.</summary>
    public readonly RaceRecord Lap;
    /// <summary>Twenty seconds of a time trial ridden by an input script (not finished).</summary>
    public readonly RaceRecord Ridden;
    /// <summary>
    /// The tamper cases look for "Horizontal 0.3" in the recorded input, so that text has to stay
    /// in one line here. The last event is at 12.1, before the 20-second limit of the ridden run.
    /// </summary>
    public const string Script = "0 key W down\n9 axis Horizontal 0.3\n10.5 axis Horizontal 0\n12 key Space down\n12.1 key Space up\n";

    public RecordedRuns()
    {
        // Locals, because a lambda may not assign the readonly fields, even inside the
        // constructor.
        RaceRecord? lap = null, ridden = null;
        OnBigStack(() => lap = Record(new RaceRunOptions { Track = 1, Type = RaceType.TimeTrial, Laps = 1, Opponents = 0, Seed = 5 }, null));
        OnBigStack(() => ridden = Record(new RaceRunOptions { Track = 1, Type = RaceType.TimeTrial, Laps = 1, Opponents = 0, Seed = 7, MaxSeconds = 20f }, ScriptedInput.Parse(Script)));
        Lap = lap!;
        Ridden = ridden!;
    }

    /// <summary>
    /// Rides with the script, or on the autopilot when input is null. The options object passed in
    /// is changed, and the record is taken before the using disposes the run.
    /// </summary>
    public static RaceRecord Record(RaceRunOptions o, ScriptedInput? input)
    {
        o.Input = input;
        o.Autopilot = input == null;
        using var run = new RaceRun(o);
        run.Run();
        return RecordedRace.Of(run, input, new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>Runs on a thread with a stack as large as the headless runs get.</summary>
    public static void OnBigStack(Action a)
    {
        // An exception left uncaught on the thread would end the whole test process, so it is kept
        // here and thrown on the caller's thread, wrapped in a new one, once Join has returned.
        Exception? failure = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { failure = e; } }, 64 * 1024 * 1024);
        t.Start();
        t.Join();
        if (failure != null) throw new Exception("the run failed", failure);
    }

    public static RecordVerdict Verify(RaceRecord r)
    {
        RecordVerdict? v = null;
        OnBigStack(() => v = RecordedRace.Verify(r, "run"));
        return v!;
    }

    /// <summary>A copy through the file format (a tamperer who rewrites the check line too).</summary>
    public static RaceRecord Copy(RaceRecord r) => RecordFile.Parse(RecordFile.Format(r));
}

/// <summary>A record re-simulated from its seed and input holds; one changed in any way that matters does not, and says what.</summary>
public class RecordProofTests(RecordedRuns runs) : IClassFixture<RecordedRuns>
{
    [Fact]
    public void AFinishedAutopilotLapAndAnInputRiddenRunBothHold()
    {
        Assert.True(runs.Lap.Finished);
        Assert.InRange(runs.Lap.Result, 60, 400);
        Assert.Equal(RecordDriver.Autopilot, runs.Lap.Driver);
        Assert.Equal(RecordDriver.Input, runs.Ridden.Driver);
        Assert.Equal(ScriptedInput.Parse(RecordedRuns.Script).ToScript(), runs.Ridden.Input);
        foreach (var r in new[] { runs.Lap, runs.Ridden })
        {
            var v = RecordedRuns.Verify(RecordedRuns.Copy(r));
            Assert.True(v.Holds, v.Line);
            Assert.Equal(RecordedRace.Holds, v.ExitCode);
            Assert.Contains(r.StateHash, v.Line);
        }
    }

    public enum Tamper { FasterTime, OtherTrack, SteeredInput, DroppedInputLine, OtherLaps, FinishedClaim }

    [Theory]
    [InlineData(Tamper.FasterTime, "the re-run gives")]
    [InlineData(Tamper.OtherTrack, "state hash")]
    [InlineData(Tamper.SteeredInput, "state hash")]
    [InlineData(Tamper.DroppedInputLine, "state hash")]
    [InlineData(Tamper.OtherLaps, "does not hold")]
    [InlineData(Tamper.FinishedClaim, "the record says the run finished")]
    public void ATamperedRecordWithARewrittenCheckLineIsRefusedOnReSimulation(Tamper how, string says)
    {
        // The time and lap changes start from the finished lap; the input changes need a script to
        // edit, and the false finish claim needs a run that did not finish.
        var r = RecordedRuns.Copy(how is Tamper.FasterTime or Tamper.OtherLaps ? runs.Lap : runs.Ridden);
        switch (how)
        {
            case Tamper.FasterTime: r.Result -= 1.5; break;
            case Tamper.OtherTrack: r.Track = 2; break;
            case Tamper.SteeredInput: r.Input = r.Input.Replace("Horizontal 0.3", "Horizontal 0.35"); break;
            // Without the line at 9 the axis is set only to 0, at 10.5, so the script no longer
            // steers.
            case Tamper.DroppedInputLine: r.Input = string.Join('\n', r.Input.Split('\n').Where(l => !l.Contains("Horizontal 0.3"))); break;
            case Tamper.OtherLaps: r.Laps = 2; break;
            case Tamper.FinishedClaim: r.Finished = true; r.Result = 12; break;
        }
        // Formatting the changed record again gives it a matching check line, so the refusal has
        // to come from the re-run.
        var v = RecordedRuns.Verify(RecordedRuns.Copy(r));
        Assert.False(v.Holds);
        Assert.Equal(RecordedRace.DoesNotHold, v.ExitCode);
        Assert.Contains(says, v.Line);
        Assert.DoesNotContain('\n', v.Line);
    }

    [Fact]
    public void ARecordOfAnotherBuildHoldsWhenItRidesTheSameAndIsAnotherVersionWhenItDoesNot()
    {
        var same = RecordedRuns.Copy(runs.Lap);
        same.GameVersion = "0.0.1+0123456789ab";
        var v = RecordedRuns.Verify(same);
        Assert.True(v.Holds, v.Line);
        Assert.Contains("recorded by game version 0.0.1+0123456789ab", v.Line);

        // Still carries the foreign version. The half second stands for a build that rides
        // differently: the mismatch is then OtherVersion, not DoesNotHold.
        var other = RecordedRuns.Copy(same);
        other.Result += 0.5;
        v = RecordedRuns.Verify(other);
        Assert.Equal(RecordedRace.OtherVersion, v.ExitCode);
        Assert.Contains("0.0.1+0123456789ab", v.Line);
        Assert.Contains(RecordedRace.GameVersion, v.Line);
        Assert.Contains("does not reproduce here", v.Line);
    }

    [Fact]
    public void AFileThatIsCutShortOrEditedByHandIsNamedSoWithoutARun()
    {
        var dir = Directory.CreateTempSubdirectory("chainring-proof-").FullName;
        try
        {
            var text = RecordFile.Format(runs.Lap);
            var cut = Path.Combine(dir, "cut" + RecordFile.Extension);
            File.WriteAllText(cut, text[..(text.Length - 10)]);
            var v = RecordedRace.VerifyFile(cut, out _);
            Assert.Equal((RecordedRace.Unusable, RecordProblem.Truncated), (v.ExitCode, v.Problem));
            var edited = Path.Combine(dir, "edited" + RecordFile.Extension);
            // Depends on the lap's Seed = 5: with another seed Replace would find nothing, the
            // file would stay intact and the check for Edited would fail.
            File.WriteAllText(edited, text.Replace("\nseed 5\n", "\nseed 6\n"));
            v = RecordedRace.VerifyFile(edited, out _);
            Assert.Equal((RecordedRace.DoesNotHold, RecordProblem.Edited), (v.ExitCode, v.Problem));
            Assert.Contains("edited", v.Line);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
