using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;

namespace Chainring.Game.Bicycle;

/// <summary>
/// The computer rider of the player's bicycle: after the finish or a knock-out, on a time trial's run-up, and
/// for <c>--autopilot</c>. It follows a racing line with the opponents' line logic and writes the bicycle's own
/// control record every frame exactly where the input feeder would (the feeder stands aside meanwhile), so
/// the bicycle, its pedals and its rider ride as they do for a player holding the keys.
/// </summary>
public sealed class Autopilot : Component, IComputerDriver
{
    /// <summary>Forward axis value that holds the throttle open; the feeder scales it the same way.</summary>
    private const float AxisScale = 1.112f;
    /// <summary>Metres a bicycle can never ride in one frame: beyond that it was put somewhere (a respawn).</summary>
    private const float JumpMetres = 5f;

    public WaypointCircuit? circuit;
    /// <summary>Drive from the first frame (the <c>--autopilot</c> option) instead of waiting for a hand-over.</summary>
    public bool driveFromStart;
    /// <summary>This rider's line: metres right (+) or left (−) of the centre line.</summary>
    public float lateralOffset;
    /// <summary>Hold the sprint on straights (key 2) rather than just the forward key.</summary>
    public bool sprint;
    /// <summary>Spend the sprint well (with <see cref="sprint"/>): out of bends and up climbs, where it gains most,
    /// keeping a little in hand so the legs never run dry.</summary>
    public bool sprintWell;
    public float lookAheadBase = 4f;
    public float lookAheadPerMetrePerSecond = 0.6f;
    /// <summary>Lateral acceleration planned for corners (m/s²).</summary>
    public float cornerGrip = 3.5f;
    /// <summary>Deceleration planned for braking ahead of a corner (m/s²).</summary>
    public float planBrake = 2f;

    // ---- readable state ----
    public float circuitDistance;
    public float targetSpeedKmh;

    [NoClone] private Bicycle_Code? _bike;
    [NoClone] private keyboardControls? _feeder;
    [NoClone] private controlHub? _hub;
    [NoClone] private SprintStamina? _stamina;
    private bool _spending;
    private bool _driving;
    private bool _located;
    private Vector3 _lastPos;

    public bool Driving => _driving;

    protected override void OnStart()
    {
        _bike = GetComponent<Bicycle_Code>();
        _feeder = GetComponent<keyboardControls>();
        _hub = _feeder?.outsideControls ?? GetComponent<controlHub>();
        _stamina = GetComponent<SprintStamina>();
        circuit ??= Scene.FindFirst<WaypointCircuit>();
        if (driveFromStart) TakeControl();
    }

    public void TakeControl()
    {
        _driving = true;
        _located = false;
        if (_feeder != null) _feeder.computerDriving = true;
    }

    public void ReleaseControl()
    {
        _driving = false;
        if (_feeder != null) _feeder.computerDriving = false;
    }

    protected override void OnDisable() => ReleaseControl();

    // a sprint gains most where the bicycle is slow against what the road allows (a bend's exit, a climb);
    // started with a good share in hand and stopped before the reserve runs dry
    private bool SpendNow(float want, float speed)
    {
        var st = _stamina;
        if (st == null) return true;
        float deficit = want - speed;
        if (_spending) _spending = st.level > 0.06f && deficit > 0.6f;
        else _spending = st.level > 0.45f && deficit > 2.2f;
        return _spending;
    }

    protected override void OnFrame()
    {
        var c = circuit;
        var hub = _hub;
        var bike = _bike;
        if (!_driving || c == null || hub == null || bike == null || c.Length <= 0f) return;

        var pos = Node.Position;
        if (!_located || Vector3.DistanceSquared(pos, _lastPos) > JumpMetres * JumpMetres)
        {
            circuitDistance = c.GetNearestDistance(pos);
            _located = true;
        }
        _lastPos = pos;
        RacingLine.Advance(c, ref circuitDistance, pos);

        float speed = MathF.Max(bike.bikeSpeed / 3.6f, 0f);
        float look = lookAheadBase + lookAheadPerMetrePerSecond * speed;
        // the bicycle turns its front wheel up to 1.25 × its speed-limited bar angle
        float steer = RacingLine.Steer(c, circuitDistance, look, lateralOffset, pos, Node.Forward,
            bike.BaseDistance, bike.TempMaxWheelAngle * 1.25f);
        float want = RacingLine.CornerSpeed(c, circuitDistance, speed, cornerGrip, planBrake);
        targetSpeedKmh = MathF.Min(want * 3.6f, 999f);
        float throttle = RacingLine.Throttle(MathF.Max(want, 2.5f), speed, 1f);

        // what the feeder writes for these keys: forward axis scaled, brake axis as it is, sprint at 1
        float vertical = throttle >= 0f ? throttle / AxisScale : throttle;
        if (sprint && throttle >= 1f && (!sprintWell || SpendNow(want, speed))) vertical = 1f;
        if (!bike.isControllable) vertical = 0f;
        if (_feeder != null && _feeder.brakezone) vertical = -AxisScale;
        hub.Vertical = vertical;
        hub.Horizontal = steer;
        hub.VerticalMassShift = 0f;
        hub.HorizontalMassShift = 0f;
        hub.rearBrakeOn = false;
        hub.fullRestartBike = false;
    }
}
