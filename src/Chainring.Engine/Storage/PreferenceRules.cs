using System.Globalization;

namespace Chainring.Engine.Storage;

/// <summary>
/// Valid values of stored keys, filled by the game and checked when the store loads its file. A value outside
/// its range is clamped into it or dropped (so the reader's default applies), a value of the wrong type or a
/// non-finite float is dropped; each with one warning line naming the key. Keys without a rule load as stored.
/// </summary>
public sealed class PreferenceRules
{
    /// <summary>What happens to a number outside its range.</summary>
    public enum OutOfRange { Clamp, Drop }

    private readonly record struct Rule(PreferenceType Type, double Min, double Max, OutOfRange Action, string[]? Allowed);

    private readonly Dictionary<string, Rule> _exact = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, Rule Rule)> _prefixes = new();
    private readonly List<(string Suffix, Rule Rule)> _suffixes = new();

    public PreferenceRules Int(string key, int min, int max, OutOfRange action = OutOfRange.Clamp)
    {
        _exact[key] = new Rule(PreferenceType.Int, min, max, action, null);
        return this;
    }

    public PreferenceRules Float(string key, float min, float max, OutOfRange action = OutOfRange.Clamp)
    {
        _exact[key] = new Rule(PreferenceType.Float, min, max, action, null);
        return this;
    }

    /// <summary>A string key that may hold only one of <paramref name="allowed"/> (exact, case-sensitive).</summary>
    public PreferenceRules OneOf(string key, params string[] allowed)
    {
        _exact[key] = new Rule(PreferenceType.String, 0, 0, OutOfRange.Drop, allowed);
        return this;
    }

    /// <summary>A rule for every key that starts with <paramref name="prefix"/> (composed keys); the longest prefix wins.</summary>
    public PreferenceRules FloatForPrefix(string prefix, float min, float max, OutOfRange action = OutOfRange.Clamp)
    {
        _prefixes.Add((prefix, new Rule(PreferenceType.Float, min, max, action, null)));
        return this;
    }

    /// <summary>An int rule for every key that starts with <paramref name="prefix"/>; the longest prefix wins.</summary>
    public PreferenceRules IntForPrefix(string prefix, int min, int max, OutOfRange action = OutOfRange.Clamp)
    {
        _prefixes.Add((prefix, new Rule(PreferenceType.Int, min, max, action, null)));
        return this;
    }

    /// <summary>A rule for every key that ends with <paramref name="suffix"/> (composed keys).</summary>
    public PreferenceRules IntForSuffix(string suffix, int min, int max, OutOfRange action = OutOfRange.Clamp)
    {
        _suffixes.Add((suffix, new Rule(PreferenceType.Int, min, max, action, null)));
        return this;
    }

    /// <summary>True when some rule covers <paramref name="key"/>.</summary>
    public bool Covers(string key) => TryFind(key, out _);

    private bool TryFind(string key, out Rule rule)
    {
        if (_exact.TryGetValue(key, out rule)) return true;
        int best = -1;
        foreach (var (prefix, r) in _prefixes)
            if (prefix.Length > best && key.StartsWith(prefix, StringComparison.Ordinal)) { rule = r; best = prefix.Length; }
        if (best >= 0) return true;
        foreach (var (suffix, r) in _suffixes)
            if (key.EndsWith(suffix, StringComparison.Ordinal)) { rule = r; return true; }
        return false;
    }

    public enum Verdict { Keep, Changed, Drop }

    /// <summary>
    /// Checks one loaded value (a number is passed as read, before it is narrowed to int or float). On
    /// <see cref="Verdict.Changed"/> the clamped value is in <paramref name="number"/>; <paramref name="warning"/>
    /// says what was wrong (null on Keep).
    /// </summary>
    public Verdict Check(string key, PreferenceType type, ref double number, string? text, out string? warning)
    {
        warning = null;
        if (!TryFind(key, out var rule)) return Verdict.Keep;
        string range = $"{Num(rule.Min)}..{Num(rule.Max)}";
        if (rule.Type == PreferenceType.String)
        {
            if (type == PreferenceType.String && rule.Allowed != null && Array.IndexOf(rule.Allowed, text) >= 0) return Verdict.Keep;
            warning = type == PreferenceType.String
                ? $"Stored '{key}' = \"{Printable(text)}\" is not one of {string.Join(", ", rule.Allowed ?? [])}; dropped, the default applies."
                : $"Stored '{key}' holds {TypeName(type)}, not a string; dropped, the default applies.";
            return Verdict.Drop;
        }
        if (type == PreferenceType.String || (rule.Type == PreferenceType.Int && type == PreferenceType.Float))
        {
            warning = $"Stored '{key}' holds {TypeName(type)}, not {TypeName(rule.Type)}; dropped, the default applies.";
            return Verdict.Drop;
        }
        double v = number;
        if (double.IsNaN(v) || double.IsInfinity(v))
        {
            warning = $"Stored '{key}' = {Num(v)} is not a finite number; dropped, the default applies.";
            return Verdict.Drop;
        }
        if (v >= rule.Min && v <= rule.Max) return Verdict.Keep;
        if (rule.Action == OutOfRange.Drop)
        {
            warning = $"Stored '{key}' = {Num(v)} is outside {range}; dropped, the default applies.";
            return Verdict.Drop;
        }
        double c = Math.Clamp(v, rule.Min, rule.Max);
        number = c;
        warning = $"Stored '{key}' = {Num(v)} is outside {range}; using {Num(c)}.";
        return Verdict.Changed;
    }

    private static string TypeName(PreferenceType t) => t switch
    {
        PreferenceType.Int => "an int",
        PreferenceType.Float => "a float",
        _ => "a string",
    };

    private static string Num(double v)
    {
        if (v == float.MaxValue) return "max";
        if (v == -float.MaxValue) return "min";
        if (Math.Abs(v) < 1e15 && v == Math.Floor(v)) return v.ToString("0", CultureInfo.InvariantCulture);
        return v.ToString("G6", CultureInfo.InvariantCulture);
    }

    /// <summary>At most 40 characters, control characters escaped: the text ends up on a terminal.</summary>
    internal static string Printable(string? s)
    {
        s ??= "";
        var sb = new System.Text.StringBuilder();
        foreach (var ch in s.Length > 40 ? s[..40] : s)
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        if (s.Length > 40) sb.Append('…');
        return sb.ToString();
    }
}
