using System.Globalization;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell.Settings;

/// <summary>How a setting's value is kept in the store, and the check the store makes on it as it loads.</summary>
public abstract class SettingCodec<T>
{
    /// <summary>The kind of value, for log lines ("a number from 0 to 1").</summary>
    public abstract string Describe { get; }
    public abstract bool TryRead(PreferenceStore store, string key, PreferenceType type, out T value);
    public abstract void Write(PreferenceStore store, string key, T value);
    public abstract void AddRule(PreferenceRules rules, string key);
    /// <summary>Whether the kind allows <paramref name="value"/> at all (a text not on its list does not).</summary>
    public virtual bool Allows(T value) => true;
    public virtual string Show(T value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>Codecs of the settings the game keeps.</summary>
public static class SettingCodecs
{
    /// <summary>A whole number in [min, max] (clamped on load).</summary>
    public static SettingCodec<int> Int(int min, int max) => new IntCodec(min, max);

    /// <summary>A finite number in [min, max] (clamped on load; not finite: dropped).</summary>
    public static SettingCodec<float> Float(float min, float max) => new FloatCodec(min, max);

    /// <summary>One of <paramref name="allowed"/> (anything else dropped on load); null: any text.</summary>
    public static SettingCodec<string> Text(params string[]? allowed) => new TextCodec(allowed);

    /// <summary>On or off as the int 1 or 0.</summary>
    public static SettingCodec<bool> FlagAsInt() => new FlagIntCodec();

    /// <summary>On or off as one of two texts; <paramref name="offFirst"/> lists the off text first where the texts are named (log lines).</summary>
    public static SettingCodec<bool> FlagAsText(string on, string off, bool offFirst = false) => new FlagTextCodec(on, off, offFirst);

    private sealed class IntCodec(int min, int max) : SettingCodec<int>
    {
        public override string Describe => $"a whole number from {min} to {max}";
        public override bool TryRead(PreferenceStore store, string key, PreferenceType type, out int value)
        {
            // the type first: reading an int from a text would log a second line
            value = type == PreferenceType.Int ? store.GetInt(key, 0) : 0;
            return type == PreferenceType.Int;
        }
        public override void Write(PreferenceStore store, string key, int value) => store.SetInt(key, value);
        public override void AddRule(PreferenceRules rules, string key) => rules.Int(key, min, max);
    }

    private sealed class FloatCodec(float min, float max) : SettingCodec<float>
    {
        public override string Describe => $"a number from {Show(min)} to {Show(max)}";
        public override bool TryRead(PreferenceStore store, string key, PreferenceType type, out float value)
        {
            value = type is PreferenceType.Float or PreferenceType.Int ? store.GetFloat(key, 0f) : 0f;
            return type is PreferenceType.Float or PreferenceType.Int && float.IsFinite(value);
        }
        public override void Write(PreferenceStore store, string key, float value) => store.SetFloat(key, value);
        public override void AddRule(PreferenceRules rules, string key) => rules.Float(key, min, max);
        public override string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private sealed class TextCodec(string[]? allowed) : SettingCodec<string>
    {
        public override string Describe => allowed != null ? "one of " + string.Join(", ", allowed) : "a text";
        public override bool TryRead(PreferenceStore store, string key, PreferenceType type, out string value)
        {
            value = type == PreferenceType.String ? store.GetString(key, "") : "";
            return type == PreferenceType.String && Allows(value);
        }
        public override bool Allows(string value) => allowed == null || Array.IndexOf(allowed, value) >= 0;
        public override void Write(PreferenceStore store, string key, string value) => store.SetString(key, value);
        public override void AddRule(PreferenceRules rules, string key)
        {
            if (allowed != null) rules.OneOf(key, allowed);
        }
        public override string Show(string value) => "\"" + value + "\"";
    }

    private sealed class FlagIntCodec : SettingCodec<bool>
    {
        public override string Describe => "0 or 1";
        public override bool TryRead(PreferenceStore store, string key, PreferenceType type, out bool value)
        {
            int i = type == PreferenceType.Int ? store.GetInt(key, 0) : -1;
            value = i != 0;
            return type == PreferenceType.Int && i is 0 or 1;
        }
        public override void Write(PreferenceStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
        public override void AddRule(PreferenceRules rules, string key) => rules.Int(key, 0, 1);
        public override string Show(bool value) => value ? "1" : "0";
    }

    private sealed class FlagTextCodec(string on, string off, bool offFirst) : SettingCodec<bool>
    {
        private string First => offFirst ? off : on;
        private string Second => offFirst ? on : off;
        public override string Describe => $"{First} or {Second}";
        public override bool TryRead(PreferenceStore store, string key, PreferenceType type, out bool value)
        {
            var s = type == PreferenceType.String ? store.GetString(key, "") : "";
            value = s == on;
            return s == on || s == off;
        }
        public override void Write(PreferenceStore store, string key, bool value) => store.SetString(key, value ? on : off);
        public override void AddRule(PreferenceRules rules, string key) => rules.OneOf(key, First, Second);
        public override string Show(bool value) => value ? on : off;
    }
}
