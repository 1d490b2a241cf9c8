/*
 * Runs the game as a separate process to record a 15-second scripted ride, then verifies the saved
 * file and three damaged versions of it. Each step builds on the text and state hash of the first
 * record, and the tampered file is overwritten for each new case. Exit code 0 means the record
 * holds, 3 that it was edited or does not hold, 6 that it is truncated.
 */
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Records;

/// <summary>Record, verify, tamper, refuse: the whole proof from the command line, as a player's script would run it.</summary>
public class RecordScriptTests
{
    [Fact]
    public void ARecordedRaceVerifiesFromTheCommandLineAndATamperedCopyIsRefusedInOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("chainring-script-").FullName;
        try
        {
            var input = Path.Combine(dir, "ride.txt");
            File.WriteAllText(input, RecordedRuns.Script);
            var record = Path.Combine(dir, "run.chainrec");
            // Fifteen seconds covers the script's last event at 12.1 but not a whole lap, hence
            // the DNF expected below.
            var race = GameProcess.Run(false, null, "--headless", "--scenario", "race", "--track", "1", "--race-type", "TimeTrial",
                "--laps", "1", "--opponents", "0", "--seed", "3", "--seconds", "15", "--input", input, "--save-record", record,
                "--report", Path.Combine(dir, "report.json"), "--data-dir", Path.Combine(dir, "data"));
            Assert.True(race.ExitCode == 0, race.Output);
            var report = File.ReadAllText(Path.Combine(dir, "report.json"));
            var text = File.ReadAllText(record);
            // Single throws unless exactly one such line exists; 11 is the length of "state-hash "
            // with its space.
            var hash = text.Split('\n').Single(l => l.StartsWith("state-hash ", StringComparison.Ordinal))[11..];
            // Spaces are removed from the report so that its JSON spacing does not matter.
            Assert.Contains($"\"stateHash\":\"{hash}\"", report.Replace(" ", ""));

            var ok = GameProcess.Run(false, null, "--verify", record);
            Assert.Equal(0, ok.ExitCode);
            Assert.Equal($"run.chainrec: holds: Track Meadow Loop, TimeTrial, 1 lap, DNF, state hash {hash}", ok.Output.Trim());

            // an edit to the input, then an edit that also rewrites the check line: both refused
            var tampered = Path.Combine(dir, "tampered.chainrec");
            File.WriteAllText(tampered, text.Replace("axis Horizontal 0.3", "axis Horizontal 0.4"));
            var edited = GameProcess.Run(false, null, "--verify", tampered);
            Assert.Equal(3, edited.ExitCode);
            Assert.Equal("tampered.chainrec: cannot be used: it was edited: its lines do not match its check line", edited.Output.Trim());
            // The body is what stands before the first "check ", edited and given a fresh check
            // value over the new text, so only the re-run can expose it.
            var body = text[..text.IndexOf("check ", StringComparison.Ordinal)].Replace("axis Horizontal 0.3", "axis Horizontal 0.4");
            File.WriteAllText(tampered, body + "check " + Game.Records.RecordFile.Check(body) + "\n");
            var resim = GameProcess.Run(false, null, "--verify", tampered);
            Assert.Equal(3, resim.ExitCode);
            Assert.StartsWith($"tampered.chainrec: does not hold: its state hash {hash} differs from the re-run's", resim.Output.Trim());
            Assert.Single(resim.Output.Trim().Split('\n'));

            File.WriteAllText(tampered, text[..(text.Length / 2)]);
            var cut = GameProcess.Run(false, null, "--verify", tampered);
            Assert.Equal(6, cut.ExitCode);
            Assert.Contains("truncated", cut.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
