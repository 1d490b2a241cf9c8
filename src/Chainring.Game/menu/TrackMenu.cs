using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Chainring.Game.shell;

namespace Chainring.Game.menu;

/// <summary>
/// The small menu a race returns to: the tracks as buttons, the balance, and a heading that says where the race
/// handed back to (main, track choice, or the track after the one just raced). A track button starts its race.
/// </summary>
public sealed class TrackMenu : Component, IGameMenu
{
    public const string ChooseText = "CHOOSE A TRACK";
    public const string NextText = "NEXT UP: ";

    public List<string> trackNames = new();
    public List<Button> trackButtons = new();
    public Label? heading, balance;
    /// <summary>Starts the race on the track at the given list index (the scene supplies how).</summary>
    public Action<int>? startRace;

    public MenuRoute route { get; private set; } = MenuRoute.Main;
    public int trackIndex { get; set; }
    public int TrackCount => trackNames.Count;
    public string? ShownVehicle => null;
    public int vehicleIndex => 0;
    public IReadOnlyList<string> VehicleNames => Array.Empty<string>();
    public IReadOnlyList<string> TrackNames => trackNames;

    protected override void OnCreate() => Runtime.Services.Set<IGameMenu>(this);

    protected override void OnDestroy()
    {
        if (Runtime.Services.Get<IGameMenu>() == this) Runtime.Services.Remove<IGameMenu>();
    }

    protected override void OnStart()
    {
        for (int i = 0; i < trackButtons.Count; i++)
        {
            int index = i;
            trackButtons[i].onClick.SetListener(() => { trackIndex = index; Play(); });
        }
        RefreshDisplay();
    }

    public void SetMenuState(MenuRoute r)
    {
        route = r;
        // after the next-level hand-back the track after the raced one waits under the focus
        int focus = r == MenuRoute.VehicleSelect ? trackIndex + 1 : r == MenuRoute.TrackSelect ? trackIndex : 0;
        focus = Math.Clamp(focus, 0, Math.Max(0, trackButtons.Count - 1));
        if (heading != null)
        {
            if (r == MenuRoute.VehicleSelect && focus < trackNames.Count) heading.Text = NextText + trackNames[focus];
            else heading.Text = ChooseText;
        }
        if (focus < trackButtons.Count) EventSystem.For(Scene).SetSelected(trackButtons[focus]);
    }

    public void Play()
    {
        if (trackNames.Count == 0) return;
        trackIndex = Math.Clamp(trackIndex, 0, trackNames.Count - 1);
        GameStore.Current.SetInt(PrefKeys.CurrentTrack, trackIndex);
        GameStore.SaveNow();
        GameManager.instance?.ResetBools();
        HostBridge.Call(HostCalls.ShowStart);
        startRace?.Invoke(trackIndex);
    }

    /// <summary>The stored balance (this menu does not load or reset the balance; the full menu's start-up does).</summary>
    public void RefreshDisplay() => balance?.Compose().Add("COINS ").Add(GameStore.Current.GetInt(PrefKeys.Currency, 0)).Commit();

    public void CheckForUnlockedVehiclesAndTracks() { }
}
