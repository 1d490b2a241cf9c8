using Chainring.Engine.Core;

namespace Chainring.Game.Shell;

/// <summary>
/// Reads the index keys ("SelectedVehicle", "CurrentTrack", "unlocked", "CurrentBodyColor…", "CurrentRim…").
/// A stored index outside the current list (a list shortened in a scene, a hand-edited file) would crash
/// every later reader, so it falls back to a valid index with a log line. The stored value is left alone.
/// </summary>
public static class PrefIndex
{
    /// <summary>
    /// The int under <paramref name="key"/> when it lies in [0, <paramref name="count"/>); otherwise
    /// <paramref name="fallback"/> clamped into the range, with a warning when a stored value was rejected.
    /// Returns -1 when the list is empty (there is no valid index).
    /// </summary>
    public static int Read(string key, int count, int fallback = 0)
    {
        if (count <= 0) return -1;
        int safe = Math.Clamp(fallback, 0, count - 1);
        var store = GameStore.Current;
        if (!store.HasKey(key)) return safe;
        int v = store.GetInt(key, safe);
        if (v >= 0 && v < count) return v;
        Log.Warning($"Stored {key} = {v} is outside 0..{count - 1}; using {safe}.");
        return safe;
    }

    /// <summary>Like <see cref="Read"/> for keys that readers use only when present.</summary>
    public static bool TryRead(string key, int count, out int index)
    {
        index = -1;
        if (!GameStore.Current.HasKey(key) || count <= 0) return false;
        index = Read(key, count);
        return true;
    }
}
