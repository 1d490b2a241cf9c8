using System.Runtime.InteropServices;
using Chainring.Engine.Core;
using Raylib_cs;

namespace Chainring.Engine.Rendering;

/// <summary>
/// One glyph atlas for every text the game shows: Latin glyphs from DejaVu Sans, Chinese from Droid Sans Fallback
/// (raylib cannot read .ttc collections, and the Droid font has no Latin letters).
/// </summary>
public static unsafe class FontAtlas
{
    /// <summary>Punctuation that Chinese text commonly uses alongside the above.</summary>
    private const string CjkPunctuation = "，。、；？“”‘’（）《》【】…—·：！";

    internal static readonly string[] LatinFontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    internal static readonly string[] CjkFontFiles =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
        "/usr/local/share/fonts/DroidSansFallbackFull.ttf",
    };

    /// <summary>Distinct codepoints of a text (surrogate pairs joined).</summary>
    public static int[] CodepointsOf(string text)
    {
        var set = new SortedSet<int>();
        foreach (var r in text.EnumerateRunes()) set.Add(r.Value);
        return set.ToArray();
    }

    /// <summary>ASCII, Latin-1, a little typography and whatever extra the caller wants (the game passes every codepoint of its text tables).</summary>
    internal static int[] RequiredCodepoints(IEnumerable<int>? extra)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (var c in CodepointsOf("–—‘’“”…•€™←→↑↓×÷−≤≥≠≈")) set.Add(c);
        foreach (var c in CodepointsOf(CjkPunctuation)) set.Add(c);
        if (extra != null)
            foreach (var c in extra)
                if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) set.Add(c);
        return set.ToArray();
    }

    internal readonly record struct GlyphPlan(int[] FromLatin, int[] FromCjk, int[] Missing);

    /// <summary>Each codepoint goes to the Latin font if it has the glyph, else to the CJK font, else is missing.</summary>
    internal static GlyphPlan Plan(int[] codepoints, TrueTypeCmap? latin, TrueTypeCmap? cjk)
    {
        var a = new List<int>();
        var b = new List<int>();
        var missing = new List<int>();
        foreach (var cp in codepoints)
        {
            if (latin != null && latin.HasGlyph(cp)) a.Add(cp);
            else if (cjk != null && cjk.HasGlyph(cp)) b.Add(cp);
            else if (cp != 160) missing.Add(cp); // no-break space renders as a gap either way
        }
        return new GlyphPlan(a.ToArray(), b.ToArray(), missing.ToArray());
    }

    internal static string? FindFile(string[] candidates)
    {
        foreach (var p in candidates) if (File.Exists(p)) return p;
        return null;
    }

    internal static string DescribeMissing(int[] missing)
    {
        var sb = new System.Text.StringBuilder("Font: no glyph for");
        foreach (var cp in missing) sb.Append(" U+").Append(cp.ToString("X4"));
        return sb.ToString();
    }

    /// <summary>The two font files read once, with the plan of which glyph comes from which.</summary>
    internal sealed class Sources
    {
        public required byte[] LatinData;
        public byte[]? CjkData;
        public required GlyphPlan Plan;
        /// <summary>Each planned codepoint's place: the Latin glyphs, then the CJK ones.</summary>
        public Dictionary<int, int> Index => _index ??= IndexOf(Plan);
        private Dictionary<int, int>? _index;
    }

    internal static Dictionary<int, int> IndexOf(GlyphPlan plan)
    {
        var index = new Dictionary<int, int>(plan.FromLatin.Length + plan.FromCjk.Length);
        foreach (var cp in plan.FromLatin) index[cp] = index.Count;
        foreach (var cp in plan.FromCjk) index[cp] = index.Count;
        return index;
    }

    /// <summary>Reads the font files and plans the glyphs (no GPU work). Null: raylib's default font must do.</summary>
    internal static Sources? Prepare(IEnumerable<int>? extraCodepoints)
    {
        var latinPath = FindFile(LatinFontFiles);
        var cjkPath = FindFile(CjkFontFiles);
        if (latinPath == null)
        {
            Log.Warning("Font: DejaVuSans.ttf not found (install the Debian package fonts-dejavu-core); using raylib's default font, Chinese texts will not show.");
            return null;
        }
        if (cjkPath == null)
            Log.Warning("Font: DroidSansFallbackFull.ttf not found (install the Debian package fonts-droid-fallback); Chinese texts will not show.");
        byte[] latinData;
        byte[]? cjkData;
        try
        {
            latinData = File.ReadAllBytes(latinPath);
            cjkData = cjkPath != null ? File.ReadAllBytes(cjkPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font: cannot read the font files ({e.Message}); using raylib's default font.");
            return null;
        }
        var latinMap = TrueTypeCmap.Read(latinData);
        var cjkMap = cjkData != null ? TrueTypeCmap.Read(cjkData) : null;
        if (latinMap == null)
        {
            Log.Warning($"Font: {latinPath} is not a readable single-face font; using raylib's default font.");
            return null;
        }
        var plan = Plan(RequiredCodepoints(extraCodepoints), latinMap, cjkMap);
        if (plan.Missing.Length > 0) Log.Warning(DescribeMissing(plan.Missing));
        return new Sources { LatinData = latinData, CjkData = cjkMap != null ? cjkData : null, Plan = plan };
    }

    /// <summary>An atlas rasterised on the CPU, not yet a texture: what a worker thread hands back.</summary>
    internal sealed class Raster
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public long AtlasTexels => (long)Atlas.Width * Atlas.Height;
        public string AtlasSize => $"{Atlas.Width}x{Atlas.Height}";
        public int CodepointAt(int i) => Glyphs[i].Value;
    }

    /// <summary>Rasterises every planned glyph (or those <paramref name="only"/> marks, by <see cref="Sources.Index"/>)
    /// at <paramref name="size"/> pixels into one atlas and uploads it.</summary>
    internal static bool TryBuild(Sources sources, int size, out Font font, bool[]? only = null)
    {
        font = Raylib.GetFontDefault();
        var raster = Rasterise(sources, size, only);
        if (raster == null) return false;
        font = Upload(raster);
        return true;
    }

    /// <summary>
    /// The CPU half of a build (glyphs and their atlas image): touches no GL, so any thread may run it.
    /// Null when no glyph could be rendered.
    /// </summary>
    internal static Raster? Rasterise(Sources sources, int size, bool[]? only = null)
    {
        var plan = sources.Plan;
        var latin = only == null ? plan.FromLatin : Pick(plan.FromLatin, 0, only);
        var cjk = only == null ? plan.FromCjk : Pick(plan.FromCjk, plan.FromLatin.Length, only);
        int total = latin.Length + cjk.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Math.Max(1, total) * sizeof(GlyphInfo)));
        int n = LoadGlyphs(sources.LatinData, size, latin, glyphs, 0);
        if (sources.CjkData != null) n = LoadGlyphs(sources.CjkData, size, cjk, glyphs, n);
        if (n == 0)
        {
            Raylib.MemFree(glyphs);
            Log.Warning("Font: no glyphs could be rendered; using raylib's default font.");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, Padding, 0);
        // drawing reads the atlas and the glyphs' metrics; the glyph bitmaps are in the atlas now
        for (int i = 0; i < n; i++)
        {
            if (glyphs[i].Image.Data != null) Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Raster { Size = size, Count = n, Glyphs = glyphs, Recs = recs, Atlas = atlas };
    }

    private const int Padding = 4;

    // the codepoints of one font's share of the plan that the mask marks (the share starts at 'first' in it)
    private static int[] Pick(int[] codepoints, int first, bool[] only)
    {
        var picked = new List<int>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
            if (first + i < only.Length && only[first + i]) picked.Add(codepoints[i]);
        return picked.ToArray();
    }

    /// <summary>The GL half: the atlas image becomes a texture (main thread only).</summary>
    internal static Font Upload(Raster r)
    {
        var tex = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        r.Atlas = default;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    /// <summary>Frees a raster that was never uploaded.</summary>
    internal static void Discard(Raster r)
    {
        if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
        Raylib.MemFree(r.Recs);
        Raylib.MemFree(r.Glyphs);
    }

    /// <summary>Rasterises the listed glyphs of one font file into dst[at..]; returns the new count.</summary>
    private static int LoadGlyphs(byte[] fileData, int size, int[] codepoints, GlyphInfo* dst, int at)
    {
        if (codepoints.Length == 0) return at;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
        {
            var loaded = Raylib.LoadFontData(data, fileData.Length, size, cps, codepoints.Length, FontType.Default);
            if (loaded == null) return at;
            for (int i = 0; i < codepoints.Length; i++) dst[at++] = loaded[i];
            // the images now belong to the merged array; free only the old array
            Raylib.MemFree(loaded);
        }
        return at;
    }
}
