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
        if (!raceStarted || _raceState == RaceState.Complete) return;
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
        racer.KnockOut();
        if (racer.IsPlayer)
        {
            SwitchRaceState(RaceState.KnockedOut);
            racer.HandOverToComputer();
            switch (_raceType)
            {
                case RaceType.Elimination: SetFailRace(Tx("race.fail.eliminated"), Tx("race.fail.eliminated.why")); break;
                case RaceType.LapKnockout: SetFailRace(Tx("race.fail.knockedout"), Tx("race.fail.knockedout.why")); break;
                default: SetFailRace(Tx("race.fail.timedout"), Tx("race.fail.timedout.why")); break;
            }
            Node.GetComponent<ReplayManager>()?.StopRecording();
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

    /// <summary>Raised after every knock-out (reports, the race readout).</summary>
    [field: NoClone] public event Action<RacerStatistics>? KnockedOut;

    private string Tx(string key) => GameTexts.Get(Runtime, key);

    public void SetFailRace(string title, string reason)
    {
        failTitle = title;
        failReason = reason;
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

    /// <summary>After the finish: fade out, then play the race back through the cinematic camera.</summary>
    public void AutoStartReplay()
    {
        var replay = Node.GetComponent<ReplayManager>();
        if (replay == null || replay.recordedFrames < 1) return;
        replayPending = true;
        StartSequence(ReplayFade(replay));
    }

    private IEnumerator ReplayFade(ReplayManager replay)
    {
        ScreenFadeOut(0.5f);
        yield return new WaitSeconds(1f / 0.5f);
        screenFadeOutSpeed = 0f;
        _raceState = RaceState.Replay;
        replay.PlaybackEnded -= ReplayLeft;
        replay.PlaybackEnded += ReplayLeft;
        replayPending = false;
        if (!replay.StartPlayback()) yield break;
        replayStarted = true;
        CameraManager.instance?.ActivateCinematicCamera();
        var inReplay = replay.racers;
        for (int i = 0; i < inReplay.Count; i++) DisableRacerInput(inReplay[i].Node);
    }

    /// <summary>The automatic replay is fading in.</summary>
    public bool replayPending { get; private set; }
    /// <summary>The automatic replay began playing.</summary>
    public bool replayStarted { get; private set; }

    private void ReplayLeft()
    {
        if (_raceState == RaceState.Replay) SwitchRaceState(RaceState.Complete);
    }

    public void ScreenFadeOut(float speed) => screenFadeOutSpeed = speed;
}
