using System.Collections.Frozen;

namespace Chainring.Game.Shell;

/// <summary>Every text the game shows, in English, by key ("{0}" marks where a number or name goes).</summary>
public static partial class TextsEnglish
{
    public static readonly FrozenDictionary<string, string> Table = Race().Concat(Menu()).Concat(Medals()).Concat(Ghosts()).ToFrozenDictionary();
}
