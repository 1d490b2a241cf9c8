using System.Collections;
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Engine;

public class SequenceTimingTests
{
    private sealed class Host : Component { }

    private const float Flip = 0.1f; // the back flip: ten 0.1 s pushes, then 0.7 s before the stunt flag drops

    private static readonly float[] FlipWaits = { Flip, Flip, Flip, Flip, Flip, Flip, Flip, Flip, Flip, Flip, 0.7f };
    private static readonly float[] ShortWaits = { 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f };
    private static readonly float[] MixedWaits = { 0.05f, 0.3f, 0.02f, 0.25f };

    public static TheoryData<string, int, bool, float, int, int> Cases => new()
    {
        // waits, fps, unscaled waits, time scale, frames to the first wait's end, frames to the last one's
        { "flip", 30, false, 1f, 3, 51 },
        { "flip", 60, false, 1f, 6, 102 },
        { "flip", 144, false, 1f, 15, 245 },
        { "flip", 60, false, 0.5f, 12, 204 },   // scaled waits follow the time scale
        { "flip", 30, true, 0.5f, 3, 51 },      // unscaled ones ignore it
        { "flip", 60, true, 0.5f, 6, 102 },
        { "flip", 144, true, 0.25f, 15, 245 },
        { "short", 30, false, 1f, 1, 3 },       // several waits inside one frame keep the total
        { "short", 30, true, 1f, 1, 3 },
        { "mixed", 60, false, 1f, 3, 38 },
        { "mixed", 144, false, 1f, 8, 90 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Waits_end_on_the_frame_their_accumulated_time_reaches_and_keep_the_total(
        string waitsName, int fps, bool unscaled, float timeScale, int firstFrame, int lastFrame)
    {
        float[] waits = waitsName switch { "flip" => FlipWaits, "short" => ShortWaits, _ => MixedWaits };
        var rt = new Runtime(headless: true).Seeded();
        rt.Time.TimeScale = timeScale;
        var host = rt.Scene.CreateNode("host").AddComponent(new Host());
        float dt = 1f / fps;
        rt.Frame(dt);

        var endedAt = new List<long>();
        long start = rt.Time.FrameCount;
        IEnumerator Run()
        {
            foreach (float w in waits)
            {
                yield return unscaled ? new WaitUnscaled(w) : new WaitSeconds(w);
                endedAt.Add(rt.Time.FrameCount - start);
            }
        }
        var seq = host.StartSequence(Run());
        for (int i = 0; i < lastFrame + 5 && seq.IsRunning; i++) rt.Frame(dt);

        Assert.Equal(waits.Length, endedAt.Count);
        Assert.Equal(firstFrame, endedAt[0]);
        Assert.Equal(lastFrame, endedAt[^1]);
        // every wait ends on the first frame at or after its ideal end, never a frame later
        double clockPerFrame = unscaled ? dt : dt * timeScale;
        double ideal = 0;
        for (int k = 0; k < waits.Length; k++)
        {
            ideal += waits[k];
            double reached = endedAt[k] * clockPerFrame;
            Assert.True(reached >= ideal - 1e-4 && reached < ideal + clockPerFrame - 1e-4,
                $"wait {k} ended at {reached:0.0000} s, its end is {ideal:0.0000} s ({fps} fps)");
        }
    }

    [Fact]
    public void Zero_waits_in_a_loop_take_one_frame_each_even_after_an_overshoot()
    {
        var rt = new Runtime(headless: true).Seeded();
        var host = rt.Scene.CreateNode("host").AddComponent(new Host());
        rt.Frame(0.1f);
        int ticks = 0;
        IEnumerator Run()
        {
            yield return new WaitSeconds(0.01f); // ends 0.09 s late
            while (true) { ticks++; yield return new WaitSeconds(0f); }
        }
        host.StartSequence(Run());
        rt.RunFrames(4, 0.1f);
        Assert.Equal(4, ticks);
    }
}

public class RepeatingInvokeTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    // a repeat every half second, after a first delay or none: the repeats keep time and allocate nothing
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void RepeatsKeepTimeAndAllocateNothingOnceStarted(float delay)
    {
        var rt = new Runtime(headless: true).Seeded();
        var t = rt.Scene.CreateNode("ticker").AddComponent(new Ticker());
        rt.Frame(0.1f);
        Action tick = t.Tick;
        t.InvokeRepeating(tick, delay, 0.5f);
        rt.Frame(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) rt.Frame(0.1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // 3.1 s in: the first call at the delay, then one every 0.5 s
        Assert.Equal(1 + (int)MathF.Floor((3.1f - delay) / 0.5f + 1e-3f), t.Ticks);
        Assert.Equal(0, bytes);
    }
}
