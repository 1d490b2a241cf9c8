/*
 * Runs the ride sandbox headless and checks what the player is shown around stunts: trick names
 * and points, the chase camera, the crash view and the key legend. Start builds a sandbox for a
 * named scenario and collects the parts under test in a Run; Play and Step then advance it in
 * fixed 0.02 s frames, calling the scenario's probe before each one. Tests that need no probe
 * advance the runtime directly. The legend test reads the texts drawn through a recording painter
 * instead.
 */
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Game.Cameras;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Rider;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Rider;

/// <summary>What the player sees around a stunt or a crash in the ride sandbox: the trick pop and the chase camera.</summary>
public class StuntFeedbackTests
{
    private sealed record Run(Runtime Rt, Sandbox Sb, PlayerCamera Chase, StuntScore Score, CrashFollow Follow);

    /// <summary>
    /// The scenario must exist, and the sandbox must hold a PlayerCamera, a StuntScore and a
    /// CrashFollow: the null-forgiving lookups would otherwise hand nulls to the tests.
    /// </summary>
    private static Run Start(string scenario)
    {
        var sc = Scenario.Find(scenario)!;
        var rt = new Runtime(headless: true).Seeded();
        var input = new ScriptedInput();
        sc.Script(input);
        rt.AddInputSource(input);
        var sb = SandboxScene.Build(rt.NewEmptyScene(), sc.Start(), sc.Heading(), visuals: false);
        var chase = sb.Camera.GetComponent<PlayerCamera>()!;
        var score = sb.Bicycle.Root.GetComponent<StuntScore>()!;
        var follow = rt.Scene.FindFirst<CrashFollow>()!;
        return new Run(rt, sb, chase, score, follow);
    }

    [Theory]
    [InlineData("stunt-backflip", "BACKFLIP +500")]
    [InlineData("stunt-turn180", "180 +300")]
    [InlineData("stunt-hop", "BUNNY HOP +100")]
    [InlineData("tip-over", "")]        // a crash scores nothing
    [InlineData("ride-straight", "")]   // plain riding is no trick
    public void A_landed_trick_is_named_and_scored_and_a_crash_scores_nothing(string scenario, string expected)
    {
        var r = Start(scenario);
        Play(r, scenario, Scenario.Find(scenario)!.DefaultSeconds);
        Assert.Equal(expected, r.Score.LastTrick);
        // When a trick is expected, the total must equal the last award, so a second trick scored
        // in the same run fails the test. After a crash or plain riding the total must be 0.
        Assert.Equal(expected == "" ? 0 : r.Score.LastPoints, r.Score.TotalPoints);
    }

    [Fact]
    public void A_bicycle_dropped_into_place_scores_no_trick_until_it_has_stood_on_its_wheels()
    {
        // the grid and a respawn put the bicycle down from a little height: that fall is no bunny hop
        var rt = new Runtime(headless: true).Seeded();
        // Full throttle from time 0, so the bicycle rolls on after landing and is not just left
        // standing.
        rt.AddInputSource(new ScriptedInput().Axis(0, "Vertical", 1f));
        var sb = SandboxScene.Build(rt.NewEmptyScene(), Scenario.OpenField + new Vector3(0, 1.2f, 0), Chainring.Engine.Maths.Rot.Euler(0, 180, 0), visuals: false);
        var score = sb.Bicycle.Root.GetComponent<StuntScore>()!;
        rt.RunSeconds(3f);
        Assert.Equal("", score.LastTrick);
        // and a jump back along the road (a respawn) from the air again
        sb.Bicycle.Root.Position += new Vector3(0, 1.2f, 8f);
        // Long enough to fall and land again; the throttle is still held.
        rt.RunSeconds(2f);
        Assert.Equal("", score.LastTrick);
    }

    [Fact]
    public void Chase_camera_stays_behind_and_upright_through_a_back_flip()
    {
        var r = Start("stunt-backflip");
        Play(r, "stunt-backflip", 1f);
        // The reference direction is taken after one second of run-up, before the measuring
        // starts.
        var heading = Flat(r.Chase.Node.Forward);
        float worstBehind = 1f, worstUp = 1f, lowest = float.MaxValue;
        // Carries on from the 50 frames Play has just run (1 s / 0.02 s), so probe times continue
        // without a gap, up to 9 s. Restarting at 0 would give the probe times that have already
        // passed.
        for (int f = 50; f < 450; f++)
        {
            Step(r, Scenario.Find("stunt-backflip")!, f);
            var cam = r.Chase.Node;
            // The worst value over the whole flip is kept, so a camera that swings away for a
            // single frame is still caught. A dot product of 0.7 is about 45 degrees off the
            // heading; the 0.8 for up is about 37 degrees of tilt.
            worstBehind = MathF.Min(worstBehind, Vector3.Dot(Flat(cam.Forward), heading));
            worstUp = MathF.Min(worstUp, Vector3.Dot(cam.Up, Vector3.UnitY));
            lowest = MathF.Min(lowest, cam.Position.Y);
        }
        Assert.True(r.Sb.Bicycle.Bike.crashed == false, "the flip should land");
        // the run-up goes straight at the ramp; a camera that swung round would look back along it
        Assert.True(worstBehind > 0.7f, $"camera turned away from the travel: {worstBehind}");
        Assert.True(worstUp > 0.8f, $"camera tipped: {worstUp}");
        Assert.True(lowest > 0.3f, $"camera went into the ground: {lowest}");
    }

    [Fact]
    public void After_a_crash_the_camera_follows_the_thrown_rider_and_returns_on_reset()
    {
        var r = Start("ride-straight");
        r.Rt.RunSeconds(3f);
        r.Sb.Bicycle.Bike.CrashBike();
        // Gives the crash follower frames in which to pick up the thrown rider before it is read.
        r.Rt.RunFrames(2);
        var hips = r.Follow.Following;
        Assert.NotNull(hips);
        Assert.True(r.Follow.ShowingText);
        // The followed node must not be the bicycle's root, or the camera would stay with the bike
        // rather than the rider.
        Assert.NotSame(r.Sb.Bicycle.Root, hips);
        for (int f = 0; f < 60; f++)
        {
            r.Rt.RunFrames(1);
            float d = Vector3.Distance(r.Chase.Node.Position, hips!.Position);
            // Checked on each of the 60 frames, so a camera that lags and catches up later also
            // fails. The limit is the camera's own distance plus height, with 2 m to spare for the
            // throw.
            Assert.True(d < r.Chase.distance + r.Chase.height + 2f, $"camera {d:0.0} m from the rider at frame {f}");
        }
        r.Sb.Bicycle.Bike.ResetBike();
        r.Rt.RunFrames(3);
        Assert.Null(r.Follow.Following);
        Assert.True(Vector3.Distance(r.Chase.Node.Position, r.Sb.Bicycle.Root.Position) < r.Chase.distance + r.Chase.height + 1f);
    }

    // the scenarios' probes press keys at the right place (the flip at the ramp's lip)
    private static void Play(Run r, string scenario, float seconds)
    {
        var sc = Scenario.Find(scenario)!;
        for (int f = 0; f < (int)(seconds / 0.02f); f++) Step(r, sc, f);
    }

    /// <summary>
    /// The probe runs before the frame so that keys it presses count in that same frame. Its time
    /// is the frame number times 0.02, so callers must pass consecutive frame numbers.
    /// </summary>
    private static void Step(Run r, Scenario sc, int frame)
    {
        sc.Probe?.Invoke(r.Sb, frame * 0.02f);
        r.Rt.Frame(0.02f);
    }

    /// <summary>
    /// Keeps only the heading. The input needs some horizontal part: a vertical vector would become
    /// zero and normalise to NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return Vector3.Normalize(v);
    }
}

public class StuntLegendTests
{
    [Fact]
    public void The_sandbox_legend_lists_every_stunt_key_and_H_hides_and_shows_it()
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new Chainring.Tests.Framework.RecordingPainter();
        // Registered before the sandbox is built, so the first frames already draw into the
        // recorder.
        rt.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(painter);
        var input = new ScriptedInput().KeyDown(0.5f, KeyCode.H).KeyUp(0.6f, KeyCode.H).KeyDown(1.0f, KeyCode.H).KeyUp(1.1f, KeyCode.H);
        rt.AddInputSource(input);
        SandboxScene.Build(rt.NewEmptyScene(), visuals: false);
        rt.RunFrames(2);
        foreach (var key in new[] { "Space", "N", "M", "B", "/", "2" })
            Assert.Contains(painter.Texts, t => t.Text == key);
        Assert.Contains(painter.Texts, t => t.Text == "back flip (off a ramp)");
        rt.RunSeconds(0.6f);
        // Drops what was recorded while the legend was visible, so the next check sees only the
        // two frames after the first H press at 0.5 s. The same is done after the second press at
        // 1.0 s.
        painter.Texts.Clear();
        rt.RunFrames(2);
        Assert.DoesNotContain(painter.Texts, t => t.Text == "Stunts (H hides)");
        rt.RunSeconds(0.5f);
        painter.Texts.Clear();
        rt.RunFrames(2);
        Assert.Contains(painter.Texts, t => t.Text == "Stunts (H hides)");
    }
}
