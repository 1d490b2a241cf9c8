using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell;

/// <summary>The unlock flags of bicycles and tracks as the menu reads them from its store.</summary>
public static class UnlockFlags
{
    /// <summary>
    /// The menu's test of one item's flag: unlocked when the stored int is exactly 1. Anything else stored there
    /// (2, a text) is no flag the game writes: it is dropped with one warning, so the item can still be bought
    /// or won, and the next start says nothing.
    /// </summary>
    public static bool Read(PreferenceStore store, string name)
    {
        var key = PrefKeys.UnlockFlag(name);
        if (!store.HasKey(key)) return false;
        if (store.TypeOf(key) == Engine.Storage.PreferenceType.Int)
        {
            int value = store.GetInt(key, 0);
            if (value == 1) return true;
            if (value == 0) return false;
            Log.Warning($"Stored '{key}' = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not an unlock flag (1); dropped, '{name}' stays locked.");
        }
        else Log.Warning($"Stored '{key}' is not an unlock flag (the int 1); dropped, '{name}' stays locked.");
        store.DeleteKey(key);
        return false;
    }
}
