using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Content.Scenes;

/// <summary>
/// A race whose state, ranks and times are set from outside: the panel pictures stage a finish, a knock-out or a
/// revive prompt with it, and the panel tests route their buttons through it. Installed, it is both the race
/// director the HUD reads and the race flow the panels follow; racers keep the ranks given to them.
/// </summary>
public sealed class StagedRace : IRaceDirector, IRaceFlow
{
    private readonly List<RacerStatistics> _racers = new();
    private readonly Runtime _runtime;

    public RaceState state = RaceState.StartingGrid;
    public RaceType type = RaceType.Circuit;
    public bool completed;
    /// <summary>What the panels asked of the race, in order ("PauseRace", "EndRace 8", "Switch Racing", ...).</summary>
    public readonly List<string> calls = new();

    public StagedRace(Runtime runtime)
    {
        _runtime = runtime;
        GameTexts.For(runtime); // the racers' texts come from the game's table
    }

    /// <summary>Installs a staged race over the scene's racers (the scene's own director and ranking stop).</summary>
    public static StagedRace Install(Scene s)
    {
        var staged = new StagedRace(s.Runtime);
        // the race manager stops reading keys; it waits in the tutorial of the fresh store the pictures use
        if (s.FindFirst<RaceManager>() is { } race) race.Enabled = false;
        if (s.FindFirst<RaceRanking>() is { } ranking) ranking.Enabled = false;
        foreach (var r in s.FindAll<RacerStatistics>())
        {
            r.director = staged;
            if (!r.inReplay) staged._racers.Add(r);
        }
        s.Runtime.Services.Set<IRaceDirector>(staged);
        s.Runtime.Services.Set<IRaceFlow>(staged);
        s.Runtime.Services.Set<Game.Shell.IHostRaceAnswers>(staged);
        s.FindFirst<RaceFlowPanels>()?.Follow(staged);
        RaceUI.For(s.Runtime)?.SetCountDownText("");
        return staged;
    }

    public event Action<RaceState>? StateSwitched;

    public RaceState State => state;
    public RaceType RaceType => type;
    public RacerStatistics? Player => _racers.Find(r => r.IsPlayer);
    public IReadOnlyList<RacerStatistics> Racers => _racers;
    public int PlayerRank => Player?.rank ?? 1;
    public bool RaceCompleted => completed;
    /// <summary>The staged finish's medal: silver on the podium, none further back.</summary>
    public Game.Medals.MedalResult? staged;
    public Game.Medals.MedalResult? Medal => staged;
    public string MedalText => staged is { } m ? m.Line(Game.Medals.MedalWords.English) : "";
    /// <summary>The staged run kept a lap to race against ("Race this ghost" is offered).</summary>
    public bool ghostToRace;
    public bool CanRaceThisGhost => ghostToRace;
    public void ChooseThisGhost() => calls.Add("ChooseThisGhost");

    public void Switch(RaceState s)
    {
        state = s;
        StateSwitched?.Invoke(s);
    }

    /// <summary>Gives every racer a rank (the order of <paramref name="order"/>) and a finish time when finished.</summary>
    public void Finish(RacerStatistics racer, int rank, float totalTime, float bestLap)
    {
        racer.rank = rank;
        racer.finished = totalTime > 0f;
        racer.totalTime = totalTime;
        racer.bestLapTime = bestLap;
        racer.bestLapText = bestLap > 0f ? BestLap.FormatTime(bestLap) : "";
    }

    public void PauseRace()
    {
        calls.Add("PauseRace");
        if (state == RaceState.Paused) { _runtime.Time.TimeScale = 1f; Switch(RaceState.Racing); }
        else if (!completed) { _runtime.Time.TimeScale = 0f; Switch(RaceState.Paused); }
    }

    public void SwitchRaceState(RaceState s)
    {
        calls.Add("Switch " + s);
        Switch(s);
    }

    public void EndRace(int rank)
    {
        calls.Add("EndRace " + rank);
        completed = true;
        Switch(RaceState.Complete);
    }

    public void Countdown(float delay)
    {
        calls.Add("Countdown");
        Switch(RaceState.Racing);
    }

    /// <summary>What the staged finish paid (the double-reward button doubles it once).</summary>
    public int rewardPaid = 500;
    public bool rewardDoubled;
    private bool _doublePending;

    public bool ReviveWithCoins()
    {
        if (state != RaceState.Revive) return false;
        var store = GameStore.For(_runtime);
        int coins = store.GetInt(PrefKeys.Currency, 0);
        if (coins < RaceManager.ReviveCoins) return false;
        store.SetInt(PrefKeys.Currency, coins - RaceManager.ReviveCoins);
        SwitchRaceState(RaceState.Racing);
        return true;
    }

    public void ReviveVideoWatched()
    {
        if (state == RaceState.Revive) SwitchRaceState(RaceState.Racing);
    }

    public void DeclineRevive()
    {
        if (state == RaceState.Revive) EndRace(RaceManager.DeclinedReviveRank);
    }

    public bool CanDoubleReward => rewardPaid > 0 && !rewardDoubled;

    public bool RequestDoubleReward()
    {
        if (rewardPaid <= 0 || rewardDoubled || _doublePending) return false;
        _doublePending = true;
        return true;
    }

    public bool DoubleRewardWatched()
    {
        if (!_doublePending) return false;
        _doublePending = false;
        rewardDoubled = true;
        Wallet.For(_runtime).Add(rewardPaid);
        return true;
    }

    // ---- director ----
    public RaceType raceType => type;
    public RaceState raceState => state;
    public int totalLaps => 3;
    public bool raceStarted => state != RaceState.StartingGrid;
    public bool PauseTimer => state == RaceState.Revive;
    public TimerType timerType => TimerType.CountUp;
    public float initialCheckpointTime => 30f;
    public float eliminationTime => 30f;
    public float driftTimeLimit => 90f;
    public bool timeLimit => false;
    public int CountDownIndex { get; set; } = 3;
    public bool forceWrongwayRespawn => false;
    public bool continueAfterFinish => true;
    public bool showRaceInfoMessages => true;
    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime) { }
    public void KnockoutRacer(RacerStatistics racer) => racer.KnockOut();
    public RacerStatistics? GetLastPlace() => null;
    public void DisableRacerInput(Node racer) { }
    public void ShowRaceInfo(string info, float seconds, Color color) { }
    public void CreateGhostVehicle(Node racer) { }
    public string FormatTime(float time) => BestLap.FormatTime(time);
}
