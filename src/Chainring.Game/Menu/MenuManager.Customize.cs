/*
 * Runs the paint shop for the bicycle on show, with colours and rims sharing one path told apart
 * by a rim flag. Selecting an option paints the bicycle at once and fills a cart of at most one
 * colour and one rim. That cart is applied directly when it costs nothing or bought through the
 * prompt, and reverting repaints the bicycle and empties it. The unlocked flags sit on options
 * shared by the bicycles, so CheckForUnlockedCustomizations has to run again when another bicycle
 * is shown.
 */
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>Body colours and rims: previewed on the shown bicycle, bought per bicycle, applied and remembered.</summary>
public sealed partial class MenuManager
{
    public const string OwnedText = "menu.paint.owned";
    public const string ColorConfigError = "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    public const string RimConfigError = "You haven't properly configured rim customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [";
    public const string ConfigErrorEnd = "] of this customization exists or isn't null.";

    public List<VisualUpgrade> bodyColors = new(), rims = new();
    public Button? apply, buy, accept, cancel;
    public Node? colorsPanel;
    /// <summary>The purchase prompt the buy button opens.</summary>
    public Node? promptPanel;
    public Label? promptText;
    public int incartCr, bodyColPrice, rimPrice;
    /// <summary>
    /// Positions in bodyColors and rims, not the options' ID values; -1 means nothing is previewed.
    /// </summary>
    public int selectedColorID = -1, selectedRimID = -1;
    /// <summary>
    /// The paint worn before the first preview; null means there is nothing to put back.
    /// </summary>
    public Color? lastColTex, lastRimTex;

    private void ClearCustomizationSelection()
    {
        selectedColorID = -1;
        selectedRimID = -1;
    }

    public void CheckForUnlockedCustomizations()
    {
        var v = ShownVehicleEntry;
        if (v == null) return;
        var store = GameStore.Current;
        // Ownership is stored per option ID and bicycle name, so one colour can be owned on one
        // bicycle and still on sale on another.
        foreach (var c in bodyColors) c.unlocked = store.GetInt(PrefKeys.BodyColor(c.ID, v.name), 0) == 1;
        _wornColour = store.GetInt(PrefKeys.CurrentBodyColor(v.name), 0);
        _wornRim = store.GetInt(PrefKeys.CurrentRim(v.name), 0);
        foreach (var r in rims) r.unlocked = store.GetInt(PrefKeys.VehicleRim(r.ID, v.name), 0) == 1;
    }

    public void SelectColor(int id) => Preview(id, bodyColors, rim: false);
    public void SelectRim(int id) => Preview(id, rims, rim: true);

    private void Preview(int id, List<VisualUpgrade> options, bool rim)
    {
        ButtonSFX();
        var v = ShownVehicleEntry;
        var slot = rim ? v?.VehicleRims : v?.vehicleBody;
        if (slot == null) return;
        // Only the first preview is remembered: with red worn, trying blue and then green leaves
        // red here, so a revert returns to red and not to blue.
        if (rim) lastRimTex ??= slot.texture;
        else lastColTex ??= slot.texture;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            if (o.ID != id) continue;
            // An owned option adds nothing to the cart. The price is assigned, not added, so a
            // second colour replaces the first one's price.
            int price = o.unlocked ? 0 : o.price;
            if (rim) { selectedRimID = i; rimPrice = price; }
            else { selectedColorID = i; bodyColPrice = price; }
            if (o.For(vehicleIndex) is { } paint) slot.Apply(paint.texture);
            else Log.Info((rim ? RimConfigError : ColorConfigError) + i.ToString(CultureInfo.InvariantCulture) + ConfigErrorEnd);
        }
        UpdateUI();
    }

    private void UpdateCustomizeScreen()
    {
        // An unowned colour at 300 with an owned rim gives 300 + 0, so buy shows and apply hides;
        // two owned options give 0 and the reverse. With nothing selected both stay hidden.
        incartCr = bodyColPrice + rimPrice;
        PriceLabels(bodyColors, Chosen(rim: false));
        PriceLabels(rims, Chosen(rim: true));
        Show(colorsPanel, true);
        Show(apply?.Node, incartCr < 1 && (selectedColorID >= 0 || selectedRimID >= 0));
        Show(buy?.Node, incartCr > 0);
        itemPrice?.Compose().Add(incartCr, "N0", CultureInfo.InvariantCulture).Commit();
        Show(locked?.Node, false);
    }

    /// <summary>The option previewed, else the one the shown bicycle wears (read on entering the shop).</summary>
    private int Chosen(bool rim)
    {
        int selected = rim ? selectedRimID : selectedColorID;
        // Both sources are list positions, which is what PriceLabels compares with to place the
        // chosen marker.
        return selected >= 0 ? selected : rim ? _wornRim : _wornColour;
    }

    // what the shown bicycle wears, its factory paint (0) when none is stored
    private int _wornColour, _wornRim;

    private void PriceLabels(List<VisualUpgrade> options, int chosen)
    {
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            Show(o.chosenMarker, i == chosen);
            // the factory option is each bicycle's own paint: the swatch follows the bicycle on show
            if (o.swatch != null && o.For(vehicleIndex) is { } paint) o.swatch.Color = paint.texture;
            if (o.priceText == null) continue;
            if (o.unlocked) o.priceText.Key = OwnedText;
            else o.priceText.Compose().Add(o.price, "N0", CultureInfo.InvariantCulture).Commit();
        }
    }

    /// <summary>Opens the purchase question for the paint in the cart; short of coins it says how many are missing.</summary>
    private void BuyCustomization()
    {
        if (PlayerData.currency < incartCr)
        {
            // Called for the notice it leaves in LastNotice, which becomes the prompt's text; the
            // result is not needed because the branch already knows the coins fall short.
            Affordable(incartCr);
            promptText?.SetText(LastNotice);
            OpenPrompt(canAfford: false);
            return;
        }
        promptText?.SetText(TxFormat("menu.paint.buy", incartCr.ToString("N0", CultureInfo.InvariantCulture)));
        OpenPrompt(canAfford: true);
    }

    private void AcceptCustomization()
    {
        // The balance is checked again at the moment of paying, before any coins are taken or
        // paint is stored.
        if (!Affordable(incartCr)) return;
        Log.Info(BuyLogLine);
        // the coins and the paint reach the disk in one save
        using (Runtime.Services.Get<PreferenceStore>()?.Batch())
        {
            PlayerData.DeductCurrency(incartCr);
            ApplySelected();
        }
        // Leaving comes after applying: ApplyCustomization has cleared the remembered paint by
        // then, so a later revert finds nothing to put back over the new one.
        Back();
        UpdateUI();
    }

    public void ApplyCustomizationChanges()
    {
        ApplySelected();
        Back();
    }

    private void ApplySelected()
    {
        // A part left at -1 is skipped, so buying only a rim leaves the stored colour as it was.
        if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, vehicleIndex);
        if (selectedRimID >= 0) ApplyRimCustomization(selectedRimID, vehicleIndex);
        GameStore.SaveNow();
    }

    public void ApplyColorCustomization(int k, int v) => ApplyCustomization(k, v, rim: false);
    public void ApplyRimCustomization(int k, int v) => ApplyCustomization(k, v, rim: true);

    private void ApplyCustomization(int k, int v, bool rim)
    {
        var options = rim ? rims : bodyColors;
        // Out-of-range positions are ignored without a log; ApplyStored checks its own range first
        // so that it can warn.
        if (k < 0 || k >= options.Count || v < 0 || v >= menuVehicles.Count) return;
        var o = options[k];
        var bicycle = menuVehicles[v];
        var store = GameStore.Current;
        o.unlocked = true;
        var owned = rim ? PrefKeys.VehicleRim(o.ID, bicycle.name) : PrefKeys.BodyColor(o.ID, bicycle.name);
        if (!store.HasKey(owned)) store.SetInt(owned, 1);
        // The worn option is stored by list position while ownership above is stored by ID, so
        // reordering the lists changes which paint a stored value means.
        store.SetInt(rim ? PrefKeys.CurrentRim(bicycle.name) : PrefKeys.CurrentBodyColor(bicycle.name), k);
        var slot = rim ? bicycle.VehicleRims : bicycle.vehicleBody;
        if (o.For(v) is { } paint) slot?.Apply(paint.texture);
        else Log.Error((rim ? RimConfigError : ColorConfigError) + k.ToString(CultureInfo.InvariantCulture) + ConfigErrorEnd);
        // The applied paint is now the one to keep, so the remembered one is dropped and the next
        // preview records this paint instead.
        if (rim) lastRimTex = null;
        else lastColTex = null;
    }

    /// <summary>Puts every bicycle's applied paint back on it (menu start); a stored index past the list is dropped.</summary>
    public void LoadCustomizations()
    {
        var store = GameStore.Current;
        for (int v = 0; v < menuVehicles.Count; v++)
        {
            var name = menuVehicles[v].name;
            var colourKey = PrefKeys.CurrentBodyColor(name);
            // Without this check a bicycle with no stored paint would read as -1 in ApplyStored
            // and be logged as a bad value.
            if (store.HasKey(colourKey)) ApplyStored(colourKey, v, rim: false);
            var rimKey = PrefKeys.CurrentRim(name);
            if (store.HasKey(rimKey)) ApplyStored(rimKey, v, rim: true);
        }
    }

    private void ApplyStored(string key, int v, bool rim)
    {
        var store = GameStore.Current;
        int k = store.GetInt(key, -1);
        var options = rim ? rims : bodyColors;
        int count = options.Count;
        // With 4 options, positions 0 to 3 pass; a stored 4, or the -1 fallback, drops to the
        // warning at the end.
        if (k >= 0 && k < count)
        {
            // a paint on sale is worn only when it was bought: applying it must not make it owned for free
            var name = menuVehicles[v].name;
            var o = options[k];
            var owned = rim ? PrefKeys.VehicleRim(o.ID, name) : PrefKeys.BodyColor(o.ID, name);
            // Free options need no ownership entry; ApplyCustomization writes one for them when it
            // is missing.
            if (o.price <= 0 || store.GetInt(owned, 0) == 1) { ApplyCustomization(k, v, rim); return; }
            Log.Warning($"Menu: the stored \"{key}\" = {k} names a {(rim ? "rim" : "colour")} that was never bought for {name} (\"{owned}\" is not 1); the bicycle keeps its own.");
            // Deleting the key makes the bicycle count as having no stored paint, so the same
            // warning does not return at the next load.
            store.DeleteKey(key);
            return;
        }
        Log.Warning($"Menu: the stored \"{key}\" = {k} names no {(rim ? "rim" : "colour")} (0 to {count - 1}); the bicycle keeps its own.");
        GameStore.Current.DeleteKey(key);
    }

    public void RevertCustomizationChanges()
    {
        var v = ShownVehicleEntry;
        // Repaints the bicycle shown now, so this has to run before the selection moves on from
        // the one previewed. A part that was never previewed, or was just applied, is null here
        // and stays untouched.
        if (lastColTex is { } col && v?.vehicleBody != null) v.vehicleBody.Apply(col);
        if (lastRimTex is { } rimTex && v?.VehicleRims != null) v.VehicleRims.Apply(rimTex);
        incartCr = bodyColPrice = rimPrice = 0;
        selectedColorID = selectedRimID = -1;
        lastColTex = lastRimTex = null;
        Show(promptPanel, false);
    }
}
