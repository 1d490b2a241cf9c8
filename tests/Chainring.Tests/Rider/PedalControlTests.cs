/*
 * Tests the three pedal controllers step by step on a PedalRig, whose constructor picks the
 * controller from the member name. The energy and crank tests set pedalling and speed, step the
 * runtime and compare against exact per-step amounts. The stunt tests press a key, which takes
 * effect in the next frame, and let Watch list the frames in which the body's velocity changed.
 * This works because the rig's body has no gravity or drag, so between pushes its velocities stay
 * constant. Times are counted in frames of 0.02 s.
 */
using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Game.Rider;
using Xunit;

namespace Chainring.Tests.Rider;

/// <summary>
/// Covers the store that pedalling fills and coasting drains, and how the drained amount slows the
/// crank.
/// </summary>
public class PedalControlEnergyTests
{
    // member, energy gained per pedalling step, lost per coasting step, cap
    public static TheoryData<string, float, float, float> Members => new()
    {
        { nameof(Pedal_Control), 0.05f, 0.03f, 10f },
        { nameof(RGPedal_Control), 0.01f, 0.1f, 10f },
        { nameof(pedalControls), 0.01f, 0.1f, 10f },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void EnergyFillsAtAStandstillWithoutTurningTheCrankAndStopsJustPastTheCap(string member, float gain, float loss, float cap)
    {
        var rig = new PedalRig(member);
        rig.Pedal(true);
        rig.Step();
        Assert.Equal(gain, rig.Ctl.energy, 4);
        rig.Step(9);
        Assert.Equal(10 * gain, rig.Ctl.energy, 3);
        Assert.Equal(0f, rig.CrankAngle, 4); // speed 0: nothing turns

        // At 0.05 per step the cap of 10 takes 200 steps; the extra 50 show that filling has
        // stopped and also absorb float rounding. The cap is tested before adding, so the store
        // can end up to one gain above it.
        rig.Step((int)(cap / gain) + 50);
        Assert.InRange(rig.Ctl.energy, cap, cap + gain);

        // coasting uses it up and ends at most one loss below zero
        rig.Pedal(false);
        rig.Step(1);
        // A single coasting step takes off one loss from wherever filling ended, so both bounds
        // are the earlier ones shifted down by the loss.
        Assert.InRange(rig.Ctl.energy, cap - loss - 1e-3f, cap + gain - loss + 1e-3f);
        rig.Step((int)(cap / loss) + 50);
        // Draining follows the same pattern as filling: the last subtraction starts above zero and
        // may end up to one loss below it.
        Assert.InRange(rig.Ctl.energy, -loss, 0f);
    }

    [Fact]
    public void OvershootOfASmallCapIsLessThanOneIncrement()
    {
        // A cap that is no multiple of the gain shows the overshoot: 0.05 and 0.10 are below 0.12,
        // so one more step is added, giving 0.15, and then filling stops.
        var rig = new PedalRig(nameof(Pedal_Control));
        ((Pedal_Control)rig.Ctl).energyQuota = 0.12f;
        rig.Pedal(true);
        rig.Step(20);
        Assert.Equal(0.15f, rig.Ctl.energy, 4);
    }

    /// <summary>
    /// Each coasting step turns the crank by (speed - deficit) × 0.25°, where the deficit is 10
    /// minus the energy. The player's controller is left out because its bicycle is held in place
    /// and SetSpeed does not reach it.
    /// </summary>
    [Theory]
    [InlineData(nameof(RGPedal_Control))]
    [InlineData(nameof(pedalControls))]
    public void CoastingCrankSlowsStepByStepRunsBackwardsOnceTheDeficitExceedsTheSpeedThenStops(string member)
    {
        var rig = new PedalRig(member);
        rig.Pedal(true);
        rig.Step(1100); // full: 10.00x
        float full = rig.Ctl.energy;
        // Speed is set after filling, so the crank is still at 0° when coasting begins.
        rig.SetSpeed(2f);
        rig.Pedal(false);
        var turns = new List<float>();
        // Plain differences are enough here: the angle rises to about 5° and then falls to about
        // -76°, so it never meets the wrap at 180°.
        float last = rig.CrankAngle;
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            float a = rig.CrankAngle;
            turns.Add(a - last);
            last = a;
        }
        // first step: d = 10 − energy (a hair below 0) → (2 − d) × 0.25
        Assert.Equal((2f - (10f - full)) * 0.25f, turns[0], 3);
        // slows by 0.1 × 0.25 per step
        Assert.Equal(-0.025f, turns[1] - turns[0], 3);
        Assert.Equal(-0.025f, turns[30] - turns[29], 3);
        // Step 10 has a deficit of about 1, giving (2 - 1) × 0.25 = 0.25° forwards. Step 30 has
        // about 3, giving 0.25° backwards.
        Assert.True(turns[10] > 0f);
        Assert.True(turns[30] < 0f); // d = 3 > s = 2: backwards
        // The last moving step is searched for, not the first still one, because the turn also
        // passes through zero near step 20, where the deficit equals the speed.
        int moving = turns.FindLastIndex(t => t != 0f);
        Assert.InRange(moving + 1, 100, 101); // a full store (10.00x) lasts 10 / 0.1 steps, then nothing moves
        Assert.All(turns.Skip(moving + 1), t => Assert.Equal(0f, t));
    }
}

/// <summary>
/// Covers the crank's rate, the sway derived from its angle, and which input each controller
/// listens to.
/// </summary>
public class PedalControlCrankTests
{
    [Theory]
    [InlineData(nameof(RGPedal_Control), 12f)]
    [InlineData(nameof(pedalControls), 12f)]
    [InlineData(nameof(pedalControls), 40f)]
    public void CrankTurnsAQuarterDegreePerKmhEachStepAndPedalsStayLevel(string member, float kmh)
    {
        var rig = new PedalRig(member);
        rig.SetSpeed(kmh);
        rig.Pedal(true);
        // The pedals are children of the crank and would turn with it unless the controller turns
        // them back, so their world rotations are kept for comparison.
        var leftWorld = rig.Left.Rotation;
        var rightWorld = rig.Right.Rotation;
        rig.Step(8);
        // At 12 km/h this is 3° a step and 24° in total; at 40 km/h it is 80°. Both stay below
        // 180°, where CrankAngle would wrap.
        Assert.Equal(8 * kmh * 0.25f, rig.CrankAngle, 2);
        Assert.True(Quaternion.Dot(leftWorld, rig.Left.Rotation) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(rightWorld, rig.Right.Rotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(nameof(RGPedal_Control))]
    [InlineData(nameof(pedalControls))]
    public void CentreOfMassSwaysWithTheCrankAndTheRiderRollsWithTheLastSway(string member)
    {
        var rig = new PedalRig(member);
        rig.SetSpeed(60f); // 15° a step
        rig.Pedal(true);
        // Both start outside the sway's range, so the first step replaces them.
        float min = 1f, max = -1f;
        for (int i = 0; i < 48; i++) // two turns
        {
            // Read before the step because the roll uses the sway left by the previous step;
            // comparing with the new value would be one step off.
            float before = rig.ComX;
            rig.Step();
            float x = rig.ComX;
            // The rotation's X is the sine of half the crank angle. At 0° the sway is -0.02, at
            // 90° it is 0.707 / 25 - 0.02 = 0.008, and at 180° it reaches 0.02.
            Assert.Equal(MathF.Abs(rig.Crank.LocalRotation.X) / 25f - 0.02f, x, 5);
            float roll = Chainring.Engine.Maths.Rot.Signed(rig.VeloMan.LocalEulerAngles.Z);
            Assert.Equal(200f * before, roll, 2);
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        Assert.Equal(-0.02f, min, 3);
        Assert.Equal(0.02f, max, 3);
    }

    [Fact]
    public void MotorbikeRiderSwaysTheOffsetVectorNotTheMarker()
    {
        var rig = new PedalRig(nameof(RGPedal_Control));
        rig.SetSpeed(60f);
        rig.Pedal(true);
        // The motorbike keeps its centre of mass as an offset vector, so the marker node has to
        // stay where the rig put it.
        var marker = rig.CoM.LocalPosition;
        rig.Step(5);
        Assert.Equal(marker, rig.CoM.LocalPosition);
        Assert.NotEqual(0f, rig.Moto!.Offset.X);
        Assert.Equal(-0.4f, rig.Moto.Offset.Y); // only the sway component moves
        Assert.Equal(0.1f, rig.Moto.Offset.Z);
    }

    [Fact]
    public void MotorbikeRiderPedalsOnTheControllersThrottleNotTheHub()
    {
        var rig = new PedalRig(nameof(RGPedal_Control));
        rig.SetSpeed(20f);
        // The two inputs are set by hand because Pedal() would set both together. With an empty
        // store and no throttle the crank stands still even at 20 km/h.
        rig.Hub.Vertical = 1f;
        rig.Moto!.Throttle = 0f;
        rig.Step(3);
        Assert.Equal(0f, rig.Ctl.energy);
        Assert.Equal(0f, rig.CrankAngle, 4);
        rig.Hub.Vertical = 0f;
        rig.Moto.Throttle = 0.3f;
        rig.Step(3);
        // A throttle of 0.3 still earns the full 0.01 per step, so it acts as on or off. The crank
        // likewise turns the full 20 × 0.25 × 3 = 15°.
        Assert.Equal(0.03f, rig.Ctl.energy, 4);
        Assert.Equal(15f, rig.CrankAngle, 3);
    }

    [Theory]
    [InlineData(nameof(pedalControls), -1f, 1f, -0.1f)]
    [InlineData(nameof(pedalControls), -1f, 0f, -0.1f)]
    [InlineData(nameof(RGPedal_Control), 0.5f, 0f, 0.05f)]
    [InlineData(nameof(Pedal_Control), -1f, 0f, -0.1f)]
    public void RiderAnchorShiftsWithTheSteeringWhateverTheThrottle(string member, float steer, float throttle, float x)
    {
        var rig = new PedalRig(member);
        rig.Step();
        // The anchor moves 0.1 per unit of steering, so 0.5 gives 0.05. The motorbike row also
        // reads the hub: the fake's own Steer stays at 0.
        rig.Hub.Horizontal = steer;
        rig.Pedal(throttle > 0f);
        rig.Step();
        Assert.Equal(x, rig.VeloMan.LocalPosition.X, 5);
    }
}

/// <summary>
/// Covers the timed stunts: when each push comes, how large it is, and how long the flags stay
/// raised.
/// </summary>
public class PedalControlStuntTests
{
    private const float Dt = 0.02f;
    /// <summary>
    /// Equals 2e-7, so a torque of 2,500,000 shows up as 0.5 rad/s. The force factor on the next
    /// line is 2e-4, so 40,000 N gives 8 m/s.
    /// </summary>
    private const float DwPerNm = Dt / PedalRig.Inertia; // one plain-force torque step, rad/s per N·m
    private const float DvPerN = Dt / PedalRig.Mass;

    /// <summary>Frames (from the press) in which the body's velocities jumped, with the jumps.</summary>
    private static List<(int Frame, Vector3 Dv, Vector3 Dw)> Watch(PedalRig rig, int frames, Action<int>? each = null)
    {
        var jumps = new List<(int, Vector3, Vector3)>();
        var v = rig.Body.Velocity;
        var w = rig.Body.AngularVelocity;
        for (int f = 0; f < frames; f++)
        {
            rig.Step();
            // Runs after the step, so an index recorded by the callback names the same frame as
            // the Frame of a jump.
            each?.Invoke(f);
            var dv = rig.Body.Velocity - v;
            var dw = rig.Body.AngularVelocity - w;
            // The smallest push tested, 1000 N·m, changes the spin by 0.0002 rad/s, well above the
            // limit. Pushes that land in the same frame are merged into one entry.
            if (dv.Length() > 1e-4f || dw.Length() > 1e-6f) jumps.Add((f, dv, dw));
            v = rig.Body.Velocity;
            w = rig.Body.AngularVelocity;
        }
        return jumps;
    }

    // key, the move the opponents' rider plays (null: none), pushes the stunt gives the body
    [Theory]
    [InlineData(KeyCode.Space, "bannyhope", 3)]
    [InlineData(KeyCode.N, "backflip360", 11)]
    [InlineData(KeyCode.M, "rightflip180", 6)]
    [InlineData(KeyCode.B, "bannyhope", 5)]
    [InlineData(KeyCode.Slash, null, 0)]
    public void MotorbikeMemberRunsEveryTimedStuntOnTheOpponentsRider(KeyCode key, string? move, int pushes)
    {
        var rig = new PedalRig(nameof(RGPedal_Control));
        rig.Step();
        // Nothing in the rig assigns this link; the controller has found the rider by the end of
        // the first step.
        Assert.Same(rig.MotorbikeRider, ((RGPedal_Control)rig.Ctl).linkToRider);
        rig.Press(key);
        bool flagSeen = false;
        // The flag is gathered over the whole run because it is down again by the end.
        var jumps = Watch(rig, 100, _ => flagSeen |= rig.Ctl.stuntIsOn);
        Assert.Equal(0, rig.Rt.FaultCount);
        Assert.Equal(pushes, jumps.Count);
        Assert.Equal(move == null ? Array.Empty<string>() : new[] { move }, rig.Played);
        // The two flips and the hold raise the flag, while both hops leave it alone.
        Assert.Equal(key is KeyCode.N or KeyCode.M or KeyCode.Slash, flagSeen);
        Assert.False(rig.Ctl.stuntIsOn); // every sequence ran to its end
    }

    [Theory]
    [InlineData(nameof(RGPedal_Control))]
    [InlineData(nameof(pedalControls))]
    public void BackFlipPushesElevenTimesATenthApartAndHoldsTheFlagsFor17Seconds(string member)
    {
        var rig = new PedalRig(member);
        rig.Step();
        rig.Press(KeyCode.N);
        bool[] on = new bool[100];
        bool[] inStunt = new bool[100];
        var jumps = Watch(rig, 100, f => { on[f] = rig.Ctl.stuntIsOn; inStunt[f] = rig.Ctl.inStunt; });

        Assert.Equal(11, jumps.Count);
        for (int i = 0; i < 11; i++)
        {
            // A tenth of a second is five frames, so the pushes fall 0, 5, 10 up to 50 frames
            // after the first.
            Assert.Equal(jumps[0].Frame + 5 * i, jumps[i].Frame);
            // Each push adds -0.5 rad/s. The body turns about this same axis, so the world X
            // reading holds however far it has tipped.
            Assert.Equal(-2500000f * DwPerNm, jumps[i].Dw.X, 3); // about the crank's right: front up
        }
        Assert.Equal(new[] { "backflip360" }, rig.Played);
        // pressed in frame 0; set from then until 1.7 s later
        Assert.True(on[0] && inStunt[0]);
        // 1.7 s is 85 frames. Frame 85 is left unchecked because rounding of the wait may put the
        // end on either side of it.
        Assert.True(on[84] && inStunt[84]);
        Assert.False(on[86] || inStunt[86]);
        // the centre of mass was raised to the origin's height at the start
        Assert.Equal(0f, member == nameof(RGPedal_Control) ? rig.Moto!.Offset.Y : rig.CoM.LocalPosition.Y);
    }

    [Fact]
    public void TurnPushesSixTimesAboutTheOwnUpAxisAndClearsAt12Seconds()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.M);
        bool[] on = new bool[80];
        var jumps = Watch(rig, 80, f => on[f] = rig.Ctl.stuntIsOn);
        Assert.Equal(6, jumps.Count);
        // Each push adds 0.002 rad/s. The body stays level, so its own up axis and world Y agree.
        Assert.All(jumps, j => Assert.Equal(10000f * DwPerNm, j.Dw.Y, 4));
        // Six pushes have five gaps of five frames between them.
        Assert.Equal(25, jumps[^1].Frame - jumps[0].Frame);
        // 1.2 s is 60 frames, checked with a small margin on both sides.
        Assert.True(on[58]);
        Assert.False(on[61]);
        Assert.Equal(new[] { "rightflip180" }, rig.Played);
    }

    [Fact]
    public void BunnyHopLiftsThenRaisesAndLowersTheFrontWithoutTouchingTheFlags()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.Space);
        bool anyFlag = false;
        var jumps = Watch(rig, 30, _ => anyFlag |= rig.Ctl.stuntIsOn || rig.Ctl.inStunt);
        Assert.Equal(3, jumps.Count);
        // The lift is 8 m/s in one step. The two torques that follow add -0.0028 and then 0.004
        // rad/s, too little tilt in this time to blur the world axes.
        Assert.Equal(40000f * DvPerN, jumps[0].Dv.Y, 3);
        Assert.Equal(5, jumps[1].Frame - jumps[0].Frame);
        Assert.Equal(-14000f * DwPerNm, jumps[1].Dw.X, 5);
        Assert.InRange(jumps[2].Frame - jumps[0].Frame, 15, 16); // 0.3 s; a 0.2 s wait may round up by a frame
        Assert.Equal(20000f * DwPerNm, jumps[2].Dw.X, 5);
        Assert.False(anyFlag);
        Assert.Equal(new[] { "bannyhope" }, rig.Played);
    }

    [Fact]
    public void ShiftRightHopsRollsYawsPushesSidewaysAndYawsBack()
    {
        var rig = new PedalRig(nameof(RGPedal_Control));
        rig.Step();
        rig.Press(KeyCode.B);
        var jumps = Watch(rig, 40);
        Assert.Equal(5, jumps.Count);
        int f0 = jumps[0].Frame;
        // The first four pushes are 0.1 s apart, and the last follows after a longer wait of 0.2
        // s.
        Assert.Equal(new[] { 0, 5, 10, 15 }, jumps.Take(4).Select(j => j.Frame - f0).ToArray());
        Assert.InRange(jumps[4].Frame - f0, 25, 26); // 0.5 s; the 0.2 s wait may round up by a frame
        Assert.Equal(45000f * DvPerN, jumps[0].Dv.Y, 3);
        Assert.Equal(-4000f * DwPerNm, jumps[1].Dw.X, 5);
        Assert.Equal(1000f * DwPerNm, jumps[2].Dw.Y, 5);
        // 24,000 N gives 4.8 m/s along X. The turn begun five frames earlier is so small that the
        // sideways push still reads as pure X.
        Assert.Equal(24000f * DvPerN, jumps[3].Dv.X, 2);
        Assert.Equal(-3000f * DwPerNm, jumps[4].Dw.Y, 5);
        Assert.False(rig.Ctl.stuntIsOn);
        Assert.Equal(new[] { "bannyhope" }, rig.Played);
    }

    [Fact]
    public void HoldKeepsTheFlagForHalfASecondOnlyAndPlaysNothing()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.Slash);
        bool[] on = new bool[40];
        var jumps = Watch(rig, 40, f => on[f] = rig.Ctl.stuntIsOn);
        Assert.Empty(jumps);
        // Half a second is 25 frames, so the flag is checked shortly before and shortly after that
        // point.
        Assert.True(on[0] && on[23]);
        Assert.False(on[26]);
        Assert.False(rig.Ctl.inStunt);
        Assert.Empty(rig.Played);
    }

    [Fact]
    public void HoldEndingDuringAFlipLeavesTheFlagSet()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.N);
        rig.Step(10);
        // The hold begins ten frames into the flip and ends near frame 35, while the flip runs on
        // to frame 85. The checks fall at frames 50 and 90, one on each side of the flip's end.
        rig.Press(KeyCode.Slash);
        rig.Step(40); // the hold ended 0.5 s after its press
        Assert.True(rig.Ctl.stuntIsOn);
        rig.Step(40); // past the flip's 1.7 s
        Assert.False(rig.Ctl.stuntIsOn);
    }

    [Fact]
    public void TwoFlipPressesAddTheirPushesAndTheFirstToEndClearsTheFlags()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.N);
        bool[] on = new bool[140];
        List<(int Frame, Vector3 Dv, Vector3 Dw)> jumps = Watch(rig, 140, f =>
        {
            on[f] = rig.Ctl.stuntIsOn;
            // Watch calls this after frame 24, so the key arrives in frame 25 and the second
            // sequence ends near frame 110.
            if (f == 24) rig.Press(KeyCode.N); // second press half a second later
            // The first sequence has already lowered the flag, so without raising it again the
            // check at frame 112 could not show that the second one clears it too.
            if (f == 89) rig.Ctl.stuntIsOn = true;
        });
        float total = jumps.Sum(j => j.Dw.X);
        // The sum is compared, not the number of jumps, because the second flip starts a multiple
        // of five frames later and its early pushes share frames with the first. The total is 22 ×
        // -0.5 = -11 rad/s.
        Assert.Equal(22 * -2500000f * DwPerNm, total, 2);
        Assert.True(on[84]);
        Assert.False(on[86]); // 1.7 s after the first press, while the second still runs
        Assert.True(on[90]); // raised again by hand below: the second sequence clears it when it ends
        Assert.False(on[112]);
        Assert.Equal(new[] { "backflip360", "backflip360" }, rig.Played);
    }

    [Fact]
    public void HeldSpaceStartsOneHopOnly()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        // No release is queued, so the key stays down for all 40 frames, well beyond the 0.3 s a
        // hop takes.
        rig.Keys.KeyDown(rig.Keys.Clock, KeyCode.Space);
        var jumps = Watch(rig, 40);
        // The limit of 1 m/s picks out the lift of 8 m/s and passes over the hop's two torque
        // pushes.
        Assert.Single(jumps, j => j.Dv.Y > 1f);
        Assert.Equal(new[] { "bannyhope" }, rig.Played);
    }

    [Fact]
    public void ManualKeyOnlyPlaysTheMoveAndSeveralKeysInOneFrameRunInKeyOrder()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.Alpha2);
        var jumps = Watch(rig, 5);
        Assert.Empty(jumps);
        Assert.False(rig.Ctl.stuntIsOn);
        Assert.Equal(new[] { "manual" }, rig.Played);

        rig.Played.Clear();
        // The three presses share one clock time and so one frame. They are queued in the reverse
        // of the expected order, which shows that the controller's own order of checks decides.
        rig.Press(KeyCode.Alpha2);
        rig.Press(KeyCode.M);
        rig.Press(KeyCode.Space);
        rig.Step(2);
        Assert.Equal(new[] { "bannyhope", "rightflip180", "manual" }, rig.Played);
    }

    [Fact]
    public void PausedGameHaltsARunningStunt()
    {
        var rig = new PedalRig(nameof(pedalControls));
        rig.Step();
        rig.Press(KeyCode.Slash);
        rig.Step(5);
        rig.Rt.Time.TimeScale = 0f;
        // 100 frames would be 2 s at normal speed, four times the hold's length, so a wait that
        // ignored the time scale would have ended.
        rig.Step(100);
        Assert.True(rig.Ctl.stuntIsOn);
        rig.Rt.Time.TimeScale = 1f;
        // Five frames of the hold had passed before the pause, so about 20 remain and 25 are
        // enough to finish it.
        rig.Step(25);
        Assert.False(rig.Ctl.stuntIsOn);
    }
}
