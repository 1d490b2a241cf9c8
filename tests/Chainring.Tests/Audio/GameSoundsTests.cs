/*
 * Checks the clips GameSounds returns by name, mostly by measuring raw samples instead of
 * comparing with stored audio. The theory sources split the name list by IsLoop, so one-shots are
 * tested for silent ends and loops for a smooth join. Samples are interleaved by channel, which is
 * why the per-channel loops step by the channel count. The last tests go further: one follows the
 * unknown-name log across two runtimes, the other renders a looping source through the mixer.
 */
using Chainring.Content;
using Chainring.Content.Sounds;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Audio;

public class GameSoundsTests
{
    public static TheoryData<string> AllNames() => new(GameSounds.Names);

    public static TheoryData<string> LoopNames() => new(GameSounds.Names.Where(GameSounds.IsLoop));

    public static TheoryData<string> OneShotNames() => new(GameSounds.Names.Where(n => !GameSounds.IsLoop(n)));

    [Fact]
    public void TheNamesTheGameAsksForAllExist()
    {
        foreach (var n in new[] { "Revive", "LevelWin", "LevelFail", "Button", "CarSelection", "Crash",
                     "Countdown", "StartRace", "Music", "Freewheel", "TyreRoll", "Skid", "ChainWhirr" })
            Assert.NotNull(GameSounds.Get(n));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EveryClipIsAudibleCleanAndCentred(string name)
    {
        var clip = GameSounds.Get(name)!;
        // A second lookup must return the same object, so a clip is not rebuilt on each request.
        Assert.Same(clip, GameSounds.Get(name));
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.03f, 30f);
        var s = clip.Samples;
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Synth.Peak(s), 0.3f, 0.95f);
        Assert.True(Synth.Rms(s) > 0.03f, "too quiet");
        for (int c = 0; c < clip.Channels; c++)
        {
            // The mean of each channel shows a constant offset that peak and RMS would not reveal;
            // it must stay within 0.01 of zero.
            double sum = 0;
            for (int i = c; i < s.Length; i += clip.Channels) sum += s[i];
            Assert.InRange(sum / clip.Frames, -0.01, 0.01);
        }
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void OneShotsStartAndEndAtRest(string name)
    {
        var s = GameSounds.Get(name)!.Samples;
        Assert.True(Math.Abs(s[0]) < 0.01f, $"{name} starts at {s[0]}");
        Assert.True(Math.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [InlineData("Crash", false)]
    [InlineData("Countdown", false)]
    [InlineData("Button", false)]
    [InlineData("Freewheel", true)]
    [InlineData("TyreRoll", true)]
    [InlineData("Music", true)]
    public void RunningSoundsLoopAndEventsPlayOnce(string name, bool loops)
    {
        Assert.Equal(loops, GameSounds.IsLoop(name));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopsJoinWithoutAStep(string name)
    {
        var clip = GameSounds.Get(name)!;
        var s = clip.Samples;
        int ch = clip.Channels;
        for (int c = 0; c < ch; c++)
        {
            var steps = new List<float>();
            for (int i = c + ch; i < s.Length; i += ch) steps.Add(Math.Abs(s[i] - s[i - ch]));
            steps.Sort();
            // Index of the 99th percentile in the sorted steps: with 1000 steps it is 990, leaving
            // nine larger ones above it. An empty list would throw here, so a loop needs at least
            // two frames.
            float typical = steps[(int)(steps.Count * 0.99)];
            // The jump heard when the loop wraps, from this channel's last sample to its first; in
            // stereo, channel 1 compares s[1] with s[Length - 1].
            float seam = Math.Abs(s[c] - s[s.Length - ch + c]);
            Assert.True(seam <= typical, $"{name} channel {c}: seam step {seam} is above the 99th percentile step {typical}");
        }
    }

    [Fact]
    public void MusicIsALongStereoLoopWithAQuietSeam()
    {
        var m = GameSounds.Get(GameSounds.Music)!;
        Assert.True(GameSounds.IsLoop(GameSounds.Music));
        Assert.Equal(2, m.Channels);
        Assert.InRange(m.Length, 16f, 30f);
        // With two channels the final frame is [^2], [^1], so each end is compared within its own
        // channel.
        Assert.True(Math.Abs(m.Samples[0] - m.Samples[^2]) < 0.05f);
        Assert.True(Math.Abs(m.Samples[1] - m.Samples[^1]) < 0.05f);
    }

    [Fact]
    public void CountdownAndStartBeepsDifferInPitch()
    {
        // the start beep is an octave up: about twice the zero crossings per second
        float Crossings(AudioClip c)
        {
            int n = 0;
            for (int i = 1; i < c.Samples.Length; i++) if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) n++;
            // Dividing by the length gives a rate, so clips of different duration can be compared.
            return n / c.Length;
        }
        float ratio = Crossings(GameSounds.Get(GameSounds.StartRace)!) / Crossings(GameSounds.Get(GameSounds.Countdown)!);
        Assert.InRange(ratio, 1.7f, 2.3f);
    }

    [Fact]
    public void UnknownNamesGiveNullAndOneLogLinePerGame()
    {
        using var cap = Log.Capture();
        const string name = "NoSuchSound";
        var first = new Runtime(headless: true).Seeded();
        Assert.Null(GameSounds.Get(name));
        Assert.Null(GameSounds.Get(name));
        Assert.Equal(1, cap.Count($"Sound '{name}' is not known."));
        Assert.False(GameSounds.IsLoop(name));
        // the next game is told again
        new Runtime(headless: true).Seeded();
        Assert.Null(GameSounds.Get(name));
        // Going back to the first runtime adds no line, because it has already reported this name;
        // the count stays at two.
        using (first.Enter()) Assert.Null(GameSounds.Get(name));
        Assert.Equal(2, cap.Count($"Sound '{name}' is not known."));
    }

    [Fact]
    public void FreewheelTicksAtItsPitchControlledRate()
    {
        // twelve clicks in the half-second loop at pitch 1; pitch 2 doubles the rate through the mixer
        var clip = GameSounds.Get(GameSounds.Freewheel)!;
        var rig = new MixRig();
        var src = rig.Source(clip);
        src.loop = true;
        src.pitch = 2f;
        src.Play();
        var out_ = rig.Render(clip.Frames); // half a second at pitch 2 runs the loop twice
        int Onsets(float[] st)
        {
            // a click is the first loud sample after a stretch of quiet
            int n = 0, quiet = int.MaxValue / 2;
            for (int f = 0; f < st.Length / 2; f++)
            {
                bool loud = Math.Abs(st[2 * f]) > 0.05f;
                // Each loud frame resets the quiet run, so swings within one click are not counted
                // again; a new onset needs more than 200 quiet frames before it.
                if (loud && quiet > 200) n++;
                quiet = loud ? 0 : quiet + 1;
            }
            return n;
        }
        Assert.Equal(24, Onsets(out_));
    }
}
