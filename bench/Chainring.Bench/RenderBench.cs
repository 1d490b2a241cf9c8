using System.Globalization;
using System.Runtime.InteropServices;
using Chainring.content.scenes;
using Chainring.content.tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.host;
using Chainring.Game.shell;
using Chainring.Hosting;

namespace Chainring.Bench;

/// <summary>
/// Renders a fixed race in a real window (run it under Xvfb) and prints frames per second with the split of
/// the game's CPU time per frame, on the grid and racing in the pack. Every frame advances the game by 1/60 s,
/// so the same seed draws the same frames on any machine.
/// Usage: see <see cref="Usage"/>; <c>--quality Q</c> picks a graphics level (0 Low … 3 Ultra, default 2) and
/// the other quality flags then set single knobs of the renderer's <see cref="RenderQuality"/>.
/// </summary>
public static class RenderBench
{
    private const float FrameDelta = 1f / 60f;
    // the first frames upload meshes and compile shaders; not counted
    private const int WarmUpFrames = 30;
    private const int Opponents = 7;

    private sealed class Phase
    {
        public int Frames;
        public double Sim, Logic, Anim, Render, Gui, Total, Game, MaxGame, MainCpu, AllCpu;
        public long Meshes, Triangles, ShadowTriangles, Bytes;
        public int AllocatingFrames;

        public void Add(FrameTimings t, RaylibRenderer? r, long bytes, double mainCpu, double allCpu)
        {
            MainCpu += mainCpu;
            AllCpu += allCpu;
            Frames++;
            Sim += t.Simulation; Logic += t.Logic; Anim += t.Animation; Render += t.Render; Gui += t.Gui;
            Total += t.Total; Game += t.Game;
            if (t.Game > MaxGame) MaxGame = t.Game;
            if (r != null)
            {
                Meshes += r.DrawnLastFrame;
                Triangles += r.TrianglesLastFrame;
                ShadowTriangles += r.ShadowTrianglesLastFrame;
            }
            Bytes += bytes;
            if (bytes > 0) AllocatingFrames++;
        }

        public void Print(string name)
        {
            if (Frames == 0) { Console.WriteLine($"{name,-6}  no frames"); return; }
            double f = Frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-6} {Frames,6} {f * 1000.0 / Total,6:0.0} {Total / f,8:0.00} {Sim / f,6:0.00} {Logic / f,6:0.00} {Anim / f,6:0.00} {Render / f,6:0.00} {Gui / f,6:0.00} {Game / f,6:0.00} {MaxGame,8:0.00} {(Total - Game) / f,6:0.00} {MainCpu / f,8:0.00} {AllCpu / f,7:0.00} {Meshes / f,6:0} {Triangles / f / 1000.0,6:0.0} {ShadowTriangles / f / 1000.0,6:0.0} {Bytes / f,7:0} {AllocatingFrames,7}"));
        }
    }

    private const int ProcessClock = 2, ThreadClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of this thread or process, in ms (0 where the clock is missing).</summary>
    private static double CpuMs(int clock)
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(clock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>A level by number (0 Low … 3 Ultra) or by name.</summary>
    private static bool TryQualityLevel(string text, out int level)
    {
        level = QualitySettings.DefaultLevel;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { level = QualitySettings.Clamp(n); return true; }
        for (int i = 0; i < QualitySettings.Presets.Count; i++)
            if (string.Equals(QualitySettings.Presets[i].Name, text, StringComparison.OrdinalIgnoreCase)) { level = i; return true; }
        return false;
    }

    private const string Usage = "render [frames] [--track N] [--width W] [--height H] [--seed S] [--quality Q] [--scale F] [--lod-bias F] [--draw-distance M] [--caster-ratio R] [--shadow-lod-shift N] [--coarse-lod-shift N] [--shadow-reach F] [--no-shadows] [--no-near-shadows] [--shot FILE] [--shot-after S]";

    public static int Run(string[] args)
    {
        int frames = 1500, track = 1, width = 1280, height = 720, seed = 1, level = QualitySettings.DefaultLevel;
        var quality = new RenderQuality();
        // one frame of the fixed race saved as PNG (it ends the run): the same picture before and after a change
        string? shot = null;
        float shotAfter = 4f;
        // single knobs change the graphics level's, whatever their order on the line
        var knobs = new List<Action<RenderQuality>>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            if (a == "--track" && hasValue) track = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--width" && hasValue) width = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--height" && hasValue) height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--seed" && hasValue) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--quality" && hasValue)
            {
                if (!TryQualityLevel(args[++i], out level))
                {
                    Console.Error.WriteLine($"render: --quality needs 0 to {QualitySettings.Presets.Count - 1} or a level name ({string.Join(", ", QualitySettings.Presets.Select(p => p.Name))}), got '{args[i]}'");
                    return 2;
                }
            }
            else if (a == "--scale" && hasValue) { float v = float.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.RenderScale = v); }
            else if (a == "--lod-bias" && hasValue) { float v = float.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.LodBias = v); }
            else if (a == "--draw-distance" && hasValue) { float v = float.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.DrawDistance = v); }
            else if (a == "--caster-ratio" && hasValue) { float v = float.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.ShadowCasterRatio = v); }
            else if (a == "--shadow-lod-shift" && hasValue) { int v = int.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.ShadowLodShift = v); }
            else if (a == "--coarse-lod-shift" && hasValue) { int v = int.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.CoarseShadowLodShift = v); }
            else if (a == "--shadow-reach" && hasValue) { float v = float.Parse(args[++i], CultureInfo.InvariantCulture); knobs.Add(q => q.ShadowReach = v); }
            else if (a == "--shot" && hasValue) shot = args[++i];
            else if (a == "--shot-after" && hasValue) shotAfter = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--no-shadows") knobs.Add(q => q.Shadows = false);
            else if (a == "--no-near-shadows") knobs.Add(q => q.NearShadows = false);
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) frames = n;
            else { Console.Error.WriteLine($"render: unknown argument '{a}'. Usage: {Usage}"); return 2; }
        }
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        var tracks = TrackScene.DefaultTracks();
        if (track < 1 || track > tracks.Count) { Console.Error.WriteLine($"render: there is no track {track}; tracks are 1 to {tracks.Count}."); return 2; }
        var definition = tracks[track - 1];

        // not disposed: the window host has closed the GL context and audio by then, as the game leaves them
        var runtime = new Runtime(headless: false);
        runtime.Services.Set(quality);
        // the graphics level before the track is built (its scenery) and the window opens (anti-aliasing), then the single knobs
        QualitySettings.For(runtime).SetQualityLevel(level, true);
        foreach (var k in knobs) k(quality);
        using var store = PreferenceStore.InMemory();
        SeededRandom.Install(runtime, seed);
        GameStore.Install(runtime, store);
        HostBridge.Install(runtime, HostFactory.Create("none"));
        // what the menu stores when it starts a race; the tutorial was seen, so the countdown runs at once
        PlayerData.LoadCurrency();
        store.SetInt(PrefKeys.CurrentTrack, track - 1);
        store.SetInt(PrefKeys.Opponents, Opponents);
        store.SetInt(PrefKeys.TutorialDone, 1);
        var sceneOptions = new TrackSceneOptions { Autopilot = true, Seed = seed };
        GameHost.RegisterScenes(runtime, sceneOptions);
        TrackRace? race = null;
        runtime.RegisterScene(TrackScene.Name, s => race = TrackScene.Build(s, sceneOptions));
        runtime.LoadSceneNow(TrackScene.Name);

        var grid = new Phase();
        var racing = new Phase();
        int frame = 0, shadowRebuilds = 0;
        string? gpu = null;
        long bytesMark = GC.GetAllocatedBytesForCurrentThread();
        double mainMark = CpuMs(ThreadClock), allMark = CpuMs(ProcessClock);
        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            Title = "Chainring render benchmark",
            Antialiasing = QualitySettings.Presets[level].Antialiasing,
            FixedFrameDelta = FrameDelta,
            ScreenshotPath = shot,
            ScreenshotAfterSeconds = shotAfter,
            ExtraCodepoints = Chainring.Game.shell.GameTexts.Codepoints(),
            AfterFrame = t =>
            {
                gpu ??= GlInfo.Describe();
                long now = GC.GetAllocatedBytesForCurrentThread();
                long bytes = now - bytesMark;
                bytesMark = now;
                double main = CpuMs(ThreadClock), all = CpuMs(ProcessClock);
                if (++frame > WarmUpFrames)
                    (race!.Race.raceStarted ? racing : grid).Add(t, runtime.Renderer as RaylibRenderer, bytes, main - mainMark, all - allMark);
                mainMark = main;
                allMark = all;
                if (runtime.Renderer is RaylibRenderer rr) shadowRebuilds = rr.ShadowRebuilds;
                return frame < frames;
            },
        };
        Log.Mute = true;
        int code = WindowHost.Run(runtime, options);
        if (code != 0) { Console.Error.WriteLine($"render: the window ended with code {code}."); return code; }

        Console.WriteLine($"Render benchmark: {definition.Name}, {Opponents + 1} racers (the player on autopilot), {width}x{height}, {frames} frames of 1/60 s, seed {seed}, graphics {QualitySettings.Presets[level].Name}");
        Console.WriteLine($"GL: {gpu ?? "unknown"}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quality: shadows {(quality.Shadows ? quality.NearShadows ? "both maps" : "coarse map" : "off")}, render scale {quality.EffectiveRenderScale:0.##}, LOD bias {quality.EffectiveLodBias:0.##}, draw distance {(quality.DrawDistance > 0f ? quality.DrawDistance.ToString("0", CultureInfo.InvariantCulture) + " m" : "camera's far plane")}, caster ratio {quality.ShadowCasterRatio:0.####}, shadow LOD shift {quality.ShadowLodShift} (coarse map +{quality.CoarseShadowLodShift}), shadow reach {quality.EffectiveShadowReach:0.##}"));
        Console.WriteLine("phase  frames    fps frame-ms    sim  logic   anim   draw    gui   game max-game   rest main-cpu all-cpu draws  ktris kshadw B/frame allocfr");
        grid.Print("grid");
        racing.Print("race");
        Console.WriteLine($"shadow maps: still layers drawn {shadowRebuilds} times in {frame} frames");
        Console.WriteLine("ms per frame (wall); game = sim + logic + anim + draw + gui, rest = driver and present; main-cpu / all-cpu = CPU time");
        Console.WriteLine("of the main thread / of the whole process (GL rasteriser threads included) per frame, which a loaded machine does not inflate;");
        Console.WriteLine("allocfr = frames that allocated at all (B/frame is their total spread over every frame: one-off buffers at the start show there)");
        return 0;
    }
}
