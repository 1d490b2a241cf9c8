using System.Numerics;
using Chainring.Engine.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Draws a scene through raylib: sky gradient, shadow map from the directional light, lit opaque meshes,
/// then transparent ones far to near. The runtime's <see cref="RenderQuality"/> sets what it costs (shadow maps
/// and their sizes, draw distance, detail, render scale). Create it only after the window exists.
/// </summary>
public sealed unsafe class RaylibRenderer : ISceneRenderer, IDisposable
{
    /// <summary>
    /// Texture units that stay bound for the whole lit pass; LitFrame passes the same numbers to
    /// the programs, so binding and uniforms must agree.
    /// </summary>
    private const int ShadowSlot = 10, NearShadowSlot = 11;
    /// <summary>
    /// rlgl's numbers for the face to cull, as SetCullFace takes them.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private static readonly RenderSettings DefaultSettings = new();
    private static readonly Action<Component> CallVisible = static c => c.OnBecameVisible();
    private static readonly Action<Component> CallInvisible = static c => c.OnBecameInvisible();

    /// <summary>
    /// RaylibGuiPainter holds this same instance, and Dispose here ends it, so the painter must not
    /// draw textures after that.
    /// </summary>
    internal GpuCache Cache { get; } = new();

    private readonly LitProgram[] _programs = new LitProgram[LitProgram.Variants];
    private readonly Shader _depth, _sky;
    private RlMaterial _depthMat;
    private readonly Texture2D _white;
    private ShadowMap? _shadowFar, _shadowNear;
    private bool _shadowWarned;
    private readonly GlFramebuffers? _gl;
    // the cached maps are this much wider than the square a frame samples, at its texel size: room to slide before the
    // still layer is drawn again (the fine map's square moves faster for its size)
    private const float FarMapScale = 1.5f, NearMapScale = 2f;

    // sky shader uniforms
    private readonly int _uSkyRes, _uSkyRight, _uSkyUp, _uSkyFwd, _uSkyTan, _uSkyTop, _uSkyHorizon, _uSkyGround;

    private readonly List<MeshRenderer> _renderers = new();
    private Scene? _scene, _lastScene;
    private int _shadowLevel;
    private readonly StaticBatcher _batcher = new();
    private DrawItem[] _opaque = new DrawItem[256], _transparent = new DrawItem[64];
    private int _opaqueCount, _transparentCount;
    private ShadowCaster[] _casters = new ShadowCaster[256];
    private int _casterCount;
    private float _drawDistance = float.PositiveInfinity;
    private readonly RenderQuality _defaultQuality = new();
    private readonly SceneTarget _target = new();
    // sorting a span with a kept delegate allocates nothing (Array.Sort with an IComparer makes a delegate per call)
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Distance.CompareTo(b.Distance);
    private readonly Camera3D _dummyCamera = new(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

    /// <summary>Meshes drawn in the last frame (opaque + transparent, shadow pass not counted).</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Triangles submitted in the last frame: the lit passes, and the shadow maps.</summary>
    public int TrianglesLastFrame { get; private set; }
    public int ShadowTrianglesLastFrame { get; private set; }
    /// <summary>Times the shadow maps' still layers were drawn (both maps, since the renderer started).</summary>
    public int ShadowRebuilds { get; private set; }

    private struct DrawItem
    {
        public GpuMesh Gpu;
        public Material Material;
        public Matrix4x4 World;
        public Vector3 Centre, Extents;
        public float Distance;
        public int Order;
    }

    /// <summary>
    /// Culls the frame's renderers and the static chunks against the view, picks each renderer's level of detail,
    /// fills the opaque and transparent lists, sets visibility, and lists the shadow casters (all of them within
    /// the draw distance: the light sees what the camera does not).
    /// </summary>
    private void Gather(ReadOnlySpan<Vector4> planes, Vector3 camPos, RenderQuality quality)
    {
        _batcher.Update(_scene!, _renderers);
        _batcher.ClearVisible();
        _opaqueCount = _transparentCount = _casterCount = 0;
        _drawDistance = quality.DrawDistance > 0f && float.IsFinite(quality.DrawDistance) ? quality.DrawDistance : float.PositiveInfinity;
        float bias = quality.EffectiveLodBias;
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (_batcher.Contains(r)) continue;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.IsActiveAndEnabled || mesh == null || mat == null) { SetVisible(r, false); continue; }
            var world = r.Node.WorldMatrix;
            GpuMesh? caster = null, coarseCaster = null;
            bool casterSame = true;
            if (r.Lod != null)
            {
                // measured to the nearest point of the mesh's box: a big terrain tile is near when the camera stands on it
                r.LocalBounds(out var bmin, out var bmax);
                RenderMath.TransformBounds(bmin, bmax, world, out var bc, out var be);
                int level = LodRules.Select(r.LodLevel, RenderMath.BoxDistance(camPos, bc, be), r.Lod.Distances, bias);
                r.LodLevel = level;
                mesh = r.MeshAtLevel(level);
                if (mesh == null) { SetVisible(r, false); continue; }
                // a shadow map's texel is a centimetre or more: a coarser mesh casts the same shadow
                int casterLevel = Math.Min(level + Math.Max(quality.ShadowLodShift, 0), r.Lod.Count);
                int coarseLevel = Math.Min(casterLevel + Math.Max(quality.CoarseShadowLodShift, 0), r.Lod.Count);
                if (casterLevel != level)
                {
                    casterSame = false;
                    var casterMesh = r.MeshAtLevel(casterLevel);
                    if (casterMesh != null) caster = Cache.Get(casterMesh);
                }
                if (coarseLevel != casterLevel && r.MeshAtLevel(coarseLevel) is { } coarseMesh) coarseCaster = Cache.Get(coarseMesh);
            }
            var gm = Cache.Get(mesh);
            if (gm == null) { SetVisible(r, false); continue; }
            var fine = casterSame ? gm : caster;
            ulong still = r.CastShadows && mat.CastShadows && r.StillForShadows() ? StillKey(r) : 0;
            bool visible = Consider(planes, camPos, gm, fine, coarseCaster ?? fine, mat, world, r.CastShadows, still);
            SetVisible(r, visible);
        }
        var chunks = _batcher.Chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            var gm = Cache.Get(c.Mesh);
            if (gm != null && Consider(planes, camPos, gm, gm, gm, c.Material, identity, c.CastShadows, StillKey(c))) _batcher.MarkVisible(c);
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (_batcher.Contains(r)) SetVisible(r, _batcher.IsVisible(r));
        }
    }

    /// <summary>A caster's identity for the shadow maps' record of their still casters (never 0).</summary>
    private static ulong StillKey(object o) => ((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o) << 1) | 1UL;

    private bool Consider(ReadOnlySpan<Vector4> planes, Vector3 camPos, GpuMesh gm, GpuMesh? caster, GpuMesh? coarseCaster, Material mat, in Matrix4x4 world, bool castShadows, ulong still)
    {
        RenderMath.TransformBounds(gm.BoundsMin, gm.BoundsMax, world, out var centre, out var extents);
        if (!RenderMath.BoxWithin(camPos, _drawDistance, centre, extents)) return false;
        if (caster != null && coarseCaster != null && castShadows && mat.CastShadows && !mat.Transparent && !mat.Unlit)
        {
            if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
            _casters[_casterCount++] = new ShadowCaster { Gpu = caster, CoarseGpu = coarseCaster, World = world, Centre = centre, Extents = extents, StillKey = still };
        }
        if (!RenderMath.BoxInFrustum(planes, centre, extents)) return false;
        var item = new DrawItem { Gpu = gm, Material = mat, World = world, Centre = centre, Extents = extents, Distance = Vector3.DistanceSquared(centre, camPos), Order = mat.DrawOrder };
        if (mat.Transparent)
        {
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            _transparent[_transparentCount++] = item;
        }
        else
        {
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = item;
        }
        return true;
    }

    public RaylibRenderer()
    {
        for (int i = 0; i < _programs.Length; i++) _programs[i] = new LitProgram(i);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        bool litOk = true;
        foreach (var p in _programs) litOk &= p.Ok;
        if (!litOk || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky))
            Log.Error("Renderer: a shader failed to compile; the picture will be wrong (see raylib's log above).");

        _uSkyRes = Raylib.GetShaderLocation(_sky, "resolution");
        _uSkyRight = Raylib.GetShaderLocation(_sky, "camRight");
        _uSkyUp = Raylib.GetShaderLocation(_sky, "camUp");
        _uSkyFwd = Raylib.GetShaderLocation(_sky, "camForward");
        _uSkyTan = Raylib.GetShaderLocation(_sky, "tanHalf");
        _uSkyTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _uSkyHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _uSkyGround = Raylib.GetShaderLocation(_sky, "skyGround");

        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _gl = GlFramebuffers.Load();
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    }

    /// <summary>The shadow map of the size asked for: kept, made anew on a change of size, dropped for size 0.
    /// One that could not be made stays (not used) until the size changes, so it is not retried every frame.</summary>
    private ShadowMap? Fit(ShadowMap? map, int squareSize, float scale)
    {
        int size = squareSize <= 0 ? 0 : (int)MathF.Ceiling(squareSize * scale);
        if (map != null && map.Size == size) return map;
        map?.Dispose();
        if (size <= 0) return null;
        map = new ShadowMap(size);
        if (!map.Ok && !_shadowWarned)
        {
            _shadowWarned = true;
            Log.Warning("Renderer: the shadow map could not be created; drawing without shadows.");
        }
        return map;
    }

    public float Preload(Scene scene, ref int cursor, int budget)
    {
        var all = scene.AllComponents;
        int uploaded = 0;
        while (cursor < all.Count && uploaded < budget)
        {
            if (all[cursor] is MeshRenderer { Mesh: { } mesh } mr)
            {
                if (mesh.GpuHandle == null) { Cache.Get(mesh); uploaded++; }
                if (mr.Material?.Texture is { GpuHandle: null } tex) { Cache.Get(tex); uploaded++; }
                // the coarser levels too: a first switch in the race would upload in its frame (a hitch)
                if (mr.Lod != null)
                    for (int level = 1; level <= mr.Lod.Count; level++)
                        if (mr.Lod.MeshAt(level) is { GpuHandle: null } lod) { Cache.Get(lod); uploaded++; }
            }
            cursor++;
        }
        return all.Count == 0 ? 1f : (float)cursor / all.Count;
    }

    public void Render(Scene scene, float interpolationAlpha)
    {
        Camera? cam = null;
        DirectionalLight? light = null;
        RenderSettings? settings = null;
        _renderers.Clear();
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer mr) { _renderers.Add(mr); continue; }
            if (!c.IsActiveAndEnabled) continue;
            if (c is Camera camera) { if (cam == null || camera.Depth > cam.Depth) cam = camera; }
            else if (c is DirectionalLight dl) light ??= dl;
            else if (c is RenderSettings rs) settings ??= rs;
        }
        settings ??= DefaultSettings;
        _scene = scene;
        Cache.Sweep();
        DrawnLastFrame = 0;
        TrianglesLastFrame = 0;
        ShadowTrianglesLastFrame = 0;

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (cam == null || w <= 0 || h <= 0)
        {
            Raylib.ClearBackground(cam == null ? RlColor.Black : ToRl(cam.Background));
            for (int i = 0; i < _renderers.Count; i++) SetVisible(_renderers[i], false);
            return;
        }

        var camNode = cam.Node;
        var camPos = camNode.Position;
        var camRot = camNode.Rotation;
        float aspect = w / (float)h;
        // a graphics level that waited for a good moment (new shadow maps) takes the scene load
        if (!ReferenceEquals(scene, _lastScene))
        {
            _lastScene = scene;
            scene.Runtime.Services.Get<QualitySettings>()?.ApplyPending();
            // whatever a staged load left (or all of a scene loaded at once), levels of detail included, so no
            // mesh uploads in the middle of a race
            int cursor = 0;
            Preload(scene, ref cursor, int.MaxValue);
        }
        var quality = scene.Runtime.Services.Get<RenderQuality>() ?? _defaultQuality;
        float near = MathF.Max(cam.Near, 0.001f);
        var (far, fogStart, fogEnd) = quality.ViewRange(near, cam.Far, settings.FogStart, settings.FogEnd);
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        var view = RenderMath.View(camPos, camRot);
        var proj = RenderMath.Perspective(fov, aspect, near, far);
        var viewProj = view * proj;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(viewProj, planes);

        var probe = scene.Runtime.AllocationProbe is { Enabled: true } ap ? ap : null;
        long bytes = probe != null ? AllocationProbe.Now : 0, clock = AllocationProbe.Clock;
        Gather(planes, camPos, quality);
        if (probe != null) bytes = Probed(probe, "render: gather", bytes, ref clock);

        // ---- shadow map ----
        _shadowFar = Fit(_shadowFar, quality.Shadows ? quality.ShadowMapSize : 0, FarMapScale);
        _shadowNear = Fit(_shadowNear, quality.Shadows && quality.NearShadows ? quality.NearShadowMapSize : 0, NearMapScale);
        var shadowFar = _shadowFar is { Ok: true } f ? f : null;
        var shadowNear = _shadowNear is { Ok: true } n ? n : null;
        bool shadows = shadowFar != null && light != null && light.Shadows && light.Intensity > 0f;
        bool nearShadows = shadows && shadowNear != null && light!.NearShadowExtent > 0f;
        Vector3 lightDir = light != null ? Vector3.Normalize(light.Node.Forward) : -Vector3.UnitY;
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        // what the still layers were drawn with: a change draws them again
        int shadowSettings = HashCode.Combine(quality.ShadowLodShift, quality.CoarseShadowLodShift, quality.ShadowCasterRatio, quality.DrawDistance, scene);
        var casters = _casters.AsSpan(0, _casterCount);
        if (nearShadows)
        {
            // the fine map sits on what the chase view looks at: the rider a few metres ahead
            float extent = MathF.Max(light!.NearShadowExtent, 1f);
            shadowNear!.Aim(lightDir, camPos + camFwd * (extent * 0.6f), extent, quality.NearShadowMapSize, shadowSettings, mayWait: false);
            ShadowTrianglesLastFrame += shadowNear.Render(casters, _depthMat, _dummyCamera, camPos, 0f, coarse: false, null, _gl);
            if (shadowNear.Rebuilt) ShadowRebuilds++;
        }
        if (shadows)
        {
            float extent = MathF.Max(light!.ShadowExtent * quality.EffectiveShadowReach, 1f);
            // two still layers in one frame is a hitch: the coarse map waits a frame when it can
            shadowFar!.Aim(lightDir, camPos + camFwd * (extent * 0.5f), extent, quality.ShadowMapSize, shadowSettings, mayWait: nearShadows && shadowNear!.Rebuilt);
            ShadowTrianglesLastFrame += shadowFar.Render(casters, _depthMat, _dummyCamera, camPos,
                MathF.Max(quality.ShadowCasterRatio, 0f), coarse: true, nearShadows ? shadowNear : null, _gl);
            if (shadowFar.Rebuilt) ShadowRebuilds++;
        }

        if (probe != null) bytes = Probed(probe, "render: shadow maps", bytes, ref clock);
        // ---- background ----
        // a smaller target for the 3D view when the quality asks for it (the shadow maps are drawn by now:
        // raylib's texture mode does not nest)
        bool scaled = _target.Begin(w, h, quality.EffectiveRenderScale);
        int vw = scaled ? _target.Width : w, vh = scaled ? _target.Height : h;
        // the sky is drawn after the opaque meshes, only where they left the far plane
        bool sky = cam.Clear == CameraClear.Sky;
        Raylib.ClearBackground(sky ? ToRl(settings.SkyHorizon) : ToRl(cam.Background));

        // ---- frame uniforms ----
        var lightColor = light != null ? ToVec3(light.Color) * light.Intensity : Vector3.Zero;
        var frame = new LitFrame
        {
            LightDir = lightDir, LightColor = lightColor, Ambient = ToVec3(settings.Ambient), ViewPos = camPos,
            Fog = settings.Fog, FogColor = ToVec3(settings.FogColor), FogRange = new Vector2(fogStart, fogEnd),
            LightVP = shadowFar?.Cache.SquareViewProjection ?? Matrix4x4.Identity, ShadowBias = shadowFar?.Bias ?? Vector2.Zero,
            LightVPNear = shadowNear?.Cache.SquareViewProjection ?? Matrix4x4.Identity, ShadowBiasNear = shadowNear?.Bias ?? Vector2.Zero,
            ShadowUv = shadowFar?.Cache.SquareToMap ?? new Vector4(1f, 1f, 0f, 0f),
            ShadowUvNear = shadowNear?.Cache.SquareToMap ?? new Vector4(1f, 1f, 0f, 0f),
            ShadowSlot = ShadowSlot, NearShadowSlot = NearShadowSlot,
        };
        for (int i = 0; i < _programs.Length; i++) _programs[i].SetFrame(frame);
        _shadowLevel = nearShadows ? 2 : shadows ? 1 : 0;

        // ---- scene ----
        Raylib.BeginMode3D(_dummyCamera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // our front faces are clockwise on screen (left-handed winding seen through the z mirror), so GL calls them back faces
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowFar!.Texture);
            if (nearShadows)
            {
                Rlgl.ActiveTextureSlot(NearShadowSlot);
                Rlgl.EnableTexture(shadowNear!.Texture);
            }
            Rlgl.ActiveTextureSlot(0);
        }

        // opaque by draw order, then near to far, so the depth test spares the shading of hidden pixels; transparent far to near
        if (_opaqueCount > 1) _opaque.AsSpan(0, _opaqueCount).Sort(NearFirst);
        for (int i = 0; i < _opaqueCount; i++) DrawLit(in _opaque[i]);
        if (sky)
        {
            Rlgl.DrawRenderBatchActive();
            DrawSky(camRot, fov, aspect, settings, vw, vh, scaled);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        }
        if (_transparentCount > 0)
        {
            _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++) DrawLit(in _transparent[i]);
            Rlgl.EnableDepthMask();
        }
        // let go of the frame's meshes and materials
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            if (nearShadows)
            {
                Rlgl.ActiveTextureSlot(NearShadowSlot);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        if (scaled) _target.EndAndStretch(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (probe != null) Probed(probe, "render: view", bytes, ref clock);
    }

    private static long Probed(AllocationProbe probe, string phase, long since, ref long clock)
    {
        probe.Add(null, phase, AllocationProbe.Now - since, clock);
        clock = AllocationProbe.Clock;
        return AllocationProbe.Now;
    }

    private void DrawLit(in DrawItem item)
    {
        var mat = item.Material;
        var gm = item.Gpu;
        var tex = mat.Texture != null ? Cache.Get(mat.Texture) : _white;
        bool textured = tex.Id != 0 && tex.Id != _white.Id;
        if (!textured) tex = _white;
        // sample only the shadow maps this mesh's box reaches (a software rasteriser pays for every branch)
        int level = mat.Unlit ? 0 : _shadowLevel;
        if (level == 2 && !RenderMath.BoxInFrustum(_shadowNear!.Planes, item.Centre, item.Extents)) level = 1;
        if (level == 1 && !RenderMath.BoxInFrustum(_shadowFar!.Planes, item.Centre, item.Extents)) level = 0;
        var program = _programs[LitProgram.Index(textured, level)];
        program.SetMaterial(tex, mat.Color, mat.Glossiness, mat.Unlit, mat.TextureScale);
        bool mirrored = item.World.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullBack);
        var m = Matrix4x4.Transpose(item.World);
        for (int p = 0; p < gm.PartCount; p++) { Raylib.DrawMesh(gm.Parts[p], program.Material, m); TrianglesLastFrame += gm.Parts[p].TriangleCount; }
        if (mirrored) Rlgl.SetCullFace(CullFront);
        DrawnLastFrame++;
    }

    private void DrawSky(Quaternion camRot, float fov, float aspect, RenderSettings s, int renderW, int renderH, bool scaled)
    {
        float tanV = MathF.Tan(fov * (MathF.PI / 360f));
        SetVec2(_sky, _uSkyRes, new Vector2(renderW, renderH));
        SetVec3(_sky, _uSkyRight, Vector3.Transform(Vector3.UnitX, camRot));
        SetVec3(_sky, _uSkyUp, Vector3.Transform(Vector3.UnitY, camRot));
        SetVec3(_sky, _uSkyFwd, Vector3.Transform(Vector3.UnitZ, camRot));
        SetVec2(_sky, _uSkyTan, new Vector2(tanV * aspect, tanV));
        SetVec3(_sky, _uSkyTop, ToVec3(s.SkyTop));
        SetVec3(_sky, _uSkyHorizon, ToVec3(s.SkyHorizon));
        SetVec3(_sky, _uSkyGround, ToVec3(s.Ground));
        // a screen rectangle at the far plane (the vertex shader puts it there): the depth test keeps it behind
        // everything drawn, so only the uncovered pixels run the sky shader
        int sw = scaled ? renderW : Raylib.GetScreenWidth(), sh = scaled ? renderH : Raylib.GetScreenHeight();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, sw, sh, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, sw, sh, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Calls the components only when the state changes, not each frame. It reaches all components
    /// on the node that aren't destroyed, and the flag is set first so that callbacks read the new
    /// state.
    /// </summary>
    private static void SetVisible(MeshRenderer r, bool visible)
    {
        if (r.IsVisible == visible) return;
        r.IsVisible = visible;
        var comps = r.Node.ComponentList;
        var call = visible ? CallVisible : CallInvisible;
        string phase = visible ? "OnBecameVisible" : "OnBecameInvisible";
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Destroyed) Scene.Call(c, phase, call);
        }
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    internal static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// Scales bytes to 0..1 for the shaders and drops alpha: 51 becomes 0.2.
    /// </summary>
    private static Vector3 ToVec3(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        Cache.Dispose();
        _target.Dispose();
        _shadowFar?.Dispose();
        _shadowNear?.Dispose();
        // UnloadMaterial would unload the shader too; free just the map arrays
        foreach (var p in _programs) p.Dispose();
        Raylib.MemFree(_depthMat.Maps);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }
}
