/*
 * Checks the player's balance, unlocks and stored indexes against a preference store in a
 * temporary folder. PlayerData keeps the balance twice, in the static field currency and under the
 * Currency key, and the tests set the two apart on purpose to show which one an operation starts
 * from. LoadCurrency comes first in normal use: it copies a stored balance to memory, or erases
 * the store when there is none. GameStore.Current is the store PlayerData works on, and Swap
 * replaces it for a while. The last tests cover PrefIndex, which corrects indexes while reading,
 * and the key names built by PrefKeys.
 */
using Chainring.Engine.Core;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>
/// PlayerData.currency and GameStore.Current are static and outlive a test, so a test that depends
/// on the balance in memory sets or loads it first.
/// </summary>
public class PlayerDataTests
{
    [Fact]
    public void TheFirstLoadOnAStoreWithoutABalanceErasesEverythingAndStartsAtZero()
    {
        using var t = new TempStore();
        var s = t.Store;
        s.SetString(PrefKeys.PlayerName, "written earlier this run");
        s.SetInt("Bike2", 1);
        PlayerData.currency = 350;   // stale memory must not survive a reset

        using var cap = Log.Capture();
        PlayerData.LoadCurrency();

        Assert.Equal(0, PlayerData.currency);
        // Only the balance is left: the player name and the unlock written before the load are
        // gone.
        Assert.Equal(new[] { PrefKeys.Currency }, s.Keys());
        // The default of -1 tells a stored 0 from a missing key, which a default of 0 would hide.
        Assert.Equal(0, s.GetInt(PrefKeys.Currency, -1));
        Assert.False(PlayerData.IsUnlocked("Bike2"));
        Assert.Equal(1, cap.Count("Player data has been reset."));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(7, 15)]
    public void AFreshStoreShowsEveryVideoCountdownAt2iPlus1(int index, int expected)
    {
        using var t = new TempStore();
        PlayerData.LoadCurrency();
        // With nothing stored the count comes from the index, 2 * 7 + 1 = 15 for the last row.
        // Once a count is stored it is returned as it is, whatever the index.
        Assert.Equal(expected, PlayerData.VideoCount("Bike" + index, index));
        t.Store.SetInt(PrefKeys.VideoCount("Bike" + index), 1);
        Assert.Equal(1, PlayerData.VideoCount("Bike" + index, index));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void AStoreWithABalanceIsNotResetAgain(int balance)
    {
        using var t = new TempStore();
        // The row with 0 matters most: the presence of the key decides about the reset, not its
        // value, so a player who has spent everything keeps the unlocked bikes.
        t.Store.SetInt(PrefKeys.Currency, balance);
        t.Store.SetInt("Bike2", 1);
        // Differs from both balances, so a load that left the memory value alone would fail.
        PlayerData.currency = 99;
        using var cap = Log.Capture();
        PlayerData.LoadCurrency();
        Assert.Equal(balance, PlayerData.currency);
        Assert.True(PlayerData.IsUnlocked("Bike2"));
        Assert.False(cap.Contains("Player data has been reset."));
    }

    [Fact]
    public void DeductingFromZeroLeavesZeroAndStoresIt()
    {
        using var t = new TempStore();
        PlayerData.currency = 0;
        PlayerData.DeductCurrency(500);
        Assert.Equal(0, PlayerData.currency);
        Assert.True(t.Store.HasKey(PrefKeys.Currency));
        Assert.Equal(0, t.Store.GetInt(PrefKeys.Currency, -1));
    }

    [Theory]
    [InlineData(1000, 400, 600)]
    [InlineData(1000, 1000, 0)]
    [InlineData(1, 1, 0)]
    public void DeductingSubtractsFromTheInMemoryBalanceWithoutRereadingTheStore(int balance, int price, int left)
    {
        using var t = new TempStore();
        t.Store.SetInt(PrefKeys.Currency, 99999);   // another path wrote this; deduct does not look
        PlayerData.currency = balance;
        // With 1000 in memory and 99999 stored, a price of 400 leaves 600 in both places: the
        // stored figure is overwritten without being read.
        PlayerData.DeductCurrency(price);
        Assert.Equal(left, PlayerData.currency);
        Assert.Equal(left, t.Store.GetInt(PrefKeys.Currency));
    }

    [Fact]
    public void APriceAboveTheBalanceStopsAtZeroWithALogLine()
    {
        using var t = new TempStore();
        PlayerData.currency = 300;
        using var cap = Log.Capture();
        PlayerData.DeductCurrency(1000);
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(0, t.Store.GetInt(PrefKeys.Currency, -1));
        Assert.True(cap.Contains("DeductCurrency: 1000 is more than the balance 300; the balance stops at 0."));
    }

    [Fact]
    public void AddingReadsTheStoredBalanceFirstSoAStaleMemoryValueIsHarmless()
    {
        using var t = new TempStore();
        PlayerData.LoadCurrency();
        // Adding starts from the stored figure. The store goes 0, 10000, then 9000 after the
        // direct write, while memory still says 10000. The next 10000 gives 19000, where starting
        // from memory would give 20000.
        PlayerData.AddCurrency(10000);
        // the resume-by-coins path writes the store directly; memory is now stale
        t.Store.SetInt(PrefKeys.Currency, t.Store.GetInt(PrefKeys.Currency) - 1000);
        Assert.Equal(10000, PlayerData.currency);
        PlayerData.AddCurrency(10000);
        Assert.Equal(19000, PlayerData.currency);
        Assert.Equal(19000, t.Store.GetInt(PrefKeys.Currency));
    }

    // writes the game saves at once: each must be on disk before the next frame, however recent the last save
    public static TheoryData<string, string, int> SavedAtOnce => new()
    {
        { "add coins", PrefKeys.Currency, 1250 },
        { "buy", PrefKeys.Currency, 600 },
        { "unlock", "Bike2", 1 },
        { "first-run reset", PrefKeys.Currency, 0 },
        { "tutorial flag", PrefKeys.TutorialDone, 1 },
    };

    [Theory]
    [MemberData(nameof(SavedAtOnce))]
    public void AWriteSavedAtOnceIsOnDiskBeforeTheCallReturns(string write, string key, int expected)
    {
        using var t = new TempStore();
        // With an hour between auto-saves, only a save made by the call under test can bring the
        // value to disk.
        t.Store.AutoSaveInterval = TimeSpan.FromHours(1);
        // The reset needs a store without a balance, so that case skips this write, and further
        // down the early LoadCurrency too, which would already do the reset.
        if (write != "first-run reset") t.Store.SetInt(PrefKeys.Currency, 1000);
        // In the reset case this is the sole entry, so the save below writes a file with no
        // balance in it, and the reset has to replace that file.
        t.Store.SetInt(PrefKeys.Policy, 1);
        Assert.True(t.Store.Save());             // a save just happened: the auto-save would wait now
        PlayerData.currency = 1000;
        if (write != "first-run reset") PlayerData.LoadCurrency();

        // From a balance of 1000, adding 250 gives 1250 and paying 400 leaves 600, the numbers in
        // the table.
        switch (write)
        {
            case "add coins": PlayerData.AddCurrency(250); break;
            case "buy": PlayerData.DeductCurrency(400); break;
            case "unlock": PlayerData.Unlock("Bike2"); break;
            case "first-run reset": PlayerData.LoadCurrency(); break;
            case "tutorial flag":
                // The tutorial flag has no PlayerData method. It is written straight to the
                // current store, and SaveNow is what brings it to disk without waiting for the
                // auto-save.
                GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
                GameStore.SaveNow();
                break;
        }

        // what a run started after a kill -9 at this moment would read
        var next = t.Reopen();
        // A missing key reads as -1, so the reset's expected 0 must really be in the file.
        Assert.Equal(expected, next.GetInt(key, -1));
        Assert.False(t.Store.IsDirty);
    }

    [Fact]
    public void AddingTwiceStoresTwentyThousandAboveTheStart()
    {
        using var t = new TempStore();
        PlayerData.LoadCurrency();
        // The load stored 0, and both adds start from the store, so the result is 20000. Had the
        // first one used memory it would be 19995.
        PlayerData.currency = -5; // stale
        PlayerData.AddCurrency(10000);
        PlayerData.AddCurrency(10000);
        Assert.Equal(20000, t.Store.GetInt(PrefKeys.Currency));
    }

    [Fact]
    public void AddingWithoutAStoredBalanceStartsFromMemoryAndAHugeAmountDoesNotWrap()
    {
        using var t = new TempStore();
        // LoadCurrency is left out on purpose, as it would store a 0. Without the key the first
        // add falls back to memory: 40 + 2 = 42. The second would pass the int range from there
        // and stops at int.MaxValue instead of turning negative.
        PlayerData.currency = 40;
        PlayerData.AddCurrency(2);
        Assert.Equal(42, t.Store.GetInt(PrefKeys.Currency));
        PlayerData.AddCurrency(int.MaxValue);
        Assert.Equal(int.MaxValue, PlayerData.currency);
    }

    [Fact]
    public void UnlockStoresOneUnderTheExactNameAndOnlyOneCountsAsUnlocked()
    {
        using var t = new TempStore();
        PlayerData.LoadCurrency();
        // The name is used as the key without a check that such a bike exists. It is
        // case-sensitive, and only the value 1 counts: the 2 stored below does not unlock.
        PlayerData.Unlock("NoSuchBike");
        Assert.Equal(1, t.Store.GetInt("NoSuchBike"));
        Assert.True(PlayerData.IsUnlocked("NoSuchBike"));
        Assert.False(PlayerData.IsUnlocked("nosuchbike"));
        t.Store.SetInt("Odd", 2);
        Assert.False(PlayerData.IsUnlocked("Odd"));

        // it stays in the store through a save and a later load
        t.Store.Save();
        // Puts the reopened store in place for the rest of the test. The load that follows does
        // not erase it, because the first LoadCurrency stored a balance of 0 that was saved with
        // the unlock.
        using var again = GameStoreOn(t.Reopen());
        PlayerData.LoadCurrency();
        Assert.True(PlayerData.IsUnlocked("NoSuchBike"));
    }

    [Fact]
    public void ClearDataErasesTheStoreAndRestartsAtTheStartingBalance()
    {
        using var t = new TempStore();
        t.Store.SetInt(PrefKeys.Currency, 800);
        t.Store.SetString(PrefKeys.RaceType, "Drift");
        // Memory and store both start at 800, so the zero below shows that ClearData resets the
        // field as well as the file's contents.
        PlayerData.currency = 800;
        using var cap = Log.Capture();
        PlayerData.ClearData();
        Assert.Equal(0, PlayerData.currency);
        Assert.Equal(new[] { PrefKeys.Currency }, t.Store.Keys());
        // the one line of the reset (the store's own save notes are debug lines)
        Assert.Equal(new[] { "Player data has been reset." }, cap.Entries.Where(e => e.Level >= LogLevel.Info).Select(e => e.Line).ToArray());
    }

    [Fact]
    public void WithoutAnInstalledStoreReadersWorkOnAMemoryStoreAndSaySo()
    {
        using var t = new TempStore();
        // Takes the temporary store out of use. It is kept only to show at the end that no file
        // was written to its folder.
        using var none = GameStoreOn(null);
        using var cap = Log.Capture();
        PlayerData.LoadCurrency();
        PlayerData.AddCurrency(5);
        Assert.Equal(5, PlayerData.currency);
        // Two calls used the fallback store, yet the notice comes once. Both must have got the
        // same store, or the 5 could not build on the loaded 0.
        Assert.Equal(1, cap.Count("No preference store installed; progress of this run will not be kept."));
        Assert.False(File.Exists(t.FilePath));
    }

    private static IDisposable GameStoreOn(Chainring.Engine.Storage.PreferenceStore? s) => new Swap(s);

    /// <summary>
    /// Installs a store, or none when given null, until disposed. Nested swaps must be disposed in
    /// reverse order, which using declarations in one method do by themselves.
    /// </summary>
    private sealed class Swap : IDisposable
    {
        private readonly Chainring.Engine.Storage.PreferenceStore? _old;
        public Swap(Chainring.Engine.Storage.PreferenceStore? s)
        {
            // IsInstalled is asked first so that "none installed" is remembered as null and put
            // back as null, not as whatever Current hands out in that state.
            _old = GameStore.IsInstalled ? GameStore.Current : null;
            GameStore.Current = s!;
        }
        public void Dispose() => GameStore.Current = _old!;
    }

    // ---- index keys ----
    [Theory]
    [InlineData(null, 4, 0, 0, false)]   // absent: the fallback
    [InlineData(2, 4, 0, 2, false)]
    [InlineData(3, 4, 0, 3, false)]
    [InlineData(4, 4, 0, 0, true)]       // one past the end
    [InlineData(-1, 4, 0, 0, true)]
    [InlineData(9, 4, 7, 3, true)]       // fallback itself clamped into the list
    [InlineData(9, 0, 0, -1, false)]     // empty list: no valid index
    public void IndexKeysOutsideTheListFallBackToAValidIndex(int? stored, int count, int fallback, int expected, bool logs)
    {
        using var t = new TempStore();
        if (stored is int v) t.Store.SetInt(PrefKeys.SelectedVehicle, v);
        using var cap = Log.Capture();
        // An index outside the list gives the fallback, itself limited to the list: 9 with 4
        // entries and fallback 7 gives 3. An empty list has no valid index, so the result is -1
        // and the caller must check for it.
        Assert.Equal(expected, PrefIndex.Read(t.Store, PrefKeys.SelectedVehicle, count, fallback));
        Assert.Equal(logs, cap.Contains($"Stored SelectedVehicle = {stored} is outside 0..{count - 1}; using {expected}."));
        // Reading corrects the result but not the store, so the odd value is still there
        // afterwards.
        if (stored is int kept) Assert.Equal(kept, t.Store.GetInt(PrefKeys.SelectedVehicle));
    }

    [Fact]
    public void TryReadReportsPresenceForKeysUsedOnlyWhenPresent()
    {
        using var t = new TempStore();
        var key = PrefKeys.CurrentRim("Bike1");
        Assert.False(PrefIndex.TryRead(t.Store, key, 3, out _));
        t.Store.SetInt(key, 5);
        // True means that the key is present, not that its value was valid: the stored 5 lies
        // outside a list of 3 and comes back as 0.
        Assert.True(PrefIndex.TryRead(t.Store, key, 3, out var i));
        Assert.Equal(0, i);
    }

    // ---- composed keys ----
    [Fact]
    public void ComposedKeysAreConcatenatedWithoutSeparators()
    {
        // These strings are the keys in players' saved files, so a change in how they are joined
        // would leave stored values unread. Numbers go in as plain digits without padding, as in
        // "RewardPos2" and "RewardPos10".
        Assert.Equal("RoadsterVideoCount", PrefKeys.VideoCount("Roadster"));
        Assert.Equal("BodyColor12Roadster", PrefKeys.BodyColor(12, "Roadster"));
        Assert.Equal("VehicleRim0Roadster", PrefKeys.VehicleRim(0, "Roadster"));
        Assert.Equal("CurrentBodyColorRoadster", PrefKeys.CurrentBodyColor("Roadster"));
        Assert.Equal("BestTimeFloatLevels", PrefKeys.BestTimeFloat("Levels"));
        Assert.Equal("RewardPos2", PrefKeys.RewardPos(2));
        Assert.Equal("RewardPos10", PrefKeys.RewardPos(10));
    }
}
