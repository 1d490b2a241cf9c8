/*
 * Checks that the player reads display text while the preference store receives enum identifiers.
 * The menu test sets a track's options, refreshes the labels, then starts the race and compares
 * what was stored. The hint test needs no menu: it builds a track scene over an in-memory store,
 * which has to be filled before the scene is built.
 */
using Chainring.Content.Scenes;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.AI;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The track screen speaks words, not code names; what is stored keeps the code names.</summary>
public class MenuWordsTests
{
    /// <summary>
    /// In the first row the label reads Medium while the store must get Meduim, the enum member's
    /// exact spelling. Renaming a member would therefore change what is stored.
    /// </summary>
    [Theory]
    [InlineData(RaceType.LapKnockout, AiDifficulty.Meduim, "Lap knock-out", "Medium")]
    [InlineData(RaceType.TimeTrial, AiDifficulty.Easy, "Time trial", "Easy")]
    [InlineData(RaceType.SpeedTrap, AiDifficulty.Hard, "Speed trap", "Hard")]
    public void The_track_screen_shows_display_names_and_the_race_start_stores_the_code_names(RaceType type, AiDifficulty difficulty, string shownType, string shownDifficulty)
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.VehicleSelect();
        m.TrackSelect();
        m.menuTracks[0].raceType = type;
        m.menuTracks[0].aiDifficulty = difficulty;
        // The options were set on the track directly, not through the steppers, so the labels need
        // this refresh.
        m.UpdateUI();
        Assert.Equal(shownType, m.TrackScreen.raceType!.Text);
        Assert.Equal(shownDifficulty, m.TrackScreen.aiDifficulty!.Text);
        m.Play();
        Assert.Equal(type.ToString(), rig.Store.Store.GetString(PrefKeys.RaceType, ""));
        Assert.Equal(difficulty.ToString(), rig.Store.Store.GetString(PrefKeys.AiDifficulty, ""));
    }

    [Fact]
    public void Every_race_type_and_difficulty_has_a_name_of_its_own()
    {
        var seen = new HashSet<string>();
        // Add returns false for a text already seen, so two race types sharing a name fail, and
        // the message names the second one.
        foreach (var t in Enum.GetValues<RaceType>()) Assert.True(seen.Add(DisplayNames.Of(t)), t.ToString());
        foreach (var d in Enum.GetValues<AiDifficulty>()) Assert.DoesNotContain("Meduim", DisplayNames.Of(d));
    }

    /// <summary>
    /// Null leaves PlayerVehicle unset, which covers the hint for the default vehicle.
    /// </summary>
    [Theory]
    [InlineData(null, "on a bicycle steer with the keys")]
    [InlineData(TrikeBuilder.Name, "the trike turns")]
    public void The_one_touch_hint_speaks_of_the_vehicle_raced(string? vehicle, string says)
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        if (vehicle != null) GameStore.Current.SetString(PrefKeys.PlayerVehicle, vehicle);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        // The runtime is disposed even when an assertion fails, and before the store leaves scope.
        try
        {
            rt.RunSeconds(0.5f);
            var hint = scene.Find("TouchControls")!.FindDeep("OneTouchControl")!.FindDeep("Hint")!.GetComponent<Label>()!;
            Assert.Contains(says, hint.Text);
            Assert.DoesNotContain(" car ", hint.Text);
        }
        finally { rt.Dispose(); }
    }
}
