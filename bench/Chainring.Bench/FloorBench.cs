/*
 * Run builds a static ground and one body per bicycle, then alternates CastWheels and world.Step
 * for a warm-up and a timed stretch. CastWheels stores the ground plane under each wheel in Bike,
 * and the PreSubStep handler reads those planes in every substep to apply spring, drive and grip
 * impulses through Push. The cast therefore has to come before the step, or the handler works from
 * the previous step's planes.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Chainring.Bench;

/// <summary>
/// The floor under the ride benchmark: bare Jitter2 with the engine's world settings and bodies of the bicycle's
/// size and mass, each on two ray-cast springs with drive and side grip, and none of our engine. What riding costs
/// at the least; the ride benchmark prints its own step time against this one.
/// </summary>
static class FloorBench
{
    private const float Dt = 0.02f, Mass = 250f, Radius = 0.34f;
    private const float Spring = 60000f, Damper = 5000f, Reach = 0.75f, Rest = 0.55f;
    private const float Grip = 1.1f, DriveForce = 700f, CruiseSpeed = 8.5f, SteerRad = 0.02f;
    /// <summary>
    /// Body-space wheel positions: index 0 is the front (+Z), which steers, and index 1 the rear,
    /// which drives. The Bike arrays use the same indices.
    /// </summary>
    private static readonly JVector[] Anchors = { new(0f, 0f, 0.55f), new(0f, 0f, -0.65f) };

    private sealed class Bike
    {
        public RigidBody Body = null!;
        public readonly bool[] OnGround = new bool[2];
        public readonly JVector[] PlanePoint = new JVector[2];
        public readonly JVector[] PlaneNormal = new JVector[2];
    }

    /// <summary>Wall and CPU milliseconds per step.</summary>
    public static (double Ms, double CpuMs) Run(int bikes, float seconds, double[]? split = null)
    {
        var world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, AllowDeactivation = true };
        world.Gravity = new JVector(0, -9.81f, 0);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(1600f, 1f, 1600f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var all = new Bike[bikes];
        for (int i = 0; i < bikes; i++)
        {
            var b = world.CreateRigidBody();
            // frame and rider above the centre of mass, which hangs at axle height as the bicycle's does
            b.AddShape(new TransformedShape(new BoxShape(0.4f, 1.1f, 1.3f), new JVector(0f, 0.7f, 0f)));
            // Set after AddShape, because adding a shape makes Jitter2 recompute mass and inertia
            // from it. Mass must stay the value that Push and InverseMassAt divide by.
            b.SetMassInertia(new JSymmetricMatrix(69f, 0f, 0f, 56f, 0f, 28f), Mass, false);
            b.Damping = (0f, 0f);
            b.Position = new JVector(i * 80f, Rest, -200f);
            all[i] = new Bike { Body = b };
        }

        RigidBody? casting = null;
        // Leaves out the shapes of the bicycle whose wheels are being cast. It reads the captured
        // variable casting, so one delegate serves all the bicycles.
        DynamicTree.RayCastFilterPre pre = p => !(p is RigidBodyShape s && s.RigidBody == casting);
        DynamicTree.RayCastFilterPost post = _ => true;

        world.PreSubStep += ts =>
        {
            float h = ts.SubstepDt;
            foreach (var bike in all)
            {
                var b = bike.Body;
                var up = JVector.Transform(JVector.UnitY, b.Orientation);
                var forward = JVector.Transform(JVector.UnitZ, b.Orientation);
                for (int w = 0; w < 2; w++)
                {
                    // PlanePoint and PlaneNormal are only refreshed on a hit, so without this test
                    // an airborne wheel would push against an old plane.
                    if (!bike.OnGround[w]) continue;
                    var anchor = b.Position + JVector.Transform(Anchors[w], b.Orientation);
                    var n = bike.PlaneNormal[w];
                    // Near zero the body lies on its side, and below zero it is upside down;
                    // dividing by it would give a huge or reversed distance.
                    float denom = JVector.Dot(up, n);
                    if (denom < 1e-3f) continue;
                    // Distance from the anchor down the body's own axis to the stored plane,
                    // recomputed as the body moves between casts. Upright on flat ground with the
                    // anchor at 0.50 m, d is 0.50 and the spring gives 60000 * 0.05 = 3000 N
                    // before damping.
                    float d = JVector.Dot(anchor - bike.PlanePoint[w], n) / denom;
                    if (d < 0f || d > Reach) continue;
                    var r = anchor - b.Position;
                    var v = b.Velocity + JVector.Cross(b.AngularVelocity, r);
                    // spring and damper along the ground normal
                    float load = MathF.Max(0f, Spring * (Rest - d) - Damper * JVector.Dot(v, n));
                    Push(b, n * (load * h), r);
                    // drive on the rear wheel, a slight steer on the front, grip across
                    var fwd = forward - n * JVector.Dot(forward, n);
                    // Removing the normal part shortens the vector on a slope, so it is scaled
                    // back to unit length.
                    fwd = JVector.Normalize(fwd);
                    if (w == 0) fwd = JVector.Transform(fwd, JMatrix.CreateRotationY(SteerRad));
                    var side = JVector.Cross(n, fwd);
                    float limit = Grip * load * h;
                    // Pull fades linearly with speed: 700 N at standstill, none at 8.5 m/s, and a
                    // braking force above that.
                    float jF = w == 1 ? DriveForce * (1f - JVector.Dot(v, fwd) / CruiseSpeed) * h : 0f;
                    // The impulse that would cancel all sideways speed at the anchor within this
                    // substep, before the grip limit.
                    float jS = -JVector.Dot(v, side) / InverseMassAt(b, r, side);
                    // Friction circle: drive and side impulse together may not exceed the limit.
                    // With e2 = 4 both are halved. The small floor avoids dividing by zero when
                    // the wheel carries no load.
                    float e2 = (jF * jF + jS * jS) / MathF.Max(limit * limit, 1e-12f);
                    if (e2 > 1f) { float sc = 1f / MathF.Sqrt(e2); jF *= sc; jS *= sc; }
                    Push(b, fwd * jF + side * jS, r);
                }
            }
        };

        void CastWheels()
        {
            foreach (var bike in all)
            {
                var b = bike.Body;
                casting = b;
                var down = -JVector.Transform(JVector.UnitY, b.Orientation);
                for (int w = 0; w < 2; w++)
                {
                    var anchor = b.Position + JVector.Transform(Anchors[w], b.Orientation);
                    // The ray is 0.25 m longer than Reach, so a plane is already known when the
                    // wheel comes into range between two casts.
                    bike.OnGround[w] = world.DynamicTree.RayCast(anchor, down, Reach + 0.25f, pre, post, out _, out var normal, out var lambda);
                    if (!bike.OnGround[w]) continue;
                    normal = JVector.Normalize(normal);
                    bike.PlanePoint[w] = anchor + down * lambda;
                    bike.PlaneNormal[w] = normal;
                }
            }
            casting = null;
        }

        int warm = (int)(5f / Dt), steps = (int)(seconds / Dt);
        for (int i = 0; i < warm; i++) { CastWheels(); world.Step(Dt, false); }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            CastWheels();
            world.Step(Dt, false);
            // Adds each step's share, so the caller's array gains the mean per step of each stage.
            if (split != null) for (int b = 0; b < split.Length; b++) split[b] += world.DebugTimings[b] / steps;
        }
        double ms = (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency / steps;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / steps;
        // it must really ride, or the figure would be a world of sleeping bodies
        float speed = all[0].Body.Velocity.Length();
        if (speed < 4f || all[0].Body.Position.Y < 0.1f)
            Console.WriteLine($"  (floor bodies did not ride: {speed:0.0} m/s at height {all[0].Body.Position.Y:0.00} m)");
        world.Dispose();
        return (ms, cpuMs);
    }

    /// <summary>
    /// Applies impulse j at offset r from the centre of mass by changing the velocities directly,
    /// so the second wheel already sees what the first one did.
    /// </summary>
    private static void Push(RigidBody b, JVector j, JVector r)
    {
        b.Velocity += j * (1f / Mass);
        b.AngularVelocity += JVector.Transform(JVector.Cross(r, j), b.InverseInertia);
    }

    /// <summary>
    /// Inverse of the mass felt when pushing along dir at offset r. With r parallel to dir nothing
    /// turns, and it is just 1 / 250 = 0.004.
    /// </summary>
    private static float InverseMassAt(RigidBody b, JVector r, JVector dir)
    {
        var rn = JVector.Cross(r, dir);
        return 1f / Mass + JVector.Dot(rn, JVector.Transform(rn, b.InverseInertia));
    }
}
