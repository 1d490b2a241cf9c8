using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// The race's money, owned by its race manager: the reward of the finishing place (coins and unlocks) with the
/// texts the result panel shows, the coins revives cost, and the double reward a watched video pays once.
/// </summary>
public sealed class RacePurse
{
    /// <summary>Coins the finish (or a knock-out's place) paid.</summary>
    public int paid { get; private set; }
    public string currencyText { get; private set; } = "";
    public string vehicleText { get; private set; } = "";
    public string trackText { get; private set; } = "";
    public int spentOnRevives { get; private set; }
    public bool doubled { get; private set; }
    public bool doublePending { get; private set; }

    /// <summary>Pays the reward of place <paramref name="pos"/> (1-based; none outside the table) and stores its unlocks.</summary>
    public void Pay(IReadOnlyList<RaceRewards> table, int pos, Wallet account)
    {
        if (pos < 1 || pos > table.Count) return;
        var reward = table[pos - 1];
        var store = account.Store;
        // the coins and the unlocks of one finish reach the disk in one save
        using var save = store.Batch();
        if (reward.currency >= 1)
        {
            account.Add(reward.currency);
            paid = reward.currency;
            SetTexts(reward.currency.ToString("N0", CultureInfo.CurrentCulture), "", "");
            Log.Info("Reward Currency : " + reward.currency.ToString(CultureInfo.InvariantCulture));
        }
        if (!string.IsNullOrEmpty(reward.vehicleUnlock) && !store.HasKey(reward.vehicleUnlock))
        {
            store.SetInt(reward.vehicleUnlock, 1);
            SetTexts("", reward.vehicleUnlock, "");
            Log.Info("Reward Vehicle : " + reward.vehicleUnlock);
        }
        if (!string.IsNullOrEmpty(reward.trackUnlock) && !store.HasKey(reward.trackUnlock))
        {
            store.SetInt(reward.trackUnlock, 1);
            SetTexts("", "", reward.trackUnlock);
            Log.Info("Reward Track : " + reward.trackUnlock);
        }
    }

    /// <summary>The result panel's reward lines; an empty text leaves its line as it is.</summary>
    public void SetTexts(string currency, string vehicle, string track)
    {
        if (currency.Length > 0) currencyText = currency;
        if (vehicle.Length > 0) vehicleText = vehicle;
        if (track.Length > 0) trackText = track;
    }

    /// <summary>Takes <paramref name="price"/> coins off the stored balance, on disk at once; false when it is short.</summary>
    public bool SpendOnRevive(int price, Wallet account)
    {
        // the stored balance, read without the first-run reset a menu load does
        account.Coins = account.Store.GetInt(PrefKeys.Currency, account.Coins);
        if (account.Coins < price) return false;
        account.Deduct(price);
        // coins must survive a kill right after the payment
        account.Store.SaveNow();
        spentOnRevives += price;
        return true;
    }

    // asked again while a video is pending (one skipped): still paid once
    public bool CanAskDouble => paid > 0 && !doubled;

    /// <summary>A double-reward video is asked for.</summary>
    public bool AskDouble()
    {
        if (!CanAskDouble) return false;
        doublePending = true;
        return true;
    }

    public bool CanPayDouble => doublePending && !doubled && paid > 0;

    /// <summary>The video was watched: the reward once more.</summary>
    public void PayDouble(Wallet account)
    {
        if (!CanPayDouble) return;
        doublePending = false;
        doubled = true;
        account.Add(paid);
        account.Store.SaveNow();
        SetTexts((paid * 2).ToString("N0", CultureInfo.CurrentCulture), "", "");
        Log.Info("Reward doubled : " + paid.ToString(CultureInfo.InvariantCulture));
    }
}
