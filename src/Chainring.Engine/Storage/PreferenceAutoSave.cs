using Chainring.Engine.Core;

namespace Chainring.Engine.Storage;

/// <summary>
/// Writes a dirty preference store after the frame that changed it (at most once per the store's auto-save
/// interval), so progress survives a crash without one disk write per Set. Put it on a node that survives loads.
/// </summary>
public sealed class PreferenceAutoSave : Component
{
    public PreferenceStore? Store;

    protected internal override void OnLateFrame()
    {
        Store?.SaveIfDirty();
    }

    protected internal override void OnDestroy()
    {
        Store?.Dispose();
    }

    /// <summary>Adds a surviving node that auto-saves <paramref name="store"/> to the runtime's current scene.</summary>
    public static PreferenceAutoSave Attach(Runtime runtime, PreferenceStore store)
    {
        var node = runtime.Scene.CreateNode("PreferenceAutoSave");
        node.SurvivesLoad = true;
        var c = node.AddComponent<PreferenceAutoSave>();
        c.Store = store;
        return c;
    }
}
