using System.Globalization;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;

namespace Chainring.Game.Medals;

/// <summary>What one finish earned: the medal of this run, the target it met (or the next one missed), coins paid.</summary>
public readonly record struct MedalResult(RaceType Type, Medal Earned, float Score, float Target, Medal Held, int CoinsPaid)
{
    /// <summary>"GOLD — 1:42.31, 0.84 under" (the run, and its gap to the medal's target); short of bronze,
    /// "NO MEDAL — 5:10.77, BRONZE 5:02.80".</summary>
    public string Line(MedalWords w)
    {
        string run = w.Name(Earned) + " \u2014 " + MedalRules.Figure(Type, Score, w) + ", ";
        return Earned == Medal.None ? run + w.Name(Medal.Bronze) + " " + MedalRules.Figure(Type, Target, w) : run + MedalRules.Gap(Type, Score, Target, w);
    }
}

/// <summary>
/// The player's progress kept in the store: the best medal per track and race type, races, wins, distance,
/// time on the bicycle and each track's lap times. Everything a finish changes is written in the caller's
/// save batch, beside the race's reward.
/// </summary>
public sealed class ProgressBook
{
    public const string RacesKey = PrefKeys.StatRaces, WinsKey = PrefKeys.StatWins, DistanceKey = PrefKeys.StatDistance, RideTimeKey = PrefKeys.StatRideTime;
    /// <summary>Lap times kept per track (the oldest go first).</summary>
    public const int LapsKept = 40;

    private readonly PreferenceStore _store;
    public ProgressBook(PreferenceStore store) => _store = store;

    public const string MedalPrefix = PrefKeys.MedalPrefix;
    public static string MedalKey(int track, RaceType t) => MedalPrefix + track.ToString(CultureInfo.InvariantCulture) + "_" + t;
    public static string LapsKey(int track) => "StatLaps_" + track.ToString(CultureInfo.InvariantCulture);

    public Medal HeldMedal(int track, RaceType t) => (Medal)Math.Clamp(_store.GetInt(MedalKey(track, t), 0), 0, (int)Medal.PaceSetter);
    public int Races => Math.Max(0, _store.GetInt(RacesKey, 0));
    public int Wins => Math.Clamp(_store.GetInt(WinsKey, 0), 0, Races);
    public float DistanceMetres => Finite(_store.GetFloat(DistanceKey, 0f));
    public float RideSeconds => Finite(_store.GetFloat(RideTimeKey, 0f));

    /// <summary>The best medal held on <paramref name="track"/> over every race type.</summary>
    public Medal BestOnTrack(int track)
    {
        var best = Medal.None;
        foreach (var t in Enum.GetValues<RaceType>())
            if (MedalRules.HasMedals(t) && HeldMedal(track, t) > best) best = HeldMedal(track, t);
        return best;
    }

    /// <summary>Lap times on the track in the order ridden (unreadable entries left out).</summary>
    public List<float> LapTimes(int track)
    {
        var list = new List<float>();
        foreach (var part in _store.GetString(LapsKey(track), "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v > 0f) list.Add(v);
        return list;
    }

    /// <summary>
    /// A race over: counts it (a win when <paramref name="won"/>), adds its distance, riding time and laps.
    /// Call inside the reward's save batch, then <see cref="Award"/> when it finished.
    /// </summary>
    public void RecordRace(int track, bool won, float distanceMetres, float rideSeconds, IReadOnlyList<float> lapTimes)
    {
        _store.SetInt(RacesKey, Races + 1);
        if (won) _store.SetInt(WinsKey, Wins + 1);
        AddRide(track, distanceMetres, rideSeconds, lapTimes);
    }

    /// <summary>Riding that is no separate race (a time trial's further laps): distance, time and laps only.</summary>
    public void AddRide(int track, float distanceMetres, float rideSeconds, IReadOnlyList<float> lapTimes)
    {
        if (float.IsFinite(distanceMetres) && distanceMetres > 0f) _store.SetFloat(DistanceKey, DistanceMetres + distanceMetres);
        if (float.IsFinite(rideSeconds) && rideSeconds > 0f) _store.SetFloat(RideTimeKey, RideSeconds + rideSeconds);
        if (lapTimes.Count > 0) AddLaps(track, lapTimes);
    }

    /// <summary>
    /// The medal <paramref name="score"/> earns against <paramref name="targets"/>: kept when better than the one
    /// held, and each medal boundary newly crossed pays its coins once, through <paramref name="addCoins"/>.
    /// </summary>
    public MedalResult Award(int track, MedalTargets targets, float score, Action<int> addCoins)
    {
        var type = targets.Type;
        var held = HeldMedal(track, type);
        var earned = targets.Earned(score);
        int coins = 0;
        if (earned > held)
        {
            coins = MedalRules.CoinsBetween(held, earned);
            _store.SetInt(MedalKey(track, type), (int)earned);
            if (coins > 0) addCoins(coins);
        }
        // beside an earned medal its own target; short of bronze, bronze's
        var shown = earned == Medal.None ? Medal.Bronze : earned;
        return new MedalResult(type, earned, score, targets.Of(shown), held, coins);
    }

    private void AddLaps(int track, IReadOnlyList<float> laps)
    {
        var all = LapTimes(track);
        for (int i = 0; i < laps.Count; i++) if (float.IsFinite(laps[i]) && laps[i] > 0f) all.Add(laps[i]);
        int from = Math.Max(0, all.Count - LapsKept);
        var parts = new string[all.Count - from];
        for (int i = from; i < all.Count; i++) parts[i - from] = all[i].ToString("0.00", CultureInfo.InvariantCulture);
        _store.SetString(LapsKey(track), string.Join(",", parts));
    }

    private static float Finite(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}
