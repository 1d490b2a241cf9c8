/*
 * Guards against per-frame garbage in the UI. One test builds a panel with labels, a ring,
 * buttons, a scroll view and tweens, then drives it through a local Step function that changes
 * input, text and tweens before running a frame. Warm-up steps come first, then the thread's
 * allocation counter is compared across 300 more.
 */
using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class WidgetAllocationTests
{
    [Fact]
    public void A_shown_panel_with_changing_texts_running_tweens_and_focus_moves_allocates_nothing_per_frame()
    {
        var rig = new UiRig();
        // The painter allocates nothing itself, so drawing adds no bytes of its own to the
        // measured count.
        rig.Runtime.Services.Set<IGuiPainter>(new NullPainter());
        var panel = Ui.Group(rig.Root, "Panel").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        panel.Node.AddComponent<CanvasGroup>();
        Ui.Image(panel.Node, "Back", new Color(0, 0, 0, 180), 12f);
        var clock = Ui.Label(panel.Node, "Clock", "", 40f, TextAlign.Center);
        clock.Effect = TextEffect.Outline;
        clock.Rect.At(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(400, 60));
        var ring = Ui.Image(panel.Node, "Ring", Color.White);
        ring.Fill = FillMethod.Radial360;
        ring.RingThickness = 8f;
        ring.Rect.At(new Vector2(0, 0), new Vector2(20, 20), new Vector2(80, 80));
        var a = Ui.Button(panel.Node, "Resume", "Resume");
        a.Rect.At(new Vector2(0.5f, 1f), new Vector2(-120, -30), new Vector2(200, 60));
        var b = Ui.Button(panel.Node, "Quit", "Quit");
        b.Rect.At(new Vector2(0.5f, 1f), new Vector2(120, -30), new Vector2(200, 60));
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        var view = Ui.ScrollView(panel.Node, "List", new Vector2(200, 500));
        view.Rect.At(new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(200, 200));
        for (int i = 0; i < 5; i++) Ui.Label(view.Content!.Node, "Row" + i, "Row " + i, 20f).Rect.At(Vector2.Zero, new Vector2(0, i * 100), new Vector2(200, 40));
        var tw = ring.Node.AddComponent<Tweener>();
        // One tween runs on unscaled time and the other on scaled time, so both clocks are
        // covered.
        tw.Add(new Tween { Id = "Pop", Kind = TweenKind.ScalePunch, Duration = 0.3f, Unscaled = true });
        tw.Add(new Tween { Id = "Fill", Kind = TweenKind.Fill, FromValue = 0f, ToValue = 1f, Duration = 0.7f });

        // keys held and let go on a 9-frame beat: focus moves, clicks, a running clock text
        int frame = 0;
        void Step()
        {
            frame++;
            // Right is down on frames 1, 19, 37 and Left on 10, 28, 46, with Return between them
            // on 5, 14, 23. Each is let go on the following frame, so the next one is a new press.
            rig.Keys.Hold(KeyCode.RightArrow, frame % 18 == 1);
            rig.Keys.Hold(KeyCode.LeftArrow, frame % 18 == 10);
            rig.Keys.Hold(KeyCode.Return, frame % 9 == 5);
            // Restarts come every 0.4 s: the 0.3 s punch has finished by then, while the 0.7 s
            // fill is cut off midway.
            if (frame % 20 == 0) { tw.Restart("Pop"); tw.Restart("Fill"); }
            // The text changes with every frame, for example "Lap 1 · 1.50" at frame 75, and is
            // built in pieces because a joined string would itself allocate.
            clock.Compose().Add("Lap ").Add(frame / 50).Add(" · ").Add(frame * 0.02, "0.00").Commit();
            rig.Runtime.Input.PointerPosition = new Vector2(640 + frame % 7 * 40, 400);
            rig.Frame();
        }
        for (int i = 0; i < 120; i++) Step(); // warm-up: lists and caches reach their sizes
        // The counter covers the current thread alone. Keep anything that allocates, such as
        // asserts with built messages, outside the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero bytes would prove little if the input never reached the buttons, so clicks are
        // checked first. They are counted from the warm-up on.
        Assert.True(clicks > 10, $"the panel was not used: {clicks} clicks");
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames ({bytes / 300.0:0.0} per frame)");
    }
}
