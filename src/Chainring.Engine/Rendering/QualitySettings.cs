using Chainring.Engine.Core;

namespace Chainring.Engine.Rendering;

/// <summary>What one graphics quality level draws: it sets the renderer's knobs, and the scene builders read it.</summary>
/// <param name="Name">Shown in the settings.</param>
/// <param name="ShadowMapSize">Texels per side of the coarse shadow map; 0 draws no shadows.</param>
/// <param name="NearShadowMapSize">Texels per side of the fine shadow map round the camera's subject; 0 leaves it out.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn; 0 for the camera's own far plane.</param>
/// <param name="DetailDensity">Share of the optional scenery (trees, buildings beside the course) that scene builders place, 0..1.</param>
/// <param name="Antialiasing">Multisampled edges (4 samples); the window takes this only when it opens.</param>
/// <param name="LodBias">Multiplies the level-of-detail distances (below 1: coarser meshes sooner).</param>
/// <param name="RenderScale">The 3D view's size as a fraction of the window's.</param>
public sealed record QualityLevel(string Name, int ShadowMapSize, int NearShadowMapSize, float DrawDistance, float DetailDensity,
    bool Antialiasing, float LodBias, float RenderScale)
{
    /// <summary>Sets the renderer's knobs this level decides; the others keep their values.</summary>
    public void ApplyTo(RenderQuality r)
    {
        r.Shadows = ShadowMapSize > 0;
        r.NearShadows = NearShadowMapSize > 0;
        if (ShadowMapSize > 0) r.ShadowMapSize = ShadowMapSize;
        if (NearShadowMapSize > 0) r.NearShadowMapSize = NearShadowMapSize;
        r.DrawDistance = DrawDistance;
        r.LodBias = LodBias;
        r.RenderScale = RenderScale;
    }
}

/// <summary>
/// The graphics quality levels and the chosen one, kept in a runtime's services. The level in force sets the
/// runtime's <see cref="RenderQuality"/> (shadow maps, draw distance, detail, render scale), which the renderer
/// reads every frame; scene builders read the level while they build (scenery density), the window when it
/// opens (anti-aliasing). Without this service everything draws as the defaults, which are <see cref="DefaultLevel"/>.
/// </summary>
public sealed class QualitySettings
{
    public const int DefaultLevel = 2;

    public static readonly IReadOnlyList<QualityLevel> Presets = new QualityLevel[]
    {
        new("Low", 0, 0, 250f, 0.35f, false, 0.6f, 0.75f),
        new("Medium", 1024, 0, 500f, 0.65f, false, 0.8f, 1f),
        new("High", 1536, 1024, 0f, 1f, false, 1f, 1f),
        new("Ultra", 2048, 1536, 0f, 1f, true, 1.5f, 1f),
    };

    private readonly RenderQuality _render;
    private int _level = DefaultLevel;
    private int _applied = DefaultLevel;

    /// <param name="render">The knobs the level in force sets (the renderer's, in a game).</param>
    public QualitySettings(RenderQuality? render = null) { _render = render ?? new RenderQuality(); }

    /// <summary>The renderer's knobs this drives.</summary>
    public RenderQuality Render => _render;

    public IReadOnlyList<QualityLevel> Levels => Presets;
    /// <summary>The chosen level's index.</summary>
    public int Level => _level;
    /// <summary>The level the renderer draws with now (lags <see cref="Level"/> while an expensive change waits).</summary>
    public QualityLevel Current => Presets[_applied];
    public QualityLevel Chosen => Presets[_level];
    /// <summary>Bumped by every change of what the renderer should draw.</summary>
    public int Version { get; private set; }
    /// <summary>Whether the open window was created with multisampling (set by the window).</summary>
    public bool AntialiasingActive { get; set; }
    /// <summary>The window asked for anti-aliasing and the display had none to give (set by the window).</summary>
    public bool AntialiasingUnavailable { get; set; }
    /// <summary>The chosen level wants anti-aliasing other than the window has: it takes effect at the next start.</summary>
    public bool RestartPending => Chosen.Antialiasing != AntialiasingActive && !(Chosen.Antialiasing && AntialiasingUnavailable);

    /// <summary>The runtime's quality settings, made on first use.</summary>
    public static QualitySettings For(Runtime runtime)
    {
        var q = runtime.Services.Get<QualitySettings>();
        if (q != null) return q;
        q = new QualitySettings(runtime.Services.GetOrAdd<RenderQuality>());
        runtime.Services.Set(q);
        return q;
    }

    public static int Clamp(int level) => Math.Clamp(level, 0, Presets.Count - 1);

    /// <summary>
    /// Chooses a level (clamped to the list). With <paramref name="applyExpensiveChanges"/> the renderer takes it
    /// from the next frame, shadow maps made anew at their new size; without, a level whose shadow maps differ in
    /// size waits for <see cref="ApplyPending"/> (the next scene load), while one that only changes cheap
    /// things applies at once.
    /// </summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        _level = Clamp(level);
        if (_level == _applied) return;
        var from = Presets[_applied];
        var to = Presets[_level];
        bool expensive = from.ShadowMapSize != to.ShadowMapSize || from.NearShadowMapSize != to.NearShadowMapSize;
        if (expensive && !applyExpensiveChanges) return;
        Apply();
    }

    /// <summary>Applies a level that waited for a good moment (scene loads call this).</summary>
    public void ApplyPending()
    {
        if (_applied == _level) return;
        Apply();
    }

    private void Apply()
    {
        _applied = _level;
        Presets[_applied].ApplyTo(_render);
        Version++;
    }
}
