using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Window;

/// <summary>The quick-race strip played in the window: the card picked is the race that loads, run to its result panel.</summary>
public class QuickRaceWindowTests
{
    [WindowFact]
    public void A_card_picked_on_the_main_screen_races_its_own_track_to_the_result_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-quickrace-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // a returning player: the last race was on Quarry Run; Old Town is owned
            using (var seed = new PreferenceStore(dir, PrefKeys.Rules()))
            {
                // a store with a balance (one without is taken for a new game and cleared)
                seed.SetInt(PrefKeys.Currency, 500);
                seed.SetInt(PrefKeys.Policy, 1);
                seed.SetInt(PrefKeys.TutorialDone, 1);
                seed.SetInt(PrefKeys.CurrentTrack, 6);
                seed.SetString(PrefKeys.RaceType, "SpeedTrap");
                seed.SetInt(PrefKeys.UnlockFlag("Old Town"), 1);
                Assert.True(seed.Save());
            }
            var script = new KeyScript(0.3f)
                .WaitScene("MenuScene").Sleep(0.5f)
                .Press("Return")                                      // PLAY
                .Press("DownArrow", "Return")                         // CHOOSE TRACK: Quarry Run, the last raced
                .Press("LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow") // back to Old Town
                // a short race on it: difficulty + (Easy), opponents - x3 (1), laps - x2 (1), race type + x5 (Elimination)
                .Back().Press("Return")
                .Back(3).Times(3, "Return")
                .Back(2).Times(2, "Return")
                .Back().Times(5, "Return")
                .Press("Escape", "Escape").Shot()                     // the main screen, Old Town's card at the centre
                .Times(5, "DownArrow").Press("Return")                // past PROFILE to the card under QUIT: Old Town
                .WaitScene("Levels")
                .WaitNode("RaceWinPanel").Shot()
                .Press("RightArrow", "RightArrow", "Return")          // HOME
                .WaitScene("MenuScene").Sleep(1f)
                .Press("Escape", "LeftArrow", "Return");              // QUIT
            var path = Path.Combine(dir, "quick.txt");
            File.WriteAllText(path, script.ToString());
            var r = GameProcess.RunWithin(TimeSpan.FromSeconds(240), true, null,
                "--scene", "title", "--autopilot", "--seed", "1", "--data-dir", dir, "--input", path);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            // the race that loaded is the card's: Old Town, with the options set for it
            Assert.Contains("Loading Race Type : Elimination", r.Output);
            Assert.DoesNotContain("Loading Race Type : SpeedTrap", r.Output);
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            Assert.Equal(1, store.GetInt(PrefKeys.CurrentTrack, -1));
            Assert.Equal(1, store.GetInt(PrefKeys.Opponents, -1));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
