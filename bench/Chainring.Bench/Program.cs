using System.Diagnostics;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Models;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Bench;

// Prints figures; it never fails on machine noise. Usage: Chainring.Bench [ride|race|rider|split|hud|parse|all] [seconds]
// | tracks [N] (every track, or track N only) | tracksplit N (where a race step's time goes on track N)
// | state [seconds] (digests of the simulated state) | render [frames] [--track N] (needs a display: run it under Xvfb)
// The ride figures come with a floor: the same riding in bare Jitter2 (FloorBench), and our step time over it.
string which = args.Length > 0 ? args[0] : "all";
float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60f;
Log.Mute = true;
if (which == "render") { Environment.ExitCode = RenderBench.Run(args[1..]); return; }
// the medals' pace-setter table from fresh runs of the current physics: "pacesetters FILE" writes it
if (which == "pacesetters")
{
    var table = Chainring.Headless.PaceSetterRunner.MeasureAll();
    var json = table.ToJson();
    if (args.Length > 1) File.WriteAllText(args[1], json);
    Console.Write(json);
    return;
}

if (which is "ride" or "all")
{
    Console.WriteLine($"Bicycles riding headless on flat ground, {seconds:0} simulated seconds each (first 5 s are warm-up)");
    // ours/floor compares CPU time per step, which a busy machine disturbs far less than wall time
    Console.WriteLine("bicycles  sim-s/wall-s  mean-step-ms  p99-step-ms  bytes/step  floor-ms  cpu-ms  floor-cpu-ms  ours/floor");
    WarmUp(() => { RideBench.Run(8, 20f); FloorBench.Run(8, 20f); });
    foreach (int n in new[] { 1, 8 })
    {
        var ours = RideBench.Run(n, seconds);
        var (floor, floorCpu) = FloorBench.Run(n, seconds);
        ours.Print(n, floor, floorCpu);
    }
}

if (which is "split")
{
    Console.WriteLine("Our ride step split by Jitter2's stage timings");
    WarmUp(() => StepSplit.Run(2, 20f, print: false));
    foreach (int n in new[] { 1, 8 }) StepSplit.Run(n, seconds);
}

if (which is "race" or "all")
{
    float raceSeconds = which == "race" ? seconds : 120f;
    Console.WriteLine($"Computer bicycles racing headless on Meadow Loop, {raceSeconds:0} simulated seconds");
    Console.WriteLine("racers  sim-s/wall-s  mean-step-ms  p99-step-ms  bytes/step");
    WarmUp(() => RaceBench.Run(8, 20f));
    var (simPerWall, mean, p99, bytes) = RaceBench.Run(8, raceSeconds);
    Console.WriteLine($"{8,6}  {simPerWall,12:0.0}  {mean,12:0.000}  {p99,11:0.000}  {bytes,10}");
}

// digests of every body's state over a ride and a race: equal before and after a change that should only be faster
if (which == "state") StateDigest.Run(args.Length > 1 ? seconds : 60f);

if (which == "tracksplit")
{
    int tn = args.Length > 1 && int.TryParse(args[1], out var tt) ? tt : 1;
    TrackSplit.Run(tn, 20f); // warm-up
    TrackSplit.Run(tn, 60f);
}

if (which is "tracks" or "all")
{
    // "tracks 0" races every track; "tracks N" only track N (for profiling one)
    int only = which == "tracks" && args.Length > 1 && int.TryParse(args[1], out var t) ? t : 0;
    TrackBench.RunAll(3, only);
}

if (which is "rider" or "all")
{
    Console.WriteLine("Eight riders per frame (headless): animator evaluation plus limb IK, and the full rider logic");
    WarmUp(() => AnimatorBench.Run(8, 600));
    var (animMs, animBytes) = AnimatorBench.Run(8, 3000);
    Console.WriteLine($"  animator + IK     {animMs:0.000} ms/frame  {animBytes} bytes/frame");
    WarmUp(() => RiderBench.Run(8, 600));
    var (riderMs, riderBytes) = RiderBench.Run(8, 3000);
    Console.WriteLine($"  rider logic + IK  {riderMs:0.000} ms/frame  {riderBytes} bytes/frame");
}

if (which is "hud" or "all")
{
    Console.WriteLine("The race HUD over a headless race on Meadow Loop (layout, texts, input and drawing into a painter that draws nothing)");
    HudBench.Run(300); // warm-up
    var (withMs, withBytes, withoutMs, withoutBytes) = HudBench.Run(3000);
    Console.WriteLine($"  with the HUD      {withMs:0.000} ms/frame  {withBytes:0.0} bytes/frame");
    Console.WriteLine($"  without the HUD   {withoutMs:0.000} ms/frame  {withoutBytes:0.0} bytes/frame");
}

if (which is "parse" or "all")
{
    // a million events written in descending time order: the worst case for an insert-as-you-go parser
    const int lines = 1_000_000;
    var sb = new System.Text.StringBuilder(lines * 24);
    for (int i = lines - 1; i >= 0; i--)
        sb.Append((i * 0.01).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(i % 2 == 0 ? " key W down\n" : " axis Horizontal 0.5\n");
    var text = sb.ToString();
    ScriptedInput.Parse(text[..(text.IndexOf('\n', text.Length / 100) + 1)]); // warm-up
    var parse = Stopwatch.StartNew();
    var script = ScriptedInput.Parse(text);
    parse.Stop();
    Console.WriteLine($"Input script of {lines:N0} lines in descending time order ({text.Length / 1e6:0.0} MB): parsed and sorted in {parse.Elapsed.TotalSeconds:0.00} s");
    _ = script;
}

// the JIT tiers hot code up in the background after it has run a while: run the work for a few wall seconds
// first, so the figures are the optimised code's (in one short pass they would be the first tier's)
static void WarmUp(Action work)
{
    var sw = Stopwatch.StartNew();
    do work(); while (sw.Elapsed.TotalSeconds < 4);
}

static class HudBench
{
    private sealed class NullPainter : Chainring.Engine.Rendering.IGuiPainter
    {
        public Vector2 ScreenSize => new(1280, 720);
        public void FillRect(float x, float y, float w, float h, Chainring.Engine.Rendering.Color color) { }
        public void DrawText(string text, float x, float y, float size, Chainring.Engine.Rendering.Color color) { }
        public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Chainring.Engine.Rendering.Color color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);
        public void DrawTexture(Chainring.Engine.Rendering.Texture texture, float x, float y, float w, float h, Chainring.Engine.Rendering.Color tint) { }
    }

    /// <summary>Frames of a race with the HUD shown, then the same number with it hidden: mean ms and bytes per frame of each.</summary>
    public static (double WithMs, double WithBytes, double WithoutMs, double WithoutBytes) Run(int frames)
    {
        var rt = new Runtime(headless: true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        rt.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(new NullPainter());
        var race = TrackScene.Build(rt.Scene);
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) rt.Frame(dt); // past GO
        var a = Measure(rt, frames, dt);
        race.Hud?.Node.SetActive(false);
        var b = Measure(rt, frames, dt);
        return (a.Ms, a.Bytes, b.Ms, b.Bytes);
    }

    private static (double Ms, double Bytes) Measure(Runtime rt, int frames, float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(dt);
        clock.Stop();
        return (clock.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }
}

static class RideBench
{
    public readonly record struct Result(double SimPerWall, double MeanMs, double P99Ms, double BytesPerStep, double CpuMs)
    {
        public void Print(int n, double floorMs, double floorCpuMs) =>
            Console.WriteLine($"{n,8}  {SimPerWall,12:0.0}  {MeanMs,12:0.000}  {P99Ms,11:0.000}  {BytesPerStep,10:0.0}  {floorMs,8:0.000}  {CpuMs,6:0.000}  {floorCpuMs,12:0.000}  {CpuMs / floorCpuMs,10:0.00}");
    }

    public static Result Run(int bicycles, float seconds)
    {
        var rt = new Runtime(headless: true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        var input = new ScriptedInput();
        // ride in wide circles, far enough apart never to meet, so steering, lean and both wheels all work
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Horizontal", 0.15f);
        rt.AddInputSource(input);
        var sb = SandboxScene.Build(rt.Scene, new Vector3(0, 0, -200), Rot.Euler(0, 180, 0), visuals: false);
        for (int i = 1; i < bicycles; i++)
        {
            var b = BicycleBuilder.Build(rt.Scene, new Vector3(i * 80f, 0, -200), Rot.Euler(0, 180, 0), withStuntAndRider: false);
            b.Bike.isControllable = true;
        }
        const float dt = 0.02f;
        int warm = (int)(5f / dt), steps = (int)(seconds / dt);
        for (int i = 0; i < warm; i++) rt.Frame(dt);
        var times = new double[steps];
        using var self = Process.GetCurrentProcess(); // made before the allocation count starts
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            rt.Frame(dt);
            long now = Stopwatch.GetTimestamp();
            times[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        total.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        self.Refresh();
        double cpuMs = (self.TotalProcessorTime - cpu).TotalMilliseconds / steps;
        Array.Sort(times);
        _ = sb;
        return new Result(steps * dt / total.Elapsed.TotalSeconds, times.Average(), times[(int)(steps * 0.99)], alloc / (double)steps, cpuMs);
    }
}
