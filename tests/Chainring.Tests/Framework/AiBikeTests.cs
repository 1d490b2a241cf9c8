/*
 * Puts a bicycle with its driver switched off into a simulated world, feeds it throttle, steering
 * and nitro, and measures how the body responds. Each test builds a fresh world, so no motion
 * carries over from one to the next. AiTestWorld.Run advances in 0.02 s steps and calls the test's
 * lambda before each step, so inputs written there act in that step while readings show the result
 * of the previous one. The last test lets PlayerControl write the inputs from a scripted source
 * instead, and borrows the shared RaceControlHooks.Current, which has to be handed back.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Vehicles;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>The computer bicycle's body on flat ground: balance, speed, reverse.</summary>
public class AiBikeTests
{
    private static (AiTestWorld w, Content.Bicycles.BuiltOpponent b) Bike()
    {
        var w = new AiTestWorld();
        var b = w.AddBike(Vector3.Zero);
        b.Driver.Enabled = false; // the test drives the inputs itself
        return (w, b);
    }

    [Fact]
    public void StandsUprightAtRest()
    {
        var (w, b) = Bike();
        w.Run(6f);
        // Up.Y is the cosine of the tilt, so 0.995 allows a little under 6 degrees from vertical.
        Assert.True(b.Root.Up.Y > 0.995f, $"up {b.Root.Up}");
        Assert.InRange(b.Bike.leanAngle, -2f, 2f);
        Assert.True(b.Front.isGrounded && b.Rear.isGrounded);
        Assert.InRange(b.Body.Velocity.Length(), 0f, 0.05f);
    }

    /// <summary>
    /// Both signs of each steer value are run, so a bicycle that balances on one side only fails.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(-0.4f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void LeansIntoASteadyTurnAndStaysUp(float steer)
    {
        var (w, b) = Bike();
        float minUp = 1f, yaw = 0f;
        Quaternion last = b.Root.Rotation;
        int t = 0;
        w.Run(24f, () =>
        {
            // Counts steps, not seconds: 24 s is 1200 steps, of which the first 300 run straight
            // and 900 are steered.
            t++;
            b.Bike.throttleInput = 0.8f;
            b.Bike.steerInput = t > 300 ? steer : 0f; // straight for 6 s, then hold the turn
            if (t > 300)
            {
                minUp = MathF.Min(minUp, b.Root.Up.Y);
                var f0 = Vector3.Transform(Vector3.UnitZ, last);
                var f1 = b.Root.Forward;
                // Signed angle on the ground from the previous heading to this one, positive from
                // +Z towards +X: f0 = (0, 1) and f1 = (sin a, cos a) in X, Z give a. Summing small
                // steps lets the total pass 180 degrees, where comparing only first and last
                // headings would wrap.
                yaw += MathF.Atan2(f0.Z * f1.X - f0.X * f1.Z, f0.X * f1.X + f0.Z * f1.Z);
            }
            // Updated on the straight too, so the first steered step is compared with its
            // neighbour and not with the starting pose.
            last = b.Root.Rotation;
        });
        float speed = b.Bike.SpeedKmh;
        Assert.True(minUp > 0.6f, $"tipped to up.y {minUp}");
        Assert.InRange(speed, 15f, 40f);
        // it turned the way it was steered, more than half a circle in 18 s
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > MathF.PI, $"turned {yaw * Rot.Rad2Deg:0} deg");
        // leaning into the turn, near the lean the turn calls for
        Assert.Equal(MathF.Sign(steer), MathF.Sign(b.Bike.leanAngle));
        Assert.InRange(MathF.Abs(b.Bike.leanAngle), 5f, 45f);
        // Lean is held against the bicycle's own target, so this checks how well the balance
        // follows it, while the range above bounds the lean itself.
        Assert.InRange(b.Bike.leanAngle - b.Bike.targetLeanAngle, -8f, 8f);
    }

    [Fact]
    public void FullThrottleReachesTopSpeedAndNoFurther()
    {
        var (w, b) = Bike();
        float max = 0f;
        w.Run(40f, () => { b.Bike.throttleInput = 1f; max = MathF.Max(max, b.Bike.SpeedKmh); });
        Assert.InRange(b.Bike.SpeedKmh, 30f, 38f);
        // The peak is checked as well as the final speed, because an overshoot that settled back
        // would otherwise pass.
        Assert.True(max <= b.Bike.topSpeedKmh + 0.5f, $"max {max}");
        Assert.True(b.Bike.gear >= 5, $"gear {b.Bike.gear}");
        Assert.Equal(b.Bike.SpeedKmh, b.Bike.speed, 0.5f);
        b.Bike.speedUnit = SpeedUnit.Mph;
        // Two steps give speed time to be refreshed in the new unit. At 36 km/h it must read about
        // 22.4, far outside the tolerance if it still showed km/h.
        w.Run(0.04f, () => b.Bike.throttleInput = 1f);
        Assert.Equal(b.Bike.SpeedKmh / 1.609344f, b.Bike.speed, 0.5f);
    }

    [Fact]
    public void NitroAddsSpeedUntilItRunsDry()
    {
        var (w, b) = Bike();
        // Settles at cruising speed first, so the gain measured next comes from nitro and not from
        // ordinary acceleration.
        w.Run(30f, () => b.Bike.throttleInput = 1f);
        float cruise = b.Bike.SpeedKmh;
        w.Run(3f, () => { b.Bike.throttleInput = 1f; b.Bike.nitroInput = true; });
        Assert.True(b.Bike.SpeedKmh > cruise + 2f, $"{cruise} -> {b.Bike.SpeedKmh}");
        w.Run(6f, () => { b.Bike.throttleInput = 1f; b.Bike.nitroInput = true; });
        // Compared without tolerance: after up to 9 s of use the level must end on exactly zero,
        // not slightly below it.
        Assert.Equal(0f, b.Bike.nitroLevel);
    }

    [Fact]
    public void BrakesToAStopThenReverses()
    {
        var (w, b) = Bike();
        w.Run(12f, () => b.Bike.throttleInput = 1f);
        Assert.False(b.Bike.reversing);
        // -1 means not stopped yet. It also lies outside the accepted range, so a bicycle that
        // never stops fails there.
        float stopAt = -1f, t = 0f;
        w.Run(12f, () =>
        {
            t += 0.02f;
            b.Bike.throttleInput = -1f;
            // SpeedKmh is signed and goes negative in reverse, which also satisfies this test; the
            // stopAt guard keeps the first moment only.
            if (stopAt < 0f && b.Bike.SpeedKmh < 0.5f) stopAt = t;
        });
        Assert.InRange(stopAt, 0.5f, 6f);
        Assert.True(b.Bike.reversing);
        // Reverse speeds are negative, so the lower bound is the reverse limit plus 0.5 km/h of
        // slack and the upper bound demands real backward motion.
        Assert.InRange(b.Bike.SpeedKmh, -b.Bike.reverseTopSpeedKmh - 0.5f, -2f);
        Assert.True(b.Root.Up.Y > 0.95f);
    }

    /// <summary>
    /// A full brake at racing speed, straight or drifting a little on a bend (as a computer rider does when a
    /// rival cuts in ahead): both tyres keep rolling, so the bicycle keeps its sideways grip and its heading.
    /// With brakes that locked the wheels it spun round and rode off the course.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(-0.05f)]
    [InlineData(0.3f)]
    public void AFullBrakeAtSpeedStopsWithoutLockingOrSpinning(float steer)
    {
        var (w, b) = Bike();
        w.Run(14f, () => { b.Bike.throttleInput = 1f; b.Bike.steerInput = steer; });
        Assert.True(b.Bike.SpeedKmh > 30f, $"cruise {b.Bike.SpeedKmh}");
        var before = b.Root.Forward;
        float maxYaw = 0f, t = 0f, stopAt = -1f;
        bool lockedWhileFast = false;
        // Negative throttle stays on for the full 6 s, so the heading compared afterwards includes
        // whatever follows the stop, not just the braking.
        w.Run(6f, () =>
        {
            t += 0.02f;
            b.Bike.throttleInput = -1f;
            b.Bike.steerInput = steer;
            maxYaw = MathF.Max(maxYaw, MathF.Abs(b.Body.AngularVelocity.Y));
            // Rpm is taken as a magnitude, so either direction of rolling counts. Below 8 km/h the
            // check is off, since a wheel coming to rest nears zero rpm without having locked.
            if (b.Bike.SpeedKmh > 8f && (MathF.Abs(b.Front.rpm) < 1f || MathF.Abs(b.Rear.rpm) < 1f)) lockedWhileFast = true;
            if (stopAt < 0f && b.Bike.SpeedKmh < 0.5f) stopAt = t;
        });
        Assert.False(lockedWhileFast, "a wheel locked at speed");
        // a held bend turns it at most what the bend asks, never a spin (the locked field spun at 5 rad/s)
        Assert.True(maxYaw < 1.2f, $"yaw rate {maxYaw:0.00} rad/s");
        // Rounding can push the dot of two nearly equal directions just past 1, where Acos returns
        // NaN; the clamp prevents that. The result has no sign, so a turn to either side counts
        // alike.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(RacingLineFlat(before), RacingLineFlat(b.Root.Forward)), -1f, 1f)) * Rot.Rad2Deg;
        Assert.True(turned < 60f, $"turned {turned:0} deg while braking");
        // and it still stops briskly: from over 30 km/h within 3 s
        Assert.InRange(stopAt, 0.5f, 3f);
        Assert.True(b.Root.Up.Y > 0.9f, $"up {b.Root.Up.Y}");
    }

    private static Vector3 RacingLineFlat(Vector3 v) => Game.Framework.AI.RacingLine.Flat(v);

    [Fact]
    public void NotControllableIgnoresInputs()
    {
        var (w, b) = Bike();
        b.Bike.controllable = false;
        // Inputs are rewritten before each step, so standing still shows that they are ignored and
        // not merely cleared once.
        w.Run(4f, () => { b.Bike.throttleInput = 1f; b.Bike.steerInput = 1f; });
        Assert.InRange(b.Bike.SpeedKmh, -0.2f, 0.2f);
        Assert.Equal(0f, b.Front.steerAngle);
    }

    [Fact]
    public void PlayerControlFeedsTheAxesAndRaceKeysReachTheHooks()
    {
        var w = new AiTestWorld();
        var b = w.AddBike(Vector3.Zero);
        b.Driver.Enabled = false;
        var pc = b.Root.AddComponent<PlayerControl>();
        // Two keys lead to each hook: Escape and P pause, Backspace and JoystickButton3 respawn.
        // That gives the counts of two below, and the last press at 2.5 s falls inside the 3 s
        // run.
        var input = new ScriptedInput()
            .Axis(0f, "Vertical", 1f).Axis(0f, "Horizontal", -0.5f)
            .KeyDown(1f, KeyCode.Escape).KeyUp(1.1f, KeyCode.Escape)
            .KeyDown(1.5f, KeyCode.P).KeyUp(1.6f, KeyCode.P)
            .KeyDown(2f, KeyCode.Backspace).KeyUp(2.1f, KeyCode.Backspace)
            .KeyDown(2.5f, KeyCode.JoystickButton3).KeyUp(2.6f, KeyCode.JoystickButton3);
        w.Runtime.AddInputSource(input);
        var hooks = new CountingHooks();
        RaceControlHooks.Current = hooks;
        try
        {
            w.Run(3f);
            Assert.Equal(1f, b.Bike.throttleInput);
            Assert.Equal(-0.5f, b.Bike.steerInput);
            Assert.True(b.Bike.SpeedKmh > 5f);
            Assert.Equal(2, hooks.Pauses);
            Assert.Equal(2, hooks.Respawns);
            Assert.Same(b.Root, hooks.LastRacer);
        }
        finally { RaceControlHooks.Current = null; }

        // without a race listening the keys do nothing (and nothing breaks)
        input.KeyDown(input.Clock + 0.1f, KeyCode.Escape).KeyDown(input.Clock + 0.1f, KeyCode.Backspace);
        // The presses are set 0.1 s after the script's current clock, so they fall within this
        // half second.
        w.Run(0.5f);
        Assert.Equal(0, w.Runtime.FaultCount);
        pc.Enabled = false;
        // No step runs between disabling and this check, so the throttle must be released by the
        // disabling itself, although the scripted axis is still at 1.
        Assert.Equal(0f, b.Bike.throttleInput);
    }

    private sealed class CountingHooks : IRaceControlHooks
    {
        public int Pauses, Respawns;
        public Node? LastRacer;
        public void PauseRace() => Pauses++;
        public void RespawnRacer(Node racer) { Respawns++; LastRacer = racer; }
        public int RespawnsAhead;
        public void RespawnRacerAhead(Node racer) { RespawnsAhead++; LastRacer = racer; }
    }
}
