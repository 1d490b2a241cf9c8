/*
 * Draws a race of computer-ridden bicycles in a window and prints per-frame averages of time, CPU
 * use, draw load and allocation. Run reads the arguments, sets up the runtime, graphics level,
 * stored race choices and track in that order, then hands control to the window host. After each
 * frame the host calls a closure that takes the change in the byte and CPU counters since its last
 * call and, once the warm-up is over, adds it to one of two Phase sums, before or after the start.
 * The tables are printed only after the window loop has ended.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Platform;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Host;
using Chainring.Game.Shell;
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
    /// <summary>
    /// Passed to the window as its fixed step, so the default 1500 frames cover 1500 / 60 = 25 s of
    /// game time however slowly they are drawn.
    /// </summary>
    private const float FrameDelta = 1f / 60f;
    // the first frames upload meshes and compile shaders; not counted
    private const int WarmUpFrames = 30;
    /// <summary>
    /// Excludes the player's own bicycle, so the heading prints Opponents + 1 = 8 racers.
    /// </summary>
    private const int Opponents = 7;

    /// <summary>
    /// Holds running sums, not averages: Add only accumulates and Print divides by Frames, so a new
    /// figure needs a line in both.
    /// </summary>
    private sealed class Phase
    {
        public int Frames;
        /// <summary>
        /// Milliseconds summed over the counted frames, except MaxGame, which keeps the largest
        /// single value.
        /// </summary>
        public double Sim, Logic, Anim, Render, Gui, Total, Game, MaxGame, MainCpu, AllCpu;
        public long Meshes, Triangles, ShadowTriangles, Bytes;
        public int AllocatingFrames;

        /// <summary>
        /// The bytes and CPU times must be this frame's differences, not counter readings, because
        /// they are summed. With a null renderer the draw counts stay as they were while Frames
        /// still grows.
        /// </summary>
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
            // Counted apart from the sum because an average hides the spread: 6000 bytes in one
            // frame of 100 and 60 bytes in each of the 100 both give 60 B/frame.
            if (bytes > 0) AllocatingFrames++;
        }

        public void Print(string name)
        {
            // An empty phase would divide by zero below. It happens when the run ends within the
            // warm-up or before the race starts.
            if (Frames == 0) { Console.WriteLine($"{name,-6}  no frames"); return; }
            double f = Frames;
            // The rate comes from the summed time, not from averaging each frame's rate: 300
            // frames in 6000 ms give 300 * 1000 / 6000 = 50 fps and 20 ms a frame. Order and
            // widths must match the heading line that Run prints, and the rest column is Total
            // minus Game.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-6} {Frames,6} {f * 1000.0 / Total,6:0.0} {Total / f,8:0.00} {Sim / f,6:0.00} {Logic / f,6:0.00} {Anim / f,6:0.00} {Render / f,6:0.00} {Gui / f,6:0.00} {Game / f,6:0.00} {MaxGame,8:0.00} {(Total - Game) / f,6:0.00} {MainCpu / f,8:0.00} {AllCpu / f,7:0.00} {Meshes / f,6:0} {Triangles / f / 1000.0,6:0.0} {ShadowTriangles / f / 1000.0,6:0.0} {Bytes / f,7:0} {AllocatingFrames,7}"));
        }
    }

    /// <summary>
    /// The byte total passed in covers grid and race together, the same frames the probe was
    /// enabled for, so the two can be subtracted at the end.
    /// </summary>
    private static void PrintProbe(AllocationProbe probe, long racingBytes)
    {
        Console.WriteLine("allocations after the warm-up, grid and race (bytes, calls that allocated / calls):");
        long phases = 0;
        foreach (var e in probe.Entries.OrderByDescending(e => e.Bytes))
        {
            if (e.Bytes == 0) continue;
            Console.WriteLine($"  {e.Bytes,10} {e.AllocatingCalls,6}/{e.Calls,-6} {e.Name}  (frames {string.Join(' ', e.Frames)})");
        }
        Console.WriteLine("longest calls (wall ms):");
        foreach (var e in probe.Entries.OrderByDescending(e => e.MaxMs).Take(25))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {e.MaxMs,8:0.00} {e.Name}"));
        // Only names that pass these filters are subtracted from the total. An entry measured
        // inside another has to be filtered out here, or its bytes would be taken off twice and
        // the remainder below would come out too small.
        foreach (var e in probe.Entries) if (!e.Name.Contains('.') && e.Name != "physics world step" && !e.Name.StartsWith("physics:") && !e.Name.StartsWith("render:")) phases += e.Bytes;
        Console.WriteLine($"  {racingBytes - phases,10} outside the runtime's frame (window host, audio, the benchmark)");
    }

    /// <summary>Resident memory of the process (anonymous and file-backed) and what the managed heap holds, in MB.</summary>
    private static string MemoryLine()
    {
        // These stay 0 when the status file is missing or can't be read, since the IOException is
        // swallowed; the managed heap figures are still printed.
        long rss = 0, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kb(line);
                else if (line.StartsWith("RssAnon:")) anon = Kb(line);
                else if (line.StartsWith("RssFile:")) file = Kb(line);
            }
        }
        catch (IOException) { }
        var gc = GC.GetGCMemoryInfo();
        // GetGCMemoryInfo describes a past collection and GetTotalMemory(false) doesn't force a
        // new one, so taking this line doesn't itself trigger a full collection in the middle of
        // the run.
        return string.Create(CultureInfo.InvariantCulture,
            $"memory at the last frame: resident {rss / 1024.0:0} MB (anonymous {anon / 1024.0:0}, files {file / 1024.0:0}); managed heap {gc.HeapSizeBytes / 1048576.0:0} MB in use, {gc.TotalCommittedBytes / 1048576.0:0} MB committed; live objects {GC.GetTotalMemory(false) / 1048576.0:0} MB");
        // The name, the number and the unit are split at the padding spaces, so the number is
        // piece 1. A value of 204800 kB is later divided by 1024 and printed as 200 MB.
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Linux clock ids for clock_gettime: CPU time used by the whole process and by the calling
    /// thread.
    /// </summary>
    private const int ProcessClock = 2, ThreadClock = 3;

    /// <summary>
    /// Filled in by native code, so the field order and the two 64-bit sizes must stay as they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time of this thread or process, in ms (0 where the clock is missing).</summary>
    private static double CpuMs(int clock)
    {
        // The platform test comes first so that libc isn't called on other systems; a non-zero
        // return from the call means failure. A reading of 2 s and 500,000,000 ns gives 2000 + 500
        // = 2500 ms.
        if (!OperatingSystem.IsLinux() || ClockGetTime(clock, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>A level by number (0 Low … 3 Ultra) or by name.</summary>
    private static bool TryQualityLevel(string text, out int level)
    {
        // Set first so the out value is a usable level even when the text matches nothing and the
        // method returns false.
        level = QualitySettings.DefaultLevel;
        // A number succeeds whatever its size, because Clamp brings it to a level; only text that
        // is neither a number nor a preset name is refused.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { level = QualitySettings.Clamp(n); return true; }
        for (int i = 0; i < QualitySettings.Presets.Count; i++)
            if (string.Equals(QualitySettings.Presets[i].Name, text, StringComparison.OrdinalIgnoreCase)) { level = i; return true; }
        return false;
    }

    private const string Usage = "render [frames] [--track N] [--width W] [--height H] [--seed S] [--quality Q] [--scale F] [--lod-bias F] [--draw-distance M] [--caster-ratio R] [--shadow-lod-shift N] [--coarse-lod-shift N] [--shadow-reach F] [--no-shadows] [--no-near-shadows] [--shot FILE] [--shot-after S]";

    /// <summary>
    /// Returns 0 after a full report, 2 for a refused argument, a missing display or an unknown
    /// track, or else the window host's own non-zero code. A malformed number after a flag throws
    /// from Parse instead.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = 1500, track = 1, width = 1280, height = 720, seed = 1, level = QualitySettings.DefaultLevel;
        var quality = new RenderQuality();
        // one frame of the fixed race saved as PNG (it ends the run): the same picture before and after a change
        string? shot = null;
        // --alloc-probe: what allocated after GO, by phase and component; --frame-log FILE: one line per frame
        bool allocProbe = false;
        string? frameLog = null;
        float shotAfter = 4f;
        // single knobs change the graphics level's, whatever their order on the line
        var knobs = new List<Action<RenderQuality>>();
        // Each flag that takes a value moves i past it, so the value isn't read again as an
        // argument. A bare positive integer sets the frame count; 0 or a negative number falls
        // through to the unknown-argument error.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A value flag that comes last matches none of its branches and ends in the
            // unknown-argument error, so args[++i] can't run past the end.
            bool hasValue = i + 1 < args.Length;
            if (a == "--track" && hasValue) track = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--width" && hasValue) width = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--height" && hasValue) height = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--seed" && hasValue) seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (a == "--quality" && hasValue)
            {
                // The ++i has already happened when the message is built, so args[i] there is the
                // rejected text and not the flag.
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
            else if (a == "--alloc-probe") allocProbe = true;
            else if (a == "--frame-log" && hasValue) frameLog = args[++i];
            else if (a == "--no-shadows") knobs.Add(q => q.Shadows = false);
            else if (a == "--no-near-shadows") knobs.Add(q => q.NearShadows = false);
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) frames = n;
            else { Console.Error.WriteLine($"render: unknown argument '{a}'. Usage: {Usage}"); return 2; }
        }
        // Tested before the track is built, so a machine without a display gets its message at
        // once.
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine("render: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        var tracks = TrackScene.DefaultTracks();
        // Tracks count from 1 on the command line but from 0 in the list and in the store: --track
        // 3 uses tracks[2] and stores 2.
        if (track < 1 || track > tracks.Count) { Console.Error.WriteLine($"render: there is no track {track}; tracks are 1 to {tracks.Count}."); return 2; }
        var definition = tracks[track - 1];

        // not disposed: the window host has closed the GL context and audio by then, as the game leaves them
        var runtime = new Runtime(headless: false);
        // The local is kept as well, because the knobs change this object and the summary reads it
        // after the run.
        runtime.Services.Set(quality);
        // the graphics level before the track is built (its scenery) and the window opens (anti-aliasing), then the single knobs
        QualitySettings.For(runtime).SetQualityLevel(level, true);
        // Run in command-line order, so when a flag is repeated the last one wins. Setting the
        // level after this loop could overwrite the knobs.
        foreach (var k in knobs) k(quality);
        // Lives in memory and is disposed when Run returns, so the race choices written below last
        // only for this run.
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
        // Filled in by the scene builder registered below. The frame callback reads it without a
        // null check, so the scene must be loaded before the window loop starts.
        TrackRace? race = null;
        runtime.RegisterScene(TrackScene.Name, s => race = TrackScene.Build(s, sceneOptions));
        runtime.LoadSceneNow(TrackScene.Name);

        var probe = allocProbe ? new AllocationProbe() : null;
        runtime.AllocationProbe = probe;
        var log = frameLog != null ? new StreamWriter(frameLog) : null;
        log?.WriteLine("frame phase sim logic anim draw gui game rest bytes gen0 gen1 gen2");
        int atlasesSeen = 0, firstRaceFrame = 0;
        string memory = "";
        var atlasLines = new List<string>();
        var grid = new Phase();
        var racing = new Phase();
        int frame = 0, shadowRebuilds = 0;
        string? gpu = null;
        // First marks for the differences. Loading done between here and the first frame lands in
        // frame 1, which the warm-up discards.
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
            ExtraCodepoints = Chainring.Game.Shell.GameTexts.Codepoints(),
            AfterFrame = t =>
            {
                // Asked for inside the first callback, when a frame has been drawn and the window
                // exists; later frames keep the stored text.
                gpu ??= GlInfo.Describe();
                long now = GC.GetAllocatedBytesForCurrentThread();
                long bytes = now - bytesMark;
                bytesMark = now;
                double main = CpuMs(ThreadClock), all = CpuMs(ProcessClock);
                bool started = race!.Race.raceStarted;
                // Frame numbers start at 1, so frames 31 onwards count: 1500 frames leave 1470
                // split between grid and race.
                if (++frame > WarmUpFrames)
                {
                    (started ? racing : grid).Add(t, runtime.Renderer as RaylibRenderer, bytes, main - mainMark, all - allMark);
                    // 0 means no race frame has been counted yet, so only the first one is
                    // recorded.
                    if (started && firstRaceFrame == 0) firstRaceFrame = frame;
                    log?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {(started ? "race" : "grid")} {t.Simulation:0.00} {t.Logic:0.00} {t.Animation:0.00} {t.Render:0.00} {t.Gui:0.00} {t.Game:0.00} {t.Rest:0.00} {bytes} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}"));
                }
                // Takes effect for the next frame, hence the >= and the + 1: the callback of frame
                // 30 enables the probe for frame 31, the first one counted.
                if (probe != null) { probe.Enabled = frame >= WarmUpFrames; probe.Frame = frame + 1; }
                mainMark = main;
                allMark = all;
                // Copied and not added up, because the summary wants the counter's latest value.
                if (runtime.Renderer is RaylibRenderer rr) shadowRebuilds = rr.ShadowRebuilds;
                // Read in the callback before the final one, while the window and its content are
                // still loaded: 1499 of 1500. A run that ends sooner, or has just one frame,
                // leaves the text empty.
                if (frame == frames - 1) memory = MemoryLine();
                // Only builds past atlasesSeen are new, so each atlas is listed once, with the
                // frame after which it was noticed. The lines are held back and printed with the
                // report.
                if (probe != null && runtime.Services.Get<IGuiPainter>() is RaylibGuiPainter painter && painter.Builds.Count > atlasesSeen)
                {
                    for (int k = atlasesSeen; k < painter.Builds.Count; k++) atlasLines.Add(string.Create(CultureInfo.InvariantCulture, $"  frame {frame,4}: text atlas {painter.Builds[k].Pixels} px, {painter.Builds[k].Milliseconds:0.0} ms"));
                    atlasesSeen = painter.Builds.Count;
                }
                // the benchmark's own bytes are not the game's
                bytesMark = GC.GetAllocatedBytesForCurrentThread();
                // False ends the loop once the requested number of frames is done.
                return frame < frames;
            },
        };
        Log.Mute = true;
        // Blocks until the window loop ends; the closure above has filled the sums by then.
        int code = WindowHost.Run(runtime, options);
        if (code != 0) { Console.Error.WriteLine($"render: the window ended with code {code}."); return code; }

        Console.WriteLine($"Render benchmark: {definition.Name}, {Opponents + 1} racers (the player on autopilot), {width}x{height}, {frames} frames of 1/60 s, seed {seed}, graphics {QualitySettings.Presets[level].Name}");
        Console.WriteLine($"GL: {gpu ?? "unknown"}");
        // Printed from the settings as they stand after the level and the knobs, so the report
        // shows what was used and not just what was asked for.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quality: shadows {(quality.Shadows ? quality.NearShadows ? "both maps" : "coarse map" : "off")}, render scale {quality.EffectiveRenderScale:0.##}, LOD bias {quality.EffectiveLodBias:0.##}, draw distance {(quality.DrawDistance > 0f ? quality.DrawDistance.ToString("0", CultureInfo.InvariantCulture) + " m" : "camera's far plane")}, caster ratio {quality.ShadowCasterRatio:0.####}, shadow LOD shift {quality.ShadowLodShift} (coarse map +{quality.CoarseShadowLodShift}), shadow reach {quality.EffectiveShadowReach:0.##}"));
        Console.WriteLine("phase  frames    fps frame-ms    sim  logic   anim   draw    gui   game max-game   rest main-cpu all-cpu draws  ktris kshadw B/frame allocfr");
        grid.Print("grid");
        racing.Print("race");
        Console.WriteLine($"shadow maps: still layers drawn {shadowRebuilds} times in {frame} frames");
        Console.WriteLine(memory);
        // Flushes the buffered tail of the frame log to disk.
        log?.Dispose();
        if (probe != null) { Console.WriteLine($"first race frame: {firstRaceFrame}"); PrintProbe(probe, grid.Bytes + racing.Bytes); }
        foreach (var line in atlasLines) Console.WriteLine(line);
        Console.WriteLine("ms per frame (wall); game = sim + logic + anim + draw + gui, rest = driver and present; main-cpu / all-cpu = CPU time");
        Console.WriteLine("of the main thread / of the whole process (GL rasteriser threads included) per frame, which a loaded machine does not inflate;");
        Console.WriteLine("allocfr = frames that allocated at all (B/frame is their total spread over every frame: one-off buffers at the start show there)");
        return 0;
    }
}
