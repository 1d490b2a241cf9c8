using System.Runtime;
using System.Runtime.InteropServices;
using Chainring.Engine.Core;

namespace Chainring.Engine.Platform;

/// <summary>
/// Gives back what a scene load left behind. A race allocates nothing once it runs, so no collection comes
/// after a load by itself: the build's garbage (mesh arrays before upload, track data, the previous scene) and
/// the C heap's freed CPU copies of uploaded meshes would stay resident for as long as the scene. One compacting
/// collection and a trim of the C heap, once the new scene is drawn, return both.
/// </summary>
public static class MemorySettle
{
    /// <summary>Collects and compacts the managed heap (large objects too) and trims the C heap. Returns the ms taken.</summary>
    public static double Settle()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl): its heap gives pages back by itself
            Log.Debug("Memory: the C heap cannot be trimmed here (" + e.GetType().Name + ").");
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}

/// <summary>Settles memory on the second frame after each scene load (and after the first scene): the frame
/// that loads and the one that draws the new scene (uploading its meshes) come first.</summary>
internal sealed class SettleAfterLoad : IDisposable
{
    private const int FramesAfterLoad = 2;
    private readonly Runtime _runtime;
    private int _framesLeft = FramesAfterLoad;

    public SettleAfterLoad(Runtime runtime)
    {
        _runtime = runtime;
        _runtime.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene _) => _framesLeft = FramesAfterLoad;

    public void AfterFrame()
    {
        if (_framesLeft <= 0 || --_framesLeft > 0) return;
        double ms = MemorySettle.Settle();
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Memory: settled after the scene load in {ms:0} ms ({GC.GetTotalMemory(false) / (1024 * 1024)} MB managed)."));
    }

    public void Dispose() => _runtime.SceneLoaded -= OnSceneLoaded;
}
