using Xunit;

namespace Chainring.Tests.Window;

[CasesSideBySide]
public class RideWindowTests
{
    [WindowFact]
    public void TheRideSandboxShowsTheBicycleInView()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-ride-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "ride.png");
        var script = Path.Combine(dir, "ride.txt");
        // The vertical axis is held at 1 from the start, so the bicycle is being ridden when the
        // picture is taken.
        File.WriteAllText(script, "0 axis Vertical 1\n");
        try
        {
            var r = GameProcess.Run(true, null, "--scene", "sandbox", "--data-dir", dir, "--input", script, "--screenshot", png, "--screenshot-after", "4");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            var img = PngReader.Read(png);
            int colours = img.DistinctColours();
            Assert.True(colours >= 20, $"picture looks blank: {colours} distinct colours");
            // Six rows below the top edge, in the middle; blue must be the strongest channel,
            // which a grey or black picture fails.
            var (sr, sg, sb) = img.Pixel(img.Width / 2, 6);
            Assert.True(sb > sr && sb > sg, $"top of the picture is not sky: {sr},{sg},{sb}");
            // the chase camera keeps the red frame in the middle third of the picture
            int red = 0;
            // Columns cover the middle third, but rows run from one third down to five sixths: 240
            // to 599 in a picture 720 high.
            for (int y = img.Height / 3; y < img.Height * 5 / 6; y++)
                for (int x = img.Width / 3; x < img.Width * 2 / 3; x++)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    // Red has to be more than twice both other channels, which leaves out greys
                    // and browns: (150, 60, 60) counts, (150, 80, 60) does not.
                    if (pr > 120 && pr > 2 * pg && pr > 2 * pb) red++;
                }
            Assert.True(red > 80, $"the bicycle is not in view ({red} frame-red pixels)");
        }
        finally
        {
            // The picture goes too, even after a failure, so the assert messages must carry the
            // measured numbers.
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void TheGameOpensOnTheRaceWithItsReadoutDrawn()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-track-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "track.png");
        try
        {
            // no --scene: the default. A new player's race waits for the tutorial: Enter at 1.5 s closes it and
            // the start signal follows at once, so 2.2 s is while "GO!" is up
            var keys = Path.Combine(dir, "enter.txt");
            File.WriteAllText(keys, "1.5 key Return down\n2.0 key Return up\n");
            var r = GameProcess.Run(true, null, "--scene", "track", "--data-dir", dir, "--seed", "1", "--input", keys, "--screenshot", png, "--screenshot-after", "2.2");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            var img = PngReader.Read(png);
            int colours = img.DistinctColours();
            Assert.True(colours >= 20, $"picture looks blank: {colours} distinct colours");
            var (sr, sg, sb) = img.Pixel(img.Width / 2, 6);
            Assert.True(sb > sr && sb > sg, $"top of the picture is not sky: {sr},{sg},{sb}");

            // the readout's panel in the top left corner: dark over the sky, with light text on it
            int dark = 0, light = 0, n = 0;
            for (int y = 22; y < 130; y += 2)
                for (int x = 22; x < 140; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    int lum = (pr * 3 + pg * 6 + pb) / 10;
                    n++;
                    if (lum < 80) dark++;
                    else if (lum > 190) light++;
                }
            Assert.True(dark > n / 2, $"no dark panel behind the readout ({dark} of {n} samples dark)");
            Assert.True(light > n / 50, $"no text on the readout panel ({light} of {n} samples light)");

            // the countdown number, outlined, above the middle of the picture
            int countLight = 0;
            for (int y = img.Height * 22 / 100; y < img.Height * 48 / 100; y += 2)
                for (int x = img.Width * 2 / 5; x < img.Width * 3 / 5; x += 2)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    if (pr > 220 && pg > 220 && pb > 220) countLight++;
                }
            Assert.True(countLight > 100, $"no countdown number on screen ({countLight} white samples)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
