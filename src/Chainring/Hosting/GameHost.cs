using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Host;
using Chainring.Game.Options;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Hosting;

/// <summary>Starts the game in a window: store, host, scenes, then the window loop.</summary>
public static class GameHost
{
    /// <summary>The banner while saves fail (a full disk, a folder made read-only while the game runs).</summary>
    public const string SaveFailingBanner = "notice.savefailing";

    /// <summary>Runs the window; the command line was checked and the input script read (<paramref name="input"/>) before.</summary>
    public static int RunWindowed(Options o, GameSession session, Engine.Input.ScriptedInput? input = null)
    {
        var runtime = new Runtime(headless: false);
        // a race of its own each start, unless a seed was asked for
        SeededRandom.Install(runtime, o.SeedOption ?? Environment.TickCount);
        // a scripted ride in the window (demos, screenshots)
        if (input != null) runtime.AddInputSource(input);
        // Ctrl+C, a kill and a closed terminal quit as the player does: the store writes what is left
        session.RequestQuit = runtime.Quit;
        PreferenceStore store;
        string? warning = null;
        if (session.FolderProblem != null)
        {
            // checked once here: a store in memory never retries a folder that cannot work
            Log.Error(session.FolderMessage + " Progress of this run will not be kept.");
            warning = GameTexts.Format(runtime, "notice.nostore", session.FolderProblem ?? "");
            store = PreferenceStore.InMemory();
        }
        else
        {
            try { store = new PreferenceStore(session.DataDir, PrefKeys.Rules()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"chainring: cannot use the data folder ({e.Message}). Pass --data-dir DIR with a folder you can write to.");
                return 2;
            }
        }
        session.Crash.Store = store;
        try
        {
            GameStore.Install(runtime, store);
            OptionsStore.LoadAll(runtime, store);
            TestFault.Arm(runtime, store);
            HostBridge.Install(runtime, HostFactory.Create(HostFactory.Choose(o.Host, store)));
            if (o.TrackNumber != null || o.RaceType != null) StoreRaceOptions(runtime, o);
            if (o.ControlScheme != null || o.Trike)
            {
                Wallet.For(runtime).Load(); // a first run's reset comes before the writes, not after them
                if (o.ControlScheme != null) store.SetString(PrefKeys.MobileControlType, o.ControlScheme);
                if (o.Trike) store.SetString(PrefKeys.PlayerVehicle, TrikeBuilder.Name);
            }
            // the stored graphics quality, before any scene is built (scenery density) and the window opens (anti-aliasing)
            var quality = QualitySettings.For(runtime);
            if (store.HasKey(PrefKeys.GraphicLevel)) quality.SetQualityLevel(store.GetInt(PrefKeys.GraphicLevel, QualitySettings.DefaultLevel), true);
            RegisterScenes(runtime, new TrackSceneOptions { Autopilot = o.Autopilot, Bicycle = o.Bicycle });
            // records dropped into imports/ are re-simulated beside the game; the track screen's board shows the outcome
            var imports = new Game.Records.RecordImportStatus();
            runtime.Services.Set(imports);
            if (session.FolderProblem == null) Headless.RecordCommands.StartInboxImport(session.DataDir, imports);
            // the pace-setter's and the board's ghosts are ridden headless beside the game when first asked for
            runtime.Services.Set<Game.Records.IGhostRuns>(new Headless.GhostRuns(session.FolderProblem == null ? session.DataDir : null));
            if (o.ShotScene != null)
            {
                var mode = o.ShotScene;
                runtime.RegisterScene(ShotScene.Name, s => ShotScene.Build(s, mode));
                runtime.LoadSceneNow(ShotScene.Name);
            }
            else runtime.LoadSceneNow(o.SceneName);
            var wo = new WindowOptions
            {
                Width = o.Width,
                Height = o.Height,
                Fullscreen = o.Fullscreen,
                Antialiasing = quality.Chosen.Antialiasing,
                ScreenshotPath = o.ScreenshotPath,
                ScreenshotAfterSeconds = o.ScreenshotAfter,
                DataDir = store.Directory,
                ExtraCodepoints = GameTexts.Codepoints(),
                Icon = GameIcon.Draw(),
                Warning = warning,
                LiveWarning = () => store.SaveFailing ? GameTexts.Get(runtime, SaveFailingBanner) : null,
                Crash = session.Crash,
                Ready = window => DisplaySettings.OnWindowReady(window, store, o.SizeGiven ? new Resolution(o.Width, o.Height) : null, o.Fullscreen),
            };
            return WindowHost.Run(runtime, wo);
        }
        finally
        {
            session.RequestQuit = null;
            // the game's scenes and services go with it; the store writes what is left
            runtime.Dispose();
            store.Dispose();
        }
    }

    /// <summary>What the menu stores when it starts a race, taken from the command line.</summary>
    private static void StoreRaceOptions(Runtime runtime, Options o)
    {
        var store = GameStore.For(runtime);
        // a first run's store is reset by the balance load before anything is written into it
        Wallet.For(runtime).Load();
        store.SetInt(PrefKeys.CurrentTrack, (o.TrackNumber ?? 1) - 1);
        store.SetString(PrefKeys.RaceType, (o.RaceType ?? RaceType.Circuit).ToString());
        store.SetInt(PrefKeys.Laps, o.Laps);
        store.SetInt(PrefKeys.Opponents, o.Opponents ?? 7);
        store.SetString(PrefKeys.AiDifficulty, o.Difficulty.ToString());
        store.SetString(PrefKeys.PlayerVehicle, BicycleCatalog.Embedded().Get(o.Bicycle).Name);
    }

    public static void RegisterScenes(Runtime runtime, TrackSceneOptions? track = null, MenuSceneOptions? menu = null)
    {
        // build order: the title (0), the menu every race returns to (1), the track scene "Levels" (2)
        runtime.RegisterScene(TitleScene.Name, s => TitleScene.Build(s));
        runtime.RegisterScene(MenuScene.Name, s => MenuScene.Build(s, menu));
        runtime.RegisterStagedScene(TrackScene.Name, s => TrackScene.BuildStaged(s, track));
        // the sandbox rides the bicycle the command line picked, as the track does
        var sandboxTuning = track is { Bicycle: > 0 } t ? BicycleCatalog.Embedded().Get(t.Bicycle).Tuning : null;
        runtime.RegisterScene(SandboxScene.Name, s => SandboxScene.Build(s, tuning: sandboxTuning));
        runtime.RegisterScene(DemoScene.Name, DemoScene.Build);
    }
}
