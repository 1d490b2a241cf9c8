/*
 * Pins down where widgets land in window pixels and how large their text is drawn. Apart from the
 * pure scale check, a test builds a rig, places widgets in canvas units and runs a frame before it
 * reads a screen rectangle or a drawn text size. The canvas scale against a 1280×720 reference
 * links units to pixels, so it is tested on its own and also used as the factor for expected
 * sizes. The text tests rely on a painter with a fixed width per character, which lets fitted
 * sizes be worked out by hand.
 */
using System.Numerics;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Expected x is anchor × window width + (position − pivot × size) × canvas scale, and y
    /// likewise. For the bottom right at 800×600 the scale is 0.7217, so x = 800 + (−16 − 200) ×
    /// 0.7217 = 644.115 and y = 600 + (−16 − 50) × 0.7217 = 552.369.
    /// </summary>
    public static IEnumerable<object[]> Placements => new object[][]
    {
        // case, window w/h, anchor x/y, pivot x/y, position x/y, size w/h → expected x, y in window pixels
        new object[] { "top left at reference", 1280f, 720f, 0f, 0f, 0f, 0f, 16f, 16f, 200f, 50f, 16f, 16f },
        new object[] { "top left doubled", 2560f, 1440f, 0f, 0f, 0f, 0f, 16f, 16f, 200f, 50f, 32f, 32f },
        new object[] { "top left small window", 800f, 600f, 0f, 0f, 0f, 0f, 16f, 16f, 200f, 50f, 11.547f, 11.547f },
        new object[] { "bottom right at reference", 1280f, 720f, 1f, 1f, 1f, 1f, -16f, -16f, 200f, 50f, 1064f, 654f },
        new object[] { "bottom right small window", 800f, 600f, 1f, 1f, 1f, 1f, -16f, -16f, 200f, 50f, 644.115f, 552.369f },
        new object[] { "bottom right doubled", 2560f, 1440f, 1f, 1f, 1f, 1f, -16f, -16f, 200f, 50f, 2128f, 1308f },
        new object[] { "centre, centre pivot", 1280f, 720f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 590f, 340f },
        new object[] { "centre anchor, top-left pivot", 1280f, 720f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 40f, 640f, 360f },
        new object[] { "top centre, pivot on its top edge", 800f, 600f, 0.5f, 0f, 0.5f, 0f, 0f, 20f, 300f, 60f, 291.747f, 14.434f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_widgets_land_where_their_anchor_pivot_and_the_canvas_scale_put_them(
        string name, float w, float h, float ax, float ay, float px, float py, float x, float y, float sw, float sh, float ex, float ey)
    {
        var rig = new UiRig(w, h);
        var img = Ui.Image(rig.Root, name, Chainring.Engine.Rendering.Color.White);
        img.Rect.AnchorMin = img.Rect.AnchorMax = new Vector2(ax, ay);
        img.Rect.Pivot = new Vector2(px, py);
        img.Rect.AnchoredPosition = new Vector2(x, y);
        img.Rect.SizeDelta = new Vector2(sw, sh);
        rig.Frame();
        var r = img.Rect.ScreenRect;
        float scale = Canvas.ScaleFor(new Vector2(w, h), new Vector2(1280, 720), 0.5f);
        // The table's positions are rounded to three decimals, hence a tolerance of a hundredth of
        // a pixel rather than equality.
        Assert.Equal(ex, r.X, 0.01f);
        Assert.Equal(ey, r.Y, 0.01f);
        // a fixed-size widget keeps its proportions: size × canvas scale
        Assert.Equal(sw * scale, r.Width, 2);
        Assert.Equal(sh * scale, r.Height, 2);
    }

    /// <summary>
    /// At 800×600 the ratios to the reference are 0.625 and 0.8333. A match of 0.5 gives the square
    /// root of their product, 0.7217, where a plain average would give 0.7292, so the three
    /// decimals compared tell the two apart. A zero width has no logarithm; the expected scale is
    /// then 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(800, 600, 0f, 0.625f)]     // follows the width
    [InlineData(800, 600, 1f, 0.8333f)]    // follows the height
    [InlineData(800, 600, 0.5f, 0.7217f)]  // the geometric mean of the two
    [InlineData(0, 600, 0.5f, 1f)]         // a minimised window does not collapse the layout
    public void Canvas_scale_blends_width_and_height_logarithmically(float w, float h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ScaleFor(new Vector2(w, h), new Vector2(1280, 720), match), 3);

    [Fact]
    public void Stretched_widget_fills_its_anchors_less_the_size_delta()
    {
        var rig = new UiRig(1280, 720);
        var bar = Ui.Image(rig.Root, "Bar", Chainring.Engine.Rendering.Color.White);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(-40, 60);
        bar.Rect.AnchoredPosition = new Vector2(0, 10);
        rig.Frame();
        // The anchors span the full 1280 and the size delta takes 40 off, leaving 1240; the pivot
        // at half the width splits that loss evenly, so x is 20. Both anchors sit at y 0, so there
        // the delta is the plain height.
        Assert.Equal(new UiRect(20, 10, 1240, 60), bar.Rect.ScreenRect);
    }

    [Fact]
    public void Scale_works_about_the_pivot_and_carries_down_to_children()
    {
        var rig = new UiRig(1280, 720);
        var panel = Ui.Group(rig.Root, "Panel").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.Scale = new Vector2(0.5f, 0.5f);
        var child = Ui.Image(panel.Node, "Child", Chainring.Engine.Rendering.Color.White);
        child.Rect.At(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50));
        rig.Frame();
        // Unscaled, the panel would span 440 to 840 across; halved about its centre it starts at
        // 540. The child's offset of 10 and its size are halved too, which puts it at 540 + 5 =
        // 545, 50 wide.
        Assert.Equal(new UiRect(540, 310, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(545, 315, 50, 25), child.Rect.ScreenRect);
        Assert.Equal(0.5f, child.Rect.PixelScale.Y);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Text_is_drawn_at_its_size_times_the_canvas_scale_and_shrinks_to_stay_in_its_box(float w, float h)
    {
        var rig = new UiRig(w, h);
        var painter = new NullPainter { ScreenSize = new Vector2(w, h) };
        rig.Runtime.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(painter);
        var roomy = Ui.Label(rig.Root, "Roomy", "12345", 30f);
        roomy.Rect.At(Vector2.Zero, Vector2.Zero, new Vector2(400, 40));
        var tight = Ui.Label(rig.Root, "Tight", "0123456789", 30f);
        tight.Rect.At(Vector2.Zero, new Vector2(0, 50), new Vector2(100, 40));
        rig.Frame();
        float scale = Canvas.ScaleFor(new Vector2(w, h), new Vector2(1280, 720), 0.5f);
        // Five characters at size 30 take 75 of the 400 units, so nothing shrinks and only the
        // canvas scale applies.
        Assert.Equal(30f * scale, roomy.FittedPixelSize(painter, roomy.Rect.ScreenRect, scale), 3);
        // ten characters at half the size each must fit 100 units: 20 units of size
        float fitted = tight.FittedPixelSize(painter, tight.Rect.ScreenRect, scale);
        Assert.Equal(20f * scale, fitted, 3);
        Assert.True(painter.MeasureText(tight.Text, fitted).X <= tight.Rect.ScreenRect.Width + 0.01f);
    }
}

public class TextSizeTests
{
    [Theory]
    [InlineData(0.9f)]
    [InlineData(1f)]
    [InlineData(1.3f)]
    public void The_text_size_scales_every_label_and_a_tight_one_still_fits(float textScale)
    {
        // The default window equals the reference, so the canvas scale is 1 and a drawn size can
        // be compared with the text size directly.
        var rig = new UiRig();
        var painter = new NullPainter();
        rig.Runtime.Services.Set<Chainring.Engine.Rendering.IGuiPainter>(painter);
        UiTextScale.For(rig.Runtime).Scale = textScale;
        var roomy = Ui.Label(rig.Root, "Roomy", "12345", 30f);
        roomy.Rect.At(Vector2.Zero, Vector2.Zero, new Vector2(400, 60));
        rig.Frame();
        Assert.Equal(30f * textScale, painter.LastTextSize, 3);

        // The painter remembers only the last text drawn, so each widget is switched off before
        // the next one is measured.
        roomy.Node.SetActive(false);
        var button = Ui.Button(rig.Root, "Button", "GO", 20f);
        button.Rect.At(Vector2.Zero, new Vector2(0, 100), new Vector2(200, 60));
        rig.Frame();
        Assert.Equal(20f * textScale, painter.LastTextSize, 3); // a button's text is a label too

        button.Node.SetActive(false);
        // At 1.3 the label asks for 26 and is held to 20 by its box; at 0.9 it asks for 18, which
        // fits.
        var tight = Ui.Label(rig.Root, "Tight", "0123456789", 20f);
        tight.Rect.At(Vector2.Zero, new Vector2(0, 200), new Vector2(100, 40));
        rig.Frame();
        // ten characters half their size wide in 100 units: never more than 20, whatever the text size asks
        Assert.Equal(MathF.Min(20f, 20f * textScale), painter.LastTextSize, 3);
    }
}
