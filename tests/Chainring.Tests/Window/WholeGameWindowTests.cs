using System.Globalization;
using System.Text;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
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

/// <summary>
/// A whole game through the window, in its three stages, each a game of its own on its own data folder so the
/// stages run side by side: the shop (title, menu, the privacy notice, a bicycle bought, a paint bought, quit),
/// the race (a one-opponent race on the autopilot to the podium, home, quit) and the restart (the same coins,
/// bicycles, tracks, paint and best laps on the menu). Each stage starts from the store the stage before it
/// leaves, and checks that it leaves the store the next one starts from.
/// </summary>
[CasesSideBySide]
public class WholeGameWindowTests
{
    private const int StartCoins = 2000, TrailblazerPrice = 1500, SignalRedPrice = 300, FirstPlaceCoins = 1000;
    private const int AfterShopping = StartCoins - TrailblazerPrice - SignalRedPrice, AfterRace = AfterShopping + FirstPlaceCoins;

    /// <summary>What the shop stage leaves (and the race stage starts from).</summary>
    private static void Shopped(PreferenceStore s)
    {
        s.SetInt(PrefKeys.Currency, AfterShopping);
        s.SetInt(PrefKeys.Policy, 1);
        s.SetInt(PrefKeys.UnlockFlag("Trailblazer"), 1);
        s.SetInt(PrefKeys.SelectedVehicle, 1);
        s.SetInt(PrefKeys.BodyColor(1, "Trailblazer"), 1);
        s.SetInt(PrefKeys.CurrentBodyColor("Trailblazer"), 1);
    }

    /// <summary>What the race stage leaves (and the restart starts from); the best lap is the race's own.</summary>
    private static void Raced(PreferenceStore s, string? bestLap = "01:40:00")
    {
        Shopped(s);
        s.SetInt(PrefKeys.Currency, AfterRace);
        s.SetInt(PrefKeys.UnlockFlag("Old Town"), 1);
        s.SetString(PrefKeys.RaceType, "Elimination");
        s.SetInt(PrefKeys.Opponents, 1);
        s.SetString(PrefKeys.AiDifficulty, "Easy");
        s.SetInt(PrefKeys.TutorialDone, 1);
        if (bestLap == null) return;
        s.SetString(PrefKeys.BestTime("Level_1"), bestLap);
        s.SetFloat(PrefKeys.BestTimeFloat("Level_1"), 100f);
    }

    /// <summary>Every key <paramref name="expected"/> writes holds the same value in <paramref name="dir"/>'s store.</summary>
    private static void AssertLeaves(string dir, Action<PreferenceStore> expected, params string[] except)
    {
        var want = PreferenceStore.InMemory();
        expected(want);
        using var got = new PreferenceStore(dir, PrefKeys.Rules());
        foreach (var key in want.Keys())
        {
            if (Array.IndexOf(except, key) >= 0) continue;
            Assert.True(got.HasKey(key), $"the stage did not leave '{key}'");
            Assert.True(want.TypeOf(key) == got.TypeOf(key), $"'{key}' is stored as {got.TypeOf(key)}, not {want.TypeOf(key)}");
            switch (want.TypeOf(key))
            {
                case PreferenceType.Int: Assert.True(want.GetInt(key) == got.GetInt(key), $"'{key}' = {got.GetInt(key)}, not {want.GetInt(key)}"); break;
                case PreferenceType.Float: Assert.Equal(want.GetFloat(key), got.GetFloat(key)); break;
                default: Assert.Equal(want.GetString(key), got.GetString(key)); break;
            }
        }
    }

    private static string NewDir(string stage, Action<PreferenceStore> seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"chainring-wholegame-{stage}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        // the store as the game keeps it (the cheat key would not be a player's way)
        using var store = new PreferenceStore(dir, PrefKeys.Rules());
        seed(store);
        Assert.True(store.Save());
        return dir;
    }

    [WindowFact]
    public void The_shop_sells_a_bicycle_and_a_paint_through_the_window()
    {
        var dir = NewDir("shop", s => s.SetInt(PrefKeys.Currency, StartCoins));
        try
        {
            var script = new KeyScript(0.3f)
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
                .Press("Escape", "Escape").Shot()                     // the main screen, then the quit question
                .Press("LeftArrow", "Return");                        // QUIT
            var r = Play(dir, "shop.txt", script);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains("Quit requested.", r.Output);
            Assert.Equal(script.Shots, Shots(dir).Length);
            AssertLeaves(dir, Shopped);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void A_race_through_the_window_pays_the_podium_and_unlocks_the_next_track()
    {
        var dir = NewDir("race", Shopped);
        try
        {
            var script = new KeyScript(0.3f)
                .WaitScene("MenuScene").Sleep(0.5f).Shot()            // no notice: it was accepted
                .Press("Return").Shot()                               // PLAY: the chosen bicycle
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
            var r = Play(dir, "race.txt", script);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains("Quit requested.", r.Output);
            Assert.Equal(script.Shots, Shots(dir).Length);
            // the race's own best lap is whatever it rode: the restart stage checks one stored best lap is shown
            AssertLeaves(dir, s => Raced(s, bestLap: null));
            using var store = new PreferenceStore(dir, PrefKeys.Rules());
            // the menu the race came back to read the changed store
            Assert.Contains(ExpectedMenuLine(store, AfterRace), r.Output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void After_a_restart_the_menu_shows_the_same_progress_and_the_bought_paint()
    {
        var dir = NewDir("restart", s => Raced(s));
        try
        {
            string line;
            using (var store = new PreferenceStore(dir, PrefKeys.Rules())) line = ExpectedMenuLine(store, AfterRace);
            Assert.Contains("(01:40:00)", line);
            var script = new KeyScript(0.4f)
                .WaitScene("MenuScene").Sleep(0.5f).Shot()            // no notice this time
                .Press("Return").Sleep(0.5f).Shot()                   // the chosen bicycle in its paint
                .Press("DownArrow", "Return").Shot()
                .Press("Escape", "Escape", "Escape").Shot()
                .Press("LeftArrow", "Return");
            var r = Play(dir, "restart.txt", script);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.Contains(line, r.Output);
            var shots = Shots(dir);
            Assert.Equal(script.Shots, shots.Length);
            AssertLeaves(dir, s => Raced(s));

            // the bicycle screen: the Trailblazer (green from the factory) stands there red
            var bike = PngReader.Read(shots[1]);
            var (red, green) = RedAndGreen(bike, 0.2f, 0.2f, 0.62f, 0.75f);
            Assert.True(red > 400 && red > 3 * green, $"the bought paint is not on the shown bicycle: {red} red, {green} green pixels");
        }
        finally { Directory.Delete(dir, recursive: true); }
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
