using System.Collections;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.bicycle;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.framework.vehicles;
using Chainring.Game.shell;
using Chainring.Game.race.ui;

namespace Chainring.Game.race;

// elimination, knock-out, respawn and the automatic replay
public sealed partial class RaceManager
{
    public const string RespawnLog = "respawn";
    public const string IgnoreCollisionLayer = "IgnoreCollision";
    public const string CarLayer = "Car";

    /// <summary>The fail panel's title and reason once the player is out.</summary>
    public string failTitle { get; private set; } = "";
    public string failReason { get; private set; } = "";
    /// <summary>The screen fade of the race interface: speed of the running fade-out (0 = none).</summary>
    public float screenFadeOutSpeed { get; private set; }

    /// <summary>The elimination clock: every <see cref="eliminationTime"/> seconds the last racer is out.</summary>
    public void CalculateEliminationTime()
    {
        // the revive prompt stops every clock, this one too
        if (!raceStarted || raceCompleted || _raceState == RaceState.Complete || PauseTimer) return;
        eliminationCounter -= Time.DeltaTime;
        if (eliminationCounter > 0f) return;
        eliminationCounter = eliminationTime;
        if (ranking != null && ranking.currentRacers >= 2)
        {
            var last = GetLastPlace();
            if (last != null) KnockoutRacer(last);
        }
        AllOpponentsEliminated();
    }

    /// <summary>The last racer still counted by the ranking.</summary>
    public RacerStatistics? GetLastPlace()
    {
        if (ranking == null) return null;
        return ranking.GetRacer(ranking.currentRacers - 1);
    }

    /// <summary>Drops knocked-out racers from the elimination list; the player alone in it wins.</summary>
    public void AllOpponentsEliminated()
    {
        for (int i = 0; i < eliminationList.Count; i++)
        {
            if (eliminationList[i].knockedOut)
            {
                eliminationList.RemoveAt(i);
                i--;
            }
            if (eliminationList.Count == 1 && eliminationList[0].Node.Tag == "Player") eliminationList[0].FinishRace();
        }
    }

    /// <summary>Takes a racer out of the race; the player out of the race gets the fail panel.</summary>
    public void KnockoutRacer(RacerStatistics racer)
    {
        if (racer.knockedOut) return;
        racer.KnockOut();
        if (racer.IsPlayer)
        {
            _knockedOutPlayer = racer;
            Fire(RaceEvent.KnockOut);
        }
        if (showRaceInfoMessages)
        {
            string what = _raceType switch
            {
                RaceType.Elimination => "race.info.eliminated",
                RaceType.LapKnockout => "race.info.knockedout",
                _ => "race.info.timedout",
            };
            ShowRaceInfo(GameTexts.Format(Runtime, what, racer.racerName), 2f, Color.White);
        }
        ChangeLayer(racer.Node, IgnoreCollisionLayer);
        ranking?.Recount();
        KnockedOut?.Invoke(racer);
    }

    private RacerStatistics? _knockedOutPlayer;

    internal void OnPlayerKnockedOut()
    {
        var racer = _knockedOutPlayer ?? player;
        if (racer == null) return;
        racer.HandOverToComputer();
        switch (_raceType)
        {
            case RaceType.Elimination: SetFailRace(Tx("race.fail.eliminated"), Tx("race.fail.eliminated.why")); break;
            case RaceType.LapKnockout: SetFailRace(Tx("race.fail.knockedout"), Tx("race.fail.knockedout.why")); break;
            default: SetFailRace(Tx("race.fail.timedout"), Tx("race.fail.timedout.why")); break;
        }
        Node.GetComponent<ReplayManager>()?.StopRecording();
        // out in the order of elimination: the last one out is second, paid as a finish of that place
        ranking?.Recount();
        int place = (ranking?.currentRacers ?? 0) + 1;
        playerFinishRank = place;
        MarkTutorialDone();
        CalculateRaceRewards(place);
        RaceUI.For(Runtime)?.SetRewardText(rewardCurrencyText, rewardVehicleText, rewardTrackText);
    }

    /// <summary>Raised after every knock-out (reports, the race readout).</summary>
    [field: NoClone] public event Action<RacerStatistics>? KnockedOut;

    private string Tx(string key) => GameTexts.Get(Runtime, key);

    /// <summary>The fail panel's title and reason, kept here and shown on the panel.</summary>
    public void SetFailRace(string title, string reason)
    {
        failTitle = title;
        failReason = reason;
        RaceUI.For(Runtime)?.SetFailRace(title, reason);
    }

    /// <summary>Every node below <paramref name="racer"/> (any depth) moves to the named layer; the root keeps its own.</summary>
    public static void ChangeLayer(Node racer, string LayerName)
    {
        int layer = Layers.NameToLayer(LayerName);
        for (int i = 0; i < racer.ChildCount; i++) SetLayerDeep(racer.GetChild(i), layer);
    }

    private static void SetLayerDeep(Node n, int layer)
    {
        n.Layer = layer;
        for (int i = 0; i < n.ChildCount; i++) SetLayerDeep(n.GetChild(i), layer);
    }

    // ---------------------------------------------------------------- respawn

    /// <summary>The respawn button or a stuck computer driver: back to the last passed path node.</summary>
    public void RespawnRacer(Node racer)
    {
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null && stats.lastPassedCheckpoint != null) stats.Respawn();
    }

    /// <summary>A stuck computer driver: on at the node it aims at, so it does not meet the same trouble again.</summary>
    public void RespawnRacerAhead(Node racer) => racer.GetComponent<RacerStatistics>()?.RespawnAhead();

    internal void OnPlayerRespawn()
    {
        if (player != null) RespawnRacer(player.Node);
    }

    /// <summary>Puts <paramref name="racer"/> back at <paramref name="node"/>, passing through others for a while.</summary>
    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime)
    {
        if (!raceStarted) return;
        StartSequence(Respawn(racer, node, ignoreCollisionTime));
    }

    private IEnumerator Respawn(Node racer, Node node, float ignoreCollisionTime)
    {
        var gm = GameManager.instance;
        // the free respawns are counted, but a respawn is a respawn: it never raises the revive prompt (whose
        // coin button a respawn key pressed again and again would reach); a crash does that
        if (racer.Tag == "Player" && gm != null) gm.restartCount = Math.Max(0, gm.restartCount - 1);
        respawnCount++;
        // the vehicle stands itself at the node (the bicycle also picks its rider up and says "respawn")
        RespawnService.Place(racer, node);
        if (racer.GetComponent<Bicycle_Code>() != null && racer.GetComponent<CarController>() == null) yield break;
        ChangeLayer(racer, IgnoreCollisionLayer);
        racer.GetComponent<Animator>()?.SetTrigger("BlinkMode");
        yield return new WaitSeconds(ignoreCollisionTime);
        if (!racer.Destroyed && racer.GetComponent<RacerStatistics>() is not { knockedOut: true }) ChangeLayer(racer, CarLayer);
    }

    /// <summary>Respawns run in this race (every racer).</summary>
    public int respawnCount { get; private set; }

    // ---------------------------------------------------------------- replay

    /// <summary>Something was recorded to play back.</summary>
    internal bool HasReplay => Node.GetComponent<ReplayManager>() is { recordedFrames: >= 1 };

    /// <summary>
    /// The result panel's replay button and F5 after the finish: the race played back through the track-side
    /// cameras; Escape or F5 skips back to the results. False when there is nothing to play.
    /// </summary>
    public bool WatchReplay()
    {
        if (replayPending) return false;
        return Fire(RaceEvent.ReplayStart);
    }

    internal void OnReplayStarted()
    {
        var replay = Node.GetComponent<ReplayManager>();
        if (replay == null) return;
        replay.PlaybackEnded -= ReplayLeft;
        replay.PlaybackEnded += ReplayLeft;
        if (!replay.StartPlayback())
        {
            Fire(RaceEvent.ReplayEnd);
            return;
        }
        replayStarted = true;
        // the finish flight holds the camera no longer: the replay's cameras take it
        finishCamera?.EndFlight();
        CameraManager.instance?.ActivateCinematicCamera();
        var inReplay = replay.racers;
        for (int i = 0; i < inReplay.Count; i++) DisableRacerInput(inReplay[i].Node);
    }

    /// <summary>Skips the replay after the finish back to the results.</summary>
    public void SkipReplay()
    {
        if (_raceState != RaceState.Replay) return;
        var replay = Node.GetComponent<ReplayManager>();
        if (replay != null && replay.state == ReplayState.Playing) replay.StopPlayback();
        else Fire(RaceEvent.ReplayEnd);
    }

    internal void OnReplayEnded()
    {
        // back behind the player's own camera; the racers stay where the race left them
        CameraManager.instance?.ActivatePlayerCamera();
    }

    /// <summary>The scene's own choice to play the race back after the results (off unless the scene sets it).</summary>
    public void AutoStartReplay()
    {
        if (!HasReplay) return;
        replayPending = true;
        StartSequence(ReplayFade());
    }

    private IEnumerator ReplayFade()
    {
        ScreenFadeOut(0.5f);
        yield return new WaitSeconds(1f / 0.5f);
        screenFadeOutSpeed = 0f;
        replayPending = false;
        WatchReplay();
    }

    /// <summary>The automatic replay is fading in.</summary>
    public bool replayPending { get; private set; }
    /// <summary>The replay began playing.</summary>
    public bool replayStarted { get; private set; }

    private void ReplayLeft() => Fire(RaceEvent.ReplayEnd);

    public void ScreenFadeOut(float speed) => screenFadeOutSpeed = speed;
}
