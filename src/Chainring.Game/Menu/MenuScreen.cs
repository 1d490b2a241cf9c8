using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// One part of the menu with its own widgets and state (the showroom, the track screen, the paint shop, ...).
/// The menu's owner makes it, adds it to its own node at its creation and hands itself over; from then on the
/// part reaches the shared state (screen, selection, header, store, coins) through it.
/// </summary>
public abstract class MenuScreen : Component
{
    [NoClone] private MenuManager? _menu;

    /// <summary>The owner of the screens (set when the menu is created).</summary>
    protected MenuManager Menu => _menu ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a menu.");

    protected PreferenceStore Store => Menu.Store;
    protected Wallet Coins => Menu.Coins;
    protected State state => Menu.state;

    internal void Attach(MenuManager menu) => _menu = menu;

    protected static void Show(Node? n, bool on) => MenuManager.Show(n, on);
    protected string Tx(string key) => Menu.Tx(key);
    protected string TxFormat(string key, params string[] args) => Menu.TxFormat(key, args);
    protected TextTable Texts => Menu.Texts;
}
