/*
 * Takes one race through a full visit to the replay viewer and back. The player's position,
 * velocity and the recorded frame count are captured just before the viewer opens, the playback
 * controls are then tried one after another, and the captured values are compared once it closes.
 * The steps depend on each other: a playback speed or camera mode chosen by one tap is still in
 * force at the next, so reordering taps changes the expected numbers.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Track;

public class ReplayViewerTests
{
    [Fact]
    public void TheReplayPlaysPausesRewindsAndSpeedsUpInTheMiddleOfARaceWhichThenCarriesOnWhereItWas()
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        var input = new ScriptedInput().Axis(0f, "Vertical", 1f);
        rt.AddInputSource(input);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        var viewer = scene.FindFirst<ReplayViewer>()!;
        var replay = race.Replay;
        // Each tap costs two frames, 0.04 s, which the playback ranges and the position slack
        // below have to allow for.
        void Tap(KeyCode k) { input.Hold(k, true); rt.Frame(0.02f); input.Hold(k, false); rt.Frame(0.02f); }
        try
        {
            rt.RunFrames(400, 0.02f); // GO at 3 s, then 5 s of racing
            Assert.Equal(RaceState.Racing, race.Race._raceState);
            var player = race.Race.player!.Node;
            var body = player.GetComponent<RigidBody>()!;
            var before = player.Position;
            var speedBefore = body.Velocity;
            int framesBefore = replay.recordedFrames;

            Tap(ReplayViewer.WatchKey);
            Assert.True(viewer.Watching);
            Assert.Equal(ReplayState.Playing, replay.state);
            Assert.True(race.Race._raceState == RaceState.Paused, "the race runs on under the replay");
            Assert.True(body.IsKinematic);
            Assert.Contains("REPLAY", viewer.StatusLine);

            rt.RunFrames(50, 0.02f); // a second at normal speed
            // 50 frames of 0.02 s make 1.0 s, and the opening tap can add a little, so about 1.04
            // s is expected.
            Assert.InRange(replay.playbackTime, 0.9f, 1.2f);
            Tap(KeyCode.Alpha4);
            float t0 = replay.playbackTime;
            rt.RunFrames(25, 0.02f);
            Assert.InRange(replay.playbackTime - t0, 1.8f, 2.2f); // 4x
            Tap(ReplayViewer.RewindKey);
            t0 = replay.playbackTime;
            rt.RunFrames(10, 0.02f);
            // The ten frames last only 0.2 s, so going back over 0.5 s also shows that rewinding
            // keeps a raised speed; at 4x it covers about 0.8 s.
            Assert.True(replay.playbackTime < t0 - 0.5f, "rewind did not go back");
            Tap(KeyCode.Alpha1);
            Tap(ReplayViewer.ForwardKey);
            t0 = replay.playbackTime;
            rt.RunFrames(50, 0.02f);
            // One second of frames moves playback by about 0.25 s, a quarter of normal speed.
            Assert.InRange(replay.playbackTime - t0, 0.2f, 0.3f); // slow motion
            Tap(ReplayViewer.PauseKey);
            t0 = replay.playbackTime;
            rt.RunFrames(20, 0.02f);
            Assert.Equal(t0, replay.playbackTime);
            Assert.Contains("PAUSED", viewer.StatusLine);

            Assert.Equal(ReplayCamera.Chase, viewer.CameraMode);
            Tap(ReplayViewer.CameraKey);
            Assert.Equal(ReplayCamera.Trackside, viewer.CameraMode);
            var trackside = scene.FindFirst<CinematicCamera>()!;
            Assert.True(trackside.Enabled);
            Tap(ReplayViewer.CameraKey);
            Assert.Equal(ReplayCamera.Free, viewer.CameraMode);
            Assert.False(trackside.Enabled);

            Tap(ReplayViewer.WatchKey);
            Assert.False(viewer.Watching);
            Assert.Equal(RaceState.Racing, race.Race._raceState);
            Assert.False(body.IsKinematic);
            // back where it was, but for the frame ridden on each tap (the replay had it some 30 m back)
            float slack = speedBefore.Length() * 0.04f + 0.05f;
            // The slack is the distance covered in one tap's 0.04 s plus 5 cm: at 10 m/s that is
            // 0.45 m.
            Assert.True(Vector3.Distance(before, player.Position) < slack, $"the player was put back {Vector3.Distance(before, player.Position):0.00} m off");
            Assert.True(Vector3.Distance(speedBefore, body.Velocity) < 0.5f);
            Assert.True(race.Camera.Enabled);
            rt.RunFrames(50, 0.02f);
            // Counted from before the replay opened, so a recording that was cleared or left
            // stopped fails; the 50 frames just run should add nearly as many records.
            Assert.True(replay.recordedFrames > framesBefore + 40, "the recording did not carry on");
            Assert.True(race.Race.player!.speed > 5f, $"the player stopped: {race.Race.player.speed:0.0} km/h");
            Assert.Equal(0, rt.FaultCount);
        }
        finally
        {
            scene.DestroyImmediate(race.Race.Node);
            scene.DestroyImmediate(race.Game.Node);
        }
    }
}
