using System.Collections;
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Audio;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;
using Chainring.Engine.Rendering;

namespace Chainring.Game.Race;

// the start sequence, the start, and the revive answers; the finish lives in its own part
public sealed partial class RaceManager
{
    public const int ReviveCoins = 1000;
    public const int DeclinedReviveRank = 8;

    [NoClone] private RaceFinish? _finish;
    /// <summary>The end of the player's race: its place, its reward, the results.</summary>
    public RaceFinish finish => _finish ??= new RaceFinish(this);

    /// <summary>The rank <see cref="EndRace"/> was given (0 until the race ends).</summary>
    public int playerFinishRank { get => finish.playerRank; internal set => finish.playerRank = value; }
    /// <summary>The race's money: the finish reward with its texts, revives paid in coins, the double reward.</summary>
    [NoClone] public readonly RacePurse purse = new();
    /// <summary>The reward texts of the finish: coins ("N0"), the unlocked vehicle and track.</summary>
    public string rewardCurrencyText => purse.currencyText;
    public string rewardVehicleText => purse.vehicleText;
    public string rewardTrackText => purse.trackText;
    /// <summary>Coins paid by the finish.</summary>
    public int rewardPaid => purse.paid;
    /// <summary>The race panel shows only the finish text once the race has ended.</summary>
    public bool racePanelChildrenDisabled => finish.panelChildrenDisabled;

    /// <summary>
    /// The start sequence: Racing, then after <paramref name="delay"/> seconds the start signal. The last
    /// <see cref="countdownFrom"/> seconds of the delay are counted down on screen; frames that hitch (a track
    /// still loading) do not count, so the race never starts behind a loading picture.
    /// </summary>
    public IEnumerator Countdown(float delay)
    {
        if (_raceType == RaceType.TimeTrial) yield break;
        if (!Fire(RaceEvent.CountdownStarted)) yield break;
        // made on the grid: the start signal's frame allocates nothing (the replay's buffers are megabytes)
        var wait = new WaitSeconds(0f);
        if (enableReplay) Node.GetComponent<ReplayManager>()?.Reserve(Scene.FindAll(_found).Count);
        startSequenceRunning = true;
        float left = delay;
        int shown = int.MaxValue;
        while (left > 0f)
        {
            int n = (int)MathF.Ceiling(left);
            if (n <= countdownFrom && n >= 1 && n != shown)
            {
                shown = n;
                SetCountDownText(n.ToString(CultureInfo.InvariantCulture));
                sound?.PlayCountdown();
            }
            yield return NextFrame.Instance;
            if (Time.UnscaledDeltaTime < HitchSeconds || Time.TimeScale == 0f) left -= Time.DeltaTime;
        }
        startCountdown = true;
        currentCountdownTime = countdownFrom + 1;
        while (startCountdown)
        {
            countdownTimer -= Time.DeltaTime;
            if (currentCountdownTime - 1 < 0 || isOnce)
            {
                startCountdown = false;
                startSequenceRunning = false;
                SetCountDownText(GameTexts.Get(Runtime, GoKey));
                sound?.PlayStartClip();
                StartRace();
                wait.Reset(1f);
                yield return wait;
                SetCountDownText("");
                wait.Reset(5f);
                yield return wait;
                yield break;
            }
            if (countdownTimer < 0.01f)
            {
                currentCountdownTime--;
                countdownTimer = 1f;
                if (currentCountdownTime >= 1)
                {
                    SetCountDownText(currentCountdownTime.ToString(CultureInfo.InvariantCulture));
                    sound?.PlayCountdown();
                }
            }
            yield return NextFrame.Instance;
        }
    }

    /// <summary>The start sequence is counting down to GO.</summary>
    public bool startSequenceRunning { get; private set; }

    /// <summary>A frame this long (unscaled) is a hitch: the start's countdown does not count it.</summary>
    public const float HitchSeconds = 0.1f;

    internal void OnCountdownStarted()
    {
        cameras?.ActivatePlayerCamera();
        var sm = sound;
        if (sm != null && sm.musicStartMode == MusicStartMode.BeforeCountdown) sm.StartMusic();
    }

    // the countdown runs in its sequence; nothing to do per frame here
    private void UpdateCountdown() { }

    /// <summary>The tutorial panel was closed: 3-2-1, then GO.</summary>
    public void CloseTutorial() => Fire(RaceEvent.TutorialClosed);

    internal void StartCountdownAfterTutorial() => StartSequence(Countdown(countdownFrom));

    /// <summary>The clocks start and every racer may ride.</summary>
    public void StartRace()
    {
        if (raceStarted) return;
        CollectRacers();
        for (int i = 0; i < _racers.Count; i++)
        {
            var r = _racers[i];
            SetControllable(r.Node, true);
            r.StartClock();
            if (_raceType == RaceType.Elimination) eliminationList.Add(r);
        }
        var replay = Node.GetComponent<ReplayManager>();
        if (enableReplay && replay != null) replay.StartRecording(_racers);
        var sm = sound;
        if (sm != null && sm.musicStartMode == MusicStartMode.AfterCountdown) sm.StartMusic();
        raceStarted = true;
        if (GhostChoice.Offered(_raceType) && player != null) StartGhost(player.Node);
    }

    /// <summary>Lets a racer ride (or holds it on the grid): whoever drives it, the vehicle passes nothing on until then.</summary>
    public static void SetControllable(Node racer, bool on)
    {
        if (racer.GetComponent<IRaceVehicle>() is { } vehicle) vehicle.Controllable = on;
    }

    /// <summary>The time trial's starter: the rider crossed the start line.</summary>
    public void SwitchToRacing() => Fire(RaceEvent.TimeTrialStarted);

    /// <summary>Hands a racer to its computer driver (true) or back to its player (false).</summary>
    public void SetComputerControl(Node racer, bool computer)
    {
        // a player who chose the autopilot keeps it when the time trial's run-up hands the bicycle back
        if (!computer && racer.GetComponent<Autopilot>() is { driveFromStart: true }) return;
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null) stats.aiControlled = computer;
        racer.GetComponent<IRaceVehicle>()?.SetComputerControl(computer);
    }

    /// <summary>Stops a racer: its controls off, its vehicle held, its record finished.</summary>
    public void DisableRacerInput(Node racer)
    {
        if (racer.GetComponent<PlayerControl>() is { } pc) pc.Enabled = false;
        if (racer.GetComponent<OpponentControl>() is { } driver) driver.Enabled = false;
        if (racer.GetComponent<Bicycle_Code>() is { } bike) bike.isControllable = false;
        else if (racer.GetComponent<IRaceVehicle>() is { } vehicle) vehicle.Controllable = false;
        // stopped short of the line: it ranks by how far it got, behind everyone who crossed it
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null && !stats.finished) stats.Retire();
    }

    // ---------------------------------------------------------------- the finish

    /// <summary>The player's race is over at <paramref name="rank"/> (5 timed out, 8 revive declined).</summary>
    public void EndRace(int rank) => finish.End(rank);

    internal void OnFinish() => finish.OnFinish();

    /// <summary>The drift medal as a place: gold 1, silver 2, bronze 3, none past the podium (nothing paid).</summary>
    public int DriftPlace() => finish.DriftPlace();

    /// <summary>The place a drift race without a medal ends at: off the podium, and no reward record pays it.</summary>
    public const int NoMedalPlace = 99;

    /// <summary>
    /// The place the result panel shows: the finish place once the race has ended (a drift race's medal), else
    /// the player's place in the ranking now.
    /// </summary>
    public int resultRank => finish.ResultRank;

    /// <summary>The tutorial counts as done from the first race end on, on disk at once.</summary>
    internal void MarkTutorialDone() => finish.MarkTutorialDone();

    /// <summary>What the race interface does when the tutorial counts as done.</summary>
    public void TutorialDone() => RaceFinish.TutorialDone(Runtime);

    /// <summary>Pays the reward of finishing position <paramref name="pos"/> and stores its unlocks.</summary>
    public void CalculateRaceRewards(int pos) => purse.Pay(raceRewards, pos, account);

    /// <summary>The result panel's reward lines; an empty text leaves its line as it is.</summary>
    public void SetRewardText(string currency, string vehicle, string track) => purse.SetTexts(currency, vehicle, track);

    // ---------------------------------------------------------------- the revive prompt's answers

    /// <summary>A revive for coins: 1000 coins off the balance, then back to racing. False when the balance is short.</summary>
    public bool ReviveWithCoins()
    {
        if (_raceState != RaceState.Revive || raceCompleted) return false;
        // the payment and what the revive changes are one save
        using var save = Runtime.Services.Get<PreferenceStore>()?.Batch();
        if (!purse.SpendOnRevive(ReviveCoins, account)) return false;
        Fire(RaceEvent.ReviveGranted);
        return true;
    }

    /// <summary>The revive prompt's coin answer (Y or its button): pays, or says why it cannot.</summary>
    public bool ReviveWithCoinsOrSay()
    {
        if (_raceState != RaceState.Revive) return false;
        if (ReviveWithCoins()) return true;
        ShowRaceInfo(GameTexts.Get(Runtime, NotEnoughCoinsKey), 2f, Color.White);
        return false;
    }

    /// <summary>Coins paid for revives in this race.</summary>
    public int coinsSpentOnRevives => purse.spentOnRevives;

    /// <summary>A granted revive (a rewarded video): racing again, the bicycle back at its last checkpoint.</summary>
    public void GrantRevive() => Fire(RaceEvent.ReviveGranted);

    /// <summary>The host's revive-video callback: acts only while the prompt is up, whenever it arrives.</summary>
    public void ReviveVideoWatched() => Fire(RaceEvent.LateResume);

    internal void OnReviveGranted()
    {
        var bike = player?.Node.GetComponent<Bicycle_Code>() ?? Runtime.Services.Get<GameManager>()?.PlayerBike;
        bike?.ResetBike();
        revivesGranted++;
    }

    /// <summary>Revives granted in this race.</summary>
    public int revivesGranted { get; private set; }

    /// <summary>The revive was declined: the race ends at rank 8.</summary>
    public void DeclineRevive() => Fire(RaceEvent.ReviveDeclined);

    internal void OnReviveDeclined()
    {
        if (player != null && !player.finished) DisableRacerInput(player.Node);
        EndRace(DeclinedReviveRank);
    }

    // ---------------------------------------------------------------- the double reward

    /// <summary>The finish (or knock-out) reward was paid a second time by a watched video.</summary>
    public bool rewardDoubled => purse.doubled;
    /// <summary>A double-reward video was asked for and has not been reported yet.</summary>
    public bool doubleRewardPending => purse.doublePending;

    /// <summary>There is a reward to double and it has not been doubled: the double-reward button may ask the host.</summary>
    public bool CanDoubleReward => (_raceState == RaceState.Complete || _raceState == RaceState.KnockedOut) && purse.CanAskDouble;

    /// <summary>The double-reward button: true when a video is worth asking for (once per race, only with a reward paid).</summary>
    public bool RequestDoubleReward() => CanDoubleReward && purse.AskDouble();

    /// <summary>The host's double-reward callback: the reward once more, once per race. False when none was asked for.</summary>
    public bool DoubleRewardWatched() => purse.doublePending && Fire(RaceEvent.LateDoubleReward);

    internal bool CanPayDoubleReward => purse.CanPayDouble;

    internal void PayDoubleReward() => purse.PayDouble(account);

    // ---------------------------------------------------------------- small helpers

    /// <summary>"{0:00}:{1:00}:{2:00}": minutes, seconds of the minute, hundredths of the second.</summary>
    public string FormatTime(float time) => BestLap.FormatTime(time);

    /// <summary><paramref name="stringValue"/> with every <paramref name="toRemove"/> taken out.</summary>
    public static string ReplaceString(string stringValue, string toRemove) =>
        string.IsNullOrEmpty(toRemove) ? stringValue : stringValue.Replace(toRemove, "", StringComparison.Ordinal);

    /// <summary><paramref name="otherVal"/> when <paramref name="val"/> is larger, else the larger of <paramref name="val"/> and 1.</summary>
    public static int SetValue(int val, int otherVal) => val > otherVal ? otherVal : Math.Max(val, 1);
}
