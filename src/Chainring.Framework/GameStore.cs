using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Framework;

/// <summary>
/// The preference store of a game: <see cref="For(Runtime)"/> for code that knows its game, <see cref="Current"/> for
/// the current game (see <see cref="CurrentGame"/>). Whoever creates the runtime installs one (<see cref="Install"/>);
/// tests set their own temp store through <see cref="Use"/>.
/// </summary>
public static class GameStore
{
    /// <summary>
    /// The installed store. Without one, a memory-only store is made on first use with a warning,
    /// so a reader never fails, but nothing of that run is kept.
    /// </summary>
    public static PreferenceStore Current
    {
        get => Of(CurrentGame.Services);
        set => CurrentGame.Set(value);
    }

    /// <summary>The store of <paramref name="runtime"/>, for code that holds its runtime (made as <see cref="Current"/> is when none is installed).</summary>
    public static PreferenceStore For(Runtime runtime) => Of(runtime.Services);

    private static PreferenceStore Of(Services services)
    {
        var store = services.Get<PreferenceStore>();
        if (store == null)
        {
            Log.Warning("No preference store installed; progress of this run will not be kept.");
            store = PreferenceStore.InMemory();
            services.Set(store);
        }
        return store;
    }

    /// <summary>As <see cref="SaveNow()"/> for a store in hand (<c>GameStore.SaveNow(store)</c> or <c>store.SaveNow()</c>).</summary>
    public static bool SaveNow(this PreferenceStore store) => !store.IsDirty || store.Save();

    public static bool IsInstalled => CurrentGame.Get<PreferenceStore>() != null;

    /// <summary>
    /// Writes the current game's store to disk now, not at the next auto-save: for the writes the game saves at
    /// once (race start options after the whole set, a video countdown, the tutorial flag, purchases, coins), so a
    /// kill right after them loses nothing. Nothing to write (an unchanged value) costs nothing. False (logged by
    /// the store) when the file could not be written; the auto-save tries again later.
    /// </summary>
    public static bool SaveNow() => SaveNow(Current);

    /// <summary>Makes <paramref name="store"/> this game's store and auto-saves it after each frame.</summary>
    public static void Install(Runtime runtime, PreferenceStore store)
    {
        runtime.Services.Set(store);
        PreferenceAutoSave.Attach(runtime, store);
    }

    /// <summary>Sets the current game's store until the returned handle is disposed, then restores the previous one (tests).</summary>
    public static IDisposable Use(PreferenceStore store) => Use(CurrentGame.Services, store);

    /// <summary>Sets <paramref name="runtime"/>'s store until the returned handle is disposed (tests, headless runs).</summary>
    public static IDisposable Use(Runtime runtime, PreferenceStore store) => Use(runtime.Services, store);

    private static IDisposable Use(Services services, PreferenceStore store)
    {
        var previous = services.Get<PreferenceStore>();
        services.Set(store);
        return new Restore(services, previous);
    }

    private sealed class Restore(Services services, PreferenceStore? previous) : IDisposable
    {
        public void Dispose()
        {
            if (previous != null) services.Set(previous);
            else services.Remove<PreferenceStore>();
        }
    }
}
