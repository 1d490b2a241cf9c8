using System.Globalization;
using Chainring.Engine.UI;

namespace Chainring.Game.Menu;

/// <summary>The bar every screen shares: back, the screen's title, the balance, the cart, the price and lock of what is shown, and the browsing arrows.</summary>
public sealed class MenuHeader : MenuScreen
{
    public Label? playerCurrency, menuState, itemPrice;
    public Image? locked, cart;
    public Button? nextArrow, prevArrow, BackButton;

    private System.Numerics.Vector2? _nextArrowHome;

    /// <summary>The bar for the screen shown (the screens fill the price and the lock of what they show).</summary>
    internal void Refresh()
    {
        var m = Menu;
        var state = m.state;
        playerCurrency?.Compose().Add(Coins.Coins, "N0", CultureInfo.InvariantCulture).Commit();
        Show(cart?.Node, state == State.Customize);
        bool browsing = state is State.VehicleSelect or State.TrackSelect;
        PlaceNextArrow();
        Show(nextArrow?.Node, browsing);
        Show(prevArrow?.Node, browsing);
        Show(BackButton?.Node, state != State.Main);
        if (state == State.Main)
        {
            itemPrice?.Clear();
            Show(locked?.Node, false);
        }
        switch (state)
        {
            case State.VehicleSelect: menuState?.Key = MenuManager.VehicleSelectTitleKey; break;
            case State.TrackSelect: menuState?.Key = MenuManager.TrackSelectTitleKey; break;
            case State.Customize: menuState?.Key = MenuManager.CustomizeTitleKey; break;
            case State.Settings: menuState?.Key = MenuManager.SettingsTitleKey; break;
            case State.Profile: menuState?.Key = MenuManager.ProfileTitleKey; break;
            // the main screen has its own title; a screen's title would be stale there
            default: menuState?.Clear(); break;
        }
    }

    /// <summary>The bicycle screen's next arrow sits left of its column; the track card is wide, so there it
    /// goes to the window's edge, mirroring the previous arrow.</summary>
    private void PlaceNextArrow()
    {
        if (nextArrow == null || prevArrow == null) return;
        var rect = nextArrow.Rect;
        _nextArrowHome ??= rect.AnchoredPosition;
        var home = _nextArrowHome.Value;
        var at = Menu.state == State.TrackSelect ? new System.Numerics.Vector2(-prevArrow.Rect.AnchoredPosition.X, home.Y) : home;
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }

}
