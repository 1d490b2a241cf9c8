using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Chainring.Engine.Rendering;

/// <summary>
/// GUI-pass drawing in window pixels. Text comes from merged font atlases rasterised at the pixel size drawn
/// (built on first use of a size, on a worker thread once one atlas exists, a handful kept), so it is sharp in a
/// small window and on a large screen alike, and a new size never stalls a frame.
/// Text is encoded into a reused buffer; nothing allocates once the sizes in use have their atlases.
/// </summary>
public sealed unsafe class RaylibGuiPainter : IGuiPainter, IDisposable
{
    // sizes above this are drawn from the largest atlas: a full atlas at 200 px would take a huge texture
    private const int LargestAtlas = 144;
    private const int AtlasesKept = 32;

    private readonly Font _fallback;
    private readonly bool _ownsFallback;
    private readonly FontAtlas.Sources? _sources;
    private readonly GpuCache _cache;
    // sized for every size of the ladder: a new atlas never grows them
    private readonly Dictionary<int, Font> _atlases = new(64);
    private readonly Dictionary<int, long> _lastUse = new(64);
    private long _uses;
    private readonly List<Rectangle> _clips = new();
    private byte[] _utf8 = new byte[256];

    internal RaylibGuiPainter(RaylibRenderer renderer, Font fallback, bool ownsFallback, FontAtlas.Sources? sources)
    {
        _fallback = fallback;
        _ownsFallback = ownsFallback;
        _sources = sources;
        _cache = renderer.Cache;
        if (sources != null)
            foreach (var job in _jobs)
                if (job.Pixels >= GlyphSubset.From)
                {
                    job.Subset = new GlyphSubset(sources.Index);
                    job.Only = new bool[job.Subset.Count];
                }
    }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// The pixel size an atlas is built at for text drawn at <paramref name="size"/> pixels: the next step up a
    /// ladder of sizes 6 % apart, so text is never drawn more than 6 % smaller than rasterised (still sharp) and
    /// a screen of many sizes shares a dozen or so atlases.
    /// </summary>
    internal static int AtlasSize(float size)
    {
        if (!(size > 0f)) return Ladder[0];
        for (int i = 0; i < Ladder.Length; i++) if (Ladder[i] >= size - 0.01f) return Ladder[i];
        return Ladder[^1];
    }

    private static readonly int[] Ladder = BuildLadder();

    private static int[] BuildLadder()
    {
        var l = new List<int>();
        for (float s = 8f; s <= LargestAtlas; s *= 1.06f)
        {
            int v = (int)MathF.Ceiling(s);
            if (l.Count == 0 || l[^1] != v) l.Add(v);
        }
        if (l[^1] != LargestAtlas) l.Add(LargestAtlas);
        return l.ToArray();
    }

    private Font FontFor(float size, ReadOnlySpan<char> text, out bool trueType)
    {
        trueType = false;
        if (_sources == null) { trueType = _ownsFallback; return _fallback; }
        int px = AtlasSize(size);
        long frame = ++_uses;
        var subset = px >= GlyphSubset.From ? JobFor(px).Subset : null;
        bool held = subset == null || subset.Want(text);
        if (held && _atlases.TryGetValue(px, out var f)) { _lastUse[px] = frame; trueType = true; return f; }
        if (TakeFinished(px, out f) && (subset == null || subset.Want(text))) { _lastUse[px] = frame; trueType = true; return f; }
        // a new size (or a large one's new glyphs) is rasterised on a worker (a big one takes a frame or more);
        // until it is ready the text is drawn from the nearest atlas there is, scaled. Only the very first atlas
        // is built in the frame.
        if (_atlases.Count > 0)
        {
            StartBuild(px);
            trueType = true;
            return Nearest(px, subset != null);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var only = subset != null ? JobFor(px).Only : null;
        if (only != null) subset!.CopyWanted(only);
        if (!FontAtlas.TryBuild(_sources, px, out f, only)) { trueType = _ownsFallback; return _fallback; }
        if (only != null) subset!.Took(only);
        Built(px, f, clock.Elapsed.TotalMilliseconds, frame);
        trueType = true;
        return f;
    }

    private void Built(int px, Font f, double ms, long frame)
    {
        if (_atlases.Remove(px, out var old))
        {
            // a large size's atlas with more glyphs replaces the last one: what was drawn with it goes out first
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old);
        }
        else if (_atlases.Count >= AtlasesKept) EvictLeastRecentlyUsed();
        BuildMilliseconds += ms;
        if (_builds.Count < _builds.Capacity) _builds.Add((px, ms));
        _atlases[px] = f;
        _lastUse[px] = frame;
    }

    // one job per size of the ladder, made up front: starting a build in the middle of a race allocates nothing
    private sealed class PendingBuild : IThreadPoolWorkItem
    {
        public FontAtlas.Sources? Sources;
        public int Pixels;
        public FontAtlas.Raster? Raster;
        public double Milliseconds;
        public volatile bool Running, Done;
        // a size that could not be rasterised is not tried again every frame
        public bool Failed;
        // a large size: the glyphs its atlas holds, and the mask a build rasterises (copied when it starts)
        public GlyphSubset? Subset;
        public bool[]? Only;

        public void Execute()
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { Raster = FontAtlas.Rasterise(Sources!, Pixels, Only); }
            catch (Exception) { Raster = null; }
            Milliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Done = true;
        }
    }

    private readonly PendingBuild[] _jobs = MakeJobs();
    private int _running;

    private static PendingBuild[] MakeJobs()
    {
        var jobs = new PendingBuild[Ladder.Length];
        for (int i = 0; i < jobs.Length; i++) jobs[i] = new PendingBuild { Pixels = Ladder[i] };
        return jobs;
    }

    private PendingBuild JobFor(int px) => _jobs[Math.Max(0, Array.IndexOf(Ladder, px))];

    private void StartBuild(int px)
    {
        var job = JobFor(px);
        if (job.Running || job.Failed) return;
        if (job.Subset != null) job.Subset.CopyWanted(job.Only!);
        job.Sources = _sources;
        job.Raster = null;
        job.Done = false;
        job.Running = true;
        _running++;
        ThreadPool.UnsafeQueueUserWorkItem(job, preferLocal: false);
    }

    // a worker's atlas for this size is ready: upload it (main thread) and keep it
    private bool TakeFinished(int px, out Font f)
    {
        f = default;
        if (_running == 0) return false;
        var job = JobFor(px);
        if (!job.Running || !job.Done) return false;
        job.Running = false;
        _running--;
        var raster = job.Raster;
        job.Raster = null;
        if (raster == null) { job.Failed = true; return false; }
        f = FontAtlas.Upload(raster);
        job.Subset?.Took(job.Only!);
        Built(px, f, job.Milliseconds, _uses);
        return true;
    }

    private Font Nearest(int px, bool fullOnly)
    {
        Font best = default;
        int bestGap = int.MaxValue;
        foreach (var kv in _atlases)
        {
            // a large size's stand-in must have every glyph: only a full atlas has
            if (fullOnly && kv.Key >= GlyphSubset.From) continue;
            // a larger atlas drawn smaller stays sharp: prefer it at equal distance
            int gap = kv.Key >= px ? kv.Key - px : 2 * (px - kv.Key);
            if (gap < bestGap) { bestGap = gap; best = kv.Value; }
        }
        return bestGap == int.MaxValue && fullOnly ? Nearest(px, false) : best;
    }

    /// <summary>Waits for atlases being built and keeps them (before a screenshot, or in a test).</summary>
    /// <summary>Time spent rasterising atlases so far (start-up cost of the sizes in use).</summary>
    public double BuildMilliseconds { get; private set; }

    private readonly List<(int Pixels, double Milliseconds)> _builds = new(64);
    /// <summary>The first atlases built: their pixel size and what each took, in order.</summary>
    public IReadOnlyList<(int Pixels, double Milliseconds)> Builds => _builds;

    // a window resized many times would otherwise keep every size it ever used
    private void EvictLeastRecentlyUsed()
    {
        int oldest = -1;
        long when = long.MaxValue;
        foreach (var kv in _lastUse)
            if (kv.Value < when) { when = kv.Value; oldest = kv.Key; }
        if (oldest < 0) return;
        Raylib.UnloadFont(_atlases[oldest]);
        _atlases.Remove(oldest);
        _lastUse.Remove(oldest);
        if (oldest >= GlyphSubset.From) JobFor(oldest).Subset?.Forget();
    }

    public void FinishPendingAtlases()
    {
        foreach (var job in _jobs)
        {
            if (!job.Running) continue;
            var spin = new SpinWait();
            while (!job.Done) spin.SpinOnce();
            TakeFinished(job.Pixels, out _);
        }
    }

    public void FillRect(float x, float y, float w, float h, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), RaylibRenderer.ToRl(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        float m = MathF.Min(w, h);
        if (radius <= 0.5f || m <= 1f) { FillRect(x, y, w, h, color); return; }
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), Math.Clamp(radius * 2f / m, 0f, 1f), 6, RaylibRenderer.ToRl(color));
    }

    public void FillRotatedRect(float cx, float cy, float w, float h, float degrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(cx, cy, w, h), new Vector2(w * 0.5f, h * 0.5f), degrees, RaylibRenderer.ToRl(color));

    public void OutlineRect(float x, float y, float w, float h, float thickness, Color color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, RaylibRenderer.ToRl(color));

    public void OutlineRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        float m = MathF.Min(w, h);
        if (m <= 1f || thickness <= 0f) return;
        // raylib draws the line outside the rectangle, its inner edge following the corners
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), Math.Clamp(radius * 2f / m, 0f, 1f), 8, thickness, RaylibRenderer.ToRl(color));
    }

    public void FillSector(float cx, float cy, float inner, float outer, float startDegrees, float endDegrees, Color color)
    {
        if (outer <= 0f || endDegrees <= startDegrees) return;
        int segments = Math.Clamp((int)((endDegrees - startDegrees) / 6f) + 2, 3, 64);
        Raylib.DrawRing(new Vector2(cx, cy), MathF.Max(0f, inner), outer, startDegrees, endDegrees, segments, RaylibRenderer.ToRl(color));
    }

    public void FillCircle(float cx, float cy, float radius, Color color) =>
        Raylib.DrawCircleV(new Vector2(cx, cy), radius, RaylibRenderer.ToRl(color));

    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color) =>
        Raylib.DrawLineEx(new Vector2(x0, y0), new Vector2(x1, y1), thickness, RaylibRenderer.ToRl(color));

    public void DrawText(string text, float x, float y, float size, Color color) => DrawText(text.AsSpan(), x, y, size, color);

    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color)
    {
        if (text.IsEmpty || !(size > 0f)) return;
        var font = FontFor(size, text, out bool trueType);
        // whole pixels keep the glyphs on the atlas grid, hence sharp
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        fixed (byte* p = Encode(text))
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size, trueType), RaylibRenderer.ToRl(color));
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text.AsSpan(), size);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || !(size > 0f)) return new Vector2(0, size);
        var font = FontFor(size, text, out bool trueType);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size, trueType));
    }

    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint)
    {
        var t = _cache.Get(texture);
        if (t.Id == 0) return;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, RaylibRenderer.ToRl(tint));
    }

    public void DrawTexturePart(Texture texture, float u0, float v0, float u1, float v1, float x, float y, float w, float h, float degrees, Color tint)
    {
        var t = _cache.Get(texture);
        if (t.Id == 0) return;
        var src = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
        var dst = new Rectangle(x + w * 0.5f, y + h * 0.5f, w, h);
        Raylib.DrawTexturePro(t, src, dst, new Vector2(w * 0.5f, h * 0.5f), degrees, RaylibRenderer.ToRl(tint));
    }

    public void PushClip(float x, float y, float w, float h)
    {
        var r = new Rectangle(x, y, MathF.Max(0f, w), MathF.Max(0f, h));
        if (_clips.Count > 0) r = Intersect(_clips[^1], r);
        _clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(Rectangle r)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // raylib's bitmap default font wants a gap between letters; TrueType advances already include it
    private static float Spacing(float size, bool trueType) => trueType ? 0f : size / 10f;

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
        foreach (var job in _jobs)
        {
            if (!job.Running) continue;
            var spin = new SpinWait();
            while (!job.Done) spin.SpinOnce();
            if (job.Raster != null) FontAtlas.Discard(job.Raster);
            job.Raster = null;
            job.Running = false;
        }
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
        _lastUse.Clear();
        if (_ownsFallback) Raylib.UnloadFont(_fallback);
    }
}
