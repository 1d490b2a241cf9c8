using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Framework;

/// <summary>
/// The one unit a race shows speeds in (the speedometer, the speed traps and their standings): km/h or mph,
/// as the player set it in the options. One per game, in its services.
/// </summary>
public sealed class SpeedDisplay
{
    public const string Kph = "Kph", Mph = "Mph";
    public const float MphPerMetreSecond = 2.2369363f;

    public SpeedUnit Unit = SpeedUnit.Kph;

    public static SpeedDisplay For(Runtime runtime)
    {
        var s = runtime.Services.Get<SpeedDisplay>();
        if (s == null) runtime.Services.Set(s = new SpeedDisplay());
        return s;
    }

    /// <summary>A speed in metres a second, in the unit shown.</summary>
    public float Of(float metresPerSecond) => Unit == SpeedUnit.Mph ? metresPerSecond * MphPerMetreSecond : metresPerSecond * 3.6f;
    /// <summary>A speed in km/h, in the unit shown.</summary>
    public float OfKmh(float kmh) => Unit == SpeedUnit.Mph ? kmh / 3.6f * MphPerMetreSecond : kmh;
    /// <summary>The speedometer's unit name.</summary>
    public string Speedometer => Unit == SpeedUnit.Mph ? "MPH" : "KPH";
    /// <summary>After a speed trap's number: " mph" or " km/h".</summary>
    public string Trap => Unit == SpeedUnit.Mph ? " mph" : " km/h";
    /// <summary>After a speed in the speed-trap standings: " mph]" or " km/h]".</summary>
    public string TrapStanding => Unit == SpeedUnit.Mph ? " mph]" : " km/h]";

    public static void Load(Runtime runtime, PreferenceStore store) =>
        For(runtime).Unit = store.GetString(StoredKeys.SpeedUnit, Kph) == Mph ? SpeedUnit.Mph : SpeedUnit.Kph;

    public static void Set(Runtime runtime, PreferenceStore store, SpeedUnit unit)
    {
        For(runtime).Unit = unit;
        store.SetString(StoredKeys.SpeedUnit, unit == SpeedUnit.Mph ? Mph : Kph);
        if (store.IsDirty) store.Save();
    }
}
