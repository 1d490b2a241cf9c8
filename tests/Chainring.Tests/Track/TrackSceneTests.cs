using System.Numerics;
using Chainring.content;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.framework.camera;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Chainring.Game.framework.replay;
using Chainring.Game.race;
using Chainring.Game.shell;
using Xunit;

namespace Chainring.Tests.Track;

public class TrackSceneTests
{
    [Fact]
    public void ThePlayerRidesFromTheBackOfTheGridAmongSevenComputerBicyclesOnTheRoad()
    {
        var rt = new Runtime(headless: true);
        using var store = GameStore.Use(PreferenceStore.InMemory());
        // the player waits on the grid until the field is away, then rides
        var input = new ScriptedInput().Axis(10f, "Vertical", 1f);
        rt.AddInputSource(input);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene);
        try
        {
            Assert.Equal(7, race.Opponents.Count);
            Assert.Equal(8, scene.FindAll<RacerStatistics>().Count);
            Assert.Equal(7, scene.FindAll<NameTag>().Count);
            Assert.Equal(TrackScene.PlayerName, race.PlayerStats!.racerName);
            Assert.True(race.PlayerStats.isPlayer);

            rt.RunFrames(100, 0.02f); // 2 s: on the grid
            Assert.Equal(RaceState.StartingGrid, race.Session.state);
            Assert.False(race.Player!.Bike.isControllable);
            Assert.Equal(8, race.Session.playerGridPosition);
            Assert.Same(race.Camera, CameraManager.instance?.playerCamera);

            rt.RunFrames(400, 0.02f); // GO at 3.5 s, then 6.5 s of racing
            Assert.Equal(RaceState.Racing, race.Session.state);
            Assert.True(race.Player!.Bike.isControllable);
            Assert.Equal(ReplayState.Recording, race.Replay.state);
            Assert.InRange(race.PlayerStats.totalTime, 6.3f, 6.7f);

            var sections = race.Track.Line.Sections;
            foreach (var o in race.Opponents)
            {
                var r = o.Stats;
                var p = r.Node.Position;
                // on the asphalt or its kerbs: within the road's half width (plus the kerb) of the nearest section
                var near = sections.MinBy(q => Vector3.DistanceSquared(q.Center, p));
                float off = MathF.Abs(Vector3.Dot(p - near.Center, near.FlatRight));
                Assert.True(off < near.HalfWidth + 1f, $"{r.racerName} is {off:0.0} m off the centre line (road half width {near.HalfWidth:0.0} m)");
                Assert.True(r.speed > 10f, $"{r.racerName} rides at {r.speed:0.0} km/h");
                Assert.False(r.IsUpsideDown(), $"{r.racerName} is down");
            }

            Assert.Equal(8, race.Ranking.totalRacers);
            Assert.Equal(0, rt.FaultCount);

            var from = race.Player!.Root.Position;
            rt.RunFrames(300, 0.02f); // 6 s in the saddle
            Assert.True(race.PlayerStats.speed > 15f, $"the player rides at {race.PlayerStats.speed:0.0} km/h");
            Assert.True(Vector3.Distance(from, race.Player!.Root.Position) > 20f);
            Assert.False(race.Player!.Bike.crashed);

            // the chase camera sits behind and above the player, looking at it
            var cam = race.Camera!.Node;
            var bike = race.Player!.Root;
            var toBike = bike.Position - cam.Position;
            Assert.InRange(toBike.Length(), 2.5f, 7f);
            Assert.InRange(cam.Position.Y - bike.Position.Y, 0.5f, 3f);
            Assert.True(Vector3.Dot(Vector3.Normalize(toBike), cam.Forward) > 0.8f, "the camera does not look at the player");
            Assert.True(Vector3.Dot(bike.Forward, cam.Forward) > 0.5f, "the camera is not behind the player");
        }
        finally
        {
            scene.DestroyImmediate(race.Session.Node);
        }
    }
}
