using System.Text;

namespace Chainring.Engine.Rendering;

/// <summary>
/// The glyphs a large text atlas holds. A full atlas at the countdown's size is 4096² texels (tens of MB) for a
/// handful of letters, so sizes from <see cref="From"/> pixels up hold ASCII plus whatever has been drawn at that
/// size; a text with a glyph it lacks asks for a rebuild (on a worker) and is drawn from a smaller full atlas
/// meanwhile, a frame or two, as a new size is. Main thread only; nothing here allocates after construction.
/// </summary>
internal sealed class GlyphSubset
{
    /// <summary>Atlases of this many pixels and more hold a subset.</summary>
    public const int From = 64;

    private readonly Dictionary<int, int> _index;
    private readonly bool[] _wanted;
    private readonly bool[] _held;

    /// <param name="index">Codepoint to its place in the planned glyphs.</param>
    public GlyphSubset(Dictionary<int, int> index)
    {
        _index = index;
        _wanted = new bool[index.Count];
        _held = new bool[index.Count];
        for (int c = 32; c < 127; c++)
            if (index.TryGetValue(c, out int i)) _wanted[i] = true;
    }

    /// <summary>Notes the glyphs of <paramref name="text"/> as wanted; whether the atlas built last holds them all.
    /// A codepoint no font has is left out (every atlas draws it as the same gap).</summary>
    public bool Want(ReadOnlySpan<char> text)
    {
        bool held = true;
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var rune, out int used) != System.Buffers.OperationStatus.Done) used = Math.Max(1, used);
            else if (_index.TryGetValue(rune.Value, out int i))
            {
                _wanted[i] = true;
                if (!_held[i]) held = false;
            }
            text = text[used..];
        }
        return held;
    }

    /// <summary>Whether something wanted is not in the atlas built last.</summary>
    public bool Stale
    {
        get
        {
            for (int i = 0; i < _wanted.Length; i++) if (_wanted[i] && !_held[i]) return true;
            return false;
        }
    }

    /// <summary>Copies the wanted glyphs into <paramref name="into"/> (what a build is to rasterise).</summary>
    public void CopyWanted(bool[] into) => Array.Copy(_wanted, into, _wanted.Length);

    /// <summary>An atlas built from <paramref name="mask"/> is now the one drawn.</summary>
    public void Took(bool[] mask) => Array.Copy(mask, _held, _held.Length);

    /// <summary>The atlas is gone (evicted): nothing is held.</summary>
    public void Forget() => Array.Clear(_held);

    public int Count => _wanted.Length;
}
