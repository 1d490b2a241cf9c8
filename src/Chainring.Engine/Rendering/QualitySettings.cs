using Chainring.Engine.Core;

namespace Chainring.Engine.Rendering;

/// <summary>What one graphics quality level draws: the renderer and the scene builders read these.</summary>
/// <param name="Name">Shown in the settings.</param>
/// <param name="ShadowMapSize">Texels per side of the coarse shadow map; 0 draws no shadows.</param>
/// <param name="NearShadowMapSize">Texels per side of the fine shadow map round the camera's subject; 0 leaves it out.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn (the camera's own far plane still applies when nearer).</param>
/// <param name="DetailDensity">Share of the optional scenery (trees, buildings beside the course) that scene builders place, 0..1.</param>
/// <param name="Antialiasing">Multisampled edges (4 samples); the window takes this only when it opens.</param>
public sealed record QualityLevel(string Name, int ShadowMapSize, int NearShadowMapSize, float DrawDistance, float DetailDensity, bool Antialiasing)
{
    /// <summary>
    /// The far plane a camera draws to at this level, and the fog range that goes with it: the fog closes in
    /// with a shorter draw distance, so the edge where the world stops fades out instead of popping.
    /// </summary>
    public (float Far, float FogStart, float FogEnd) ViewRange(float cameraNear, float cameraFar, float fogStart, float fogEnd)
    {
        float near = MathF.Max(cameraNear, 0.001f);
        float far = MathF.Max(MathF.Min(cameraFar, DrawDistance), near + 0.01f);
        if (fogEnd <= far) return (far, fogStart, fogEnd);
        return (far, MathF.Min(fogStart, far * 0.5f), far);
    }
}

/// <summary>
/// The graphics quality levels and the chosen one, kept in a runtime's services. The renderer reads the current
/// level every frame (shadows, draw distance), scene builders read it while they build (scenery density), the
/// window when it opens (anti-aliasing). Without this service everything draws as <see cref="DefaultLevel"/>.
/// </summary>
public sealed class QualitySettings
{
    public const int DefaultLevel = 2;

    public static readonly IReadOnlyList<QualityLevel> Presets = new QualityLevel[]
    {
        new("Low", 0, 0, 250f, 0.35f, false),
        new("Medium", 1024, 0, 500f, 0.65f, false),
        new("High", 1536, 1024, 1500f, 1f, false),
        new("Ultra", 2048, 1536, 1500f, 1f, true),
    };

    private int _level = DefaultLevel;
    private int _applied = DefaultLevel;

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
    public static QualitySettings For(Runtime runtime) => runtime.Services.GetOrAdd<QualitySettings>();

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
        _applied = _level;
        Version++;
    }

    /// <summary>Applies a level that waited for a good moment (scene loads call this).</summary>
    public void ApplyPending()
    {
        if (_applied == _level) return;
        _applied = _level;
        Version++;
    }
}
