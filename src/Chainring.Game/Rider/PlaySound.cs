using System.Collections;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;

namespace Chainring.Game.Rider;

/// <summary>Plays one positional clip from its node, at once or after a delay (called by animation events).</summary>
public sealed class PlaySound : Component
{
    public AudioClip? ClipName;
    public AudioSource? AS;

    protected override void OnStart()
    {
        AS = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        AS.clip = ClipName;
        AS.playOnAwake = false;
        AS.volume = 0.6f;
        AS.spatialBlend = 1f;
    }

    public void PlaySoundClip()
    {
        if (AS != null) AS.Play();
    }

    /// <summary>Schedules one play after <paramref name="delay"/> scaled seconds; never within this call.</summary>
    public void PlaySoundWithDelay(float delay) => StartSequence(PlayLater(delay));

    private IEnumerator PlayLater(float delay)
    {
        // a wait of 0 still lets the frame go by first
        yield return new WaitSeconds(delay);
        PlaySoundClip();
    }
}
