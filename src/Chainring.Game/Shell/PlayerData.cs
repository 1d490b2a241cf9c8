using Chainring.Engine.Core;

namespace Chainring.Game.Shell;

/// <summary>The in-memory coin balance of one running game, kept in its runtime's services.</summary>
public sealed class CoinBalance
{
    public int currency;
    public int startingCurrency;
}

/// <summary>
/// The coin balance and the unlock flags of the current game (see <see cref="CurrentGame"/>).
/// All reads and writes go to <see cref="GameStore.Current"/>.
/// </summary>
public static class PlayerData
{
    public const string ResetLogLine = "Player data has been reset.";

    private static CoinBalance Balance => CurrentGame.Services.GetOrAdd<CoinBalance>();

    /// <summary>The current game's balance with its store (see <see cref="Wallet"/>).</summary>
    private static Wallet Current => new(GameStore.Current, Balance);

    /// <summary>The balance as last loaded or changed in memory; screens show this.</summary>
    public static int currency
    {
        get => CurrentGame.Get<CoinBalance>()?.currency ?? 0;
        set => Balance.currency = value;
    }

    /// <summary>The balance after a reset; nothing assigns it in the game, so 0.</summary>
    public static int startingCurrency
    {
        get => CurrentGame.Get<CoinBalance>()?.startingCurrency ?? 0;
        set => Balance.startingCurrency = value;
    }

    public const string UnreadableBalanceLogLine =
        "Player data: the stored coin balance could not be read; it starts again at {0} and every other entry is kept.";

    /// <summary>
    /// Loads the balance; on a store without one, erases the whole store first (first run). A store that opened
    /// from a file holding progress is a returning player whose balance entry was lost or unreadable: the file is
    /// copied aside, the balance takes its default and the rest stays.
    /// </summary>
    public static void LoadCurrency() => Current.Load();

    /// <summary>Stores the balance, on disk at once: coins must survive a kill right after a reward or a purchase.</summary>
    public static void SaveCurrency() => Current.Save();

    /// <summary>Adds to the stored balance (read first, so a balance written by another path is kept) and stores it.</summary>
    public static void AddCurrency(int amount) => Current.Add(amount);

    /// <summary>
    /// Subtracts from the in-memory balance when it is at least 1, then stores it. Callers check the price first;
    /// a price above the balance is a caller fault and leaves 0 (logged) rather than a negative balance.
    /// </summary>
    public static void DeductCurrency(int amount) => Current.Deduct(amount);

    /// <summary>Erases every key of the store and restarts the balance.</summary>
    public static void ClearData() => Current.Clear();

    /// <summary>Stores the int 1 under the item's name, on disk at once (a purchase or a reward).</summary>
    public static void Unlock(string name) => Current.Unlock(name);

    /// <summary>The menu's test: unlocked when the stored int is exactly 1.</summary>
    public static bool IsUnlocked(string name) => Current.IsUnlocked(name);

    /// <summary>Videos to watch before the vehicle at list index i unlocks, when nothing is stored: 2i + 1.</summary>
    public static int VideoCountDefault(int vehicleIndex) => 2 * vehicleIndex + 1;

    /// <summary>The stored video countdown of a vehicle, or its default.</summary>
    public static int VideoCount(string vehicleName, int vehicleIndex) => Current.VideoCount(vehicleName, vehicleIndex);
}
