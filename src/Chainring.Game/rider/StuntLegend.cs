/*
 * Draws a key-help card in the top right corner through the GUI painter service. The frame step
 * flips one flag on a key press and the GUI step reads it, so a hidden card still listens for its
 * key. Sizes are worked out again at each draw, so the card follows a change of screen size.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;

namespace Chainring.Game.rider;

/// <summary>A small card in the corner listing the stunt keys and what each does; H hides and shows it.</summary>
public sealed class StuntLegend : Component
{
    public const string Title = "Stunts (H hides)";
    public static IReadOnlyList<(string Key, string What)> Lines { get; } = new[]
    {
        ("Space", "bunny hop"),
        ("N", "back flip (off a ramp)"),
        ("M", "180° turn"),
        ("B", "hop to the right"),
        ("/", "hold a stunt pose"),
        ("2", "sprint / manual"),
    };

    public KeyCode toggleKey = KeyCode.H;
    public bool shown = true;
    public float textSize = 16f;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey)) shown = !shown;
    }

    protected override void OnGui()
    {
        if (!shown) return;
        var painter = Runtime.Services.Get<IGuiPainter>();
        if (painter == null) return;
        var screen = painter.ScreenSize;
        // Text scales with screen height over 720: the default 16 becomes 24 at 1080, while at 480
        // the 10.7 is raised to 12.
        float size = MathF.Max(12f, textSize * screen.Y / 720f);
        float line = size * 1.3f, pad = size * 0.6f;
        // The widest key and description set the columns; a wider entry in Lines must be measured
        // here instead, or it overruns.
        float keyW = painter.MeasureText("Space", size).X + size;
        float w = keyW + painter.MeasureText("back flip (off a ramp)", size).X + 2f * pad;
        // The extra row holds the title, so entry i is drawn at row i + 1.
        float h = line * (Lines.Count + 1) + 2f * pad;
        float x = screen.X - w - pad, y = pad;
        painter.FillRect(x, y, w, h, new Color(10, 12, 16, 170));
        painter.DrawText(Title, x + pad, y + pad, size, new Color(255, 214, 64));
        for (int i = 0; i < Lines.Count; i++)
        {
            float ly = y + pad + line * (i + 1);
            painter.DrawText(Lines[i].Key, x + pad, ly, size, Color.White);
            painter.DrawText(Lines[i].What, x + pad + keyW, ly, size, new Color(210, 214, 220));
        }
    }
}
