using System.Numerics;
using Chainring.Content;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;

namespace Chainring.Headless;

/// <summary>What a headless ride measured.</summary>
public sealed class RideReport
{
    public string scenario = "";
    public int seed;
    /// <summary>The bicycle's pose and velocity at the end (see <see cref="StateHash"/>), and every 10 s.</summary>
    public string stateHash = "";
    public List<string> stateHashes = new();
    public double simSeconds;
    public double wallSeconds;
    public double maxSpeedKmh;
    public double finalSpeedKmh;
    public double distanceM;
    public bool crashed;
    public double crashTimeS = -1;
    public double maxAbsRollDeg;
    public double maxAbsPitchDeg;
    public double? turnRadiusM;
    public double? stopDistanceM;
    public double? timeTo25KmhS;
    public double? creepM;
    public int faults;
    /// <summary>Stunt rides: highest clearance of the lower wheel above the ground (m).</summary>
    public double? maxWheelClearanceM;
    /// <summary>Stunt rides: total turn about the bicycle's own right axis (degrees; negative lifts the front).</summary>
    public double? pitchTurnDeg;
    /// <summary>Stunt rides: total turn about world up (degrees; positive turns right).</summary>
    public double? yawTurnDeg;
}

/// <summary>A built-in ride: where the bicycle starts, what the rider presses, and what to measure.</summary>
public sealed class Scenario
{
    public required string Name { get; init; }
    public required string Summary { get; init; }
    public float DefaultSeconds { get; init; } = 30f;
    public Func<Vector3> Start { get; init; } = () => SandboxScene.StartPosition;
    public Func<Quaternion> Heading { get; init; } = () => Quaternion.Identity;
    public Action<ScriptedInput> Script { get; init; } = _ => { };
    /// <summary>Called every frame with the sandbox and the time, for pushes and probes.</summary>
    public Action<Sandbox, float>? Probe { get; init; }
    /// <summary>Measure wheel clearance and the turn about pitch and yaw from this time on.</summary>
    public bool MeasureStunt { get; init; }
    public float MeasureFrom { get; init; }

    // the open field is east of the features, so long rides do not hit anything
    public static readonly Vector3 OpenField = new(0, 0, -120);

    public static readonly IReadOnlyList<Scenario> All = new[]
    {
        new Scenario
        {
            Name = "ride-straight", Summary = "forward axis held", DefaultSeconds = 30f,
            Start = () => OpenField, Heading = () => Rot.Euler(0, 180, 0),
            Script = s => s.Axis(0, "Vertical", 1f),
        },
        new Scenario
        {
            Name = "ride-sprint", Summary = "sprint key (2) held", DefaultSeconds = 30f,
            Start = () => OpenField, Heading = () => Rot.Euler(0, 180, 0),
            Script = s => s.KeyDown(0, KeyCode.Alpha2),
        },
        new Scenario
        {
            Name = "ride-circle", Summary = "forward axis and full right steering", DefaultSeconds = 40f,
            Start = () => OpenField,
            Script = s => s.Axis(0, "Vertical", 1f).Axis(0, "Horizontal", 1f),
        },
        new Scenario
        {
            Name = "circle-15", Summary = "full right steering held at about 15 km/h", DefaultSeconds = 40f,
            Start = () => OpenField,
            Script = s => s.Axis(0, "Horizontal", 1f),
            Probe = (sb, t) =>
            {
                // a steady 15 km/h: pedal below it, coast above it
                var input = sb.Bicycle.Root.Scene.Runtime.InputSources.OfType<ScriptedInput>().First();
                input.SetAxis("Vertical", sb.Bicycle.Bike.bikeSpeed < 15f ? 1f : 0f);
            },
        },
        new Scenario
        {
            Name = "brake-stop", Summary = "accelerate for 10 s, then brake", DefaultSeconds = 20f,
            Start = () => OpenField, Heading = () => Rot.Euler(0, 180, 0),
            Script = s => s.Axis(0, "Vertical", 1f).Axis(10f, "Vertical", -1f),
        },
        new Scenario
        {
            Name = "tip-over", Summary = "roll the bicycle past its crash band at walking pace", DefaultSeconds = 8f,
            Start = () => OpenField,
            Script = s => s.Axis(0, "Vertical", 1f).Axis(1.5f, "Vertical", 0f),
            Probe = (sb, t) =>
            {
                if (MathF.Abs(t - 2f) < 0.011f)
                {
                    // a hard shove from the left: tilt well past the band and keep it falling
                    var root = sb.Bicycle.Root;
                    root.Rotation = root.Rotation * Rot.Euler(0, 0, 80f);
                    sb.Bicycle.Body.AngularVelocity = root.TransformDirection(new Vector3(0, 0, 2f));
                }
            },
        },
        new Scenario
        {
            Name = "slope-hold", Summary = "stand on the 5° slope facing uphill with the rear brake held", DefaultSeconds = 20f,
            Start = () => SandboxScene.SlopeBase + new Vector3(0, 20f * MathF.Sin(5f * Rot.Deg2Rad) + 0.02f, 20f * MathF.Cos(5f * Rot.Deg2Rad)),
            Heading = () => Rot.Euler(-5f, 0, 0),
            Script = s => s.KeyDown(0, KeyCode.X),
        },
        new Scenario
        {
            Name = "stunt-hop", Summary = "ride, then bunny hop (Space)", DefaultSeconds = 6f,
            Start = () => OpenField, Heading = () => Rot.Euler(0, 180, 0), MeasureStunt = true, MeasureFrom = 2.9f,
            Script = s => s.Axis(0, "Vertical", 1f).KeyDown(3f, KeyCode.Space).KeyUp(3.1f, KeyCode.Space),
        },
        new Scenario
        {
            Name = "stunt-backflip", Summary = "sprint up the kicker ramp, stop pedalling and back flip (N) just before its lip", DefaultSeconds = 10f,
            Start = () => RampRunUp, MeasureStunt = true, MeasureFrom = 0.5f,
            Script = s => s.KeyDown(0, KeyCode.Alpha2),
            Probe = FlipAtLip(0.8f),
        },
        new Scenario
        {
            Name = "stunt-turn180", Summary = "ride, then turn half round (M)", DefaultSeconds = 6f,
            Start = () => OpenField, Heading = () => Rot.Euler(0, 180, 0), MeasureStunt = true, MeasureFrom = 2.9f,
            Script = s => s.Axis(0, "Vertical", 1f).KeyDown(3f, KeyCode.M).KeyUp(3.1f, KeyCode.M),
        },
    };

    // the kicker ramp stands at (20, 0, 30), rising toward +z, 7 m long
    public static readonly Vector3 RampRunUp = new(20, 0, 8);
    public const float RampLipZ = 30f + 3.5f;

    /// <summary>Sprints up the ramp; near its lip stops pedalling (sprinting stiffens the bicycle's angular drag) and flips.</summary>
    // keeps no state of its own (the scenario list is shared by every run): the held sprint key says whether it has flipped yet
    private static Action<Sandbox, float> FlipAtLip(float before) => (sb, t) =>
    {
        var input = sb.Bicycle.Root.Scene.Runtime.InputSources.OfType<ScriptedInput>().First();
        if (input.IsHeld(KeyCode.N)) { input.Hold(KeyCode.N, false); return; }
        if (input.IsHeld(KeyCode.Alpha2) && sb.Bicycle.Root.Position.Z > RampLipZ - before)
        {
            input.Hold(KeyCode.Alpha2, false);
            input.Hold(KeyCode.N, true);
        }
    };

    public static Scenario? Find(string name) => All.FirstOrDefault(s => s.Name == name);
}
