using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Window;

[CasesSideBySide]
public class OptionsWindowTests
{
    /// <summary>
    /// Options stored by an earlier run are in force when the window opens: its mode and size (borderless takes
    /// the whole 1280×720 screen), vsync and the frame cap; the options panel then shows over the pause panel,
    /// dark with light text, at the window's size.
    /// </summary>
    [WindowTheory]
    [InlineData("Windowed", 1024, 576)]
    [InlineData("Borderless", 1280, 720)]
    public void Stored_display_options_apply_when_the_window_opens(string mode, int width, int height)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-options-window-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            using (var store = new PreferenceStore(dir, PrefKeys.Rules()))
            {
                store.SetString(PrefKeys.WindowMode, mode);
                store.SetInt(PrefKeys.WindowWidth, 1024);
                store.SetInt(PrefKeys.WindowHeight, 576);
                store.SetInt(PrefKeys.VSync, 0);
                store.SetInt(PrefKeys.FrameRateCap, 30);
                store.SetString(PrefKeys.ColourPalette, "ColourBlind");
                store.Save();
            }
            var png = Path.Combine(dir, "options.png");
            var r = GameProcess.Run(true, null, "--data-dir", dir, "--shot-scene", "options", "--screenshot", png, "--screenshot-after", "3.5");
            Assert.True(r.ExitCode == 0 && File.Exists(png), $"exit {r.ExitCode}\n{r.Output}");
            Assert.Contains($"Display: {mode.ToLowerInvariant()} {width}x{height}, vsync off, frame cap 30 fps.", r.Output);
            var img = PngReader.Read(png);
            Assert.Equal((width, height), (img.Width, img.Height));
            int dark = 0, light = 0, n = 0;
            for (int y = height * 2 / 5; y < height * 3 / 5; y += 2)
                for (int x = width * 2 / 5; x < width * 3 / 5; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    int lum = (pr * 3 + pg * 6 + pb) / 10;
                    n++;
                    if (lum < 80) dark++;
                    else if (lum > 160) light++;
                }
            Assert.True(dark > n / 2, $"the middle is not a dark panel ({dark} of {n})");
            Assert.True(light > n / 400, $"no text in the middle ({light} of {n})");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// In the open options panel, the keys walk down to the resolution and step it to 800×600: the window is that
    /// size at once (the picture says so), and the store holds it for the next start.
    /// </summary>
    [WindowFact]
    public void A_resolution_picked_with_the_keys_resizes_the_window_at_once_and_is_kept()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-options-resize-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "keys.txt");
            File.WriteAllLines(script, new[]
            {
                "3.2 key DownArrow down", "3.3 key DownArrow up",   // the window mode
                "3.5 key DownArrow down", "3.6 key DownArrow up",   // the resolution
                "3.8 key LeftArrow down", "3.9 key LeftArrow up",   // one size smaller: 800x600 on a 1280x720 screen
            });
            var png = Path.Combine(dir, "resized.png");
            var r = GameProcess.Run(true, null, "--data-dir", dir, "--input", script, "--shot-scene", "options", "--screenshot", png, "--screenshot-after", "5");
            Assert.True(r.ExitCode == 0 && File.Exists(png), $"exit {r.ExitCode}\n{r.Output}");
            var img = PngReader.Read(png);
            Assert.Equal((800, 600), (img.Width, img.Height));
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            Assert.Equal((800, 600), (store.GetInt(PrefKeys.WindowWidth), store.GetInt(PrefKeys.WindowHeight)));
            Assert.Equal("Windowed", store.GetString(PrefKeys.WindowMode));
        }
        finally { Directory.Delete(dir, true); }
    }
}
