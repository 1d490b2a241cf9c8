/*
 * Breaks down the cost of a race step on one chosen track and prints it. Run builds a race of the
 * player and seven opponents with logging muted, steps past the start, then gathers three views
 * over the same steps: wall and processor time, the runtime's own frame sections, and Jitter2's
 * stage timings. All totals are divided by the step count just before printing.
 */
using System.Diagnostics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Jitter2;

namespace Chainring.Bench;

/// <summary>Where a race step's time goes on one track: Jitter2's stages, our hooks and the frame around them.</summary>
static class TrackSplit
{
    public static void Run(int track, float seconds)
    {
        bool mute = Log.Mute;
        Log.Mute = true;
        var build = Stopwatch.StartNew();
        using var run = new RaceRun(new RaceRunOptions { Track = track, Laps = 3, Opponents = 7, Difficulty = AiDifficulty.Meduim, Replay = false });
        double buildS = build.Elapsed.TotalSeconds;
        run.StepUntilStarted();
        // These 500 steps stay outside the measurement, so the start of the race does not weigh on
        // the averages.
        for (int i = 0; i < 500; i++) run.Step();
        var world = run.Runtime.Scene.Physics.Jitter;
        int buckets = (int)World.Timings.Last;
        var sum = new double[buckets];
        int steps = (int)(seconds / RaceRun.Dt);
        double sim = 0, logic = 0, anim = 0, gui = 0;
        var rt = run.Runtime;
        using var self = Process.GetCurrentProcess();
        // Processor time adds up all threads of the process, so the cpu figure can exceed the wall
        // time per step when work runs in parallel.
        var cpu0 = self.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            run.Step();
            var t = world.DebugTimings;
            for (int b = 0; b < buckets; b++) sum[b] += t[b];
            // The runtime's section timings are read after each step and summed here, like the
            // stage timings above.
            sim += rt.Timings.Simulation; logic += rt.Timings.Logic; anim += rt.Timings.Animation; gui += rt.Timings.Gui;
        }
        double stepMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency / steps;
        // Process caches its figures; without the refresh the second reading could be stale.
        self.Refresh();
        double cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds / steps;
        Log.Mute = mute;
        Console.WriteLine($"track {track}: build {buildS:0.00} s; {stepMs:0.000} ms per step (cpu {cpuMs:0.000}); bodies {world.RigidBodies.Count}, proxies {world.DynamicTree.Proxies.Count}, active {world.DynamicTree.Proxies.ActiveCount}");
        Console.WriteLine($"  pair hash set {world.DynamicTree.HashSetInfo}");
        Console.WriteLine($"  frame: simulation {sim / steps:0.000}  logic {logic / steps:0.000}  animation {anim / steps:0.000}  gui+rest {gui / steps:0.000} ms");
        double inWorld = 0;
        for (int b = 0; b < buckets; b++) { inWorld += sum[b] / steps; Console.WriteLine($"  {(World.Timings)b,-17} {sum[b] / steps,8:0.0000} ms"); }
        Console.WriteLine($"  {"world step",-17} {inWorld,8:0.0000} ms");
    }
}
