/*
 * Builds the track scene headless, with the cargo trike as the stored vehicle and one-touch as the
 * stored control type, and runs it through the start of the race. The preferences must be written
 * after GameStore.Use and before TrackScene.Build, so that they land in the in-memory store and
 * are there when the scene is built. One test follows the steering handover and the ride, the
 * other compares the dial's needle with the car's speed. The runtime is disposed in a finally
 * block, before the store goes at the end of the method.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Race.Hud;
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
            // Taken while the trike still stands on the grid, so the distance below is measured
            // from its starting place.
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

    [Fact]
    public void TheTrikesDialShowsAndItsNeedleTurnsClockwiseWithTheSpeed()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        GameStore.Current.SetString(PrefKeys.PlayerVehicle, TrikeBuilder.Name);
        GameStore.Current.SetString(PrefKeys.MobileControlType, CarControlHandler.OneTouch);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        // Panels is switched on here, unlike in the test above, because this test reads the dial
        // through RaceUI.
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false, Panels = true });
        try
        {
            rt.RunSeconds(2f);
            var v = RaceUI.For(rt)!.vehicleUI;
            var needle = v.needle!;
            Assert.True(needle.Node.Parent!.ActiveSelf);
            // at rest on the grid: the needle's angle about the view axis is -minNeedleAngle
            Assert.Equal(-v.minNeedleAngle, -needle.Rotation, 1);
            rt.RunSeconds(6f); // GO at 3 s, then the throttle held open
            var car = race.Race.player!.GetComponent<CarController>()!;
            Assert.True(car.speed > 5f, $"the trike rides at {car.speed:0.0}");
            // The speed becomes a fraction, speed / maxNeedleAngle × rotationMultiplier, held to
            // 0..1, which then runs linearly from the minimum to the maximum angle. A fraction of
            // 0.5 puts the needle midway, and anything above 1 leaves it at the maximum.
            float want = v.minNeedleAngle + (v.maxNeedleAngle - v.minNeedleAngle) * Math.Clamp(car.speed / v.maxNeedleAngle * v.rotationMultiplier, 0f, 1f);
            // clockwise on screen as the speed rises
            Assert.True(needle.Rotation > v.minNeedleAngle);
            // Agreement to three decimals leaves no room for a needle that trails the speed while
            // the trike is still accelerating.
            Assert.Equal(want, needle.Rotation, 3);
        }
        finally { rt.Dispose(); }
    }
}
