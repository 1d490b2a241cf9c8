using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Chainring.Engine.Rendering;

/// <summary>
/// An off-screen colour and depth target for drawing the 3D view below the window's size; stretched over the
/// window afterwards with bilinear filtering. Made on first use and again when the size it needs changes.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _rt;
    private bool _made;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Target size for a window of <paramref name="w"/> x <paramref name="h"/> at <paramref name="scale"/>: at least a pixel each way.</summary>
    public static (int W, int H) SizeFor(int w, int h, float scale) =>
        (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));

    /// <summary>Starts drawing into the target when <paramref name="scale"/> is below 1; false (the window itself) otherwise.</summary>
    public bool Begin(int w, int h, float scale)
    {
        if (scale >= 0.999f) { Release(); return false; }
        var (tw, th) = SizeFor(w, h, scale);
        if (!_made || tw != Width || th != Height)
        {
            Release();
            _rt = Raylib.LoadRenderTexture(tw, th);
            if (_rt.Id == 0) return false;
            Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_rt.Texture, TextureWrap.Clamp);
            _made = true;
            Width = tw;
            Height = th;
        }
        Raylib.BeginTextureMode(_rt);
        return true;
    }

    /// <summary>Ends the target and draws it over the whole window (GL's image rows run bottom up, hence the flip).</summary>
    public void EndAndStretch(int screenW, int screenH)
    {
        Raylib.EndTextureMode();
        var src = new Rectangle(0, 0, Width, -Height);
        var dst = new Rectangle(0, 0, screenW, screenH);
        Raylib.DrawTexturePro(_rt.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
    }

    private void Release()
    {
        if (!_made) return;
        Raylib.UnloadRenderTexture(_rt);
        _made = false;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
