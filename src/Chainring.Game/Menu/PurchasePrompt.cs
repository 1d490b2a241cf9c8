using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// Buying a bicycle or a track: the question that names what is bought and its price (NO has the focus, so no
/// key press spends coins), the check that the balance covers it, and the purchase itself. The paint shop asks
/// through the same box.
/// </summary>
public sealed class PurchasePrompt : MenuScreen
{
    public const string BuyLogLine = "Buy";
    public const string BuyVehicleLogLine = "Buy111";
    public const string NoText = "menu.no", OkText = "menu.ok";

    /// <summary>The box the buy buttons open.</summary>
    public Node? promptPanel;
    public Label? promptText;
    public Button? accept, cancel;
    /// <summary>The cancel button's text: NO to the question, OK under a message.</summary>
    public Label? cancelLabel;

    public bool IsOpen => promptPanel is { ActiveSelf: true };

    /// <summary>What holds the focus while the box is open: NO (or OK under a message).</summary>
    internal Selectable? FirstFocus => cancel is { } c && c.Node.ActiveInHierarchy ? c : accept;

    internal void AskForVehicle()
    {
        if (Menu.Showroom.ShownVehicleEntry is not { unlocked: false } v) return;
        if (!Affordable(v.price)) return;
        Log.Info(BuyVehicleLogLine);
        AskToBuy(v.name, v.price);
    }

    internal void AskForTrack()
    {
        if (Menu.TrackScreen.ShownTrack is not { unlocked: false } t) return;
        if (!Affordable(t.price)) return;
        AskToBuy(t.name, t.price);
    }

    /// <summary>Whether the balance covers a price; short of it, says by how much.</summary>
    internal bool Affordable(int price)
    {
        if (Coins.Coins >= price) return true;
        long missing = (long)price - Coins.Coins;
        Menu.ShowNotice(TxFormat("menu.notice.coins", missing.ToString("N0", CultureInfo.InvariantCulture)));
        return false;
    }

    private void AskToBuy(string what, int price)
    {
        promptText?.SetText(TxFormat("menu.confirm.buy", what, price.ToString("N0", CultureInfo.InvariantCulture)));
        Open(canAfford: true);
    }

    /// <summary>The box with <paramref name="text"/>: YES runs the purchase; short of coins it only says so, and its one button closes it.</summary>
    internal void Open(string text, bool canAfford)
    {
        promptText?.SetText(text);
        Open(canAfford);
    }

    private void Open(bool canAfford)
    {
        Show(promptPanel, true);
        if (canAfford) accept?.onClick.SetListener(AcceptPrompt);
        else accept?.onClick.RemoveAllListeners();
        Show(accept?.Node, canAfford);
        if (cancel != null)
        {
            Show(cancel.Node, true);
            cancel.onClick.RemoveAllListeners();
            cancelLabel?.SetTextOrKey(canAfford ? NoText : OkText);
        }
        Menu.FocusFirst();
    }

    /// <summary>YES to the purchase question (only while it is asked): pays and unlocks.</summary>
    public void AcceptPrompt()
    {
        if (promptPanel is { ActiveSelf: false }) return;
        Show(promptPanel, false);
        var m = Menu;
        if (state == State.Customize)
        {
            m.PaintShop.AcceptCustomization();
            return;
        }
        if (state == State.VehicleSelect && m.Showroom.ShownVehicleEntry is { unlocked: false } v && Affordable(v.price)) Unlock(v.name, v.price, () => v.unlocked = true);
        else if (state == State.TrackSelect && m.TrackScreen.ShownTrack is { unlocked: false } t && Affordable(t.price)) Unlock(t.name, t.price, () => t.unlocked = true);
        m.UpdateUI();
        AfterPurchaseFocus();
    }

    /// <summary>NO (or back) to the purchase box: nothing is bought, and the focus goes back to the buy button it came from.</summary>
    public void ClosePrompt()
    {
        Show(promptPanel, false);
        var m = Menu;
        m.ButtonSFX();
        Selectable? from = state switch
        {
            State.Customize => m.PaintShop.buy,
            State.VehicleSelect => m.Showroom.buyVehicleButton,
            State.TrackSelect => m.TrackScreen.buyTrackButton,
            _ => null,
        };
        if (from != null && from.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(from);
        else m.FocusFirst();
    }

    /// <summary>
    /// After a purchase the focus goes to a button that neither spends nor starts anything at once: on the
    /// bicycle screen its ride button, on the track screen the first option (RACE! waits for a press of its own).
    /// </summary>
    private void AfterPurchaseFocus()
    {
        var m = Menu;
        Selectable? target = state switch
        {
            State.VehicleSelect => m.Showroom.selectVehicleButton,
            State.TrackSelect => m.TrackScreen.steppers.Count > 0 ? m.TrackScreen.steppers[0] : null,
            _ => null,
        };
        if (target != null && target.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(target);
        else m.FocusFirst();
    }

    private void Unlock(string name, int price, Action mark)
    {
        Log.Info(BuyLogLine);
        // the coins and the item reach the disk in one save: a kill between them must not take one without the other
        using var purchase = Store.Batch();
        Coins.Deduct(price);
        mark();
        Store.SetInt(PrefKeys.UnlockFlag(name), 1);
        GameStore.SaveNow(Store);
    }
}
