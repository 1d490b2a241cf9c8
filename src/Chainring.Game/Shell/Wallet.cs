using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell;

/// <summary>
/// The coin balance of one game with the store it is kept in: what <see cref="PlayerData"/> does for the current
/// game, for code that holds its own runtime (the menu takes one at its creation).
/// </summary>
public sealed class Wallet(PreferenceStore store, CoinBalance balance)
{
    public PreferenceStore Store => store;

    /// <summary>The balance as last loaded or changed in memory; screens show this.</summary>
    public int Coins { get => balance.currency; set => balance.currency = value; }

    public static Wallet For(Runtime runtime) => new(GameStore.For(runtime), runtime.Services.GetOrAdd<CoinBalance>());

    /// <summary>
    /// Loads the balance; on a store without one, erases the whole store first (first run). A store that opened
    /// from a file holding progress is a returning player whose balance entry was lost or unreadable: the file is
    /// copied aside, the balance takes its default and the rest stays.
    /// </summary>
    public void Load()
    {
        if (store.TypeOf(PrefKeys.Currency) == PreferenceType.Int)
        {
            balance.currency = store.GetInt(PrefKeys.Currency, balance.currency);
            return;
        }
        if (!store.OpenedWithProgress || !PrefKeys.HoldsProgress(store))
        {
            Clear();
            return;
        }
        // the load already kept a copy when it dropped the entry
        if (store.CorruptCopyPath == null) store.KeepCopyAside(store.HasKey(PrefKeys.Currency) ? "a coin balance that is not a whole number" : "no coin balance");
        balance.currency = balance.startingCurrency;
        Save();
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerData.UnreadableBalanceLogLine, balance.currency));
    }

    /// <summary>Stores the balance, on disk at once: coins must survive a kill right after a reward or a purchase.</summary>
    public void Save()
    {
        store.SetInt(PrefKeys.Currency, balance.currency);
        GameStore.SaveNow(store);
    }

    /// <summary>Adds to the stored balance (read first, so a balance written by another path is kept) and stores it.</summary>
    public void Add(int amount)
    {
        long sum = (long)store.GetInt(PrefKeys.Currency, balance.currency) + amount;
        // a huge reward must not wrap the balance negative
        balance.currency = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        Save();
    }

    /// <summary>
    /// Subtracts from the in-memory balance when it is at least 1, then stores it. Callers check the price first;
    /// a price above the balance is a caller fault and leaves 0 (logged) rather than a negative balance.
    /// </summary>
    public void Deduct(int amount)
    {
        if (balance.currency >= 1)
        {
            long rest = (long)balance.currency - amount;
            if (rest < 0)
            {
                Log.Warning($"DeductCurrency: {amount} is more than the balance {balance.currency}; the balance stops at 0.");
                rest = 0;
            }
            balance.currency = (int)Math.Min(rest, int.MaxValue);
        }
        Save();
    }

    /// <summary>Erases every key of the store and restarts the balance.</summary>
    public void Clear()
    {
        store.DeleteAll();
        balance.currency = balance.startingCurrency;
        Save();
        Log.Info(PlayerData.ResetLogLine);
    }

    /// <summary>Stores the int 1 under the item's name, on disk at once (a purchase or a reward).</summary>
    public void Unlock(string name)
    {
        if (name == null) { Log.Warning("Unlock: no item name given."); return; }
        store.SetInt(PrefKeys.UnlockFlag(name), 1);
        store.SaveNow();
    }

    /// <summary>The menu's test: unlocked when the stored int is exactly 1.</summary>
    public bool IsUnlocked(string name) => store.GetInt(PrefKeys.UnlockFlag(name), 0) == 1;

    /// <summary>The stored video countdown of a vehicle, or its default.</summary>
    public int VideoCount(string vehicleName, int vehicleIndex) =>
        store.GetInt(PrefKeys.VideoCount(vehicleName), PlayerData.VideoCountDefault(vehicleIndex));
}
