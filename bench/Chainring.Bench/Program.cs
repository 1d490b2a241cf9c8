using System.Diagnostics;
using System.Numerics;
using Chainring.content;
using Chainring.content.bicycles;
using Chainring.content.models;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Bench;

// Prints figures; it never fails on machine noise. Usage: Chainring.Bench [ride|race|rider|parse|all] [seconds] | render [frames] [--track N] (under Xvfb)
string which = args.Length > 0 ? args[0] : "all";
float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60f;
Log.Mute = true;
if (which == "render") { Environment.ExitCode = RenderBench.Run(args[1..]); return; }

if (which is "ride" or "all")
{
    Console.WriteLine($"Bicycles riding headless on flat ground, {seconds:0} simulated seconds each (first 5 s are warm-up)");
    Console.WriteLine("bicycles  sim-s/wall-s  mean-step-ms  p99-step-ms  bytes/step");
    RideBench.Run(2, 20f); // let the JIT reach its optimised code before anything is timed
    foreach (int n in new[] { 1, 8 }) RideBench.Run(n, seconds).Print(n);
}

if (which is "race" or "all")
{
    float raceSeconds = which == "race" ? seconds : 120f;
    Console.WriteLine($"Computer bicycles racing headless on Meadow Loop, {raceSeconds:0} simulated seconds");
    Console.WriteLine("racers  sim-s/wall-s  mean-step-ms  p99-step-ms  bytes/step");
    RaceBench.Run(8, 20f); // warm-up
    var (simPerWall, mean, p99, bytes) = RaceBench.Run(8, raceSeconds);
    Console.WriteLine($"{8,6}  {simPerWall,12:0.0}  {mean,12:0.000}  {p99,11:0.000}  {bytes,10}");
}

if (which is "rider" or "all")
{
    Console.WriteLine("Eight riders per frame (headless): animator evaluation plus limb IK, and the full rider logic");
    AnimatorBench.Run(8, 600); // warm-up
    var (animMs, animBytes) = AnimatorBench.Run(8, 3000);
    Console.WriteLine($"  animator + IK     {animMs:0.000} ms/frame  {animBytes} bytes/frame");
    RiderBench.Run(8, 600);
    var (riderMs, riderBytes) = RiderBench.Run(8, 3000);
    Console.WriteLine($"  rider logic + IK  {riderMs:0.000} ms/frame  {riderBytes} bytes/frame");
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

static class RideBench
{
    public readonly record struct Result(double SimPerWall, double MeanMs, double P99Ms, double BytesPerStep)
    {
        public void Print(int n) => Console.WriteLine($"{n,8}  {SimPerWall,12:0.0}  {MeanMs,12:0.000}  {P99Ms,11:0.000}  {BytesPerStep,10:0.0}");
    }

    public static Result Run(int bicycles, float seconds)
    {
        var rt = new Runtime(headless: true);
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
        Array.Sort(times);
        _ = sb;
        return new Result(steps * dt / total.Elapsed.TotalSeconds, times.Average(), times[(int)(steps * 0.99)], alloc / (double)steps);
    }
}
