/*
 * Runs the whole race scene without a window, from the grid to steady riding, with the player's
 * keys played from a script. Preferences and input are set up before the scene is built, then time
 * is stepped in frames of 0.02 s. The checks come at three moments: 2 s, before the start; 10 s,
 * with the field under way; and 16 s, with the player riding and the chase camera behind.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Track;

public class TrackSceneTests
{
    [Fact]
    public void ThePlayerRidesFromTheBackOfTheGridAmongSevenComputerBicyclesOnTheRoad()
    {
        var rt = new Runtime(headless: true).Seeded();
        // Puts an in-memory store behind GameStore.Current until the test ends, so the tutorial
        // flag set next goes there and not into saved preferences.
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        // the player waits on the grid until the field is away, then rides
        var input = new ScriptedInput().Axis(7f, "Vertical", 1f);
        rt.AddInputSource(input);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene);
        try
        {
            rt.RunFrames(100, 0.02f); // 2 s: on the grid
            var m = race.Race;
            Assert.Equal(8, m.racers.Count);
            Assert.Equal(8, scene.FindAll<NameTag>().Count); // the player's own tag hides while the camera follows it
            var player = m.player!;
            Assert.Equal("You", player.racerName);
            Assert.True(player.isPlayer);
            var bike = player.Node.GetComponent<Bicycle_Code>()!;
            // The state is already Racing during the countdown, so it does not tell whether the
            // race is under way; raceStarted does, and the controls stay locked until it is set.
            Assert.Equal(RaceState.Racing, m._raceState);
            Assert.False(m.raceStarted);
            Assert.False(bike.isControllable);
            // Rank 8 of 8 is the back of the grid.
            Assert.Equal(8, m.playerStartRank);
            // a racer's laps are counted once, by its race record: no lap tracker of its own counts them again
            Assert.All(m.racers, r => Assert.Null(r.Node.GetComponent<LapTracker>()));
            Assert.Same(race.Camera, CameraManager.instance?.playerCamera);
            Assert.Same(player.Node, race.Camera.target);

            rt.RunFrames(400, 0.02f); // GO at 3 s, then 7 s of racing
            Assert.True(m.raceStarted);
            Assert.True(bike.isControllable);
            Assert.Equal(ReplayState.Recording, race.Replay.state);
            // 500 frames of 0.02 s make 10 s, and the clock starts at GO after 3 s, which leaves 7
            // s; the range allows 0.2 s, or ten frames, either way.
            Assert.InRange(player.totalTime, 6.8f, 7.2f);

            var sections = race.ActiveTrack!.Line.Sections;
            foreach (var r in m.racers)
            {
                // The player follows the script and is checked on its own further down.
                if (r.IsPlayer) continue;
                var p = r.Node.Position;
                var near = sections.MinBy(q => Vector3.DistanceSquared(q.Center, p));
                // Projecting on the section's level right vector keeps only the sideways distance
                // and drops how far along the road the rider is from the section's centre. With a
                // half width of 4 m, a rider 5 m out fails.
                float off = MathF.Abs(Vector3.Dot(p - near.Center, near.FlatRight));
                Assert.True(off < near.HalfWidth + 1f, $"{r.racerName} is {off:0.0} m off the centre line (road half width {near.HalfWidth:0.0} m)");
                Assert.True(r.speed > 10f, $"{r.racerName} rides at {r.speed:0.0} km/h");
                Assert.False(r.IsUpsideDown(), $"{r.racerName} is down");
            }
            Assert.Equal(8, race.Ranking.totalRacers);
            Assert.Equal(0, rt.FaultCount);

            // Read before the next frames run, as the point the distance ridden is measured from.
            var from = player.Node.Position;
            rt.RunFrames(300, 0.02f); // 6 s in the saddle
            Assert.True(player.speed > 15f, $"the player rides at {player.speed:0.0} km/h");
            Assert.True(Vector3.Distance(from, player.Node.Position) > 20f);
            Assert.False(bike.crashed);

            // the chase camera sits behind and above the player, looking at it
            var cam = race.Camera.Node;
            var toBike = player.Node.Position - cam.Position;
            Assert.InRange(toBike.Length(), 2.5f, 7f);
            Assert.InRange(cam.Position.Y - player.Node.Position.Y, 0.5f, 3f);
            // The vector is normalised so that the dot product is a cosine: above 0.8 the bicycle
            // lies within about 37 degrees of the camera's view axis. The 0.5 below lets the two
            // headings differ by up to 60 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(toBike), cam.Forward) > 0.8f, "the camera does not look at the player");
            Assert.True(Vector3.Dot(player.Node.Forward, cam.Forward) > 0.5f, "the camera is not behind the player");
        }
        finally
        {
            // In the finally block so that the race and game nodes are destroyed even when an
            // assertion fails, and do not live on into later tests.
            scene.DestroyImmediate(race.Race.Node);
            scene.DestroyImmediate(race.Game.Node);
        }
    }
}
