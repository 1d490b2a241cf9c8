using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Hosting;

/// <summary>
/// Test-only fault hook: with CHAINRING_TEST_FAULT set, the game breaks on purpose so the crash path can be
/// tested end to end. "start" throws while the first scene is built (before the window opens); "scene-load"
/// loads, a few frames in, a scene whose builder writes an unsaved marker into the store and throws, in the
/// window's main loop. Without the variable nothing of this is installed.
/// </summary>
public sealed class TestFault : Component
{
    public const string EnvironmentVariable = "CHAINRING_TEST_FAULT";
    /// <summary>The key the hook writes just before it breaks: unsaved progress the crash path must save.</summary>
    public const string MarkerKey = "chainring.test-fault";
    private const string FaultScene = "chainring.test-fault";
    private const int FramesBeforeFault = 20;

    private int _frames;

    /// <summary>Reads the variable; returns the mode it asks for ("start", "scene-load") or null.</summary>
    public static string? Requested()
    {
        var v = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrEmpty(v)) return null;
        if (v is "start" or "scene-load") return v;
        Log.Warning($"{EnvironmentVariable}='{v}' is not a fault this game knows (start, scene-load); ignored.");
        return null;
    }

    /// <summary>Arms the hook on <paramref name="runtime"/> when the variable asks for it.</summary>
    public static void Arm(Runtime runtime, PreferenceStore store)
    {
        var mode = Requested();
        if (mode == null) return;
        Log.Warning($"{EnvironmentVariable}={mode}: this run will fail on purpose.");
        runtime.RegisterScene(FaultScene, _ =>
        {
            // a change made in the same frame as the failure, so no auto-save can have written it
            store.SetInt(MarkerKey, (int)Math.Min(runtime.Time.FrameCount, int.MaxValue));
            throw new InvalidOperationException($"test fault ({EnvironmentVariable}=scene-load)");
        });
        runtime.SceneLoaded += s =>
        {
            if (mode == "start") throw new InvalidOperationException($"test fault ({EnvironmentVariable}=start)");
            if (s.Name == FaultScene || s.Find("chainring.test-fault") != null) return;
            s.CreateNode("chainring.test-fault").AddComponent<TestFault>();
        };
    }

    protected override void OnFrame()
    {
        if (++_frames < FramesBeforeFault) return;
        Runtime.LoadScene(FaultScene);
        Enabled = false;
    }
}
