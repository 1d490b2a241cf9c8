using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Framework.AI;

namespace Chainring.Game.Menu;

/// <summary>The menu's screens, with their fixed numbers.</summary>
public enum State
{
    Main = 0,
    VehicleSelect = 1,
    TrackSelect = 2,
    Customize = 3,
    Settings = 4,
    Store = 5,
    Loading = 6,
    Profile = 7,
}

/// <summary>
/// A paintable surface of a showroom model: the vertices of its meshes that carry one paint. Putting a colour
/// on it rewrites those vertices' colours (the renderer uploads the changed meshes again).
/// </summary>
public sealed class PaintSlot
{
    private readonly List<(Mesh Mesh, int[] Vertices)> _parts = new();

    public PaintSlot(Color current) => texture = current;

    /// <summary>The paint on the surface now.</summary>
    public Color texture { get; private set; }

    public int PartCount => _parts.Count;

    public void AddPart(Mesh mesh, int[] vertices)
    {
        if (vertices.Length > 0) _parts.Add((mesh, vertices));
    }

    public void Apply(Color paint)
    {
        texture = paint;
        foreach (var (mesh, vertices) in _parts)
        {
            var colours = mesh.Colors;
            for (int i = 0; i < vertices.Length; i++) colours[vertices[i]] = paint;
            mesh.MarkChanged();
        }
    }
}

/// <summary>One bicycle of the showroom.</summary>
public sealed class MenuVehicle
{
    public string name = "";
    /// <summary>Resource name of the race vehicle (the track scene's template).</summary>
    public string resourceName = "";
    /// <summary>The showroom model.</summary>
    public Node? vehicle;
    public int price;
    public bool unlocked;
    public PaintSlot? vehicleBody, VehicleRims;
    /// <summary>Targets of the statistics bars, 0 to 1.</summary>
    public float speed, acceleration, handling, braking;
}

/// <summary>Coins and unlocks for one finishing place.</summary>
public sealed class MenuReward
{
    public int currency;
    public string vehicleUnlock = "", trackUnlock = "";
}

/// <summary>One track of the track select screen.</summary>
public sealed class MenuTrack
{
    public string name = "";
    public float InitialTime = 25f;
    /// <summary>Kilometres, as text ("1.4"); the track screen names the unit in its language.</summary>
    public string trackLength = "";
    /// <summary>Seconds a lap takes at a Medium race's pace, for the race length the track screen shows.</summary>
    public float lapSeconds;
    /// <summary>The scene the track is raced in; also names its best time.</summary>
    public string sceneName = "";
    /// <summary>The name its best lap is kept under: its level's name, since several tracks share one scene.</summary>
    public string bestTimeName = "";
    public Texture? image;
    public RaceType raceType = RaceType.Circuit;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 3;
    public int aiCount = 4;
    public int price;
    public List<MenuReward> Rewards = new() { new MenuReward(), new MenuReward(), new MenuReward() };
    public bool unlocked;
}

/// <summary>A customization option: its name, its number in the ownership keys and its price.</summary>
public class CustomizeItem
{
    public string name = "";
    public int ID;
    public int price;
    /// <summary>Shows the price or "Owned".</summary>
    public Engine.UI.Label? priceText;
    /// <summary>The swatch that shows the option's paint on the bicycle on show.</summary>
    public Engine.UI.Image? swatch;
    /// <summary>Owned for the shown bicycle.</summary>
    public bool unlocked;
    /// <summary>Shown on the option being previewed, else on the one the bicycle wears, wherever the focus is.</summary>
    public Node? chosenMarker;
}

/// <summary>The paint one option puts on one bicycle.</summary>
public sealed class BodyColorAndRims
{
    public string vehicle_name = "";
    public Color texture;
}

/// <summary>A body colour or rim option: its paint per bicycle, in the order of the menu's bicycles.</summary>
public sealed class VisualUpgrade : CustomizeItem
{
    public List<BodyColorAndRims?> visualUpgrade = new();

    /// <summary>The paint for the bicycle at <paramref name="vehicle"/>, or null when the option has none for it.</summary>
    public BodyColorAndRims? For(int vehicle) => vehicle >= 0 && vehicle < visualUpgrade.Count ? visualUpgrade[vehicle] : null;
}
