using Xunit;

namespace Chainring.Tests.Window;

public class RideWindowTests
{
    [WindowFact]
    public void TheGameOpensOnTheRideSandboxWithTheBicycleInView()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-ride-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "ride.png");
        var script = Path.Combine(dir, "ride.txt");
        File.WriteAllText(script, "0 axis Vertical 1\n");
        try
        {
            var r = GameProcess.Run(true, null, "--data-dir", dir, "--input", script, "--screenshot", png, "--screenshot-after", "4");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            var img = PngReader.Read(png);
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var (cr, cg, cb) = img.Pixel(x, y);
                    colours.Add(cr << 16 | cg << 8 | cb);
                }
            Assert.True(colours.Count >= 20, $"picture looks blank: {colours.Count} distinct colours");
            var (sr, sg, sb) = img.Pixel(img.Width / 2, 6);
            Assert.True(sb > sr && sb > sg, $"top of the picture is not sky: {sr},{sg},{sb}");
            // the chase camera keeps the red frame in the middle third of the picture
            int red = 0;
            for (int y = img.Height / 3; y < img.Height * 5 / 6; y++)
                for (int x = img.Width / 3; x < img.Width * 2 / 3; x++)
                {
                    var (pr, pg, pb) = img.Pixel(x, y);
                    if (pr > 120 && pr > 2 * pg && pr > 2 * pb) red++;
                }
            Assert.True(red > 80, $"the bicycle is not in view ({red} frame-red pixels)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
