namespace Chainring.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>Attack, decay and release in seconds; sustain as a level in [0, 1].</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Envelope level <paramref name="t"/> seconds after the note began, for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t >= gate)
        {
            float atGate = Held(gate);
            if (Release <= 0f) return 0f;
            float r = (t - gate) / Release;
            return r >= 1f ? 0f : atGate * (1f - r);
        }
        return Held(t);
    }

    private float Held(float t)
    {
        if (t < Attack) return Attack > 0f ? t / Attack : 1f;
        t -= Attack;
        if (t < Decay) return 1f + (Sustain - 1f) * (t / Decay);
        return Sustain;
    }
}

/// <summary>Renders a note: frequency in Hz and how long it is held; returns mono samples including any release tail.</summary>
public delegate float[] Instrument(float hz, float seconds, int sampleRate);

/// <summary>Small synthesiser toolkit for building clips in code. Buffers are mono float arrays unless stated.</summary>
public static class Synth
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    public static int FramesFor(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));


    // ---- oscillators ----
    /// <summary>One sample of a waveform at <paramref name="phase"/> in cycles. Square uses <paramref name="duty"/> as its high fraction.</summary>
    public static float Oscillator(Waveform wave, double phase, float duty = 0.5f)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Square => p < duty ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => 0f,
        };
    }

    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f, int rate = Rate, float duty = 0.5f)
        => Sweep(wave, hz, hz, seconds, amplitude, false, rate, duty);

    /// <summary>A tone gliding from one frequency to another (exponentially sounds even to the ear).</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f,
        bool exponential = true, int rate = Rate, float duty = 0.5f)
    {
        var s = new float[FramesFor(seconds, rate)];
        double phase = 0;
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            s[i] = amplitude * Oscillator(wave, phase, duty);
            double u = n > 1 ? (double)i / (n - 1) : 0;
            double hz = exponential && fromHz > 0 && toHz > 0
                ? fromHz * Math.Pow(toHz / fromHz, u)
                : fromHz + (toHz - fromHz) * u;
            phase += hz / rate;
        }
        return s;
    }

    /// <summary>Deterministic white noise in [-amplitude, amplitude].</summary>
    public static float[] WhiteNoise(float seconds, float amplitude = 1f, int seed = 1, int rate = Rate)
    {
        var s = new float[FramesFor(seconds, rate)];
        uint x = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < s.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            s[i] = amplitude * ((x >> 8) * (2f / 16777216f) - 1f);
        }
        return s;
    }

    /// <summary>Noise passed through a low-pass and a high-pass: a band of rumble, hiss or roar.</summary>
    public static float[] FilteredNoise(float seconds, float lowCutHz, float highCutHz, float amplitude = 1f,
        int seed = 1, int rate = Rate, bool loop = false)
    {
        var s = WhiteNoise(seconds, 1f, seed, rate);
        if (highCutHz > 0f) { LowPass(s, highCutHz, rate, loop); LowPass(s, highCutHz, rate, loop); }
        if (lowCutHz > 0f) HighPass(s, lowCutHz, rate, loop);
        Normalise(s, amplitude);
        return s;
    }

    // ---- filters ----
    /// <summary>
    /// One-pole low-pass in place. With <paramref name="loop"/> the filter first runs once round the buffer so its
    /// state at the start equals its state at the end: the filtered loop has no step at the seam.
    /// </summary>
    public static void LowPass(float[] s, float cutoffHz, int rate = Rate, bool loop = false)
    {
        if (s.Length == 0) return;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = loop ? WarmLowPass(s, a) : s[0];
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
    }

    /// <summary>One-pole high-pass in place (the input minus its low-passed self).</summary>
    public static void HighPass(float[] s, float cutoffHz, int rate = Rate, bool loop = false)
    {
        if (s.Length == 0) return;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate);
        float y = loop ? WarmLowPass(s, a) : s[0];
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] -= y;
        }
    }

    private static float WarmLowPass(float[] s, float a)
    {
        float y = 0f;
        for (int i = 0; i < s.Length; i++) y += a * (s[i] - y);
        for (int i = 0; i < s.Length; i++) y += a * (s[i] - y); // a second lap settles short loops with low cut-offs
        return y;
    }

    // ---- envelopes and levels ----
    /// <summary>Multiplies by an ADSR envelope whose gate closes <paramref name="gate"/> seconds in (default: release ends with the buffer).</summary>
    public static void ApplyAdsr(float[] s, Adsr env, int rate = Rate, float gate = -1f)
    {
        float total = (float)s.Length / rate;
        if (gate < 0f) gate = Math.Max(0f, total - env.Release);
        for (int i = 0; i < s.Length; i++) s[i] *= env.Level((float)i / rate, gate);
    }

    /// <summary>Exponential decay: the level halves every <paramref name="halfLife"/> seconds.</summary>
    public static void ApplyDecay(float[] s, float halfLife, int rate = Rate)
    {
        float k = MathF.Pow(0.5f, 1f / (halfLife * rate));
        float g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void Fade(float[] s, float fadeIn, float fadeOut, int rate = Rate)
    {
        int a = Math.Min(s.Length, FramesFor(fadeIn, rate));
        int b = Math.Min(s.Length, FramesFor(fadeOut, rate));
        for (int i = 0; i < a; i++) s[i] *= (float)i / a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= (float)i / b;
    }

    public static void Scale(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        for (int i = 0; i < s.Length; i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < s.Length; i++) sum += (double)s[i] * s[i];
        return (float)Math.Sqrt(sum / s.Length);
    }

    public static float Mean(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < s.Length; i++) sum += s[i];
        return (float)(sum / s.Length);
    }

    /// <summary>Scales so the loudest sample has magnitude <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalise(float[] s, float peak = 0.9f)
    {
        float p = Peak(s);
        if (p > 1e-9f) Scale(s, peak / p);
    }

    /// <summary>Subtracts the mean; a constant shift keeps a loop's seam as smooth as it was.</summary>
    public static void RemoveDc(float[] s)
    {
        float m = Mean(s);
        for (int i = 0; i < s.Length; i++) s[i] -= m;
    }

    // ---- combining ----
    /// <summary>Sums buffers; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts) MixInto(s, p, 0);
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="at"/>; with
    /// <paramref name="wrap"/> what runs past the end continues at the start (loops), otherwise it is cut.</summary>
    public static void MixInto(float[] dst, float[] src, int at, float gain = 1f, bool wrap = false)
    {
        int n = dst.Length;
        if (n == 0) return;
        for (int i = 0; i < src.Length; i++)
        {
            int k = at + i;
            if (wrap) { k %= n; if (k < 0) k += n; }
            else if (k < 0 || k >= n) { if (k >= n) break; continue; }
            dst[k] += gain * src[i];
        }
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    /// <summary>Multiplies two buffers sample by sample (ring modulation, gating, custom envelopes).</summary>
    public static void Multiply(float[] s, float[] by)
    {
        int n = Math.Min(s.Length, by.Length);
        for (int i = 0; i < n; i++) s[i] *= by[i];
    }

    // ---- pitch ----
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>"C4" is 60, "A4" is 69; sharps with '#', flats with 'b' ("F#3", "Bb2"). A bare number is taken as MIDI.</summary>
    public static int NoteToMidi(string note)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(note);
        note = note.Trim();
        if (int.TryParse(note, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int direct))
            return direct;
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{note}' is not a note name"),
        };
        int i = 1;
        while (i < note.Length && (note[i] == '#' || note[i] == 'b'))
        {
            semis += note[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{note}' has no octave");
        return (octave + 1) * 12 + semis;
    }

    // ---- instruments ----
    /// <summary>A plain synth voice: a waveform under an ADSR, optionally detuned into two, low-passed and with vibrato.</summary>
    public static Instrument Voice(Waveform wave, Adsr env, float duty = 0.5f, float detuneCents = 0f,
        float lowPassHz = 0f, float vibratoHz = 0f, float vibratoCents = 0f)
    {
        return (hz, seconds, rate) =>
        {
            var s = new float[FramesFor(seconds + env.Release, rate)];
            double p1 = 0, p2 = 0.37;
            float ratio = MathF.Pow(2f, detuneCents / 1200f);
            for (int i = 0; i < s.Length; i++)
            {
                float t = (float)i / rate;
                float vib = vibratoCents != 0f ? MathF.Pow(2f, vibratoCents / 1200f * MathF.Sin(2f * MathF.PI * vibratoHz * t)) : 1f;
                float x = Oscillator(wave, p1, duty);
                if (detuneCents != 0f) x = 0.5f * (x + Oscillator(wave, p2, duty));
                s[i] = x * env.Level(t, seconds);
                p1 += hz * vib / rate;
                p2 += hz * ratio * vib / rate;
            }
            if (lowPassHz > 0f) LowPass(s, lowPassHz, rate);
            return s;
        };
    }

    public static AudioClip ToClip(string name, float[] mono, int rate = Rate) => new(name, mono, rate, 1);
}

/// <summary>
/// A tiny step sequencer for loops: notes are placed on a grid of beats and rendered into a buffer of exactly
/// the loop's length. A note ringing past the end continues at the start, so the loop plays without a seam.
/// </summary>
public sealed class Sequencer
{
    private readonly float[] _left;
    private readonly float[] _right;

    public float Bpm { get; }
    public float Beats { get; }
    public int SampleRate { get; }
    public int Frames => _left.Length;
    public float SecondsPerBeat => 60f / Bpm;

    public Sequencer(float bpm, float beats, int sampleRate = Synth.Rate)
    {
        if (!(bpm > 0f) || !(beats > 0f)) throw new ArgumentOutOfRangeException(nameof(bpm), "tempo and length must be positive");
        Bpm = bpm;
        Beats = beats;
        SampleRate = sampleRate;
        int n = Synth.FramesFor(beats * 60f / bpm, sampleRate);
        _left = new float[n];
        _right = new float[n];
    }

    /// <summary>Places one note: start and length in beats, pan in [-1, 1].</summary>
    public void Note(Instrument instrument, float beat, float midi, float beats, float gain = 1f, float pan = 0f)
    {
        var s = instrument(Synth.MidiToHz(midi), beats * SecondsPerBeat, SampleRate);
        Place(s, beat, gain, pan);
    }

    /// <summary>Places an already rendered sample (a drum hit) at a beat.</summary>
    public void Hit(float[] sample, float beat, float gain = 1f, float pan = 0f) => Place(sample, beat, gain, pan);

    /// <summary>
    /// Adds a line of notes from <paramref name="startBeat"/> on, one after another. Tokens are separated by blanks:
    /// <c>NOTE:BEATS</c> where NOTE is a name ("C4", "F#3"), a MIDI number, several joined by '+' for a chord, or
    /// "-" for a rest; ":BEATS" may be left out (one beat). Returns the beat after the last token.
    /// </summary>
    public float Line(Instrument instrument, string pattern, float startBeat = 0f, float gain = 1f, float pan = 0f, int transpose = 0)
    {
        float beat = startBeat;
        foreach (var token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = token.IndexOf(':');
            string notes = colon < 0 ? token : token[..colon];
            float len = colon < 0 ? 1f : float.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            if (notes != "-")
                foreach (var n in notes.Split('+'))
                    Note(instrument, beat, Synth.NoteToMidi(n) + transpose, len, gain, pan);
            beat += len;
        }
        return beat;
    }

    private void Place(float[] s, float beat, float gain, float pan)
    {
        int at = (int)MathF.Round(beat * SecondsPerBeat * SampleRate);
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        float gl = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        float gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        Synth.MixInto(_left, s, at, gl, wrap: true);
        Synth.MixInto(_right, s, at, gr, wrap: true);
    }

    /// <summary>The loop as a stereo clip, DC removed and scaled to <paramref name="peak"/>.</summary>
    public AudioClip Render(string name, float peak = 0.8f)
    {
        var l = (float[])_left.Clone();
        var r = (float[])_right.Clone();
        Synth.RemoveDc(l);
        Synth.RemoveDc(r);
        float p = Math.Max(Synth.Peak(l), Synth.Peak(r));
        if (p > 1e-9f) { Synth.Scale(l, peak / p); Synth.Scale(r, peak / p); }
        return AudioClip.FromStereo(name, l, r, SampleRate);
    }

    /// <summary>Down-mixed to one channel and scaled to <paramref name="peak"/> (for one-shots that may be played positionally).</summary>
    public AudioClip RenderMono(string name, float peak = 0.8f)
    {
        var m = new float[_left.Length];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (_left[i] + _right[i]);
        Synth.Normalise(m, peak);
        return Synth.ToClip(name, m, SampleRate);
    }
}
