using System.Collections;
using Chainring.Engine.Animation;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Shell;
using Chainring.Game.Race.Hud;

namespace Chainring.Game.Race;

// knock-outs and respawns, and the replay after the finish, live in parts of their own; these are the names the game and the tests use
public sealed partial class RaceManager
{

    [NoClone] private RaceKnockouts? _knockouts;
    /// <summary>Who is out and who comes back: the elimination clock, knock-outs, respawns.</summary>
    public RaceKnockouts knockouts => _knockouts ??= new RaceKnockouts(this);

    /// <summary>The fail panel's title and reason once the player is out.</summary>
    public string failTitle => knockouts.failTitle;
    public string failReason => knockouts.failReason;
    /// <summary>The elimination clock: every <see cref="eliminationTime"/> seconds the last racer is out.</summary>
    public void CalculateEliminationTime() => knockouts.TickElimination();

    /// <summary>The last racer still counted by the ranking.</summary>
    public RacerStatistics? GetLastPlace() => knockouts.LastPlace();

    /// <summary>Drops knocked-out racers from the elimination list; the player alone in it wins.</summary>
    public void AllOpponentsEliminated() => knockouts.DropEliminated();

    /// <summary>Takes a racer out of the race; the player out of the race gets the fail panel.</summary>
    public void KnockoutRacer(RacerStatistics racer) => knockouts.Knockout(racer);

    internal void OnPlayerKnockedOut() => knockouts.PlayerOut();

    /// <summary>Raised after every knock-out (reports, the race readout).</summary>
    [field: NoClone] public event Action<RacerStatistics>? KnockedOut;

    internal void RaiseKnockedOut(RacerStatistics racer) => KnockedOut?.Invoke(racer);

    /// <summary>The fail panel's title and reason, kept here and shown on the panel.</summary>
    public void SetFailRace(string title, string reason) => knockouts.SetFailRace(title, reason);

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

    /// <summary>The respawn button or a stuck computer driver: back to the last passed path node.</summary>
    public void RespawnRacer(Node racer) => RaceKnockouts.Respawn(racer);

    /// <summary>A stuck computer driver: on at the node it aims at, so it does not meet the same trouble again.</summary>
    public void RespawnRacerAhead(Node racer) => racer.GetComponent<RacerStatistics>()?.RespawnAhead();

    internal void OnPlayerRespawn()
    {
        if (player != null) RespawnRacer(player.Node);
    }

    /// <summary>Puts <paramref name="racer"/> back at <paramref name="node"/>, passing through others for a while.</summary>
    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime) => knockouts.Respawn(racer, node, ignoreCollisionTime);

    /// <summary>Respawns run in this race (every racer).</summary>
    public int respawnCount => knockouts.respawnCount;

    // ---------------------------------------------------------------- replay

    [NoClone] private RaceReplay? _replay;
    /// <summary>The race played back after the finish.</summary>
    public RaceReplay replay => _replay ??= new RaceReplay(this);

    /// <summary>Something was recorded to play back.</summary>
    internal bool HasReplay => replay.HasFrames;

    /// <summary>
    /// The result panel's replay button and F5 after the finish: the race played back through the track-side
    /// cameras; Escape or F5 skips back to the results. False when there is nothing to play.
    /// </summary>
    public bool WatchReplay() => replay.Watch();

    internal void OnReplayStarted() => replay.OnStarted();

    /// <summary>Skips the replay after the finish back to the results.</summary>
    public void SkipReplay() => replay.Skip();

    internal void OnReplayEnded() => replay.OnEnded();

    /// <summary>The scene's own choice to play the race back after the results (off unless the scene sets it).</summary>
    public void AutoStartReplay() => replay.AutoStart();

    /// <summary>The automatic replay is fading in.</summary>
    public bool replayPending => replay.pending;
    /// <summary>The replay began playing.</summary>
    public bool replayStarted => replay.started;

    public void ScreenFadeOut(float speed) => replay.FadeOut(speed);
}
