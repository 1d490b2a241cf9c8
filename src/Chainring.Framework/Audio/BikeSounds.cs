using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;

namespace Chainring.Game.Framework.Audio;

/// <summary>
/// A bicycle's own sounds, positional so opponents are heard where they ride: the freewheel ticking when
/// coasting (its rate follows the rear wheel), the chain's whirr when pedalling, the tyres' roll by speed,
/// a skid from the wheels' sideways slip, and a crash on a hard knock. Put it on the bicycle's body node
/// (that is where knocks are reported). The clips come from the scene builder.
/// </summary>
public sealed class BikeSounds : Component
{
    public RigidBody? body;
    public WheelCollider? frontWheel;
    public WheelCollider? rearWheel;
    /// <summary>Set by whoever drives the bicycle: true while the rider turns the cranks.</summary>
    public bool pedalling;
    /// <summary>When set, read every frame into <see cref="pedalling"/> (the player's throttle, say).</summary>
    public Func<bool>? pedallingSource;

    public AudioClip? freewheelClip, chainClip, rollClip, skidClip, crashClip;

    /// <summary>Rear wheel rpm at which the freewheel ticks at its recorded rate.</summary>
    public float freewheelReferenceRpm = 240f;
    /// <summary>Speed (m/s) at which the tyre roll is at full volume.</summary>
    public float rollFullSpeed = 12f;
    /// <summary>Sideways slip (lateral over rolling speed) where the skid starts, and where it is loudest.</summary>
    public float skidStartSlip = 0.2f, skidFullSlip = 0.6f;
    /// <summary>Impact speed (m/s) along the contact normal that sounds as a crash.</summary>
    public float crashImpactSpeed = 5f;
    public float crashCooldown = 0.6f;
    /// <summary>How fast volumes follow their targets (per second).</summary>
    public float fadeRate = 6f;

    private AudioSource? _freewheel, _chain, _roll, _skid, _oneShot;
    private float _lastCrash = float.NegativeInfinity;

    public AudioSource? FreewheelSource => _freewheel;
    public AudioSource? ChainSource => _chain;
    public AudioSource? RollSource => _roll;
    public AudioSource? SkidSource => _skid;
    public int CrashCount { get; private set; }

    protected override void OnStart()
    {
        body ??= GetComponent<RigidBody>();
        _freewheel = Loop("Freewheel", freewheelClip);
        _chain = Loop("ChainWhirr", chainClip);
        _roll = Loop("TyreRoll", rollClip);
        _skid = Loop("Skid", skidClip);
        _oneShot = MakeSource("BikeOneShots", null, false);
    }

    private AudioSource? Loop(string name, AudioClip? clip) => clip == null ? null : MakeSource(name, clip, true);

    private AudioSource MakeSource(string name, AudioClip? clip, bool loop)
    {
        var n = Scene.CreateNode(name, Node);
        return n.AddComponent(new AudioSource { clip = clip, loop = loop, playOnAwake = false, spatialBlend = 1f, volume = 0f, minDistance = 2f, maxDistance = 120f });
    }

    protected override void OnFrame()
    {
        if (body == null) return;
        float dt = Time.DeltaTime;
        float speed = body.Velocity.Length();
        bool grounded = (rearWheel != null && rearWheel.isGrounded) || (frontWheel != null && frontWheel.isGrounded);
        float rearRpm = rearWheel != null ? MathF.Abs(rearWheel.rpm) : 0f;

        // freewheel: only when the wheel outruns still cranks
        if (pedallingSource != null) pedalling = pedallingSource();
        bool coasting = !pedalling && rearRpm > 5f;
        Drive(_freewheel, coasting ? 0.55f : 0f, Math.Clamp(rearRpm / freewheelReferenceRpm, 0.3f, 2.5f), dt);

        bool whirring = pedalling && rearRpm > 5f;
        Drive(_chain, whirring ? 0.45f : 0f, Math.Clamp(0.6f + rearRpm / (freewheelReferenceRpm * 1.5f), 0.6f, 2f), dt);

        // settling on the suspension is not rolling
        float roll = grounded ? Math.Clamp((speed - 0.5f) / rollFullSpeed, 0f, 1f) : 0f;
        Drive(_roll, roll * 0.7f, 0.8f + 0.6f * roll, dt);

        float slip = MathF.Max(SideSlip(rearWheel), SideSlip(frontWheel));
        float skid = speed > 1.5f ? Math.Clamp((slip - skidStartSlip) / MathF.Max(skidFullSlip - skidStartSlip, 1e-3f), 0f, 1f) : 0f;
        Drive(_skid, skid * 0.8f, 0.9f + 0.2f * skid, dt);
    }

    private static float SideSlip(WheelCollider? w)
    {
        if (w == null || !w.isGrounded || !w.GetGroundHit(out var hit)) return 0f;
        return MathF.Abs(hit.sidewaysSlip);
    }

    private void Drive(AudioSource? src, float targetVolume, float pitch, float dt)
    {
        if (src == null) return;
        float k = 1f - MathF.Exp(-fadeRate * MathF.Max(dt, 0f));
        float v = src.volume + (targetVolume - src.volume) * k;
        if (targetVolume <= 0f && v < 0.01f) v = 0f;
        src.volume = v;
        src.pitch = pitch;
        bool playing = src.isPlaying;
        if (v > 0f && !playing) src.Play();
        else if (v <= 0f && playing) src.Stop();
    }

    protected override void OnContactEnter(Contact contact)
    {
        float impact = MathF.Abs(System.Numerics.Vector3.Dot(contact.RelativeVelocity, contact.Normal));
        if (impact >= crashImpactSpeed) PlayCrash();
    }

    /// <summary>The crash one-shot (also for a crash detected elsewhere); knocks within the cooldown stay quiet.</summary>
    public void PlayCrash()
    {
        if (crashClip == null || _oneShot == null) return;
        if (Time.Time - _lastCrash < crashCooldown) return;
        _lastCrash = Time.Time;
        CrashCount++;
        _oneShot.PlayOneShot(crashClip);
    }
}
