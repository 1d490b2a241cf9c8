using Chainring.Engine.Core;

namespace Chainring.Engine.UI;

/// <summary>
/// The shown texts of a game by key, one table per language, and the language shown now. Labels bound to a key
/// (<see cref="Label.Key"/>) read their text again whenever <see cref="Version"/> moves, so a language switch
/// reaches every label at once. A key missing in the current language falls back to the first language that
/// has it, and a key no table has shows as itself (a fault a test should catch, never a crash).
/// </summary>
public sealed class TextTable
{
    private readonly List<string> _codes = new();
    private readonly List<IReadOnlyDictionary<string, string>> _tables = new();
    private readonly Dictionary<string, TextTemplate> _templates = new();
    private int _current;

    /// <summary>Moves on every language switch.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the language changed (listeners that build texts from parts refresh then).</summary>
    public event Action? Changed;

    /// <summary>The table of a running game, or null when the game installed none.</summary>
    public static TextTable? Of(Runtime runtime) => runtime.Services.Get<TextTable>();

    public IReadOnlyList<string> Languages => _codes;
    public string Language => _codes.Count == 0 ? "" : _codes[_current];

    public void AddLanguage(string code, IReadOnlyDictionary<string, string> texts)
    {
        int i = _codes.IndexOf(code);
        if (i >= 0) _tables[i] = texts;
        else { _codes.Add(code); _tables.Add(texts); }
        Touch();
    }

    /// <summary>Shows <paramref name="code"/> from now on; false (nothing changes) for a language without a table.</summary>
    public bool SetLanguage(string code)
    {
        int i = _codes.IndexOf(code);
        if (i < 0) return false;
        if (i == _current) return true;
        _current = i;
        Touch();
        return true;
    }

    private void Touch()
    {
        Version++;
        _templates.Clear();
        Changed?.Invoke();
    }

    public bool Has(string key)
    {
        for (int i = 0; i < _tables.Count; i++)
            if (_tables[i].ContainsKey(key)) return true;
        return false;
    }

    /// <summary>The text of <paramref name="key"/> in the current language (see the class note for the fallbacks).</summary>
    public string Get(string key)
    {
        if (_tables.Count == 0) return key;
        if (_tables[_current].TryGetValue(key, out var s)) return s;
        for (int i = 0; i < _tables.Count; i++)
            if (_tables[i].TryGetValue(key, out s)) return s;
        return key;
    }

    public string this[string key] => Get(key);

    /// <summary>The text of <paramref name="key"/> split at its "{0}" slots; made once per language and kept.</summary>
    public TextTemplate Template(string key)
    {
        if (_templates.TryGetValue(key, out var t)) return t;
        t = TextTemplate.Parse(Get(key));
        _templates[key] = t;
        return t;
    }
}

/// <summary>
/// A text with numbered slots ("名次 {0}/{1}"): the literal parts around them and which argument fills each
/// slot, so a label can be filled from numbers without building a string.
/// </summary>
public sealed class TextTemplate
{
    /// <summary>Parts[i] comes before slot i; the last part follows the last slot.</summary>
    public readonly string[] Parts;
    /// <summary>The argument index of each slot.</summary>
    public readonly int[] Slots;

    private TextTemplate(string[] parts, int[] slots) { Parts = parts; Slots = slots; }

    public static TextTemplate Parse(string text)
    {
        var parts = new List<string>();
        var slots = new List<int>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            int close = text.IndexOf('}', i + 1);
            if (close < 0) break;
            if (!int.TryParse(text.AsSpan(i + 1, close - i - 1), out int arg) || arg < 0 || arg > 9) continue;
            parts.Add(text[start..i]);
            slots.Add(arg);
            start = close + 1;
            i = close;
        }
        parts.Add(text[start..]);
        return new TextTemplate(parts.ToArray(), slots.ToArray());
    }

    /// <summary>The template filled with plain texts (for texts made once, not per frame).</summary>
    public string Format(params string[] args)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Parts.Length; i++)
        {
            sb.Append(Parts[i]);
            if (i < Slots.Length && Slots[i] < args.Length) sb.Append(args[Slots[i]]);
        }
        return sb.ToString();
    }
}
