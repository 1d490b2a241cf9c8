using System.Diagnostics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Headless;

namespace Chainring.Bench;

/// <summary>A full race of eight on every track, headless, through the race manager, from the grid to the last racer home.</summary>
public static class TrackBench
{
    /// <summary>One race: wall seconds, simulated seconds, simulated per wall second, bytes per step in steady racing.</summary>
    public readonly record struct Result(string Track, double Wall, double Build, double Sim, double SimPerWall, long BytesPerStep, bool AllHome)
    {
        /// <summary>Simulated seconds per wall second of the race alone, the scene's one-off build left out.</summary>
        public double RacePerWall => Sim / Math.Max(1e-9, Wall - Build);
        public void Print() => Console.WriteLine($"{Track,-16} {Wall,8:0.00} {Build,8:0.00} {Sim,8:0.0} {SimPerWall,12:0.0} {RacePerWall,10:0.0} {BytesPerStep,10} {(AllHome ? "yes" : "no"),9}");
    }

    public static Result Run(int track, int laps)
    {
        bool mute = Log.Mute;
        Log.Mute = true;
        try
        {
            var sw = Stopwatch.StartNew();
            using var run = new RaceRun(new RaceRunOptions { Track = track, Laps = laps, Opponents = 7, Difficulty = AiDifficulty.Meduim, Replay = false });
            double build = sw.Elapsed.TotalSeconds;
            run.StepUntilStarted();
            // steady racing: the smallest allocation of 100-step windows once the field is away
            long minBytes = long.MaxValue;
            int window = 0;
            long b0 = 0;
            while (!run.AllDone && run.SimTime < run.Cap)
            {
                if (window == 0) b0 = GC.GetAllocatedBytesForCurrentThread();
                run.Step();
                if (++window == 100)
                {
                    minBytes = Math.Min(minBytes, (GC.GetAllocatedBytesForCurrentThread() - b0) / 100);
                    window = 0;
                }
            }
            double wall = sw.Elapsed.TotalSeconds;
            var name = run.Scene.ActiveTrack?.Definition.Name ?? track.ToString();
            return new Result(name, wall, build, run.SimTime, run.SimTime / wall, minBytes == long.MaxValue ? 0 : minBytes, run.AllDone);
        }
        finally { Log.Mute = mute; }
    }

    public static void RunAll(int laps, int only = 0)
    {
        Console.WriteLine($"A {laps}-lap race of 8 (the player on the autopilot) on every track, headless, grid to last racer home");
        Console.WriteLine("track                wall-s  build-s    sim-s  sim-s/wall-s  race-only  bytes/step  all-home");
        Run(1, 1); // warm-up
        int n = TrackScene.DefaultTracks().Count;
        for (int t = 1; t <= n; t++)
            if (only == 0 || only == t) Run(t, laps).Print();
    }
}
