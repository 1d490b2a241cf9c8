/*
 * Covers the cameras of a race: field-of-view easing, the follower, the top-down view, rotation
 * lock and copy, and the finish flight. Calculations that need no scene are checked with numbers
 * alone. Components are placed in an empty scene from World, and frames must run before their
 * effect can be read. The last test builds the whole track, presses a scripted key and checks how
 * the cameras work together there. Each test that creates a runtime disposes it at its end.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Cameras;

public class RaceCameraTests
{
    /// <summary>
    /// The step is speed times delta, cut off at the goal: 10 degrees a second for 0.1 s takes 60
    /// to 61, while 5 s would allow 50 degrees but only 30 remain, so it stops at 90.
    /// </summary>
    [Theory]
    [InlineData(60f, 80f, 10f, 0.1f, 61f)]
    [InlineData(60f, 40f, 10f, 0.5f, 55f)]
    [InlineData(60f, 60.5f, 10f, 0.1f, 60.5f)] // arrives without overshooting
    [InlineData(60f, 90f, 10f, 5f, 90f)]
    [InlineData(70f, 70f, 10f, 0.02f, 70f)]
    public void TheFieldOfViewMovesAtMostSpeedTimesDelta(float fov, float goal, float speed, float dt, float expected) =>
        Assert.Equal(expected, FovChange.Step(fov, goal, speed, dt), 4);

    /// <summary>
    /// Outside the countdown setFOV aims at the 80 it is given and ResetFov goes back to originalZ,
    /// 62. During it both calls end at FOVStart, 55.
    /// </summary>
    [Theory]
    [InlineData(true, 55f, 55f)]   // the countdown: both aim at the start angle
    [InlineData(false, 80f, 62f)]
    public void SetAndResetAimAtTheStartAngleDuringTheCountdown(bool countdown, float set, float reset)
    {
        var fov = new FovChange { FOVStart = 55f, originalZ = 62f, useStartFOV = countdown };
        fov.setFOV(80f);
        Assert.Equal(set, fov.Z);
        fov.ResetFov();
        Assert.Equal(reset, fov.Z);
    }

    /// <summary>
    /// The limit itself doesn't count: for a lower limit of 6 the threshold is 9, so 9 stays narrow
    /// and 9.1 widens.
    /// </summary>
    [Theory]
    [InlineData(9.1f, 6f, true)]
    [InlineData(9f, 6f, false)]
    [InlineData(3f, 6f, false)]
    public void TheRigWidensAboveOneAndAHalfTimesTheLowerLimit(float speed, float low, bool wide) =>
        Assert.Equal(wide, FovRig.Wide(speed, low));

    private static (Runtime Rt, Scene S) World()
    {
        var rt = new Runtime(headless: true).Seeded();
        return (rt, rt.NewEmptyScene("Cams"));
    }

    [Fact]
    public void TheEasedFieldOfViewChangesByAtMostTenDegreesASecondWhateverTheCalls()
    {
        var (rt, s) = World();
        var cam = s.CreateNode("Main").AddComponent(new Camera { FieldOfView = 60f });
        var fov = s.CreateNode("Fov").AddComponent<FovChange>();
        rt.RunFrames(1);
        // Nothing here hands the camera to FovChange, yet after one frame its originalZ equals the
        // camera's 60.
        Assert.Equal(60f, fov.originalZ);
        float last = cam.FieldOfView;
        for (int i = 0; i < 100; i++)
        {
            // Even rounds ask for 120 and odd ones for 21 up to 119, so the goal jumps about on
            // every frame.
            fov.setFOV(i % 2 == 0 ? 120f : 20f + i);
            rt.RunFrames(1, 0.02f);
            // Ten degrees a second over 0.02 s is 0.2; the extra 0.0001 allows for float rounding.
            Assert.InRange(MathF.Abs(cam.FieldOfView - last), 0f, 0.2001f);
            last = cam.FieldOfView;
        }
        rt.Dispose();
    }

    [Fact]
    public void TheFollowerTakesTwoSecondsAndRestartsOnlyWhenTheTargetMoves()
    {
        var (rt, s) = World();
        var target = s.CreateNode("Target");
        target.Position = new Vector3(10f, 0f, 0f);
        var follow = s.CreateNode("Follower").AddComponent(new Follow { target = target });
        rt.RunSeconds(1f);
        // Halfway through the two seconds only a position between the ends is required, so the
        // shape of the easing is left open.
        Assert.InRange(follow.Node.Position.X, 1f, 9.9f); // on its way
        // Brings the total to 2.1 s, just past the end of the move.
        rt.RunSeconds(1.1f);
        Assert.Equal(10f, follow.Node.Position.X, 3);
        Assert.Equal(0, follow.Restarts); // a still target never restarts the move
        target.Position = new Vector3(10f, 0f, 20f);
        rt.RunSeconds(1f);
        Assert.Equal(1, follow.Restarts);
        Assert.InRange(follow.Node.Position.Z, 1f, 19.9f);
        rt.RunSeconds(1.1f);
        Assert.Equal(20f, follow.Node.Position.Z, 3);
        rt.Dispose();
    }

    /// <summary>
    /// The fraction is moveSpeed times dt, held between 0 and 1. 2 × 0.25 gives 0.5, so the camera
    /// covers 15 of 30 up and 5 of 10 forward; 20 × 0.1 would be 2 and becomes 1, and a negative
    /// speed stays put.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.02f, 0.04f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(20f, 0.1f, 1f)] // the fraction is clamped: never past the goal
    [InlineData(-1f, 0.1f, 0f)]
    public void TheTopDownCameraLerpsTowardTheTargetPlusItsOffset(float moveSpeed, float dt, float fraction)
    {
        var p = TopDownCam.Step(Vector3.Zero, new Vector3(0f, 30f, 10f), moveSpeed, dt);
        Assert.Equal(30f * fraction, p.Y, 4);
        Assert.Equal(10f * fraction, p.Z, 4);
    }

    [Theory]
    [InlineData(30f, 40f, 20f, 0f, 1f, 0f, 0f, 40f, 0f)]
    [InlineData(30f, 40f, 20f, 1f, 1f, 1f, 30f, 40f, 20f)]
    [InlineData(30f, 40f, 20f, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void TheAxisLockHoldsFactorZeroAxesAtZero(float x, float y, float z, float lx, float ly, float lz, float ex, float ey, float ez)
    {
        var e = Rot.ToEuler(LockRotation.Locked(Rot.Euler(x, y, z), new Vector3(lx, ly, lz)));
        // If wrapping gives exactly 360, the remainder turns it into 0, so it still matches an
        // expected 0.
        Assert.Equal(ex, Rot.Wrap360(e.X) % 360f, 2);
        Assert.Equal(ey, Rot.Wrap360(e.Y) % 360f, 2);
        Assert.Equal(ez, Rot.Wrap360(e.Z) % 360f, 2);
    }

    [Fact]
    public void TheRotationCopierTurnsTheTargetsLocalRotationByItsOffset()
    {
        var (rt, s) = World();
        var parent = s.CreateNode("Parent");
        // The parent is turned so that the target's local and world rotations differ; otherwise
        // copying the wrong one would go unnoticed.
        parent.Rotation = Rot.Euler(0f, 50f, 0f);
        var target = s.CreateNode("Target", parent);
        target.LocalRotation = Rot.Euler(0f, 30f, 0f);
        var copy = s.CreateNode("Copy").AddComponent(new CopyRotation { Target = target, offset = new Vector3(0f, 90f, 0f) });
        rt.RunFrames(1);
        Assert.Equal(120f, Rot.ToEuler(copy.Node.Rotation).Y, 2); // the local turn, not the world one (170)
        rt.Dispose();
    }

    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(2, 5, 1)]   // one child: always that child
    [InlineData(4, 0, 1)]
    [InlineData(4, 2, 3)]
    public void TheFinishFlightNeverPicksItsOwnSpot(int count, int draw, int expected)
    {
        // Stands in for the random draw, with hi exclusive. It also checks the range asked for:
        // starting at 1 leaves out index 0, the camera's own spot. With count 4 and draw 2 it
        // returns 3; with count 2 and draw 5 it is capped at 1.
        int Next(int lo, int hi)
        {
            Assert.Equal(1, lo);
            Assert.Equal(count, hi);
            return Math.Min(hi - 1, lo + draw);
        }
        Assert.Equal(expected, FinishCamera.PickShot(count, Next));
    }

    [Fact]
    public void TheFinishFlightTakesTheMainCameraToItsShotAndStopsTheChase()
    {
        var (rt, s) = World();
        var camNode = s.CreateNode("Main");
        camNode.AddComponent<Camera>();
        var chase = camNode.AddComponent<PlayerCamera>();
        var finishNode = s.CreateNode("Finish");
        var shot = s.CreateNode("Shot", finishNode);
        shot.Position = new Vector3(5f, 8f, -3f);
        shot.Rotation = Rot.Euler(20f, 180f, 0f);
        var off = s.CreateNode("Off", finishNode);
        off.SetActive(false); // inactive shots are not flown to
        var finish = finishNode.AddComponent(new FinishCamera { duration = 2f });
        rt.RunFrames(1);
        // With two entries index 1 is the only possible pick, so the test knows the shot without
        // controlling the random draw.
        Assert.Equal(2, finish.CamPositions.Count);
        finish.playFinishCameraAnim();
        Assert.Same(shot, finish.currentCam);
        // The chase has to be off during the flight, or two components would be moving the same
        // camera node.
        Assert.False(chase.Enabled);
        Assert.True(chase.ShowRider);
        rt.RunSeconds(1f);
        Assert.True(Vector3.Distance(camNode.Position, shot.Position) > 0.5f);
        rt.RunSeconds(1.1f);
        Assert.True(Vector3.Distance(camNode.Position, shot.Position) < 0.01f);
        Assert.True(Rot.Angle(camNode.Forward, shot.Forward) < 0.5f);
        // arrived, the flight lets go: whatever takes the camera next (the replay's cameras) moves it
        Assert.False(finish.Flying);
        camNode.Position = new Vector3(40f, 2f, 40f);
        rt.RunFrames(3);
        // Exact equality after three frames: even a small leftover movement from the flight would
        // show.
        Assert.Equal(new Vector3(40f, 2f, 40f), camNode.Position);
        rt.Dispose();
    }

    [Fact]
    public void OnTheTrackCShowsTheTopDownViewOverThePlayerAndTheDroneKeepsLevel()
    {
        var rt = new Runtime(headless: true).Seeded();
        // Keeps the test on preferences of its own, held in memory; the tutorial flag goes in
        // before the track is built.
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        var keys = new ScriptedInput().Axis(3.5f, "Vertical", 1f).KeyDown(4f, KeyCode.C).KeyUp(4.1f, KeyCode.C);
        rt.AddInputSource(keys);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        try
        {
            // Stops 0.1 s before the C key goes down, so the chase camera must still be the main
            // one.
            rt.RunSeconds(3.9f);
            Assert.Same(race.Camera.Node, Camera.Main(scene)!.Node);
            Assert.Same(race.Race.finishCamera, scene.FindFirst<FinishCamera>());
            Assert.True(scene.FindFirst<FinishCamera>()!.CamPositions.Count >= 2);
            // Runs to 6.9 s, well after the key press at 4 s, which gives the top-down camera time
            // to settle over the moving player.
            rt.RunSeconds(3f);
            var main = Camera.Main(scene)!;
            Assert.Equal("TopDownCamera", main.Node.Name);
            var player = race.Race.player!.Node.Position;
            // Height is left out here, because the camera belongs far above the player; the range
            // check below covers it.
            var flat = new Vector2(main.Node.Position.X - player.X, main.Node.Position.Z - player.Z);
            Assert.True(flat.Length() < 8f, $"the top-down view is {flat.Length():0.0} m off the player");
            Assert.InRange(main.Node.Position.Y - player.Y, 25f, 40f);
            Assert.True(main.WorldToScreen(player, new Vector2(1280f, 720f), out _));

            var drone = scene.FindFirst<Follow>()!;
            var e = Rot.ToEuler(drone.Node.Rotation);
            // Read as signed angles, so a tilt just under 360 counts as just under 0.
            Assert.Equal(0f, Rot.Signed(e.X), 2);
            Assert.Equal(0f, Rot.Signed(e.Z), 2);
            // Only the heading follows the player, compared in whole degrees.
            Assert.Equal(Rot.ToEuler(race.Race.player!.Node.Rotation).Y, e.Y, 0);
        }
        finally { rt.Dispose(); }
    }
}
