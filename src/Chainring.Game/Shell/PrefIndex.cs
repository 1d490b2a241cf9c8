using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell;

/// <summary>
/// Reads the index keys ("SelectedVehicle", "CurrentTrack", "unlocked", "CurrentBodyColor…", "CurrentRim…").
/// A stored index outside the current list (a list shortened in a scene, a hand-edited file) would crash
/// every later reader, so it falls back to a valid index with a log line. The stored value is left alone
/// here; a reader that mends it (the menu) says so itself.
/// </summary>
public static class PrefIndex
{
    /// <summary>Whether the int under <paramref name="key"/> names an entry of a list of <paramref name="count"/>; <paramref name="stored"/> is what it holds.</summary>
    public static bool Names(PreferenceStore store, string key, int count, out int stored)
    {
        stored = store.GetInt(key, -1);
        return store.HasKey(key) && stored >= 0 && stored < count;
    }

    /// <summary>
    /// The int under <paramref name="key"/> when it lies in [0, <paramref name="count"/>); otherwise
    /// <paramref name="fallback"/> clamped into the range, with a warning when a stored value was rejected.
    /// Returns -1 when the list is empty (there is no valid index).
    /// </summary>
    public static int Read(PreferenceStore store, string key, int count, int fallback = 0)
    {
        if (count <= 0) return -1;
        int safe = Math.Clamp(fallback, 0, count - 1);
        if (!store.HasKey(key)) return safe;
        if (Names(store, key, count, out int v)) return v;
        Log.Warning($"Stored {key} = {v} is outside 0..{count - 1}; using {safe}.");
        return safe;
    }

    /// <summary>Like <see cref="Read"/> for keys that readers use only when present.</summary>
    public static bool TryRead(PreferenceStore store, string key, int count, out int index)
    {
        index = -1;
        if (!store.HasKey(key) || count <= 0) return false;
        index = Read(store, key, count);
        return true;
    }
}
