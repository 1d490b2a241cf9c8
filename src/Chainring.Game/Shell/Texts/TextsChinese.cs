using System.Collections.Frozen;

namespace Chainring.Game.Shell;

/// <summary>Every text the game shows, in Chinese (中文), by key; the same keys as the English table.</summary>
public static partial class TextsChinese
{
    public static readonly FrozenDictionary<string, string> Table = Race().Concat(Menu()).Concat(Medals()).Concat(Ghosts()).ToFrozenDictionary();
}
