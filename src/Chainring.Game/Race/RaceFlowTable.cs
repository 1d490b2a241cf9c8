namespace Chainring.Game.Race;

/// <summary>What can happen to a race, whoever raises it (a key, a button, a racer's record, the host).</summary>
public enum RaceEvent
{
    /// <summary>The field stands on the grid and the tutorial is not done yet.</summary>
    TutorialOpened,
    /// <summary>The tutorial panel's OK, or Enter.</summary>
    TutorialClosed,
    /// <summary>The start sequence begins (after the grid wait or the tutorial).</summary>
    CountdownStarted,
    /// <summary>A time trial's rider reached the start line.</summary>
    TimeTrialStarted,
    /// <summary>P, Escape, the gamepad's Start, the window losing focus, the replay viewer during the race.</summary>
    Pause,
    /// <summary>The same keys again, or the pause panel's resume.</summary>
    Resume,
    /// <summary>R, a crash, a respawn with no free respawn left.</summary>
    ReviveRequest,
    /// <summary>1000 coins paid, or the revive video watched.</summary>
    ReviveGranted,
    /// <summary>N, Escape or NO THANKS on the revive prompt.</summary>
    ReviveDeclined,
    /// <summary>The player is knocked out (elimination clock, last of a lap).</summary>
    KnockOut,
    /// <summary>The player's race ended: across the line, timed out, or a declined revive.</summary>
    Finish,
    /// <summary>The end-of-race wait is over (or the rating panel was submitted): the result panel.</summary>
    ResultsShown,
    /// <summary>The result panel's replay button, or F5 after the finish.</summary>
    ReplayStart,
    /// <summary>The replay played to its end or was skipped.</summary>
    ReplayEnd,
    /// <summary>Backspace: the player back at the last passed node.</summary>
    Respawn,
    /// <summary>Restart, home, next, tracks: the race is left through a scene load.</summary>
    Leave,
    /// <summary>The host's revive-video callback, whenever it arrives.</summary>
    LateResume,
    /// <summary>The host's double-reward callback, whenever it arrives.</summary>
    LateDoubleReward,
    /// <summary>The track scene is unloaded.</summary>
    SceneUnload,
}

/// <summary>One way out of a state: on <see cref="On"/> in <see cref="From"/>, when the guard holds, go to <see cref="To"/> and run the effect.</summary>
public sealed record RaceTransition(RaceState From, RaceEvent On, RaceState To, Func<RaceManager, bool>? Guard, Action<RaceManager>? Effect, string Why)
{
    /// <summary>The state stays as it is (only the effect runs; the panels are not refreshed).</summary>
    public bool Stays => To == RaceFlowTable.Stay;
}

/// <summary>
/// The race's state machine in one place: every way into and out of every race state. The race manager moves
/// its state only through <see cref="Find"/>; an event with no row for the current state is ignored. Rows are
/// looked at in order, so of two rows for the same state and event the first whose guard holds wins.
/// </summary>
public static class RaceFlowTable
{
    /// <summary>Target meaning "the state stays".</summary>
    public const RaceState Stay = (RaceState)(-1);
    /// <summary>Target meaning "the state before the pause".</summary>
    public const RaceState Previous = (RaceState)(-2);

    private static RaceTransition T(RaceState from, RaceEvent on, RaceState to, Func<RaceManager, bool>? guard, Action<RaceManager>? effect, string why) =>
        new(from, on, to, guard, effect, why);

    private static bool Running(RaceManager m) => !m.raceCompleted;
    // the player is still in the race (a bare race manager without a player record counts as riding)
    private static bool PlayerRiding(RaceManager m) => !m.raceCompleted && m.player is not { finished: true } and not { knockedOut: true };
    private static bool Respawnable(RaceManager m) => m.raceStarted && PlayerRiding(m);

    public static readonly IReadOnlyList<RaceTransition> Rows = new[]
    {
        // ---- the grid
        T(RaceState.StartingGrid, RaceEvent.TutorialOpened, RaceState.Tutorial, null, null, "a first race waits for the tutorial"),
        T(RaceState.StartingGrid, RaceEvent.CountdownStarted, RaceState.Racing, null, m => m.OnCountdownStarted(), "the start sequence; GO follows it"),
        T(RaceState.StartingGrid, RaceEvent.TimeTrialStarted, RaceState.Racing, null, null, "the time trial's rider crossed the start line"),

        // ---- the tutorial: only its close (or a pause) leads on; R and Backspace have nothing to act on yet
        T(RaceState.Tutorial, RaceEvent.TutorialClosed, RaceState.StartingGrid, m => m._raceType == RaceType.TimeTrial, null, "a time trial's run-up starts at once"),
        T(RaceState.Tutorial, RaceEvent.TutorialClosed, Stay, m => !m.raceStarted, m => m.StartCountdownAfterTutorial(), "3-2-1, then GO"),
        T(RaceState.Tutorial, RaceEvent.CountdownStarted, RaceState.Racing, null, m => m.OnCountdownStarted(), "the start sequence after the tutorial"),
        T(RaceState.Tutorial, RaceEvent.TimeTrialStarted, RaceState.Racing, null, null, "a time trial started during the tutorial"),
        T(RaceState.Tutorial, RaceEvent.Pause, RaceState.Paused, null, m => m.Freeze(), "pause over the tutorial; resume brings it back"),

        // ---- racing
        T(RaceState.Racing, RaceEvent.Pause, RaceState.Paused, Running, m => m.Freeze(), "pause"),
        T(RaceState.Racing, RaceEvent.ReviveRequest, RaceState.Revive, PlayerRiding, m => m.OnRevivePrompt(), "the revive prompt stops the racers' clocks"),
        T(RaceState.Racing, RaceEvent.KnockOut, RaceState.KnockedOut, null, m => m.OnPlayerKnockedOut(), "the fail panel with its reason"),
        T(RaceState.Racing, RaceEvent.Finish, Stay, Running, m => m.OnFinish(), "reward, finish effects; the results follow"),
        T(RaceState.Racing, RaceEvent.ResultsShown, RaceState.Complete, null, null, "the result panel"),
        T(RaceState.Racing, RaceEvent.Respawn, Stay, Respawnable, m => m.OnPlayerRespawn(), "back at the last passed node"),
        T(RaceState.Racing, RaceEvent.TimeTrialStarted, Stay, null, null, "already racing"),

        // ---- paused: the player's own steps wait until the pause is over; what the race decides is not lost
        T(RaceState.Paused, RaceEvent.Resume, Previous, null, m => m.Thaw(), "the state before the pause comes back"),
        T(RaceState.Paused, RaceEvent.Finish, Stay, Running, m => m.OnFinish(), "the race ended: the results follow the resume"),
        T(RaceState.Paused, RaceEvent.KnockOut, Stay, null, m => { m.OnPlayerKnockedOut(); m.ResumeInto(RaceState.KnockedOut); }, "out: the resume brings the fail panel"),

        // ---- the revive prompt: left by paying, watching or declining (or by a knock-out it cannot undo)
        T(RaceState.Revive, RaceEvent.ReviveGranted, RaceState.Racing, Running, m => m.OnReviveGranted(), "the bicycle back at its last checkpoint"),
        T(RaceState.Revive, RaceEvent.LateResume, RaceState.Racing, Running, m => m.OnReviveGranted(), "the revive video was watched"),
        T(RaceState.Revive, RaceEvent.ReviveDeclined, Stay, Running, m => m.OnReviveDeclined(), "the race ends; the results follow"),
        T(RaceState.Revive, RaceEvent.Pause, RaceState.Paused, Running, m => m.Freeze(), "pause over the prompt; resume brings it back"),
        T(RaceState.Revive, RaceEvent.KnockOut, RaceState.KnockedOut, null, m => m.OnPlayerKnockedOut(), "out while the prompt was up"),
        T(RaceState.Revive, RaceEvent.Finish, Stay, Running, m => m.OnFinish(), "reward; the results follow"),
        T(RaceState.Revive, RaceEvent.ResultsShown, RaceState.Complete, null, null, "the result panel"),

        // ---- knocked out: the fail panel stays; its buttons leave the race
        T(RaceState.KnockedOut, RaceEvent.Pause, RaceState.Paused, null, m => m.Freeze(), "pause; resume brings the fail panel back"),
        T(RaceState.KnockedOut, RaceEvent.LateDoubleReward, Stay, m => m.CanPayDoubleReward, m => m.PayDoubleReward(), "the place's reward once more"),

        // ---- complete: the result panel stays; the replay is asked for
        T(RaceState.Complete, RaceEvent.ReplayStart, RaceState.Replay, m => m.HasReplay, m => m.OnReplayStarted(), "the race played back"),
        T(RaceState.Complete, RaceEvent.ResultsShown, RaceState.Complete, null, null, "the rating was submitted: the results again"),
        T(RaceState.Complete, RaceEvent.LateDoubleReward, Stay, m => m.CanPayDoubleReward, m => m.PayDoubleReward(), "the finish reward once more"),

        // ---- the replay after the finish
        T(RaceState.Replay, RaceEvent.ReplayEnd, RaceState.Complete, null, m => m.OnReplayEnded(), "back to the results; camera and input back"),
    };

    /// <summary>The row that answers <paramref name="e"/> in the race's current state, or null (the event is ignored).</summary>
    public static RaceTransition? Find(RaceManager m, RaceEvent e)
    {
        var rows = Rows;
        var s = m._raceState;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.From != s || r.On != e) continue;
            if (r.Guard == null || r.Guard(m)) return r;
        }
        return null;
    }

    /// <summary>Every state the row table names a way out of (for readers and the flow explorer).</summary>
    public static bool Answers(RaceState s, RaceEvent e)
    {
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++) if (rows[i].From == s && rows[i].On == e) return true;
        return false;
    }
}
