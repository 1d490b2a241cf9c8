/*
 * Checks tweens and image fills against values worked out by hand. The tween tests build a UiRig,
 * add a Tweener to a node, run one frame, then start tweens by id and step time in frames of 0.02
 * s, so a frame count stands for an exact time. The fill tests either call the static rectangle
 * helper directly or draw one frame into a NullPainter and read back the sector it was given.
 */
using System.Numerics;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class TweenAndFillTests
{
    [Theory]
    // unscaled tweens run through a pause; scaled ones stand still in it
    [InlineData(false, 1f, 25, true)]
    [InlineData(false, 1f, 24, false)]
    [InlineData(false, 0f, 100, false)]
    [InlineData(true, 0f, 25, true)]
    [InlineData(false, 0.5f, 49, false)]
    [InlineData(false, 0.5f, 50, true)]
    public void A_half_second_fade_completes_after_half_a_second_of_its_own_clock(bool unscaled, float timeScale, int frames, bool done)
    {
        // With 0.02 s frames the half second takes 25 frames at full speed (25 × 0.02) and 50 at
        // half speed (50 × 0.01). The cases one frame short, 24 and 49, pin the boundary from
        // below.
        var rig = new UiRig();
        var img = Ui.Image(rig.Root, "Warn", Color.White);
        img.SetAlpha(0f);
        var tw = img.Node.AddComponent<Tweener>();
        var fade = tw.Add(new Tween { Id = "Fade", Kind = TweenKind.Fade, FromValue = 0f, ToValue = 1f, Duration = 0.5f, Ease = Ease.Linear, Unscaled = unscaled });
        int completions = 0;
        fade.onComplete.AddConfiguredListener(() => completions++);
        rig.Runtime.Time.TimeScale = timeScale;
        // This frame passes before Play, so it does not count towards the duration.
        rig.Frame();
        tw.Play("Fade");
        rig.Frame(frames);
        Assert.Equal(done, fade.IsComplete);
        Assert.Equal(done ? 1 : 0, completions);
        // An unfinished running fade stops at 0.48 / 0.5 = 0.96 or 0.49 / 0.5 = 0.98, which is why
        // the last range is so close to 1. In a pause a scaled fade stays at its start value.
        if (done) Assert.Equal(1f, img.Alpha, 2);
        else if (timeScale == 0f && !unscaled) Assert.Equal(0f, img.Alpha, 2);
        else Assert.InRange(img.Alpha, 0.85f, 0.999f);
    }

    [Fact]
    public void Restart_rewind_and_complete_by_id_drive_every_tween_of_that_id()
    {
        var rig = new UiRig();
        var panel = Ui.Group(rig.Root, "Panel").At(Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        var tw = panel.Node.AddComponent<Tweener>();
        var move = tw.Add(new Tween { Id = "Show", Kind = TweenKind.Move, From = new Vector2(0, -100), To = new Vector2(0, 20), Duration = 0.4f, Ease = Ease.Linear });
        var fade = tw.Add(new Tween { Id = "Show", Kind = TweenKind.Fade, FromValue = 0f, ToValue = 1f, Duration = 0.2f, Ease = Ease.Linear });
        var order = new List<string>();
        move.onComplete.AddConfiguredListener(() => order.Add("move"));
        fade.onComplete.AddListener(() => order.Add("fade"));
        rig.Frame();

        tw.Restart("Show");
        Assert.Equal(new Vector2(0, -100), panel.AnchoredPosition); // restart puts the start values on at once
        rig.Frame(10); // 0.2 s
        // Half of the 0.4 s move is done: -100 + 0.5 × 120 = -40. The 0.2 s fade has just ended,
        // so its callback alone has fired.
        Assert.Equal(-40f, panel.AnchoredPosition.Y, 3);
        Assert.Equal(new[] { "fade" }, order);

        // The 30 frames make 0.6 s, longer than both tweens. Had the rewind left either one
        // playing, its value would have moved off the start by now.
        tw.Rewind("Show");
        rig.Frame(30);
        Assert.Equal(-100f, panel.AnchoredPosition.Y, 3);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(tw.IsPlaying("Show"));

        tw.Play("Show");
        tw.Complete("Show");
        Assert.Equal(20f, panel.AnchoredPosition.Y, 3);
        Assert.Equal(1f, group.Alpha, 3);
        // The first "fade" comes from the run before the rewind; Complete adds "move" and "fade".
        // The list is never cleared, so later checks count from here.
        Assert.Equal(new[] { "fade", "move", "fade" }, order); // in the order they were added
        // completing again fires nothing more; play after completion starts over
        tw.Complete("Show");
        Assert.Equal(3, order.Count);
        // No frame runs between Play and the check, so the start value has to be set inside the
        // call itself.
        tw.Play("Show");
        Assert.Equal(-100f, panel.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Punch_swells_the_scale_and_settles_back_and_rotate_and_fill_reach_their_ends()
    {
        var rig = new UiRig();
        var img = Ui.Image(rig.Root, "Ring", Color.White);
        img.Fill = FillMethod.Radial360;
        var tw = img.Node.AddComponent<Tweener>();
        tw.Add(new Tween { Id = "Pop", Kind = TweenKind.ScalePunch, Punch = 0.3f, Duration = 0.4f });
        tw.Add(new Tween { Id = "Spin", Kind = TweenKind.Rotate, FromValue = 0f, ToValue = 90f, Duration = 0.2f, Ease = Ease.Linear });
        tw.Add(new Tween { Id = "Fill", Kind = TweenKind.Fill, FromValue = 1f, ToValue = 0.25f, Duration = 0.2f, Ease = Ease.Linear });
        rig.Frame();
        tw.Restart("Pop");
        tw.Restart("Spin");
        tw.Restart("Fill");
        float peak = 1f;
        // These 20 frames make 0.4 s, just the length of the punch. Spin and fill end halfway, at
        // 0.2 s, and must hold their end values for the rest. The peak has to be gathered along
        // the way because the scale is back at 1 by the end.
        for (int i = 0; i < 20; i++) { rig.Frame(); peak = MathF.Max(peak, img.Rect.Scale.X); }
        Assert.InRange(peak, 1.1f, 1.3f);
        Assert.Equal(Vector2.One, img.Rect.Scale);
        Assert.Equal(90f, img.Rect.Rotation, 3);
        Assert.Equal(0.25f, img.FillAmount, 3);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, false, 100, 50, 50, 20)]
    [InlineData(FillMethod.Horizontal, 0.25f, true, 250, 50, 50, 20)]
    [InlineData(FillMethod.Vertical, 0.5f, false, 100, 60, 200, 10)]  // bars grow upwards
    [InlineData(FillMethod.Vertical, 0.5f, true, 100, 50, 200, 10)]
    [InlineData(FillMethod.None, 0.1f, false, 100, 50, 200, 20)]
    public void Bar_fill_covers_its_share_from_the_chosen_end(FillMethod m, float amount, bool fromEnd, float x, float y, float w, float h)
    {
        // A quarter of the 200 wide bar is 50; from the far end it starts at 100 + 200 - 50 = 250.
        // Half of the 20 high bar is 10 and starts at 50 + 20 - 10 = 60, since y grows downwards.
        // With None the amount is ignored.
        var r = Image.FilledRect(new UiRect(100, 50, 200, 20), m, amount, fromEnd);
        Assert.Equal(new UiRect(x, y, w, h), r);
    }

    [Theory]
    [InlineData(0.25f, false, -90f, 0f)]
    [InlineData(0.5f, true, -270f, -90f)]
    [InlineData(1f, false, -90f, 270f)]
    public void Radial_fill_sweeps_from_the_top_clockwise_unless_reversed(float amount, bool ccw, float start, float end)
    {
        var rig = new UiRig();
        var painter = new NullPainter();
        // The painter must be in place before the frame, as the angles are read from its record of
        // the last sector.
        rig.Runtime.Services.Set<IGuiPainter>(painter);
        var img = Ui.Image(rig.Root, "Ring", Color.White);
        img.Fill = FillMethod.Radial360;
        img.FillFromEnd = ccw;
        img.FillAmount = amount;
        img.Rect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        rig.Frame();
        Assert.Equal(1, painter.Sectors);
        // The top is -90 degrees. A quarter clockwise ends at -90 + 90 = 0; half a turn reversed
        // runs from -90 - 180 = -270 up to -90, so the start stays the smaller angle.
        Assert.Equal(start, painter.LastSectorStart, 3);
        Assert.Equal(end, painter.LastSectorEnd, 3);
    }

    /// <summary>
    /// NaN compares false with both limits, so a plain clamp would let it through; it has to read
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_0_and_1(float set, float read) =>
        Assert.Equal(read, new Image { FillAmount = set }.FillAmount);
}
