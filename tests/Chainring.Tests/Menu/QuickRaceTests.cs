/*
 * Checks that a quick-race card starts the race on its own track, whatever track and race type the
 * store remembers. Returning seeds a store whose last race differs from the cards tested, so a
 * stale value would show up. A test then clicks a card or presses Return on it, and RaceOf waits
 * for the track scene and hands back its RaceManager for comparison.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The main screen's quick-race cards: the card picked is the track raced.</summary>
public class QuickRaceTests
{
    // the last race was on Quarry Run (track 7) as a speed trap: the store a returning player has
    private static MenuRig Returning(params string[] owned) => new(s =>
    {
        s.SetInt(PrefKeys.Policy, 1);
        // The stored index counts from zero, so track 7 is 6.
        s.SetInt(PrefKeys.CurrentTrack, 6);
        s.SetString(PrefKeys.RaceType, "SpeedTrap");
        foreach (var n in owned) s.SetInt(n, 1);
    });

    /// <summary>
    /// Loading spans several frames, so this steps until the track scene is up, at most 200 times.
    /// Two more frames run before the RaceManager is looked up.
    /// </summary>
    private static RaceManager RaceOf(MenuRig rig)
    {
        for (int i = 0; i < 200 && rig.Runtime.Scene.Name != TrackScene.Name; i++) rig.Runtime.RunFrames(1);
        Assert.Equal(TrackScene.Name, rig.Runtime.Scene.Name);
        rig.Runtime.RunFrames(2);
        return rig.Runtime.Scene.FindFirst<RaceManager>()!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clicked_card_races_its_own_track_with_its_own_options(int card)
    {
        using var rig = Returning("Old Town", "Pinewood Climb", "Quarry Run");
        var m = rig.Menu;
        // Taken from the menu before the click, as the expected values for the race.
        var track = m.menuTracks[card];
        m.levelButtons!.made[card].SelectButton!.Click();
        Assert.Equal(State.Loading, m.state);
        var race = RaceOf(rig);
        Assert.Equal(card, rig.Store.Store.GetInt(PrefKeys.CurrentTrack, -1));
        // Level nodes are numbered from one, so card 0 must have activated level 1.
        Assert.True(rig.Runtime.Scene.Find(LevelLoader.LevelPrefix + (card + 1))!.ActiveSelf);
        // The seeded SpeedTrap must not carry over to the card's track.
        Assert.Equal(track.raceType, race._raceType);
        // what the track scene was handed (a knock-out then sets its own lap count from the field)
        Assert.Equal(track.laps, rig.Store.Store.GetInt(PrefKeys.Laps, -1));
        Assert.Equal(track.aiCount, rig.Store.Store.GetInt(PrefKeys.Opponents, -1));
    }

    [Fact]
    public void Enter_on_the_first_card_races_the_first_track()
    {
        using var rig = Returning("Old Town");
        var keys = new ScriptedInput();
        rig.Runtime.AddInputSource(keys);
        var first = rig.Menu.levelButtons!.made[0].SelectButton!;
        EventSystem.For(rig.Runtime.Scene).SetSelected(first);
        keys.Hold(KeyCode.Return, true);
        rig.Runtime.RunFrames(1);
        // Released before the wait, so that Return is not still held when the track scene starts.
        keys.Hold(KeyCode.Return, false);
        var race = RaceOf(rig);
        Assert.Equal(0, rig.Store.Store.GetInt(PrefKeys.CurrentTrack, -1));
        Assert.Equal(rig.Menu.menuTracks[0].raceType, race._raceType);
    }

    [Fact]
    public void A_locked_card_opens_its_own_track_screen()
    {
        using var rig = Returning("Old Town");
        var m = rig.Menu;
        m.levelButtons!.made[2].SelectButton!.Click(); // Pinewood Climb, not bought
        Assert.Equal(State.TrackSelect, m.state);
        Assert.Equal(2, m.TrackIndex);
        // Time for a wrongly started race to load, before checking that the menu is still up.
        rig.Runtime.RunFrames(3);
        Assert.Equal(MenuScene.Name, rig.Runtime.Scene.Name);
    }
}
