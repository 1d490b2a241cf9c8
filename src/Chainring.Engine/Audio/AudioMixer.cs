using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Audio;

/// <summary>One playing sound: an audio source's own clip, or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioSource? Owner;
    public AudioClip? Clip;
    public bool OneShot;
    public float VolumeScale = 1f;
    /// <summary>Read position in clip frames.</summary>
    public double Position;
    /// <summary>Mixer clock frame at which the voice becomes audible (later than now while delayed).</summary>
    public long StartAt;
    public long DelayLeftWhilePaused;
    public bool Active;
    public bool Paused;
    /// <summary>Index in the mixer's active list, -1 when idle.</summary>
    public int Slot = -1;
    public long Serial;
    // last block's gain matrix; the next block ramps from it so changes never click
    public float GainLL, GainLR, GainRL, GainRR;
    public bool HasGains;
}

/// <summary>
/// Software mixer of one running world. Every playing audio source and one-shot is summed here into
/// 44.1 kHz interleaved stereo with pitch (resampling), volume, looping, distance attenuation and pan.
/// Its clock is in output frames and ignores the time scale. Without a sound device the clock follows the
/// runtime's unscaled time, so playback state stays right even though nothing is heard; the device host
/// instead drives it by rendering (see <see cref="AudioSystem"/>).
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 44100;
    public const int MaxOneShots = 32;
    private const float PanWidth = 0.85f;

    private readonly Runtime? _runtime;
    private readonly List<Voice> _active = new(64);
    private readonly Voice[] _oneShots = new Voice[MaxOneShots];
    private readonly List<AudioListener> _listeners = new(2);
    private long _clock;
    private long _serial;
    private double _syncedTime;
    private double _frameRemainder;
    private float _masterVolume = 1f;
    private float _appliedMaster = 1f;
    private bool _loggedSilent;
    private bool _outputDriven;

    public int SampleRate { get; }

    /// <summary>Overall volume in [0, 1], applied after mixing (the pause menu and volume slider set it).</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// When set, the clock advances only through <see cref="Render"/> (a device is pulling samples, or a test is).
    /// When clear, it follows the runtime's unscaled time.
    /// </summary>
    public bool OutputDriven
    {
        get => _outputDriven;
        set
        {
            // handing the clock back to the runtime starts counting from now, not from when it was taken
            if (_outputDriven && !value) { _syncedTime = _runtime?.Time.UnscaledTime ?? 0f; _frameRemainder = 0; }
            _outputDriven = value;
        }
    }

    /// <summary>True for the mixer whose output reaches the sound device.</summary>
    public bool IsDeviceOutput { get; internal set; }

    /// <summary>Frames mixed or skipped since the mixer started.</summary>
    public long Clock => _clock;

    /// <summary>The listener 3D sounds are heard from: the most recently enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;


    public AudioMixer(int sampleRate = DefaultSampleRate) : this(null, sampleRate) { }

    private AudioMixer(Runtime? runtime, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _runtime = runtime;
        _syncedTime = runtime?.Time.UnscaledTime ?? 0f;
        for (int i = 0; i < MaxOneShots; i++) _oneShots[i] = new Voice { OneShot = true };
    }

    /// <summary>The mixer of a runtime, created on first use and kept in its services.</summary>
    /// <summary>The window already said there is no sound device: do not say it again on the first play.</summary>
    internal void SilenceAlreadyReported() => _loggedSilent = true;

    public static AudioMixer For(Runtime runtime)
    {
        var m = runtime.Services.Get<AudioMixer>();
        if (m != null) return m;
        m = new AudioMixer(runtime, DefaultSampleRate);
        runtime.Services.Set(m);
        AudioSystem.OfferDevice(runtime, m);
        return m;
    }

    // ---- listeners ----
    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- voices ----
    internal void Start(Voice v, AudioClip clip, long delayFrames)
    {
        Sync();
        if (!v.Active) Attach(v);
        v.Clip = clip;
        v.Position = v.Owner != null && v.Owner.pitch < 0f ? clip.Frames - 1 : 0; // reversed play starts at the end
        v.StartAt = _clock + Math.Max(0, delayFrames);
        v.Paused = false;
        v.HasGains = false;
        v.Serial = ++_serial;
        if (!_loggedSilent && !OutputDriven && !IsDeviceOutput)
        {
            _loggedSilent = true;
            Log.Info(AudioSystem.SilentLine);
        }
    }

    internal void StopVoice(Voice v)
    {
        Sync();
        Detach(v);
    }

    internal void Pause(Voice v)
    {
        Sync();
        if (!v.Active || v.Paused) return;
        v.Paused = true;
        v.DelayLeftWhilePaused = Math.Max(0, v.StartAt - _clock);
    }

    internal void UnPause(Voice v)
    {
        Sync();
        if (!v.Active || !v.Paused) return;
        v.Paused = false;
        v.StartAt = _clock + v.DelayLeftWhilePaused;
        v.HasGains = false;
    }

    internal void PlayOneShot(AudioSource owner, AudioClip clip, float volumeScale)
    {
        Sync();
        Voice? pick = null;
        for (int i = 0; i < MaxOneShots; i++)
        {
            var v = _oneShots[i];
            if (!v.Active) { pick = v; break; }
            if (pick == null || v.Serial < pick.Serial) pick = v; // all busy: take the oldest
        }
        var voice = pick!;
        voice.Owner = owner;
        voice.VolumeScale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        Start(voice, clip, 0);
    }

    internal void StopOneShotsOf(AudioSource owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.OneShot && v.Owner == owner) Detach(v);
        }
    }

    private void Attach(Voice v)
    {
        v.Active = true;
        v.Slot = _active.Count;
        _active.Add(v);
    }

    private void Detach(Voice v)
    {
        if (!v.Active) return;
        int slot = v.Slot;
        int last = _active.Count - 1;
        if (slot != last)
        {
            var moved = _active[last];
            _active[slot] = moved;
            moved.Slot = slot;
        }
        _active.RemoveAt(last);
        v.Active = false;
        v.Paused = false;
        v.Slot = -1;
        v.Position = 0;
        if (v.OneShot) { v.Owner = null; v.Clip = null; }
    }

    // ---- clock ----
    /// <summary>Catches the clock up with the runtime's unscaled time (only while no output drives it).</summary>
    internal void Sync()
    {
        if (OutputDriven || _runtime == null) return;
        double now = _runtime.Time.UnscaledTime;
        double dt = now - _syncedTime;
        if (dt <= 0) return;
        _syncedTime = now;
        double exact = dt * SampleRate + _frameRemainder;
        long frames = (long)exact;
        _frameRemainder = exact - frames;
        if (frames > 0) Advance(frames);
    }

    /// <summary>Moves every voice on by a number of output frames without producing samples.</summary>
    public void Advance(long frames)
    {
        if (frames <= 0) return;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            AdvanceVoice(_active[i], frames);
        }
        _clock += frames;
    }

    private void AdvanceVoice(Voice v, long frames)
    {
        if (v.Paused) return;
        var clip = v.Clip;
        if (clip == null || clip.Frames == 0) { Detach(v); return; }
        long begin = Math.Max(v.StartAt, _clock);
        long run = _clock + frames - begin;
        if (run <= 0) return;
        double inc = Increment(v, clip);
        double len = clip.Frames;
        double p = v.Position + inc * run;
        bool loop = !v.OneShot && v.Owner != null && v.Owner.loop;
        if (p >= len || p < 0)
        {
            if (!loop) { Detach(v); return; }
            p %= len;
            if (p < 0) p += len;
        }
        v.Position = p;
    }

    private double Increment(Voice v, AudioClip clip)
    {
        float pitch = v.Owner?.pitch ?? 1f;
        return (double)pitch * clip.SampleRate / SampleRate;
    }

    // ---- mixing ----
    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> frames of interleaved stereo into <paramref name="output"/>
    /// (overwriting it) and advances the clock by as much. Allocation-free.
    /// </summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / 2;
        output.Clear();
        if (frames == 0) return;

        var listener = Listener;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i >= _active.Count) continue;
            MixVoice(_active[i], output, frames, listener);
        }

        float m0 = _appliedMaster, m1 = _masterVolume;
        float step = (m1 - m0) / frames;
        float m = m0;
        for (int f = 0; f < frames; f++)
        {
            m += step;
            int k = 2 * f;
            output[k] = Math.Clamp(output[k] * m, -1f, 1f);
            output[k + 1] = Math.Clamp(output[k + 1] * m, -1f, 1f);
        }
        _appliedMaster = m1;
        _clock += frames;
    }

    private void MixVoice(Voice v, Span<float> output, int frames, AudioListener? listener)
    {
        if (v.Paused) return;
        var clip = v.Clip;
        var owner = v.Owner;
        if (clip == null || clip.Frames == 0 || owner == null) { Detach(v); return; }
        long offsetL = v.StartAt - _clock;
        if (offsetL >= frames) return;
        int offset = offsetL > 0 ? (int)offsetL : 0;
        int n = frames - offset;

        TargetGains(owner, v.VolumeScale, clip.Channels, listener, out float ll, out float lr, out float rl, out float rr);
        if (!v.HasGains)
        {
            v.GainLL = ll; v.GainLR = lr; v.GainRL = rl; v.GainRR = rr;
            v.HasGains = true;
        }
        float inv = 1f / n;
        float dLL = (ll - v.GainLL) * inv, dLR = (lr - v.GainLR) * inv;
        float dRL = (rl - v.GainRL) * inv, dRR = (rr - v.GainRR) * inv;
        float gLL = v.GainLL, gLR = v.GainLR, gRL = v.GainRL, gRR = v.GainRR;

        float[] s = clip.Samples;
        int len = clip.Frames;
        bool loop = !v.OneShot && owner.loop;
        double inc = Increment(v, clip);
        double pos = v.Position;
        bool ended = false;

        if (clip.Channels == 1)
        {
            for (int f = 0; f < n; f++)
            {
                int i = (int)pos;
                float t = (float)(pos - i);
                int j = i + 1;
                if (j >= len) j = loop ? 0 : len - 1;
                float x = s[i] + (s[j] - s[i]) * t;
                gLL += dLL; gLR += dLR; gRL += dRL; gRR += dRR;
                int k = 2 * (offset + f);
                output[k] += (gLL + gLR) * x;
                output[k + 1] += (gRL + gRR) * x;
                pos += inc;
                if (pos >= len || pos < 0)
                {
                    if (!loop) { ended = true; break; }
                    pos %= len;
                    if (pos < 0) pos += len;
                }
            }
        }
        else
        {
            for (int f = 0; f < n; f++)
            {
                int i = (int)pos;
                float t = (float)(pos - i);
                int j = i + 1;
                if (j >= len) j = loop ? 0 : len - 1;
                float l = s[2 * i] + (s[2 * j] - s[2 * i]) * t;
                float r = s[2 * i + 1] + (s[2 * j + 1] - s[2 * i + 1]) * t;
                gLL += dLL; gLR += dLR; gRL += dRL; gRR += dRR;
                int k = 2 * (offset + f);
                output[k] += gLL * l + gLR * r;
                output[k + 1] += gRL * l + gRR * r;
                pos += inc;
                if (pos >= len || pos < 0)
                {
                    if (!loop) { ended = true; break; }
                    pos %= len;
                    if (pos < 0) pos += len;
                }
            }
        }

        if (ended) { Detach(v); return; }
        v.Position = pos;
        v.GainLL = ll; v.GainLR = lr; v.GainRL = rl; v.GainRR = rr;
    }

    /// <summary>
    /// The 2×2 matrix from the clip's (left, right) to the output's (left, right): volume, then the 3D part
    /// (mono down-mix, distance gain, equal-power pan) blended in by the spatial blend.
    /// </summary>
    private static void TargetGains(AudioSource src, float scale, int channels, AudioListener? listener,
        out float ll, out float lr, out float rl, out float rr)
    {
        float vol = src.volume * scale;
        float blend = listener == null ? 0f : src.spatialBlend;
        float flat = vol * (1f - blend);
        float sl = 0f, sr = 0f;
        if (blend > 0f)
        {
            var ln = listener!.Node;
            Vector3 rel = src.Node.Position - ln.Position;
            float d = rel.Length();
            float att = DistanceGain(d, src.minDistance, src.maxDistance);
            float pan = d > 1e-4f ? ln.InverseTransformDirection(rel).X / d * PanWidth : 0f;
            float angle = (pan + 1f) * (MathF.PI / 4f);
            float spatial = vol * blend * att * MathF.Sqrt(2f);
            sl = spatial * MathF.Cos(angle);
            sr = spatial * MathF.Sin(angle);
        }
        if (channels == 1)
        {
            // mono uses ll + lr and rl + rr
            ll = flat + sl; lr = 0f;
            rl = 0f; rr = flat + sr;
        }
        else
        {
            ll = flat + 0.5f * sl; lr = 0.5f * sl;
            rl = 0.5f * sr; rr = flat + 0.5f * sr;
        }
    }

    /// <summary>
    /// Distance gain of a 3D sound: full inside <paramref name="minDistance"/>, falling as min/d beyond it, and
    /// shifted so it reaches silence at <paramref name="maxDistance"/>.
    /// </summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (!(maxDistance > minDistance) || distance >= maxDistance) return 0f;
        float floor = minDistance / maxDistance;
        return (minDistance / distance - floor) / (1f - floor);
    }
}
