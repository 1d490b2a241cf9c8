/*
 * Runs the menu on a preference store seeded with one recorded race and one gold medal for level
 * 2, and checks how both reach the profile, the track screen and the carousel card. Rig builds
 * that menu and adds a scripted input source, so Tap and Click act through frames as a player
 * would. The expected texts and chart heights follow from the seed in its constructor, so a change
 * there must be carried into the assertions.
 */
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Medals;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Tests.Menu;
using Xunit;

namespace Chainring.Tests.Medals;

/// <summary>The profile screen reached from the main screen by keys, gamepad and mouse, and what it shows.</summary>
public class ProfileScreenTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ScriptedInput Keys = new();
        public readonly MenuRig Menu;

        public Rig()
        {
            Menu = new MenuRig(s =>
            {
                s.SetInt(PrefKeys.Policy, 1);
                var book = new ProgressBook(s);
                // A won race on level 2: 2400 m in 230 s is later read as 2.4 km and 3m 50s, and
                // the fastest lap of 110 s as 1:50.00.
                book.RecordRace(2, true, 2400f, 230f, new[] { 120f, 110f, 114f });
                s.SetInt(ProgressBook.MedalKey(2, RaceType.Circuit), (int)Medal.Gold);
            });
            Menu.Runtime.AddInputSource(Keys);
        }

        public MenuManager M => Menu.Menu;
        /// <summary>
        /// Null while nothing is selected, so a lost focus fails the name comparison instead of
        /// throwing.
        /// </summary>
        public Selectable? Focused => EventSystem.For(Menu.Runtime.Scene).Selected;

        /// <summary>
        /// The key stays down for one frame so that the frame sees it held; two more after the
        /// release let the new screen and focus settle.
        /// </summary>
        public void Tap(KeyCode k)
        {
            Keys.Hold(k, true);
            Menu.Runtime.RunFrames(1);
            Keys.Hold(k, false);
            Menu.Runtime.RunFrames(2);
        }

        public void Click(Selectable s)
        {
            // The layout gets a frame first, because the pointer is aimed at the rectangle the
            // button has on screen at that moment.
            Menu.Runtime.RunFrames(1);
            Menu.Runtime.Input.PointerPosition = s.Rect.ScreenRect.Center;
            Menu.Runtime.RunFrames(1);
            Keys.Hold(KeyCode.Mouse0, true);
            Menu.Runtime.RunFrames(1);
            Keys.Hold(KeyCode.Mouse0, false);
            Menu.Runtime.RunFrames(2);
        }

        public void Dispose() => Menu.Dispose();
    }

    [Theory]
    [InlineData(KeyCode.DownArrow, KeyCode.Return, KeyCode.Escape)]
    [InlineData(KeyCode.DpadDown, KeyCode.JoystickButton0, KeyCode.JoystickButton1)]
    public void Keys_and_the_gamepad_open_the_profile_from_the_main_screen_and_back_out(KeyCode down, KeyCode press, KeyCode back)
    {
        using var r = new Rig();
        Assert.Equal(State.Main, r.M.state);
        r.Tap(down);
        Assert.Equal("ProfileButton", r.Focused?.Node.Name);
        r.Tap(press);
        Assert.Equal(State.Profile, r.M.state);
        Assert.True(r.M.profilePanel!.ActiveInHierarchy);
        Assert.False(r.M.mainPanel!.ActiveSelf);
        // the focus sits on BACK, so a press there leaves too
        Assert.Equal("BackButton", r.Focused?.Node.Name);
        r.Tap(back);
        Assert.Equal(State.Main, r.M.state);
        Assert.False(r.M.profilePanel.ActiveSelf);
    }

    [Fact]
    public void The_mouse_opens_the_profile_and_its_back_button_closes_it()
    {
        using var r = new Rig();
        var button = r.M.mainPanel!.FindDeep("ProfileButton")!.GetComponent<Button>()!;
        r.Click(button);
        Assert.Equal(State.Profile, r.M.state);
        r.Click(r.M.Header.BackButton!);
        Assert.Equal(State.Main, r.M.state);
    }

    [Fact]
    public void The_profile_shows_the_stored_totals_medals_and_lap_chart()
    {
        using var r = new Rig();
        r.M.Profile();
        r.Menu.Runtime.RunFrames(1);
        var screen = r.M.profilePanel!.GetComponent<ProfileScreen>()!;
        Assert.Equal(("1", "1", "2.4 km", "3m 50s"), (screen.races!.Text, screen.wins!.Text, screen.distance!.Text, screen.rideTime!.Text));
        Assert.Equal(r.M.menuTracks.Count, screen.cards.Count);
        var card = screen.cards[1];
        Assert.Equal("GOLD", card.bestMedal!.Text);
        Assert.Equal(MedalBoard.GoldColour, card.medals[0].Color);           // circuit
        Assert.Equal(MedalBoard.NoneColour, card.medals[1].Color);           // time trial
        Assert.Equal("best 1:50.00", card.best!.Text);
        // three laps: slowest at the top, the best-so-far line steps down once and stays
        var laps = card.chart!.Lines[0].Points;
        var best = card.chart.Lines[1].Points;
        // Heights run from 0 at the fastest lap to 1 at the slowest: (114 - 110) / (120 - 110) =
        // 0.4. The running best of 120, 110, 110 gives 1, 0, 0.
        Assert.Equal(new[] { 1f, 0f, 0.4f }, laps.Select(p => MathF.Round(p.Y, 3)).ToArray());
        Assert.Equal(new[] { 1f, 0f, 0f }, best.Select(p => MathF.Round(p.Y, 3)).ToArray());
        Assert.Empty(screen.cards[0].chart!.Lines[0].Points);
        Assert.Equal("no laps yet", screen.cards[0].attempts!.Text);
    }

    [Fact]
    public void The_track_screen_and_the_carousel_card_show_the_medals()
    {
        using var r = new Rig();
        var m = r.M;
        // Index 1 is the seeded level 2. Its medal is stored per race type, so the track must be a
        // Circuit for the gold to be found.
        m.trackIndex = 1;
        m.menuTracks[1].raceType = RaceType.Circuit;
        m.menuTracks[1].laps = 3;
        m.TrackSelect();
        r.Menu.Runtime.RunFrames(1);
        Assert.Equal("YOURS: GOLD", m.TrackScreen.medalHeld!.Text);
        Assert.StartsWith("BRONZE ", m.TrackScreen.medalTargets[0].Text);
        Assert.StartsWith("PACE-SETTER ", m.TrackScreen.medalTargets[3].Text);
        // The type changes under an open screen, so UpdateUI must redraw the rows: the first turns
        // into a message and the last is emptied.
        m.menuTracks[1].raceType = RaceType.Elimination;
        m.UpdateUI();
        Assert.Equal("No medals in", m.TrackScreen.medalTargets[0].Text);
        Assert.Equal("", m.TrackScreen.medalTargets[3].Text);
        var card = m.levelButtons!.made[1];
        Assert.Equal("GOLD", card.LevelMedal!.Text);
        Assert.Equal("", m.levelButtons.made[0].LevelMedal!.Text);
    }
}
