/*
 * Builds the game's sound clips in code and hands them out by name. Table ties each name to a loop
 * flag and a builder; the cache wraps each builder in a Lazy, so a clip is synthesised when Get
 * first asks for it. Builders mix tones, noise and sequenced notes into float buffers, then finish
 * through OneShot or Loop, which set the level and make the clip. Music is the exception and is
 * rendered by its sequencer directly.
 */
using Chainring.Content;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Audio;

namespace Chainring.Content.Sounds;

/// <summary>
/// The game's sounds, synthesised on first use and cached. One-shots are mono (so they can also be played
/// positionally); the music is stereo. Loops are built on a circular buffer, so they repeat without a click.
/// </summary>
public static class GameSounds
{
    public const string Revive = SoundManager.Revive;
    public const string LevelWin = SoundManager.LevelWin;
    public const string LevelFail = SoundManager.LevelFail;
    public const string Button = SoundManager.Button;
    public const string CarSelection = SoundManager.CarSelection;
    public const string Crash = SoundManager.Crash;
    public const string Countdown = SoundManager.Countdown;
    public const string StartRace = SoundManager.StartRace;
    public const string Music = SoundManager.Music;
    public const string Stunt = SoundManager.Stunt;
    public const string Splash = SoundManager.Splash;
    public const string Freewheel = "Freewheel";
    public const string TyreRoll = "TyreRoll";
    public const string Skid = "Skid";
    public const string ChainWhirr = "ChainWhirr";
    public const string Boost = "Boost";

    /// <summary>
    /// Frames per second for all buffers here; an index divided by R is a time in seconds, while an
    /// index divided by the buffer length is a fraction of the loop.
    /// </summary>
    private const int R = Synth.Rate;

    /// <summary>
    /// Must stay above Cache and Names: static initialisers run in textual order, and both read
    /// this array. The loop flag only feeds IsLoop, so it has to agree with how the builder
    /// finishes its buffer.
    /// </summary>
    private static readonly (string Name, bool Loop, Func<AudioClip> Build)[] Table =
    {
        (Revive, false, BuildRevive),
        (LevelWin, false, BuildLevelWin),
        (LevelFail, false, BuildLevelFail),
        (Button, false, BuildButton),
        (CarSelection, false, BuildCarSelection),
        (Crash, false, BuildCrash),
        (Countdown, false, () => Beep(Countdown, 660f, 0.22f)),
        (StartRace, false, () => Beep(StartRace, 1320f, 0.55f)),
        (Music, true, BuildMusic),
        (Stunt, false, BuildStunt),
        (Splash, false, BuildSplash),
        (Freewheel, true, BuildFreewheel),
        (TyreRoll, true, BuildTyreRoll),
        (Skid, true, BuildSkid),
        (ChainWhirr, true, BuildChainWhirr),
        (Boost, true, BuildBoost),
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = BuildCache();
    // unknown names already reported, per game
    private sealed class ReportedUnknown { public readonly HashSet<string> Names = new(StringComparer.Ordinal); }

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, t => t.Name);

    /// <summary>True for clips made to be played with loop on.</summary>
    public static bool IsLoop(string name)
    {
        // Linear scan of a short table; a null or unknown name matches nothing and counts as not
        // looping.
        foreach (var t in Table) if (t.Name == name) return t.Loop;
        return false;
    }

    /// <summary>The named clip (built once, then shared); null, with one log line per name, when there is none.</summary>
    public static AudioClip? Get(string name)
    {
        // The null test comes first because a dictionary lookup throws on a null key. Reading
        // Value runs the builder on first use, while other threads asking for the same clip wait
        // for that result.
        if (name != null && Cache.TryGetValue(name, out var lazy)) return lazy.Value;
        // The reported names live in the current runtime's services, so a new runtime warns
        // afresh. With no runtime there is nowhere to remember them and each failed call logs. A
        // null name is remembered as an empty one.
        var reported = Runtime.Current?.Services.GetOrAdd<ReportedUnknown>().Names;
        if (reported == null || reported.Add(name ?? ""))
            Log.Warning($"Sound '{name}' is not known.");
        return null;
    }

    private static Dictionary<string, Lazy<AudioClip>> BuildCache()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        // Only delegates are stored here, so building the cache costs no synthesis. Names must be
        // unique: a repeated one would keep its last builder here, while IsLoop would answer from
        // its first row.
        foreach (var t in Table) d[t.Name] = new Lazy<AudioClip>(t.Build, LazyThreadSafetyMode.ExecutionAndPublication);
        return d;
    }

    // ---- finishing ----
    private static AudioClip OneShot(string name, float[] s, float peak = 0.85f)
    {
        Synth.HighPass(s, 20f, R); // no DC, and the start stays at zero
        // Order matters: the fades trim the ends after the filter has changed them, and the level
        // is set last so that neither step can move the peak away from the requested value. All of
        // it works on the caller's buffer.
        Synth.Fade(s, 0.002f, 0.02f, R);
        Synth.Normalise(s, peak);
        return Synth.ToClip(name, s, R);
    }

    private static AudioClip Loop(string name, float[] s, float peak)
    {
        // No fades here, unlike OneShot: they would cut a dip into the sound at each repeat. The
        // builder must deliver a buffer whose end already runs into its start.
        Synth.RemoveDc(s);
        Synth.Normalise(s, peak);
        return Synth.ToClip(name, s, R);
    }

    /// <summary>A decaying sine ping (bells, sparkles).</summary>
    private static float[] Ping(float hz, float seconds, float halfLife, float amp = 1f)
    {
        var s = Synth.Tone(Waveform.Sine, hz, seconds, amp, R);
        // The length should span several half-lives, so little is left for the closing fade to
        // cut. A 0.45 s ping with a 0.07 s half-life passes about 6.4 of them and ends near 1% of
        // its level.
        Synth.ApplyDecay(s, halfLife, R);
        Synth.Fade(s, 0.002f, 0.01f, R);
        return s;
    }

    /// <summary>A bell: a few inharmonic partials, the high ones dying first.</summary>
    private static float[] Bell(float hz, float seconds, float amp = 1f) => Synth.Mix(
        Ping(hz, seconds, seconds * 0.25f, amp),
        Ping(hz * 2.01f, seconds, seconds * 0.12f, amp * 0.45f),
        Ping(hz * 2.76f, seconds, seconds * 0.08f, amp * 0.25f),
        Ping(hz * 5.4f, seconds, seconds * 0.04f, amp * 0.12f));

    // ---- one-shots ----
    private static AudioClip BuildRevive()
    {
        // Both sweeps climb by a factor of four over the same time, so the upper voice stays a
        // fifth (3:2) above the lower one.
        const float len = 1.3f;
        var body = Synth.Mix(
            Synth.Sweep(Waveform.Sine, 330f, 1320f, len, 0.5f, true, R),
            Synth.Sweep(Waveform.Triangle, 495f, 1980f, len, 0.25f, true, R));
        // shimmer: fast tremolo over the rising tone
        for (int i = 0; i < body.Length; i++)
            body[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 14f * i / R);
        // Applied before the sparkles are mixed in, so that they keep their own decay instead of
        // being shaped by the body's envelope.
        Synth.ApplyAdsr(body, new Adsr(0.25f, 0.3f, 0.8f, 0.5f), R);
        // sparkles climbing a major chord
        float[] sparkleHz = { 1046.5f, 1318.5f, 1568f, 2093f, 2637f, 3136f };
        // The last sparkle starts at 0.12 + 5 × 0.13 = 0.77 s and ends at 1.22 s, inside the 1.3 s
        // body. Adding notes or widening the step needs a longer body.
        for (int k = 0; k < sparkleHz.Length; k++)
            Synth.MixInto(body, Ping(sparkleHz[k], 0.45f, 0.07f, 0.3f), Synth.FramesFor(0.12f + k * 0.13f, R));
        return OneShot(Revive, body);
    }

    // a quick rising arpeggio with a bell on top: short enough to stack on the ride sounds
    private static AudioClip BuildStunt()
    {
        // Sized for the last layer: the bell starts at 0.24 s and lasts 0.35 s, ending at 0.59 s.
        var body = new float[Synth.FramesFor(0.6f, R)];
        float[] hz = { 784f, 988f, 1175f, 1568f };
        for (int k = 0; k < hz.Length; k++)
            Synth.MixInto(body, Ping(hz[k], 0.22f, 0.05f, 0.32f), Synth.FramesFor(k * 0.06f, R));
        Synth.MixInto(body, Bell(2349f, 0.35f, 0.2f), Synth.FramesFor(0.24f, R));
        return OneShot(Stunt, body);
    }

    // a burst of low-passed noise that dies away, with a few bubbly pops after it
    private static AudioClip BuildSplash()
    {
        int n = Synth.FramesFor(0.9f, R);
        var body = new float[n];
        // A fixed seed gives the same splash on each build. It must not be zero, because the
        // xorshift steps below would then yield zero for ever.
        uint rng = 0x9e3779b9;
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            // Maps the low 16 bits to -1 up to just under 1: 0 gives -1, 32768 gives 0 and 65535
            // gives about 0.99997.
            float noise = (rng & 0xFFFF) / 32768f - 1f;
            float t = (float)i / R;
            // the cut-off falls as the splash settles: a bright crash, then a dull wash
            float k = 0.35f * MathF.Exp(-t * 4f) + 0.04f;
            // One-pole low-pass: each sample moves lp a fraction k towards the noise. k falls from
            // 0.39 at the start to about 0.05 at 0.9 s, and a smaller k lets less treble through.
            lp += k * (noise - lp);
            // The last factor ramps up over the first 10 ms so that the burst does not start with
            // a step.
            body[i] = lp * MathF.Exp(-t * 5f) * (t < 0.01f ? t / 0.01f : 1f);
        }
        float[] pops = { 520f, 760f, 610f, 900f };
        for (int k = 0; k < pops.Length; k++)
            Synth.MixInto(body, Ping(pops[k], 0.08f, 0.02f, 0.18f), Synth.FramesFor(0.25f + k * 0.09f, R));
        return OneShot(Splash, body);
    }

    private static AudioClip BuildLevelWin()
    {
        // Eight beats at 160 bpm last 3 s. The lines fill only 4.5 beats; the rest leaves room for
        // note releases and for the bell, which starts at 4.25 × 0.375 = 1.59 s and ends at about
        // 2.79 s.
        var seq = new Sequencer(160f, 8f, R);
        var brass = Synth.Voice(Waveform.Square, new Adsr(0.01f, 0.08f, 0.6f, 0.12f), duty: 0.25f, detuneCents: 8f, lowPassHz: 3500f);
        var soft = Synth.Voice(Waveform.Triangle, new Adsr(0.01f, 0.1f, 0.7f, 0.2f));
        seq.Line(brass, "C5:0.5 E5:0.5 G5:0.5 C6:0.5 -:0.25 G5:0.25 C6:2");
        seq.Line(soft, "C4:0.5 E4:0.5 G4:0.5 C5:0.5 -:0.25 G4:0.25 C5+E5+G5:2", gain: 0.6f);
        var mono = seq.RenderMono(LevelWin).Samples;
        Synth.MixInto(mono, Bell(2093f, 1.2f, 0.35f), Synth.FramesFor(4.25f * seq.SecondsPerBeat, R));
        return OneShot(LevelWin, mono);
    }

    private static AudioClip BuildLevelFail()
    {
        // The lines take 3.5 of the 4.5 beats, leaving one beat (0.6 s) for the releases to die
        // away.
        var seq = new Sequencer(100f, 4.5f, R);
        var lead = Synth.Voice(Waveform.Saw, new Adsr(0.02f, 0.1f, 0.6f, 0.25f), detuneCents: 10f, lowPassHz: 1400f, vibratoHz: 5f, vibratoCents: 12f);
        seq.Line(lead, "G4:0.5 Eb4:0.5 D4:0.5 C4:2");
        seq.Line(Synth.Voice(Waveform.Triangle, new Adsr(0.02f, 0.2f, 0.7f, 0.4f)), "C3+Eb3+G3:3.5", gain: 0.5f);
        var s = seq.RenderMono(LevelFail).Samples;
        // the last note sags a little as it dies
        var sag = Synth.Sweep(Waveform.Sine, 262f, 200f, 1.2f, 0.15f, true, R);
        Synth.ApplyAdsr(sag, new Adsr(0.3f, 0.3f, 0.6f, 0.5f), R);
        // Beat 1.5 is where the lead's closing C4 begins, after three half-beat notes. The sag
        // starts close to that pitch at 262 Hz, and its 1.2 s equals the note's two beats.
        Synth.MixInto(s, sag, Synth.FramesFor(1.5f * seq.SecondsPerBeat, R));
        return OneShot(LevelFail, s);
    }

    private static AudioClip BuildButton()
    {
        var blip = Synth.Sweep(Waveform.Sine, 1500f, 900f, 0.07f, 1f, true, R);
        Synth.ApplyDecay(blip, 0.018f, R);
        var click = Synth.WhiteNoise(0.006f, 0.4f, 7, R);
        // Keeps only the bright part of the 6 ms noise, so it adds a hard edge to the start
        // without clouding the falling blip.
        Synth.HighPass(click, 2000f, R);
        return OneShot(Button, Synth.Mix(blip, click), 0.7f);
    }

    private static AudioClip BuildCarSelection()
    {
        const float whooshLen = 0.45f;
        var noise = Synth.WhiteNoise(whooshLen, 1f, 11, R);
        // a band that sweeps up then down: a one-pole low-pass with a moving cut-off over a fixed high-pass
        float y = 0f;
        for (int i = 0; i < noise.Length; i++)
        {
            float u = (float)i / noise.Length;
            float cutoff = 300f + 3200f * MathF.Sin(MathF.PI * u);
            // Turns the cut-off in hertz into the filter's step, which stays between 0 and 1 for
            // any positive cut-off. The cut-off itself runs from 300 Hz up to 3500 Hz halfway and
            // back.
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / R);
            y += a * (noise[i] - y);
            // The squared sine is the loudness envelope: zero at the start, full halfway, near
            // zero at the end. Writing back into noise is fine because this sample has already
            // been read.
            noise[i] = y * MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u);
        }
        Synth.HighPass(noise, 150f, R);
        // Levelled before mixing, since the filtering changes its loudness; this fixes its balance
        // against the bells, which come in after the whoosh's middle (0.225 s) and before its end
        // (0.45 s).
        Synth.Normalise(noise, 0.6f);
        var s = new float[Synth.FramesFor(1.1f, R)];
        Synth.MixInto(s, noise, 0);
        Synth.MixInto(s, Bell(1568f, 0.8f, 0.6f), Synth.FramesFor(0.32f, R));
        Synth.MixInto(s, Bell(2349.3f, 0.7f, 0.3f), Synth.FramesFor(0.36f, R));
        return OneShot(CarSelection, s);
    }

    private static AudioClip BuildCrash()
    {
        var s = new float[Synth.FramesFor(1.0f, R)];
        var burst = Synth.WhiteNoise(0.8f, 1f, 23, R);
        Synth.LowPass(burst, 2500f, R);
        // The burst lasts 0.8 s, but a 0.07 s half-life makes most of it a short tail; the
        // low-pass before it takes off the hiss.
        Synth.ApplyDecay(burst, 0.07f, R);
        Synth.MixInto(s, burst, 0, 0.8f);
        var thump = Synth.Sweep(Waveform.Sine, 140f, 38f, 0.4f, 1f, true, R);
        Synth.ApplyDecay(thump, 0.08f, R);
        Synth.MixInto(s, thump, 0, 1f);
        // metal clatter: a few inharmonic rings, a bounce later
        Synth.MixInto(s, Ping(317f, 0.6f, 0.09f, 0.25f), Synth.FramesFor(0.01f, R));
        Synth.MixInto(s, Ping(731f, 0.5f, 0.06f, 0.2f), Synth.FramesFor(0.02f, R));
        Synth.MixInto(s, Ping(1213f, 0.4f, 0.04f, 0.15f), Synth.FramesFor(0.03f, R));
        // The second impact is quieter, duller and shorter than the first burst (0.5 against 1,
        // 1500 Hz against 2500 Hz, 0.03 s against 0.07 s), so it reads as a rebound. Its ring
        // starts at the same 0.22 s.
        var bounce = Synth.WhiteNoise(0.2f, 0.5f, 29, R);
        Synth.LowPass(bounce, 1500f, R);
        Synth.ApplyDecay(bounce, 0.03f, R);
        Synth.MixInto(s, bounce, Synth.FramesFor(0.22f, R));
        Synth.MixInto(s, Ping(523f, 0.3f, 0.04f, 0.15f), Synth.FramesFor(0.22f, R));
        return OneShot(Crash, s, 0.9f);
    }

    private static AudioClip Beep(string name, float hz, float seconds)
    {
        var s = Synth.Mix(
            Synth.Tone(Waveform.Sine, hz, seconds, 0.7f, R),
            Synth.Tone(Waveform.Square, hz, seconds, 0.12f, R),
            Synth.Tone(Waveform.Sine, hz * 2f, seconds, 0.15f, R));
        Synth.LowPass(s, 5000f, R);
        // The release is capped at half the beep, so a short one still has time to sound: 0.22 s
        // gets 0.11 s, while 0.55 s gets the full 0.15 s.
        Synth.ApplyAdsr(s, new Adsr(0.005f, 0.05f, 0.7f, Math.Min(0.15f, seconds * 0.5f)), R);
        return OneShot(name, s, 0.8f);
    }

    // ---- music ----
    private static AudioClip BuildMusic()
    {
        const float bpm = 140f;
        const int bars = 16;
        // The length is exactly 16 bars of four beats, 64 beats or about 27.4 s, so the repeat
        // lands on a bar line and the beat carries on.
        var seq = new Sequencer(bpm, bars * 4, R);
        var lead = Synth.Voice(Waveform.Square, new Adsr(0.005f, 0.08f, 0.55f, 0.08f), duty: 0.25f, detuneCents: 6f,
            lowPassHz: 4500f, vibratoHz: 5.5f, vibratoCents: 8f);
        var bass = Synth.Voice(Waveform.Saw, new Adsr(0.004f, 0.12f, 0.4f, 0.05f), lowPassHz: 700f);
        var stab = Synth.Voice(Waveform.Triangle, new Adsr(0.004f, 0.1f, 0.35f, 0.1f), detuneCents: 5f);

        // One string per bar, indexed directly by bar, so there must be at least as many as bars.
        // Each must add up to four beats, rests included, or it leaves a gap or runs into the next
        // bar: 0.75 + 0.25 + 1 + 0.5 + 0.5 + 1 = 4.
        string[] leadBars =
        {
            "E5:0.5 G5:0.5 C6:1 B5:0.5 G5:0.5 E5:1",
            "D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 D5:1",
            "C5:0.5 E5:0.5 A5:1 G5:0.5 E5:0.5 C5:1",
            "F5:0.5 A5:0.5 C6:0.5 A5:0.5 G5:2",
            "E5:0.5 G5:0.5 C6:1 D6:0.5 C6:0.5 G5:1",
            "B5:0.5 A5:0.5 G5:1 D5:1 G5:1",
            "A5:0.75 G5:0.25 E5:1 C5:0.5 E5:0.5 A5:1",
            "G5:1 F5:0.5 E5:0.5 D5:2",
            "C6:0.5 C6:0.5 G5:0.5 C6:0.5 E6:1 D6:1",
            "B5:0.5 B5:0.5 G5:0.5 B5:0.5 D6:1 C6:1",
            "A5:0.5 A5:0.5 E5:0.5 A5:0.5 C6:1 B5:1",
            "A5:0.5 G5:0.5 F5:0.5 A5:0.5 G5:2",
            "E6:0.5 D6:0.5 C6:0.5 G5:0.5 E5:0.5 G5:0.5 C6:1",
            "D6:0.5 C6:0.5 B5:0.5 G5:0.5 D5:0.5 G5:0.5 B5:1",
            "C6:1 B5:0.5 A5:0.5 E5:1 A5:1",
            "F5:0.5 A5:0.5 C6:0.5 D6:0.5 E6:1 -:1",
        };
        // I–V–vi–IV: roots for the bass, close triads for the stabs
        int[] roots = { Synth.NoteToMidi("C2"), Synth.NoteToMidi("G1"), Synth.NoteToMidi("A1"), Synth.NoteToMidi("F1") };
        // Same order as roots, as one chord index reads both. The inversions are chosen so that no
        // voice moves more than two semitones between neighbouring chords, also when the cycle
        // restarts.
        string[] triads = { "C4+E4+G4", "B3+D4+G4", "C4+E4+A4", "C4+F4+A4" };

        // Each drum is synthesised once as a plain buffer and then placed many times by Hit.
        float[] kick = Synth.Sweep(Waveform.Sine, 160f, 45f, 0.28f, 1f, true, R);
        Synth.ApplyDecay(kick, 0.07f, R);
        Synth.Fade(kick, 0.001f, 0.02f, R);
        float[] snare = Synth.Mix(Synth.WhiteNoise(0.18f, 0.8f, 5, R), Synth.Tone(Waveform.Triangle, 190f, 0.18f, 0.5f, R));
        Synth.HighPass(snare, 400f, R);
        Synth.ApplyDecay(snare, 0.04f, R);
        Synth.Fade(snare, 0.001f, 0.02f, R);
        float[] hat = Synth.WhiteNoise(0.05f, 0.5f, 3, R);
        Synth.HighPass(hat, 6000f, R);
        // The second pass steepens the cut, leaving less below 6 kHz than one pass would.
        Synth.HighPass(hat, 6000f, R);
        Synth.ApplyDecay(hat, 0.012f, R);

        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4f;
            // The four chords repeat through the tune: bar 6 gives index 2, so the bass plays A1
            // under C4+E4+A4.
            int chord = bar % 4;
            seq.Line(lead, leadBars[bar], b0, 0.32f, 0.15f);
            for (int e = 0; e < 8; e++)
            {
                // The third and seventh eighth notes, which fall on beats two and four, jump up an
                // octave (12 semitones). Each note lasts 0.4 of its 0.5 beat, which keeps the line
                // detached.
                int note = roots[chord] + (e % 4 == 2 ? 12 : 0);
                seq.Note(bass, b0 + e * 0.5f, note, 0.4f, 0.55f);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                seq.Line(stab, triads[chord] + ":0.3", b0 + beat + 0.5f, 0.14f, -0.35f);
                seq.Hit(kick, b0 + beat, 0.8f);
                // Beats count from 0, so this puts the snare on the second and fourth. The extra
                // hat below comes in only from bar 8, making the second half busier.
                if (beat % 2 == 1) seq.Hit(snare, b0 + beat, 0.45f, 0.05f);
                seq.Hit(hat, b0 + beat + 0.5f, 0.35f, 0.3f);
                if (bar >= 8) seq.Hit(hat, b0 + beat + 0.25f, 0.15f, 0.3f);
            }
            // Four quarter-beat hits rise from 0.2 to 0.44 over the last beat of bars 7 and 15.
            // The second fill leads back to the start of the loop; the first hit of each falls on
            // top of the regular snare.
            if (bar == 7 || bar == bars - 1)
                for (int k = 0; k < 4; k++) seq.Hit(snare, b0 + 3f + k * 0.25f, 0.2f + 0.08f * k, -0.05f); // fill into the next section
        }
        return seq.Render(Music, 0.8f);
    }

    // ---- bicycle loops ----
    /// <summary>Freewheel pawls: 12 clicks in half a second; the game sets the rate through pitch.</summary>
    private static AudioClip BuildFreewheel()
    {
        var s = new float[Synth.FramesFor(0.5f, R)];
        const int ticks = 12;
        for (int k = 0; k < ticks; k++)
        {
            var click = Synth.WhiteNoise(0.004f, 0.6f, 100 + k, R);
            Synth.HighPass(click, 3000f, R);
            Synth.ApplyDecay(click, 0.0008f, R);
            // The ring steps through 4200, 4350 and 4500 Hz. Twelve clicks hold four whole rounds,
            // so the pattern continues unbroken over the seam; keep the tick count a multiple of
            // three.
            var ring = Ping(4200f + 150f * (k % 3), 0.02f, 0.003f, 0.6f);
            // Uneven levels stop the clicks sounding mechanical: k from 0 to 4 gives 0.85, 0.925,
            // 1, 0.8875 and 0.9625, then repeats.
            float amp = 0.85f + 0.15f * ((k * 7) % 5) / 4f;
            // Clicks sit in the middle of twelve equal slots, the first at 1/24 of the buffer and
            // the last at 23/24, so the gap across the seam matches the others. Multiplying before
            // dividing keeps rounding errors from adding up.
            int at = (2 * k + 1) * s.Length / (2 * ticks); // the seam falls between two clicks
            Synth.MixInto(s, click, at, amp, wrap: true);
            Synth.MixInto(s, ring, at, amp, wrap: true);
        }
        return Loop(Freewheel, s, 0.7f);
    }

    private static AudioClip BuildTyreRoll()
    {
        const float len = 2f;
        // The noise has to be made as a loop, since Loop does nothing to join the ends. The swell
        // below makes three turns per buffer, 1.5 a second, moving the level between 0.6 and 1.
        var s = Synth.FilteredNoise(len, 60f, 700f, 1f, 41, R, loop: true);
        // a slow swell per wheel turn (whole cycles in the loop)
        for (int i = 0; i < s.Length; i++)
            s[i] *= 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 3f * i / s.Length);
        return Loop(TyreRoll, s, 0.5f);
    }

    private static AudioClip BuildSkid()
    {
        const float len = 1.5f;
        var s = Synth.FilteredNoise(len, 900f, 3500f, 0.6f, 53, R, loop: true);
        // rubber squeal: a wobbling tone whose phase closes on itself at the seam
        int n = s.Length;
        // Rounds to a whole number of cycles per loop. At 1.5 s nothing changes (2775 and 9
        // cycles), but at 1.3 s the wobble would need 7.8 cycles and becomes 8, about 6.15 Hz.
        double carrier = Math.Round(1850.0 * len) / len;
        double wobble = Math.Round(6.0 * len) / len;
        const double depth = 40.0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / R;
            // The phase is in cycles. Its slope is the pitch, 1850 Hz plus or minus 2π × 40, so it
            // swings between about 1600 and 2100 Hz. The sine term is zero at both ends, so the
            // wobble leaves no jump. Doubles keep the fraction exact enough after thousands of
            // cycles.
            double phase = carrier * t + depth / wobble * Math.Sin(2 * Math.PI * wobble * t);
            s[i] += 0.35f * (float)Math.Sin(2 * Math.PI * phase);
        }
        return Loop(Skid, s, 0.6f);
    }

    private static AudioClip BuildChainWhirr()
    {
        const float len = 1f;
        int n = Synth.FramesFor(len, R);
        var s = new float[n];
        // Used below as cycles per buffer, which equals cycles per second only while len is 1. It
        // must stay whole for the tones to close at the seam.
        const int teeth = 45; // tooth meshes per second at pitch 1
        for (int h = 1; h <= 6; h++)
        {
            // Six harmonics, 45 to 270 Hz, each weaker in proportion to its number, give a buzzy
            // tone rather than a pure hum.
            float amp = 0.5f / h;
            for (int i = 0; i < n; i++) s[i] += amp * MathF.Sin(2f * MathF.PI * teeth * h * i / n);
        }
        var rattle = Synth.FilteredNoise(len, 500f, 3000f, 0.5f, 61, R, loop: true);
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 to 1 in step with the lowest harmonic, so the rattle pulses once per
            // tooth. Squaring it narrows the pulses and leaves quieter gaps.
            float mesh = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * teeth * i / n);
            s[i] = 0.5f * s[i] + rattle[i] * mesh * mesh;
        }
        // Run with loop on, as the noise was, because an ordinary pass would treat the two ends
        // differently and could spoil the join.
        Synth.LowPass(s, 2500f, R, loop: true);
        return Loop(ChainWhirr, s, 0.5f);
    }

    private static AudioClip BuildBoost()
    {
        const float len = 2f;
        int n = Synth.FramesFor(len, R);
        var s = Synth.FilteredNoise(len, 80f, 900f, 0.6f, 71, R, loop: true);
        for (int i = 0; i < n; i++)
        {
            // At 220 and 330 Hz the saws complete 440 and 660 cycles in the 2 s buffer, so both
            // end where they began. A new length or pitch must keep those counts whole.
            double t = (double)i / R;
            // offset phases: the two saws never reset together on the seam
            float whine = Synth.Oscillator(Waveform.Saw, 220.0 * t + 0.3) * 0.25f + Synth.Oscillator(Waveform.Saw, 330.0 * t + 0.65) * 0.15f;
            // Eight cycles per buffer, or four a second, moving the level between 0.7 and 1. It
            // scales noise and whine together, so they throb as one sound.
            float tremolo = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 8f * i / n);
            s[i] = (s[i] + whine) * tremolo;
        }
        Synth.LowPass(s, 2200f, R, loop: true);
        return Loop(Boost, s, 0.6f);
    }
}
