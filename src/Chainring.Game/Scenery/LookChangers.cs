using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Scenery;

/// <summary>
/// Swaps the texture of a shared material: every object drawn with that material changes with it. Steps to the
/// next texture before the first frame (or draws one at random), so boards differ from race to race.
/// </summary>
public sealed class TextureChanger : Component
{
    public List<Texture> Textures = new();
    /// <summary>The object whose renderer's shared material is changed; this object when unset.</summary>
    public Node? body;
    public int index;
    public bool isRandom;

    protected override void OnStart()
    {
        _random = SeededRandom.Of(Runtime);
        ChangeTexture();
    }

    public void ChangeTexture()
    {
        int n = Textures.Count;
        if (n == 0) return;
        index = (index + 1) % n;
        if (isRandom) index = (_random ??= SeededRandom.Of(Runtime)).Next(n);
        SetOnMaterial(Textures[index]);
    }

    public void ChangeTexture(int i)
    {
        if (i < 0 || i >= Textures.Count) return;
        SetOnMaterial(Textures[i]);
    }

    private void SetOnMaterial(Texture t)
    {
        var mat = (body ?? Node).GetComponent<MeshRenderer>()?.Material;
        if (mat != null) mat.Texture = t;
    }

    // the game's seeded source: one seed, the same boards
    [NoClone] private Random? _random;
}

/// <summary>
/// One look of the sky: its gradient, the ground colour under the horizon, the ambient light, the fog, and the
/// sun's colour and strength against the scene's own (none keeps the sun as built).
/// </summary>
public sealed record SkyPreset(string Name, Color SkyTop, Color SkyHorizon, Color Ground, Color Ambient, Color FogColor, float FogStart, float FogEnd,
    Color? Sun = null, float SunStrength = 1f);

/// <summary>Draws the race's sky from <see cref="Skyboxes"/> before the first frame.</summary>
public sealed class SkyboxChanger : Component
{
    public List<SkyPreset> Skyboxes = new();

    public SkyPreset? Chosen { get; private set; }

    protected override void OnStart()
    {
        if (Chosen == null) SettingNewSkybox();
    }

    /// <summary>Draws a sky from <paramref name="random"/> (else the game's source) and puts it on the scene.</summary>
    public void SettingNewSkybox(Random? random = null)
    {
        if (Skyboxes.Count == 0) return;
        var rnd = random ?? SeededRandom.Of(Runtime);
        var sky = Skyboxes[rnd.Next(Skyboxes.Count)];
        var rs = Node.Scene.FindFirst<RenderSettings>();
        if (rs == null) return;
        Chosen = sky;
        rs.SkyTop = sky.SkyTop;
        rs.SkyHorizon = sky.SkyHorizon;
        rs.Ground = sky.Ground;
        rs.Ambient = sky.Ambient;
        rs.FogColor = sky.FogColor;
        rs.FogStart = sky.FogStart;
        rs.FogEnd = sky.FogEnd;
        var sun = Node.Scene.FindFirst<DirectionalLight>();
        if (sun == null) return;
        // the sun as built is what every pick starts from, so picking again does not compound
        if (_builtSun == null) { _builtSun = sun.Color; _builtIntensity = sun.Intensity; }
        sun.Color = sky.Sun ?? _builtSun.Value;
        sun.Intensity = _builtIntensity * sky.SunStrength;
    }

    [NoClone] private Color? _builtSun;
    [NoClone] private float _builtIntensity;
}
