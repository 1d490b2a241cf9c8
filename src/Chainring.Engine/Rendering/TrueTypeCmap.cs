/*
 * Looks up glyph numbers directly in the bytes of a font. Read walks the table directory to
 * 'cmap', picks one Unicode subtable and keeps only its offset and format; GlyphIndex decodes that
 * subtable on every call, and HasGlyph compares the result with 0, the index for a missing glyph.
 * The array is kept by reference, so it must not change while the instance is in use.
 */
using System.Buffers.Binary;

namespace Chainring.Engine.Rendering;

/// <summary>
/// Which codepoints a single-face TrueType/OpenType font maps to a glyph (its 'cmap' table, formats 4 and 12).
/// Lets the atlas builder take each glyph from the font that really has it.
/// </summary>
internal sealed class TrueTypeCmap
{
    private readonly byte[] _data;
    private readonly int _sub;
    private readonly int _format;

    private TrueTypeCmap(byte[] data, int sub, int format) { _data = data; _sub = sub; _format = format; }

    /// <summary>Null when the data is not a single-face font with a Unicode cmap (collections are refused).</summary>
    public static TrueTypeCmap? Read(byte[] data)
    {
        if (data.Length < 12) return null;
        uint tag = U32(data, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
        int numTables = U16(data, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length) return null;
            if (U32(data, rec) == 0x636D6170 /* cmap */) { cmap = (int)U32(data, rec + 8); break; }
        }
        if (cmap < 0 || cmap + 4 > data.Length) return null;
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            if (rec + 8 > data.Length) break;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Subtable offsets count from the start of 'cmap', not from the start of the file.
            int sub = cmap + (int)U32(data, rec + 4);
            if (sub + 2 > data.Length) continue;
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Format 12 wins because format 4 stops at 0xFFFF; between equal ranks the first
            // record stays.
            int rank = format == 12 ? 2 : 1;
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        return best < 0 ? null : new TrueTypeCmap(data, best, bestFormat);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int cp)
    {
        var d = _data;
        if (_format == 12)
        {
            long groups = U32(d, _sub + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = _sub + 16 + (int)g * 12;
                if (at + 12 > d.Length) break;
                uint start = U32(d, at), end = U32(d, at + 4);
                // Groups are sorted by start code, so once a start lies past cp no later group can
                // hold it.
                if ((uint)cp < start) break;
                if ((uint)cp <= end) return (int)(U32(d, at + 8) + ((uint)cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(d, _sub + 6);
        // The extra 2 skips a padding word after the end codes. With segX2 = 8 the arrays begin at
        // 14, 24, 32 and 40 from the subtable.
        int ends = _sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(d, ends + s);
            if (cp > end) continue;
            int start = U16(d, starts + s);
            if (cp < start) return 0;
            int delta = (short)U16(d, deltas + s);
            int range = U16(d, ranges + s);
            // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // A nonzero range is a byte offset counted from its own slot in the ranges array,
            // hence ranges + s in the sum.
            int at = ranges + s + range + 2 * (cp - start);
            if (at + 2 > d.Length) return 0;
            int glyph = U16(d, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>
    /// A read past the end gives 0, so a truncated table tends to look like a missing glyph.
    /// </summary>
    private static int U16(byte[] d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : 0;
    private static uint U32(byte[] d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)) : 0;
}
