/*
 * Compiles the variants of the lit shader and feeds them their uniforms. The constructor turns a
 * variant index into preprocessor defines, loads the shader, looks up its uniform locations and
 * hangs it on a default raylib material. Uniform values stay with the compiled program, so each
 * variant that draws needs its own SetFrame with the frame's shared values, then SetMaterial
 * before a draw whose surface differs. Dispose releases the program and the material's map array.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Chainring.Engine.Rendering;

/// <summary>The uniforms every lit variant shares in one frame.</summary>
internal struct LitFrame
{
    public Vector3 LightDir, LightColor, Ambient, ViewPos, FogColor;
    public bool Fog;
    public Vector2 FogRange;
    public Matrix4x4 LightVP, LightVPNear;
    public Vector2 ShadowBias, ShadowBiasNear;
    /// <summary>From the frame's square of each map (0..1) to the map's texture coordinates: scale, offset.</summary>
    public Vector4 ShadowUv, ShadowUvNear;
    /// <summary>
    /// Texture unit numbers, not texture ids. Nothing here binds the maps, so the caller must have
    /// them bound to these units when it draws.
    /// </summary>
    public int ShadowSlot, NearShadowSlot;
}

/// <summary>One compiled variant of the lit shader (textured or not, which shadow maps it samples) with its material.</summary>
internal sealed class LitProgram : IDisposable
{
    /// <summary>
    /// Two texture choices times three shadow choices, so Index yields 0 to 5; textured with both
    /// maps is 1 | (2 &lt;&lt; 1) = 5.
    /// </summary>
    public const int Variants = 6;
    public readonly Shader Shader;
    public RlMaterial Material;
    public readonly bool Ok;
    private readonly int _uLightVP, _uTexScale, _uShadowMap, _uLightDir, _uLightColor, _uAmbient, _uViewPos, _uGloss,
        _uUnlit, _uFogOn, _uFogColor, _uFogRange, _uLightVPNear, _uShadowMapNear,
        _uShadowBias, _uShadowBiasNear, _uShadowUv, _uShadowUvNear;

    /// <summary>Variant index: bit 0 textured; shadows 0 none, 1 the coarse map, 2 both maps.</summary>
    public static int Index(bool textured, int shadows) => (textured ? 1 : 0) | (shadows << 1);

    public LitProgram(int index)
    {
        bool textured = (index & 1) != 0;
        int shadows = index >> 1;
        // At most one shadow define is set: index 5 gives TEXTURED and NEAR_SHADOW without
        // FAR_SHADOW, so shader code for the coarse map has to be enabled under either name. Index
        // 0 adds no define.
        string defines = (textured ? "#define TEXTURED\n" : "") + (shadows == 2 ? "#define NEAR_SHADOW\n" : shadows == 1 ? "#define FAR_SHADOW\n" : "");
        Shader = Raylib.LoadShaderFromMemory(Shaders.With(Shaders.LitVertex, defines), Shaders.With(Shaders.LitFragment, defines));
        // An invalid shader does not throw here; the result is only recorded for the caller to
        // check.
        Ok = Raylib.IsShaderValid(Shader);
        // raylib binds matModel/matNormal only if their locations are known
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        _uLightVP = Loc("lightVP");
        _uTexScale = Loc("texScale");
        _uShadowMap = Loc("shadowMap");
        _uLightDir = Loc("lightDir");
        _uLightColor = Loc("lightColor");
        _uAmbient = Loc("ambient");
        _uViewPos = Loc("viewPos");
        _uGloss = Loc("gloss");
        _uUnlit = Loc("unlit");
        _uFogOn = Loc("fogOn");
        _uFogColor = Loc("fogColor");
        _uFogRange = Loc("fogRange");
        _uLightVPNear = Loc("lightVPNear");
        _uShadowMapNear = Loc("shadowMapNear");
        _uShadowBias = Loc("shadowBias");
        _uShadowBiasNear = Loc("shadowBiasNear");
        _uShadowUv = Loc("shadowUv");
        _uShadowUvNear = Loc("shadowUvNear");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>
    /// Gives -1 for a uniform the variant does not use, and setting location -1 has no effect,
    /// which lets SetFrame and SetMaterial treat all variants alike.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(in LitFrame f)
    {
        Vec3(_uLightDir, f.LightDir);
        Vec3(_uLightColor, f.LightColor);
        Vec3(_uAmbient, f.Ambient);
        Vec3(_uViewPos, f.ViewPos);
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose.
        Raylib.SetShaderValueMatrix(Shader, _uLightVP, Matrix4x4.Transpose(f.LightVP));
        Raylib.SetShaderValue(Shader, _uShadowBias, f.ShadowBias, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueMatrix(Shader, _uLightVPNear, Matrix4x4.Transpose(f.LightVPNear));
        Raylib.SetShaderValue(Shader, _uShadowBiasNear, f.ShadowBiasNear, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uShadowUv, f.ShadowUv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _uShadowUvNear, f.ShadowUvNear, ShaderUniformDataType.Vec4);
        // Sent as an int because the upload reads four bytes, while a C# bool holds one.
        Raylib.SetShaderValue(Shader, _uFogOn, f.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Vec3(_uFogColor, f.FogColor);
        Raylib.SetShaderValue(Shader, _uFogRange, f.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uShadowMap, f.ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _uShadowMapNear, f.NearShadowSlot, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Texture and tint go into the material's albedo map, which raylib applies when it draws a
    /// mesh; the other values are written straight into the program and last until the next call.
    /// </summary>
    public void SetMaterial(Texture2D tex, Color color, float gloss, bool unlit, Vector2 texScale)
    {
        unsafe
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(color);
        }
        Raylib.SetShaderValue(Shader, _uGloss, gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _uUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _uTexScale, texScale, ShaderUniformDataType.Vec2);
    }

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Call once, while the graphics context is still open. The albedo texture is not unloaded here
    /// and stays with its owner.
    /// </summary>
    public void Dispose()
    {
        // UnloadMaterial would unload the shader too; free just the map array
        unsafe { Raylib.MemFree(Material.Maps); }
        Raylib.UnloadShader(Shader);
    }
}
