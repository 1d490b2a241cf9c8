/*
 * Builds the whole interface of the menu scene in one call and returns the TrackMenu component
 * that the widgets are handed to. Build ensures the game manager, reads the embedded catalog, lays
 * out the fixed labels, then adds one button per catalog entry. The link onwards is the startRace
 * callback, which loads the track scene.
 */
using System.Numerics;
using Chainring.content.tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.menu;
using Chainring.Game.shell;

namespace Chainring.content.scenes;

/// <summary>
/// The scene every race returns to: a list of the catalog's tracks, each starting its race. It stands in for the
/// full menu until that exists.
/// </summary>
public static class MenuScene
{
    public const string Name = MenuNames.MenuScene;

    public static TrackMenu Build(Scene s)
    {
        GameManager.Ensure(s);
        var catalog = TrackCatalog.Embedded();
        var canvas = Ui.Canvas(s, "Menu");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        Ui.Image(root, "Background", new Color(24, 40, 66));
        var title = Ui.Label(root, "Title", "CHAINRING", 72f, TextAlign.Center);
        title.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(800, 90));
        var menu = root.AddComponent<TrackMenu>();
        menu.heading = Ui.Label(root, "Heading", TrackMenu.ChooseText, 30f, TextAlign.Center);
        menu.heading.Rect.At(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(800, 44));
        menu.balance = Ui.Label(root, "Balance", "", 26f, TextAlign.Right);
        menu.balance.Rect.At(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(300, 40));
        menu.balance.Color = new Color(255, 214, 90);

        var list = Ui.Group(root, "Tracks").At(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(520, 510)).Node;
        var entries = catalog.Entries;
        // Rows share 510 units of height but are never more than 70 apart: 5 tracks give 70, 10
        // tracks give 51 with buttons 41 high. The count check avoids dividing by zero on an empty
        // catalog.
        float step = entries.Count > 0 ? MathF.Min(70f, 510f / entries.Count) : 70f;
        for (int i = 0; i < entries.Count; i++)
        {
            var b = Ui.Button(list, "Track" + entries[i].Number, entries[i].Number + ". " + entries[i].Name, 26f);
            b.Rect.At(new Vector2(0.5f, 0), new Vector2(0, i * step), new Vector2(520, step - 10f));
            // Buttons and names are added in pairs, so one index fits both lists.
            menu.trackButtons.Add(b);
            menu.trackNames.Add(entries[i].Name);
        }
        // An empty catalog leaves no button to select first.
        if (menu.trackButtons.Count > 0) canvas.FirstSelected = menu.trackButtons[0];
        var runtime = s.Runtime;
        // the track scene races the stored "CurrentTrack" the menu has just written
        menu.startRace = _ => runtime.LoadScene(TrackScene.Name);
        return menu;
    }
}
