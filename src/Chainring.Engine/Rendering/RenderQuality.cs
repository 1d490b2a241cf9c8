namespace Chainring.Engine.Rendering;

/// <summary>
/// The renderer's cost knobs, one per game (<c>runtime.Services</c>); a graphics-quality level sets them and the
/// renderer reads them every frame. The defaults are the full look.
/// </summary>
public sealed class RenderQuality
{
    /// <summary>Shadows from the sun at all (both maps).</summary>
    public bool Shadows = true;
    /// <summary>The fine shadow map round the rider; off leaves the coarse one.</summary>
    public bool NearShadows = true;
    /// <summary>Texels per side of the coarse and the fine shadow map (a change makes the maps anew).</summary>
    public int ShadowMapSize = 1536, NearShadowMapSize = 1024;
    /// <summary>Multiplies the area the coarse shadow map covers round the camera (below 1: shadows end nearer, fewer casters, finer texels).</summary>
    public float ShadowReach = 1f;
    /// <summary>In the coarse shadow map, casters smaller than this fraction of their distance cast nothing (a hand 30 m away).</summary>
    public float ShadowCasterRatio = 0.006f;
    /// <summary>The shadow maps draw each caster this many levels of detail coarser than the view does.</summary>
    public int ShadowLodShift = 1;
    /// <summary>The coarse shadow map draws each caster this many levels coarser again (its texels are three times the fine map's).</summary>
    public int CoarseShadowLodShift = 1;
    /// <summary>Multiplies every level-of-detail distance: above 1 keeps the fine meshes farther out.</summary>
    public float LodBias = 1f;
    /// <summary>Nothing farther than this is drawn (metres; 0: the camera's far plane).</summary>
    public float DrawDistance;
    /// <summary>The 3D view is drawn at this fraction of the window's size and stretched to it (1: full size).</summary>
    public float RenderScale = 1f;

    public const float MinRenderScale = 0.25f;

    /// <summary>The scale actually used: clamped to [<see cref="MinRenderScale"/>, 1], and 1 for anything not a number.</summary>
    public float EffectiveRenderScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, MinRenderScale, 1f) : 1f;

    /// <summary>The shadow reach actually used: [0.25, 4], and 1 for anything not a number.</summary>
    public float EffectiveShadowReach => float.IsFinite(ShadowReach) ? Math.Clamp(ShadowReach, 0.25f, 4f) : 1f;

    /// <summary>The LOD bias actually used (a non-positive or non-finite one means 1).</summary>
    public float EffectiveLodBias => float.IsFinite(LodBias) && LodBias > 0f ? LodBias : 1f;

    /// <summary>
    /// The far plane a camera draws to, and the fog range that goes with it: a draw distance nearer than the fog's
    /// end brings the fog in with it, so the edge where the world stops fades out instead of popping.
    /// </summary>
    public (float Far, float FogStart, float FogEnd) ViewRange(float cameraNear, float cameraFar, float fogStart, float fogEnd)
    {
        float near = MathF.Max(cameraNear, 0.001f);
        float limit = DrawDistance > 0f && float.IsFinite(DrawDistance) ? DrawDistance : float.PositiveInfinity;
        float far = MathF.Max(MathF.Min(cameraFar, limit), near + 0.01f);
        if (fogEnd <= far) return (far, fogStart, fogEnd);
        return (far, MathF.Min(fogStart, far * 0.5f), far);
    }
}
