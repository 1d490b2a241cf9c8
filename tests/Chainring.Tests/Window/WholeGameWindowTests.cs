using System.Globalization;
using System.Text;
using Chainring.Engine.Storage;
using Chainring.Game.shell;
using Xunit;

namespace Chainring.Tests.Window;

/// <summary>
/// Writes an input script the way a player presses keys: one key at a time, a fixed gap apart on the game's
/// clock, with waits for a scene or a panel where a loaded machine may take longer.
/// </summary>
internal sealed class KeyScript
{
    private readonly StringBuilder _text = new();
    private readonly float _gap;
    private float _t = 0.3f;
    public int Shots { get; private set; }

    public KeyScript(float gap) => _gap = gap;

    public KeyScript Press(params string[] keys)
    {
        foreach (var k in keys)
        {
            Line($"{T(_t)} key {k} down");
            Line($"{T(_t + 0.1f)} key {k} up");
            _t += _gap;
        }
        return this;
    }

    public KeyScript Times(int n, string key)
    {
        for (int i = 0; i < n; i++) Press(key);
        return this;
    }

    /// <summary>Shift+Tab: the focus one widget back.</summary>
    public KeyScript Back(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Line($"{T(_t)} key LeftShift down");
            Line($"{T(_t + 0.05f)} key Tab down");
            Line($"{T(_t + 0.15f)} key Tab up");
            Line($"{T(_t + 0.2f)} key LeftShift up");
            _t += _gap;
        }
        return this;
    }

    /// <summary>F12: the game saves a screenshot into the data folder.</summary>
    public KeyScript Shot()
    {
        Shots++;
        return Press("F12");
    }

    public KeyScript WaitScene(string name) => Wait("scene", name);
    public KeyScript WaitNode(string name) => Wait("node", name);

    private KeyScript Wait(string kind, string name)
    {
        Line($"{T(_t)} wait {kind} {name}");
        _t += 0.5f;
        return this;
    }

    public KeyScript Sleep(float s)
    {
        _t += s;
        return this;
    }

    private void Line(string s) => _text.Append(s).Append('\n');
    private static string T(float t) => t.ToString("0.00", CultureInfo.InvariantCulture);
    public override string ToString() => _text.ToString();
}

public class WholeGameWindowTests
{
    private const int StartCoins = 2000, TrailblazerPrice = 1500, SignalRedPrice = 300, FirstPlaceCoins = 1000;

    /// <summary>
    /// Title, menu, the privacy notice, a bicycle bought, a paint bought, a one-opponent race on the autopilot
    /// to the podium, home, quit; then the game again on the same data folder: the same coins, bicycles,
    /// tracks, paint and best laps, in the store and on the menu.
    /// </summary>
    [WindowFact]
    public void A_whole_game_through_the_window_is_kept_across_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-wholegame-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // coins to spend, through the store as the game keeps them (the cheat key would not be a player's way)
            using (var seed = new PreferenceStore(dir, PrefKeys.Rules()))
            {
                seed.SetInt(PrefKeys.Currency, StartCoins);
                Assert.True(seed.Save());
            }

            var first = new KeyScript(0.3f)
                .WaitScene("MenuScene").Shot()
                .Press("Return").Shot()                               // the notice's OK holds the focus
                .Press("Return").Shot()                               // PLAY: the bicycles
                .Press("RightArrow").Shot()                           // Trailblazer, locked: BUY has the focus
                .Press("Return").Shot()                               // BUY: the box asks, NO focused
                .Press("LeftArrow", "Return", "Return")               // YES, then ride it
                .Press("DownArrow", "DownArrow", "Return").Shot()     // PAINT
                .Press("RightArrow", "Return").Shot()                 // Signal Red on the turntable
                .Times(4, "DownArrow").Press("Return").Shot()         // BUY: the box asks
                .Press("LeftArrow", "Return").Shot()                  // YES: back on the bicycle
                .Press("DownArrow", "Return").Shot()                  // CHOOSE TRACK
                // the steppers, walked back from RACE!: difficulty + (Easy), opponents - x3 (1), laps - x2 (1),
                // race type + x5 (Elimination: one knock-out after 30 s decides a race of two)
                .Back().Press("Return")
                .Back(3).Times(3, "Return")
                .Back(2).Times(2, "Return")
                .Back().Times(5, "Return").Shot()
                .Times(7, "Tab").Press("Return")                      // RACE!
                .WaitScene("Levels").WaitNode("TutorialPanel").Shot()
                .Press("Return")                                      // the first race's tutorial
                .WaitNode("RaceWinPanel")
                .Press("RightArrow", "RightArrow").Shot()             // NEXT has the focus; HOME
                .Press("Return")
                .WaitScene("MenuScene").Sleep(1f).Shot()
                .Press("Escape").Shot()                               // the quit question, STAY focused
                .Press("LeftArrow", "Return");                        // QUIT
            var r1 = Play(dir, "first.txt", first);
            Assert.True(r1.ExitCode == 0, $"first run: exit code {r1.ExitCode}:\n{r1.Output}");
            Assert.Contains("Quit requested.", r1.Output);
            Assert.Equal(first.Shots, Shots(dir).Length);

            int expected = StartCoins - TrailblazerPrice - SignalRedPrice + FirstPlaceCoins;
            string line1;
            using (var store = new PreferenceStore(dir, PrefKeys.Rules()))
            {
                Assert.Equal(expected, store.GetInt(PrefKeys.Currency, -1));
                Assert.Equal(1, store.GetInt(PrefKeys.UnlockFlag("Trailblazer"), 0));
                Assert.Equal(1, store.GetInt(PrefKeys.SelectedVehicle, 0));
                Assert.Equal(1, store.GetInt(PrefKeys.BodyColor(1, "Trailblazer"), 0));
                Assert.Equal(1, store.GetInt(PrefKeys.CurrentBodyColor("Trailblazer"), 0));
                // the podium unlocked the next track; the steppers' choices went with the race
                Assert.Equal(1, store.GetInt(PrefKeys.UnlockFlag("Old Town"), 0));
                Assert.Equal("Elimination", store.GetString(PrefKeys.RaceType));
                Assert.Equal(1, store.GetInt(PrefKeys.Opponents, -1));
                Assert.Equal("Easy", store.GetString(PrefKeys.AiDifficulty));
                line1 = ExpectedMenuLine(store, expected);
            }
            // the menu the race came back to read the changed store
            Assert.Contains(line1, r1.Output);

            var second = new KeyScript(0.4f)
                .WaitScene("MenuScene").Sleep(0.5f).Shot()            // no notice this time
                .Press("Return").Sleep(0.5f).Shot()                   // the chosen bicycle in its paint
                .Press("DownArrow", "Return").Shot()
                .Press("Escape", "Escape", "Escape").Shot()
                .Press("LeftArrow", "Return");
            var before = Shots(dir).Length;
            var r2 = Play(dir, "second.txt", second);
            Assert.True(r2.ExitCode == 0, $"second run: exit code {r2.ExitCode}:\n{r2.Output}");
            Assert.Contains(line1, r2.Output);
            var shots = Shots(dir);
            Assert.Equal(before + second.Shots, shots.Length);
            using (var store = new PreferenceStore(dir, PrefKeys.Rules()))
                Assert.Equal(expected, store.GetInt(PrefKeys.Currency, -1));

            // the bicycle screen of the second run: the Trailblazer (green from the factory) stands there red
            var bike = PngReader.Read(shots[before + 1]);
            var (red, green) = RedAndGreen(bike, 0.2f, 0.2f, 0.62f, 0.75f);
            Assert.True(red > 400 && red > 3 * green, $"the bought paint is not on the shown bicycle: {red} red, {green} green pixels");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static GameProcess.Result Play(string dir, string name, KeyScript script)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, script.ToString());
        // a race of about 35 s of game time: room for a loaded machine, still a bound on a hung run
        return GameProcess.RunWithin(TimeSpan.FromSeconds(240), true, null,
            "--scene", "title", "--autopilot", "--seed", "1", "--data-dir", dir, "--input", path);
    }

    private static string[] Shots(string dir)
    {
        var folder = Path.Combine(dir, "screenshots");
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var files = Directory.GetFiles(folder, "*.png");
        Array.Sort(files, StringComparer.Ordinal); // named by the time they were taken
        return files;
    }

    /// <summary>The line the menu logs at its start, built from the store alone.</summary>
    private static string ExpectedMenuLine(PreferenceStore store, int coins)
    {
        string Best(string level) => store.GetString(PrefKeys.BestTime(level), PrefKeys.NoBestTime);
        return $"Menu: {coins} coins; bicycles Roadster Trailblazer (Signal Red, factory rims); tracks Meadow Loop ({Best("Level_1")}) Old Town ({Best("Level_2")})";
    }

    private static (int Red, int Green) RedAndGreen(PngReader.Image img, float x0, float y0, float x1, float y1)
    {
        int red = 0, green = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y += 2)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x += 2)
            {
                var (r, g, b) = img.Pixel(x, y);
                if (r > 120 && r > 2 * g && r > 2 * b) red++;
                if (g > 90 && g > r * 3 / 2 && g > b * 3 / 2) green++;
            }
        return (red, green);
    }
}
