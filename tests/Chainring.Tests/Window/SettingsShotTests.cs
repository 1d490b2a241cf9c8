using Xunit;

namespace Chainring.Tests.Window;

public class SettingsShotTests
{
    /// <summary>
    /// The settings screen in a real window: a dark card with light text in the middle, inside the window at 16:9
    /// and at 4:3 (the menu's background shows on both sides of it), and the list opened over it.
    /// </summary>
    [WindowTheory]
    [InlineData(1280, 720, "settings")]
    [InlineData(800, 600, "settings")]
    [InlineData(800, 600, "settings-open")]
    public void The_settings_card_fits_the_window_with_light_text_on_dark(int width, int height, string mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-settings-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "settings.png");
        var r = GameProcess.Run(true, null, "--data-dir", Path.Combine(dir, "data"), "--width", width.ToString(), "--height", height.ToString(),
            "--shot-scene", mode, "--screenshot", png, "--screenshot-after", "1");
        Assert.True(r.ExitCode == 0 && File.Exists(png), $"exit {r.ExitCode}\n{r.Output}");
        var img = PngReader.Read(png);
        Assert.Equal((width, height), (img.Width, img.Height));
        int dark = 0, light = 0, n = 0;
        for (int y = height * 2 / 5; y < height * 3 / 5; y += 2)
            for (int x = width * 2 / 5; x < width * 3 / 5; x += 2)
            {
                var (pr, pg, pb) = img.Pixel(x, y);
                int lum = (pr * 3 + pg * 6 + pb) / 10;
                n++;
                if (lum < 70) dark++;
                else if (lum > 150) light++;
            }
        Assert.True(dark > n / 2, $"the middle is not the dark card ({dark} of {n}); picture in {dir}");
        Assert.True(light > n / 200, $"no text in the middle ({light} of {n}); picture in {dir}");
        // the menu's blue on both sides: the card is not wider than the window
        foreach (int x in new[] { width / 50, width - width / 50 })
        {
            var (br, bg, bb) = img.Pixel(x, height / 2);
            Assert.True(bb > br + 20 && bb > 50, $"no background at x {x} ({br},{bg},{bb}); picture in {dir}");
        }
        Directory.Delete(dir, recursive: true);
    }
}
