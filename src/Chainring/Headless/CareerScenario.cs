using System.Diagnostics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Hosting;

namespace Chainring.Headless;

/// <summary>The state of the game after one race of a career, as the menu shows it.</summary>
public sealed class CareerStep
{
    public int race;
    public string track = "";
    public string bicycle = "";
    public string bought = "";
    public int rank;
    public int reward;
    public int balance;
    public List<string> unlockedBicycles = new();
    public List<string> unlockedTracks = new();
    public Dictionary<string, string> bestTimes = new();
    public double simSeconds;
}

public sealed class CareerReport
{
    public string scenario = CareerScenario.Name;
    public int seed;
    public string dataDir = "";
    public List<CareerStep> races = new();
    /// <summary>The store read back from its file after the run holds the same balance, unlocks and best times.</summary>
    public bool storeMatches;
    public List<string> mismatches = new();
    public int faults;
    public double wallSeconds;
}

/// <summary>
/// A whole game without a window: the title hands over to the menu, and for each race the menu buys what the
/// coins allow (the cheapest locked bicycle, else the next track, else a paint), chooses, and starts the race on
/// its furthest unlocked track; the track scene races it with the player on the autopilot and goes home to the
/// menu. After each race the balance, unlocks and best laps are reported; at the end the store is read back
/// from its file and compared.
/// </summary>
public static class CareerScenario
{
    public const string Name = "career";
    // a lap knock-out of eight on the longest climb runs seven laps of some four minutes
    public const float RaceLimitSeconds = 3600f;

    public static object Run(ScenarioContext ctx)
    {
        var wall = Stopwatch.StartNew();
        var o = ctx.Options;
        var dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), $"chainring-career-{ctx.Seed}-{Environment.ProcessId}");
        var report = new CareerReport { seed = ctx.Seed, dataDir = dir };
        using (var store = new PreferenceStore(dir, PrefKeys.Rules()))
        {
            var rt = new Runtime(headless: true);
            SeededRandom.Install(rt, ctx.Seed);
            GameStore.Install(rt, store);
            GameHost.RegisterScenes(rt, new TrackSceneOptions { Visuals = false, Autopilot = true, AutoStartReplay = false, Seed = ctx.Seed },
                new MenuSceneOptions { Visuals = false });
            rt.LoadSceneNow(TitleScene.Name);
            var account = Wallet.For(rt);
            var menu = WaitForMenu(rt);
            if (menu.menuTracks.Count == 0 || menu.menuVehicles.Count == 0)
                throw new ScenarioRefusedException($"there is nothing to race: the menu has {menu.menuTracks.Count} tracks and {menu.menuVehicles.Count} bicycles (the log says which data failed its check)");
            menu.YsPolicy();
            for (int r = 1; r <= o.Races; r++)
            {
                var step = new CareerStep { race = r };
                step.bought = Shop(menu);
                menu.ChooseVehicle();
                menu.TrackIndex = menu.LastUnlockedTrack();
                var track = menu.menuTracks[menu.TrackIndex];
                track.laps = o.Laps;
                step.track = track.name;
                int before = account.Coins;
                menu.Play();
                step.bicycle = store.GetString(PrefKeys.PlayerVehicle, "");
                var (rank, seconds) = RaceToTheEnd(rt);
                step.rank = rank;
                step.simSeconds = Math.Round(seconds, 1);
                // the result panel's home button: the menu, on its main screen
                rt.Services.Get<GameManager>()!.homeScene = true;
                rt.LoadScene(MenuScene.Name);
                rt.RunFrames(1);
                menu = WaitForMenu(rt);
                step.reward = account.Coins - before;
                Snapshot(menu, store, step);
                report.races.Add(step);
            }
            store.SaveNow();
            report.faults = rt.FaultCount;
            var last = report.races.Count > 0 ? report.races[^1] : null;
            // the best laps are kept per level, under another name than the one the menu shows
            var records = menu.menuTracks.ToDictionary(t => t.name, t => t.bestTimeName);
            rt.Dispose();
            if (last != null) Compare(dir, last, records, report);
            ctx.FailedSaves = store.FailedSaves;
        }
        report.wallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 2);
        return report;
    }

    private static MenuManager WaitForMenu(Runtime rt)
    {
        for (int i = 0; i < 200; i++)
        {
            if (rt.Scene.Name == MenuScene.Name && rt.Services.Get<MenuManager>() is { } m) { rt.RunFrames(2); return m; }
            rt.RunFrames(1);
        }
        throw new ScenarioRefusedException("the menu did not open within 200 frames of the title");
    }

    /// <summary>Buys the cheapest affordable locked bicycle, else the next locked track, else a paint for the chosen bicycle.</summary>
    private static string Shop(MenuManager menu)
    {
        var account = Wallet.For(menu.Runtime);
        MenuVehicle? cheapest = null;
        int at = -1;
        for (int i = 0; i < menu.menuVehicles.Count; i++)
        {
            var v = menu.menuVehicles[i];
            if (!v.unlocked && v.price <= account.Coins && (cheapest == null || v.price < cheapest.price)) { cheapest = v; at = i; }
        }
        if (cheapest != null)
        {
            menu.VehicleSelect();
            while (menu.VehicleIndex != at) menu.NextArrow();
            menu.Buy();
            menu.AcceptPrompt(); // YES to the question the purchase asks
            return cheapest.unlocked ? "bicycle " + cheapest.name : "";
        }
        int next = menu.LastUnlockedTrack() + 1;
        if (next < menu.menuTracks.Count && !menu.menuTracks[next].unlocked && menu.menuTracks[next].price <= account.Coins)
        {
            menu.VehicleSelect();
            menu.TrackSelect();
            while (menu.TrackIndex != next) menu.NextArrow();
            menu.Buy();
            menu.AcceptPrompt();
            menu.Back();
            menu.Back();
            return menu.menuTracks[next].unlocked ? "track " + menu.menuTracks[next].name : "";
        }
        menu.VehicleSelect();
        menu.Customize();
        for (int i = 0; i < menu.PaintShop.bodyColors.Count; i++)
        {
            var c = menu.PaintShop.bodyColors[i];
            if (c.unlocked || c.price == 0 || c.price > account.Coins) continue;
            var shown = menu.ShownVehicle;
            menu.PaintShop.SelectColor(c.ID);
            menu.Buy();
            menu.AcceptPrompt();
            menu.Back();
            return c.unlocked ? "paint " + c.name + " for " + shown : "";
        }
        menu.Back();
        menu.Back();
        return "";
    }

    private static (int Rank, float Seconds) RaceToTheEnd(Runtime rt)
    {
        float t = 0f;
        while (t < RaceLimitSeconds)
        {
            rt.RunFrames(1, RaceRun.Dt);
            t += RaceRun.Dt;
            if (rt.Scene.Name != TrackScene.Name || rt.Services.Get<RaceManager>() is not { } race) continue;
            if (race._raceState == RaceState.Tutorial) race.CloseTutorial();
            if (race._raceState is RaceState.Complete or RaceState.KnockedOut) return (race.playerFinishRank, t);
        }
        return (rt.Services.Get<RaceManager>()?.playerFinishRank ?? 0, t);
    }

    private static void Snapshot(MenuManager menu, PreferenceStore store, CareerStep step)
    {
        step.balance = Wallet.For(menu.Runtime).Coins;
        foreach (var v in menu.menuVehicles) if (v.unlocked) step.unlockedBicycles.Add(v.name);
        foreach (var t in menu.menuTracks)
        {
            if (t.unlocked) step.unlockedTracks.Add(t.name);
            var key = PrefKeys.BestTime(t.bestTimeName);
            if (store.HasKey(key)) step.bestTimes[t.name] = store.GetString(key, "");
        }
    }

    /// <summary>Reads the store back from its file and checks it against what the menu showed after the last race.</summary>
    private static void Compare(string dir, CareerStep last, IReadOnlyDictionary<string, string> records, CareerReport report)
    {
        using var disk = new PreferenceStore(dir, PrefKeys.Rules());
        int coins = disk.GetInt(PrefKeys.Currency, -1);
        if (coins != last.balance) report.mismatches.Add($"Currency: file {coins}, menu {last.balance}");
        foreach (var name in last.unlockedBicycles.Concat(last.unlockedTracks))
            if (disk.GetInt(name, 0) != 1) report.mismatches.Add($"unlock of {name} is not in the file");
        foreach (var (track, time) in last.bestTimes)
        {
            string onDisk = disk.GetString(PrefKeys.BestTime(records.GetValueOrDefault(track, track)), "");
            if (onDisk != time) report.mismatches.Add($"best time of {track}: file {onDisk}, menu {time}");
        }
        report.storeMatches = report.mismatches.Count == 0;
    }
}
