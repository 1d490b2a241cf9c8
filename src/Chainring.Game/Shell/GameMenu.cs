namespace Chainring.Game.Shell;

/// <summary>Where the menu opens when a race hands back to it.</summary>
public enum MenuRoute { Main, TrackSelect, VehicleSelect }

public static class MenuNames
{
    /// <summary>The menu's scene, where every race returns to.</summary>
    public const string MenuScene = "MenuScene";
    public const int MenuBuildIndex = 1;
}

/// <summary>What the game manager needs of the menu: its screen, its track choice, starting a race, its lists.</summary>
public interface IGameMenu
{
    void SetMenuState(MenuRoute route);
    int trackIndex { get; set; }
    int TrackCount { get; }
    /// <summary>Starts a race on the track at <see cref="trackIndex"/>.</summary>
    void Play();
    /// <summary>Shows the balance and unlocks again.</summary>
    void RefreshDisplay();
    /// <summary>The name of the vehicle on show (null when the menu shows none) and its list index.</summary>
    string? ShownVehicle { get; }
    int vehicleIndex { get; }
    IReadOnlyList<string> VehicleNames { get; }
    IReadOnlyList<string> TrackNames { get; }
    void CheckForUnlockedVehiclesAndTracks();
}
