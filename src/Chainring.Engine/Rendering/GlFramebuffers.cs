using System.Runtime.InteropServices;
using Chainring.Engine.Platform;
using Raylib_cs;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Copies depth texels between two framebuffers (glBlitFramebuffer, GL 3.0), which raylib does not offer for two
/// targets of our own. Made once per renderer; <see cref="Load"/> gives null where GL's entry points cannot be found.
/// </summary>
internal sealed unsafe class GlFramebuffers
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, DepthBufferBit = 0x100, Nearest = 0x2600;

    private readonly delegate* unmanaged<uint, uint, void> _bind;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    private GlFramebuffers(IntPtr bind, IntPtr blit)
    {
        _bind = (delegate* unmanaged<uint, uint, void>)bind;
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
    }

    public static GlFramebuffers? Load()
    {
        foreach (var name in GlInfo.LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out var bind) && NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var blit))
                return new GlFramebuffers(bind, blit);
        }
        return null;
    }

    /// <summary>Copies the depth of <paramref name="rect"/> from one framebuffer to the same texels of another.</summary>
    public void CopyDepth(uint from, uint to, TexelRect rect)
    {
        // raylib's batch goes out first, into whatever it was meant for
        Rlgl.DrawRenderBatchActive();
        _bind(ReadFramebuffer, from);
        _bind(DrawFramebuffer, to);
        _blit(rect.X0, rect.Y0, rect.X1, rect.Y1, rect.X0, rect.Y0, rect.X1, rect.Y1, DepthBufferBit, Nearest);
        _bind(Framebuffer, 0);
    }
}
