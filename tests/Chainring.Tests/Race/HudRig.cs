using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.UI;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Chainring.Tests.Shell;

namespace Chainring.Tests.Race;

/// <summary>A race manager stand-in for the HUD: every value it shows is settable.</summary>
internal sealed class HudDirector : IRaceDirector
{
    public RaceType raceType { get; set; } = RaceType.Circuit;
    public RaceState raceState { get; set; } = RaceState.Racing;
    public int totalLaps { get; set; } = 3;
    public bool raceStarted { get; set; }
    public bool PauseTimer { get; set; }
    public TimerType timerType { get; set; } = TimerType.CountUp;
    public float initialCheckpointTime { get; set; } = 10f;
    public float eliminationTime { get; set; } = 30f;
    public float eliminationCounter { get; set; } = 30f;
    public float driftTimeLimit { get; set; } = 60f;
    public bool timeLimit { get; set; }
    public int CountDownIndex { get; set; }
    public bool forceWrongwayRespawn { get; set; }
    public bool continueAfterFinish { get; set; } = true;
    public bool showRaceInfoMessages { get; set; } = true;
    public readonly List<string> infos = new();

    public void EndRace(int rank) { }
    public void RespawnRacer(Node racer, Node node, float ignoreCollisionTime) { }
    public void KnockoutRacer(RacerStatistics racer) => racer.KnockOut();
    public RacerStatistics? GetLastPlace() => null;
    public void DisableRacerInput(Node racer) { }
    public void ShowRaceInfo(string info, float seconds, Color color) => infos.Add(info);
    public void CreateGhostVehicle(Node racer) { }
    public string FormatTime(float time) => BestLap.FormatTime(time);
}

/// <summary>
/// The player's bicycle (held still) and three rivals with a ranking, the race HUD over them and a director
/// whose values the test sets. The clocks stand still until <see cref="HudDirector.raceStarted"/>.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    // the store of this rig's own game, not of a second one
    public readonly TempStore Store;
    public readonly HudDirector Director = new();
    public readonly Scene Scene;
    public readonly RacerStatistics Player;
    public readonly List<RacerStatistics> Rivals = new();
    public readonly RaceRanking Ranking;
    public readonly RaceUI Ui;
    private readonly IDisposable _director;

    public HudRig(RaceType type = RaceType.Circuit, int rivals = 3, Action<HudRig>? beforeStart = null)
    {
        Store = new TempStore(Runtime);
        Director.raceType = type;
        _director = RaceDirector.Use(Director);
        Scene = Runtime.NewEmptyScene("HudTrack");
        var bike = BicycleBuilder.Build(Scene, new Vector3(0, 1, 0), Quaternion.Identity, withStuntAndRider: false);
        bike.Body.IsKinematic = true;
        Player = bike.Root.AddComponent(new RacerStatistics { isPlayer = true, racerName = "You", vehicleName = "Roadster" });
        for (int i = 0; i < rivals; i++)
        {
            var n = Scene.CreateNode("Rival" + i);
            n.Position = new Vector3(5 * (i + 1), 0, 0);
            Rivals.Add(n.AddComponent(new RacerStatistics { racerName = "Racer " + (i + 1), vehicleName = "Opponent" }));
        }
        Ranking = Scene.CreateNode("Ranking").AddComponent<RaceRanking>();
        beforeStart?.Invoke(this);
        Ui = RaceHud.Build(Scene);
        Frame(2); // the first frame finds the player, the second fills the texts
    }

    public RacingUI R => Ui.racingUI;

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);

    /// <summary>Puts the player at <paramref name="rank"/> of the four by the laps of the others.</summary>
    public void PlacePlayer(int rank, int lap)
    {
        Player.lap = lap;
        for (int i = 0; i < Rivals.Count; i++) Rivals[i].lap = i < rank - 1 ? lap + 1 : lap - 1;
    }

    public void Dispose()
    {
        _director.Dispose();
        Store.Dispose();
    }
}
