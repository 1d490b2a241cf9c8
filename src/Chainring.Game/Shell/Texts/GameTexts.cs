using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;

namespace Chainring.Game.Shell;

/// <summary>
/// The game's shown texts: one table per language (<see cref="TextsEnglish"/>, <see cref="TextsChinese"/>), made
/// the running game's <see cref="TextTable"/> on first use. The language is the stored choice, else the system's
/// locale (a Chinese one shows 中文, anything else English).
/// </summary>
public static class GameTexts
{
    public const string English = "en", Chinese = "zh";
    /// <summary>The languages in the order the settings offer them.</summary>
    public static readonly string[] Languages = { English, Chinese };
    /// <summary>The keys naming each language in its own words.</summary>
    public static readonly string[] LanguageNameKeys = { "lang.en", "lang.zh" };

    /// <summary>The game's text table, installed with the stored (or the locale's) language when there is none yet.</summary>
    public static TextTable For(Runtime runtime)
    {
        var table = TextTable.Of(runtime);
        if (table != null) return table;
        table = new TextTable();
        table.AddLanguage(English, TextsEnglish.Table);
        table.AddLanguage(Chinese, TextsChinese.Table);
        var store = runtime.Services.Get<PreferenceStore>();
        table.SetLanguage(Initial(store, Environment.GetEnvironmentVariable));
        runtime.Services.Set(table);
        return table;
    }

    /// <summary>The current language's text of <paramref name="key"/> with its slots filled (texts made once, not per frame).</summary>
    public static string Format(Runtime runtime, string key, params string[] args) => For(runtime).Template(key).Format(args);

    /// <summary>Shorthand for the current language's text of <paramref name="key"/>.</summary>
    public static string Get(Runtime runtime, string key) => For(runtime).Get(key);

    /// <summary>The stored language when it is one the game has, else the one the locale names.</summary>
    public static string Initial(PreferenceStore? store, Func<string, string?> environment)
    {
        var stored = store?.GetString(PrefKeys.Language, "") ?? "";
        if (Array.IndexOf(Languages, stored) >= 0) return stored;
        return FromLocale(environment);
    }

    /// <summary>
    /// The language of a POSIX locale: the first of LC_ALL, LC_MESSAGES and LANG that is set decides; one that
    /// starts with "zh" is Chinese, any other (or none) English.
    /// </summary>
    public static string FromLocale(Func<string, string?> environment)
    {
        foreach (var name in LocaleVariables)
        {
            var v = environment(name);
            if (string.IsNullOrEmpty(v)) continue;
            return v.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English;
        }
        return English;
    }

    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>Shows <paramref name="language"/> from now on and stores the choice at once.</summary>
    public static void SetLanguage(Runtime runtime, string language)
    {
        if (!For(runtime).SetLanguage(language))
        {
            Log.Warning($"There is no language '{language}'; the texts stay as they are.");
            return;
        }
        if (runtime.Services.Get<PreferenceStore>() is { } store)
        {
            store.SetString(PrefKeys.Language, language);
            store.Save();
        }
    }

    /// <summary>Every codepoint the tables use (the font atlas must hold a glyph for each).</summary>
    public static int[] Codepoints()
    {
        var all = new System.Text.StringBuilder();
        foreach (var t in new[] { TextsEnglish.Table, TextsChinese.Table })
            foreach (var v in t.Values) all.Append(v);
        return Engine.Rendering.FontAtlas.CodepointsOf(all.ToString());
    }
}
