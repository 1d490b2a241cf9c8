using Chainring.Engine.Core;

namespace Chainring.Engine.Audio;

/// <summary>
/// Plays a clip from its node through the runtime's <see cref="AudioMixer"/>. With a spatial blend above 0
/// the sound is attenuated by distance and panned relative to the scene's <see cref="AudioListener"/>.
/// Playback runs on unscaled time: pausing the game (time scale 0) neither stops nor slows it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private Voice _voice = new();
    private AudioMixer? _mixer;
    private bool _warnedDisabled;
    private bool _warnedNullShot;

    /// <summary>Volume in [0, 1].</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave up; negative plays backwards. [-3, 3].</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>0 = flat 2D sound, 1 = fully positional.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance a 3D sound plays at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(0.01f, value);
    }

    /// <summary>At and beyond this distance a 3D sound is silent.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0.01f, value);
    }

    /// <summary>True from Play (or PlayDelayed) until the clip ends, Stop or Pause. One-shots are not counted.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_voice.Active) return false;
            Mixer.Sync();
            return _voice.Active && !_voice.Paused;
        }
    }

    /// <summary>Playback position in the clip, in seconds.</summary>
    public float time
    {
        get
        {
            if (!_voice.Active) return 0f;
            Mixer.Sync();
            var c = _voice.Clip;
            return _voice.Active && c != null ? (float)(_voice.Position / c.SampleRate) : 0f;
        }
    }

    private AudioMixer Mixer => _mixer ??= AudioMixer.For(Runtime);

    /// <summary>How many times Play or PlayDelayed was asked (for diagnostics and tests).</summary>
    public int PlayCount { get; private set; }

    public void Play() { PlayCount++; Begin(0); }

    /// <summary>Plays after a delay in seconds of unscaled time; <see cref="isPlaying"/> is already true while it waits.</summary>
    public void PlayDelayed(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) seconds = 0f;
        PlayCount++;
        Begin((long)Math.Round((double)seconds * Mixer.SampleRate));
    }

    private void Begin(long delayFrames)
    {
        if (clip == null) { Stop(); return; }
        if (!IsActiveAndEnabled)
        {
            if (!_warnedDisabled)
            {
                _warnedDisabled = true;
                Log.Warning($"Audio source on '{Node.Name}' is disabled; it cannot play.");
            }
            return;
        }
        _voice.Owner = this;
        Mixer.Start(_voice, clip, delayFrames);
    }

    /// <summary>Stops the clip and this source's one-shots.</summary>
    public void Stop()
    {
        if (_mixer == null) return;
        _mixer.StopVoice(_voice);
        _mixer.StopOneShotsOf(this);
    }

    public void Pause()
    {
        if (_voice.Active) Mixer.Pause(_voice);
    }

    public void UnPause()
    {
        if (_voice.Active) Mixer.UnPause(_voice);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, with this source's pitch and position.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            if (!_warnedNullShot)
            {
                _warnedNullShot = true;
                Log.Warning($"Audio source on '{Node.Name}': one-shot without a clip.");
            }
            return;
        }
        if (!IsActiveAndEnabled) return;
        Mixer.PlayOneShot(this, clip, volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnCloned(Component original)
    {
        // the copy gets its own, idle voice
        _voice = new Voice();
        _mixer = null;
        _warnedDisabled = false;
        _warnedNullShot = false;
    }
}
