using System.Collections;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// The end of the player's race, owned by its race manager: the place it ends at (a drift race's medal), the
/// reward of that place, the finish effects, the tutorial marked done, and the results a few seconds later.
/// </summary>
public sealed class RaceFinish
{
    private readonly RaceManager _race;
    private int _pendingRank;

    public RaceFinish(RaceManager race) => _race = race;

    /// <summary>The rank the race ended at (0 until it ends).</summary>
    public int playerRank { get; internal set; }
    /// <summary>The race panel shows only the finish text once the race has ended.</summary>
    public bool panelChildrenDisabled { get; private set; }

    /// <summary>The player's race is over at <paramref name="rank"/>.</summary>
    public void End(int rank)
    {
        _pendingRank = rank;
        _race.Fire(RaceEvent.Finish);
    }

    public void OnFinish()
    {
        var r = _race;
        int rank = _pendingRank;
        // a drift race is paid by its medal: no points, no reward
        if (r._raceType == RaceType.Drift) rank = DriftPlace();
        // the tutorial flag, the reward, the medal and the statistics of one finish reach the disk in one save
        using (r.Runtime.Services.Get<PreferenceStore>()?.Batch())
        {
            MarkTutorialDone();
            r.StartSequence(EndOfRace());
            r.raceCompleted = true;
            playerRank = rank;
            r.CalculateRaceRewards(rank);
            r.RecordProgress(rank);
        }
        if (rank >= 1 && rank <= 3)
        {
            r.Fireworks?.SetActive(true);
            r.finishCamera?.playFinishCameraAnim();
        }
        else r.CountDownIndex = 0;
        r.Node.GetComponent<ReplayManager>()?.StopRecording();
    }

    /// <summary>The drift medal as a place: gold 1, silver 2, bronze 3, none past the podium (nothing paid).</summary>
    public int DriftPlace()
    {
        var r = _race;
        float pts = r.player?.GetComponent<DriftPointController>()?.totalDriftPoints ?? 0f;
        if (pts >= r.goldDriftPoints) return 1;
        if (pts >= r.silverDriftPoints) return 2;
        if (pts >= r.bronzeDriftPoints && pts > 0f) return 3;
        return RaceManager.NoMedalPlace;
    }

    /// <summary>The finish place once the race has ended (a drift race's medal), else the player's place now.</summary>
    public int ResultRank
    {
        get
        {
            if (_race._raceType == RaceType.Drift && _race.raceCompleted) return playerRank;
            return _race.player?.rank ?? 1;
        }
    }

    /// <summary>The tutorial counts as done from the first race end on, on disk at once.</summary>
    public void MarkTutorialDone()
    {
        var runtime = _race.Runtime;
        var gm = runtime.Services.Get<GameManager>();
        if (gm != null && gm.tutorialDone && GameStore.For(runtime).GetInt(PrefKeys.TutorialDone, 0) == 1) return;
        if (RaceUI.For(runtime) is { } ui) ui.TutorialDone();
        else TutorialDone(runtime);
    }

    /// <summary>What the race interface does when the tutorial counts as done.</summary>
    public static void TutorialDone(Runtime runtime)
    {
        var store = GameStore.For(runtime);
        store.SetInt(PrefKeys.TutorialDone, 1);
        store.SaveNow();
        if (runtime.Services.Get<GameManager>() is { } gm) gm.tutorialDone = true;
    }

    private IEnumerator EndOfRace()
    {
        panelChildrenDisabled = true;
        yield return new WaitSeconds(_race._raceState == RaceState.Revive ? 1f : 3f);
        // the replay is asked for on the result panel (or F5); it no longer starts by itself unless the scene says so
        _race.Fire(RaceEvent.ResultsShown);
        if (_race.autoStartReplay) _race.AutoStartReplay();
    }
}
