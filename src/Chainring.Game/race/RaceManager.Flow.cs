using System.Collections;
using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.bicycle;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.audio;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.framework.vehicles;
using Chainring.Game.shell;

namespace Chainring.Game.race;

// the start sequence, the start, the finish with its reward, and the revive answers
public sealed partial class RaceManager
{
    public const int ReviveCoins = 1000;
    public const int DeclinedReviveRank = 8;

    /// <summary>The rank <see cref="EndRace"/> was given (0 until the race ends).</summary>
    public int playerFinishRank { get; private set; }
    /// <summary>The reward texts of the finish: coins ("N0"), the unlocked vehicle and track.</summary>
    public string rewardCurrencyText { get; private set; } = "";
    public string rewardVehicleText { get; private set; } = "";
    public string rewardTrackText { get; private set; } = "";
    /// <summary>Coins paid by the finish.</summary>
    public int rewardPaid { get; private set; }
    /// <summary>The race panel shows only the finish text once the race has ended.</summary>
    public bool racePanelChildrenDisabled { get; private set; }

    /// <summary>The start sequence: Racing, then after <paramref name="delay"/> seconds the start signal.</summary>
    public IEnumerator Countdown(float delay)
    {
        if (_raceType == RaceType.TimeTrial) yield break;
        SwitchRaceState(RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var sm = SoundManager.instance;
        if (sm != null && sm.musicStartMode == MusicStartMode.BeforeCountdown) sm.StartMusic();
        if (delay > 0f) yield return new WaitSeconds(delay);
        startCountdown = true;
        currentCountdownTime = countdownFrom + 1;
        while (startCountdown)
        {
            countdownTimer -= Time.DeltaTime;
            if (currentCountdownTime - 1 < 0 || isOnce)
            {
                startCountdown = false;
                SetCountDownText(GoText);
                SoundManager.instance?.PlayStartClip();
                StartRace();
                yield return new WaitSeconds(1f);
                SetCountDownText("");
                yield return new WaitSeconds(5f);
                yield break;
            }
            if (countdownTimer < 0.01f)
            {
                currentCountdownTime--;
                countdownTimer = 1f;
                if (currentCountdownTime >= 1)
                {
                    SetCountDownText(currentCountdownTime.ToString(CultureInfo.InvariantCulture));
                    SoundManager.instance?.PlayCountdown();
                }
            }
            yield return NextFrame.Instance;
        }
    }

    // the countdown runs in its sequence; nothing to do per frame here
    private void UpdateCountdown() { }

    /// <summary>The tutorial panel was closed: the start sequence runs without a delay.</summary>
    public void CloseTutorial()
    {
        if (_raceState != RaceState.Tutorial || raceStarted) return;
        StartSequence(Countdown(0f));
    }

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
        var sm = SoundManager.instance;
        if (sm != null && sm.musicStartMode == MusicStartMode.AfterCountdown) sm.StartMusic();
        raceStarted = true;
        WatchPlayerLaps();
        if (_raceType == RaceType.TimeTrial && player != null) ShowStoredGhost(player.Node);
    }

    /// <summary>Lets a racer ride (or holds it on the grid): whoever drives it, the vehicle passes nothing on until then.</summary>
    public static void SetControllable(Node racer, bool on)
    {
        if (racer.GetComponent<IRaceVehicle>() is { } vehicle) vehicle.Controllable = on;
    }

    public void SwitchToRacing()
    {
        if (_raceState == RaceState.Complete) return;
        SwitchRaceState(RaceState.Racing);
    }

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
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null && !stats.finished) stats.finished = true;
    }

    // ---------------------------------------------------------------- the finish

    /// <summary>The player's race is over at <paramref name="rank"/> (5 knocked out, 8 revive declined).</summary>
    public void EndRace(int rank)
    {
        var gm = GameManager.instance;
        if (gm != null && !gm.tutorialDone) TutorialDone();
        StartSequence(EndOfRace());
        raceCompleted = true;
        playerFinishRank = rank;
        // the reward, the medal and the statistics of one finish reach the disk in one save
        using (Runtime.Services.Get<PreferenceStore>()?.Batch())
        {
            CalculateRaceRewards(rank);
            RecordProgress(rank);
        }
        if (rank <= 3)
        {
            Fireworks?.SetActive(true);
            finishCamera?.playFinishCameraAnim();
        }
        else CountDownIndex = 0;
        Node.GetComponent<ReplayManager>()?.StopRecording();
    }

    /// <summary>What the race interface does when the tutorial counts as done.</summary>
    public void TutorialDone()
    {
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        if (GameManager.instance is { } gm) gm.tutorialDone = true;
    }

    private IEnumerator EndOfRace()
    {
        racePanelChildrenDisabled = true;
        yield return new WaitSeconds(_raceState == RaceState.Revive ? 1f : 3f);
        if (autoStartReplay) AutoStartReplay();
        SwitchRaceState(RaceState.Complete);
    }

    /// <summary>Pays the reward of finishing position <paramref name="pos"/> and stores its unlocks.</summary>
    public void CalculateRaceRewards(int pos)
    {
        if (pos < 1 || pos > raceRewards.Count) return;
        var reward = raceRewards[pos - 1];
        var store = GameStore.Current;
        // the coins and the unlocks of one finish reach the disk in one save
        using var save = store.Batch();
        if (reward.currency >= 1)
        {
            PlayerData.AddCurrency(reward.currency);
            rewardPaid = reward.currency;
            SetRewardText(reward.currency.ToString("N0", CultureInfo.CurrentCulture), "", "");
            Log.Info("Reward Currency : " + reward.currency.ToString(CultureInfo.InvariantCulture));
        }
        if (!string.IsNullOrEmpty(reward.vehicleUnlock) && !store.HasKey(reward.vehicleUnlock))
        {
            store.SetInt(reward.vehicleUnlock, 1);
            SetRewardText("", reward.vehicleUnlock, "");
            Log.Info("Reward Vehicle : " + reward.vehicleUnlock);
        }
        if (!string.IsNullOrEmpty(reward.trackUnlock) && !store.HasKey(reward.trackUnlock))
        {
            store.SetInt(reward.trackUnlock, 1);
            SetRewardText("", "", reward.trackUnlock);
            Log.Info("Reward Track : " + reward.trackUnlock);
        }
    }

    /// <summary>The result panel's reward lines; an empty text leaves its line as it is.</summary>
    public void SetRewardText(string currency, string vehicle, string track)
    {
        if (currency.Length > 0) rewardCurrencyText = currency;
        if (vehicle.Length > 0) rewardVehicleText = vehicle;
        if (track.Length > 0) rewardTrackText = track;
    }

    // ---------------------------------------------------------------- the revive prompt's answers

    /// <summary>A revive for coins: 1000 coins off the balance, then back to racing. False when the balance is short.</summary>
    public bool ReviveWithCoins()
    {
        if (_raceState != RaceState.Revive) return false;
        // the stored balance, read without the first-run reset a menu load does
        PlayerData.currency = GameStore.Current.GetInt(PrefKeys.Currency, PlayerData.currency);
        if (PlayerData.currency < ReviveCoins) return false;
        // the payment and what the revive changes are one save
        using var save = Runtime.Services.Get<PreferenceStore>()?.Batch();
        PlayerData.DeductCurrency(ReviveCoins);
        GrantRevive();
        return true;
    }

    /// <summary>A granted revive (coins or a rewarded video): racing again, the bicycle back at its last checkpoint.</summary>
    public void GrantRevive()
    {
        if (_raceState != RaceState.Revive) return;
        SwitchRaceState(RaceState.Racing);
        var bike = GameManager.instance?.PlayerBike ?? player?.Node.GetComponent<Bicycle_Code>();
        bike?.ResetBike();
        revivesGranted++;
    }

    /// <summary>Revives granted in this race.</summary>
    public int revivesGranted { get; private set; }

    /// <summary>The revive was declined: the race ends at rank 8.</summary>
    public void DeclineRevive()
    {
        if (_raceState != RaceState.Revive || raceCompleted) return;
        if (player != null && !player.finished) DisableRacerInput(player.Node);
        EndRace(DeclinedReviveRank);
    }

    // ---------------------------------------------------------------- small helpers

    /// <summary>"{0:00}:{1:00}:{2:00}": minutes, seconds of the minute, hundredths of the second.</summary>
    public string FormatTime(float time) => BestLap.FormatTime(time);

    /// <summary><paramref name="stringValue"/> with every <paramref name="toRemove"/> taken out.</summary>
    public static string ReplaceString(string stringValue, string toRemove) =>
        string.IsNullOrEmpty(toRemove) ? stringValue : stringValue.Replace(toRemove, "", StringComparison.Ordinal);

    /// <summary><paramref name="otherVal"/> when <paramref name="val"/> is larger, else the larger of <paramref name="val"/> and 1.</summary>
    public static int SetValue(int val, int otherVal) => val > otherVal ? otherVal : Math.Max(val, 1);
}
