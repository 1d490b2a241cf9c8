using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Chainring.Game.Shell.Settings;

namespace Chainring.Game.Options;

/// <summary>
/// The keys the player bound and the gamepad's dead zone and steering response, between the store and the
/// runtime's input. A key is stored only while it differs from its default, by its key name. The store's rules
/// have already dropped unknown names; two actions stored on one key (a hand-edited file) keep the first, and the
/// second goes back to its default, or unbound when that is taken too, with one warning line.
/// </summary>
public static class ControlSettings
{
    public static void Load(Runtime runtime, PreferenceStore store)
    {
        var keys = GameActions.For(runtime.Input);
        keys.ResetToDefaults();
        // stored keys first, then the defaults of the rest around them
        var stored = new KeyCode[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            var name = store.GetString(PrefKeys.KeyBinding(keys.Id(i)), "");
            stored[i] = name.Length > 0 && Enum.TryParse<KeyCode>(name, out var k) && GameActions.Bindable(k) ? k : KeyCode.None;
        }
        for (int i = 0; i < keys.Count; i++) keys.Set(i, KeyCode.None);
        for (int i = 0; i < keys.Count; i++)
        {
            if (stored[i] == KeyCode.None) continue;
            if (keys.TryBind(i, stored[i], out int holder) != BindResult.Bound)
            {
                Log.Warning($"Stored '{PrefKeys.KeyBinding(keys.Id(i))}' = {stored[i]} is taken ({Holder(keys, holder, stored[i])}); the action keeps its default key.");
                stored[i] = KeyCode.None;
            }
        }
        for (int i = 0; i < keys.Count; i++)
        {
            if (stored[i] != KeyCode.None) continue;
            if (keys.TryBind(i, keys.Default(i), out int holder) is not (BindResult.Bound or BindResult.Unchanged))
                Log.Warning($"The default key {keys.Default(i)} of '{keys.Id(i)}' is bound to {Holder(keys, holder, keys.Default(i))}; '{keys.Id(i)}' has no key until one is chosen in the options.");
        }
        var settings = GameSettings.For(runtime);
        settings.PadDeadZone.ApplyStored(runtime, store);
        settings.SteerSensitivity.ApplyStored(runtime, store);
    }

    private static string Holder(KeyBindings keys, int holder, KeyCode k) =>
        holder >= 0 ? keys.Id(holder) : keys.ReservedFor(k) ?? "a fixed key";

    /// <summary>Stores every key (a default one as absent) and saves at once.</summary>
    public static void SaveKeys(KeyBindings keys, PreferenceStore store)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            var key = PrefKeys.KeyBinding(keys.Id(i));
            if (keys.Key(i) == keys.Default(i)) store.DeleteKey(key);
            else store.SetString(key, keys.Key(i).ToString());
        }
        OptionsStore.SaveNow(store);
    }

    public static void SetDeadZone(Runtime runtime, PreferenceStore store, float value) =>
        GameSettings.For(runtime).PadDeadZone.Set(runtime, store, value);

    public static void SetSteeringSensitivity(Runtime runtime, PreferenceStore store, float value) =>
        GameSettings.For(runtime).SteerSensitivity.Set(runtime, store, value);
}
