using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;

namespace Chainring.Game.Race.Hud;

/// <summary>
/// What the race panels need of the race: its state and the switch event, the player's record and the field,
/// what the finish paid, and the few race actions the panels' buttons reach (pause, revive, decline, start,
/// switch). One per track scene, kept in the runtime's services; the race's director provides it.
/// </summary>
public interface IRaceFlow : IHostRaceAnswers
{
    RaceState State { get; }
    RaceType RaceType { get; }
    /// <summary>Raised after every state switch.</summary>
    event Action<RaceState>? StateSwitched;
    RacerStatistics? Player { get; }
    /// <summary>Every racer of the race (finished or not), for the results table.</summary>
    IReadOnlyList<RacerStatistics> Racers { get; }
    /// <summary>The player's current rank (1 when there is no player record).</summary>
    int PlayerRank { get; }
    /// <summary>The race has ended (the finishing rank was taken); no pause from here on.</summary>
    bool RaceCompleted { get; }
    /// <summary>The run's medal against its targets (null: none for this race, or none yet).</summary>
    Medals.MedalResult? Medal => null;
    /// <summary>The medal line of the result panels ("GOLD — 1:42.31, 0.84 under"); empty when there is none.</summary>
    string MedalText => "";

    /// <summary>Pauses, or resumes what was paused (time scale and master volume with it).</summary>
    void PauseRace();
    /// <summary>The revive was granted: back to racing (the caller resets the bicycle).</summary>
    void SwitchRaceState(RaceState state);
    /// <summary>Ends the race with the player at <paramref name="rank"/> (8 declines a revive).</summary>
    void EndRace(int rank);
    /// <summary>Runs the start sequence after <paramref name="delay"/> seconds (the tutorial's OK).</summary>
    void Countdown(float delay);

    /// <summary>A time trial's best lap against its ghost's (negative: faster); NaN without a ghost.</summary>
    float GhostGap => float.NaN;
    /// <summary>Whether the result panel offers "Race this ghost": a lap of this run was kept, or a ghost ran.</summary>
    bool CanRaceThisGhost => false;
    /// <summary>"Race this ghost": the run just finished becomes the stored ghost of the next run.</summary>
    void ChooseThisGhost() { }
    /// <summary>The tutorial's OK: 3-2-1, then GO.</summary>
    void CloseTutorial() => Countdown(0f);
    /// <summary>NO THANKS on the revive prompt.</summary>
    void DeclineRevive() => EndRace(8);
    /// <summary>Whether the result panel offers the double-reward button: a reward was paid and not yet doubled.</summary>
    bool CanDoubleReward => false;
    /// <summary>The double-reward button: true when a video is worth asking for (a reward was paid, not yet doubled).</summary>
    bool RequestDoubleReward() => false;
    /// <summary>The result panel's replay button.</summary>
    bool WatchReplay() => false;
    /// <summary>Skips the replay after the finish back to the results.</summary>
    void SkipReplay() { }
    /// <summary>The race is being left through a scene load (restart, home, next, tracks).</summary>
    void Leave() { }
    /// <summary>The rating was submitted: the results again.</summary>
    void RatingSubmitted() => SwitchRaceState(RaceState.Complete);
}

public static class RaceFlow
{
    /// <summary>The race flow of a running game, or null outside a race.</summary>
    public static IRaceFlow? For(Runtime runtime) => runtime.Services.Get<IRaceFlow>();
}
