/*
 * Checks how SoundManager plays named clips, when it starts the music and how it restores the
 * master volume, all on a headless runtime. Each test gets a fresh runtime and manager from Rig,
 * which builds the scene but runs no frame. The tests therefore run one frame first, so the
 * manager has started before anything is played or queried. Playback is then followed by running
 * simulated time against clips of known length.
 */
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

public class FrameworkServicesSoundTests
{
    /// <summary>
    /// The buffer is all zeros; only its length matters. Sample count is seconds times the sample
    /// rate, so 0.5f gives half a second of playback at any rate.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        new(name, new float[(int)(seconds * AudioMixer.DefaultSampleRate)], AudioMixer.DefaultSampleRate);

    private static readonly string[] Names =
        { "Revive", "LevelWin", "LevelFail", "Button", "CarSelection", "Crash", "Countdown", "StartRace" };

    /// <summary>
    /// The store is registered before the manager is created, because the manager reads the saved
    /// volume from it in its first frame.
    /// </summary>
    private static (Runtime Rt, SoundManager Sm) Rig(MusicStartMode mode = MusicStartMode.BeforeCountdown, PreferenceStore? store = null)
    {
        var rt = new Runtime(headless: true) { StrictFaults = true }.Seeded();
        rt.Services.Set(store ?? PreferenceStore.InMemory());
        var s = rt.NewEmptyScene();
        var sm = new SoundManager { musicStartMode = mode };
        foreach (var n in Names) sm.clips.Add(new NamedClip(n, Tone(n, 0.5f)));
        sm.clips.Add(new NamedClip("Music", Tone("Music", 2f)));
        s.CreateNode("Sound").AddComponent(sm);
        return (rt, sm);
    }

    [Theory]
    [InlineData("Crash", false)]
    [InlineData("Button", true)]
    [InlineData("LevelWin", true)]
    [InlineData("Revive", false)]
    public void A_named_clip_plays_on_its_own_source_flat_or_positioned(string name, bool flat)
    {
        var (rt, sm) = Rig();
        rt.RunFrames(1);
        sm.PlaySound(name, flat);
        rt.RunFrames(2);

        var src = sm.GetSource(name)!;
        Assert.Same(sm.GetClip(name), src.clip);
        Assert.True(src.isPlaying);
        Assert.Equal(flat ? 0f : 1f, src.spatialBlend);
        foreach (var other in Names)
            if (other != name) Assert.False(sm.IsPlaying(other));
        // no device: the clip still ends on time
        rt.RunSeconds(0.6f);
        // The two frames and the further 0.6 s together outlast the 0.5 s clip.
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_logs_once()
    {
        var (rt, sm) = Rig();
        rt.RunFrames(1);
        using var cap = Log.Capture();
        sm.PlaySound("Horn");
        sm.PlaySound("Horn", flat: true);
        // Two calls, one positioned and one flat, share a single log line, so the report is kept
        // per name and not per call.
        Assert.Equal(1, cap.Count("SoundManager: no clip named 'Horn'."));
        Assert.Null(sm.GetSource("Horn"));
        Assert.False(sm.IsPlaying("Horn"));
    }

    [Theory]
    [InlineData(MusicStartMode.Immediately, true, true, true)]
    [InlineData(MusicStartMode.BeforeCountdown, false, true, true)]
    [InlineData(MusicStartMode.AfterCountdown, false, false, true)]
    public void Music_starts_at_the_chosen_moment_and_loops(MusicStartMode mode, bool atStart, bool atCountdown, bool atGo)
    {
        var (rt, sm) = Rig(mode);
        rt.RunFrames(1);
        Assert.Equal(atStart, sm.IsPlaying("Music"));
        // PlayCountdown starts the music only for BeforeCountdown; with AfterCountdown it stays
        // silent until PlayStartClip.
        sm.PlayCountdown();
        Assert.Equal(atCountdown, sm.IsPlaying("Music"));
        Assert.True(sm.IsPlaying("Countdown"));
        sm.PlayStartClip();
        Assert.Equal(atGo, sm.IsPlaying("Music"));
        Assert.True(sm.IsPlaying("StartRace"));
        sm.musicVolume = 0.3f;
        Assert.Equal(0.3f, sm.GetSource("Music")!.volume);
        rt.RunSeconds(5f); // longer than the 2 s track
        Assert.True(sm.IsPlaying("Music"));
    }

    /// <summary>
    /// A stored 0 is a real setting and must stay 0, while a missing value gives 1. Out of range
    /// input ends at full volume too: 7 becomes 1, and so does NaN.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0.25f, 0.25f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 7f, 1f)]
    [InlineData(true, float.NaN, 1f)]
    public void Restoring_the_volume_sets_the_master_to_the_stored_value(bool stored, float value, float expected)
    {
        var prefs = PreferenceStore.InMemory();
        if (stored) prefs.SetFloat("MasterVolume", value);
        var (rt, sm) = Rig(store: prefs);
        var mixer = AudioMixer.For(rt);
        rt.RunFrames(1); // the manager restores at start
        Assert.Equal(expected, mixer.MasterVolume);
        mixer.MasterVolume = 0f; // the pause menu mutes
        sm.RestoreVolume();
        Assert.Equal(expected, mixer.MasterVolume);
    }
}
