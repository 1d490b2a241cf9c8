using System.Globalization;
using Chainring.Game.Shell;

namespace Chainring.Game.Medals;

/// <summary>The medals of one track and race type, worst to best; the values are stored, so they are fixed.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
    PaceSetter = PrefKeys.HighestMedal,
}

/// <summary>
/// The pace-setter's run on one track in one race type: the autopilot spending the sprint well, alone on the
/// track. Times are seconds (its first lap from the start, then each lap after); a speed trap keeps its mean
/// speed through the traps (km/h), a drift race its points per lap.
/// </summary>
public readonly record struct PaceSetterRun(int Track, RaceType Type, float FirstLap, float Lap, float Value)
{
    /// <summary>The medal of this race type is measured by a time (lower wins) rather than a speed or points.</summary>
    public bool ByTime => MedalRules.ByTime(Type);

    /// <summary>The pace-setter's own figure for a race of <paramref name="laps"/> laps.</summary>
    public float For(int laps)
    {
        int n = Math.Max(1, laps);
        return Type switch
        {
            RaceType.SpeedTrap => Value,
            RaceType.Drift => Value * n,
            // a time trial is measured by its best lap, a flying one
            RaceType.TimeTrial => Lap,
            _ => FirstLap + (n - 1) * Lap,
        };
    }
}

/// <summary>
/// The four figures a race asks for, worst medal first. A race type the autopilot cannot set a pace in (it never
/// drifts) has fixed bronze, silver and gold targets and no pace-setter (NaN).
/// </summary>
public readonly record struct MedalTargets(RaceType Type, float Bronze, float Silver, float Gold, float PaceSetter)
{
    public bool ByTime => MedalRules.ByTime(Type);

    public float Of(Medal m) => m switch
    {
        Medal.Bronze => Bronze,
        Medal.Silver => Silver,
        Medal.Gold => Gold,
        Medal.PaceSetter => PaceSetter,
        _ => float.NaN,
    };

    /// <summary>Bronze, silver and gold from the pace-setter's figure for a race of <paramref name="laps"/> laps.</summary>
    public static MedalTargets From(PaceSetterRun pace, int laps)
    {
        float p = pace.For(laps);
        return new MedalTargets(pace.Type, Behind(pace, p, MedalRules.BronzeMargin), Behind(pace, p, MedalRules.SilverMargin),
            Behind(pace, p, MedalRules.GoldMargin), p);
    }

    /// <summary>Targets from the pace-setter table; drift (which the autopilot never does) has the race's fixed point targets.</summary>
    public static MedalTargets? Of(MedalTable? table, int track, RaceType type, int laps, float bronzeDrift, float silverDrift, float goldDrift)
    {
        if (table != null && table.TryGet(track, type, out var pace)) return From(pace, laps);
        if (type == RaceType.Drift && goldDrift > 0f) return new MedalTargets(type, bronzeDrift, silverDrift, goldDrift, float.NaN);
        return null;
    }

    // a time that much longer; a speed or points that much smaller (what a rider that much slower would make)
    private static float Behind(PaceSetterRun pace, float p, float margin) => pace.ByTime ? p * (1f + margin) : p / (1f + margin);

    private double Shown(float v) => Type == RaceType.SpeedTrap ? Math.Round(v * 10.0) : ByTime ? Math.Round(v * 100.0) : Math.Round((double)v);

    /// <summary>The best medal <paramref name="score"/> earns; a target is earned when met exactly.</summary>
    public Medal Earned(float score)
    {
        if (!float.IsFinite(score) || score <= 0f) return Medal.None;
        for (var m = Medal.PaceSetter; m > Medal.None; m--)
        {
            float t = Of(m);
            if (!float.IsFinite(t) || t <= 0f) continue;
            // compared as shown (hundredths of a second, tenths of km/h, whole points): a run that reads as the target meets it
            double s = Shown(score), g = Shown(t);
            if (ByTime ? s <= g : s >= g) return m;
        }
        return Medal.None;
    }
}

/// <summary>How the bronze, silver and gold targets follow from the pace-setter, and what each medal pays.</summary>
public static class MedalRules
{
    /// <summary>How far behind the pace-setter each medal may be: bronze 25 %, silver 12 %, gold 4 % (of time, or
    /// of speed and points the other way: a target a gold rider reaches in 4 % more time).</summary>
    public const float BronzeMargin = 0.25f, SilverMargin = 0.12f, GoldMargin = 0.04f;

    /// <summary>Coins paid the first time each medal of a track and race type is earned.</summary>
    public const int BronzeCoins = 300, SilverCoins = 600, GoldCoins = 1200, PaceSetterCoins = 2500;

    /// <summary>A drift race's point targets (the race's own, shown on its HUD): the autopilot never drifts.</summary>
    public const float DriftBronze = 1000f, DriftSilver = 5000f, DriftGold = 10000f;

    public static bool ByTime(RaceType t) => t is RaceType.Circuit or RaceType.TimeTrial or RaceType.Checkpoints;

    /// <summary>The race types that give medals.</summary>
    public static bool HasMedals(RaceType t) => ByTime(t) || t is RaceType.SpeedTrap or RaceType.Drift;

    public static float Margin(Medal m) => m switch
    {
        Medal.Bronze => BronzeMargin,
        Medal.Silver => SilverMargin,
        Medal.Gold => GoldMargin,
        _ => 0f,
    };

    public static int Coins(Medal m) => m switch
    {
        Medal.Bronze => BronzeCoins,
        Medal.Silver => SilverCoins,
        Medal.Gold => GoldCoins,
        Medal.PaceSetter => PaceSetterCoins,
        _ => 0,
    };

    /// <summary>The coins for every medal above <paramref name="held"/> up to <paramref name="earned"/>: each pays once.</summary>
    public static int CoinsBetween(Medal held, Medal earned)
    {
        int coins = 0;
        for (var m = held + 1; m <= earned; m++) coins += Coins(m);
        return coins;
    }

    public static string Name(Medal m) => MedalWords.English.Name(m);

    /// <summary>A score as the medal lines show it: a time as m:ss.hh, a speed in km/h, points whole.</summary>
    public static string Figure(RaceType t, float v) => Figure(t, v, MedalWords.English);

    public static string Figure(RaceType t, float v, MedalWords w)
    {
        if (ByTime(t))
        {
            if (!float.IsFinite(v) || v < 0f) return "--";
            int hundredths = (int)MathF.Round(v * 100f);
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:00}", hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
        }
        if (t == RaceType.SpeedTrap) return v.ToString("0.0", CultureInfo.InvariantCulture) + " " + w.Kmh;
        return v.ToString("N0", CultureInfo.InvariantCulture) + " " + w.Points;
    }

    /// <summary>How far past (or short of) the target: "0.84 under", "3.20 over"; for speed and points "above"/"below".</summary>
    public static string Gap(RaceType t, float score, float target, MedalWords w)
    {
        float d = score - target;
        if (ByTime(t)) return MathF.Abs(d).ToString("0.00", CultureInfo.InvariantCulture) + " " + (d <= 0f ? w.Under : w.Over);
        string amount = t == RaceType.SpeedTrap ? MathF.Abs(d).ToString("0.0", CultureInfo.InvariantCulture) : MathF.Abs(d).ToString("N0", CultureInfo.InvariantCulture);
        return amount + " " + (d >= 0f ? w.Above : w.Below);
    }
}
