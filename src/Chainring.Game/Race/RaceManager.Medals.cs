using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Medals;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

// the finish's medal and the player's kept statistics, written in the reward's save
public sealed partial class RaceManager
{
    /// <summary>What this run earned against its targets (null: the race type or track gives none, or no finish yet).</summary>
    public MedalResult? medalResult { get; private set; }
    /// <summary>The result panels' medal line ("GOLD — 1:42.31, 0.84 under"), empty when the race gives no medal.</summary>
    public string medalText { get; private set; } = "";
    /// <summary>The player's figure of this finish that medals are measured by (see <see cref="MedalScore"/>).</summary>
    public float medalScore { get; private set; }

    private RacerStatistics? _lapsWatched;

    /// <summary>The medal targets of this race on <paramref name="track"/>, if it gives medals.</summary>
    public MedalTargets? MedalTargetsFor(int track) =>
        MedalTargets.Of(Runtime.Services.Get<MedalTable>(), track, _raceType, totalLaps, bronzeDriftPoints, silverDriftPoints, goldDriftPoints);

    private int StoredTrack(PreferenceStore store) => store.GetInt(PrefKeys.CurrentTrack, 0) + 1;

    internal void RecordProgress(int rank)
    {
        var store = Runtime.Services.Get<PreferenceStore>();
        if (store == null || player == null) return;
        int track = StoredTrack(store);
        // home over the line: a knock-out or a declined revive stops the clock short of it
        bool finished = rank != DeclinedReviveRank && !player.knockedOut && player.lapsCompleted >= totalLaps;
        float lapLength = player.circuit?.Length ?? 0f;
        medalScore = finished ? MedalScore(player) : 0f;
        var book = new ProgressBook(store);
        // first of one (a time trial, a drift) is no win
        bool won = finished && rank == 1 && _raceType != RaceType.TimeTrial && _raceType != RaceType.Drift && racers.Count > 1;
        book.RecordRace(track, won, player.lapsCompleted * lapLength, player.totalTime, player.lapTimes);
        if (finished && MedalTargetsFor(track) is { } targets) ShowMedal(book.Award(track, targets, medalScore, account.Add));
    }

    /// <summary>From the start, the player's laps: a time trial may be ridden on after its result, and each lap
    /// past the finish is kept and measured as it ends.</summary>
    // on the grid, so the start of the race makes no delegate
    internal void WatchLapsOf(RacerStatistics? stats)
    {
        if (_lapsWatched != null || stats == null) return;
        _lapsWatched = stats;
        stats.LapDone += OnPlayerLap;
    }

    private void OnPlayerLap(RacerStatistics p, float lap)
    {
        // laps up to the finish are the race's, kept with its result
        if (_raceType != RaceType.TimeTrial || p != _lapsWatched || !raceCompleted) return;
        var store = Runtime.Services.Get<PreferenceStore>();
        if (store == null) return;
        int track = StoredTrack(store);
        var book = new ProgressBook(store);
        // the lap, its medal and its coins are one save
        using var save = store.Batch();
        var one = _oneLap;
        one[0] = lap;
        book.AddRide(track, p.circuit?.Length ?? 0f, lap, one);
        if (MedalTargetsFor(track) is { } targets)
        {
            var r = book.Award(track, targets, lap, account.Add);
            if (medalResult is not { } before || r.Earned > before.Earned || r.Earned == before.Earned && lap < before.Score) ShowMedal(r);
        }
    }

    private readonly float[] _oneLap = new float[1];

    private void ShowMedal(MedalResult r)
    {
        medalResult = r;
        var words = MedalWords.For(Runtime);
        medalText = r.Line(words);
        if (r.CoinsPaid > 0)
        {
            Log.Info("Reward Medal : " + MedalRules.Name(r.Earned) + " " + r.CoinsPaid.ToString(CultureInfo.InvariantCulture));
            if (raceCompleted && _raceState != RaceState.Replay) ShowRaceInfo(words.Name(r.Earned) + " +" + r.CoinsPaid.ToString("N0", CultureInfo.InvariantCulture), 3f, Engine.Rendering.Color.White);
        }
    }

    /// <summary>The player's figure a medal is measured by: the race time, the mean trap speed (km/h) or the drift points.</summary>
    private float MedalScore(RacerStatistics p) => _raceType switch
    {
        RaceType.SpeedTrap => p.checkpoint > 0 ? p.speedRecord / p.checkpoint * (3.6f / SpeedDisplay.For(Runtime).Of(1f)) : 0f,
        RaceType.Drift => p.Node.GetComponent<DriftPointController>()?.totalDriftPoints ?? 0f,
        RaceType.TimeTrial => p.bestLapTime,
        _ => p.totalTime,
    };
}
