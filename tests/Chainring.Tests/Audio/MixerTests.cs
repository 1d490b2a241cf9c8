/*
 * Checks the audio mixer by rendering interleaved stereo blocks into arrays and comparing sample
 * values. MixRig builds a headless runtime, an empty scene and that runtime's mixer; a test adds
 * sources through it, starts them, then calls Render, which moves playback on by the frames it
 * asks for. Order matters: levels set before the first render hold from the first sample, while
 * later changes ramp across the next block. The spatial tests add a listener node, and the
 * silent-mode tests turn OutputDriven off so that running the runtime advances playback instead.
 */
using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Audio;

/// <summary>A headless world whose mixer is clocked by the test's Render calls.</summary>
internal sealed class MixRig
{
    /// <summary>
    /// The initializer runs before the constructor body, which needs the runtime to make both the
    /// scene and the mixer.
    /// </summary>
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    public readonly Scene Scene;
    public readonly AudioMixer Mixer;

    /// <summary>
    /// With outputDriven true, playback moves only as Render is called; false leaves the runtime's
    /// own update to advance it.
    /// </summary>
    public MixRig(bool outputDriven = true)
    {
        Scene = Runtime.NewEmptyScene();
        Mixer = AudioMixer.For(Runtime);
        Mixer.OutputDriven = outputDriven;
    }

    /// <summary>
    /// Clears playOnAwake before assigning the clip, so the source stays silent until the test
    /// calls Play and can be given pitch, loop or blend first.
    /// </summary>
    public AudioSource Source(AudioClip clip, Vector3 position = default, string name = "src")
    {
        var n = Scene.CreateNode(name);
        n.Position = position;
        var s = n.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Allocates two floats per frame, left at 2f and right at 2f + 1. Each call returns a new
    /// buffer and continues from where the previous block ended.
    /// </summary>
    public float[] Render(int frames)
    {
        var buf = new float[frames * 2];
        Mixer.Render(buf);
        return buf;
    }

    /// <summary>
    /// A flat level at the mixer's own rate makes an output sample equal value times gain, wherever
    /// playback happens to be.
    /// </summary>
    public static AudioClip Constant(float value, int frames, string name = "dc") =>
        new(name, Enumerable.Repeat(value, frames).ToArray(), AudioMixer.DefaultSampleRate);

    /// <summary>0, 1/n, 2/n … : every frame's value tells where playback is.</summary>
    public static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => (float)i / frames).ToArray(), AudioMixer.DefaultSampleRate);

    /// <summary>
    /// Counts up to the last non-zero frame, so a silent gap before it is included.
    /// </summary>
    public static int SoundingFrames(float[] stereo)
    {
        // Starting at -1 makes a fully silent buffer return 0.
        int last = -1;
        for (int f = 0; f < stereo.Length / 2; f++)
            if (stereo[2 * f] != 0f || stereo[2 * f + 1] != 0f) last = f;
        return last + 1;
    }

    /// <summary>
    /// Root mean square of one channel, 0 for left and 1 for right. The buffer must hold at least
    /// one frame, or 0 / 0 gives NaN.
    /// </summary>
    public static float Rms(float[] stereo, int channel)
    {
        double sum = 0;
        int n = stereo.Length / 2;
        for (int f = 0; f < n; f++) sum += stereo[2 * f + channel] * stereo[2 * f + channel];
        return (float)Math.Sqrt(sum / n);
    }
}

public class MixerPlaybackTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.5f)] // volume is capped at 1
    public void VolumeScalesBothChannels(float volume, float expected)
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Constant(0.5f, 100));
        src.volume = volume;
        src.Play();
        var out_ = rig.Render(50);
        // Checking from frame 0 shows that a volume set before Play applies at once, without a
        // ramp.
        for (int f = 0; f < 50; f++)
        {
            Assert.Equal(expected, out_[2 * f], 5);
            Assert.Equal(expected, out_[2 * f + 1], 5);
        }
    }

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(2f, 50)]
    [InlineData(0.5f, 200)]
    public void PitchChangesHowLongTheClipLasts(float pitch, int expectedFrames)
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Constant(0.5f, 100));
        src.pitch = pitch;
        src.Play();
        // 400 frames outlast the slowest case (100 / 0.5 = 200), so the clip ends inside this
        // block and isPlaying has turned false.
        var out_ = rig.Render(400);
        Assert.Equal(expectedFrames, MixRig.SoundingFrames(out_));
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PitchTwoReadsEveryOtherFrame()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(100));
        src.pitch = 2f;
        src.Play();
        var out_ = rig.Render(10);
        // Output frame f reads clip frame 2f, so frame 3 holds 6 / 100 = 0.06.
        for (int f = 0; f < 10; f++) Assert.Equal(2f * f / 100f, out_[2 * f], 5);
    }

    [Fact]
    public void LoopWrapsToTheStartAndKeepsPlaying()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(100));
        src.loop = true;
        src.Play();
        // 250 frames over a 100-frame clip wrap twice and stop at position 50; frame 99 is the
        // last value of the first pass and frame 249 reads clip frame 49.
        var out_ = rig.Render(250);
        Assert.Equal(0.99f, out_[2 * 99], 5);
        Assert.Equal(0f, out_[2 * 100], 5);
        Assert.Equal(0.5f, out_[2 * 150], 5);
        Assert.Equal(0.49f, out_[2 * 249], 5);
        Assert.True(src.isPlaying);
        // The time is the position within the clip, 50 frames, not the 250 frames played in total.
        Assert.Equal(50f / AudioMixer.DefaultSampleRate, src.time, 6);
    }

    [Fact]
    public void LoopWrapKeepsTheFractionOfAFrameItOvershot()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(100));
        src.loop = true;
        // At 1.5 frames per step, output frame 67 lands on 100.5 and must wrap to 0.5. Wrapping to
        // 0 instead would put frame 70 at 4.5 and read 0.045.
        src.pitch = 1.5f;
        src.Play();
        var out_ = rig.Render(80);
        Assert.Equal(0.05f, out_[2 * 70], 4); // 105 frames in: 5 past the start
        Assert.Equal(0.035f, out_[2 * 69], 4); // 3.5 frames past the start, interpolated
    }

    [Fact]
    public void PlayDelayedStaysSilentUntilItsStartThenPlaysFromTheBeginning()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(1000));
        src.PlayDelayed(0.01f); // 441 frames
        // A source waiting for its start already counts as playing.
        Assert.True(src.isPlaying);
        var out_ = rig.Render(600);
        for (int f = 0; f < 441; f++) Assert.Equal(0f, out_[2 * f]);
        // Frame 441 plays the ramp's first value, which is itself 0, so frame 442 is the first
        // that can be told from silence. Frame 599 is 158 frames in.
        Assert.Equal(1f / 1000f, out_[2 * 442], 5);
        Assert.Equal(158f / 1000f, out_[2 * 599], 5);
    }

    [Fact]
    public void OneShotsLayerOverTheSourceAndStopWithIt()
    {
        var rig = new MixRig();
        var shot = MixRig.Constant(0.25f, 100, "shot");
        var src = rig.Source(MixRig.Constant(0.25f, 1000));
        src.Play();
        src.PlayOneShot(shot);
        // Offsets the two shots by 50 frames: in the next block the first has 50 frames left and
        // is gone by frame 60, while the second lasts the whole block.
        rig.Render(50);
        src.PlayOneShot(shot, 0.5f);
        var out_ = rig.Render(100);
        Assert.Equal(0.25f + 0.25f + 0.125f, out_[0], 5);   // clip + first shot + second shot
        Assert.Equal(0.25f + 0.125f, out_[2 * 60], 5);      // first shot is over
        // Both earlier shots have run out by now, so a new one is needed for Stop to cut off.
        src.PlayOneShot(shot);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.All(rig.Render(20), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void OneShotsDoNotCountAsPlaying()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Constant(0.25f, 100));
        src.PlayOneShot(MixRig.Constant(0.5f, 100, "shot"));
        // isPlaying follows the source's own clip, which was never started, although the shot is
        // heard at its full level.
        Assert.False(src.isPlaying);
        Assert.Equal(0.5f, rig.Render(1)[0], 5);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseResumesIt()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(1000));
        src.Play();
        rig.Render(100);
        src.Pause();
        Assert.False(src.isPlaying);
        // The 300 paused frames must not move the position: playback resumes at frame 100, which
        // the ramp shows as 0.1.
        Assert.All(rig.Render(300), x => Assert.Equal(0f, x));
        src.UnPause();
        Assert.True(src.isPlaying);
        Assert.Equal(0.1f, rig.Render(1)[0], 5);
    }

    [Fact]
    public void PlayRestartsAndStopRewinds()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Ramp(1000));
        src.Play();
        // Moves well into the clip, so that the restart reads 0 where carrying on would read 0.3.
        rig.Render(300);
        src.Play();
        Assert.Equal(0f, rig.Render(1)[0], 5);
        src.Stop();
        Assert.Equal(0f, src.time);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void MasterVolumeScalesTheMixAndTheOutputIsClamped()
    {
        var rig = new MixRig();
        var a = rig.Source(MixRig.Constant(0.8f, 1000), name: "a");
        var b = rig.Source(MixRig.Constant(0.8f, 1000), name: "b");
        a.Play();
        b.Play();
        Assert.Equal(1f, rig.Render(10)[0], 5); // 1.6 clamped
        // 1.6 × 0.25 = 0.4 shows the clamp comes after the master gain; clamping the sum to 1
        // first would give 0.25.
        rig.Mixer.MasterVolume = 0.25f;
        rig.Render(10); // ramps to the new level over one block
        Assert.Equal(0.4f, rig.Render(10)[0], 5);
        // The property itself floors negative values, so reading it back gives 0 without a render.
        rig.Mixer.MasterVolume = -3f;
        Assert.Equal(0f, rig.Mixer.MasterVolume);
    }

    [Fact]
    public void VolumeChangesRampInsteadOfJumping()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Constant(0.5f, 10000));
        src.Play();
        // The source needs a block at full volume first, because a level set before its first
        // block would not ramp.
        rig.Render(10);
        src.volume = 0f;
        var out_ = rig.Render(100);
        Assert.InRange(out_[0], 0.49f, 0.5f);
        // The ramp spans the block whatever its length, so silence is reached by the last of these
        // 100 frames.
        Assert.Equal(0f, out_[2 * 99], 5);
        for (int f = 1; f < 100; f++) Assert.True(out_[2 * f] <= out_[2 * (f - 1)]);
    }

    [Fact]
    public void StereoClipsKeepTheirChannelsWhenFlat()
    {
        var rig = new MixRig();
        // Opposite signs and different sizes show up both a swap and a blend of the channels.
        var clip = AudioClip.FromStereo("st", new[] { 0.5f, 0.5f }, new[] { -0.25f, -0.25f }, AudioMixer.DefaultSampleRate);
        rig.Source(clip).Play();
        var out_ = rig.Render(1);
        Assert.Equal(0.5f, out_[0], 5);
        Assert.Equal(-0.25f, out_[1], 5);
    }

    [Fact]
    public void DisablingTheNodeStopsTheSourceAndPlayOnAwakeStartsIt()
    {
        var rig = new MixRig();
        var n = rig.Scene.CreateNode("n");
        // Switching the node off before adding the component leaves time to set the clip and loop
        // before play on awake fires.
        n.SetActive(false);
        var src = n.AddComponent<AudioSource>();
        src.clip = MixRig.Constant(0.5f, 1000);
        src.loop = true;
        Assert.False(src.isPlaying);
        n.SetActive(true); // play on awake
        Assert.True(src.isPlaying);
        // The clip loops, so only the deactivation can have ended playback.
        n.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.All(rig.Render(10), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ACopiedSourceDoesNotShareTheOriginalsPlayback()
    {
        var rig = new MixRig();
        var src = rig.Source(MixRig.Constant(0.5f, 1000));
        src.loop = true;
        src.Play();
        var copy = rig.Scene.Instantiate(src.Node).GetComponent<AudioSource>()!;
        copy.Stop();
        Assert.True(src.isPlaying);
        // 0.5 means one voice is sounding; a copy still playing along would raise it to 1.
        Assert.Equal(0.5f, rig.Render(1)[0], 5);
    }

    [Fact]
    public void SteadyMixingDoesNotAllocate()
    {
        var rig = new MixRig();
        var listener = rig.Scene.CreateNode("ears").AddComponent<AudioListener>();
        var clip = MixRig.Ramp(5000);
        for (int i = 0; i < 6; i++)
        {
            // Six looping sources alternate between flat and positional and take pitches from 0.5
            // to 2, so the measured blocks cover both paths and interpolated reading.
            var s = rig.Source(clip, new Vector3(i * 3f, 0, 5), "s" + i);
            s.loop = true;
            s.spatialBlend = i % 2;
            s.pitch = 0.5f + i * 0.3f;
            s.Play();
        }
        var probe = rig.Scene.FindFirst<AudioSource>()!;
        var buf = new float[2048 * 2];
        // One render before counting keeps any first-use set-up out of the measurement.
        rig.Mixer.Render(buf);
        float sum = 0f;
        long best = long.MaxValue;
        // several passes: the JIT's tier-up may allocate during the first
        for (int pass = 0; pass < 3; pass++)
        {
            // This counter covers the calling thread alone, so work on other threads does not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                // Moving the listener changes the distances and directions before each block.
                listener.Node.LocalPosition = new Vector3(i * 0.1f, 0, 0);
                rig.Mixer.Render(buf);
                // Reading the playback state is part of the measured loop, so it must not allocate
                // either.
                if (probe.isPlaying) sum += probe.time;
            }
            // Keeping the smallest figure means one pass free of allocation is enough.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
        // A positive sum proves that playback was really advancing.
        Assert.True(sum > 0f);
    }
}

public class SpatialAudioTests
{
    /// <summary>
    /// Places a listener at the origin and a looping source at the given point, with full gain up
    /// to 1 m and silence from 50 m. Everything is set before the first render, so no ramp blurs
    /// the levels.
    /// </summary>
    private static (MixRig Rig, AudioSource Src) ListenerAndSource(Vector3 at, float blend = 1f)
    {
        var rig = new MixRig();
        rig.Scene.CreateNode("ears").AddComponent<AudioListener>();
        var src = rig.Source(MixRig.Constant(0.5f, 100000), at);
        src.spatialBlend = blend;
        src.minDistance = 1f;
        src.maxDistance = 50f;
        src.loop = true;
        src.Play();
        return (rig, src);
    }

    [Fact]
    public void LoudnessFallsWithDistanceAndEndsAtMaxDistance()
    {
        float last = float.MaxValue;
        // A new rig for each distance avoids ramping from the previous level. The nearest, 0.5 m,
        // lies inside minDistance.
        foreach (float d in new[] { 0.5f, 2f, 5f, 15f, 40f })
        {
            var (rig, _) = ListenerAndSource(new Vector3(0, 0, d));
            var out_ = rig.Render(256);
            float level = MixRig.Rms(out_, 0) + MixRig.Rms(out_, 1);
            Assert.True(level < last, $"level at {d} m should be below the nearer one");
            last = level;
        }
        // 60 m is beyond the 50 m maximum, so the samples must be exactly zero.
        var (far, _) = ListenerAndSource(new Vector3(0, 0, 60f));
        Assert.All(far.Render(64), x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// The expected values fit (1/d − 1/50) / (1 − 1/50): at 2 m that is 0.48 / 0.98 = 0.49. Plain
    /// 1/d would still leave 0.02 at 50 m. Inside the minimum distance the gain stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.49f)]
    [InlineData(10f, 0.08f)]
    [InlineData(50f, 0f)]
    public void DistanceGainFollowsInverseDistanceDownToSilence(float d, float expected)
    {
        Assert.Equal(expected, AudioMixer.DistanceGain(d, 1f, 50f), 2);
    }

    [Fact]
    public void SoundsToTheListenersRightAreLouderOnTheRight()
    {
        var (rig, _) = ListenerAndSource(new Vector3(3, 0, 0));
        var out_ = rig.Render(64);
        Assert.True(out_[1] > 3 * out_[0]);

        // turn the listener to face +x: the same source is now straight ahead
        var (rig2, _) = ListenerAndSource(new Vector3(3, 0, 0));
        // A yaw of 90° about y carries +z to +x. It is set before the first render, so the new
        // direction holds from the first sample.
        rig2.Mixer.Listener!.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0, 0);
        var ahead = rig2.Render(64);
        Assert.Equal(ahead[0], ahead[1], 4);
    }

    [Fact]
    public void FlatSoundsIgnoreDistanceAndBlendMixesBoth()
    {
        var (flat, _) = ListenerAndSource(new Vector3(0, 0, 40f), blend: 0f);
        Assert.Equal(0.5f, flat.Render(1)[0], 5);
        // The flat half gives 0.5 × 0.5 = 0.25, and at 60 m the positional half adds nothing.
        var (half, _) = ListenerAndSource(new Vector3(0, 0, 60f), blend: 0.5f);
        Assert.Equal(0.25f, half.Render(1)[0], 5); // the positional half is out of range
    }

    [Fact]
    public void WithoutAListenerPositionalSoundsPlayFlat()
    {
        var rig = new MixRig();
        // With no listener there is nothing to measure distance from, so even 400 m leaves the
        // level whole.
        var src = rig.Source(MixRig.Constant(0.5f, 1000), new Vector3(0, 0, 400));
        src.spatialBlend = 1f;
        src.Play();
        Assert.Equal(0.5f, rig.Render(1)[0], 5);
    }
}

public class SilentAudioTests
{
    [Fact]
    public void WithoutADevicePlaybackKeepsUnscaledTimeAndLogsOnce()
    {
        // Capturing starts before the rig exists, so a line logged during set-up is counted too.
        using var cap = Log.Capture();
        var rig = new MixRig(outputDriven: false);
        var clip = new AudioClip("one second", new float[AudioMixer.DefaultSampleRate], AudioMixer.DefaultSampleRate);
        var a = rig.Source(clip, name: "a");
        var b = rig.Source(clip, name: "b");
        a.Play();
        b.PlayDelayed(0.5f);
        rig.Runtime.Time.TimeScale = 0f; // the pause menu must not freeze sounds
        rig.Runtime.RunSeconds(0.4f);
        Assert.True(a.isPlaying);
        Assert.Equal(0.4f, a.time, 2);
        // At 0.4 s b still waits for its 0.5 s start: it counts as playing, with its time held at
        // 0.
        Assert.True(b.isPlaying);
        Assert.Equal(0f, b.time);
        rig.Runtime.RunSeconds(0.4f);
        Assert.Equal(0.8f, a.time, 2);
        Assert.Equal(0.3f, b.time, 2);
        // At 1.2 s the one-second clip of a is over, while b, half a second behind, is only at 0.7
        // s.
        rig.Runtime.RunSeconds(0.4f);
        AudioSystem.Update(rig.Runtime, 0.02f);
        Assert.False(a.isPlaying);
        Assert.True(b.isPlaying);
        rig.Runtime.RunSeconds(0.5f);
        Assert.False(b.isPlaying);
        // Two sources and many updates must still produce a single line.
        Assert.Equal(1, cap.Count(AudioSystem.SilentLine));
        Assert.False(rig.Mixer.IsDeviceOutput);
    }

    [Fact]
    public void InitialiseWithoutTryingReportsNoDevice()
    {
        Assert.False(AudioSystem.Initialise(tryDevice: false));
    }

    [Fact]
    public void PitchAndLoopHoldInSilentModeToo()
    {
        var rig = new MixRig(outputDriven: false);
        var clip = new AudioClip("one second", new float[AudioMixer.DefaultSampleRate], AudioMixer.DefaultSampleRate);
        var src = rig.Source(clip);
        src.pitch = 2f;
        src.loop = true;
        src.Play();
        rig.Runtime.RunSeconds(0.7f); // 1.4 s of clip: wrapped once
        Assert.True(src.isPlaying);
        Assert.Equal(0.4f, src.time, 2);
        // Clearing loop mid-play makes the current pass the last: 0.4 s plus 0.4 × 2 goes past the
        // one-second end.
        src.loop = false;
        rig.Runtime.RunSeconds(0.4f);
        Assert.False(src.isPlaying);
    }
}
