using System.Numerics;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The quick-race strip as drawn: whole cards beside the arrows, text a player can read in a small window.</summary>
public class CarouselLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Two_cards_either_side_of_the_centre_are_whole_and_the_names_stay_readable(int w, int h)
    {
        using var rig = new MenuRig(s => { s.SetInt(PrefKeys.Policy, 1); s.SetInt("Old Town", 1); s.SetInt("Pinewood Climb", 1); });
        var events = EventSystem.For(rig.Runtime.Scene);
        events.HeadlessScreenSize = new Vector2(w, h);
        rig.Runtime.RunFrames(400); // the strip settles on the furthest unlocked card (the third)
        var m = rig.Menu;
        var viewport = rig.Runtime.Scene.Find("Menu")!.FindDeep("Viewport")!.GetComponent<RectTransform>()!.ScreenRect;
        int centre = m.carousel!.currentElementNum;
        Assert.Equal(2, centre);
        int whole = 0;
        foreach (var b in m.levelButtons!.made)
        {
            var card = b.Node.GetComponent<RectTransform>()!.ScreenRect;
            bool inside = card.X >= viewport.X - 0.5f && card.X + card.Width <= viewport.X + viewport.Width + 0.5f;
            float alpha = b.Node.GetComponent<CanvasGroup>()!.Alpha;
            // a card is whole, or not drawn: none stands cut off beside the arrows
            Assert.True(inside || alpha < 0.01f,
                $"card {b.LevelNumber} at {card.X:0}..{card.X + card.Width:0} px is cut by the strip's edge {viewport.X:0}..{viewport.X + viewport.Width:0} (alpha {alpha:0.00})");
            if (inside && alpha > 0.4f) whole++;
        }
        Assert.True(whole >= 3, $"{whole} whole cards at {w}x{h}");
        // the name on a side card, in window pixels
        var side = m.levelButtons!.made[centre + 1].LevelName!;
        float px = side.FontSize * side.Rect.PixelScale.Y;
        Assert.True(px >= 12f, $"a side card's name is {px:0.0} px high at {w}x{h}");
    }
}
