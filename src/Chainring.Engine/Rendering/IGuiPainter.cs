using System.Numerics;

namespace Chainring.Engine.Rendering;

/// <summary>Immediate 2D drawing in window pixels during the GUI pass; headless runs get none.</summary>
public interface IGuiPainter
{
    Vector2 ScreenSize { get; }
    void FillRect(float x, float y, float w, float h, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    Vector2 MeasureText(string text, float size);
    void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint);
}
