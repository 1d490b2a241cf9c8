/*
 * Previews paints on the shown bicycle, sells them and restores them from the store. SelectColor
 * and SelectRim repaint the model at once, keep the paint it had before and put a price in the
 * cart; UpdateScreen turns that cart into labels and a choice of apply or buy button. Applying or
 * accepting a purchase goes through ApplySelected, which writes ownership and the worn index,
 * while RevertCustomizationChanges puts the kept paint back. CheckForUnlockedCustomizations must
 * run for the shown bicycle before previews and labels, because both read the flags it fills.
 * LoadCustomizations replays stored choices through the same apply path.
 */
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>The paint shop: body colours and rims previewed on the shown bicycle, bought per bicycle, applied and remembered.</summary>
public sealed class PaintShop : MenuScreen
{
    public const string OwnedText = "menu.paint.owned";
    /// <summary>
    /// Both messages are logged with the option's list index in the middle when VisualUpgrade.For
    /// returns null, either because its paint list is too short for the bicycle or because the
    /// entry is null.
    /// </summary>
    public const string ColorConfigError = "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    public const string RimConfigError = "You haven't properly configured rim customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    public const string ConfigErrorEnd = "] of this customization exists or isn't null.";

    public List<VisualUpgrade> bodyColors = new(), rims = new();
    public Button? apply, buy, firstCustomizeButton;
    public Node? colorsPanel;
    /// <summary>
    /// An owned option counts as 0, so an unowned colour at 500 with an owned rim gives a cart of
    /// 500.
    /// </summary>
    public int incartCr, bodyColPrice, rimPrice;
    /// <summary>
    /// These hold positions in bodyColors and rims, not option IDs, despite their names; -1 means
    /// nothing is being previewed.
    /// </summary>
    public int selectedColorID = -1, selectedRimID = -1;
    /// <summary>
    /// The paint on the bicycle before its first preview; null means there is nothing to put back.
    /// </summary>
    public Color? lastColTex, lastRimTex;

    // what the shown bicycle wears, its factory paint (0) when none is stored
    private int _wornColour, _wornRim;

    private MenuVehicle? ShownVehicle => Menu.Showroom.ShownVehicleEntry;

    /// <summary>
    /// Resets the indices only; the prices and the kept paints stay until
    /// RevertCustomizationChanges or an apply clears them.
    /// </summary>
    internal void ClearSelection()
    {
        selectedColorID = -1;
        selectedRimID = -1;
    }

    /// <summary>The applied body colour and rims of a bicycle, by name, when they are not the factory's (the menu's progress line).</summary>
    internal string PaintOf(string vehicle)
    {
        // A missing key reads as 0, the factory option. With colour 2 and rim 0 the result is the
        // name of bodyColors[2] followed by "factory rims"; an index past the list also reads as
        // "factory".
        int colour = Store.GetInt(PrefKeys.CurrentBodyColor(vehicle), 0), rim = Store.GetInt(PrefKeys.CurrentRim(vehicle), 0);
        if (colour <= 0 && rim <= 0) return "";
        string c = colour > 0 && colour < bodyColors.Count ? bodyColors[colour].name : "factory";
        string r = rim > 0 && rim < rims.Count ? rims[rim].name : "factory";
        return $" ({c}, {r} rims)";
    }

    /// <summary>
    /// The unlocked flags live on the options, which all bicycles share, so they describe one
    /// bicycle at a time and have to be read again whenever another is shown.
    /// </summary>
    public void CheckForUnlockedCustomizations()
    {
        var v = ShownVehicle;
        if (v == null) return;
        var store = Store;
        foreach (var c in bodyColors) c.unlocked = store.GetInt(PrefKeys.BodyColor(c.ID, v.name), 0) == 1;
        _wornColour = store.GetInt(PrefKeys.CurrentBodyColor(v.name), 0);
        _wornRim = store.GetInt(PrefKeys.CurrentRim(v.name), 0);
        foreach (var r in rims) r.unlocked = store.GetInt(PrefKeys.VehicleRim(r.ID, v.name), 0) == 1;
    }

    public void SelectColor(int id) => Preview(id, bodyColors, rim: false);
    public void SelectRim(int id) => Preview(id, rims, rim: true);

    /// <summary>
    /// The slot comes from the shown bicycle but the paint from Menu.vehicleIndex, so both must
    /// refer to the same bicycle. Without a slot nothing is selected or priced.
    /// </summary>
    private void Preview(int id, List<VisualUpgrade> options, bool rim)
    {
        Menu.ButtonSFX();
        var v = ShownVehicle;
        var slot = rim ? v?.VehicleRims : v?.vehicleBody;
        if (slot == null) return;
        // Only the first preview stores the paint; overwriting it on the second would make a
        // revert restore the first preview instead of the worn paint.
        if (rim) lastRimTex ??= slot.texture;
        else lastColTex ??= slot.texture;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            // The caller passes an option's ID, and the match is turned into its list index. An
            // unknown ID leaves selection and price as they were.
            if (o.ID != id) continue;
            int price = o.unlocked ? 0 : o.price;
            if (rim) { selectedRimID = i; rimPrice = price; }
            else { selectedColorID = i; bodyColPrice = price; }
            if (o.For(Menu.vehicleIndex) is { } paint) slot.Apply(paint.texture);
            else Log.Info((rim ? RimConfigError : ColorConfigError) + i.ToString(CultureInfo.InvariantCulture) + ConfigErrorEnd);
        }
        Menu.UpdateUI();
    }

    internal void UpdateScreen()
    {
        var m = Menu;
        incartCr = bodyColPrice + rimPrice;
        PriceLabels(bodyColors, Chosen(rim: false));
        PriceLabels(rims, Chosen(rim: true));
        Show(colorsPanel, true);
        // Apply needs a selection and an empty cart, buy needs a positive cart, so the two never
        // show together, and with nothing selected at zero cost neither does.
        Show(apply?.Node, incartCr < 1 && (selectedColorID >= 0 || selectedRimID >= 0));
        Show(buy?.Node, incartCr > 0);
        m.Header.itemPrice?.Compose().Add(incartCr, "N0", CultureInfo.InvariantCulture).Commit();
        Show(m.Header.locked?.Node, false);
    }

    /// <summary>The option previewed, else the one the shown bicycle wears (read on entering the shop).</summary>
    private int Chosen(bool rim)
    {
        // With nothing previewed (-1) and a worn index of 2, the marker goes on option 2;
        // previewing option 0 moves it there, since 0 counts as a selection.
        int selected = rim ? selectedRimID : selectedColorID;
        return selected >= 0 ? selected : rim ? _wornRim : _wornColour;
    }

    private void PriceLabels(List<VisualUpgrade> options, int chosen)
    {
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            Show(o.chosenMarker, i == chosen);
            // the factory option is each bicycle's own paint: the swatch follows the bicycle on show
            if (o.swatch != null && o.For(Menu.vehicleIndex) is { } paint) o.swatch.Color = paint.texture;
            if (o.priceText == null) continue;
            if (o.unlocked) o.priceText.Key = OwnedText;
            else o.priceText.Compose().Add(o.price, "N0", CultureInfo.InvariantCulture).Commit();
        }
    }

    /// <summary>Opens the purchase question for the paint in the cart; short of coins it says how many are missing.</summary>
    internal void BuyCustomization()
    {
        var purchase = Menu.Purchase;
        if (Coins.Coins < incartCr)
        {
            // The result is not needed here, as the branch already knows the coins fall short; the
            // prompt then opens with Menu.LastNotice as its text.
            purchase.Affordable(incartCr);
            purchase.Open(Menu.LastNotice, canAfford: false);
            return;
        }
        purchase.Open(TxFormat("menu.paint.buy", incartCr.ToString("N0", CultureInfo.InvariantCulture)), canAfford: true);
    }

    internal void AcceptCustomization()
    {
        // The balance is checked again at acceptance, before anything is deducted or unlocked.
        if (!Menu.Purchase.Affordable(incartCr)) return;
        Log.Info(PurchasePrompt.BuyLogLine);
        // the coins and the paint reach the disk in one save
        using (Store.Batch())
        {
            Coins.Deduct(incartCr);
            ApplySelected();
        }
        Menu.Back();
        Menu.UpdateUI();
    }

    public void ApplyCustomizationChanges()
    {
        ApplySelected();
        Menu.Back();
    }

    /// <summary>
    /// Colour and rims are independent: an index of -1 leaves that surface's stored choice alone.
    /// The save covers whichever were written.
    /// </summary>
    private void ApplySelected()
    {
        if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, Menu.vehicleIndex);
        if (selectedRimID >= 0) ApplyRimCustomization(selectedRimID, Menu.vehicleIndex);
        GameStore.SaveNow(Store);
    }

    public void ApplyColorCustomization(int k, int v) => ApplyCustomization(k, v, rim: false);
    public void ApplyRimCustomization(int k, int v) => ApplyCustomization(k, v, rim: true);

    /// <summary>
    /// Marks the option owned without checking price or coins, so callers must settle that first.
    /// Out-of-range indices return before anything is written.
    /// </summary>
    private void ApplyCustomization(int k, int v, bool rim)
    {
        var options = rim ? rims : bodyColors;
        var vehicles = Menu.menuVehicles;
        if (k < 0 || k >= options.Count || v < 0 || v >= vehicles.Count) return;
        var o = options[k];
        var bicycle = vehicles[v];
        var store = Store;
        o.unlocked = true;
        // Ownership is keyed by the option's ID, while the worn choice stores the list index k, so
        // reordering the options would change which paint a stored choice names.
        var owned = rim ? PrefKeys.VehicleRim(o.ID, bicycle.name) : PrefKeys.BodyColor(o.ID, bicycle.name);
        if (!store.HasKey(owned)) store.SetInt(owned, 1);
        store.SetInt(rim ? PrefKeys.CurrentRim(bicycle.name) : PrefKeys.CurrentBodyColor(bicycle.name), k);
        var slot = rim ? bicycle.VehicleRims : bicycle.vehicleBody;
        if (o.For(v) is { } paint) slot?.Apply(paint.texture);
        else Log.Error((rim ? RimConfigError : ColorConfigError) + k.ToString(CultureInfo.InvariantCulture) + ConfigErrorEnd);
        // The applied paint is now the worn one; forgetting the earlier paint keeps a later revert
        // from undoing it.
        if (rim) lastRimTex = null;
        else lastColTex = null;
    }

    /// <summary>Puts every bicycle's applied paint back on it (menu start); a stored index past the list is dropped.</summary>
    public void LoadCustomizations()
    {
        var vehicles = Menu.menuVehicles;
        for (int v = 0; v < vehicles.Count; v++)
        {
            var name = vehicles[v].name;
            var colourKey = PrefKeys.CurrentBodyColor(name);
            if (Store.HasKey(colourKey)) ApplyStored(colourKey, v, rim: false);
            var rimKey = PrefKeys.CurrentRim(name);
            if (Store.HasKey(rimKey)) ApplyStored(rimKey, v, rim: true);
        }
    }

    private void ApplyStored(string key, int v, bool rim)
    {
        var store = Store;
        var options = rim ? rims : bodyColors;
        int count = options.Count;
        if (PrefIndex.Names(store, key, count, out int k))
        {
            // a paint on sale is worn only when it was bought: applying it must not make it owned for free
            var name = Menu.menuVehicles[v].name;
            var o = options[k];
            var owned = rim ? PrefKeys.VehicleRim(o.ID, name) : PrefKeys.BodyColor(o.ID, name);
            // A free option passes without an ownership key; one priced 300 passes only if its key
            // holds 1. Otherwise the stored choice is deleted, so the warning does not repeat at
            // the next load.
            if (o.price <= 0 || store.GetInt(owned, 0) == 1) { ApplyCustomization(k, v, rim); return; }
            Log.Warning($"Menu: the stored \"{key}\" = {k} names a {(rim ? "rim" : "colour")} that was never bought for {name} (\"{owned}\" is not 1); the bicycle keeps its own.");
            store.DeleteKey(key);
            return;
        }
        Log.Warning($"Menu: the stored \"{key}\" = {k} names no {(rim ? "rim" : "colour")} (0 to {count - 1}); the bicycle keeps its own.");
        store.DeleteKey(key);
    }

    /// <summary>
    /// Repaints the bicycle shown at the time of the call, so it has to run before another one is
    /// shown, or the kept paint would land on the wrong model.
    /// </summary>
    public void RevertCustomizationChanges()
    {
        var v = ShownVehicle;
        if (lastColTex is { } col && v?.vehicleBody != null) v.vehicleBody.Apply(col);
        if (lastRimTex is { } rimTex && v?.VehicleRims != null) v.VehicleRims.Apply(rimTex);
        // Cleared after the repaint, because the kept paints are read above; a second call then
        // repaints nothing.
        incartCr = bodyColPrice = rimPrice = 0;
        selectedColorID = selectedRimID = -1;
        lastColTex = lastRimTex = null;
        Show(Menu.Purchase.promptPanel, false);
    }
}
