using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Input;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Input;

public class TrikeRaceTests
{
    [Fact]
    public void TheCargoTrikeRacesOnTheTrackAndOneTouchTakesItAtTheStart()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        GameStore.Current.SetString(PrefKeys.PlayerVehicle, TrikeBuilder.Name);
        GameStore.Current.SetString(PrefKeys.MobileControlType, CarControlHandler.OneTouch);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        try
        {
            rt.RunSeconds(2f); // on the grid: the layout shows, the car keeps its own steering
            var player = race.Race.player!;
            var car = player.GetComponent<CarController>()!;
            Assert.Equal(TrikeBuilder.Name, player.vehicleName);
            Assert.False(car.OneTouchInput);
            var start = player.Node.Position;
            rt.RunSeconds(8f); // GO at 3 s; the stored auto-acceleration holds the throttle open
            Assert.True(race.Race.raceStarted);
            Assert.True(car.OneTouchInput);
            float moved = Vector3.Distance(start, player.Node.Position);
            Assert.True(moved > 10f, $"the trike moved {moved:0.0} m in 5 s of racing");
            Assert.Same(player.Node, race.Camera.target);
        }
        finally { rt.Dispose(); }
    }
}
