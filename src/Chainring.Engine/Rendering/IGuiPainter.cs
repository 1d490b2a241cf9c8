using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Immediate 2D drawing in window pixels during the GUI pass; headless runs get none. Text is rasterised at the
/// size asked for, so it stays sharp at any window size. The shape calls beyond the first four have plain
/// fall-backs so that small painters (tests) need only those four.
/// </summary>
public interface IGuiPainter
{
    Vector2 ScreenSize { get; }
    void FillRect(float x, float y, float w, float h, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint);

    void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color) => DrawText(text.ToString(), x, y, size, color);
    Vector2 MeasureText(ReadOnlySpan<char> text, float size) => MeasureText(text.ToString(), size);
    void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => FillRect(x, y, w, h, color);
    /// <summary>A rectangle turned by <paramref name="degrees"/> (clockwise on screen) about its centre.</summary>
    void FillRotatedRect(float cx, float cy, float w, float h, float degrees, Color color) => FillRect(cx - w * 0.5f, cy - h * 0.5f, w, h, color);
    void OutlineRect(float x, float y, float w, float h, float thickness, Color color)
    {
        FillRect(x, y, w, thickness, color);
        FillRect(x, y + h - thickness, w, thickness, color);
        FillRect(x, y, thickness, h, color);
        FillRect(x + w - thickness, y, thickness, h, color);
    }
    /// <summary>A ring <paramref name="thickness"/> wide just outside a rounded rectangle (a focus outline).</summary>
    void OutlineRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color) =>
        OutlineRect(x - thickness, y - thickness, w + 2f * thickness, h + 2f * thickness, thickness, color);
    /// <summary>Part of a ring between two angles (degrees, 0 = right, growing clockwise on screen); inner 0 gives a pie.</summary>
    void FillSector(float cx, float cy, float inner, float outer, float startDegrees, float endDegrees, Color color) { }
    void FillCircle(float cx, float cy, float radius, Color color) => FillRect(cx - radius, cy - radius, radius * 2f, radius * 2f, color);
    void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color) { }
    /// <summary>Draws the part (u0, v0)–(u1, v1) of a texture into a rectangle turned about its centre.</summary>
    void DrawTexturePart(Texture texture, float u0, float v0, float u1, float v1, float x, float y, float w, float h, float degrees, Color tint) =>
        DrawTexture(texture, x, y, w, h, tint);
    /// <summary>Limits drawing to a rectangle (inside any limit already set) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(float x, float y, float w, float h) { }
    void PopClip() { }
}
