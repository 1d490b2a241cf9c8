using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Medals;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>One track's card on the profile screen: its medals per race type and its lap times as a chart.</summary>
public sealed class ProfileTrackCard
{
    public Label? name, best, attempts;
    /// <summary>The best medal held on the track, in words.</summary>
    public Label? bestMedal;
    /// <summary>One label per race type that gives medals, coloured by the medal held there.</summary>
    public readonly List<Label> medals = new();
    public UiPlot? chart;
}

/// <summary>
/// The profile screen: races, wins, distance and time on the bicycle, and per track its medals and a chart of
/// its lap times over the attempts with the best so far. Read from the store each time the screen opens.
/// </summary>
public sealed class ProfileScreen : Component
{
    /// <summary>The race types with medals, in the order of each card's medal row, and their short names.</summary>
    public static readonly RaceType[] MedalTypes = { RaceType.Circuit, RaceType.TimeTrial, RaceType.Checkpoints, RaceType.SpeedTrap, RaceType.Drift };
    public static readonly string[] MedalTypeNames = { "menu.profile.type.circuit", "menu.profile.type.trial", "menu.profile.type.checks", "menu.profile.type.trap", "menu.profile.type.drift" };

    public Label? races, wins, distance, rideTime;
    public readonly List<ProfileTrackCard> cards = new();
    public Engine.Rendering.Color lapColour = new(150, 160, 180), bestColour = MedalBoard.GoldColour;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var store = Runtime.Services.Get<PreferenceStore>();
        if (store == null) return;
        var book = new ProgressBook(store);
        races?.SetText(book.Races.ToString(CultureInfo.InvariantCulture));
        wins?.SetText(book.Wins.ToString(CultureInfo.InvariantCulture));
        distance?.SetText(Distance(book.DistanceMetres));
        rideTime?.SetText(Duration(book.RideSeconds));
        for (int i = 0; i < cards.Count; i++) Fill(cards[i], book, i + 1);
    }

    private void Fill(ProfileTrackCard card, ProgressBook book, int track)
    {
        for (int k = 0; k < card.medals.Count && k < MedalTypes.Length; k++)
            card.medals[k].Color = MedalBoard.Colour(book.HeldMedal(track, MedalTypes[k]));
        var top = book.BestOnTrack(track);
        if (card.bestMedal != null)
        {
            card.bestMedal.SetText(top == Medal.None ? "" : MedalWords.For(Runtime).Name(top));
            card.bestMedal.Color = MedalBoard.Colour(top);
        }
        var laps = book.LapTimes(track);
        string count = laps.Count.ToString(CultureInfo.InvariantCulture);
        card.attempts?.SetText(laps.Count == 0 ? GameTexts.Get(Runtime, "menu.profile.nolaps")
            : GameTexts.Format(Runtime, laps.Count == 1 ? "menu.profile.lap" : "menu.profile.laps", count));
        float bestLap = 0f;
        for (int i = 0; i < laps.Count; i++) if (bestLap <= 0f || laps[i] < bestLap) bestLap = laps[i];
        card.best?.SetText(laps.Count == 0 ? "" : GameTexts.Format(Runtime, "menu.profile.best", MedalRules.Figure(RaceType.Circuit, bestLap)));
        if (card.chart != null) Plot(card.chart, laps, lapColour, bestColour);
    }

    /// <summary>
    /// Each lap as a dot joined in the order ridden, and the best so far as a second line; quicker laps sit lower.
    /// The scale runs from the best lap to the slowest, so a single lap sits in the middle.
    /// </summary>
    public static void Plot(UiPlot chart, IReadOnlyList<float> laps, Engine.Rendering.Color lapColour, Engine.Rendering.Color bestColour)
    {
        while (chart.Lines.Count < 2) chart.Lines.Add(new UiPlot.Series());
        var all = chart.Lines[0];
        var best = chart.Lines[1];
        all.Color = lapColour; all.Thickness = 1.5f; all.DotRadius = 2.5f;
        best.Color = bestColour; best.Thickness = 2.5f; best.DotRadius = 0f;
        all.Points.Clear();
        best.Points.Clear();
        if (laps.Count == 0) return;
        float lo = float.MaxValue, hi = 0f;
        for (int i = 0; i < laps.Count; i++) { lo = MathF.Min(lo, laps[i]); hi = MathF.Max(hi, laps[i]); }
        float span = hi - lo;
        float bestSoFar = float.MaxValue;
        for (int i = 0; i < laps.Count; i++)
        {
            float x = laps.Count == 1 ? 0.5f : i / (float)(laps.Count - 1);
            float y = span > 1e-3f ? (laps[i] - lo) / span : 0.5f;
            all.Points.Add(new Vector2(x, y));
            bestSoFar = MathF.Min(bestSoFar, laps[i]);
            best.Points.Add(new Vector2(x, span > 1e-3f ? (bestSoFar - lo) / span : 0.5f));
        }
    }

    public static string Distance(float metres) => metres < 1000f
        ? metres.ToString("0", CultureInfo.InvariantCulture) + " m"
        : (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";

    public static string Duration(float seconds)
    {
        int s = (int)MathF.Max(0f, seconds);
        return s >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m", s / 3600, s / 60 % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}m {1:00}s", s / 60, s % 60);
    }
}
