/*
 * Plays the menu through scripted key presses and checks which button holds the focus after each
 * step, along with the state and the stored coins. KeyMenu wraps a MenuRig whose store is seeded
 * with a number of coins and, if wanted, an answered privacy notice. The focus is compared by node
 * name, so renaming a button's node breaks these tests. Each key sequence starts from the focus
 * the menu gives itself, and a new button in between shifts the steps.
 */
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The menu played with keys alone: every press acts on a shown, sensible button.</summary>
public class MenuFocusTests
{
    private sealed class KeyMenu : IDisposable
    {
        public readonly ScriptedInput Keys = new();
        public readonly MenuRig Rig;

        public KeyMenu(int coins, bool noticeAnswered)
        {
            Rig = new MenuRig(s =>
            {
                s.SetInt(PrefKeys.Currency, coins);
                // Left unset, the key makes the menu open on the privacy notice, which then takes
                // the first key press.
                if (noticeAnswered) s.SetInt(PrefKeys.Policy, 1);
            });
            Rig.Runtime.AddInputSource(Keys);
        }

        public MenuManager Menu => Rig.Menu;
        public string? Focused => EventSystem.For(Rig.Runtime.Scene).Selected?.Node.Name;

        /// <summary>
        /// Holds the key for one frame, then runs two more after the release so that a panel change
        /// and the focus that follows it are in place.
        /// </summary>
        public void Tap(KeyCode k)
        {
            Keys.Hold(k, true);
            Rig.Runtime.RunFrames(1);
            Keys.Hold(k, false);
            Rig.Runtime.RunFrames(2);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_first_Enter_answers_the_privacy_notice_and_the_next_one_plays()
    {
        using var k = new KeyMenu(0, noticeAnswered: false);
        Assert.True(k.Menu.PolicyPanel!.ActiveSelf);
        Assert.Equal("PolicyAccept", k.Focused);
        k.Tap(KeyCode.Return);
        Assert.False(k.Menu.PolicyPanel.ActiveSelf);
        Assert.Equal(1, k.Rig.Store.Store.GetInt(PrefKeys.Policy, 0));
        Assert.Equal("PlayButton", k.Focused);
        k.Tap(KeyCode.Return);
        Assert.Equal(State.VehicleSelect, k.Menu.state);
    }

    [Fact]
    public void Buying_a_bicycle_hands_the_focus_to_its_ride_button()
    {
        using var k = new KeyMenu(5000, noticeAnswered: true);
        k.Tap(KeyCode.Return);
        // Steps from the first bicycle to the one at index 1, whose price is checked below.
        k.Tap(KeyCode.RightArrow);
        Assert.Equal("BuyVehicleButton", k.Focused);
        k.Tap(KeyCode.Return);
        // Moves to YES first, as Enter acts on whichever answer has the focus.
        k.Tap(KeyCode.LeftArrow);
        k.Tap(KeyCode.Return);                         // YES
        Assert.Equal(5000 - k.Menu.menuVehicles[1].price, k.Rig.Store.Store.GetInt(PrefKeys.Currency, 0));
        // the buy button went away under the focus: the screen's first button has it now
        Assert.Equal("ChooseButton", k.Focused);
    }

    [Fact]
    public void Back_closes_the_paint_box_and_gives_the_focus_to_buy_without_leaving_the_shop()
    {
        using var k = new KeyMenu(5000, noticeAnswered: true);
        k.Tap(KeyCode.Return);                         // PLAY
        k.Tap(KeyCode.DownArrow);
        k.Tap(KeyCode.DownArrow);
        k.Tap(KeyCode.Return);                         // PAINT
        Assert.Equal(State.Customize, k.Menu.state);
        k.Tap(KeyCode.RightArrow);
        k.Tap(KeyCode.Return);                         // a paint that costs coins
        // Called directly, so the focus has not been walked to the buy button; finding it there
        // after Escape shows that closing the box put it there.
        k.Menu.Buy();                                  // the box asks
        Assert.True(k.Menu.Purchase.promptPanel!.ActiveSelf);
        k.Tap(KeyCode.Escape);
        Assert.False(k.Menu.Purchase.promptPanel.ActiveSelf);
        Assert.Equal(State.Customize, k.Menu.state);
        Assert.Equal("BuyPaintButton", k.Focused);
        Assert.Equal(5000, k.Rig.Store.Store.GetInt(PrefKeys.Currency, 0));
    }

    [Fact]
    public void Down_from_the_last_main_button_goes_to_the_quick_race_at_the_strips_centre()
    {
        using var k = new KeyMenu(0, noticeAnswered: true);
        // down the column to its last button, whatever stands above it, then once more
        for (int i = 0; i < 8 && k.Focused != "QuitButton"; i++) k.Tap(KeyCode.DownArrow);
        Assert.Equal("QuitButton", k.Focused);
        k.Tap(KeyCode.DownArrow);
        // The store unlocks no further level, so the strip rests on the first.
        Assert.Equal("Level1", k.Focused);
    }

    [Fact]
    public void The_chosen_paint_keeps_its_marker_when_the_focus_moves_on()
    {
        using var k = new KeyMenu(0, noticeAnswered: true);
        var m = k.Menu;
        m.VehicleSelect();
        m.Customize();
        k.Rig.Runtime.RunFrames(2);
        bool[] Marked(List<VisualUpgrade> o) => o.Select(x => x.chosenMarker!.ActiveSelf).ToArray();
        // nothing previewed: the paint the bicycle wears (its factory one)
        Assert.Equal(new[] { true, false, false, false, false, false, false }, Marked(m.PaintShop.bodyColors));
        Assert.True(m.PaintShop.rims[0].chosenMarker!.ActiveSelf);
        // Two steps from the first colour lead to index 2, the place where the marker is expected
        // afterwards.
        k.Tap(KeyCode.RightArrow);
        k.Tap(KeyCode.RightArrow);
        k.Tap(KeyCode.Return);                         // the third colour on show
        k.Tap(KeyCode.DownArrow);                      // the focus goes on to the rims
        // Without this the marker check would prove nothing, as the focus might still be on the
        // colour.
        Assert.NotEqual("Colour2", k.Focused);
        Assert.Equal(new[] { false, false, true, false, false, false, false }, Marked(m.PaintShop.bodyColors));
    }
}
