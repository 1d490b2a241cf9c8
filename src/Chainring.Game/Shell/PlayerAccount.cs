using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell;

/// <summary>
/// The coin balance and the unlock flags of one game, read and written through that game's own services (its
/// <see cref="CoinBalance"/> and its store). A view, not a copy: make one where the game is known
/// (<c>new PlayerAccount(Runtime.Services)</c>) and keep it.
/// </summary>
public readonly struct PlayerAccount
{
    public const string ResetLogLine = "Player data has been reset.";
    public const string UnreadableBalanceLogLine =
        "Player data: the stored coin balance could not be read; it starts again at {0} and every other entry is kept.";

    private readonly Services _services;

    public PlayerAccount(Services services) => _services = services ?? throw new ArgumentNullException(nameof(services));

    public static PlayerAccount Of(Runtime runtime) => new(runtime.Services);

    private CoinBalance Balance => _services.GetOrAdd<CoinBalance>();
    /// <summary>The game's store (the balance and the flags live there).</summary>
    public PreferenceStore Store => GameStore.Of(_services);

    /// <summary>The balance as last loaded or changed in memory; screens show this.</summary>
    public int currency
    {
        get => _services.Get<CoinBalance>()?.currency ?? 0;
        set => Balance.currency = value;
    }

    /// <summary>The balance after a reset; nothing assigns it in the game, so 0.</summary>
    public int startingCurrency
    {
        get => _services.Get<CoinBalance>()?.startingCurrency ?? 0;
        set => Balance.startingCurrency = value;
    }

    /// <summary>
    /// Loads the balance; on a store without one, erases the whole store first (first run). A store that opened
    /// from a file holding progress is a returning player whose balance entry was lost or unreadable: the file is
    /// copied aside, the balance takes its default and the rest stays.
    /// </summary>
    public void LoadCurrency()
    {
        var store = Store;
        if (store.TypeOf(PrefKeys.Currency) == PreferenceType.Int)
        {
            currency = store.GetInt(PrefKeys.Currency, currency);
            return;
        }
        if (!store.OpenedWithProgress || !PrefKeys.HoldsProgress(store))
        {
            ClearData();
            return;
        }
        // the load already kept a copy when it dropped the entry
        if (store.CorruptCopyPath == null) store.KeepCopyAside(store.HasKey(PrefKeys.Currency) ? "a coin balance that is not a whole number" : "no coin balance");
        currency = startingCurrency;
        SaveCurrency();
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnreadableBalanceLogLine, currency));
    }

    /// <summary>Stores the balance, on disk at once: coins must survive a kill right after a reward or a purchase.</summary>
    public void SaveCurrency()
    {
        var store = Store;
        store.SetInt(PrefKeys.Currency, currency);
        store.SaveNow();
    }

    /// <summary>Adds to the stored balance (read first, so a balance written by another path is kept) and stores it.</summary>
    public void AddCurrency(int amount)
    {
        long sum = (long)Store.GetInt(PrefKeys.Currency, currency) + amount;
        // a huge reward must not wrap the balance negative
        currency = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SaveCurrency();
    }

    /// <summary>
    /// Subtracts from the in-memory balance when it is at least 1, then stores it. Callers check the price first;
    /// a price above the balance is a caller fault and leaves 0 (logged) rather than a negative balance.
    /// </summary>
    public void DeductCurrency(int amount)
    {
        int balance = currency;
        if (balance >= 1)
        {
            long rest = (long)balance - amount;
            if (rest < 0)
            {
                Log.Warning($"DeductCurrency: {amount} is more than the balance {balance}; the balance stops at 0.");
                rest = 0;
            }
            currency = (int)Math.Min(rest, int.MaxValue);
        }
        SaveCurrency();
    }

    /// <summary>Erases every key of the store and restarts the balance.</summary>
    public void ClearData()
    {
        Store.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Info(ResetLogLine);
    }

    /// <summary>Stores the int 1 under the item's name, on disk at once (a purchase or a reward).</summary>
    public void Unlock(string name)
    {
        if (name == null) { Log.Warning("Unlock: no item name given."); return; }
        var store = Store;
        store.SetInt(PrefKeys.UnlockFlag(name), 1);
        store.SaveNow();
    }

    /// <summary>The menu's test: unlocked when the stored int is exactly 1.</summary>
    public bool IsUnlocked(string name) => Store.GetInt(PrefKeys.UnlockFlag(name), 0) == 1;

    /// <summary>Videos to watch before the vehicle at list index i unlocks, when nothing is stored: 2i + 1.</summary>
    public static int VideoCountDefault(int vehicleIndex) => 2 * vehicleIndex + 1;

    /// <summary>The stored video countdown of a vehicle, or its default.</summary>
    public int VideoCount(string vehicleName, int vehicleIndex) =>
        Store.GetInt(PrefKeys.VideoCount(vehicleName), VideoCountDefault(vehicleIndex));
}
