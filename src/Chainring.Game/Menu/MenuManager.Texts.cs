using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>The menu's texts, from the game's text table in the language shown now.</summary>
public sealed partial class MenuManager
{
    private TextTable Texts => GameTexts.For(Runtime);

    private string Tx(string key) => Texts.Get(key);

    private string TxFormat(string key, params string[] args) => Texts.Template(key).Format(args);
}
