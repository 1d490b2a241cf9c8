/*
 * Measures what the HUD adds to a headless race by timing two stretches of one and the same run.
 * Run registers a painter that discards its drawing, builds the track scene, plays 300 frames (5
 * simulated seconds), then calls Measure with the HUD node active and again with it inactive. The
 * second stretch continues the race where the first ended, so the two cover different moments of
 * it.
 */
using System.Diagnostics;
using System.Numerics;
using Chainring.content.scenes;
using Chainring.Engine.Core;

namespace Chainring.Bench;

internal static class HudBench
{
    private sealed class NullPainter : Chainring.Engine.Rendering.IGuiPainter
    {
        public Vector2 ScreenSize => new(1280, 720);
        public void FillRect(float x, float y, float w, float h, Chainring.Engine.Rendering.Color color) { }
        public void DrawText(string text, float x, float y, float size, Chainring.Engine.Rendering.Color color) { }
        public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Chainring.Engine.Rendering.Color color) { }
        /// <summary>
        /// Width grows with the number of characters, so layout code gets plausible sizes without a
        /// font: 10 characters at size 20 measure 110 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);
        public void DrawTexture(Chainring.Engine.Rendering.Texture texture, float x, float y, float w, float h, Chainring.Engine.Rendering.Color tint) { }
    }

    /// <summary>Frames of a race with the HUD shown, then the same number with it hidden: mean ms and bytes per frame of each.</summary>
    public static (double WithMs, double WithBytes, double WithoutMs, double WithoutBytes) Run(int frames)
    {
        var rt = new Runtime(headless: true);
        rt.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(new NullPainter());
        var race = TrackScene.Build(rt.Scene);
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) rt.Frame(dt); // past GO
        var a = Measure(rt, frames, dt);
        race.Hud?.Node.SetActive(false);
        var b = Measure(rt, frames, dt);
        return (a.Ms, a.Bytes, b.Ms, b.Bytes);
    }

    private static (double Ms, double Bytes) Measure(Runtime rt, int frames, float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(dt);
        clock.Stop();
        // The byte count is divided as a double, so an average below one byte per frame still
        // shows.
        return (clock.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }
}

