using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Rendering;

/// <summary>Draws a mesh with a material at its node's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Set by the renderer from the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }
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

    /// <summary>The highest-depth enabled camera of the scene is the main one.</summary>
    public static Camera? Main(Scene s)
    {
        Camera? best = null;
        foreach (var c in s.FindAll<Camera>())
            if (best == null || c.Depth > best.Depth) best = c;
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
