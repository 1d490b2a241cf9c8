/*
 * Measures the per-frame cost of seated riders in an otherwise empty scene. Run builds each rider
 * as a bike node with a rigid body, a self-driven BenchBike, a rider model, a skeleton map and the
 * rider logic, then runs warm-up frames and three measured passes over that one scene. BenchBike
 * supplies the steering, throttle and reversing signals from sines of the engine clock, and sets
 * the body's velocity in each physics step, so no input source is needed.
 */
using System.Diagnostics;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Models;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Kits;
using Chainring.Game.Rider;

namespace Chainring.Bench;

/// <summary>Times the seated riders' logic: the frame step, animator evaluation and the IK pass.</summary>
public static class RiderBench
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="riders"/> riders steering and pedalling after
    /// a warm-up; returns wall milliseconds and bytes allocated on this thread, each per frame.</summary>
    public static (double msPerFrame, long bytesPerFrame) Run(int riders, int frames)
    {
        var rt = new Runtime(true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        var s = rt.NewEmptyScene("RiderBench");
        for (int i = 0; i < riders; i++)
        {
            var bike = s.CreateNode("bike" + i);
            bike.Position = new Vector3(i * 2f, 0f, 0f);
            var body = bike.AddComponent(new RigidBody { Mass = 80f, UseGravity = false });
            // The 0.7 radian shift per rider keeps neighbours out of step, so one frame covers
            // riders in different poses.
            var ctl = bike.AddComponent(new BenchBike { body = body, phase = i * 0.7f });
            var rig = RiderModel.Build(s, bike);
            var joint = s.CreateNode("joint", bike);
            var look = s.CreateNode("look", bike);
            look.LocalPosition = new Vector3(0f, 1.5f, 10f);
            rig.Root.AddComponent(new BipedSkeleton
            {
                pelvis = rig.Pelvis, spine = new[] { rig.Spine, rig.Spine1, rig.Spine2 }, head = rig.Head,
                leftUpperArm = rig.LeftUpperArm, leftForearm = rig.LeftForearm, rightUpperArm = rig.RightUpperArm,
                rightForearm = rig.RightForearm, leftThigh = rig.LeftThigh, leftCalf = rig.LeftCalf,
                rightThigh = rig.RightThigh, rightCalf = rig.RightCalf,
            });
            rig.Root.AddComponent(new RGBikerLogic_Mecanim
            {
                fakeCharPhysJoint = joint,
                bikeRideOn = bike,
                camPoint = look,
                IK_leftHandTarget = rig.LeftHandTarget,
                IK_rightHandTarget = rig.RightHandTarget,
                IK_leftLegTarget = rig.LeftFootTarget,
                IK_rightLegTarget = rig.RightFootTarget,
            });
            _ = ctl;
        }
        const float dt = 1f / 60f;
        // Sixty frames of 1/60 s make one simulated second outside the measurement, which keeps
        // first-use costs such as JIT compilation and lazy set-up out of the passes.
        rt.RunFrames(60, dt);
        long best = long.MaxValue;
        double ms = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            rt.RunFrames(frames, dt);
            sw.Stop();
            // The smallest of the three passes is kept, so an allocation that happens once does
            // not count; the time below is overwritten and ends as the last pass's.
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            ms = sw.Elapsed.TotalMilliseconds / frames;
        }
        // Integer division rounds down: 500 bytes over 600 frames reports 0. The frame count must
        // be above zero.
        return (ms, best / frames);
    }

    /// <summary>A bicycle that weaves and pedals on its own, passing through slow and reversing spells.</summary>
    private sealed class BenchBike : Component, IRiddenBike
    {
        public RigidBody? body;
        public float phase;
        public float SteerInput => MathF.Sin(Time.Time * 0.9f + phase);
        public float ThrottleInput => MathF.Cos(Time.Time * 0.5f + phase);
        /// <summary>
        /// True while the sine is under -0.8, about a fifth of its 31 s period, so roughly 6.4 s at
        /// a time.
        /// </summary>
        public bool IsReversing => MathF.Sin(Time.Time * 0.2f + phase) < -0.8f;
        public float CurrentSpeed => 2f;
        public RigidBody RigidBody => body!;

        protected internal override void OnPhysicsStep()
        {
            // speed swings between standing and riding
            body!.Velocity = new Vector3(0f, 0f, 4f + 4f * MathF.Sin(Time.Time * 0.3f + phase));
        }
    }
}
