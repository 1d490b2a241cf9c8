using Chainring.Engine.Core;
using Chainring.Engine.Storage;

namespace Chainring.Game.Shell.Settings;

/// <summary>One stored setting, whatever its type: what the store's load check and the lists of settings need.</summary>
public abstract class Setting
{
    protected Setting(string key) => Key = key;

    /// <summary>The preference key, exactly as stored.</summary>
    public string Key { get; }

    /// <summary>The check the store makes on this key as it loads its file.</summary>
    public abstract void AddRule(PreferenceRules rules);

    /// <summary>Puts the stored value (or the default) into force on <paramref name="runtime"/>.</summary>
    public abstract void ApplyStored(Runtime runtime, PreferenceStore store);

    public bool IsStored(PreferenceStore store) => store.HasKey(Key);

    /// <summary>Writes the store to disk now when it changed: a setting must survive a kill right after it.</summary>
    public static void SaveNow(PreferenceStore store)
    {
        if (store.IsDirty) store.Save();
    }
}

/// <summary>
/// A stored setting of type <typeparamref name="T"/>: its key, default, the values it may take (a range it is
/// clamped into, or a test it must pass), how it is stored, and what putting it into force does. Reading never
/// fails: a value absent, of the wrong type or refused reads as the default (with a log line), one out of range
/// as its nearest end.
/// </summary>
public sealed class Setting<T> : Setting
{
    private readonly SettingCodec<T> _codec;
    private readonly Func<T, T>? _fit;
    private readonly Func<T, bool>? _valid;
    private readonly Action<Runtime, T>? _apply;

    public Setting(string key, T defaultValue, SettingCodec<T> codec, Func<T, T>? fit = null, Func<T, bool>? valid = null, Action<Runtime, T>? apply = null)
        : base(key)
    {
        Default = defaultValue;
        _codec = codec;
        _fit = fit;
        _valid = valid;
        _apply = apply;
    }

    public T Default { get; }

    /// <summary>Runs after the setting's own apply, with the value now in force (a screen that follows it).</summary>
    public event Action<T>? Applied;

    /// <summary>Whether <paramref name="value"/> is one this setting may hold before any clamping.</summary>
    public bool IsValid(T value) => _codec.Allows(value) && (_valid?.Invoke(value) ?? true);

    /// <summary>The value as it would be kept: clamped or moved to its nearest allowed one.</summary>
    public T Fit(T value) => _fit != null ? _fit(value) : value;

    /// <summary>The stored value, checked; the default when absent, of the wrong type or refused.</summary>
    public T Read(PreferenceStore store) => Read(store, Default);

    /// <summary>As <see cref="Read(PreferenceStore)"/>, with the caller's own value for an absent key.</summary>
    public T Read(PreferenceStore store, T whenAbsent)
    {
        var type = store.TypeOf(Key);
        if (type == null) return whenAbsent;
        if (!_codec.TryRead(store, Key, type.Value, out var v))
        {
            Log.Warning($"Stored '{Key}' is not {_codec.Describe}; using the default {_codec.Show(Default)}.");
            return Default;
        }
        if (!IsValid(v))
        {
            Log.Warning($"Stored '{Key}' = {_codec.Show(v)} is not a value it may hold; using the default {_codec.Show(Default)}.");
            return Default;
        }
        return Fit(v);
    }

    /// <summary>Keeps <paramref name="value"/> (fitted; a refused one keeps the default) without putting it into force. Returns what was kept.</summary>
    public T Store(PreferenceStore store, T value, bool saveNow = true)
    {
        var kept = Kept(value);
        _codec.Write(store, Key, kept);
        if (saveNow) SaveNow(store);
        return kept;
    }

    /// <summary>Puts <paramref name="value"/> (fitted) into force on the runtime, without storing it.</summary>
    public T Apply(Runtime runtime, T value)
    {
        var kept = Kept(value);
        _apply?.Invoke(runtime, kept);
        Applied?.Invoke(kept);
        return kept;
    }

    /// <summary>The player changed it: stored at once and put into force.</summary>
    public T Set(Runtime runtime, PreferenceStore store, T value, bool saveNow = true)
    {
        var kept = Store(store, value, saveNow);
        Apply(runtime, kept);
        return kept;
    }

    public override void ApplyStored(Runtime runtime, PreferenceStore store) => Apply(runtime, Read(store));

    public override void AddRule(PreferenceRules rules) => _codec.AddRule(rules, Key);

    private T Kept(T value)
    {
        if (IsValid(value)) return Fit(value);
        Log.Warning($"'{Key}' cannot be {_codec.Show(value)}; keeping the default {_codec.Show(Default)}.");
        return Default;
    }
}
