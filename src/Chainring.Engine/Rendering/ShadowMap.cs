using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Chainring.Engine.Core;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Chainring.Engine.Rendering;

/// <summary>A mesh that casts a shadow this frame, with its world box.</summary>
internal struct ShadowCaster
{
    /// <summary>What it casts into the fine map: its drawn mesh or a coarser level of detail.</summary>
    public GpuMesh Gpu;
    /// <summary>What it casts into the coarse map: the same or coarser still.</summary>
    public GpuMesh CoarseGpu;
    public Matrix4x4 World;
    public Vector3 Centre, Extents;
    /// <summary>Who casts, for a still caster (it goes in the cached layer); 0 for one that moves.</summary>
    public ulong StillKey;
}

/// <summary>
/// One depth map seen from the directional light, cached: the still casters are drawn into a layer of their own
/// only when <see cref="ShadowCache"/> says so, and each frame the moving casters are drawn over it (see there).
/// The map is sampled in the frame's square only (<see cref="ShadowCache.SquareViewProjection"/>).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // bias in texels of the map: a constant part and a part for surfaces turned away from the light
    private const float BiasTexels = 2.5f, SlopeTexels = 5f;
    // the shader samples the fine map inside 0.03..0.97 of its square; the coarse map's texels just outside that
    // are read by its bilinear filter, so what casts only inside 0.9 of it is all the coarse map may leave out
    private const float InnerFraction = 0.9f;

    public readonly int Size;
    /// <summary>The map sampled (still layer and moving casters) and the still layer alone.</summary>
    public readonly uint Fbo, Texture, StillFbo, StillTexture;
    public readonly bool Ok;
    public readonly ShadowCache Cache;
    /// <summary>The frame's square as six planes (what it can shade), set by <see cref="Aim"/>.</summary>
    public Vector4[] Planes => Cache.WindowPlanes;
    /// <summary>The four side planes of the square the fine map is sampled in, less a border, set by
    /// <see cref="Aim"/>: a caster inside them needs no coarser map.</summary>
    public readonly Vector4[] InnerPlanes = new Vector4[4];
    /// <summary>Constant and slope-scaled depth bias, in the map's depth units.</summary>
    public Vector2 Bias;
    /// <summary>Whether the last <see cref="Render"/> drew the still layer.</summary>
    public bool Rebuilt { get; private set; }

    /// <param name="size">Texels per side of the whole map (larger than the square sampled).</param>
    public ShadowMap(int size)
    {
        Size = size;
        Cache = new ShadowCache(size);
        Ok = MakeTarget(size, out Fbo, out Texture) && MakeTarget(size, out StillFbo, out StillTexture);
        if (Ok && !DepthCompare.Enable(Texture))
        {
            Log.Warning("Renderer: GL's texture parameters cannot be reached; drawing without shadows.");
            Ok = false;
        }
    }

    private static bool MakeTarget(int size, out uint fbo, out uint texture)
    {
        texture = 0;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    /// <summary>Aims the square: <paramref name="extent"/> metres either side of <paramref name="centre"/> at
    /// <paramref name="texels"/> texels across (see <see cref="ShadowCache.Aim"/>).</summary>
    public void Aim(Vector3 lightDir, Vector3 centre, float extent, int texels, int settings, bool mayWait)
    {
        Cache.Aim(lightDir, centre, extent, texels, settings, mayWait);
        var square = RenderMath.LightViewProjection(lightDir, centre, extent, 6f * Cache.MapExtent, 0);
        RenderMath.SidePlanes(square, InnerFraction, InnerPlanes);
        float depth = 6f * Cache.MapExtent;
        float texelMetres = 2f * Cache.MapExtent / Size;
        Bias = new Vector2(BiasTexels * texelMetres / depth, SlopeTexels * texelMetres / depth);
    }

    /// <summary>
    /// Brings the map up to date: the still layer when it must be drawn again (casters smaller than
    /// <paramref name="minSizeRatio"/> times their nearest distance from <paramref name="eye"/> while the map stays
    /// left out), then the moving casters in the square, less those wholly inside <paramref name="finer"/>'s inner
    /// square (their shadow is read from that map). <paramref name="coarse"/> picks the casters' coarse meshes;
    /// without <paramref name="gl"/> the still layer is drawn every frame. Returns the triangles drawn.
    /// </summary>
    public int Render(ReadOnlySpan<ShadowCaster> casters, RlMaterial depthMat, Camera3D dummy, Vector3 eye, float minSizeRatio,
        bool coarse, ShadowMap? finer, GlFramebuffers? gl)
    {
        var mapPlanes = Cache.MapPlanes;
        ulong signature = 0;
        for (int i = 0; i < casters.Length; i++)
        {
            ref readonly var c = ref casters[i];
            if (c.StillKey != 0 && RenderMath.BoxInFrustum(mapPlanes, c.Centre, c.Extents)) signature += Mix(c.StillKey);
        }
        int triangles = 0;
        Rebuilt = gl == null || Cache.NeedsBuild(signature);
        if (Rebuilt)
        {
            // the eye may come this much nearer before the map moves: what would cast by then casts now
            float slack = Cache.Slack;
            float ratio2 = minSizeRatio * minSizeRatio;
            // without a copy the still layer goes straight into the map, every frame
            Begin(gl == null ? Fbo : StillFbo, dummy, clear: true);
            for (int i = 0; i < casters.Length; i++)
            {
                ref readonly var c = ref casters[i];
                if (c.StillKey == 0 || !RenderMath.BoxInFrustum(mapPlanes, c.Centre, c.Extents)) continue;
                if (ratio2 > 0f)
                {
                    float d = MathF.Max(RenderMath.BoxDistance(eye, c.Centre, c.Extents) - slack, 0f);
                    if (c.Extents.LengthSquared() < ratio2 * d * d) continue;
                }
                triangles += Draw(in c, depthMat, coarse);
            }
            End();
            Cache.Built(signature);
            gl?.CopyDepth(StillFbo, Fbo, new TexelRect(0, 0, Size, Size));
        }
        else
        {
            // last frame's moving casters leave: their texels come back from the still layer
            foreach (var r in Cache.Rects) gl!.CopyDepth(StillFbo, Fbo, r);
            Cache.ClearRects();
        }

        var planes = Cache.WindowPlanes;
        float moverRatio2 = minSizeRatio * minSizeRatio;
        bool begun = false;
        for (int i = 0; i < casters.Length; i++)
        {
            ref readonly var c = ref casters[i];
            if (c.StillKey != 0) continue;
            if (moverRatio2 > 0f && c.Extents.LengthSquared() < moverRatio2 * Vector3.DistanceSquared(c.Centre, eye)) continue;
            if (!RenderMath.BoxInFrustum(planes, c.Centre, c.Extents)) continue;
            if (finer != null && RenderMath.BoxInside(finer.InnerPlanes, c.Centre, c.Extents)) continue;
            if (!begun) { Begin(Fbo, dummy, clear: false); begun = true; }
            triangles += Draw(in c, depthMat, coarse);
            Cache.AddCaster(c.Centre, c.Extents);
        }
        if (begun) End();
        return triangles;
    }

    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    // compiled optimised from the start: re-compiled later, its clearing call (a still layer's redraw only) would
    // bind anew on its first run in the middle of a race, allocating as it does
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Begin(uint fbo, Camera3D dummy, bool clear)
    {
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = fbo == Fbo ? Texture : StillTexture, Width = Size, Height = Size, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        if (clear) Raylib.ClearBackground(RlColor.White);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Cache.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // both faces: thin geometry (planes, flags) must cast too
        Rlgl.DisableBackfaceCulling();
    }

    private static void End()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private static int Draw(in ShadowCaster c, RlMaterial depthMat, bool coarse)
    {
        var gm = coarse ? c.CoarseGpu : c.Gpu;
        var m = Matrix4x4.Transpose(c.World);
        int triangles = 0;
        for (int p = 0; p < gm.PartCount; p++) { Raylib.DrawMesh(gm.Parts[p], depthMat, m); triangles += gm.Parts[p].TriangleCount; }
        return triangles;
    }

    public void Dispose()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        if (StillTexture != 0) Rlgl.UnloadTexture(StillTexture);
        if (StillFbo != 0) Rlgl.UnloadFramebuffer(StillFbo);
    }
}
