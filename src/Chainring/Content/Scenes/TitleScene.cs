/*
 * Builds the start scene in one call: a camera with a plain background, a canvas with the wheel,
 * title, tagline and loading bar, and last the TitleHandler. Build only sets things up: the tweens
 * play once enabled, and the handler is given the bar as its link to the picture. The game manager
 * and the text table come first, before any label is made from a text key.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Shell;

namespace Chainring.Content.Scenes;

/// <summary>
/// The scene "BaseScene" (build index 0), where the game starts: the title over a dark sky, a bicycle wheel
/// turning under it, and the hand-over that loads the menu in the background and shows how far it has come.
/// </summary>
public static class TitleScene
{
    public const string Name = "BaseScene";

    public static TitleHandler Build(Scene s)
    {
        GameManager.Ensure(s);
        var cam = s.CreateNode("MainCamera");
        cam.AddComponent(new Camera { Clear = CameraClear.SolidColor, Background = Color.Hex(0x0e121c) });
        // Set up before the labels, which are given keys such as "game.title" rather than finished
        // text.
        GameTexts.For(s.Runtime);
        var canvas = Ui.Canvas(s, "Title");
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Node;
        var centre = new Vector2(0.5f, 0.5f);
        var wheel = Ui.Image(root, "Wheel", new Color(255, 204, 64), 0f);
        wheel.Fill = FillMethod.Radial360;
        wheel.RingThickness = 10f;
        // The missing fifth (0.8 of 360 is 288 degrees) makes the turning visible; a closed plain
        // ring would look still.
        wheel.FillAmount = 0.8f;
        wheel.Rect.At(centre, new Vector2(0, -150), new Vector2(120, 120));
        var spin = wheel.Node.AddComponent<Tweener>();
        // Unscaled, so a time scale of 0 does not freeze it; linear, so the turn runs evenly.
        spin.Add(new Tween { Id = "Spin", Kind = TweenKind.Rotate, FromValue = 0f, ToValue = 360f, Duration = 1.2f, Ease = Ease.Linear, Target = wheel.Node, PlayOnEnable = true, Unscaled = true });
        var title = Ui.Label(root, "GameTitle", "game.title", 110f, TextAlign.Center);
        title.Rect.At(centre, new Vector2(0, 0), new Vector2(1000, 130));
        var pop = title.Node.AddComponent<Tweener>();
        pop.Add(new Tween { Id = "Tween", Kind = TweenKind.Scale, From = new Vector2(0.6f, 0.6f), To = Vector2.One, Duration = 0.6f, Ease = Ease.OutBack, Target = title.Node, PlayOnEnable = true, Unscaled = true });
        var sub = Ui.Label(root, "Tagline", "title.tagline", 28f, TextAlign.Center);
        sub.Rect.At(centre, new Vector2(0, 84), new Vector2(800, 40));
        sub.Color = new Color(178, 186, 200);
        var track = Ui.Image(root, "BarTrack", new Color(30, 36, 50), 6f);
        track.Rect.At(centre, new Vector2(0, 170), new Vector2(480, 14));
        var bar = Ui.Image(track.Node, "Bar", new Color(90, 180, 255), 6f);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return s.CreateNode("TitleHandler").AddComponent(new TitleHandler { progressBar = bar });
    }
}
