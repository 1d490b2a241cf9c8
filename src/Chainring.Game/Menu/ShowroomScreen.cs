/*
 * Drives the bicycle display of the menu around one shared value, the menu's vehicleIndex, which
 * picks the entry that the texts, buttons, bars and turning all work on. Browsing changes that
 * index and passes to CycleVehicles, which swaps the visible model and, on the bicycle screen, has
 * the menu refresh its UI. LerpStats and RotateVehicle advance by the frame's time, so they belong
 * in a per-frame update. Dragging suspends the automatic turning, and RememberAutoRotate has to
 * run beforehand for it to resume.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>The showroom: the bicycle screen, the shown model on its turntable, its statistics, which bicycles and tracks are owned.</summary>
public sealed class ShowroomScreen : MenuScreen
{
    public const string LookAxis = "Look X";
    /// <summary>Degrees per second the turning keys and the right stick turn the model.</summary>
    public const float KeyTurnSpeed = 120f;

    public Node? vehicleStats;
    public Button? selectVehicleButton, buyVehicleButton, customizeButton, videoButton, toTracksButton;
    public Label? videoCaption, VideoCount, vehicleName, chosenMark;
    public Image? speed, accel, handling, braking;
    public bool autoRotateVehicles = true;
    public bool rotateVehicleByDrag = true;
    public float rotateSpeed = 5f;
    public bool _autoRotate;
    /// <summary>
    /// True from a press that hit the shown model until the release; while set, mouse movement
    /// turns the model.
    /// </summary>
    public bool raycastTarget;
    /// <summary>
    /// Sign of the automatic turning, 1 or -1, chosen by where a drag ends.
    /// </summary>
    public float rotateDir = 1f;

    /// <summary>
    /// Null when the index lies outside the list, an empty list included; callers then leave the
    /// screen as it is.
    /// </summary>
    internal MenuVehicle? ShownVehicleEntry
    {
        get
        {
            var m = Menu;
            return m.vehicleIndex >= 0 && m.vehicleIndex < m.menuVehicles.Count ? m.menuVehicles[m.vehicleIndex] : null;
        }
    }

    /// <summary>
    /// Also false when no bicycle is shown, so FirstFocus then falls to the buy button.
    /// </summary>
    internal bool IsShownVehicleUnlocked => ShownVehicleEntry is { unlocked: true };

    /// <summary>The bicycle screen's first button: ride an owned one, buy a locked one.</summary>
    internal Selectable? FirstFocus => IsShownVehicleUnlocked ? selectVehicleButton : buyVehicleButton;

    /// <summary>
    /// Call this before a drag, not during one: a press on the model clears autoRotateVehicles, and
    /// copying that false would keep the turning off after release.
    /// </summary>
    internal void RememberAutoRotate() => _autoRotate = autoRotateVehicles;

    // ---- unlocks ----
    public void CheckForUnlockedVehiclesAndTracks()
    {
        var store = Store;
        foreach (var v in Menu.menuVehicles)
        {
            // Written before the read below, so a bicycle unlocked in the list itself stays
            // unlocked. A locked one writes nothing, which leaves an unlock already in the store
            // intact.
            if (v.unlocked) store.SetInt(PrefKeys.UnlockFlag(v.name), 1);
            v.unlocked = UnlockFlags.Read(store, v.name);
        }
        foreach (var t in Menu.menuTracks)
        {
            if (t.unlocked) store.SetInt(PrefKeys.UnlockFlag(t.name), 1);
            t.unlocked = UnlockFlags.Read(store, t.name);
        }
    }

    // ---- showing and browsing ----
    public void CycleVehicles()
    {
        var m = Menu;
        var vehicles = m.menuVehicles;
        // The outgoing model's rotation is handed to the incoming one, so browsing keeps the
        // viewing angle. Without a valid previous entry or model this is null and the new model
        // keeps its own rotation.
        Quaternion? turned = m.prevVehicleIndex >= 0 && m.prevVehicleIndex < vehicles.Count ? vehicles[m.prevVehicleIndex].vehicle?.LocalRotation : null;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var model = vehicles[i].vehicle;
            if (model == null) continue;
            if (i == m.vehicleIndex)
            {
                if (turned is { } r) model.LocalRotation = r;
                Show(model, true);
                if (state == State.VehicleSelect) m.UpdateUI();
                else m.Fade.Dip();
            }
            else Show(model, false);
        }
    }

    /// <summary>The next or previous bicycle.</summary>
    internal void Step(int by)
    {
        var m = Menu;
        if (m.menuVehicles.Count == 0) return;
        m.CarSelectionSFX();
        // Must be set before the index moves, because CycleVehicles reads the outgoing rotation
        // through it.
        m.prevVehicleIndex = m.vehicleIndex;
        m.vehicleIndex = Wrap(m.vehicleIndex + by, m.menuVehicles.Count);
        CycleVehicles();
    }

    /// <summary>
    /// C#'s % keeps the sign, hence the second step: with n = 5, -1 gives -1, then 4, and 5 gives
    /// 0. n must not be zero, so callers check for an empty list first.
    /// </summary>
    internal static int Wrap(int i, int n) => ((i % n) + n) % n;

    public void ChooseVehicle()
    {
        HostBridge.Call(HostCalls.ShowVIVO);
        // Stores the position in the list, not the name, so reordering menuVehicles would make a
        // saved choice mean another bicycle.
        Store.SetInt(PrefKeys.SelectedVehicle, Menu.vehicleIndex);
        GameStore.SaveNow(Store);
    }

    /// <summary>One rewarded video toward the shown bicycle (the host answers through the game manager).</summary>
    public void WatchVideoForVehicle() => HostBridge.Call(HostCalls.VehicleVideo);

    internal void UpdateScreen()
    {
        var v = ShownVehicleEntry;
        if (v == null) return;
        var m = Menu;
        if (m.Header.itemPrice != null)
        {
            if (v.unlocked) m.Header.itemPrice.Clear();
            else m.Header.itemPrice.Compose().Add(v.price, "N0", System.Globalization.CultureInfo.InvariantCulture).Commit();
        }
        Show(m.Header.locked?.Node, !v.unlocked);
        Show(buyVehicleButton?.Node, !v.unlocked);
        Show(videoButton?.Node, !v.unlocked);
        Show(selectVehicleButton?.Node, v.unlocked);
        Show(customizeButton?.Node, v.unlocked);
        Show(toTracksButton?.Node, v.unlocked);
        vehicleName?.SetText(v.name);
        Show(chosenMark?.Node, v.unlocked && m.StoredVehicle() == m.vehicleIndex);
        // the videos count only toward a locked bicycle (on an owned one it would sit on the paint button)
        Show(videoCaption?.Node, !v.unlocked);
        Show(VideoCount?.Node, !v.unlocked);
        if (!v.unlocked) VideoCount?.Compose().Add(Coins.VideoCount(v.name, m.vehicleIndex)).Commit();
    }

    // ---- the turntable ----
    public void LerpStats()
    {
        var v = ShownVehicleEntry;
        if (v == null) return;
        // Share of the remaining gap closed this frame: at 1/60 s it is 0.05, moving a bar at 0.2
        // with target 0.8 to 0.23. The cap makes a frame longer than a third of a second land on
        // the target instead of overshooting.
        float k = MathF.Min(1f, Time.DeltaTime * 3f);
        Ease(speed, v.speed, k);
        Ease(accel, v.acceleration, k);
        Ease(handling, v.handling, k);
        Ease(braking, v.braking, k);
    }

    private static void Ease(Image? bar, float target, float k)
    {
        if (bar != null) bar.FillAmount += (target - bar.FillAmount) * k;
    }

    public void RotateVehicle()
    {
        var model = ShownVehicleEntry?.vehicle;
        if (model == null) return;
        if (autoRotateVehicles) Turn(model, rotateSpeed * Time.DeltaTime * rotateDir);
        if (!rotateVehicleByDrag) return;
        var input = Input;
        if (input.GetButtonDown("Fire1") && input.GetMouseButtonDown(0))
        {
            var cam = Camera.Main(Scene);
            var size = EventSystem.For(Scene).ScreenSize;
            if (cam != null && cam.ScreenRay(input.PointerPosition, size, out var origin, out var dir)
                && Scene.Physics.Raycast(origin, dir, out var hit, 200f))
            {
                // The automatic turning stops only when the ray's hit belongs to the shown model;
                // hitting anything else lets it resume if it was remembered as on.
                if (IsPartOf(hit.Collider.Node, model)) { autoRotateVehicles = false; raycastTarget = true; }
                else { raycastTarget = false; if (_autoRotate) autoRotateVehicles = true; }
            }
        }
        else if (input.GetButtonUp("Fire1"))
        {
            var size = EventSystem.For(Scene).ScreenSize;
            float x = size.X > 0f ? input.PointerPosition.X / size.X : 0.5f;
            // A release in the left half sets 1, in the right half -1: at width 1920, x = 480
            // gives 0.25 and so 1. A click that did not grab the model leaves the direction alone.
            if (raycastTarget) rotateDir = x < 0.5f ? 1f : -1f;
            if (_autoRotate) autoRotateVehicles = true;
            // Cleared only after the direction test above has used it; left set, the model would
            // go on following the mouse.
            raycastTarget = false;
        }
        else if (raycastTarget) Turn(model, -input.GetAxis("Mouse X"));
    }

    /// <summary>A / D and the right stick turn the model on the bicycle and paint screens.</summary>
    internal void TurnKeys(InputState input)
    {
        if (state is not (State.VehicleSelect or State.Customize) || ShownVehicleEntry?.vehicle is not { } model) return;
        float turn = input.GetAxis(LookAxis);
        if (input.GetKey(KeyCode.A)) turn -= 1f;
        if (input.GetKey(KeyCode.D)) turn += 1f;
        // Stick and keys add up: A and D together cancel out, while D with a full stick doubles
        // the speed to 240 degrees per second. Unscaled time keeps the turning independent of the
        // game's time scale.
        if (turn != 0f) Turn(model, -turn * KeyTurnSpeed * Time.UnscaledDeltaTime);
    }

    private static void Turn(Node model, float degrees)
    {
        // Multiplying from the left turns the model about its parent's Y axis, so a tilted model
        // still spins upright like on a turntable.
        if (degrees != 0f) model.LocalRotation = Rot.Euler(0f, degrees, 0f) * model.LocalRotation;
    }

    /// <summary>
    /// The collider hit may sit on a child node, so the walk goes from it up through the parents,
    /// counting the root itself as a match.
    /// </summary>
    private static bool IsPartOf(Node n, Node root)
    {
        for (Node? p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
