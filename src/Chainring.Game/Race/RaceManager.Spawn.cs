using Chainring.Engine.Core;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

// start-up: the grid and the field live in their own part; these are the names the game and the tests use
public sealed partial class RaceManager
{
    public const string NoPlayerVehicleError = "Please add a player vehicle!";
    public const string NamesNotFound = "Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.";
    public const string RacerNamesResource = "RacerNames";
    public const string CloneSuffix = "(Clone)";

    [NoClone] private RaceGrid? _grid;
    /// <summary>The field: the path, the grid, who is racing.</summary>
    public RaceGrid grid => _grid ??= new RaceGrid(this);

    private List<RacerStatistics> _racers => grid.racers;
    private List<RacerStatistics> _found => grid.found;

    // the revive prompt answers the crash event of the player's bicycle, met at spawn or in the scene at start
    [NoClone] private readonly List<Bicycle_Code> _crashWatched = new();
    [NoClone] private Action<Bicycle_Code>? _onPlayerCrashed;

    /// <summary>Listens to the crash of the racer's bicycle (the player's only: any other keeps its crash to itself).</summary>
    internal void WatchCrashesOf(Node racer)
    {
        var bike = racer.GetComponent<Bicycle_Code>();
        if (bike == null || !bike.IsPlayerBike || _crashWatched.Contains(bike)) return;
        bike.Crashed += _onPlayerCrashed ??= OnPlayerCrashed;
        _crashWatched.Add(bike);
    }

    private void WatchScenePlayerBikes()
    {
        foreach (var bike in Scene.FindAll<Bicycle_Code>()) WatchCrashesOf(bike.Node);
    }

    private void StopWatchingCrashes()
    {
        foreach (var bike in _crashWatched) bike.Crashed -= _onPlayerCrashed;
        _crashWatched.Clear();
    }

    private void OnPlayerCrashed(Bicycle_Code bike)
    {
        if (bike.IsPlayerBike) RevivePopUp();
    }

    /// <summary>Every racer's statistics record, in spawn order.</summary>
    public IReadOnlyList<RacerStatistics> racers => grid.racers;
    /// <summary>The player's statistics record, once spawned.</summary>
    public RacerStatistics? player => grid.player;
    public RaceRanking? ranking => grid.ranking;
    /// <summary>The waypoint circuit on <see cref="pathContainer"/>.</summary>
    public WaypointCircuit? circuit => grid.circuit;

    /// <summary>Turns every path node toward the next (the last toward the first) and measures the race.</summary>
    public void ConfigureNodes() => grid.ConfigureNodes();

    /// <summary>Every node below <paramref name="container"/> at any depth, in hierarchy order (the container excluded).</summary>
    public static void CollectBelow(Node container, List<Node> into)
    {
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i);
            into.Add(c);
            CollectBelow(c, into);
        }
    }

    /// <summary>Puts the player and the opponents on the grid, then starts the tutorial wait or the start sequence.</summary>
    public void SpawnRacers()
    {
        if (!grid.Spawn()) return;
        RacersSpawned?.Invoke(this);

        if (store.GetInt(PrefKeys.TutorialDone, 0) == 1) StartSequence(Countdown(countdownDelay));
        else SwitchRaceState(RaceState.Tutorial);
    }

    /// <summary>Names, tags, pointers and the difficulty of every racer on the grid.</summary>
    public void SetRacerPreferences() => grid.SetRacerPreferences();

    /// <summary>Finds the racers of the scene (ghosts and racers in a replay excluded).</summary>
    public void CollectRacers() => grid.CollectRacers();

    /// <summary>One opponent name per line of the "RacerNames" text.</summary>
    public void LoadRacerNames() => grid.LoadRacerNames();
}
