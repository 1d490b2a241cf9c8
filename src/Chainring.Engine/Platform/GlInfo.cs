using System.Runtime.InteropServices;

namespace Chainring.Engine.Platform;

/// <summary>The GL renderer string of the current context, for crash reports (raylib does not expose it).</summary>
public static unsafe class GlInfo
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>"renderer | version | vendor" of the current context, or null when GL cannot be asked.</summary>
    public static string? Describe()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)fn;
            var renderer = Text(getString(GL_RENDERER));
            if (renderer == null) continue;
            return $"{renderer} | {Text(getString(GL_VERSION)) ?? "?"} | {Text(getString(GL_VENDOR)) ?? "?"}";
        }
        return null;
    }

    private static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);

    internal static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
    }
}
