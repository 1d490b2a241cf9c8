using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework;
using Chainring.Game.Framework.Vehicles;

namespace Chainring.Game.Input;

/// <summary>
/// One-finger steering of a car-type vehicle: the vehicle turns to point away from the held finger, as if
/// towed on a leash from it, and a line runs on screen from the finger to the vehicle's marker. Acts only
/// while the car controller's one-touch flag is set.
/// </summary>
public sealed class OneFingerCarControlMouse : Component
{
    public Node? Car;
    public Node? refCar2Dpos;
    /// <summary>Twice the turn rate, degrees per second.</summary>
    public float RotationSpeed = 200f;
    public Node? pivot;
    [NoClone] public CarController? CarControl;
    [NoClone] public Camera? CarInputCam;
    private bool holding;
    [NoClone] private WidgetPress? _widgets;
    public float Acceleration;
    public Vector3 Touch3dPos;
    public Vector2 HoldingTouchPos;
    public Vector2 Car2DPos;
    public Vector3 TargetDir;
    public Quaternion TargetRot = Quaternion.Identity;
    public Node? DebugCube;
    public UiLine? ControlLine;
    public List<Vector2> ControlLinePoints => _points;

    private readonly List<Vector2> _fallbackPoints = new(2);
    private List<Vector2> _points => ControlLine?.Points ?? _fallbackPoints;

    public bool Holding { get => holding; set => holding = value; }

    protected override void OnStart()
    {
        CarInputCam = Scene.FindWithTag(Tags.InputCam)?.GetComponent<Camera>();
        ControlLine ??= Scene.FindFirst<UiLine>();
        _points.Clear();
        ControlLine?.FadeAlpha(0f, 0.1f);
        Invoke(Initialize, 1f);
    }

    public void Initialize()
    {
        Car = Scene.FindWithTag(Tags.Player);
        refCar2Dpos = Scene.FindWithTag(Tags.Car2DPos);
        pivot = Car;
        var main = Camera.Main(Scene);
        if (main != null && pivot != null && main.WorldToScreen(pivot.Position, ScreenSize, out var sp)) Car2DPos = sp;
        CarControl = Car?.GetComponent<CarController>();
    }

    private Vector2 ScreenSize => ControlLine?.LastScreenSize ?? new Vector2(1280f, 720f);

    public void ResetPoints()
    {
        HoldingTouchPos = Car2DPos;
        if (refCar2Dpos != null) Touch3dPos = refCar2Dpos.Position;
        holding = false;
        _points.Clear();
    }

    protected override void OnDisable() => ResetPoints();

    protected override void OnPhysicsStep()
    {
        var cc = CarControl;
        if (cc != null && Runtime.Services.Get<IRaceDirector>() is { raceCompleted: true }) cc.OneTouchInput = false;
        if (Car == null || Car.Destroyed || refCar2Dpos == null || cc == null || !cc.OneTouchInput)
        {
            ControlLine?.FadeAlpha(0f, 0.1f);
            ResetPoints();
            return;
        }
        var input = Input;
        // a press on an on-screen button (BRAKE, GO) is the button's: the leash starts only on open screen
        if (input.GetMouseButtonDown(0) && !holding && !(_widgets ??= new WidgetPress(Scene)).Claims(input))
        {
            holding = true;
            _points.Clear();
            ControlLine?.FadeAlpha(0.5f, 2f);
        }
        if (input.GetMouseButtonUp(0))
        {
            ControlLine?.FadeAlpha(0f, 0.15f);
            ResetPoints();
        }
        if (!holding)
        {
            ControlLine?.FadeAlpha(0f, 0.5f);
            _points.Clear();
            cc.steerAngle = 0f;
            return;
        }

        HoldingTouchPos = input.PointerPosition;
        var plane = Car.Position.Y;
        // the view on screen maps the pointer: the input camera, or the main one while another view is up
        var cam = CarInputCam is { IsActiveAndEnabled: true } ? CarInputCam : Camera.Main(Scene);
        if (cam != null && cam.ScreenToPlane(HoldingTouchPos, ScreenSize, plane, out var ground))
            Touch3dPos = new Vector3(ground.X, 0f, ground.Z);
        var main = Camera.Main(Scene);
        if (main != null && main.WorldToScreen(refCar2Dpos.Position, ScreenSize, out var marker)) Car2DPos = marker;
        _points.Clear();
        _points.Add(HoldingTouchPos);
        _points.Add(Car2DPos);
        if (DebugCube != null) DebugCube.Position = Touch3dPos;

        var p = pivot ?? Car;
        var velocity = p.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        var step = Steer(Car.Position, Touch3dPos, velocity, p.Rotation, RotationSpeed, Time.DeltaTime);
        TargetDir = step.TargetDir;
        TargetRot = step.TargetRot;
        if (cc.grounded) p.Rotation = step.Turned;
        Acceleration = Math.Clamp(input.GetAxis("Vertical"), 0f, 1f);
        cc.motorInput = Acceleration;
        cc.steerAngle = step.SteerAngle;
    }

    public readonly record struct SteerResult(Vector3 TargetDir, Quaternion TargetRot, Quaternion Turned, float SteerAngle);

    /// <summary>
    /// The leash: aim from the finger through the vehicle (plus its velocity), turn toward that by at most
    /// <paramref name="rotationSpeed"/> × 0.5 × dt degrees; the steer angle is the remaining turn's Euler y (0..360).
    /// The finger's point and the vehicle are compared on the level (the ground plane's height is dropped).
    /// </summary>
    public static SteerResult Steer(Vector3 carPos, Vector3 touch, Vector3 velocity, Quaternion current, float rotationSpeed, float dt)
    {
        var dir = carPos - touch + velocity;
        dir.Y = 0f;
        var target = dir.LengthSquared() < 1e-8f ? current : Rot.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var turned = RotateTowards(current, target, rotationSpeed * 0.5f * dt);
        var relative = target * Quaternion.Inverse(current);
        return new SteerResult(dir, target, turned, Rot.Wrap360(Rot.ToEuler(relative).Y));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
