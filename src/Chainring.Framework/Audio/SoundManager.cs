using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;

namespace Chainring.Game.Framework.Audio;

/// <summary>A clip under the name the game plays it by.</summary>
public sealed class NamedClip
{
    public string name = "";
    public AudioClip? clip;

    public NamedClip() { }
    public NamedClip(string name, AudioClip? clip) { this.name = name; this.clip = clip; }
}

public enum MusicStartMode
{
    /// <summary>When the sound manager starts.</summary>
    Immediately,
    /// <summary>With the first countdown clip.</summary>
    BeforeCountdown,
    /// <summary>With the start clip, once the countdown is over.</summary>
    AfterCountdown,
}

/// <summary>
/// The race's sounds by name: interface and event clips, the countdown and start clips and the looping music,
/// and the master volume the player chose. Each name gets its own source, so "is it playing" can be asked per
/// sound. Without a sound device everything runs silently with the same playback state.
/// </summary>
public sealed class SoundManager : Component
{
    public const string Revive = "Revive";
    public const string LevelWin = "LevelWin";
    public const string LevelFail = "LevelFail";
    public const string Button = "Button";
    public const string CarSelection = "CarSelection";
    public const string Crash = "Crash";
    public const string Countdown = "Countdown";
    public const string StartRace = "StartRace";
    public const string Music = "Music";
    public const string Stunt = "Stunt";
    public const string Splash = "Splash";

    /// <summary>The live one of the current game (registered in its runtime's services).</summary>
    public static SoundManager? instance => CurrentGame.Get<SoundManager>();

    /// <summary>The clip table the scene builder fills (game code cannot reach the content's synthesised clips).</summary>
    public List<NamedClip> clips = new();
    public string countdownClip = Countdown;
    public string startClip = StartRace;
    public string musicClip = Music;
    public MusicStartMode musicStartMode = MusicStartMode.BeforeCountdown;
    /// <summary>Positional sounds are heard from here; the manager's own node when empty.</summary>
    public Node? soundAnchor;

    private float _musicVolume = 0.6f;
    private readonly Dictionary<string, AudioClip?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> _sources = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private int _indexedCount = -1;
    private AudioSource? _music;

    public bool MusicStarted { get; private set; }

    public float musicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_music != null) _music.volume = _musicVolume;
        }
    }

    protected override void OnCreate() => Runtime.Services.Set(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }

    protected override void OnStart()
    {
        // the race's own sounds get their sources now, so the start signal's frame makes no nodes
        if (GetClip(countdownClip) != null) SourceFor(countdownClip);
        if (GetClip(startClip) != null) SourceFor(startClip);
        RestoreVolume();
        if (musicStartMode == MusicStartMode.Immediately) StartMusic();
    }

    /// <summary>Plays a named clip; <paramref name="flat"/> plays it without position (interface sounds).</summary>
    public void PlaySound(string name, bool flat = false)
    {
        var src = SourceFor(name);
        if (src == null) return;
        src.spatialBlend = flat ? 0f : 1f;
        if (!flat) src.Node.Position = (soundAnchor ?? Node).Position;
        src.Play();
    }

    public void PlayCountdown()
    {
        if (musicStartMode == MusicStartMode.BeforeCountdown) StartMusic();
        PlaySound(countdownClip, flat: true);
    }

    public void PlayStartClip()
    {
        PlaySound(startClip, flat: true);
        if (musicStartMode == MusicStartMode.AfterCountdown) StartMusic();
    }

    /// <summary>Starts the looping music (once; later calls leave it playing).</summary>
    public void StartMusic()
    {
        if (MusicStarted && _music != null && _music.isPlaying) return;
        _music = SourceFor(musicClip);
        if (_music == null) return;
        _music.loop = true;
        _music.spatialBlend = 0f;
        _music.volume = _musicVolume;
        _music.Play();
        MusicStarted = true;
    }

    /// <summary>Sets the master volume to the stored "MasterVolume" (1 when nothing is stored).</summary>
    public void RestoreVolume()
    {
        var store = GameStore.For(Runtime);
        float v = 1f;
        if (store.HasKey(StoredKeys.MasterVolume))
        {
            v = store.GetFloat(StoredKeys.MasterVolume, 1f);
            if (float.IsNaN(v) || float.IsInfinity(v))
            {
                // a broken stored value must not silence the game
                Log.Warning($"Stored {StoredKeys.MasterVolume} is not a number; using 1.");
                v = 1f;
            }
        }
        AudioMixer.For(Runtime).MasterVolume = Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The source a named clip plays on; null when the name has no clip.</summary>
    public AudioSource? GetSource(string name) => _sources.TryGetValue(name, out var s) ? s : null;

    public bool IsPlaying(string name) => GetSource(name) is { } s && s.isPlaying;

    public AudioClip? GetClip(string name)
    {
        Reindex();
        return _byName.TryGetValue(name, out var c) ? c : null;
    }

    private AudioSource? SourceFor(string name)
    {
        if (_sources.TryGetValue(name, out var existing)) return existing;
        var clip = GetClip(name);
        if (clip == null)
        {
            if (_reported.Add(name)) Log.Warning($"SoundManager: no clip named '{name}'.");
            return null;
        }
        var n = Scene.CreateNode("Sound_" + name, Node);
        var src = n.AddComponent(new AudioSource { clip = clip, playOnAwake = false, minDistance = 3f, maxDistance = 300f });
        _sources[name] = src;
        return src;
    }

    private void Reindex()
    {
        if (_indexedCount == clips.Count) return;
        _byName.Clear();
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c == null || string.IsNullOrEmpty(c.name)) continue;
            _byName[c.name] = c.clip;
        }
        _indexedCount = clips.Count;
    }
}
