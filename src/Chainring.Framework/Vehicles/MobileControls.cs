using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;

namespace Chainring.Game.Framework.Vehicles;

public enum MobileControlType { Touch, Tilt }

/// <summary>
/// The phone's control options, read from the store at start, as they apply on the desktop.
/// "AutoAcceleration" (stored "True"/"False"; an int 1/0 is also taken; default on): while on, a registered
/// input source holds the "Vertical" axis at full forward, so the bicycle rides without a key; a held brake
/// or reverse key still wins, since keys override analogue input.
/// "MobileControlType": "Touch" (also for absent and for the touch layouts "OneTouch", "Basic", "Wheel") or
/// "Tilt". The desktop has no tilt sensor: both steer from the "Horizontal" axis (keys, gamepad), so the
/// choice is only remembered for whoever shows touch controls. Values it cannot read fall back to the
/// defaults with one log line.
/// </summary>
public sealed class MobileControls : Component
{
    public bool autoAcceleration = true;
    public MobileControlType controlType = MobileControlType.Touch;
    /// <summary>Forward axis value fed while auto-acceleration is on.</summary>
    public float autoThrottle = 1f;
    /// <summary>Feed the forward axis through an input source (the trike); off where the vehicle's own input
    /// feeder applies the setting itself (the bicycle), so a gamepad's brake is never outweighed by it.</summary>
    public bool feedsAxis = true;

    // a spawned copy feeds through a source of its own, not the template's (which never reads the store)
    [NoClone] private AutoThrottleSource? _source;
    [NoClone] private bool _registered;

    /// <summary>True once the stored settings were read (the throttle waits for them).</summary>
    public bool SettingsRead { get; private set; }

    protected override void OnStart() => ReadSettings();

    /// <summary>Reads both keys from the store again.</summary>
    public void ReadSettings()
    {
        var store = GameStore.For(Runtime);
        autoAcceleration = ReadAutoAcceleration(store);
        controlType = ReadControlType(store);
        SettingsRead = true;
    }

    private static bool ReadAutoAcceleration(PreferenceStore store)
    {
        const string key = StoredKeys.AutoAcceleration;
        switch (store.TypeOf(key))
        {
            case null:
                return true;
            case PreferenceType.String:
                var s = store.GetString(key, StoredKeys.True);
                if (s == StoredKeys.True) return true;
                if (s == StoredKeys.False) return false;
                Log.Warning($"MobileControls: stored {key} '{s}' is not True or False; auto-acceleration stays on.");
                return true;
            case PreferenceType.Int:
                int i = store.GetInt(key, 1);
                if (i == 1) return true;
                if (i == 0) return false;
                Log.Warning($"MobileControls: stored {key} {i} is not 0 or 1; auto-acceleration stays on.");
                return true;
            default:
                Log.Warning($"MobileControls: stored {key} is not a text; auto-acceleration stays on.");
                return true;
        }
    }

    private static MobileControlType ReadControlType(PreferenceStore store)
    {
        const string key = StoredKeys.MobileControlType;
        var type = store.TypeOf(key);
        if (type == null) return MobileControlType.Touch;
        if (type != PreferenceType.String)
        {
            Log.Warning($"MobileControls: stored {key} is not a text; using Touch.");
            return MobileControlType.Touch;
        }
        var s = store.GetString(key, "Touch");
        switch (s)
        {
            case "Touch":
            case "OneTouch":
            case "Basic":
            case "Wheel":
                return MobileControlType.Touch;
            case "Tilt":
                return MobileControlType.Tilt;
            default:
                Log.Warning($"MobileControls: stored {key} '{s}' is not known; using Touch.");
                return MobileControlType.Touch;
        }
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        Runtime.AddInputSource(_source ??= new AutoThrottleSource(this));
        _registered = true;
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (!_registered || _source == null) return;
        Runtime.RemoveInputSource(_source);
        _registered = false;
    }

    private sealed class AutoThrottleSource(MobileControls owner) : IInputSource
    {
        public void Poll(InputState input, float unscaledDelta)
        {
            // read before the first frame: the settings are not in yet
            if (owner.feedsAxis && owner.autoAcceleration && owner.SettingsRead) input.FeedAxis("Vertical", owner.autoThrottle);
        }
    }
}
