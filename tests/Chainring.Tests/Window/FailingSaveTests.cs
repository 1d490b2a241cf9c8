using Xunit;

namespace Chainring.Tests.Window;

/// <summary>
/// Saves that fail while the game runs (a full disk, a store file linked to where nothing can be written): the
/// player is told, and a headless run does not pass for a success.
/// </summary>
public class FailingSaveTests
{
    /// <summary>A data folder that works, whose prefs.json points where no file can ever be made.</summary>
    private static string FolderWhoseSavesFail()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-failing-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json"), "/proc/self/nowhere/prefs.json");
        return dir;
    }

    [Fact]
    public void AHeadlessCareerWhoseSavesFailExitsNonZeroAndSaysSo()
    {
        var dir = FolderWhoseSavesFail();
        try
        {
            var report = Path.Combine(dir, "report.json");
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "career", "--races", "1", "--laps", "1", "--data-dir", dir, "--report", report);
            Assert.True(r.ExitCode == Chainring.Program.SaveFailedExitCode, $"exit {r.ExitCode}:\n{r.Output}");
            Assert.Contains("of the progress failed", r.Output);
            Assert.True(File.Exists(report), "the report of the run itself was not written");
            Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void InTheWindowAFailingSaveShowsTheBanner()
    {
        var dir = FolderWhoseSavesFail();
        try
        {
            var png = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run(true, null, "--scene", "menu", "--data-dir", dir, "--screenshot", png, "--screenshot-after", "2.5");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains("Preferences could not be saved", r.Output);
            var img = PngReader.Read(png);
            int red = 0, n = 0;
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
}
