/*
 * Checks two rider helpers in a headless runtime: PlaySound, which prepares an AudioSource on its
 * node and plays its clip at once or after a delay, and RandomDelay, an animator state behaviour
 * that writes a new "Delay" float when its state is entered. The PlaySound tests set the clip, run
 * one frame so the source is set up, then count plays through PlayCount. The RandomDelay tests
 * drive a two-state animator or the real rider model, and rely on the seeded random source.
 */
using Chainring.Engine.Animation;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Game.Rider;
using Xunit;

namespace Chainring.Tests.Rider;

public class PlaySoundTests
{
    private static readonly AudioClip Click = new("click", new float[4410], 44100, 1);
    private static readonly AudioClip Other = new("other", new float[100], 44100, 1);

    private static (Runtime Rt, Node Node) Scene()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        return (rt, rt.NewEmptyScene().CreateNode("pedal"));
    }

    [Fact]
    public void ReusesAnExistingSourceAndOverwritesItsSettings()
    {
        var (rt, n) = Scene();
        var existing = n.AddComponent<AudioSource>();
        // These four settings start at values other than the ones PlaySound imposes, so the
        // assertions below hold only if it wrote them all.
        existing.clip = Other;
        existing.playOnAwake = true;
        existing.volume = 1f;
        existing.spatialBlend = 0f;
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        Assert.Same(existing, ps.AS);
        var all = new List<AudioSource>();
        n.GetComponentsInChildren(all);
        Assert.Single(all);
        Assert.Same(Click, existing.clip);
        Assert.False(existing.playOnAwake);
        Assert.Equal(0.6f, existing.volume);
        Assert.Equal(1f, existing.spatialBlend);
    }

    [Fact]
    public void AddsASourceWhenThereIsNone()
    {
        var (rt, n) = Scene();
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        Assert.NotNull(ps.AS);
        Assert.Same(ps.AS, n.GetComponent<AudioSource>());
        Assert.False(ps.AS!.isPlaying); // not on creation
        ps.PlaySoundClip();
        Assert.True(ps.AS.isPlaying);
        Assert.Equal(1, ps.AS.PlayCount);
    }

    [Fact]
    public void DelayZeroPlaysOnTheNextFrameNotWithinTheCall()
    {
        var (rt, n) = Scene();
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        ps.PlaySoundWithDelay(0f);
        Assert.Equal(0, ps.AS!.PlayCount);
        rt.RunFrames(1);
        Assert.Equal(1, ps.AS.PlayCount);
    }

    /// <summary>
    /// Delayed calls neither replace nor merge with one another: with delays of 0.5, 0.5 and 1 s,
    /// the checks at 0.4, 0.6 and 1.1 s see 0, 2 and 3 plays.
    /// </summary>
    [Fact]
    public void EachDelayedCallGivesOnePlayWhenDue()
    {
        var (rt, n) = Scene();
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        ps.PlaySoundWithDelay(0.5f);
        ps.PlaySoundWithDelay(0.5f);
        ps.PlaySoundWithDelay(1f);
        rt.RunSeconds(0.4f);
        Assert.Equal(0, ps.AS!.PlayCount);
        rt.RunSeconds(0.2f);
        Assert.Equal(2, ps.AS.PlayCount);
        rt.RunSeconds(0.5f);
        Assert.Equal(3, ps.AS.PlayCount);
    }

    [Fact]
    public void DelayedPlayIsDroppedWhenTheComponentIsDestroyed()
    {
        var (rt, n) = Scene();
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        // Held separately because the component is about to go while its source is still needed
        // for the count.
        var source = ps.AS!;
        ps.PlaySoundWithDelay(0.2f);
        n.Scene.Destroy(ps);
        rt.RunSeconds(0.5f);
        Assert.Equal(0, source.PlayCount);
    }

    [Fact]
    public void DelayedPlayWaitsWhileTheGameIsPaused()
    {
        var (rt, n) = Scene();
        var ps = n.AddComponent<PlaySound>();
        ps.ClipName = Click;
        rt.RunFrames(1);
        ps.PlaySoundWithDelay(0.1f);
        // The delay runs on scaled time: a full second of frames at scale 0 uses up none of the
        // 0.1 s, and the play comes only after the scale is back at 1.
        rt.Time.TimeScale = 0f;
        rt.RunSeconds(1f);
        Assert.Equal(0, ps.AS!.PlayCount);
        rt.Time.TimeScale = 1f;
        rt.RunSeconds(0.2f);
        Assert.Equal(1, ps.AS.PlayCount);
    }
}

public class RandomDelayTests
{
    private static (Runtime Rt, Animator A) Animated()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        var n = rt.NewEmptyScene().CreateNode("face");
        var c = new AnimatorController(Array.Empty<string>());
        c.AddFloat("Delay");
        var layer = c.AddLayer("Base");
        // Idle is added first and has no behaviour, so "Delay" still reads 0 until a test plays
        // Wait.
        layer.AddState("Idle", null);
        layer.AddState("Wait", null).AddBehaviour(new RandomDelay());
        var a = n.AddComponent<Animator>();
        a.Controller = c;
        return (rt, a);
    }

    [Fact]
    public void EachEntryGivesAFreshValueInZeroToOne()
    {
        var (_, a) = Animated();
        Assert.Equal(0f, a.GetFloat("Delay"));
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            // Leaving for Idle first makes the next Play a true entry into Wait, which is what
            // triggers a draw.
            a.Play("Idle");
            a.Play("Wait");
            float d = a.GetFloat("Delay");
            // The upper bound just under 1 stands for a range that excludes 1 itself.
            Assert.InRange(d, 0f, 0.99999f);
            seen.Add(d);
        }
        // One repeat among the 20 draws is tolerated, since two random floats may coincide.
        Assert.True(seen.Count >= 19, "entries give independent values");
    }

    /// <summary>
    /// Each animator belongs to its own runtime seeded alike, so drawing in step must give equal
    /// pairs; a random source shared between the runtimes would make them differ.
    /// </summary>
    [Fact]
    public void SameGameSeedGivesTheSameDelays()
    {
        var (_, a) = Animated();
        var (_, b) = Animated();
        for (int i = 0; i < 5; i++)
        {
            a.Play("Wait");
            b.Play("Wait");
            Assert.Equal(a.GetFloat("Delay"), b.GetFloat("Delay"));
        }
    }

    [Fact]
    public void RiderBlinkWaitDrawsItsDelayOnEveryOpening()
    {
        var rt = new Runtime(true) { StrictFaults = true }.Seeded();
        var s = rt.NewEmptyScene();
        var rig = Chainring.Content.Models.RiderModel.Build(s, s.CreateNode("bike"));
        float first = rig.Animator.GetFloat("Delay");
        rig.Animator.SetTrigger("BlinkMode");
        rt.RunSeconds(0.5f);
        Assert.Equal("EyesOpen", rig.Animator.CurrentStateName(1));
        Assert.NotEqual(first, rig.Animator.GetFloat("Delay"));
    }
}
