using System.Collections;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

/// <summary>
/// Who is out and who comes back, owned by its race manager: the elimination clock, knock-outs with the fail
/// panel's title and reason, and respawns at the last passed node.
/// </summary>
public sealed class RaceKnockouts
{
    private readonly RaceManager _race;
    private RacerStatistics? _knockedOutPlayer;

    public RaceKnockouts(RaceManager race) => _race = race;

    /// <summary>The fail panel's title and reason once the player is out.</summary>
    public string failTitle { get; private set; } = "";
    public string failReason { get; private set; } = "";
    /// <summary>Respawns run in this race (every racer).</summary>
    public int respawnCount { get; private set; }

    /// <summary>The elimination clock: every elimination time the last racer is out.</summary>
    public void TickElimination()
    {
        var r = _race;
        // the revive prompt stops every clock, this one too
        if (!r.raceStarted || r.raceCompleted || r._raceState == RaceState.Complete || r.PauseTimer) return;
        r.eliminationCounter -= r.Time.DeltaTime;
        if (r.eliminationCounter > 0f) return;
        r.eliminationCounter = r.eliminationTime;
        if (r.ranking != null && r.ranking.currentRacers >= 2)
        {
            var last = LastPlace();
            if (last != null) Knockout(last);
        }
        DropEliminated();
    }

    /// <summary>The last racer still counted by the ranking.</summary>
    public RacerStatistics? LastPlace()
    {
        var ranking = _race.ranking;
        if (ranking == null) return null;
        return ranking.GetRacer(ranking.currentRacers - 1);
    }

    /// <summary>Drops knocked-out racers from the elimination list; the player alone in it wins.</summary>
    public void DropEliminated()
    {
        var list = _race.eliminationList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].knockedOut)
            {
                list.RemoveAt(i);
                i--;
            }
            if (list.Count == 1 && list[0].Node.Tag == Tags.Player) list[0].FinishRace();
        }
    }

    /// <summary>Takes a racer out of the race; the player out of the race gets the fail panel.</summary>
    public void Knockout(RacerStatistics racer)
    {
        if (racer.knockedOut) return;
        racer.KnockOut();
        if (racer.IsPlayer)
        {
            _knockedOutPlayer = racer;
            _race.Fire(RaceEvent.KnockOut);
        }
        if (_race.showRaceInfoMessages)
        {
            string what = _race._raceType switch
            {
                RaceType.Elimination => "race.info.eliminated",
                RaceType.LapKnockout => "race.info.knockedout",
                _ => "race.info.timedout",
            };
            _race.ShowRaceInfo(GameTexts.Format(_race.Runtime, what, racer.racerName), 2f, Color.White);
        }
        RaceManager.ChangeLayer(racer.Node, LayerNames.IgnoreCollision);
        _race.ranking?.Recount();
        _race.RaiseKnockedOut(racer);
    }

    /// <summary>The player is out: the computer rides on, the fail panel says why, the place is paid.</summary>
    public void PlayerOut()
    {
        var r = _race;
        var racer = _knockedOutPlayer ?? r.player;
        if (racer == null) return;
        racer.HandOverToComputer();
        switch (r._raceType)
        {
            case RaceType.Elimination: SetFailRace(Tx("race.fail.eliminated"), Tx("race.fail.eliminated.why")); break;
            case RaceType.LapKnockout: SetFailRace(Tx("race.fail.knockedout"), Tx("race.fail.knockedout.why")); break;
            default: SetFailRace(Tx("race.fail.timedout"), Tx("race.fail.timedout.why")); break;
        }
        r.Node.GetComponent<ReplayManager>()?.StopRecording();
        // out in the order of elimination: the last one out is second, paid as a finish of that place
        r.ranking?.Recount();
        int place = (r.ranking?.currentRacers ?? 0) + 1;
        r.playerFinishRank = place;
        r.MarkTutorialDone();
        r.CalculateRaceRewards(place);
        RaceUI.For(r.Runtime)?.SetRewardText(r.rewardCurrencyText, r.rewardVehicleText, r.rewardTrackText);
    }

    private string Tx(string key) => GameTexts.Get(_race.Runtime, key);

    /// <summary>The fail panel's title and reason, kept here and shown on the panel.</summary>
    public void SetFailRace(string title, string reason)
    {
        failTitle = title;
        failReason = reason;
        RaceUI.For(_race.Runtime)?.SetFailRace(title, reason);
    }

    // ---------------------------------------------------------------- respawn

    /// <summary>The respawn button or a stuck computer driver: back to the last passed path node.</summary>
    public static void Respawn(Node racer)
    {
        var stats = racer.GetComponent<RacerStatistics>();
        if (stats != null && stats.lastPassedCheckpoint != null) stats.Respawn();
    }

    /// <summary>Puts <paramref name="racer"/> back at <paramref name="node"/>, passing through others for a while.</summary>
    public void Respawn(Node racer, Node node, float ignoreCollisionTime)
    {
        if (!_race.raceStarted) return;
        _race.StartSequence(RespawnSequence(racer, node, ignoreCollisionTime));
    }

    private IEnumerator RespawnSequence(Node racer, Node node, float ignoreCollisionTime)
    {
        var gm = _race.game;
        // the free respawns are counted, but a respawn is a respawn: it never raises the revive prompt (whose
        // coin button a respawn key pressed again and again would reach); a crash does that
        if (racer.Tag == Tags.Player && gm != null) gm.restartCount = Math.Max(0, gm.restartCount - 1);
        respawnCount++;
        // the vehicle stands itself at the node (the bicycle also picks its rider up and says "respawn")
        RespawnService.Place(racer, node);
        if (racer.GetComponent<Bicycle_Code>() != null && racer.GetComponent<CarController>() == null) yield break;
        RaceManager.ChangeLayer(racer, LayerNames.IgnoreCollision);
        racer.GetComponent<Animator>()?.SetTrigger("BlinkMode");
        yield return new WaitSeconds(ignoreCollisionTime);
        if (!racer.Destroyed && racer.GetComponent<RacerStatistics>() is not { knockedOut: true }) RaceManager.ChangeLayer(racer, LayerNames.Car);
    }
}
