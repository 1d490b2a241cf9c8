using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Chainring.Engine.Rendering;

/// <summary>GUI-pass drawing in window pixels with the merged font atlas. Text is encoded into a reused buffer.</summary>
public sealed unsafe class RaylibGuiPainter : IGuiPainter, IDisposable
{
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly GpuCache _cache;
    private byte[] _utf8 = new byte[256];

    internal RaylibGuiPainter(Font font, bool ownsFont, GpuCache cache)
    {
        _font = font;
        _ownsFont = ownsFont;
        _cache = cache;
    }

    /// <summary>Painter sharing the renderer's texture uploads.</summary>
    internal RaylibGuiPainter(RaylibRenderer renderer, Font font, bool ownsFont) : this(font, ownsFont, renderer.Cache) { }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void FillRect(float x, float y, float w, float h, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibRenderer.ToRl(color));

    public void DrawText(string text, float x, float y, float size, Color color) => DrawText(text.AsSpan(), x, y, size, color);

    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, Spacing(size), RaylibRenderer.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        fixed (byte* p = Encode(text.AsSpan()))
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint)
    {
        var t = _cache.Get(texture);
        if (t.Id == 0) return;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, RaylibRenderer.ToRl(tint));
    }

    // raylib's bitmap default font wants a gap between letters; TrueType advances already include it
    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
