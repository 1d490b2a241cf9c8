/*
 * Compares two game screenshots, one of the seated rider and one of the ragdoll, without stored
 * reference images. Shot runs the game for a scene mode and returns the decoded picture;
 * RiderPixels finds the body by colour and gives its mean row. The test then checks that both
 * bodies are visible, that one lies lower, and that the pictures differ.
 */
using Xunit;

namespace Chainring.Tests.Window;

public class RiderShotTests
{
    private static PngReader.Image Shot(string mode)
    {
        var png = Path.Combine(Path.GetTempPath(), $"chainring-{mode}-{Guid.NewGuid():N}.png");
        try
        {
            var r = GameProcess.Run(true, null, "--shot-scene", mode, "--screenshot", png, "--screenshot-after", "4.5");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.True(File.Exists(png), "no screenshot written:\n" + r.Output);
            return PngReader.Read(png);
        }
        finally
        {
            // The picture is already decoded in memory, so the file can go whether the run passed
            // or failed.
            if (File.Exists(png)) File.Delete(png);
        }
    }

    /// <summary>Mean screen row of the rider's skin and jersey-red pixels, and how many there are.</summary>
    private static (double Row, int Count) RiderPixels(PngReader.Image img)
    {
        double rows = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = img.Width / 4; x < img.Width * 3 / 4; x += 2)
            {
                var (r, g, b) = img.Pixel(x, y);
                // Limits scale with red so that shading matters less. At r = 200, skin needs g
                // between 120 and 170 and b between 90 and 140, while jersey needs both below 70.
                bool skin = r > 150 && g > r * 0.6 && g < r * 0.85 && b > r * 0.45 && b < r * 0.7;
                bool jersey = r > 120 && g < r * 0.35 && b < r * 0.35;
                if (skin || jersey) { rows += y; n++; }
            }
        // With no match the row is 0 instead of a division by zero, so a caller must look at the
        // count before trusting the row.
        return (n > 0 ? rows / n : 0, n);
    }

    [WindowFact]
    public void The_pedalling_rider_sits_up_and_the_ragdoll_lies_on_the_ground()
    {
        var riding = Shot("rider");
        var fallen = Shot("ragdoll");
        var (rideRow, rideCount) = RiderPixels(riding);
        var (fallRow, fallCount) = RiderPixels(fallen);
        // Counts are samples from every second row and column. They are checked before the rows
        // are compared, since an empty result would have row 0. Rows grow downwards, so the larger
        // mean row is the lower body.
        Assert.True(rideCount > 300, $"no rider in the riding picture ({rideCount} pixels)");
        Assert.True(fallCount > 100, $"no ragdoll in the crash picture ({fallCount} pixels)");
        // both cameras look at the same height above the subject's ground point: the seated rider's body is
        // well above it, the fallen one at it
        Assert.True(fallRow > rideRow + 80, $"the ragdoll is not lower than the seated rider (rows {fallRow:0} vs {rideRow:0})");

        // and the pictures differ where the rider is
        int differing = 0;
        for (int y = riding.Height / 6; y < riding.Height * 2 / 3; y += 2)
            for (int x = riding.Width / 3; x < riding.Width * 2 / 3; x += 2)
            {
                var (r1, g1, b1) = riding.Pixel(x, y);
                var (r2, g2, b2) = fallen.Pixel(x, y);
                // The three channel differences are added up, so slight shading changes do not
                // count: 20 in each channel gives 60, which is still not over the limit.
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) differing++;
            }
        Assert.True(differing > 2000, $"the two pictures hardly differ around the rider ({differing} pixels)");
    }
}
