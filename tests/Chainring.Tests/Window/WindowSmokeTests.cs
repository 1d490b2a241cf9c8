using System.Diagnostics;
using System.Text;
using Xunit;

namespace Chainring.Tests.Window;

/// <summary>
/// Runs where a virtual display can be had. Without one it skips, saying why; under CI (CI set, as .ci/run
/// does) it runs and fails with that reason, so a broken set-up never passes as "skipped".
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is non-null, so null lets it run. The first use of this
    /// attribute triggers the display probe.
    /// </summary>
    public WindowFactAttribute()
    {
        Skip = SkipReason(GameProcess.VirtualDisplayProblem, GameProcess.UnderCi);
    }

    /// <summary>
    /// With the problem "x", outside CI this gives "x (set CI=1 ...)" and the test is skipped;
    /// under CI it gives null, so the test starts and GameProcess.Run fails it with "x".
    /// </summary>
    internal static string? SkipReason(string? displayProblem, bool underCi) =>
        displayProblem == null || underCi ? null : displayProblem + " (set CI=1 to make this a failure)";
}

internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Chainring.dll");
    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    private static readonly Lazy<string?> Probe = new(() => VirtualDisplay.Problem(VirtualDisplay.Xvfb));
    /// <summary>Why no virtual display can be started here, or null when one can.</summary>
    public static string? VirtualDisplayProblem => Probe.Value;

    /// <summary>Where a game process keeps its logs when the test names no --data-dir: a fresh folder per run, so
    /// games side by side never share (or lock) one.</summary>
    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), $"chainring-test-data-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the game's dll; on a virtual 1280x720 X server of its own when virtualDisplay is set.</summary>
    public static Result Run(bool virtualDisplay, Action<ProcessStartInfo>? adjust, params string[] gameArgs) =>
        RunWithin(TimeSpan.FromSeconds(60), virtualDisplay, adjust, gameArgs);

    /// <summary>As <see cref="Run"/>, failing when the game has not finished within <paramref name="limit"/>.</summary>
    public static Result RunWithin(TimeSpan limit, bool virtualDisplay, Action<ProcessStartInfo>? adjust, params string[] gameArgs)
    {
        Assert.True(File.Exists(GameDll), $"game not built next to the tests: {GameDll}");
        VirtualDisplay? display = null;
        if (virtualDisplay)
        {
            if (VirtualDisplayProblem is { } problem) Assert.Fail("the window tests need a virtual display: " + problem);
            display = VirtualDisplay.Start();
        }
        string? ownData = null;
        try
        {
            var psi = new ProcessStartInfo { FileName = "dotnet", WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(GameDll);
            foreach (var a in gameArgs) psi.ArgumentList.Add(a);
            psi.Environment["CHAINRING_DATA_DIR"] = ownData = NewDataDir();
            if (display != null)
            {
                psi.Environment["DISPLAY"] = display.Name;
                psi.Environment.Remove("WAYLAND_DISPLAY");
                // the software rasteriser starts a thread per core in every game; side by side, a few each go further
                if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "2";
            }
            adjust?.Invoke(psi);

            var output = new StringBuilder();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"the game did not finish within {limit.TotalSeconds:0} s:\n" + output);
            }
            p.WaitForExit(); // drain the output readers
            lock (output) return new Result(p.ExitCode, output.ToString());
        }
        finally
        {
            display?.Dispose();
            if (ownData != null && Directory.Exists(ownData))
                try { Directory.Delete(ownData, recursive: true); } catch (IOException) { }
        }
    }
}

public class WindowSmokeTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, false)]
    [InlineData("/bin/false", false, true)]  // a virtual display that cannot start skips outside CI
    [InlineData("/bin/false", true, false)]  // and fails (runs) under CI
    [InlineData("/nonexistent/Xvfb", false, true)]
    [InlineData("/nonexistent/Xvfb", true, false)]
    public void Window_tests_skip_only_outside_CI_when_no_virtual_display_can_be_had(string? brokenXvfb, bool underCi, bool skips)
    {
        string? problem = brokenXvfb == null ? null : VirtualDisplay.Problem(brokenXvfb);
        if (brokenXvfb != null) Assert.False(string.IsNullOrEmpty(problem), "a broken Xvfb was taken for a working display");
        string? skip = WindowFactAttribute.SkipReason(problem, underCi);
        Assert.Equal(skips, skip != null);
        if (skips) Assert.Contains(brokenXvfb!, skip);
    }

    [Fact]
    public void Missing_Xvfb_is_a_display_problem_that_says_how_to_install_it()
    {
        var problem = VirtualDisplay.Problem(null);
        Assert.NotNull(problem);
        Assert.Contains("scripts/setup.sh --tests", problem);
    }

    [WindowFact]
    public void A_virtual_display_is_ended_whatever_the_game_did()
    {
        int number;
        using (var d = VirtualDisplay.Start())
        {
            number = d.Number;
            Assert.True(File.Exists($"/tmp/.X11-unix/X{number}"));
        }
        Assert.False(File.Exists($"/tmp/.X{number}-lock"), "the display's lock outlived it");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{number}"), "the display's socket outlived it");
    }

    [WindowFact]
    public void Demo_screenshot_shows_sky_above_ground_with_plus_x_on_the_right()
    {
        // The fresh name means an existing file can only come from this run.
        var png = Path.Combine(Path.GetTempPath(), $"chainring-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var r = GameProcess.Run(true, null, "--demo", "--width", "1280", "--height", "720", "--screenshot", png, "--screenshot-after", "3");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.True(File.Exists(png), "no screenshot written:\n" + r.Output);

            var img = PngReader.Read(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));

            // A frame of one flat colour would count 1.
            int colours = img.DistinctColours();
            Assert.True(colours >= 20, $"picture looks blank: {colours} distinct colours");

            // sky at the top (blue strongest), ground at the bottom (green strongest)
            var (sr, sg, sb) = img.Pixel(img.Width * 3 / 4, 4);
            Assert.True(sb > sr && sb > sg, $"top of the picture is not sky: {sr},{sg},{sb}");
            var (gr, gg, gb) = img.Pixel(img.Width / 2, img.Height - 4);
            Assert.True(gg > gr && gg > gb, $"bottom of the picture is not ground: {gr},{gg},{gb}");

            // the demo puts a red box at +x and a blue one at −x in front of a camera looking down +z
            double redX = 0, blueX = 0;
            int red = 0, blue = 0;
            // Starts at y = 288 of 720, leaving out the upper sky, which is also strongest in
            // blue. Every second pixel is sampled both ways, so 200 hits stand for roughly 800
            // pixels.
            for (int y = img.Height * 2 / 5; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    if (pr > 40 && pr > 2 * pg && pr > 2 * pb) { redX += x; red++; }
                    // Integer form of blue > 1.3 × green: with green 100, blue 130 fails and 131
                    // passes.
                    if (pb > 40 && pb > 2 * pr && pb * 10 > pg * 13) { blueX += x; blue++; }
                }
            // Must precede the averages: with no hits they would be 0/0, and the failure would
            // blame the box's side.
            Assert.True(red > 200 && blue > 200, $"boxes not found: {red} red, {blue} blue pixels");
            Assert.True(redX / red > img.Width / 2.0, "the +x box is not on the right of the screen");
            Assert.True(blueX / blue < img.Width / 2.0, "the −x box is not on the left of the screen");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [WindowFact]
    public void Screenshot_that_cannot_be_written_fails_the_run()
    {
        // /proc refuses new files even to root, so the write fails whatever user runs the tests.
        var r = GameProcess.Run(true, null, "--demo", "--screenshot", "/proc/none.png", "--screenshot-after", "0.5");
        Assert.True(r.ExitCode != 0, "an unwritten screenshot was reported as success:\n" + r.Output);
        Assert.Contains("Screenshot could not be written", r.Output);
    }

    [Fact]
    public void Without_a_display_the_game_says_what_to_do_instead_of_crashing()
    {
        // Started directly through dotnet with both display variables removed, so the result is
        // the same on a desktop and needs no xvfb-run.
        var r = GameProcess.Run(false, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--demo");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Output);
        Assert.Contains("xvfb-run", r.Output);
    }
}
