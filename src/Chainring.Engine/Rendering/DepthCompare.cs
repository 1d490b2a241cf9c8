using System.Runtime.InteropServices;
using Chainring.Engine.Platform;
using Raylib_cs;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Turns a depth texture into one the shader samples with the depth comparison done by GL and bilinear filtering
/// (one fetch is a 2×2 soft test). raylib has no call for the comparison mode, so it goes to GL directly.
/// </summary>
internal static unsafe class DepthCompare
{
    private const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203,
        MagFilter = 0x2800, MinFilter = 0x2801, Linear = 0x2601;

    /// <summary>False when GL's glTexParameteri cannot be found (the caller draws without shadows).</summary>
    public static bool Enable(uint texture)
    {
        foreach (var name in GlInfo.LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn)) continue;
            var texParameter = (delegate* unmanaged<uint, uint, int, void>)fn;
            Rlgl.EnableTexture(texture);
            texParameter(Texture2D, MagFilter, (int)Linear);
            texParameter(Texture2D, MinFilter, (int)Linear);
            texParameter(Texture2D, CompareMode, (int)CompareRefToTexture);
            texParameter(Texture2D, CompareFunc, (int)LessOrEqual);
            Rlgl.DisableTexture();
            return true;
        }
        return false;
    }
}
