namespace Chainring.Game.Framework;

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

public enum PlayerSpawnPosition
{
    Randomized = 0,
    Selected = 1,
}

public enum AISpawnType
{
    Randomized = 0,
    Order = 1,
}

/// <summary>What one finishing position pays; entry i of the race's list belongs to position i + 1.</summary>
public sealed class RaceRewards
{
    /// <summary>Coins paid.</summary>
    public int currency;
    /// <summary>Name of a bicycle to unlock (also its preference key); empty for none.</summary>
    public string vehicleUnlock = "";
    /// <summary>Name of a track to unlock (also its preference key); empty for none.</summary>
    public string trackUnlock = "";

    public RaceRewards() { }
    public RaceRewards(int currency, string vehicleUnlock = "", string trackUnlock = "")
    {
        this.currency = currency;
        this.vehicleUnlock = vehicleUnlock ?? "";
        this.trackUnlock = trackUnlock ?? "";
    }
}

/// <summary>The finish camera's fly-round, played when the player finishes on the podium.</summary>
public interface IFinishCamera
{
    void playFinishCameraAnim();
    /// <summary>Lets go of the camera (another cut-scene takes it); the flight also ends by itself once it has arrived.</summary>
    void EndFlight() { }
}
