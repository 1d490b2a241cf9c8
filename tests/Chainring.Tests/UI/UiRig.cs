/*
 * Gives the UI tests a game runtime without a window, plus a painter that only counts and
 * remembers what it is asked to draw. The rig's constructor wires scene, scripted keys, canvas and
 * event system together; tests then add widgets under the root, change keys or pointer, and run
 * frames for these to take effect. The painter is not installed by the rig: a test that wants it
 * registers it as a service.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;

namespace Chainring.Tests.UI;

/// <summary>A painter that draws nothing and allocates nothing; text is 0.5 × size wide per character.</summary>
internal sealed class NullPainter : IGuiPainter
{
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>
    /// Running totals over all frames, with no reset here; textures are not counted.
    /// </summary>
    public int Texts, Rects, Sectors, Clips;
    public float LastSectorStart, LastSectorEnd, LastTextSize;
    public void FillRect(float x, float y, float w, float h, Color color) => Rects++;
    public void DrawText(string text, float x, float y, float size, Color color) { Texts++; LastTextSize = size; }
    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color) { Texts++; LastTextSize = size; }
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
    public void FillSector(float cx, float cy, float inner, float outer, float a0, float a1, Color color) { Sectors++; LastSectorStart = a0; LastSectorEnd = a1; }
    public void PushClip(float x, float y, float w, float h) => Clips++;
}

/// <summary>A headless runtime with a canvas, its event system and scripted keys.</summary>
internal sealed class UiRig
{
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    public readonly Scene Scene;
    public readonly ScriptedInput Keys = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiRig(float width = 1280f, float height = 720f)
    {
        Runtime.StrictFaults = true;
        Scene = Runtime.NewEmptyScene();
        Runtime.AddInputSource(Keys);
        Canvas = Ui.Canvas(Scene, "Canvas");
        Events = EventSystem.For(Scene);
        // With no window to ask, this is how the chosen size reaches the layout and its canvas
        // scale.
        Events.HeadlessScreenSize = new Vector2(width, height);
    }

    public Node Root => Canvas.Node;

    /// <summary>
    /// Each frame advances a fixed 0.02 s, so 50 frames make one second.
    /// </summary>
    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);

    /// <summary>Presses a key for one frame, then lets it go for one.</summary>
    public void Tap(KeyCode k)
    {
        Keys.Hold(k, true);
        Frame();
        Keys.Hold(k, false);
        Frame();
    }

    /// <summary>
    /// No frame runs after the held key is let go, so that release is left for the caller's next
    /// frame.
    /// </summary>
    public void Tap(KeyCode held, KeyCode k)
    {
        Keys.Hold(held, true);
        Tap(k);
        Keys.Hold(held, false);
    }

    /// <summary>Moves the pointer to a window pixel and clicks there (press one frame, release the next).</summary>
    public void Click(Vector2 at) => Drag(at, at);

    /// <summary>
    /// Takes four frames: pointer at the start, press, move while held, release at the end. The
    /// pointer stays at the end point afterwards.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Runtime.Input.PointerPosition = from;
        Frame();
        Keys.Hold(KeyCode.Mouse0, true);
        Frame();
        Runtime.Input.PointerPosition = to;
        Frame();
        Keys.Hold(KeyCode.Mouse0, false);
        Frame();
    }

    /// <summary>
    /// The name doubles as the label. Position and size are canvas units, which match pointer
    /// pixels only while the canvas scale is 1, as in the default window.
    /// </summary>
    public Button Button(string name, Vector2 anchor, Vector2 pos, Vector2 size, Node? parent = null)
    {
        var b = Ui.Button(parent ?? Root, name, name);
        b.Rect.At(anchor, pos, size);
        return b;
    }
}
