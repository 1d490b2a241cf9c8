using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.menu;

namespace Chainring.content.scenes;

/// <summary>
/// The menu's settings screen on its own, for pictures ("--shot-scene settings"): a canvas, heading and panel
/// laid out as the menu's, and the screen's widgets on the stored settings, with the further-options button shown.
/// "settings-open" also opens the quality list and types an over-long name, to picture the notice and the list.
/// </summary>
public static class SettingsShot
{
    public static readonly string[] Modes = { "settings", "settings-open" };

    public static void Build(Scene s, string mode)
    {
        var canvas = Ui.Canvas(s, "Menu");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        Ui.Image(root, "Background", new Color(24, 40, 66));
        var title = Ui.Label(root, "Title", "SETTINGS", 56f, TextAlign.Center);
        title.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(800, 70));
        // the menu's own settings panel: a dark box of 1000 × 600 a little below the middle
        var box = Ui.Image(root, "SettingsPanel", new Color(14, 20, 34, 225), 12f);
        box.Rect.At(new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(1000, 600));
        var panel = box.Node;
        var menu = s.CreateNode("MenuManager").AddComponent<MenuManager>();
        menu.openMoreOptions = () => Log.Info("More options asked for.");
        menu.ShowSettingsScreenOn(panel);
        s.CreateNode("SettingsShot").AddComponent(new Driver { menu = menu, open = mode == "settings-open" });
    }

    private sealed class Driver : Component
    {
        public MenuManager? menu;
        public bool open;
        private bool _done;

        protected override void OnFrame()
        {
            menu?.RefreshSettingsScreen();
            if (!open || _done || Time.FrameCount < 3 || menu == null) return;
            _done = true;
            menu.playerName?.SetTextWithoutNotify("A name far too long for the field");
            menu.graphicLevel?.Select();
            if (menu.graphicLevel is { } d && !d.IsOpen) d.Open();
        }
    }
}
