/*
 * Follows a player's progress from the preference file through the game code that uses it: loading
 * the balance, opening the menu, buying, and collecting race rewards. GameStore.Use puts a store
 * in place for the static PlayerData, while TempStore and MenuRig bring one of their own. Damage
 * is written to disk or into the store before the game code runs, and results are then read from a
 * freshly opened store. Where a kill could split a change, the tests compare store.Writes before
 * and after, because one write is what makes a change all or nothing. The last tests cover links,
 * a full disk and the lock on the data folder.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Race;
using Chainring.Game.Shell;
using Chainring.Tests.Menu;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>A returning player's progress: one bad entry, a kill mid-purchase, a linked file, a full disk.</summary>
public class ProgressSurvivesTests
{
    /// <summary>
    /// A fragment of JSON entries without braces or a closing comma; the test adds the outer object
    /// and, if there is one, the balance entry after it.
    /// </summary>
    private const string Progress =
        "\"Trailblazer\":{\"type\":\"int\",\"value\":1}," +
        "\"BodyColor1Trailblazer\":{\"type\":\"int\",\"value\":1}," +
        "\"BestTimeFloatLevel_1\":{\"type\":\"float\",\"value\":93.5}," +
        "\"BestTimeLevel_1\":{\"type\":\"string\",\"value\":\"01:33:50\"}";

    /// <summary>
    /// The cases are a wrong type (string, float), a fraction, a number beyond the int range
    /// (1e12), a null, an unknown type name and no entry at all. Missing is treated like unreadable
    /// here because the other entries show that the player is not new.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"string\",\"value\":\"5000\"}")]
    [InlineData("{\"type\":\"float\",\"value\":5000}")]
    [InlineData("{\"type\":\"int\",\"value\":5000.5}")]
    [InlineData("{\"type\":\"int\",\"value\":1e12}")]
    [InlineData("{\"type\":\"int\",\"value\":null}")]
    [InlineData("{\"type\":\"long\",\"value\":5000}")]
    [InlineData(null)] // no balance entry at all
    public void AnUnreadableBalanceKeepsEveryOtherEntryAndACopyOfTheFile(string? currency)
    {
        using var t = new TempStore();
        var json = "{\"version\":1,\"values\":{" + Progress + (currency == null ? "" : ",\"Currency\":" + currency) + "}}";
        File.WriteAllText(t.FilePath, json);
        using var cap = Log.Capture();
        var store = new PreferenceStore(t.Dir, PrefKeys.Rules());
        using (GameStore.Use(store))
        {
            // The balance is static and outlives a test, so it is cleared first; otherwise a value
            // left by another test could hide what the load did.
            PlayerData.currency = 0;
            PlayerData.LoadCurrency();

            Assert.Equal(0, PlayerData.currency);
            Assert.Equal(1, store.GetInt("Trailblazer", 0));
            Assert.Equal(1, store.GetInt("BodyColor1Trailblazer", 0));
            Assert.Equal(93.5f, store.GetFloat("BestTimeFloatLevel_1", 0f));
            // The new-player reset clears the other keys, so running it here would wipe the
            // bicycle, paint and best times over one bad entry.
            Assert.Equal(0, cap.Count(PlayerData.ResetLogLine));
            Assert.Contains(cap.Lines, l => l.Contains("coin balance could not be read"));
            // the file as it was is kept aside, the bad entry with it
            var aside = Assert.Single(Directory.GetFiles(t.Dir, "prefs.json.corrupt-*"));
            Assert.Equal(json, File.ReadAllText(aside));
        }
        // and the balance is whole again on disk
        Assert.Equal(0, new PreferenceStore(t.Dir, PrefKeys.Rules()).GetInt(PrefKeys.Currency, -1));
    }

    [Fact]
    public void APaintNeverBoughtIsNotWornAndNotMadeOwned()
    {
        using var cap = Log.Capture();
        // The callback fills the store before the menu starts: paint 1 is marked as worn, but no
        // entry says it was bought. The menu must drop the choice rather than grant the paint.
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.CurrentBodyColor("Roadster"), 1));
        var store = rig.Store.Store;
        Assert.Equal(0, store.GetInt(PrefKeys.BodyColor(1, "Roadster"), 0));
        Assert.False(store.HasKey(PrefKeys.CurrentBodyColor("Roadster")));
        Assert.Single(cap.Lines, l => l.Contains("never bought") && l.Contains("CurrentBodyColorRoadster"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void AnUnlockFlagOtherThanOneSaysSoOnceAndTheBicycleCanStillBeHad(int flag)
    {
        // Capture starts before the rig is built, because the line is logged while the menu
        // starts.
        using var cap = Log.Capture();
        using var rig = new MenuRig(s => s.SetInt("Trailblazer", flag));
        Assert.False(rig.Menu.menuVehicles[1].unlocked);
        // The bad flag is removed, not corrected to 1. With no entry the bicycle counts as locked
        // and can be bought in the usual way, and the next start finds nothing to report.
        Assert.False(rig.Store.Store.HasKey("Trailblazer"));
        Assert.Single(cap.Lines, l => l.Contains("'Trailblazer'") && l.Contains("not an unlock flag"));
        rig.Open(); // the next menu start says nothing more
        Assert.Single(cap.Lines, l => l.Contains("not an unlock flag"));
    }

    /// <summary>
    /// A volume and a key binding are not progress, so this file does not protect itself from the
    /// new-player reset as the one with bicycles and times does. The reset clears the settings as
    /// well: Currency is the only key left.
    /// </summary>
    [Fact]
    public void AFileOfSettingsAloneIsANewPlayersAndIsResetAsOne()
    {
        using var t = new TempStore();
        File.WriteAllText(t.FilePath, "{\"version\":1,\"values\":{\"MasterVolume\":{\"type\":\"float\",\"value\":0.5},\"KeyPedal\":{\"type\":\"string\",\"value\":\"W\"}}}");
        var store = new PreferenceStore(t.Dir, PrefKeys.Rules());
        using (GameStore.Use(store))
        {
            using var cap = Log.Capture();
            PlayerData.LoadCurrency();
            Assert.Equal(1, cap.Count(PlayerData.ResetLogLine));
            Assert.Equal(new[] { PrefKeys.Currency }, store.Keys());
        }
    }

    [Fact]
    public void ANewPlayerIsStillResetOnTheFirstLoad()
    {
        using var t = new TempStore();
        t.Store.SetInt("Trailblazer", 1); // written this run, before the menu: no file held it
        using var cap = Log.Capture();
        // No GameStore.Use is needed here, since TempStore has already made its store the current
        // one; the reset below is seen in t.Store.
        PlayerData.LoadCurrency();
        Assert.False(t.Store.HasKey("Trailblazer"));
        Assert.Equal(1, cap.Count(PlayerData.ResetLogLine));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum Purchase { Bicycle, Track, Paint }

    [Theory]
    [InlineData(Purchase.Bicycle)]
    [InlineData(Purchase.Track)]
    [InlineData(Purchase.Paint)]
    public void APurchaseReachesTheDiskInOneSave(Purchase what)
    {
        // 20000 has to cover the price of each item tried below, or the purchase would be refused
        // and nothing written.
        using var rig = new MenuRig(s => s.SetInt(PrefKeys.Currency, 20000));
        var m = rig.Menu;
        var store = rig.Store.Store;
        string key;
        m.VehicleSelect();
        switch (what)
        {
            case Purchase.Bicycle:
                m.NextArrow();
                key = PrefKeys.UnlockFlag(m.menuVehicles[1].name);
                break;
            case Purchase.Track:
                m.TrackSelect();
                m.NextArrow();
                key = PrefKeys.UnlockFlag(m.menuTracks[1].name);
                break;
            default:
                m.Customize();
                m.PaintShop.SelectColor(m.PaintShop.bodyColors[1].ID);
                key = PrefKeys.BodyColor(m.PaintShop.bodyColors[1].ID, m.menuVehicles[0].name);
                break;
        }
        // The item must not be owned yet, or the check for 1 at the end would prove nothing.
        Assert.Equal(0, store.GetInt(key, 0));
        int writes = store.Writes;
        m.Buy();
        m.AcceptPrompt(); // every purchase asks first: YES
        // a kill after any one save leaves either nothing or everything of the purchase
        Assert.Equal(1, store.Writes - writes);
        var disk = rig.Store.Reopen();
        Assert.Equal(1, disk.GetInt(key, 0));
        // The default equals the starting balance, so a missing balance entry fails this check
        // too.
        Assert.True(disk.GetInt(PrefKeys.Currency, 20000) < 20000);
    }

    [Fact]
    public void ARaceRewardIsOneSaveWithItsCoinsAndUnlocks()
    {
        using var t = new TempStore();
        t.Store.SetInt(PrefKeys.Currency, 100);
        t.Store.Save();
        var race = t.Runtime.NewEmptyScene().CreateNode("Race").AddComponent<RaceManager>();
        race.raceRewards.Add(new RaceRewards { currency = 1000, vehicleUnlock = "Kicker", trackUnlock = "Old Town" });
        int writes = t.Store.Writes;
        // Finishing position 1 pays the first entry in raceRewards: 100 + 1000 = 1100 coins, and
        // both unlock names become flags set to 1 in the same write.
        race.CalculateRaceRewards(1);
        Assert.Equal(1, t.Store.Writes - writes);
        var disk = t.Reopen();
        Assert.Equal(1100, disk.GetInt(PrefKeys.Currency, 0));
        Assert.Equal(1, disk.GetInt("Kicker", 0));
        Assert.Equal(1, disk.GetInt("Old Town", 0));
    }

    /// <summary>
    /// While a batch is open, Save only notes that a write is wanted. Batches nest and the
    /// outermost end does the writing, so code that saves for itself can be called inside a larger
    /// change without splitting it on disk.
    /// </summary>
    [Fact]
    public void SavesInsideABatchAreOneWriteAtItsEnd()
    {
        using var t = new TempStore();
        int writes = t.Store.Writes;
        using (t.Store.Batch())
        {
            t.Store.SetInt("a", 1);
            t.Store.Save();
            using (t.Store.Batch())
            {
                t.Store.SetInt("b", 2);
                t.Store.Save();
            }
            Assert.Equal(writes, t.Store.Writes);      // the inner end is not the end
            Assert.False(t.Reopen().HasKey("a"));
            Assert.False(t.Store.SaveIfDirty());        // nor does the auto-save cut in
        }
        Assert.Equal(writes + 1, t.Store.Writes);
        var disk = t.Reopen();
        Assert.Equal((1, 2), (disk.GetInt("a"), disk.GetInt("b")));
    }

    [Fact]
    public void ALinkedStoreFileKeepsItsLinkAndItsTargetGetsTheSaves()
    {
        using var t = new TempStore();
        var elsewhere = Path.Combine(t.Dir, "sync");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "my-prefs.json");
        File.WriteAllText(target, "{\"version\":1,\"values\":{\"Currency\":{\"type\":\"int\",\"value\":5}}}");
        // The store's own path is now a link. A rename onto that path would replace the link with
        // a plain file and leave the target at 5, so the save has to work at the target instead.
        File.CreateSymbolicLink(t.FilePath, target);

        var store = new PreferenceStore(t.Dir);
        Assert.Equal(5, store.GetInt(PrefKeys.Currency));
        store.SetInt(PrefKeys.Currency, 6);
        Assert.True(store.Save());

        Assert.Equal(target, new FileInfo(t.FilePath).LinkTarget);
        Assert.Equal(6, new PreferenceStore(t.Dir).GetInt(PrefKeys.Currency));
        Assert.Contains("\"value\": 6", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
    }

    [Fact]
    public void AFullDiskFailsTheSaveLeavesNoTemporaryFileAndSaysSoUntilASaveWorks()
    {
        if (!File.Exists("/dev/full")) return; // the full-disk device is Linux's
        using var t = new TempStore();
        t.Store.SetInt(PrefKeys.Currency, 1);
        Assert.True(t.Store.Save());
        // every write into the temporary file now meets a full disk
        File.CreateSymbolicLink(t.Store.TempPath!, "/dev/full");
        t.Store.SetInt(PrefKeys.Currency, 2);
        using var cap = Log.Capture();
        Assert.False(t.Store.Save());
        Assert.True(t.Store.SaveFailing);
        Assert.Equal(1, t.Store.FailedSaves);
        Assert.False(Path.Exists(t.Store.TempPath!) || File.Exists(t.Store.TempPath!), "the failed write left its temporary file");
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("could not be saved"));
        Assert.Equal(1, t.Reopen().GetInt(PrefKeys.Currency));

        // The failed save removed the link and kept the change in memory, so this call writes a
        // real temporary file and stores the 2 without it being set again.
        Assert.True(t.Store.Save()); // room again
        Assert.False(t.Store.SaveFailing);
        Assert.Equal(2, t.Reopen().GetInt(PrefKeys.Currency));
    }

    [Fact]
    public void OneGameHoldsADataFolderAtATime()
    {
        using var t = new TempStore();
        // The lock holds against a second attempt from the same process too, and is free again as
        // soon as its holder is disposed.
        using (var first = DataFolderLock.TryTake(t.Dir, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryTake(t.Dir, out var problem));
            Assert.Contains("already running", problem);
        }
        using var again = DataFolderLock.TryTake(t.Dir, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void ASecondCopyOnAHeldFolderIsRefusedAndLeavesTheFirstOnesLogsAlone()
    {
        using var t = new TempStore();
        // Declared after t, so it is released before t is disposed.
        using var held = DataFolderLock.TryTake(t.Dir, out _);
        var err = new StringWriter();
        Assert.Equal(2, Chainring.Program.Run(new[] { "--headless", "--scenario", "ride-straight", "--seconds", "1", "--data-dir", t.Dir }, err));
        Assert.Contains("already running", err.ToString());
        // The refusal has to come before any logging is set up, or the second copy would touch the
        // logs of the first.
        Assert.False(Directory.Exists(Path.Combine(t.Dir, "logs")));
    }
}
