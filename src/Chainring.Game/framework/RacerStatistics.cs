using Chainring.Engine.Core;
using Chainring.Game.bicycle;

namespace Chainring.Game.framework;

/// <summary>One racer's progress: rank, laps, checkpoints, clocks, flags, and where it respawns.</summary>
public sealed class RacerStatistics : Component, IRespawnPoint
{
    public string racerName = "";
    public string vehicleName = "";
    /// <summary>1 = leader.</summary>
    public int rank = 1;
    /// <summary>Starts at 1.</summary>
    public int lap = 1;
    public int totalLaps = 1;
    public int checkpoint;
    public int checkpointCount;
    public bool finished;
    public bool knockedOut;
    public bool wrongWay;
    public bool isPlayer;
    /// <summary>Path nodes passed this lap.</summary>
    public int nodesPassed;
    /// <summary>Distance travelled along the circuit in this race (for ordering).</summary>
    public float raceDistance;
    public float lapTime;
    public float totalTime;
    public string lapTimeText = "00:00:00";
    public string totalTimeText = "00:00:00";
    public string prevLapText = "";
    public string bestLapText = "";
    public float bestLapTime;
    public List<float> lapTimes = new();
    public int respawns;
    public float wrongWaySeconds;
    public Node? lastPassedNode;
    public Node? lastPassed;

    public Node? lastPassedCheckpoint => lastPassed;
}
