/*
 * Plays a customer who keeps pressing the submit key on each of the three buy buttons and checks
 * that coins leave only after YES is chosen. Shop opens the screen for one button with something
 * unowned on show, and its Tap sends real key presses through the focus system. One test hammers
 * the key and expects the balance to stay put, the other moves to YES and expects exactly one
 * purchase.
 */
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>No key and no default focus spends coins: every purchase asks first, with NO focused.</summary>
public class PurchaseKeyTests
{
    /// <summary>
    /// Has to cover each price used here, or a purchase would be refused and no question would
    /// open.
    /// </summary>
    private const int Coins = 20000;

    private sealed class Shop : IDisposable
    {
        public readonly ScriptedInput Keys = new();
        public readonly MenuRig Rig = new(s => { s.SetInt(PrefKeys.Currency, Coins); s.SetInt(PrefKeys.Policy, 1); });

        /// <summary>
        /// The argument is the buy button's node name. Each route passes through VehicleSelect and
        /// ends on an item not yet owned, since the buy button is for those.
        /// </summary>
        public Shop(string screen)
        {
            Rig.Runtime.AddInputSource(Keys);
            var m = Rig.Menu;
            m.VehicleSelect();
            switch (screen)
            {
                case "BuyVehicleButton":
                    m.NextArrow(); // the second bicycle, not yet owned
                    break;
                case "BuyTrackButton":
                    m.TrackSelect();
                    m.NextArrow(); // the second track, not yet owned
                    break;
                case "BuyPaintButton":
                    m.Customize();
                    // Puts an unowned colour in the cart, so there is something to buy.
                    m.PaintShop.SelectColor(m.PaintShop.bodyColors[1].ID);
                    break;
            }
            Rig.Runtime.RunFrames(2);
        }

        public MenuManager Menu => Rig.Menu;
        public Button BuyButton(string name) => name switch
        {
            "BuyVehicleButton" => Menu.Showroom.buyVehicleButton!,
            "BuyTrackButton" => Menu.TrackScreen.buyTrackButton!,
            _ => Menu.PaintShop.buy!,
        };
        public int Balance => Rig.Store.Store.GetInt(PrefKeys.Currency, -1);
        /// <summary>
        /// Null when nothing is selected.
        /// </summary>
        public string? Focused => EventSystem.For(Rig.Runtime.Scene).Selected?.Node.Name;

        /// <summary>
        /// The release is part of the tap: without it the next Hold would not be a new press.
        /// </summary>
        public void Tap(KeyCode k)
        {
            Keys.Hold(k, true);
            Rig.Runtime.RunFrames(1);
            Keys.Hold(k, false);
            Rig.Runtime.RunFrames(2);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Three buttons times two submit keys make six cases.
    /// </summary>
    public static TheoryData<string, KeyCode> Buttons()
    {
        var d = new TheoryData<string, KeyCode>();
        foreach (var b in new[] { "BuyVehicleButton", "BuyTrackButton", "BuyPaintButton" })
        {
            d.Add(b, KeyCode.Return);
            d.Add(b, KeyCode.JoystickButton0);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Pressing_the_submit_key_over_and_over_on_a_buy_button_spends_nothing(string button, KeyCode key)
    {
        using var shop = new Shop(button);
        var sceneButton = shop.BuyButton(button);
        Assert.Equal(button, sceneButton.Node.Name);
        EventSystem.For(shop.Rig.Runtime.Scene).SetSelected(sceneButton);
        shop.Tap(key);
        // the question names the price and NO holds the focus
        Assert.True(shop.Menu.Purchase.promptPanel!.ActiveSelf);
        Assert.Equal("CancelButton", shop.Focused);
        Assert.Contains("coins?", shop.Menu.Purchase.promptText!.Text);
        // The first of these taps answers NO. The later ones press whatever has the focus by then,
        // and none may spend.
        for (int i = 0; i < 6; i++)
        {
            shop.Tap(key);
            Assert.Equal(Coins, shop.Balance);
            Assert.Equal(Coins, PlayerData.currency);
        }
        Assert.NotEqual(State.Loading, shop.Menu.state);
    }

    [Theory]
    [InlineData("BuyVehicleButton")]
    [InlineData("BuyTrackButton")]
    [InlineData("BuyPaintButton")]
    public void Yes_buys_once_and_a_second_Enter_neither_buys_again_nor_starts_a_race(string button)
    {
        using var shop = new Shop(button);
        var m = shop.Menu;
        var sceneButton = shop.BuyButton(button);
        EventSystem.For(shop.Rig.Runtime.Scene).SetSelected(sceneButton);
        // The price is read before buying, to compare with the balance afterwards.
        int price = button switch
        {
            "BuyVehicleButton" => m.menuVehicles[1].price,
            "BuyTrackButton" => m.menuTracks[1].price,
            _ => m.PaintShop.bodyColors[1].price,
        };
        shop.Tap(KeyCode.Return);
        Assert.Contains(price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), m.Purchase.promptText!.Text);
        // NO has the focus, so one step left is needed to reach YES.
        shop.Tap(KeyCode.LeftArrow);
        Assert.Equal("AcceptButton", shop.Focused);
        shop.Tap(KeyCode.Return);
        Assert.Equal(Coins - price, shop.Balance);
        // Were the focus to land on RaceButton, the next Return would start a race.
        Assert.NotEqual("RaceButton", shop.Focused);
        shop.Tap(KeyCode.Return);
        Assert.Equal(Coins - price, shop.Balance);
        Assert.NotEqual(State.Loading, m.state);
    }
}
