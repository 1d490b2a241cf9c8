using Chainring.Engine.Core;

namespace Chainring.Game.Shell;

/// <summary>The in-memory coin balance of one running game, kept in its runtime's services.</summary>
public sealed class CoinBalance
{
    public int currency;
    public int startingCurrency;
}

/// <summary>
/// The coin balance and the unlock flags of the current game (see <see cref="CurrentGame"/>): the game's names over
/// <see cref="PlayerAccount"/>, for callers that do not know their game.
/// </summary>
public static class PlayerData
{
    public const string ResetLogLine = PlayerAccount.ResetLogLine;
    public const string UnreadableBalanceLogLine = PlayerAccount.UnreadableBalanceLogLine;

    private static PlayerAccount Account => new(CurrentGame.Services);

    /// <summary>The balance as last loaded or changed in memory; screens show this.</summary>
    public static int currency
    {
        get => CurrentGame.Get<CoinBalance>()?.currency ?? 0;
        set { var a = Account; a.currency = value; }
    }

    /// <summary>The balance after a reset; nothing assigns it in the game, so 0.</summary>
    public static int startingCurrency
    {
        get => CurrentGame.Get<CoinBalance>()?.startingCurrency ?? 0;
        set { var a = Account; a.startingCurrency = value; }
    }

    public static void LoadCurrency() => Account.LoadCurrency();
    public static void SaveCurrency() => Account.SaveCurrency();
    public static void AddCurrency(int amount) => Account.AddCurrency(amount);
    public static void DeductCurrency(int amount) => Account.DeductCurrency(amount);
    public static void ClearData() => Account.ClearData();
    public static void Unlock(string name) => Account.Unlock(name);
    public static bool IsUnlocked(string name) => Account.IsUnlocked(name);
    public static int VideoCountDefault(int vehicleIndex) => PlayerAccount.VideoCountDefault(vehicleIndex);
    public static int VideoCount(string vehicleName, int vehicleIndex) => Account.VideoCount(vehicleName, vehicleIndex);
}
