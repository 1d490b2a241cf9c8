using Chainring.Game.Framework.Replay;

namespace Chainring.Game.Records;

/// <summary>Where a ghost run that has to be ridden first stands.</summary>
public enum GhostRunState
{
    /// <summary>Its lap is at hand.</summary>
    Ready,
    /// <summary>It is being ridden headless beside the game; ask again later.</summary>
    Preparing,
    /// <summary>It cannot be had (the run does not finish, the record cannot be ridden here).</summary>
    Unavailable,
}

/// <summary>A whole run ridden again: every racer's pose per step, and the player's best lap as a ghost.</summary>
public sealed class SimulatedRun
{
    public required RaceRecord Record;
    /// <summary>Poses frame by frame, <see cref="Racers"/> a frame, in the race's racer order.</summary>
    public required PoseFrame[] Frames;
    public required int Racers;
    public required float Interval;
    /// <summary>The player's place in the racer order.</summary>
    public required int PlayerIndex;
    /// <summary>The player's best lap (null when no lap was completed).</summary>
    public StoredGhost? BestLap;
    /// <summary>The player's race clock at the end of each completed lap.</summary>
    public required float[] LapEnds;
    /// <summary>The player's clock when the race was over for it (the record's time for a race against the clock).</summary>
    public required float FinishTime;

    public int FrameCount => Racers == 0 ? 0 : Frames.Length / Racers;
}

/// <summary>
/// Ghosts that come from runs ridden headless: the pace-setter's (the autopilot spending the sprint well, which is
/// the same run on every machine of one build) and a board record's (its input and seed ridden again). Answers
/// at once; a run not yet ridden starts on a thread beside the game, and a later call finds it.
/// Installed by the game's host; absent in a scene built without one.
/// </summary>
public interface IGhostRuns
{
    GhostRunState PaceSetter(int track, RaceType type, out StoredGhost? lap);
    GhostRunState Record(RaceRecord record, out StoredGhost? lap);
    /// <summary>The whole run of a record, for watching it; the same rules as <see cref="Record"/>.</summary>
    GhostRunState Run(RaceRecord record, out SimulatedRun? run);
}
