using Xunit;

namespace Chainring.Tests.Window;

/// <summary>As <see cref="WindowFactAttribute"/>, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowFactAttribute.SkipReason(GameProcess.VirtualDisplayProblem, GameProcess.UnderCi);
    }
}

[CasesSideBySide]
public class RaceHudWindowTests
{
    /// <summary>Share of samples in a rectangle given in 1280×720 reference units, scaled like the HUD's canvas.</summary>
    private static (int Dark, int Light, int Green, int N) Sample(PngReader.Image img, float x, float y, float w, float h, bool fromRight, bool fromBottom)
    {
        // the HUD's canvas keeps the whole reference in view: the smaller of the two ratios
        float s = MathF.Min(img.Width / 1280f, img.Height / 720f);
        int x0 = (int)(fromRight ? img.Width - (x + w) * s : x * s), y0 = (int)(fromBottom ? img.Height - (y + h) * s : y * s);
        int x1 = x0 + (int)(w * s), y1 = y0 + (int)(h * s);
        int dark = 0, light = 0, green = 0, n = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                var (r, g, b) = img.Pixel(px, py);
                int lum = (r * 3 + g * 6 + b) / 10;
                n++;
                if (lum < 70) dark++;
                else if (lum > 190) light++;
                if (g > 190 && r < 90 && b < 90) green++;
            }
        return (dark, light, green, n);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_race_hud_reads_over_the_sky_at_any_window_size(int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-hud-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "hud.png");
        try
        {
            // racing, some seconds after GO even on a loaded machine: a new player's tutorial closed with Enter at 1 s
            var keys = Path.Combine(dir, "enter.txt");
            File.WriteAllText(keys, "1.0 key Return down\n2.0 key Return up\n");
            var r = GameProcess.Run(true, null, "--scene", "track", "--data-dir", dir, "--input", keys, "--width", width.ToString(), "--height", height.ToString(), "--screenshot", png, "--screenshot-after", "10");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            var img = PngReader.Read(png);
            Assert.Equal((width, height), (img.Width, img.Height));

            // the clocks' panel over the sky in the top left: dark, with light text on it
            var clocks = Sample(img, 16, 16, 360, 196, false, false);
            Assert.True(clocks.Dark > clocks.N * 6 / 10, $"clock panel not dark: {clocks.Dark} of {clocks.N}");
            Assert.True(clocks.Light > clocks.N / 80, $"no text on the clock panel: {clocks.Light} of {clocks.N}");

            // the map in the top right, with the player's green dot on it
            var map = Sample(img, 16, 16, 220, 220, true, false);
            Assert.True(map.Light > map.N / 50, $"no track line on the map: {map.Light} of {map.N}");
            Assert.True(map.Green >= 8, $"no player dot on the map ({map.Green} green pixels)");

            // the standings under it, the player's row in green
            var standings = Sample(img, 16, 246, 220, 236, true, false);
            Assert.True(standings.Green >= 8, $"the player's standings row is not green ({standings.Green} pixels)");

            // the speed in the bottom right
            var speed = Sample(img, 16, 16, 250, 70, true, true);
            Assert.True(speed.Dark > speed.N / 2 && speed.Light > speed.N / 50, $"speed readout missing: {speed.Dark} dark, {speed.Light} light of {speed.N}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
