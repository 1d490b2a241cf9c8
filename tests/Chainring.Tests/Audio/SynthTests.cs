/*
 * Checks the sound synthesis helpers against values that can be worked out by hand. The generators
 * return plain float arrays, while the filters and MixInto change the array they are given, so a
 * test makes samples, processes them and then measures peak, mean, RMS or single values. The
 * sequencer test joins these steps: an instrument delegate makes each note, Line places the notes
 * on the beat and Render turns them into a stereo clip. The tests share no state.
 */
using Chainring.Engine.Audio;
using Xunit;

namespace Chainring.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The number is (octave + 1) × 12 plus the semitone: F#3 is 4 × 12 + 6 = 54. Lower case is
    /// accepted, the minus in c-1 belongs to the octave, and a bare number passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c-1", 0)]
    [InlineData("72", 72)]
    public void NoteNamesMapToMidi(string name, int midi) => Assert.Equal(midi, Synth.NoteToMidi(name));

    /// <summary>
    /// One case each for an unknown letter, a missing octave and an octave that is not a number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void BadNoteNamesAreRejected(string name) => Assert.Throws<FormatException>(() => Synth.NoteToMidi(name));

    /// <summary>
    /// The pitch is 440 × 2^((n − 69) / 12), so 12 semitones up doubles it to 880.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(60, 261.63f)]
    public void MidiMapsToConcertPitch(int midi, float hz) => Assert.Equal(hz, Synth.MidiToHz(midi), 1);

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void OscillatorsSwingFullScaleAtTheirFrequency(Waveform wave)
    {
        var s = Synth.Tone(wave, 441f, 1f, 0.5f); // exactly 100 frames per cycle
        Assert.Equal(0.5f, Synth.Peak(s), 2);
        Assert.Equal(0f, Synth.Mean(s), 2);
        // one cycle later the wave repeats (a sample may fall either side of a square's or saw's jump)
        double diff = 0;
        for (int i = 0; i < 4000; i++) diff += Math.Abs(s[i] - s[i + 100]);
        // The limit allows a total difference just under 40 over 4000 samples, room for some
        // misplaced jumps of a ±0.5 square but not for a wrong period.
        Assert.True(diff / 4000 < 0.01, $"mean difference {diff / 4000}");
    }

    [Fact]
    public void AdsrRisesDecaysHoldsAndReleases()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. Level takes the time since
        // the note began, then how long it was held.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 4);
        Assert.Equal(1f, env.Level(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.Level(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.Level(0.6f, 1f), 4);
        // 0.1 s into the 0.2 s release, half of the sustain level is left: 0.25.
        Assert.Equal(0.25f, env.Level(1.1f, 1f), 4);
        Assert.Equal(0f, env.Level(1.3f, 1f));
        // released during the attack: falls from where it had got to
        Assert.Equal(0.25f, env.Level(0.15f, 0.05f), 4);
    }

    [Fact]
    public void LowPassKeepsLowsAndCutsHighs()
    {
        var low = Synth.Tone(Waveform.Sine, 100f, 0.5f);
        var high = Synth.Tone(Waveform.Sine, 8000f, 0.5f);
        Synth.LowPass(low, 1000f);
        Synth.LowPass(high, 1000f);
        // Skipping the first 4410 samples leaves out the filter's start-up. A full-scale sine has
        // an RMS of about 0.707, so the low tone comes through almost untouched.
        Assert.InRange(Synth.Rms(low.AsSpan(4410)), 0.68f, 0.71f);
        Assert.InRange(Synth.Rms(high.AsSpan(4410)), 0f, 0.15f);
    }

    [Fact]
    public void LoopedFiltersLeaveNoStepAtTheSeam()
    {
        var s = Synth.WhiteNoise(0.2f, 1f, 9);
        Synth.LowPass(s, 300f, loop: true);
        Synth.HighPass(s, 50f, loop: true);
        // A looping player steps from the last sample to the first, so that step may be no larger
        // than the biggest one between neighbours.
        float seam = Math.Abs(s[^1] - s[0]);
        float maxStep = 0f;
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= maxStep, $"seam step {seam} exceeds the largest step {maxStep}");
    }

    [Fact]
    public void WhiteNoiseIsRepeatableBySeedAndCentred()
    {
        Assert.Equal(Synth.WhiteNoise(0.1f, 1f, 4), Synth.WhiteNoise(0.1f, 1f, 4));
        Assert.NotEqual(Synth.WhiteNoise(0.1f, 1f, 4), Synth.WhiteNoise(0.1f, 1f, 5));
        var n = Synth.WhiteNoise(1f, 1f, 4);
        Assert.InRange(Synth.Peak(n), 0.9f, 1f);
        Assert.InRange(Synth.Mean(n), -0.02f, 0.02f);
    }

    [Fact]
    public void MixSumsAndConcatAppends()
    {
        float[] a = { 1f, 2f, 3f }, b = { 10f, 20f };
        Assert.Equal(new[] { 11f, 22f, 3f }, Synth.Mix(a, b));
        Assert.Equal(new[] { 1f, 2f, 3f, 10f, 20f }, Synth.Concat(a, b));
        var dst = new float[4];
        // From index 2, the values 1 and 2 fill the end and 3 wraps round to index 0; without wrap
        // it is dropped.
        Synth.MixInto(dst, a, 2, wrap: true);
        Assert.Equal(new[] { 3f, 0f, 1f, 2f }, dst);
        dst = new float[4];
        Synth.MixInto(dst, a, 2);
        Assert.Equal(new[] { 0f, 0f, 1f, 2f }, dst);
    }

    [Fact]
    public void SequencerPlacesNotesOnTheBeatAndWrapsTailsToTheStart()
    {
        // 60 bpm: a beat is a second; two beats long
        var seq = new Sequencer(60f, 2f, 1000);
        // A constant level makes loudness at a frame depend on how many notes sound there.
        Instrument square = (hz, seconds, rate) => Enumerable.Repeat(1f, (int)(seconds * rate)).ToArray();
        // A dash is a rest and a plus joins a chord. The result is the end beat, 0.5 + 0.5 + 1.5 =
        // 2.5, which may lie past the two-beat length.
        float end = seq.Line(square, "C4:0.5 -:0.5 C4+E4:1.5");
        Assert.Equal(2.5f, end);
        var clip = seq.Render("t", peak: 1f);
        Assert.Equal(2000, clip.Frames);
        float L(int frame) => clip.Samples[2 * frame];
        // the chord's last half beat wrapped over the first note: three notes there, one at 0.25 s gone silent
        Assert.True(L(100) > L(700));
        Assert.True(L(1500) > L(700));
        // The chord starts at frame 1000, so both frames hold the same two notes.
        Assert.Equal(L(1100), L(1500), 4);
    }

    [Fact]
    public void ClipsRejectBrokenLayouts()
    {
        // Assert.Throws wants the exact type, so an uneven sample count must give
        // ArgumentException itself, not the out-of-range kind.
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 44100, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 44100, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 0));
        // 44100 samples over two channels are 22050 frames, half a second.
        Assert.Equal(0.5f, new AudioClip("x", new float[44100], 44100, 2).Length);
    }
}
