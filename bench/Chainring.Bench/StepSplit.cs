/*
 * Splits the cost of a riding frame into Jitter2's stages and sets it beside the figures of
 * FloorBench for the same number of bicycles and seconds. Run builds the sandbox ride, lets it
 * settle, then sums the world's stage timings after each frame while a stopwatch covers the whole
 * loop. Before the table it also times single ray casts, through the engine's physics and directly
 * on Jitter2's tree, against the scene as the ride left it.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Jitter2;

namespace Chainring.Bench;

/// <summary>Where a ride step's time goes: Jitter2's own stage timings for our world, averaged per step.</summary>
static class StepSplit
{
    /// <summary>
    /// With print false the ride is still built and stepped in full, but the ray casts, the
    /// FloorBench run and the output are skipped. The seconds must cover at least one step, since
    /// the step count is a divisor later.
    /// </summary>
    public static void Run(int bicycles, float seconds, bool print = true)
    {
        var rt = new Runtime(headless: true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        var input = new ScriptedInput();
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Horizontal", 0.15f);
        rt.AddInputSource(input);
        SandboxScene.Build(rt.Scene, new Vector3(0, 0, -200), Rot.Euler(0, 180, 0), visuals: false);
        for (int i = 1; i < bicycles; i++)
            BicycleBuilder.Build(rt.Scene, new Vector3(i * 80f, 0, -200), Rot.Euler(0, 180, 0), withStuntAndRider: false).Bike.isControllable = true;
        const float dt = 0.02f;
        // 250 frames of 0.02 s give five simulated seconds that are not measured.
        for (int i = 0; i < 250; i++) rt.Frame(dt);
        var world = rt.Scene.Physics.Jitter;
        // Last serves as the number of stages, so each index below it casts back to a stage name
        // when the table is printed.
        int buckets = (int)World.Timings.Last;
        var sum = new double[buckets];
        int steps = (int)(seconds / dt);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            rt.Frame(dt);
            // Jitter2 overwrites these timings on each world step, so they have to be added up
            // after every frame.
            var t = world.DebugTimings;
            for (int b = 0; b < buckets; b++) sum[b] += t[b];
        }
        double frameMs = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency / steps;
        if (!print) return;
        Console.WriteLine($"{bicycles} bicycles: {frameMs:0.000} ms per frame; bodies {world.RigidBodies.Count}, proxies {world.DynamicTree.Proxies.Count}");
        {
            var phys = rt.Scene.Physics;
            var o = new Vector3(0, 0.5f, -150);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Total milliseconds times 1000 over 20000 casts gives microseconds per cast: 10 ms in
            // total prints as 0.500.
            for (int i = 0; i < 20000; i++) phys.Raycast(o, -Vector3.UnitY, out _, 0.8f);
            Console.WriteLine($"   our ray cast: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.000} us");
            // Both filters accept everything, so the bare casts carry no filtering logic of ours.
            Jitter2.Collision.DynamicTree.RayCastFilterPre pre = _ => true;
            Jitter2.Collision.DynamicTree.RayCastFilterPost post = _ => true;
            sw.Restart();
            for (int i = 0; i < 20000; i++) world.DynamicTree.RayCast(o, -Jitter2.LinearMath.JVector.UnitY, 0.8f, pre, post, out _, out _, out _);
            Console.WriteLine($"   bare ray cast: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.000} us");
            sw.Restart();
            for (int i = 0; i < 20000; i++) world.DynamicTree.RayCast(o, -Jitter2.LinearMath.JVector.UnitY, pre, post, out _, out _, out _);
            Console.WriteLine($"   bare ray cast, no length: {sw.Elapsed.TotalMilliseconds * 1000 / 20000:0.000} us");
        }
        var floor = new double[buckets];
        double floorMs = FloorBench.Run(bicycles, seconds, floor).Ms;
        Console.WriteLine($"  {"stage",-17} {"ours",8}    {"floor",8}");
        double inWorld = 0, floorWorld = 0;
        for (int b = 0; b < buckets; b++)
        {
            inWorld += sum[b] / steps;
            // The floor values are added and printed undivided, unlike ours, because they are
            // taken as per-step averages already.
            floorWorld += floor[b];
            Console.WriteLine($"  {(World.Timings)b,-17} {sum[b] / steps,8:0.0000}    {floor[b],8:0.0000} ms");
        }
        Console.WriteLine($"  {"world step",-17} {inWorld,8:0.0000}    {floorWorld,8:0.0000} ms (the wheels run inside Solve)");
        Console.WriteLine($"  {"whole step",-17} {frameMs,8:0.0000}    {floorMs,8:0.0000} ms");
    }
}
