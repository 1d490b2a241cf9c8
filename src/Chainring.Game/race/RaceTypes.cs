namespace Chainring.Game.race;

// numeric values are stored in preferences and scene data, so they are fixed
public enum RaceType
{
    Circuit = 0,
    LapKnockout = 1,
    TimeTrial = 2,
    SpeedTrap = 3,
    Checkpoints = 4,
    Elimination = 5,
    Drift = 6,
}

public enum RaceState
{
    StartingGrid = 0,
    Tutorial = 1,
    Racing = 2,
    Paused = 3,
    Revive = 4,
    Complete = 5,
    KnockedOut = 6,
    Replay = 7,
}

public enum TimerType
{
    CountUp = 0,
    CountDown = 1,
}
