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
    /// <summary>Multiplies the area the coarse shadow map covers round the camera (below 1: shadows end nearer, fewer casters, finer texels).</summary>
    public float ShadowReach = 1f;
    /// <summary>In the coarse shadow map, casters smaller than this fraction of their distance cast nothing (a hand 30 m away).</summary>
    public float ShadowCasterRatio = 0.006f;
    /// <summary>The shadow maps draw each caster this many levels of detail coarser than the view does.</summary>
    public int ShadowLodShift = 1;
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
}
