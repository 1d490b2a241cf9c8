using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.Audio;

namespace Chainring.Game.Scenery;

/// <summary>
/// On a body of water: whatever drops in fast enough throws up a burst of droplets where it broke the surface,
/// with a splash sound. The droplets are a fixed pool of small meshes, made once.
/// </summary>
public sealed class WaterSplash : Component
{
    public WaterVolume? water;
    /// <summary>Slower than this (m/s) slips in without a splash.</summary>
    public float minSpeed = 1.5f;
    public int droplets = 28;
    public float lifetime = 0.9f;
    public float dropletSize = 0.09f;
    public Color color = new(200, 225, 245, 255);
    /// <summary>Seconds before the same body can splash again (a ragdoll has many parts).</summary>
    public float cooldown = 0.6f;
    public uint seed = 0x5eed;

    [NoClone] private Node[] _drops = Array.Empty<Node>();
    [NoClone] private Vector3[] _vel = Array.Empty<Vector3>();
    [NoClone] private float[] _age = Array.Empty<float>();
    private uint _rng;
    private float _lastSplash = float.NegativeInfinity;

    public int Splashes { get; private set; }
    public int LiveDroplets { get; private set; }

    protected override void OnStart()
    {
        water ??= GetComponent<WaterVolume>();
        _rng = seed == 0 ? 1u : seed;
        var mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 1f, 4, 6);
        var mesh = mb.Build("droplet");
        var mat = new Material(color, 0.6f) { CastShadows = false };
        _drops = new Node[droplets];
        _vel = new Vector3[droplets];
        _age = new float[droplets];
        for (int i = 0; i < droplets; i++)
        {
            var d = Scene.CreateNode("Droplet" + i, Node);
            d.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat, CastShadows = false });
            d.SetActive(false);
            _drops[i] = d;
            _age[i] = float.MaxValue;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || water == null) return;
        float speed = body.Velocity.Length();
        if (speed < minSpeed || Time.Time - _lastSplash < cooldown) return;
        _lastSplash = Time.Time;
        var at = body.WorldCenterOfMass;
        Burst(new Vector3(at.X, water.SurfaceHeight, at.Z), speed);
        Runtime.Services.Get<SoundManager>()?.PlaySound(SoundManager.Splash);
    }

    /// <summary>Throws the droplets up and out from <paramref name="point"/>, higher for a faster entry.</summary>
    public void Burst(Vector3 point, float speed)
    {
        Splashes++;
        float strength = Math.Clamp(speed / 8f, 0.4f, 1.4f);
        for (int i = 0; i < _drops.Length; i++)
        {
            float a = Next() * MathF.Tau;
            float out_ = (0.8f + 1.8f * Next()) * strength;
            _vel[i] = new Vector3(MathF.Cos(a) * out_, (2.5f + 3f * Next()) * strength, MathF.Sin(a) * out_);
            _age[i] = Next() * 0.1f;
            var d = _drops[i];
            d.Position = point + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.3f;
            d.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        int live = 0;
        for (int i = 0; i < _drops.Length; i++)
        {
            if (_age[i] >= lifetime) continue;
            _age[i] += dt;
            var d = _drops[i];
            if (_age[i] >= lifetime) { d.SetActive(false); continue; }
            _vel[i].Y -= 9.81f * dt;
            d.Position += _vel[i] * dt;
            float s = dropletSize * (1f - 0.6f * _age[i] / lifetime);
            d.LocalScale = new Vector3(s, s * 1.4f, s);
            live++;
        }
        LiveDroplets = live;
    }

    // xorshift: the splash pattern repeats for a seed, and no shared random source is touched
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }
}
