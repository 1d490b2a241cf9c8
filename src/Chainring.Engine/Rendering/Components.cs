using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Rendering;

/// <summary>Draws a mesh with a material at its node's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Coarser meshes drawn in its place farther from the camera (such a renderer is never merged into the static batch).</summary>
    public LodChain? Lod;
    /// <summary>Set by the renderer from the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>The level of detail drawn last frame (0: <see cref="Mesh"/>).</summary>
    public int LodLevel { get; internal set; }

    // the cached shadow layer's bookkeeping: a renderer is still while it has neither moved nor changed mesh
    private bool _shadowSeen, _shadowMoved;
    private int _shadowStamp, _shadowMeshVersion;
    private Mesh? _shadowMesh;

    /// <summary>
    /// Whether this renderer may cast into the shadow maps' cached layer: nothing moves it (no rigid body above it)
    /// and its node and mesh have not changed since the renderer first asked. Once it moves it is a mover for good.
    /// </summary>
    internal bool StillForShadows()
    {
        if (_shadowMoved) return false;
        var node = Node;
        // reading the matrix settles the node, so the next move changes its stamp
        _ = node.WorldMatrix;
        int stamp = node.WorldStamp;
        var mesh = Mesh;
        int version = mesh?.Version ?? 0;
        if (!_shadowSeen)
        {
            _shadowSeen = true;
            _shadowStamp = stamp;
            _shadowMesh = mesh;
            _shadowMeshVersion = version;
            for (var n = node; n != null && !_shadowMoved; n = n.Parent)
                if (n.GetComponent<Physics.RigidBody>() != null) _shadowMoved = true;
            return !_shadowMoved;
        }
        if (stamp != _shadowStamp || !ReferenceEquals(mesh, _shadowMesh) || version != _shadowMeshVersion) _shadowMoved = true;
        return !_shadowMoved;
    }

    private Mesh? _boundsOf;
    private int _boundsVersion;
    private Vector3 _boundsMin, _boundsMax;

    /// <summary>The own mesh's local box, worked out again only when the mesh changes (the LOD distance is taken to it).</summary>
    internal void LocalBounds(out Vector3 min, out Vector3 max)
    {
        var mesh = Mesh;
        if (mesh != null && (!ReferenceEquals(mesh, _boundsOf) || mesh.Version != _boundsVersion))
        {
            (_boundsMin, _boundsMax) = mesh.Bounds();
            _boundsOf = mesh;
            _boundsVersion = mesh.Version;
        }
        min = _boundsMin;
        max = _boundsMax;
    }

    /// <summary>The mesh to draw at <paramref name="level"/>: the own mesh at 0, else the chain's (null: nothing).</summary>
    public Mesh? MeshAtLevel(int level) => level <= 0 || Lod == null ? Mesh : Lod.MeshAt(Math.Min(level, Lod.Count));
}

public enum CameraClear { Sky, SolidColor }

public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.1f, Far = 1500f;
    public int Depth;
    public CameraClear Clear = CameraClear.Sky;
    public Color Background = Color.Hex(0x87b5e0);
    /// <summary>Normalised viewport (x, y, width, height).</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);

    protected internal override void OnEnable() => Scene.Cameras.Add(this);
    protected internal override void OnDisable() => Scene.Cameras.Remove(this);

    /// <summary>
    /// Projects a world point to window pixels (origin top left, y down) for a full-window view of
    /// <paramref name="screenSize"/>, with the renderer's view and projection. False, with the pixel left
    /// undefined, when the point lies behind the camera or in front of its near plane.
    /// </summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        screen = default;
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return false;
        float near = MathF.Max(Near, 0.001f);
        float far = MathF.Max(Far, near + 0.01f);
        var vp = RenderMath.View(Node.Position, Node.Rotation)
                 * RenderMath.Perspective(Math.Clamp(FieldOfView, 1f, 179f), screenSize.X / screenSize.Y, near, far);
        var c = Vector4.Transform(new Vector4(world, 1f), vp);
        // clip w is the distance ahead of the camera
        if (c.W < near) return false;
        float nx = c.X / c.W, ny = c.Y / c.W;
        screen = new Vector2((nx * 0.5f + 0.5f) * screenSize.X, (0.5f - ny * 0.5f) * screenSize.Y);
        return true;
    }

    /// <summary>
    /// The world point where the ray through window pixel <paramref name="screen"/> meets the level plane
    /// y = <paramref name="planeY"/>; false when the ray runs parallel to it or meets it behind the camera.
    /// </summary>
    public bool ScreenToPlane(Vector2 screen, Vector2 screenSize, float planeY, out Vector3 world)
    {
        world = default;
        if (!ScreenRay(screen, screenSize, out var origin, out var dir)) return false;
        if (MathF.Abs(dir.Y) < 1e-6f) return false;
        float t = (planeY - origin.Y) / dir.Y;
        if (t <= 0f || float.IsNaN(t)) return false;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The ray from the camera through window pixel <paramref name="screen"/> (direction of unit length).</summary>
    public bool ScreenRay(Vector2 screen, Vector2 screenSize, out Vector3 origin, out Vector3 direction)
    {
        origin = Node.Position;
        direction = default;
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return false;
        float near = MathF.Max(Near, 0.001f);
        float far = MathF.Max(Far, near + 0.01f);
        var vp = RenderMath.View(Node.Position, Node.Rotation)
                 * RenderMath.Perspective(Math.Clamp(FieldOfView, 1f, 179f), screenSize.X / screenSize.Y, near, far);
        if (!Matrix4x4.Invert(vp, out var inv)) return false;
        float nx = screen.X / screenSize.X * 2f - 1f, ny = 1f - screen.Y / screenSize.Y * 2f;
        var a = Vector4.Transform(new Vector4(nx, ny, 0.1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 0.9f, 1f), inv);
        var dir = new Vector3(b.X, b.Y, b.Z) / b.W - new Vector3(a.X, a.Y, a.Z) / a.W;
        if (dir.LengthSquared() < 1e-12f || !float.IsFinite(dir.X + dir.Y + dir.Z)) return false;
        direction = Vector3.Normalize(dir);
        return true;
    }

    /// <summary>The highest-depth enabled camera of the scene is the main one.</summary>
    public static Camera? Main(Scene s)
    {
        // the scene keeps its live cameras, so callers may ask every frame without a walk or an allocation
        Camera? best = null;
        var all = s.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // ties go to the camera made first
            if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.Serial < best.Serial)) best = c;
        }
        return best;
    }
}

public sealed class DirectionalLight : Component
{
    public Color Color = new(255, 246, 228);
    public float Intensity = 1f;
    public bool Shadows = true;
    /// <summary>Half size of the shadow map's area around the main camera's target, in metres.</summary>
    public float ShadowExtent = 40f;
    /// <summary>Half size of the fine shadow map in front of the camera (the rider and what is near); 0 turns it off.</summary>
    public float NearShadowExtent = 9f;
}

/// <summary>Per-scene look: sky gradient, ambient light and fog.</summary>
public sealed class RenderSettings : Component
{
    public Color SkyTop = Color.Hex(0x3f7fcf);
    public Color SkyHorizon = Color.Hex(0xc9e2f5);
    public Color Ground = Color.Hex(0x6d7f5a);
    public Color Ambient = Color.Hex(0x5a6470);
    public bool Fog = true;
    public Color FogColor = Color.Hex(0xc9e2f5);
    public float FogStart = 80f, FogEnd = 600f;
}
