using System.Diagnostics;
using Chainring.Engine.Core;
using Chainring.Headless;
using Chainring.Game.Framework.AI;

namespace Chainring.Bench;

/// <summary>How fast a field of computer bicycles races headless, and what a step costs.</summary>
public static class RaceBench
{
    /// <summary>
    /// Races <paramref name="racers"/> computer bicycles on Meadow Loop for <paramref name="seconds"/> simulated
    /// seconds after a short warm-up. Returns simulated seconds per wall second, the mean and 99th-percentile
    /// wall time of one frame (one physics step), and the bytes allocated per step in steady racing (the
    /// smallest over several equal passes, so a one-off JIT tier-up does not count).
    /// </summary>
    public static (double simPerWall, double meanStepMs, double p99StepMs, long bytesPerStep) Run(int racers, float seconds)
    {
        bool mute = Log.Mute;
        Log.Mute = true;
        try
        {
            using var session = new RaceRun(new RaceRunOptions { Laps = 1000, Opponents = racers - 1, Difficulty = AiDifficulty.Hard, Replay = false });
            // warm-up: the countdown, then off the grid while the JIT tiers settle
            session.StepUntilStarted();
            for (int i = 0; i < 150; i++) session.Step();

            int steps = Math.Max(10, (int)MathF.Round(seconds / RaceRun.Dt));
            var times = new double[steps];
            const int passes = 5;
            int perPass = Math.Max(1, steps / passes);
            long minBytes = long.MaxValue;
            double tick = 1000.0 / Stopwatch.Frequency;
            long total0 = Stopwatch.GetTimestamp();
            int done = 0;
            for (int p = 0; p < passes && done < steps; p++)
            {
                int n = p == passes - 1 ? steps - done : Math.Min(perPass, steps - done);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int k = 0; k < n; k++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    session.Step();
                    times[done++] = (Stopwatch.GetTimestamp() - t0) * tick;
                }
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / Math.Max(1, n);
                if (bytes < minBytes) minBytes = bytes;
            }
            double wall = (Stopwatch.GetTimestamp() - total0) * tick / 1000.0;
            double sum = 0;
            for (int i = 0; i < done; i++) sum += times[i];
            Array.Sort(times, 0, done);
            double p99 = times[Math.Min(done - 1, (int)(done * 0.99))];
            return (done * RaceRun.Dt / wall, sum / done, p99, minBytes);
        }
        finally { Log.Mute = mute; }
    }
}
