using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Headless;

public class CareerScenarioTests
{
    /// <summary>
    /// Four one-lap races through the menu: the fourth is a lap knock-out on the long climb (some 17 minutes of
    /// racing), which must be raced to its end; and what the menu showed is what the file holds, best laps included.
    /// </summary>
    [Fact]
    public void A_career_races_every_race_to_its_end_and_the_file_holds_what_the_menu_showed()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-career-test-{Guid.NewGuid():N}");
        try
        {
            var options = Chainring.Options.Parse(new[] { "--races", "4", "--laps", "1", "--seed", "4", "--data-dir", dir });
            var report = (CareerReport)CareerScenario.Run(new ScenarioContext { Options = options });
            Assert.Equal(4, report.races.Count);
            Assert.All(report.races, r => Assert.True(r.simSeconds < CareerScenario.RaceLimitSeconds, $"race {r.race} on {r.track} did not end"));
            Assert.True(report.storeMatches, string.Join("; ", report.mismatches));
            Assert.NotEmpty(report.races[^1].bestTimes);
            Assert.Equal(0, report.faults);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
