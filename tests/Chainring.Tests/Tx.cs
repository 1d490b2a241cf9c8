using Chainring.Game.Shell;

namespace Chainring.Tests;

/// <summary>The game's texts by key, as the tests expect them shown (an empty key: an empty text).</summary>
internal static class Tx
{
    public static string En(string key) => key.Length == 0 ? "" : TextsEnglish.Table[key];
    public static string Zh(string key) => key.Length == 0 ? "" : TextsChinese.Table[key];
}
