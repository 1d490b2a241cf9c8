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
    public WindowFactAttribute()
    {
        Skip = SkipReason(GameProcess.VirtualDisplayProblem, GameProcess.UnderCi);
    }

    internal static string? SkipReason(string? displayProblem, bool underCi) =>
        displayProblem == null || underCi ? null : displayProblem + " (set CI=1 to make this a failure)";
}

internal static class GameProcess
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Chainring.dll");
    public static bool UnderCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    private static readonly Lazy<string?> Probe = new(() => ProbeVirtualDisplay(XvfbRun));
    /// <summary>Why no virtual display can be started here, or null when one can.</summary>
    public static string? VirtualDisplayProblem => Probe.Value;

    internal static string? ProbeVirtualDisplay(string? xvfbRun)
    {
        if (xvfbRun == null) return "xvfb-run is not installed (run scripts/setup.sh --tests as root to install xvfb and xauth)";
        var psi = new ProcessStartInfo { FileName = xvfbRun, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 64x64x24", "true" }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                p.Kill(entireProcessTree: true);
                return "xvfb-run did not start a virtual display within 20 s";
            }
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"xvfb-run could not start a virtual display (exit {p.ExitCode}): {err.Result.Trim()}";
        }
        catch (Exception e)
        {
            return $"xvfb-run could not be started: {e.Message}";
        }
    }
    /// <summary>Where game processes keep logs unless a test says otherwise: not the user's data folder.</summary>
    public static readonly string DataDir = Path.Combine(Path.GetTempPath(), $"chainring-test-data-{Environment.ProcessId}");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the game's dll; under a virtual 1280x720 X server when virtualDisplay is set.</summary>
    public static Result Run(bool virtualDisplay, Action<ProcessStartInfo>? adjust, params string[] gameArgs) =>
        RunWithin(TimeSpan.FromSeconds(60), virtualDisplay, adjust, gameArgs);

    /// <summary>As <see cref="Run"/>, failing when the game has not finished within <paramref name="limit"/>.</summary>
    public static Result RunWithin(TimeSpan limit, bool virtualDisplay, Action<ProcessStartInfo>? adjust, params string[] gameArgs)
    {
        Assert.True(File.Exists(GameDll), $"game not built next to the tests: {GameDll}");
        var psi = new ProcessStartInfo { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        if (virtualDisplay)
        {
            if (VirtualDisplayProblem is { } problem) Assert.Fail("the window tests need a virtual display: " + problem);
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment["CHAINRING_DATA_DIR"] = DataDir;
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
}

public class WindowSmokeTests
{
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, false)]
    [InlineData("/bin/false", false, true)]  // a virtual display that cannot start skips outside CI
    [InlineData("/bin/false", true, false)]  // and fails (runs) under CI
    [InlineData("/nonexistent/xvfb-run", false, true)]
    [InlineData("/nonexistent/xvfb-run", true, false)]
    public void Window_tests_skip_only_outside_CI_when_no_virtual_display_can_be_had(string? brokenXvfbRun, bool underCi, bool skips)
    {
        string? problem = brokenXvfbRun == null ? null : GameProcess.ProbeVirtualDisplay(brokenXvfbRun);
        if (brokenXvfbRun != null) Assert.False(string.IsNullOrEmpty(problem), "a broken xvfb-run was taken for a working display");
        string? skip = WindowFactAttribute.SkipReason(problem, underCi);
        Assert.Equal(skips, skip != null);
        if (skips) Assert.Contains("xvfb-run", skip);
    }

    [Fact]
    public void Missing_xvfb_run_is_a_display_problem_that_says_how_to_install_it()
    {
        var problem = GameProcess.ProbeVirtualDisplay(null);
        Assert.NotNull(problem);
        Assert.Contains("scripts/setup.sh --tests", problem);
    }

    [WindowFact]
    public void Demo_screenshot_shows_sky_above_ground_with_plus_x_on_the_right()
    {
        var png = Path.Combine(Path.GetTempPath(), $"chainring-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var r = GameProcess.Run(true, null, "--demo", "--width", "1280", "--height", "720", "--screenshot", png, "--screenshot-after", "3");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.True(File.Exists(png), "no screenshot written:\n" + r.Output);

            var img = PngReader.Read(png);
            Assert.Equal((1280, 720), (img.Width, img.Height));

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
            for (int y = img.Height * 2 / 5; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    if (pr > 40 && pr > 2 * pg && pr > 2 * pb) { redX += x; red++; }
                    if (pb > 40 && pb > 2 * pr && pb * 10 > pg * 13) { blueX += x; blue++; }
                }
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
        var r = GameProcess.Run(true, null, "--demo", "--screenshot", "/proc/none.png", "--screenshot-after", "0.5");
        Assert.True(r.ExitCode != 0, "an unwritten screenshot was reported as success:\n" + r.Output);
        Assert.Contains("Screenshot could not be written", r.Output);
    }

    [Fact]
    public void Without_a_display_the_game_says_what_to_do_instead_of_crashing()
    {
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
