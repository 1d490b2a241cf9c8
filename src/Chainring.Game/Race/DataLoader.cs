using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// Copies the options of the next race, written by the menu into the preference store, onto the race manager
/// before the race is set up. Each key is applied only when stored, with one log line.
/// </summary>
public sealed class DataLoader : Component
{
    public const string RaceTypeNotLoaded = "Race type was not loaded";

    /// <summary>Resource folder of the player vehicles.</summary>
    public string ResourceFolder = "PlayerVehicles/";

    public void LoadRacePreferences(RaceManager race)
    {
        var store = GameStore.For(Runtime);
        if (store.HasKey(PrefKeys.TrackInitialTime))
        {
            float t = store.GetFloat(PrefKeys.TrackInitialTime, race.initialCheckpointTime);
            Log.Info("Loading TrackInitialTime : " + t.ToString(CultureInfo.InvariantCulture));
            race.initialCheckpointTime = t;
        }
        for (int i = 0; i < race.raceRewards.Count; i++)
        {
            string key = PrefKeys.RewardPos(i);
            if (store.HasKey(key))
            {
                int v = store.GetInt(key, race.raceRewards[i].currency);
                Log.Info("Loading RewardPos" + i.ToString(CultureInfo.InvariantCulture) + v.ToString(CultureInfo.InvariantCulture));
                race.raceRewards[i].currency = v;
            }
            if (store.HasKey(PrefKeys.TrackToUnlock))
            {
                string track = store.GetString(PrefKeys.TrackToUnlock, "");
                Log.Info("Loading TrackToUnlock: " + track);
                race.raceRewards[i].trackUnlock = track;
            }
        }
        if (store.HasKey(PrefKeys.PlayerVehicle))
        {
            string name = store.GetString(PrefKeys.PlayerVehicle, "");
            Log.Info("Loading Player Vehicle : " + name);
            // a stored name no template answers to (an old or damaged store) keeps the scene's vehicle
            var template = GameResources.For(Runtime).LoadTemplate(ResourceFolder + name);
            if (template != null) race.playerCar = template;
            else Log.Warning($"The stored bicycle '{name}' is not in this game; the race gives you the default one. Pick a bicycle in the showroom to change it.");
        }
        if (store.HasKey(PrefKeys.PlayerName))
        {
            string name = store.GetString(PrefKeys.PlayerName, "");
            if (name.Length > 0)
            {
                Log.Info("Loading Player Name : " + name);
                race.playerName = name;
            }
        }
        if (store.HasKey(PrefKeys.Laps))
        {
            int laps = store.GetInt(PrefKeys.Laps, race.totalLaps);
            Log.Info("Loading Laps : " + laps.ToString(CultureInfo.InvariantCulture));
            race.totalLaps = laps;
        }
        if (store.HasKey(PrefKeys.Opponents))
        {
            // a huge stored count must not wrap negative
            int racers = (int)Math.Clamp((long)store.GetInt(PrefKeys.Opponents, 0) + 1, int.MinValue, int.MaxValue);
            Log.Info("Loading Racers : " + racers.ToString(CultureInfo.InvariantCulture));
            race.totalRacers = racers;
        }
        if (store.HasKey(PrefKeys.AiDifficulty) && ParseDifficulty(store.GetString(PrefKeys.AiDifficulty, "")) is { } d)
        {
            Log.Info("Loading AI Difficulty : " + d);
            race.aiDifficulty = d;
        }
        if (store.HasKey(PrefKeys.RaceType))
        {
            string text = store.GetString(PrefKeys.RaceType, "");
            if (text.Length == 0) Log.Info(RaceTypeNotLoaded);
            else if (ParseRaceType(text) is { } type)
            {
                Log.Info("Loading Race Type : " + text);
                race._raceType = type;
            }
        }
    }

    /// <summary>"Easy", "Meduim" or "Hard" (exactly); anything else, "Custom" included, is no difficulty.</summary>
    public static AiDifficulty? ParseDifficulty(string text) => text switch
    {
        "Easy" => AiDifficulty.Easy,
        "Meduim" => AiDifficulty.Meduim,
        "Hard" => AiDifficulty.Hard,
        _ => null,
    };

    /// <summary>One of the seven race type names (exactly), else none.</summary>
    public static RaceType? ParseRaceType(string text) => text switch
    {
        "Circuit" => RaceType.Circuit,
        "LapKnockout" => RaceType.LapKnockout,
        "TimeTrial" => RaceType.TimeTrial,
        "SpeedTrap" => RaceType.SpeedTrap,
        "Checkpoints" => RaceType.Checkpoints,
        "Elimination" => RaceType.Elimination,
        "Drift" => RaceType.Drift,
        _ => null,
    };
}
