using Chainring.Engine.Core;

namespace Chainring.Engine.Audio;

/// <summary>Sound samples made in code (interleaved when there are several channels).</summary>
public sealed class AudioClip
{
    public string Name;
    public float[] Samples;
    public int SampleRate;
    public int Channels;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public float Length => SampleRate > 0 && Channels > 0 ? Samples.Length / (float)(Channels * SampleRate) : 0f;
}

/// <summary>
/// Plays clips from its node. This minimal form only keeps the playing state (headless): it knows what
/// would sound, for how long, and counts plays, with no device behind it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>0 = flat (2D), 1 = fully positional.</summary>
    public float spatialBlend;

    private float _elapsed;
    private float _delay = -1f;

    public bool isPlaying { get; private set; }
    /// <summary>How many times playback started (Play and delayed plays, not one-shots).</summary>
    public int PlayCount { get; private set; }
    public int OneShotCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }
    public float LastOneShotVolume { get; private set; }

    protected internal override void OnStart()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        _delay = -1f;
        _elapsed = 0f;
        isPlaying = clip != null;
        if (isPlaying) PlayCount++;
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0f) { Play(); return; }
        isPlaying = false;
        _delay = delay;
    }

    public void Stop()
    {
        isPlaying = false;
        _delay = -1f;
    }

    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        OneShotCount++;
        LastOneShot = shot;
        LastOneShotVolume = volumeScale * volume;
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_delay >= 0f)
        {
            _delay -= dt;
            if (_delay <= 0f) Play();
            return;
        }
        if (!isPlaying || clip == null || loop) return;
        _elapsed += dt * MathF.Abs(pitch);
        if (_elapsed >= clip.Length) isPlaying = false;
    }
}
