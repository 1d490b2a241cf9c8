using Chainring.Engine.Core;
using Chainring.Game.Menu;

namespace Chainring.Content.Scenes;

/// <summary>
/// The menu's settings screen for pictures ("--shot-scene settings"): the menu scene, the privacy notice put
/// aside and the settings opened. "settings-open" also opens the quality
/// list and puts an over-long name in the field, to picture the notice and the list.
/// </summary>
public static class SettingsShot
{
    public static readonly string[] Modes = { "settings", "settings-open" };

    public static void Build(Scene s, string mode)
    {
        var menu = MenuScene.Build(s);
        s.CreateNode("SettingsShot").AddComponent(new Driver { menu = menu, open = mode == "settings-open" });
    }

    private sealed class Driver : Component
    {
        public MenuManager? menu;
        public bool open;
        private int _frames;

        protected override void OnFrame()
        {
            if (menu == null || ++_frames != 3) return;
            menu.PolicyPanel?.SetActive(false);
            if (menu.state != State.Settings) menu.Settings();
            if (!open) return;
            menu.SettingsScreen.playerName?.SetTextWithoutNotify("A name far too long for the field");
            menu.SettingsScreen.graphicLevel?.Select();
            if (menu.SettingsScreen.graphicLevel is { IsOpen: false } d) d.Open();
        }
    }
}
