using System.Globalization;
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>The showroom: browsing bicycles and tracks, turning the shown model, statistics, purchases, the race start.</summary>
public sealed partial class MenuManager
{
    public const string BuyLogLine = "Buy";
    public const string BuyVehicleLogLine = "Buy111";
    public const string LookAxis = "Look X";
    /// <summary>Degrees per second the turning keys and the right stick turn the model.</summary>
    public const float KeyTurnSpeed = 120f;

    public List<MenuVehicle> menuVehicles = new();
    public List<MenuTrack> menuTracks = new();
    /// <summary>The level carousel's pictures and lock signs, one per track (the carousel's buttons fill them).</summary>
    public List<Image> levelImages = new();
    public List<Node> lockedObject = new();
    public Button? selectVehicleButton, buyVehicleButton, customizeButton, raceButton, buyTrackButton, videoButton, toTracksButton;
    public Label? videoCaption, VideoCount, trackName, trackLength, raceType, lapCount, aiCount, aiDifficulty, bestTime, vehicleName, chosenMark;
    public Image? trackImage, speed, accel, handling, braking;
    public bool autoRotateVehicles = true;
    public bool rotateVehicleByDrag = true;
    public float rotateSpeed = 5f;
    public bool _autoRotate;
    public bool raycastTarget;
    public float rotateDir = 1f;

    private MenuVehicle? ShownVehicleEntry => vehicleIndex >= 0 && vehicleIndex < menuVehicles.Count ? menuVehicles[vehicleIndex] : null;
    private bool IsShownVehicleUnlocked => ShownVehicleEntry is { unlocked: true };

    // ---- unlocks ----
    public void CheckForUnlockedVehiclesAndTracks()
    {
        var store = GameStore.Current;
        foreach (var v in menuVehicles)
        {
            if (v.unlocked) store.SetInt(PrefKeys.UnlockFlag(v.name), 1);
            v.unlocked = UnlockFlags.Read(store, v.name);
        }
        foreach (var t in menuTracks)
        {
            if (t.unlocked) store.SetInt(PrefKeys.UnlockFlag(t.name), 1);
            t.unlocked = UnlockFlags.Read(store, t.name);
        }
    }

    /// <summary>The last track of the unlocked run from the first one (0 when the first is locked or there are none).</summary>
    public int LastUnlockedTrack()
    {
        int last = 0;
        for (int i = 0; i < menuTracks.Count && menuTracks[i].unlocked; i++) last = i;
        return last;
    }

    // ---- showing and browsing ----
    public void CycleVehicles()
    {
        Quaternion? turned = prevVehicleIndex >= 0 && prevVehicleIndex < menuVehicles.Count ? menuVehicles[prevVehicleIndex].vehicle?.LocalRotation : null;
        for (int i = 0; i < menuVehicles.Count; i++)
        {
            var model = menuVehicles[i].vehicle;
            if (model == null) continue;
            if (i == vehicleIndex)
            {
                if (turned is { } r) model.LocalRotation = r;
                Show(model, true);
                if (state == State.VehicleSelect) UpdateUI();
                else if (screenFade?.GetComponent<Tweener>() is { } fade) fade.Restart(FadeTweenId);
            }
            else Show(model, false);
        }
    }

    public const string FadeTweenId = "Fade";

    public void NextArrow() => Step(+1);
    public void PreviousArrow() => Step(-1);

    private void Step(int by)
    {
        if (state == State.VehicleSelect && menuVehicles.Count > 0)
        {
            CarSelectionSFX();
            prevVehicleIndex = vehicleIndex;
            vehicleIndex = Wrap(vehicleIndex + by, menuVehicles.Count);
            CycleVehicles();
        }
        if (state == State.TrackSelect && menuTracks.Count > 0)
        {
            ButtonSFX();
            trackIndex = Wrap(trackIndex + by, menuTracks.Count);
            UpdateUI();
        }
        FocusFirst();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    public void CycleTracks() => UpdateUI();

    public void ChooseVehicle()
    {
        HostBridge.Call(HostCalls.ShowVIVO);
        GameStore.Current.SetInt(PrefKeys.SelectedVehicle, vehicleIndex);
        GameStore.SaveNow();
    }

    // ---- purchases ----
    /// <summary>Opens the purchase question for the shown bicycle, track or paint; nothing is spent until YES.</summary>
    public void Buy()
    {
        ButtonSFX();
        switch (state)
        {
            case State.VehicleSelect when ShownVehicleEntry is { unlocked: false } v:
                if (!Affordable(v.price)) return;
                Log.Info(BuyVehicleLogLine);
                AskToBuy(v.name, v.price);
                break;
            case State.TrackSelect when ShownTrack is { unlocked: false } t:
                if (!Affordable(t.price)) return;
                AskToBuy(t.name, t.price);
                break;
            case State.Customize:
                BuyCustomization();
                break;
        }
    }

    /// <summary>Whether the balance covers a price; short of it, says by how much.</summary>
    private bool Affordable(int price)
    {
        if (PlayerData.currency >= price) return true;
        long missing = (long)price - PlayerData.currency;
        ShowNotice(TxFormat("menu.notice.coins", missing.ToString("N0", CultureInfo.InvariantCulture)));
        return false;
    }

    /// <summary>The question names what is bought and its price; NO has the focus, so no key press spends coins.</summary>
    private void AskToBuy(string what, int price)
    {
        promptText?.SetText(TxFormat("menu.confirm.buy", what, price.ToString("N0", CultureInfo.InvariantCulture)));
        OpenPrompt(canAfford: true);
    }

    /// <summary>The purchase box: YES runs the purchase; short of coins it only says so, and its one button closes it.</summary>
    private void OpenPrompt(bool canAfford)
    {
        Show(promptPanel, true);
        if (canAfford) accept?.onClick.SetListener(AcceptPrompt);
        else accept?.onClick.RemoveAllListeners();
        Show(accept?.Node, canAfford);
        if (cancel != null)
        {
            Show(cancel.Node, true);
            cancel.onClick.RemoveAllListeners();
            cancelLabel?.SetTextOrKey(canAfford ? NoText : OkText);
        }
        FocusFirst();
    }

    public const string NoText = "menu.no", OkText = "menu.ok";
    /// <summary>The cancel button's text: NO to the question, OK under a message.</summary>
    public Label? cancelLabel;

    /// <summary>YES to the purchase question (only while it is asked): pays and unlocks.</summary>
    public void AcceptPrompt()
    {
        if (promptPanel is { ActiveSelf: false }) return;
        Show(promptPanel, false);
        if (state == State.Customize)
        {
            AcceptCustomization();
            return;
        }
        if (state == State.VehicleSelect && ShownVehicleEntry is { unlocked: false } v && Affordable(v.price)) Unlock(v.name, v.price, () => v.unlocked = true);
        else if (state == State.TrackSelect && ShownTrack is { unlocked: false } t && Affordable(t.price)) Unlock(t.name, t.price, () => t.unlocked = true);
        UpdateUI();
        AfterPurchaseFocus();
    }

    /// <summary>
    /// After a purchase the focus goes to a button that neither spends nor starts anything at once: on the
    /// bicycle screen its ride button, on the track screen the first option (RACE! waits for a press of its own).
    /// </summary>
    private void AfterPurchaseFocus()
    {
        Selectable? target = state switch
        {
            State.VehicleSelect => selectVehicleButton,
            State.TrackSelect => steppers.Count > 0 ? steppers[0] : null,
            _ => null,
        };
        if (target != null && target.Node.ActiveInHierarchy) EventSystem.For(Scene).SetSelected(target);
        else FocusFirst();
    }

    private void Unlock(string name, int price, Action mark)
    {
        Log.Info(BuyLogLine);
        // the coins and the item reach the disk in one save: a kill between them must not take one without the other
        using var purchase = Runtime.Services.Get<PreferenceStore>()?.Batch();
        PlayerData.DeductCurrency(price);
        mark();
        GameStore.Current.SetInt(PrefKeys.UnlockFlag(name), 1);
        GameStore.SaveNow();
    }

    /// <summary>One rewarded video toward the shown bicycle (the host answers through the game manager).</summary>
    public void WatchVideoForVehicle() => HostBridge.Call(HostCalls.VehicleVideo);

    // ---- the race start ----
    public void Play()
    {
        if (menuTracks.Count == 0 || menuVehicles.Count == 0) { ShowNotice(Tx("menu.notice.nothing")); return; }
        trackIndex = Math.Clamp(trackIndex, 0, menuTracks.Count - 1);
        var track = menuTracks[trackIndex];
        if (!track.unlocked)
        {
            // a locked track is never raced for free: its screen with its buy button instead
            SetState(State.TrackSelect);
            ShowNotice(TxFormat("menu.notice.locked", track.name, track.price.ToString("N0", CultureInfo.InvariantCulture)));
            return;
        }
        HostBridge.Call(HostCalls.ShowStart);
        SetState(State.Loading);
        var store = GameStore.Current;
        store.SetString(PrefKeys.PlayerVehicle, RacedVehicle().resourceName);
        store.SetString(PrefKeys.RaceType, track.raceType.ToString());
        store.SetString(PrefKeys.AiDifficulty, track.aiDifficulty.ToString());
        store.SetInt(PrefKeys.Opponents, track.aiCount);
        store.SetInt(PrefKeys.Laps, track.laps);
        store.SetFloat(PrefKeys.TrackInitialTime, track.InitialTime);
        for (int i = 0; i < 3; i++) store.SetInt(PrefKeys.RewardPos(i), i < track.Rewards.Count ? track.Rewards[i].currency : 0);
        if (trackIndex + 1 < menuTracks.Count)
        {
            store.SetString(PrefKeys.TrackToUnlock, menuTracks[trackIndex + 1].name);
            store.SetInt(PrefKeys.Unlocked, trackIndex + 1);
        }
        GameStore.SaveNow();
        StartSequence(LoadScene());
    }

    /// <summary>The shown bicycle when it is the player's; a locked one on show is not raced, the chosen one is.</summary>
    private MenuVehicle RacedVehicle()
    {
        if (ShownVehicleEntry is { unlocked: true } shown) return shown;
        var chosen = menuVehicles[StoredVehicle()];
        if (chosen.unlocked) return chosen;
        foreach (var v in menuVehicles) if (v.unlocked) return v;
        return menuVehicles[0];
    }

    // ---- screen texts ----
    private void UpdateVehicleScreen()
    {
        var v = ShownVehicleEntry;
        if (v == null) return;
        if (itemPrice != null)
        {
            if (v.unlocked) itemPrice.Clear();
            else itemPrice.Compose().Add(v.price, "N0", CultureInfo.InvariantCulture).Commit();
        }
        Show(locked?.Node, !v.unlocked);
        Show(buyVehicleButton?.Node, !v.unlocked);
        Show(videoButton?.Node, !v.unlocked);
        Show(selectVehicleButton?.Node, v.unlocked);
        Show(customizeButton?.Node, v.unlocked);
        Show(toTracksButton?.Node, v.unlocked);
        vehicleName?.SetText(v.name);
        Show(chosenMark?.Node, v.unlocked && StoredVehicle() == vehicleIndex);
        // the videos count only toward a locked bicycle (on an owned one it would sit on the paint button)
        Show(videoCaption?.Node, !v.unlocked);
        Show(VideoCount?.Node, !v.unlocked);
        if (!v.unlocked) VideoCount?.Compose().Add(PlayerData.VideoCount(v.name, vehicleIndex)).Commit();
    }

    private void UpdateTrackScreen()
    {
        if (menuTracks.Count == 0) return;
        var t = menuTracks[trackIndex];
        trackName?.SetText(t.name);
        // the length, and how long the race of the laps chosen takes at a Medium pace
        if (t.lapSeconds > 0f)
        {
            Span<char> minutes = stackalloc char[12];
            Math.Max(1, (int)MathF.Round(t.laps * t.lapSeconds / 60f)).TryFormat(minutes, out int n, default, CultureInfo.InvariantCulture);
            trackLength?.Compose().Add(Texts.Template("menu.track.lengthtime"), t.trackLength.AsSpan(), minutes[..n]).Commit();
        }
        else trackLength?.Compose().Add(Texts.Template("menu.track.length"), t.trackLength.AsSpan()).Commit();
        if (trackImage != null && t.image != null) trackImage.Texture = t.image;
        raceType?.Key = DisplayNames.KeyOf(t.raceType);
        aiDifficulty?.Key = DisplayNames.KeyOf(t.aiDifficulty);
        lapCount?.Compose().Add(t.laps).Commit();
        aiCount?.Compose().Add(t.aiCount).Commit();
        Show(locked?.Node, !t.unlocked);
        Show(buyTrackButton?.Node, !t.unlocked);
        Show(raceButton?.Node, t.unlocked);
        if (!t.unlocked) itemPrice?.Compose().Add(t.price, "N0", CultureInfo.InvariantCulture).Commit();
        else itemPrice?.Clear();
        bestTime?.SetText(GameStore.Current.GetString(PrefKeys.BestTime(t.bestTimeName), PrefKeys.NoBestTime));
        ShowTrackMedals(t);
    }

    // ---- the turntable ----
    public void LerpStats()
    {
        var v = ShownVehicleEntry;
        if (v == null) return;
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
                if (IsPartOf(hit.Collider.Node, model)) { autoRotateVehicles = false; raycastTarget = true; }
                else { raycastTarget = false; if (_autoRotate) autoRotateVehicles = true; }
            }
        }
        else if (input.GetButtonUp("Fire1"))
        {
            var size = EventSystem.For(Scene).ScreenSize;
            float x = size.X > 0f ? input.PointerPosition.X / size.X : 0.5f;
            if (raycastTarget) rotateDir = x < 0.5f ? 1f : -1f;
            if (_autoRotate) autoRotateVehicles = true;
            raycastTarget = false;
        }
        else if (raycastTarget) Turn(model, -input.GetAxis("Mouse X"));
    }

    private static void Turn(Node model, float degrees)
    {
        if (degrees != 0f) model.LocalRotation = Rot.Euler(0f, degrees, 0f) * model.LocalRotation;
    }

    private static bool IsPartOf(Node n, Node root)
    {
        for (Node? p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Left and right browse (d-pad too) unless a stepper has the focus; A / D and the right stick turn the model.</summary>
    private void BrowseKeys(InputState input)
    {
        // left and right inside a box move between its answers, not the bicycles under it
        if (QuitAsked || promptPanel is { ActiveSelf: true }) return;
        if (state is State.VehicleSelect or State.TrackSelect && !IsStepperFocused())
        {
            if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.DpadLeft)) PreviousArrow();
            else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.DpadRight)) NextArrow();
        }
        if (state is State.VehicleSelect or State.Customize && ShownVehicleEntry?.vehicle is { } model)
        {
            float turn = input.GetAxis(LookAxis);
            if (input.GetKey(KeyCode.A)) turn -= 1f;
            if (input.GetKey(KeyCode.D)) turn += 1f;
            if (turn != 0f) Turn(model, -turn * KeyTurnSpeed * Time.UnscaledDeltaTime);
        }
    }

    private bool IsStepperFocused()
    {
        var sel = EventSystem.For(Scene).Selected;
        if (sel == null) return false;
        for (int i = 0; i < steppers.Count; i++) if (steppers[i] == sel) return true;
        return false;
    }
}
