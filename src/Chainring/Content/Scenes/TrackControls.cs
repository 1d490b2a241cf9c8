/*
 * Adds the touch layouts and extra cameras to a track scene in two steps. Build runs before the
 * player exists: it makes the three layouts, the finish shots, the top-down camera and the drone,
 * and returns handles to them as TrackExtras. WirePlayer takes that record once the race manager
 * has spawned the field and gives the parts their target. TrikeTemplate stands apart and makes a
 * vehicle to be spawned later. RaceViewKey then runs every frame and shows or hides the top-down
 * camera, whose node's active state is the view's only state.
 */
using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Cameras;
using Chainring.Game.Framework;
using Chainring.Game.Scenery;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Framework.Vehicles;
using Chainring.Game.Input;
using Chainring.Game.Race;
using Chainring.Game.Shell;

namespace Chainring.Content.Scenes;

/// <summary>The track scene's on-screen control layouts, one-finger steering and its extra race cameras.</summary>
public sealed record TrackExtras(CarControlHandler Controls, OneFingerCarControlMouse OneFinger, FinishCamera Finish,
    FovChange Fov, TopDownCam TopDown, RaceViewKey ViewKey, Follow Drone);

public static class TrackControls
{
    /// <summary>
    /// Alpha 150 of 255, about 59 percent, lets the race show through the buttons.
    /// </summary>
    public static readonly Color ButtonColor = new(20, 24, 32, 150);
    /// <summary>The one-touch layout's line: one finger steers only the trike, so a bicycle is told what steers it.</summary>
    public const string OneTouchTrikeHint = "touch.onetouch.hint";
    /// <summary>
    /// Also the starting text, and the one kept for a player without a CarController.
    /// </summary>
    public const string OneTouchBicycleHint = "touch.onetouchbike";

    /// <summary>
    /// The replay and the finish node may be null: the canvas is then not hooked to the replay, and
    /// the finish shots are laid out around the origin.
    /// </summary>
    public static TrackExtras Build(Scene s, RaceManager race, Node camNode, PlayerCamera chase, ReplayViewer? replay, Node? finishAt)
    {
        GameTexts.For(s.Runtime);
        // ---- the three layouts, under a canvas of their own ----
        var canvas = Ui.Canvas(s, "TouchControls", sortOrder: 5);
        // the reveal's fade first; the replay's own switch second
        canvas.Node.AddComponent<CanvasGroup>();
        canvas.Node.AddComponent<PointerReveal>();
        replay?.HideWhileWatching(canvas.Node);
        var basic = Layout(s, canvas.Node, "BasicControl");
        AddButton(basic, "Left", "<", new Vector2(0f, 1f), new Vector2(30f, -60f), "Horizontal", -1f);
        AddButton(basic, "Right", ">", new Vector2(0f, 1f), new Vector2(170f, -60f), "Horizontal", 1f);
        AddPedals(basic);
        var wheel = Layout(s, canvas.Node, "SteeringControl");
        var wheelSlider = Ui.Slider(wheel.Node, "Wheel", -1f, 1f, 0f);
        wheelSlider.Rect.At(new Vector2(0f, 1f), new Vector2(30f, -70f), new Vector2(360f, 70f));
        wheelSlider.Navigable = false;
        wheel.wheel = wheelSlider;
        var wheelText = Ui.Label(wheel.Node, "WheelText", "touch.steer", 22f, TextAlign.Center);
        wheelText.Rect.At(new Vector2(0f, 1f), new Vector2(30f, -145f), new Vector2(360f, 30f));
        AddPedals(wheel);
        var oneTouch = Layout(s, canvas.Node, "OneTouchControl");
        // WirePlayer looks this label up by the name "Hint" to change its key, so the two names
        // must stay the same.
        var hint = Ui.Label(oneTouch.Node, "Hint", OneTouchBicycleHint, 22f, TextAlign.Center);
        hint.Rect.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 34f));
        // No Go button, unlike the layouts that use AddPedals: here the throttle is left to the
        // stored auto-acceleration.
        AddButton(oneTouch, "Brake", "touch.brake", new Vector2(1f, 1f), new Vector2(-30f, -110f), "Vertical", -1f);
        // Alpha 0: the line exists from the start but cannot be seen until its colour is changed.
        var line = s.CreateNode("ControlLine", canvas.Node).AddComponent(new UiLine { Color = new Color(255, 220, 80, 0) });
        line.Rect.Stretch();

        var handlerNode = s.CreateNode("CarControlHandler");
        var handler = handlerNode.AddComponent(new CarControlHandler
        {
            OneTouchControl = oneTouch.Node, SteeringControl = wheel.Node, BasicControl = basic.Node,
        });
        var schemeLabel = Ui.Label(canvas.Node, "SchemeLabel", "", 18f, TextAlign.Center);
        schemeLabel.Rect.At(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(320f, 26f));
        handlerNode.AddComponent(new ControlSchemeKey { handler = handler, label = schemeLabel });
        var oneFinger = handlerNode.AddComponent(new OneFingerCarControlMouse { ControlLine = line });
        // A tag the camera already carries is kept; only an untagged one becomes the input camera.
        if (camNode.Tag == Tags.Untagged) camNode.Tag = Tags.InputCam;

        // ---- cameras: finish flight, field of view, top-down view, the pace drone ----
        var finishNode = s.CreateNode("FinishCamera");
        var at = finishAt?.Position ?? Vector3.Zero;
        var fwd = finishAt?.Forward ?? Vector3.UnitZ;
        // Up cross forward gives the right-hand side: for a forward of +Z it is +X. The finish
        // node must not face straight up or down, or the cross product is zero and normalizing it
        // gives NaN.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        // Moved before the shots are made: they are its children, and moving it afterwards would
        // carry them along.
        finishNode.Position = at;
        // With the finish at the origin facing +Z this camera stands at (-11, 4, 14), ahead of the
        // line and to its left, looking back at it.
        Shot(s, finishNode, "ShotLeft", at + fwd * 14f - right * 11f + Vector3.UnitY * 4f, at);
        Shot(s, finishNode, "ShotRight", at + fwd * 12f + right * 12f + Vector3.UnitY * 3f, at);
        Shot(s, finishNode, "ShotHigh", at - fwd * 4f + Vector3.UnitY * 14f, at + fwd * 6f);
        var finish = finishNode.AddComponent(new FinishCamera { duration = 3f });
        race.finishCamera = finish;

        var fov = camNode.AddComponent(new FovChange { FOVStart = 55f });
        camNode.AddComponent(new FovRig { fov = fov, chase = chase, wideAngle = 74f, lowSpeed = 6f });

        var topNode = s.CreateNode("TopDownCamera");
        // Changing the view only toggles this node; nothing here turns the chase camera off, so
        // Depth decides which picture lies on top while both run.
        topNode.AddComponent(new Camera { FieldOfView = 50f, Depth = 1 });
        topNode.Rotation = Rot.Euler(90f, 0f, 0f);
        // the view trails by speed / moveSpeed: 6 keeps the bicycle within about 1.5 m of the middle at racing speed
        var topDown = topNode.AddComponent(new TopDownCam { targetOffset = new Vector3(0f, 32f, 0f), moveSpeed = 6f });
        topNode.SetActive(false);
        var viewKey = s.CreateNode("RaceViewKey").AddComponent(new RaceViewKey { topDownCamera = topNode, topDown = topDown, replay = replay });

        var drone = s.CreateNode("PaceDrone");
        drone.AddComponent<MeshRenderer>().Set(DroneMesh(), new Material(Color.White, 0.4f));
        // Has no target yet, nor has CopyRotation below; WirePlayer sets both.
        var follow = drone.AddComponent(new Follow());
        drone.AddComponent<CopyRotation>();
        // the copied heading stays level: the drone does not pitch or roll with the bicycle
        drone.AddComponent(new LockRotation { LockAxis = new Vector3(0f, 1f, 0f) });
        return new TrackExtras(handler, oneFinger, finish, fov, topDown, viewKey, follow);
    }

    /// <summary>A small camera quadcopter: body, four arms with motors and rotor discs, a camera under its nose.</summary>
    private static Mesh DroneMesh()
    {
        var mb = new MeshBuilder { CurrentColor = new Color(44, 47, 54) };
        mb.Box(Vector3.Zero, new Vector3(0.16f, 0.07f, 0.24f));
        for (int i = 0; i < 4; i++)
        {
            // The lowest bit of i picks the side and i < 2 the rear pair: 0 is rear left, 1 rear
            // right, 2 front left, 3 front right.
            float x = i % 2 == 0 ? -0.19f : 0.19f, z = i < 2 ? -0.19f : 0.19f;
            var tip = new Vector3(x, 0.02f, z);
            // Set again on each pass, because the rotor disc at the end of the last one left the
            // pale colour behind.
            mb.CurrentColor = new Color(44, 47, 54);
            // The arm starts at a quarter of the way out, 0.0475 m on each axis, inside the body,
            // and ends inside the thicker motor. Both ends are hidden, so it needs no caps.
            mb.Cylinder(new Vector3(x * 0.25f, 0.01f, z * 0.25f), tip, 0.012f, 0.012f, 6, caps: false);
            mb.Cylinder(tip - new Vector3(0f, 0.02f, 0f), tip + new Vector3(0f, 0.03f, 0f), 0.022f, 0.022f, 8);
            // the blur of a spinning rotor: a thin pale disc
            mb.CurrentColor = new Color(200, 205, 212);
            // The motor ends 0.03 above the tip and the disc spans 0.034 to 0.038, which leaves a
            // 4 mm gap so that their faces do not overlap.
            mb.Cylinder(tip + new Vector3(0f, 0.034f, 0f), tip + new Vector3(0f, 0.038f, 0f), 0.11f, 0.11f, 14);
        }
        mb.CurrentColor = Color.Hex(0xe04a2a);
        mb.Box(new Vector3(0f, 0.04f, -0.02f), new Vector3(0.1f, 0.02f, 0.14f));
        mb.CurrentColor = new Color(20, 20, 24);
        mb.Sphere(new Vector3(0f, -0.06f, 0.09f), 0.035f, 6, 8);
        return mb.Build("PaceDrone");
    }

    /// <summary>Hooks the extras to the spawned player: its screen marker, the top-down view and the drone.</summary>
    public static void WirePlayer(TrackExtras x, Node player)
    {
        var scene = player.Scene;
        // The player's kind is known only now: one with a CarController gets the trike's line, any
        // other the bicycle's.
        if (x.Controls.OneTouchControl?.FindDeep("Hint")?.GetComponent<Label>() is { } hint)
            hint.Key = player.GetComponent<CarController>() != null ? OneTouchTrikeHint : OneTouchBicycleHint;
        // An existing marker is left as it is, so a second call does not add another.
        if (scene.FindWithTag(Tags.Car2DPos) == null)
        {
            var marker = scene.CreateNode("Car2DPos", player);
            marker.Tag = Tags.Car2DPos;
            marker.LocalPosition = new Vector3(0f, 0.5f, 0f);
        }
        x.TopDown.followTarget = player;
        // Put in place at once, as is the drone below, so that neither has to travel from where it
        // was built to the player.
        x.TopDown.Node.Position = player.Position + x.TopDown.targetOffset;
        // A child of the player, so the drone's place turns with it: 1.2 m to the side, 3.2 m up
        // and 1.5 m behind.
        var anchor = scene.CreateNode("DroneAnchor", player);
        anchor.LocalPosition = new Vector3(1.2f, 3.2f, -1.5f);
        x.Drone.target = anchor;
        x.Drone.Node.Position = anchor.Position;
        if (x.Drone.GetComponent<CopyRotation>() is { } copy) copy.Target = player;
    }

    /// <summary>The cargo trike as a player vehicle template ("PlayerVehicles/Cargo Trike").</summary>
    public static Node TrikeTemplate(Scene s, Node templates, bool visuals, Color box, Color frame)
    {
        // Built at the origin, as its place does not matter for a template. The caller registers
        // it under this same TrikeBuilder.Name.
        var trike = TrikeBuilder.Build(s, Vector3.Zero, Quaternion.Identity, visuals, box, frame);
        var root = trike.Root;
        root.AddComponent(new RacerStatistics { isPlayer = true, racerName = GameTexts.Get(s.Runtime, TrackScene.PlayerNameKey), vehicleName = TrikeBuilder.Name });
        root.AddComponent<PlayerControl>();
        // the stored auto-acceleration holds the throttle open, so one finger is all the trike needs
        // (through its driver, where a gamepad's brake still wins)
        root.AddComponent(new MobileControls { feedsAxis = false });
        root.AddComponent<GhostRecorder>();
        root.AddComponent<Parenting>();
        // The caller keeps this parent inactive, so the template lies dormant in the scene.
        root.SetParent(templates);
        return root;
    }

    private static TouchControlLayout Layout(Scene s, Node canvas, string name)
    {
        var n = s.CreateNode(name, canvas);
        n.AddComponent<RectTransform>().Stretch();
        var layout = n.AddComponent<TouchControlLayout>();
        // Starts hidden, so no layout shows until its node is activated.
        n.SetActive(false);
        return layout;
    }

    /// <summary>
    /// Both pedals drive the same axis with opposite signs. They stand 140 apart and are 120 wide,
    /// which leaves a gap of 20.
    /// </summary>
    private static void AddPedals(TouchControlLayout layout)
    {
        AddButton(layout, "Go", "touch.go", new Vector2(1f, 1f), new Vector2(-30f, -110f), "Vertical", 1f);
        AddButton(layout, "Brake", "touch.brake", new Vector2(1f, 1f), new Vector2(-170f, -110f), "Vertical", -1f);
    }

    /// <summary>
    /// The text is either shown as it is, like "&lt;", or a text key, like "touch.go".
    /// </summary>
    private static void AddButton(TouchControlLayout layout, string name, string text, Vector2 anchor, Vector2 pos, string axis, float value)
    {
        var b = Ui.Button(layout.Node, name, text, 24f);
        b.Rect.At(anchor, pos, new Vector2(120f, 100f));
        b.NormalColor = ButtonColor;
        b.Navigable = false;
        b.CornerRadius = 18f;
        // This entry is what ties the button to its axis; a button left out of the list would be
        // drawn without an axis or value.
        layout.buttons.Add(new TouchAxisButton { button = b, axis = axis, value = value });
    }

    /// <summary>
    /// Both points are world positions and must differ, or normalizing the zero vector gives NaN. A
    /// view straight up or down would also leave the up vector without meaning, so ShotHigh aims 10
    /// m further along the track than it stands.
    /// </summary>
    private static void Shot(Scene s, Node parent, string name, Vector3 position, Vector3 lookAt)
    {
        var n = s.CreateNode(name, parent);
        n.Position = position;
        n.Rotation = Rot.LookRotation(Vector3.Normalize(lookAt - position), Vector3.UnitY);
    }
}

/// <summary>C switches the race view between the chase camera and the top-down view (the replay keeps C while it is open).</summary>
public sealed class RaceViewKey : Component
{
    public Node? topDownCamera;
    public TopDownCam? topDown;
    public ReplayViewer? replay;

    /// <summary>
    /// Read from the node itself, so it stays right when other code switches the camera; false when
    /// there is no camera.
    /// </summary>
    public bool TopDown => topDownCamera is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (topDownCamera == null) return;
        // The replay comes before the key: the view is forced off on each watched frame and the
        // press is not read. It is not restored afterwards, so the race returns in the chase view.
        if (replay is { Watching: true })
        {
            if (TopDown) topDownCamera.SetActive(false);
            return;
        }
        if (GameActions.Down(Input, GameActions.RaceView)) SetTopDown(!TopDown);
    }

    public void SetTopDown(bool on)
    {
        if (topDownCamera == null) return;
        // While switched off the camera does not follow, so it is first placed over the target: a
        // rider at (40, 0, 100) puts it at (40, 32, 100). Without this the view would slide in
        // from where it was last left. With no target it is switched on where it stands.
        if (on && topDown?.followTarget != null) topDownCamera.Position = topDown.followTarget.Position + topDown.targetOffset;
        topDownCamera.SetActive(on);
    }
}
