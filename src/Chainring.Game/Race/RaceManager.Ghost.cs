using Chainring.Engine.Core;

namespace Chainring.Game.Race;

// the race's ghost lives in its own part; these are the names the game and the tests use
public sealed partial class RaceManager
{
    public const string GhostName = "Ghost";
    public const string DefaultGhostShader = "Transparent/Diffuse";

    /// <summary>Which track's ghost file this race keeps (the stored "CurrentTrack" when empty).</summary>
    public string ghostKey = "";

    [NoClone] private RaceGhost? _ghost;
    /// <summary>The race's ghost: its copy of the player, its stored lap.</summary>
    public RaceGhost ghost => _ghost ??= new RaceGhost(this);

    /// <summary>Replaces the ghost with a copy of <paramref name="racer"/> riding its best lap.</summary>
    public void CreateGhostVehicle(Node racer) => ghost.Create(racer);

    /// <summary>Makes every renderer of <paramref name="racer"/> see-through (or gives it the ghost material).</summary>
    public void ChangeMaterial(Node racer) => ghost.ChangeMaterial(racer);

    /// <summary>The shader name the last ghost look used.</summary>
    public string appliedGhostShader => ghost.appliedShader;

    /// <summary>A time trial's best lap against the ghost it rode with (negative: faster); NaN without a ghost.</summary>
    public float ghostGap => ghost.Gap;

    /// <summary>The player's laps are recorded for a ghost: in a time trial always, in a circuit race when a ghost is chosen.</summary>
    public bool recordsGhostLaps => _raceType == RaceType.TimeTrial
        || (_raceType == RaceType.Circuit && (keepGhostLaps || GhostChoice.Read(Runtime.Services.Get<Engine.Storage.PreferenceStore>(), RaceType.Circuit).Pick != GhostPick.Off));

    /// <summary>Record a circuit race's laps for a ghost whatever is chosen (a run ridden again for its ghost).</summary>
    public bool keepGhostLaps;

    /// <summary>A lap of the player ended: its lap is kept, and the ghost (if one rides) starts its lap again.</summary>
    public void GhostLapCompleted(Node racer) => ghost.LapEnded(racer);

    // a circuit race without a ghost chosen makes none of its parts at GO
    private void StartGhost(Node playerNode)
    {
        if (recordsGhostLaps) ghost.Begin(playerNode);
    }
}
