using System.Numerics;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Kits;

/// <summary>
/// A skidding wheel's marks: puffs of tyre smoke at the contact patch, a dark trail on the ground and a
/// looping skid sound. The puffs are a fixed pool and the trail one strip mesh written in place, both made
/// before the first frame, so skidding allocates nothing.
/// </summary>
public sealed class WheelEffects : Component
{
    public AudioSource? skidSound;
    public int puffs = 16;
    public float puffLifetime = 0.8f;
    /// <summary>Seconds between two puffs while the wheel keeps skidding.</summary>
    public float puffInterval = 0.06f;
    public int trailSegments = 96;
    public float trailWidth = 0.07f;
    /// <summary>The trail grows a segment each time the wheel has moved this far (metres).</summary>
    public float trailStep = 0.2f;
    /// <summary>The smoke's colour; its alpha is a fresh puff's, fading to nothing over its life.</summary>
    public Color smokeColor = new(226, 226, 230, 150);
    public Color trailColor = new(18, 18, 20, 190);

    [NoClone] private WheelCollider? _wheel;
    [NoClone] private Node[] _puffs = Array.Empty<Node>();
    [NoClone] private Vector3[] _puffVel = Array.Empty<Vector3>();
    [NoClone] private float[] _puffAge = Array.Empty<float>();
    [NoClone] private Material[] _puffLook = Array.Empty<Material>();
    [NoClone] private Mesh? _trail;
    private int _nextPuff, _nextSegment;
    private float _lastPuff = float.NegativeInfinity;
    private bool _trailOpen;
    private Vector3 _trailLast;
    private float _lastEmit = float.NegativeInfinity;
    /// <summary>A wheel that grips for less than this (s) between two skids keeps one trail: traction control pulses the grip.</summary>
    public float trailGrace = 0.2f;

    public bool PlayingAudio => skidSound != null && skidSound.isPlaying;
    public bool Skidding => _trailOpen && Time.Time - _lastEmit <= trailGrace;
    public int PuffsEmitted { get; private set; }
    public int TrailSegmentsLaid { get; private set; }

    protected override void OnStart()
    {
        _wheel = GetComponent<WheelCollider>();
        var mb = new MeshBuilder();
        mb.Sphere(Vector3.Zero, 1f, 7, 10);
        var puffMesh = mb.Build("tyreSmoke");
        _puffs = new Node[puffs];
        _puffVel = new Vector3[puffs];
        _puffAge = new float[puffs];
        _puffLook = new Material[puffs];
        for (int i = 0; i < puffs; i++)
        {
            // at the scene root: a puff stays where it was blown, not on the moving wheel
            var p = Scene.CreateNode("TyreSmoke" + i);
            // a see-through look of its own per puff, so each fades on its own clock
            _puffLook[i] = new Material(smokeColor, 0f) { CastShadows = false };
            p.AddComponent(new MeshRenderer { Mesh = puffMesh, Material = _puffLook[i], CastShadows = false });
            p.SetActive(false);
            _puffs[i] = p;
            _puffAge[i] = float.MaxValue;
        }
        int verts = trailSegments * 4;
        _trail = new Mesh
        {
            Name = "skidTrail",
            Vertices = new Vector3[verts],
            Normals = new Vector3[verts],
            UVs = new Vector2[verts],
            Indices = new int[trailSegments * 6],
        };
        for (int s = 0; s < trailSegments; s++)
        {
            int v = s * 4, k = s * 6;
            _trail.Indices[k] = v; _trail.Indices[k + 1] = v + 2; _trail.Indices[k + 2] = v + 1;
            _trail.Indices[k + 3] = v + 1; _trail.Indices[k + 4] = v + 2; _trail.Indices[k + 5] = v + 3;
        }
        var trailNode = Scene.CreateNode("SkidTrail");
        trailNode.AddComponent(new MeshRenderer { Mesh = _trail, Material = new Material(trailColor, 0f) { CastShadows = false }, CastShadows = false });
    }

    /// <summary>A puff at the contact patch, and the trail carried on to it.</summary>
    public void EmitTyreSmoke()
    {
        if (_wheel == null || !_wheel.GetGroundHit(out var hit)) return;
        if (Time.Time - _lastPuff >= puffInterval && _puffs.Length > 0)
        {
            _lastPuff = Time.Time;
            int i = _nextPuff;
            _nextPuff = (_nextPuff + 1) % _puffs.Length;
            var p = _puffs[i];
            p.Position = hit.point + hit.normal * 0.1f;
            p.SetActive(true);
            _puffAge[i] = 0f;
            _puffVel[i] = hit.normal * 0.8f - hit.forwardDir * 0.4f;
            PuffsEmitted++;
        }
        LayTrail(hit);
    }

    private void LayTrail(in WheelHit hit)
    {
        var at = hit.point + hit.normal * 0.02f; // just above the road so it does not flicker
        bool fresh = !_trailOpen || Time.Time - _lastEmit > trailGrace;
        _lastEmit = Time.Time;
        _trailOpen = true;
        if (fresh) { _trailLast = at; return; }
        if (Vector3.DistanceSquared(at, _trailLast) < trailStep * trailStep || _trail == null) return;
        var dir = at - _trailLast;
        var side = Vector3.Normalize(Vector3.Cross(hit.normal, dir)) * trailWidth;
        int v = _nextSegment * 4;
        _nextSegment = (_nextSegment + 1) % trailSegments;
        var verts = _trail.Vertices;
        verts[v] = _trailLast - side; verts[v + 1] = _trailLast + side;
        verts[v + 2] = at - side; verts[v + 3] = at + side;
        for (int k = 0; k < 4; k++) _trail.Normals[v + k] = hit.normal;
        _trail.MarkChanged();
        _trailLast = at;
        TrailSegmentsLaid++;
    }

    /// <summary>The trail ends unless the wheel skids again within the grace time.</summary>
    public void EndSkidTrail()
    {
        if (_trailOpen && Time.Time - _lastEmit > trailGrace) _trailOpen = false;
    }

    public void PlayAudio()
    {
        if (skidSound != null && !skidSound.isPlaying) skidSound.Play();
    }

    public void StopAudio() => skidSound?.Stop();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _puffs.Length; i++)
        {
            if (_puffAge[i] >= puffLifetime) continue;
            _puffAge[i] += dt;
            var p = _puffs[i];
            if (_puffAge[i] >= puffLifetime) { p.SetActive(false); continue; }
            p.Position += _puffVel[i] * dt;
            float t = _puffAge[i] / puffLifetime;
            float s = 0.1f + 0.3f * t * (1.6f - t);
            p.LocalScale = new Vector3(s, s * 0.8f, s);
            var c = smokeColor;
            c.A = (byte)(smokeColor.A * (1f - t));
            _puffLook[i].Color = c;
        }
    }
}
