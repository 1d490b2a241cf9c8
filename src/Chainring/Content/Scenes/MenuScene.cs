using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Menu;
using Chainring.Content.Sounds;
using Chainring.Content.Tracks;
using Chainring.Engine.Audio;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Options;
using Chainring.Game.Shell;
using static Chainring.Content.Scenes.MenuScreens;

namespace Chainring.Content.Scenes;

/// <summary>How to build the menu scene.</summary>
public sealed class MenuSceneOptions
{
    /// <summary>Drawn models and pictures (off for headless runs).</summary>
    public bool Visuals = true;
}

/// <summary>
/// The scene "MenuScene": a showroom with the shown bicycle on a turntable under the lights, the menu's screens
/// over it, and the menu director that owns them. Every race returns here.
/// </summary>
public static class MenuScene
{
    public const string Name = MenuNames.MenuScene;
    /// <summary>Where the bicycle stands; the camera looks past it so the screen's right column stays clear.</summary>
    public static readonly Vector3 TurntablePosition = new(0f, 0f, 0f);
    /// <summary>Where the camera looks, from the turntable: a little right of the bicycle.</summary>
    public static readonly Vector3 CameraLook = new(0.55f, 0.55f, 0f);

    public static MenuManager Build(Scene s, MenuSceneOptions? options = null)
    {
        var o = options ?? new MenuSceneOptions();
        GameTexts.For(s.Runtime);
        GameManager.Ensure(s);
        var paceSetters = Content.Medals.PaceSetters.Install(s.Runtime);
        SoundSetup.AddSoundManager(s);
        var bicycles = BicycleCatalog.Embedded();
        var shop = ShowroomCatalog.Embedded();
        var m = new MenuManager();

        var turntable = Showroom(s, o.Visuals);
        m.menuVehicles = ShowroomModels.Vehicles(s, turntable, bicycles, shop, o.Visuals);
        m.menuTracks = ShowroomModels.Tracks(TrackCatalog.Embedded(), shop, TrackScene.Name, o.Visuals);
        m.PaintShop.bodyColors = ShowroomModels.Paints(shop.BodyColors, bicycles, rims: false);
        m.PaintShop.rims = ShowroomModels.Paints(shop.Rims, bicycles, rims: true);
        m.TrackScreen.maxOpponents = 7;

        var canvas = Ui.Canvas(s, "Menu");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;

        var main = Ui.Group(root, "MainPanel").Node;
        MenuScreens.MainScreen(main, m);
        MenuOverlays.Carousel(main, m);
        m.mainPanel = main;
        m.vehicleSelectPanel = Column(root, "VehicleSelectPanel");
        Vehicle(m.vehicleSelectPanel, m);
        m.Showroom.vehicleStats = Stats(root, m);
        m.trackSelectPanel = Ui.Group(root, "TrackSelectPanel").Node;
        Track(m.trackSelectPanel, m);
        m.customizePanel = Column(root, "CustomizePanel");
        MenuOverlays.Customize(m.customizePanel, m);
        var settings = Ui.Image(root, "SettingsPanel", Panel, 12f);
        settings.Rect.At(Centre, new Vector2(0, 36), new Vector2(1000, 600));
        m.settingsPanel = settings.Node;
        m.storePanel = Ui.Group(root, "StorePanel").Node;
        m.profilePanel = MenuProfile.Build(root, m);
        Header(root, m);
        Arrows(root, m);
        MenuOverlays.Notice(root, m);
        MenuOverlays.Prompt(root, m);

        // above the screens: the notices that must be answered, the loading screen and the fade
        var top = Ui.Canvas(s, "MenuTop", 20);
        top.ScaleMode = CanvasScaleMode.Expand;
        MenuOverlays.Quit(top.Node, m);
        MenuOverlays.Policy(top.Node, m);
        MenuOverlays.Loading(top.Node, m);
        var fade = Ui.Image(top.Node, "ScreenFade", Color.Black.WithAlpha(0));
        var tweens = fade.Node.AddComponent<Tweener>();
        tweens.Add(new Tween { Id = MenuManager.FadeTweenId, Kind = TweenKind.Fade, FromValue = 0.6f, ToValue = 0f, Duration = 0.35f, Target = fade.Node });
        m.Fade.screenFade = fade;
        canvas.FirstSelected = m.firstMainButton;
        var desktop = OptionsPanel.Build(s);
        var settingsScreen = m.SettingsScreen;
        settingsScreen.openMoreOptions = () => desktop.Open(settingsScreen.moreOptionsButton);
        settingsScreen.moreOptionsShown = () => desktop.IsOpen;

        OpeningShot(s, main);

        // the director comes last: at its creation it reads the store and sets up every screen built above
        s.CreateNode(MenuManager.NodeName).AddComponent(m);
        return m;
    }

    /// <summary>The main menu's opening: the camera holds on the bicycle, and five seconds in the title gives a pulse.</summary>
    private static void OpeningShot(Scene s, Node main)
    {
        const float up = 0.5f;
        var target = s.CreateNode("CameraTarget");
        target.Position = TurntablePosition + CameraLook - new Vector3(0f, up, 0f);
        var title = main.FindDeep("GameTitle");
        title?.AddComponent<Tweener>().Add(new Tween { Id = MenuAnimControl.TitleTweenId, Kind = TweenKind.ScalePunch, Punch = 0.12f, Duration = 0.6f });
        s.CreateNode("MenuAnim").AddComponent(new MenuAnimControl { Title = title, CamTarget = target, cameraUpOffset = up, CameraSpeed = 6f });
    }

    /// <summary>The room: floor, turntable, backdrop, lights and the camera on the bicycle.</summary>
    private static Node Showroom(Scene s, bool visuals)
    {
        var settings = s.CreateNode("RenderSettings").AddComponent(new RenderSettings
        {
            SkyTop = Color.Hex(0x141a26), SkyHorizon = Color.Hex(0x2a3346), Ground = Color.Hex(0x1c212b),
            Ambient = Color.Hex(0x5c6478), Fog = true, FogColor = Color.Hex(0x1a2030), FogStart = 12f, FogEnd = 40f,
        });
        _ = settings;
        var sun = s.CreateNode("KeyLight");
        sun.Rotation = Rot.Euler(50f, -35f, 0f);
        sun.AddComponent(new DirectionalLight { Intensity = 1.15f, ShadowExtent = 8f, NearShadowExtent = 4f });

        var cam = s.CreateNode("MainCamera");
        cam.AddComponent(new Camera { FieldOfView = 38f, Near = 0.05f, Far = 80f });
        cam.AddComponent<AudioListener>();
        // left of the right-hand column: the camera aims a little right of the bicycle
        var eye = TurntablePosition + new Vector3(-0.9f, 1.35f, -3.9f);
        var look = TurntablePosition + CameraLook;
        cam.Position = eye;
        cam.Rotation = Rot.LookRotation(look - eye, Vector3.UnitY);

        var table = s.CreateNode("Turntable");
        table.Position = TurntablePosition;
        if (visuals)
        {
            var floor = new MeshBuilder { CurrentColor = Color.Hex(0x262c38) };
            floor.Cylinder(new Vector3(0, -0.06f, 0), new Vector3(0, -0.05f, 0), 14f, 14f, 48);
            s.CreateNode("Floor").AddComponent(new MeshRenderer { Mesh = floor.Build("showroom-floor"), Material = new Material(Color.White, 0.1f) });
            var disc = new MeshBuilder { CurrentColor = Color.Hex(0x3a4252) };
            disc.Cylinder(new Vector3(0, -0.05f, 0), new Vector3(0, 0f, 0), 1.25f, 1.2f, 48);
            disc.CurrentColor = Color.Hex(0xffcc40);
            disc.Cylinder(new Vector3(0, -0.049f, 0), new Vector3(0, 0.002f, 0), 1.27f, 1.27f, 48, caps: false);
            s.CreateNode("TurntableDisc", table).AddComponent(new MeshRenderer { Mesh = disc.Build("turntable"), Material = new Material(Color.White, 0.5f) });
            var wall = new MeshBuilder { CurrentColor = Color.Hex(0x202634) };
            wall.Box(new Vector3(0, 3f, 7f), new Vector3(30f, 6f, 0.2f));
            s.CreateNode("Backdrop").AddComponent(new MeshRenderer { Mesh = wall.Build("backdrop"), Material = new Material(Color.White) });
        }
        return table;
    }
}
