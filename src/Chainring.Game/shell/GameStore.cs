using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.shell;

/// <summary>
/// The preference store of the game running on this thread. Whoever creates the runtime installs one
/// (<see cref="Install"/>); tests set their own temp store through <see cref="Use"/>.
/// </summary>
public static class GameStore
{
    [ThreadStatic] private static PreferenceStore? _current;

    /// <summary>
    /// The installed store. Without one, a memory-only store is made on first use with a warning,
    /// so a reader never fails, but nothing of that run is kept.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            if (_current == null)
            {
                Log.Warning("No preference store installed; progress of this run will not be kept.");
                _current = PreferenceStore.InMemory();
            }
            return _current;
        }
        set => _current = value;
    }

    public static bool IsInstalled => _current != null;

    /// <summary>Makes <paramref name="store"/> this game's store, publishes it as a runtime service and auto-saves it after each frame.</summary>
    public static void Install(Runtime runtime, PreferenceStore store)
    {
        _current = store;
        runtime.Services.Set(store);
        PreferenceAutoSave.Attach(runtime, store);
    }

    /// <summary>Sets the store until the returned handle is disposed, then restores the previous one (tests).</summary>
    public static IDisposable Use(PreferenceStore store)
    {
        var previous = _current;
        _current = store;
        return new Restore(previous);
    }

    private sealed class Restore(PreferenceStore? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }
}
