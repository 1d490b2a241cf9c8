using Chainring.Engine.Core;
using Chainring.Engine.UI;

namespace Chainring.Game.Framework;

/// <summary>
/// The framework's shown texts, by key, from the game's text table (the game installs it with its languages
/// before a race shows anything); without a table the key itself shows, so a missing text is visible.
/// </summary>
public static class ShownText
{
    public static string Get(Runtime runtime, string key) => TextTable.Of(runtime)?.Get(key) ?? key;

    /// <summary>The text of <paramref name="key"/> with its slots filled.</summary>
    public static string Format(Runtime runtime, string key, params string[] args) =>
        TextTable.Of(runtime) is { } table ? table.Template(key).Format(args) : key;
}
