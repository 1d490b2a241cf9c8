using System.Numerics;
using Raylib_cs;
using Chainring.Engine.Core;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Chainring.Engine.Rendering;

/// <summary>A mesh that casts a shadow this frame, with its world box.</summary>
internal struct ShadowCaster
{
    /// <summary>What it casts: its drawn mesh or a coarser level of detail.</summary>
    public GpuMesh Gpu;
    public Matrix4x4 World;
    public Vector3 Centre, Extents;
}

/// <summary>One depth map seen from the directional light: its target, its view-projection and the bias it needs.</summary>
internal sealed class ShadowMap : IDisposable
{
    // bias in texels of the map: a constant part and a part for surfaces turned away from the light
    private const float BiasTexels = 2.5f, SlopeTexels = 5f;
    // the shader samples the fine map inside 0.03..0.97 of it; the coarse map's texels just outside that square
    // are read by its bilinear filter, so what casts only inside 0.9 of the fine map is all the coarse map may leave out
    private const float InnerFraction = 0.9f;

    public readonly int Size;
    public readonly uint Fbo, Texture;
    public readonly bool Ok;
    public Matrix4x4 ViewProjection = Matrix4x4.Identity;
    /// <summary>The map's volume as six planes (what it can shade), set by <see cref="Aim"/>.</summary>
    public readonly Vector4[] Planes = new Vector4[6];
    /// <summary>The four side planes of the square the fine map is sampled in (the shader's 3% border left out, and a
    /// little more for the coarse map's filter), set by <see cref="Aim"/>: a caster inside them needs no coarser map.</summary>
    public readonly Vector4[] InnerPlanes = new Vector4[4];
    /// <summary>Constant and slope-scaled depth bias, in the map's depth units.</summary>
    public Vector2 Bias;

    public ShadowMap(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        if (Fbo == 0) return;
        Texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(Fbo);
        Rlgl.FramebufferAttach(Fbo, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ok = Rlgl.FramebufferComplete(Fbo);
        Rlgl.DisableFramebuffer();
        if (Ok && !DepthCompare.Enable(Texture))
        {
            Log.Warning("Renderer: GL's texture parameters cannot be reached; drawing without shadows.");
            Ok = false;
        }
    }

    /// <summary>Aims the map: <paramref name="extent"/> metres either side of <paramref name="centre"/>, six extents deep.</summary>
    public void Aim(Vector3 lightDir, Vector3 centre, float extent)
    {
        float depth = extent * 6f;
        ViewProjection = RenderMath.LightViewProjection(lightDir, centre, extent, depth, Size);
        RenderMath.FrustumPlanes(ViewProjection, Planes);
        RenderMath.SidePlanes(ViewProjection, InnerFraction, InnerPlanes);
        float texelMetres = 2f * extent / Size;
        Bias = new Vector2(BiasTexels * texelMetres / depth, SlopeTexels * texelMetres / depth);
    }

    /// <summary>
    /// Draws every caster inside the map's volume into it, leaving out those smaller than
    /// <paramref name="minSizeRatio"/> times their distance from <paramref name="eye"/> and those wholly inside
    /// <paramref name="finer"/>'s inner square (its shadow is read from that map); returns the triangles drawn.
    /// </summary>
    public int Render(ReadOnlySpan<ShadowCaster> casters, RlMaterial depthMat, Camera3D dummy, Vector3 eye, float minSizeRatio, ShadowMap? finer = null)
    {
        var planes = Planes;
        var target = new RenderTexture2D
        {
            Id = Fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = Texture, Width = Size, Height = Size, Mipmaps = 1 },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.White);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // both faces: thin geometry (planes, flags) must cast too
        Rlgl.DisableBackfaceCulling();
        int triangles = 0;
        float ratio2 = minSizeRatio * minSizeRatio;
        for (int i = 0; i < casters.Length; i++)
        {
            ref readonly var c = ref casters[i];
            if (ratio2 > 0f && c.Extents.LengthSquared() < ratio2 * Vector3.DistanceSquared(c.Centre, eye)) continue;
            if (!RenderMath.BoxInFrustum(planes, c.Centre, c.Extents)) continue;
            if (finer != null && RenderMath.BoxInside(finer.InnerPlanes, c.Centre, c.Extents)) continue;
            var gm = c.Gpu;
            var m = Matrix4x4.Transpose(c.World);
            for (int p = 0; p < gm.PartCount; p++) { Raylib.DrawMesh(gm.Parts[p], depthMat, m); triangles += gm.Parts[p].TriangleCount; }
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return triangles;
    }

    public void Dispose()
    {
        if (Texture != 0) Rlgl.UnloadTexture(Texture);
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
    }
}
