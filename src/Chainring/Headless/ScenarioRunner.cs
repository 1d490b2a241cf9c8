/*
 * Rides one scenario from start to finish with no window and returns the measurements. Run builds
 * a fresh headless runtime and sandbox, then repeats probe, frame, hash and measurement at a fixed
 * 0.02 s step. Figures for the whole ride accumulate in the report as it goes, while the turn
 * radius and creep are worked out afterwards from the recorded ground path. Some measurements are
 * chosen by scenario name, so renaming a scenario silently leaves its fields null. StuntMeter is
 * sampled after each frame and writes its totals once at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;

namespace Chainring.Headless;

/// <summary>Runs a scenario without a window on the fixed-step clock and measures the ride.</summary>
public static class ScenarioRunner
{
    public static RideReport Run(Scenario scenario, float seconds, int seed, ScriptedInput? extraInput = null, BicycleTuning? tuning = null)
    {
        var runtime = new Runtime(headless: true, firstSceneName: SandboxScene.Name);
        // Seeded before the scene is built, so random draws made during the build follow the seed
        // too.
        SeededRandom.Install(runtime, seed);
        var input = new ScriptedInput();
        scenario.Script(input);
        runtime.AddInputSource(input);
        // Added after the scenario's own input, because probes steer through the first
        // ScriptedInput they find among the sources.
        if (extraInput != null) runtime.AddInputSource(extraInput);
        var scene = runtime.Scene;
        var sb = SandboxScene.Build(scene, scenario.Start(), scenario.Heading(), visuals: false, tuning: tuning);

        var report = new RideReport { scenario = scenario.Name, seed = seed };
        var bike = sb.Bicycle;
        var hash = new StateHash(new[] { bike.Root });
        const float dt = 0.02f;
        // Rounded, since 0.02f is not exact and truncating could drop a frame: 30 s gives 1500
        // frames.
        int frames = (int)MathF.Round(seconds / dt);
        var trail = new List<Vector2>(frames);
        Vector3 last = bike.Root.Position;
        double? brakeStart = null;
        Vector3 brakePos = default;
        var stunt = scenario.MeasureStunt ? new StuntMeter(bike) : null;
        // Started after the build, so wallSeconds covers the ride alone.
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            float t = f * dt;
            // Runs before the frame, so a push or key change at time t is in place for that step;
            // everything measured below belongs to t + dt.
            scenario.Probe?.Invoke(sb, t);
            runtime.Frame(dt);
            hash.Step(t + dt);
            var p = bike.Root.Position;
            // Height is left out and steps are summed, so this is path length over the ground, not
            // displacement.
            report.distanceM += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
            last = p;
            float kmh = bike.Body.Velocity.Length() * 3.6f;
            report.maxSpeedKmh = Math.Max(report.maxSpeedKmh, kmh);
            if (report.timeTo25KmhS == null && kmh >= 25f) report.timeTo25KmhS = t + dt;
            var e = bike.Root.LocalEulerAngles;
            float roll = MathF.Abs(Engine.Maths.Rot.Signed(e.Z)), pitch = MathF.Abs(Engine.Maths.Rot.Signed(e.X));
            report.maxAbsRollDeg = Math.Max(report.maxAbsRollDeg, roll);
            report.maxAbsPitchDeg = Math.Max(report.maxAbsPitchDeg, pitch);
            if (bike.Bike.crashed && !report.crashed) { report.crashed = true; report.crashTimeS = t + dt; }
            trail.Add(new Vector2(p.X, p.Z));
            stunt?.Sample(t + dt >= scenario.MeasureFrom);
            if (scenario.Name == "brake-stop")
            {
                // Latches once, just as the script's brake input at 10 s takes over; the stop is
                // the first later frame under 0.3 m/s.
                if (brakeStart == null && t + dt > 10f) { brakeStart = t; brakePos = p; }
                if (brakeStart != null && report.stopDistanceM == null && bike.Body.Velocity.Length() < 0.3f)
                    report.stopDistanceM = Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(brakePos.X, 0, brakePos.Z));
            }
        }
        report.wallSeconds = sw.Elapsed.TotalSeconds;
        report.simSeconds = frames * dt;
        report.finalSpeedKmh = bike.Body.Velocity.Length() * 3.6f;
        report.faults = runtime.FaultCount;
        report.stateHash = hash.Current();
        report.stateHashes = hash.Samples;
        if (scenario.Name is "ride-circle" or "circle-15") report.turnRadiusM = FitRadius(trail, trail.Count / 2);
        if (scenario.Name == "slope-hold")
        {
            // how far it moved after settling for 2 s
            int i0 = Math.Min(trail.Count - 1, (int)(2f / dt));
            report.creepM = Vector2.Distance(trail[i0], trail[^1]);
        }
        stunt?.Report(report);
        return report;
    }

    /// <summary>Least-squares circle through the second half of the path.</summary>
    internal static double? FitRadius(List<Vector2> pts, int from)
    {
        int n = pts.Count - from;
        if (n < 10) return null;
        double mx = 0, my = 0;
        for (int i = from; i < pts.Count; i++) { mx += pts[i].X; my += pts[i].Y; }
        // Centring on the mean cancels the linear sums, leaving two equations for the circle's
        // centre.
        mx /= n; my /= n;
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        for (int i = from; i < pts.Count; i++)
        {
            double u = pts[i].X - mx, v = pts[i].Y - my;
            suu += u * u; svv += v * v; suv += u * v;
            suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        double det = suu * svv - suv * suv;
        // Points on a straight line, or all in one place, make the determinant vanish: no circle
        // fits.
        if (Math.Abs(det) < 1e-9) return null;
        double a = 0.5 * (suuu + suvv), b = 0.5 * (svvv + svuu);
        double uc = (a * svv - b * suv) / det, vc = (b * suu - a * suv) / det;
        // Points spread evenly round a circle of radius 5 give uc = vc = 0 and suu + svv = 25n,
        // hence 5.
        return Math.Sqrt(uc * uc + vc * vc + (suu + svv) / n);
    }

    /// <summary>Measures a stunt: how high the lower wheel gets above the ground, and the turn about pitch and yaw.</summary>
    private sealed class StuntMeter
    {
        private readonly Content.Bicycles.BuiltBicycle _b;
        private Quaternion _last;
        private double _maxClearance, _pitch, _yaw;

        public StuntMeter(Content.Bicycles.BuiltBicycle b) { _b = b; _last = b.Root.Rotation; }

        public void Sample(bool measuring)
        {
            var q = _b.Root.Rotation;
            if (measuring)
            {
                // The lower wheel counts, so a wheelie with clearances 0.6 and 0 adds nothing.
                _maxClearance = Math.Max(_maxClearance, Math.Min(Clearance(_b.Bike.meshFrontWheel), Clearance(_b.Bike.meshRearWheel)));
                // the step's turn about the bicycle's own right axis, and about world up
                _pitch += AngleAbout(Quaternion.Inverse(_last) * q, Vector3.UnitX);
                _yaw += AngleAbout(q * Quaternion.Inverse(_last), Vector3.UnitY);
            }
            // Updated even while not measuring; otherwise the first measured step would include
            // all turning since the start.
            _last = q;
        }

        private double Clearance(Node wheel)
        {
            var from = wheel.Position;
            float r = _b.Front.radius;
            // Cast from the wheel's centre, hence the radius taken off; no hit within 50 m counts
            // as 50.
            return _b.Root.Scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, 50f, ~(1 << Engine.Physics.Layers.Car), _b.Body)
                ? hit.Distance - r : 50.0;
        }

        private static double AngleAbout(Quaternion dq, Vector3 axis)
        {
            // A quaternion and its negative are the same rotation; positive W picks the turn of at
            // most 180°. Summing these small steps lets a full flip total 360° without wrapping.
            if (dq.W < 0) dq = -dq;
            var v = new Vector3(dq.X, dq.Y, dq.Z);
            float s = v.Length();
            if (s < 1e-9f) return 0;
            double angle = 2.0 * Math.Atan2(s, dq.W) * 180.0 / Math.PI;
            // Only the share along the axis counts: a 3° step about an axis 60° away adds 1.5°.
            return angle * Vector3.Dot(v / s, axis);
        }

        public void Report(RideReport r)
        {
            r.maxWheelClearanceM = _maxClearance;
            r.pitchTurnDeg = _pitch;
            r.yawTurnDeg = _yaw;
        }
    }
}
