using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Race.Hud;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>The sprint costs a reserve that runs dry; riding in a rival's wake saves air drag.</summary>
public class EffortTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds per step. RideBehind also turns seconds into a frame count with it, so its durations
    /// hold only while the rig advances 0.02 s a frame.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void AHeldSprintEmptiesTheReserveInAFewSecondsThenWindsTheRider()
    {
        var st = new SprintStamina();
        float t = 0f, legs = 1f;
        // The 20 s limit only stops an endless loop: a reserve that never ran dry would leave t
        // near 20 and fail the range below.
        while (!st.winded && t < 20f) { legs = st.Step(1f, false, Dt); t += Dt; }
        output.WriteLine($"dry after {t:F2} s");
        Assert.InRange(t, 4.5f, 5.5f);
        // winded: the sprint is not there and plain pedalling gives less than the forward key
        legs = st.Step(1f, false, Dt);
        Assert.False(st.sprinting);
        Assert.True(legs < SprintStamina.ForwardThrottle, $"{legs}");
        // it comes back once a share has refilled, not before
        while (st.winded && t < 60f) { legs = st.Step(1f, false, Dt); t += Dt; }
        // The step that ends the winded state already sprints again, so the level sits just under
        // the threshold: one step of a reserve lasting about 5 s costs 0.02 / 5 = 0.004, within
        // the 0.01 allowed.
        Assert.InRange(st.level, st.recoverShare - 0.01f, st.recoverShare);
        Assert.Equal(1f, legs);
        Assert.True(st.sprinting);
    }

    [Theory]
    [InlineData(SprintStamina.ForwardThrottle, 0f, 1f)]   // pedalling: the plain rate
    [InlineData(0f, 0f, 1.6f)]                             // coasting: faster
    [InlineData(SprintStamina.ForwardThrottle, 1f, 1.5f)] // in a full slipstream: faster
    [InlineData(0f, 1f, 2.4f)]                             // both
    public void TheReserveRefillsFasterWhileCoastingOrSheltered(float throttle, float draft, float times)
    {
        // Starting half full keeps the gain clear of both ends of the reserve.
        var st = new SprintStamina { level = 0.5f, draft = draft };
        // Fifty steps of 0.02 s make one second, so the gain is the refill rate itself, times /
        // refillSeconds. The two bonuses multiply: 1.6 for coasting by 1.5 for shelter gives the
        // 2.4 of the last row.
        for (int i = 0; i < 50; i++) st.Step(throttle, false, Dt);
        float gained = st.level - 0.5f;
        Assert.Equal(times / st.refillSeconds, gained, 3);
    }

    [Fact]
    public void ACrashedRiderSpendsNothing()
    {
        var st = new SprintStamina { level = 0.6f };
        // Full sprint throttle for a whole second, but with the crashed flag set: the level must
        // rise instead of draining.
        st.Step(1f, true, 1f);
        Assert.True(st.level > 0.6f);
        Assert.False(st.sprinting);
    }

    /// <summary>The sandbox bicycle with a reserve and a wake detector, and a stand-in racer that keeps pace ahead of it.</summary>
    private static (BikeRig Rig, SprintStamina Stamina, Slipstream Slip, Node Leader) RaceRig(Vector3 leaderOffset)
    {
        // The start is deferred so that the reserve and the wake detector are on the bicycle
        // before it runs.
        var rig = new BikeRig(deferStart: true);
        var st = rig.B.Root.AddComponent<SprintStamina>();
        // The leader is a bare node with racer statistics and does not ride, so each test has to
        // place it.
        var leader = rig.Rt.Scene.CreateNode("Leader");
        leader.AddComponent<RacerStatistics>();
        var slip = rig.B.Root.AddComponent<Slipstream>();
        rig.Start();
        return (rig, st, slip, leader);
    }

    private static float RideBehind(BikeRig rig, Node leader, Vector3 offset, float seconds)
    {
        var body = rig.B.Body;
        float sum = 0f;
        int n = (int)(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            var fwd = body.Node.Forward;
            // The cross product of up and heading lies level; a heading of +z gives +x, which is
            // the side a positive offset.X means.
            var right = Vector3.Cross(Vector3.UnitY, new Vector3(fwd.X, 0, fwd.Z));
            // Placed again before each frame, because the bicycle would soon ride past a leader
            // that stood still. offset.Y is not used.
            leader.Position = body.Node.Position + fwd * offset.Z + right * offset.X;
            rig.Frames(1);
            // Only the last 100 frames count, which leaves out the run-up. The ride must therefore
            // last at least 2 s, or too few samples would be divided by 100.
            if (i >= n - 100) sum += rig.Bike.bikeSpeed;
        }
        return sum / 100f;
    }

    [Fact]
    public void RidingCloseBehindARivalCutsAirDragByAThirdAndRaisesTheSpeed()
    {
        var (open, _, openSlip, openLeader) = RaceRig(Vector3.Zero);
        open.Axis("Vertical", 1f);
        float alone = RideBehind(open, openLeader, new Vector3(3f, 0, 2f), 25f); // beside, not ahead: no wake
        Assert.Equal(0f, openSlip.Share);

        var (rig, _, slip, leader) = RaceRig(Vector3.Zero);
        rig.Axis("Vertical", 1f);
        float drafting = RideBehind(rig, leader, new Vector3(0, 0, 2f), 25f);
        output.WriteLine($"holding forward: {alone:F1} km/h in the open, {drafting:F1} km/h 2 m behind a rival");
        Assert.Equal(1f, slip.Share, 3);
        Assert.Equal(2f / 3f, slip.DragScale, 3);
        // air drag is most but not all of what holds a bicycle back at 30 km/h
        Assert.True(drafting > alone * 1.04f, $"{drafting} vs {alone}");
        Assert.Same(leader, slip.Leader);
    }

    [Fact]
    public void AHeldSprintIsNoLongerFreeOnTheBicycle()
    {
        // held for 20 s the sprint runs dry after about 5 and the rider pedals winded
        var (rig, st, _, leader) = RaceRig(Vector3.Zero);
        // Far out of reach, so no slipstream speeds up the refilling.
        leader.Position = new Vector3(500, 0, 500);
        rig.Hold(KeyCode.Alpha2);
        float early = 0f;
        for (int i = 0; i < 1000; i++)
        {
            rig.Frames(1);
            // Frame 200 is about 4 s in: a reserve lasting 5 s has 1 − 4 / 5 = 0.2 left, the
            // middle of the range asserted below.
            if (i == 200) early = st.level;
        }
        Assert.InRange(early, 0.1f, 0.3f);
        // After 20 s the rider may be winded or may just have recovered and begun to sprint again,
        // so either state passes, the second only with the level still near the recovery
        // threshold.
        Assert.True(st.winded || st.level < st.recoverShare + 0.05f, $"level {st.level}");
        // Unless a sprint has just resumed, the rear wheel must get under 95% of the torque of
        // plain pedalling; the 1e-3 absorbs rounding.
        Assert.True(rig.Bike.coll_rearWheel.motorTorque < rig.Bike.LegsPower * SprintStamina.ForwardThrottle * 0.95f + 1e-3f || st.sprinting);
    }

    [Fact]
    public void TheHudGaugeFollowsTheReserveAndShowsTheSlipstream()
    {
        var (rig, st, slip, leader) = RaceRig(Vector3.Zero);
        var canvas = Ui.Canvas(rig.Rt.Scene, "Hud");
        var gaugeNode = Ui.Group(canvas.Node, "Stamina").Node;
        var gauge = gaugeNode.AddComponent(new StaminaGauge
        {
            fill = Ui.Image(gaugeNode, "Fill", Chainring.Engine.Rendering.Color.White),
            caption = Ui.Label(gaugeNode, "Caption", "", 17f),
            draftCue = Ui.Image(gaugeNode, "Cue", Chainring.Engine.Rendering.Color.White),
        });
        gauge.Attach(rig.B.Root);
        rig.Axis("Vertical", 1f);
        RideBehind(rig, leader, new Vector3(0, 0, 2f), 12f);
        // Set by hand to a value well away from full, so a gauge stuck at full would fail.
        st.level = 0.4f;
        rig.Frames(1);
        Assert.Equal(st.level, gauge.fill!.FillAmount, 2);
        Assert.Equal(Tx.En(StaminaGauge.SlipstreamCaption), gauge.caption!.Text);
        Assert.True(gauge.draftCue!.Color.A > 200);
        // Level with the bicycle and 4 m aside there is no wake; two seconds let the caption
        // change back.
        RideBehind(rig, leader, new Vector3(4f, 0, 0f), 2f);
        Assert.Equal(Tx.En(StaminaGauge.SprintCaption), gauge.caption!.Text);
        Assert.Equal(0f, slip.Share);
    }
}
