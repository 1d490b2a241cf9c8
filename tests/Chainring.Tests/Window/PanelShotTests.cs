using System.Collections.Concurrent;
using Chainring.Content.Scenes;
using Xunit;

namespace Chainring.Tests.Window;

// four games at once, each on its own virtual display; the pictures wait on the game clock, so a loaded machine shoots the same moment
/// <summary>
/// Every race panel (and the menu) pictured in a real window at one size: the panel stands dark in the middle with
/// light text on it, the picture behind it dimmed. When a picture fails, the pictures stay in a folder named in the
/// message. One class per size, so the sizes run side by side.
/// </summary>
public abstract class PanelShotTests
{
    protected abstract int width { get; }
    protected abstract int height { get; }

    [WindowFact]
    public void Every_panel_shows_dark_with_light_text_in_the_middle()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-panels-{width}x{height}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var failures = new ConcurrentBag<string>();
        // one game per panel, side by side (each under its own virtual display)
        Parallel.ForEach(PanelShots.Modes, new ParallelOptions { MaxDegreeOfParallelism = 4 }, mode =>
        {
            var png = Path.Combine(dir, mode + ".png");
            var data = Path.Combine(dir, "data-" + mode);
            var r = GameProcess.Run(true, null, "--data-dir", data, "--width", width.ToString(), "--height", height.ToString(),
                "--shot-scene", mode, "--screenshot", png, "--screenshot-after", "3.5");
            if (r.ExitCode != 0 || !File.Exists(png)) { failures.Add($"{mode}: exit {r.ExitCode}\n{r.Output}"); return; }
            var img = PngReader.Read(png);
            if ((img.Width, img.Height) != (width, height)) { failures.Add($"{mode}: picture {img.Width}x{img.Height}"); return; }
            // the middle fifth of the window lies inside every panel
            int dark = 0, light = 0, n = 0;
            for (int y = height * 2 / 5; y < height * 3 / 5; y += 2)
                for (int x = width * 2 / 5; x < width * 3 / 5; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    int lum = (pr * 3 + pg * 6 + pb) / 10;
                    n++;
                    if (lum < 80) dark++;
                    else if (lum > 160) light++; // white text and the grey captions
                }
            if (dark < n / 2) failures.Add($"{mode}: the middle is not a dark panel ({dark} of {n})");
            if (light < n / 400) failures.Add($"{mode}: no text in the middle ({light} of {n})");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures) + "\npictures in " + dir);
        // kept only when something failed, to be looked at
        Directory.Delete(dir, recursive: true);
    }
}

public sealed class PanelShotsAt1280x720 : PanelShotTests
{
    protected override int width => 1280;
    protected override int height => 720;
}

public sealed class PanelShotsAt800x600 : PanelShotTests
{
    protected override int width => 800;
    protected override int height => 600;
}
