/*
 * Runs the menu scene headless and checks MenuManager's rules by calling its operations and then
 * reading its state, indices, coins and stored preferences. MenuRig seeds the store first, then
 * registers the scenes and loads the menu, because the menu takes its starting selection, balance
 * and ownership from the store as it loads. Tests set public fields such as state, price and
 * unlocked directly when the way there is not what they check. Where persistence matters they read
 * the store as well as the live objects, reopen its file, or load the menu a second time.
 */
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Game.Menu;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The real menu scene (without models), driven through its operations.</summary>
internal sealed class MenuRig : IDisposable
{
    public readonly Runtime Runtime = new Runtime(headless: true).Seeded();
    public readonly TempStore Store;
    public MenuManager Menu = null!;

    /// <summary>
    /// The seed runs after Currency is zeroed, so a test can override the balance, and before Open,
    /// so the menu finds the values when it loads.
    /// </summary>
    public MenuRig(Action<Chainring.Engine.Storage.PreferenceStore>? before = null)
    {
        Store = new TempStore(Runtime);
        Store.Store.SetInt(PrefKeys.Currency, 0);
        before?.Invoke(Store.Store);
        GameHost.RegisterScenes(Runtime, new TrackSceneOptions { Visuals = false, AutoStartReplay = false }, new MenuSceneOptions { Visuals = false });
        Open();
    }

    /// <summary>
    /// Loading again over the same runtime and store stands for a restart. Menu is fetched anew
    /// each time, since a reference taken before belongs to the replaced scene.
    /// </summary>
    public void Open()
    {
        Runtime.LoadSceneNow(MenuScene.Name);
        Runtime.RunFrames(2);
        Menu = MenuManager.instance!;
    }

    public void Dispose()
    {
        // The runtime goes first, while the store its scene works on still exists.
        Runtime.Dispose();
        Store.Dispose();
    }
}

public class MenuRuleTests
{
    /// <summary>
    /// The state is assigned directly, so each row tests one step of Back alone. Loading maps to
    /// itself: a race on its way cannot be cancelled.
    /// </summary>
    [Theory]
    [InlineData(State.VehicleSelect, State.Main)]
    [InlineData(State.TrackSelect, State.VehicleSelect)]
    [InlineData(State.Customize, State.VehicleSelect)]
    [InlineData(State.Loading, State.Loading)]
    public void Back_moves_one_screen_up_and_does_nothing_while_loading(State from, State to)
    {
        using var rig = new MenuRig();
        rig.Menu.state = from;
        rig.Menu.Back();
        Assert.Equal(to, rig.Menu.state);
        Assert.False(rig.Runtime.QuitRequested);
    }

    /// <summary>
    /// Back toggles the question on the main screen: the first call opens it, the second closes it,
    /// and the third opens it again so that YES can be clicked.
    /// </summary>
    [Fact]
    public void Back_on_the_main_screen_asks_and_only_the_answer_quits()
    {
        using var rig = new MenuRig();
        rig.Menu.Back();
        Assert.True(rig.Menu.QuitAsked);
        rig.Menu.Back(); // Escape again: stay
        Assert.False(rig.Menu.QuitAsked);
        Assert.False(rig.Runtime.QuitRequested);
        rig.Menu.Back();
        rig.Menu.Quit.quitYes!.Click();
        Assert.True(rig.Runtime.QuitRequested);
    }

    /// <summary>
    /// Settings acts as a toggle. The last part expects TrackSelect rather than Store, because that
    /// was the screen up before the store.
    /// </summary>
    [Fact]
    public void Settings_close_to_the_screen_before_them_even_from_the_store_and_a_second_press_closes_them()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.state = State.TrackSelect;
        m.Settings();
        Assert.Equal(State.Settings, m.state);
        m.Settings();
        Assert.Equal(State.TrackSelect, m.state);
        m.state = State.Store;
        m.Settings();
        m.Back();
        Assert.Equal(State.TrackSelect, m.state);
    }

    /// <summary>
    /// From index 0, one step back gives Count - 1, and two steps forward give 0 and then 1. Back
    /// then drops the browsed index 1 for the stored choice 0.
    /// </summary>
    [Fact]
    public void Browsing_wraps_both_ways_and_back_restores_the_chosen_bicycle()
    {
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.SelectedVehicle, 0));
        var m = rig.Menu;
        m.VehicleSelect();
        m.PreviousArrow();
        Assert.Equal(m.menuVehicles.Count - 1, m.VehicleIndex);
        m.NextArrow();
        m.NextArrow();
        Assert.Equal(1, m.VehicleIndex);
        m.Back();
        Assert.Equal(0, m.VehicleIndex);
    }

    [Theory]
    // balance, price: bought?, balance after, notice
    [InlineData(1500, 1500, true, 0, "")]
    [InlineData(2000, 1500, true, 500, "")]
    [InlineData(300, 1500, false, 300, "Not enough coins: 1,200 more needed")]
    public void A_bicycle_is_bought_only_when_the_coins_cover_it(int balance, int price, bool bought, int after, string notice)
    {
        // The balance is seeded through the store, but the price is set on the loaded vehicle, so
        // the rows do not depend on the game's price list.
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.Currency, balance));
        var m = rig.Menu;
        m.menuVehicles[1].price = price;
        m.VehicleSelect();
        m.NextArrow();
        m.Buy();
        // the question opens only when the coins cover the price, and YES buys
        Assert.Equal(bought, m.Purchase.promptPanel!.ActiveSelf);
        // Opening the question must not unlock anything yet.
        Assert.False(m.menuVehicles[1].unlocked);
        // This is called in the refused case too, where no question is open, to show that
        // accepting then changes nothing.
        m.AcceptPrompt();
        Assert.Equal(bought, m.menuVehicles[1].unlocked);
        Assert.Equal(after, PlayerData.currency);
        // a purchase is on disk at once; a refused one leaves the stored balance alone
        if (bought) Assert.Equal(after, rig.Store.Reopen().GetInt(PrefKeys.Currency, -1));
        // The default of -1 makes a missing key fail instead of passing as a balance of 0.
        Assert.Equal(after, rig.Store.Store.GetInt(PrefKeys.Currency, -1));
        // Ownership is stored as 1 under the vehicle's own name.
        Assert.Equal(bought, rig.Store.Store.GetInt(m.menuVehicles[1].name, 0) == 1);
        if (notice.Length > 0) Assert.Equal(notice, m.LastNotice);
    }

    /// <summary>
    /// Counting stops at the first locked track: true, false, true, true gives 0 although later
    /// ones are open. A locked first track also gives 0, so the result is a valid index and never
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true, false }, 2)]
    [InlineData(new[] { false, true, true, true }, 0)]
    [InlineData(new[] { true, false, true, true }, 0)]
    [InlineData(new[] { true, true, true, true, true, true, true }, 6)]
    public void The_furthest_unlocked_track_counts_only_the_run_from_the_first(bool[] unlocked, int last)
    {
        using var rig = new MenuRig();
        var tracks = rig.Menu.menuTracks;
        // Tracks beyond the end of the row's array are locked, so a short row still defines the
        // whole list.
        for (int i = 0; i < tracks.Count; i++) tracks[i].unlocked = i < unlocked.Length && unlocked[i];
        Assert.Equal(last, rig.Menu.LastUnlockedTrack());
    }

    /// <summary>
    /// Steps far past each end are clamped: laps to 1..1000 and opponents to 0..7. Zero opponents
    /// is allowed, zero laps is not.
    /// </summary>
    [Theory]
    [InlineData(-4, 1, -9, 0)]
    [InlineData(+5000, 1000, +99, 7)]
    public void Laps_and_opponents_stay_in_their_bounds(int lapSteps, int laps, int opponentSteps, int opponents)
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.TrackScreen.AdjustLaps(lapSteps);
        m.TrackScreen.AdjustAiCount(opponentSteps);
        Assert.Equal(laps, m.menuTracks[m.TrackIndex].laps);
        Assert.Equal(opponents, m.menuTracks[m.TrackIndex].aiCount);
    }

    [Fact]
    public void The_race_type_stepper_starts_from_its_own_first_place_not_from_the_track()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        // Drift is set on the track first, so a step counted from the track's own type would start
        // from there.
        m.menuTracks[0].raceType = RaceType.Drift;
        m.TrackScreen.AdjustRaceType(+1);
        Assert.Equal(RaceType.LapKnockout, m.menuTracks[0].raceType);
        m.TrackScreen.AdjustAiDifficulty(+1);
        Assert.Equal(Game.Framework.AI.AiDifficulty.Easy, m.menuTracks[0].aiDifficulty);
    }

    [Fact]
    public void A_race_on_a_locked_bicycle_rides_the_chosen_one_and_the_last_track_names_no_successor()
    {
        using var rig = new MenuRig(s => { s.SetString(PrefKeys.TrackToUnlock, "kept"); s.SetInt(PrefKeys.SelectedVehicle, 0); });
        var m = rig.Menu;
        // With a locked track Play would open the track screen instead of starting, so they are
        // all unlocked here.
        foreach (var t in m.menuTracks) t.unlocked = true;
        m.VehicleSelect();
        m.NextArrow(); // a locked bicycle on show
        Assert.False(m.menuVehicles[m.VehicleIndex].unlocked);
        m.TrackIndex = m.menuTracks.Count - 1;
        m.Play();
        Assert.Equal(State.Loading, m.state);
        var store = rig.Store.Store;
        // Vehicle 1 is on show but locked, so Play stores the resourceName of the chosen vehicle
        // 0.
        Assert.Equal(m.menuVehicles[0].resourceName, store.GetString(PrefKeys.PlayerVehicle, ""));
        // The last track has no next one to name, and the seeded value must survive untouched.
        Assert.Equal("kept", store.GetString(PrefKeys.TrackToUnlock, ""));
        Assert.Equal(m.menuTracks[^1].Rewards[0].currency, store.GetInt(PrefKeys.RewardPos0, -1));
        // Loading takes several frames. The wait ends as soon as the track scene is up, and the
        // limit of 60 makes a stuck load fail at the next assertion.
        for (int i = 0; i < 60 && rig.Runtime.Scene.Name != TrackScene.Name; i++) rig.Runtime.RunFrames(1);
        Assert.Equal(TrackScene.Name, rig.Runtime.Scene.Name);
        Assert.Equal(m.menuTracks.Count - 1, store.GetInt(PrefKeys.CurrentTrack, -1));
    }

    [Fact]
    public void A_locked_track_from_the_carousel_opens_its_screen_instead_of_a_free_race()
    {
        using var rig = new MenuRig();
        var m = rig.Menu;
        m.TrackIndex = 3;
        m.Play();
        Assert.Equal(State.TrackSelect, m.state);
        Assert.Equal(3, m.TrackIndex);
        Assert.Contains("locked", m.LastNotice);
        // A few frames give a wrongly started load time to show itself.
        rig.Runtime.RunFrames(3);
        Assert.Equal(MenuScene.Name, rig.Runtime.Scene.Name);
    }

    /// <summary>
    /// One index lies above the list and one below zero. Both fall back to 0, and the store is
    /// rewritten so the bad value does not return at the next load.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.SelectedVehicle, 99)]
    [InlineData(PrefKeys.CurrentTrack, -3)]
    public void A_stored_index_past_the_lists_shows_the_first_with_a_notice(string key, int stored)
    {
        using var rig = new MenuRig(s => s.SetInt(key, stored));
        Assert.Equal(0, key == PrefKeys.SelectedVehicle ? rig.Menu.VehicleIndex : rig.Menu.TrackIndex);
        Assert.Contains("not in the list", rig.Menu.LastNotice);
        Assert.Equal(0, rig.Store.Store.GetInt(key, -1));
    }

    [Fact]
    public void Paint_is_priced_by_what_is_owned_bought_per_bicycle_reverted_by_back_and_back_after_a_restart()
    {
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.Currency, 5000));
        var m = rig.Menu;
        var body = m.menuVehicles[0].vehicleBody!;
        // Kept to compare with after the unbought preview is discarded.
        var factory = body.texture;
        m.VehicleSelect();
        m.Customize();
        m.PaintShop.SelectColor(m.PaintShop.bodyColors[0].ID); // the factory colour costs nothing
        m.PaintShop.SelectRim(m.PaintShop.rims[2].ID);
        // Only the rim counts, since the factory colour chosen before it adds nothing to the cart.
        Assert.Equal(m.PaintShop.rims[2].price, m.PaintShop.incartCr);
        Assert.True(m.PaintShop.buy!.Node.ActiveSelf);
        Assert.False(m.PaintShop.apply!.Node.ActiveSelf);
        m.PaintShop.SelectColor(m.PaintShop.bodyColors[1].ID);
        // The preview is on the bicycle before anything is paid, which is why Back has to restore
        // the texture.
        Assert.Equal(m.PaintShop.bodyColors[1].For(0)!.texture, body.texture);
        m.Back(); // discarded
        Assert.Equal(factory, body.texture);
        Assert.Equal(0, m.PaintShop.incartCr);

        m.Customize();
        m.PaintShop.SelectColor(m.PaintShop.bodyColors[1].ID);
        m.Buy();
        m.Purchase.accept!.Click();
        Assert.Equal(State.VehicleSelect, m.state);
        Assert.Equal(5000 - m.PaintShop.bodyColors[1].price, PlayerData.currency);
        var painted = m.PaintShop.bodyColors[1].For(0)!.texture;
        Assert.Equal(painted, body.texture);

        // the same colour is not owned for the next bicycle
        m.menuVehicles[1].unlocked = true;
        // Paint ownership is looked up per bicycle when Customize opens, so colour 1, just bought
        // for bicycle 0, is locked again here.
        m.NextArrow();
        m.Customize();
        Assert.False(m.PaintShop.bodyColors[1].unlocked);

        // After the reload the texture can only come from the store. The check goes through
        // rig.Menu because m is the old scene's manager.
        rig.Open();
        Assert.Equal(painted, rig.Menu.menuVehicles[0].vehicleBody!.texture);
    }

    [Fact]
    public void A_stored_paint_past_the_list_is_dropped_and_the_bicycle_keeps_its_own()
    {
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.CurrentBodyColor("Roadster"), 42));
        // The invalid entry is removed, not replaced by 0, and colour 0's texture is shown.
        Assert.False(rig.Store.Store.HasKey(PrefKeys.CurrentBodyColor("Roadster")));
        Assert.Equal(rig.Menu.PaintShop.bodyColors[0].For(0)!.texture, rig.Menu.menuVehicles[0].vehicleBody!.texture);
    }

    [Fact]
    public void The_carousel_starts_on_the_furthest_unlocked_track_and_wraps_forward()
    {
        // Owning these two extends the unlocked run to index 2, where the carousel must open.
        using var rig = new MenuRig(s => { s.SetInt("Old Town", 1); s.SetInt("Pinewood Climb", 1); });
        var c = rig.Menu.carousel!;
        Assert.Equal(2, c.currentElementNum);
        c.currentElementNum = c.elementLength - 1;
        c.ScrollNext();
        Assert.Equal(0, c.currentElementNum);
    }
}
