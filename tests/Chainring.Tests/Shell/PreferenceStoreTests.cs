/*
 * Exercises PreferenceStore as a typed key-value store backed by one JSON file: changes stay in
 * memory until a save writes them, and a new store on the same folder reads them back. Many tests
 * change t.Store and then judge by t.Reopen(), because the first store would answer from memory
 * whether or not the disk was right. Others damage the file or its temporary sibling, block the
 * folder or change environment variables before a store looks at them. Log.Capture starts before
 * the step whose messages matter, since the warnings are part of the behaviour being checked.
 */
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Xunit;

namespace Chainring.Tests.Shell;

public class PreferenceStoreTests
{
    [Fact]
    public void ValuesKeepTheirTypesAcrossASave()
    {
        using var t = new TempStore();
        var s = t.Store;
        s.SetInt("Currency", -42);
        s.SetFloat("BestTimeFloatLevels", 83.456f);
        // JSON has no number form for NaN or the infinities, so these two need an encoding of
        // their own. NaN is read back below with a default of 1, so a lost entry would show up as
        // 1.
        s.SetFloat("Odd", float.NaN);
        s.SetFloat("Far", float.NegativeInfinity);
        s.SetString("PlayerName", "骑手 Ana  ");
        s.SetString("Empty", "");
        s.SetInt("7", 7);
        Assert.True(s.Save());

        var r = t.Reopen();
        Assert.Equal(-42, r.GetInt("Currency"));
        Assert.Equal(83.456f, r.GetFloat("BestTimeFloatLevels"));
        Assert.True(float.IsNaN(r.GetFloat("Odd", 1f)));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("Far"));
        Assert.Equal("骑手 Ana  ", r.GetString("PlayerName"));
        // GetString also gives "" for an absent key, so HasKey and TypeOf are what show that an
        // empty string was really stored.
        Assert.True(r.HasKey("Empty"));
        Assert.Equal(PreferenceType.String, r.TypeOf("Empty"));
        Assert.Equal(PreferenceType.Int, r.TypeOf("7"));
        Assert.Equal(PreferenceType.Float, r.TypeOf("BestTimeFloatLevels"));
    }

    [Fact]
    public void AbsentKeysGiveTheReadersDefaultOrZero()
    {
        using var t = new TempStore();
        var s = t.Store;
        Assert.False(s.HasKey("Laps"));
        Assert.Equal(0, s.GetInt("Laps"));
        Assert.Equal(5, s.GetInt("Laps", 5));
        Assert.Equal(0f, s.GetFloat("MasterVolume"));
        Assert.Equal(1f, s.GetFloat("MasterVolume", 1f));
        Assert.Equal("", s.GetString("RaceType"));
        Assert.Equal("True", s.GetString("AutoAcceleration", "True"));
        // Reading with a default must not create the key: after the reads above, 'Laps' still has
        // no type.
        Assert.Null(s.TypeOf("Laps"));
    }

    /// <summary>
    /// The type belongs to the stored entry and a read does not parse it: the string "3" is not
    /// turned into 3, so the int reader gets its default 9. An int read as a float is the
    /// exception: the stored 1 comes back as 1f, not as the default 0.5f.
    /// </summary>
    [Fact]
    public void AReadWithAnotherTypeGivesTheDefaultAndWarnsOnceButAnIntReadsAsAFloat()
    {
        using var t = new TempStore();
        var s = t.Store;
        s.SetString("Laps", "3");
        s.SetInt("MasterVolume", 1);
        using var cap = Log.Capture();
        Assert.Equal(9, s.GetInt("Laps", 9));
        Assert.Equal(9, s.GetInt("Laps", 9));
        Assert.Equal(1f, s.GetFloat("MasterVolume", 0.5f));
        Assert.Equal("x", s.GetString("MasterVolume", "x"));
        // Two mismatched reads of 'Laps' leave one line; a reader that asks again and again would
        // otherwise fill the log.
        Assert.Equal(1, cap.Count("Preference 'Laps' holds string but is read as int; using the reader's default."));
        Assert.True(cap.Contains("Preference 'MasterVolume' holds int but is read as string; using the reader's default."));

        // a Set of another type replaces value and type
        s.SetInt("Laps", 3);
        Assert.Equal(3, s.GetInt("Laps"));
    }

    [Fact]
    public void NothingReachesTheDiskUntilASaveAndSaveWritesEverything()
    {
        using var t = new TempStore();
        var s = t.Store;
        s.SetInt("Currency", 10);
        Assert.True(s.IsDirty);
        Assert.False(File.Exists(t.FilePath));
        Assert.False(t.Reopen().HasKey("Currency"));

        Assert.True(s.Save());
        Assert.False(s.IsDirty);
        Assert.Equal(10, t.Reopen().GetInt("Currency"));
        // Save writes to TempPath and renames that over the real file, so a file left here would
        // mean the rename did not happen.
        Assert.False(File.Exists(s.TempPath));

        // writing the same value again is not a change
        s.SetInt("Currency", 10);
        Assert.False(s.IsDirty);
    }

    [Fact]
    public void AutoSaveWritesADirtyStoreAtMostOncePerIntervalAndDisposeWritesTheRest()
    {
        using var t = new TempStore();
        var s = t.Store;
        // An hour is far longer than the test runs, so the second write cannot fall due by chance
        // and the result does not depend on timing.
        s.AutoSaveInterval = TimeSpan.FromHours(1);
        Assert.False(s.SaveIfDirty());          // clean: nothing to do
        s.SetInt("Currency", 1);
        Assert.True(s.SaveIfDirty());           // first write goes at once
        s.SetInt("Currency", 2);
        Assert.False(s.SaveIfDirty());          // within the interval: waits
        Assert.Equal(1, t.Reopen().GetInt("Currency"));
        // Dispose does not wait for the interval. If it did, the disk would stay at 1 and the last
        // change would be lost.
        s.Dispose();                            // quit
        Assert.Equal(2, t.Reopen().GetInt("Currency"));
    }

    [Fact]
    public void TheAutoSaveComponentSavesAfterTheFrameThatChangedTheStore()
    {
        using var t = new TempStore();
        var rt = new Runtime(headless: true).Seeded();
        rt.NewEmptyScene();
        PreferenceAutoSave.Attach(rt, t.Store);
        t.Store.SetString("PlayerName", "Ana");
        // The test never calls Save, so the name can only reach the disk through the attached
        // component. One frame is enough because the first automatic write is not held back by the
        // interval.
        rt.Frame(0.02f);
        Assert.Equal("Ana", t.Reopen().GetString("PlayerName"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreKeptBySave()
    {
        using var t = new TempStore();
        var s = t.Store;
        s.SetInt("a", 1); s.SetInt("b", 2); s.SetInt("c", 3);
        Assert.True(s.DeleteKey("b"));
        // The result tells whether the key was there, so a second delete of the same key gives
        // false.
        Assert.False(s.DeleteKey("b"));
        s.Save();
        var r = t.Reopen();
        Assert.True(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        r.DeleteAll();
        Assert.Equal(0, r.Count);
        // An empty store must still be written. If this save were skipped, the old file would
        // bring a and c back at the next open.
        r.Save();
        Assert.Equal(0, t.Reopen().Count);
    }

    /// <summary>
    /// A temporary file found on opening is the trace of a write that never reached its rename. The
    /// cases run from an empty file through cut-off text to valid JSON of the wrong shape, such as
    /// a list or an object without values; in each the balance still comes from the real file, 700.
    /// </summary>
    [Theory]
    [InlineData("")]                                        // torn write
    [InlineData("{\"version\":1,\"values\":{\"Currency\":")] // cut short
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFileInCharge(string tempContents)
    {
        using var t = new TempStore();
        t.Store.SetInt("Currency", 700);
        t.Store.Save();
        File.WriteAllText(t.Store.TempPath!, tempContents);   // the next write died before its rename

        using var cap = Log.Capture();
        var r = t.Reopen();
        Assert.Equal(700, r.GetInt("Currency"));
        // The real file was readable, so nothing is set aside as corrupt; the leftover is deleted
        // with a warning.
        Assert.Null(r.CorruptCopyPath);
        Assert.False(File.Exists(r.TempPath));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("unfinished write"));
    }

    /// <summary>
    /// Here the real file is bad as a whole and no single entry can be rescued, unlike the file
    /// with bad entries further down. The last case is valid JSON, but has a number where the
    /// entries belong.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"values\":{\"Currency\":{\"type\":\"int\",")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[]")]
    [InlineData("{\"version\":1,\"values\":42}")]
    public void AnUnreadableFileIsKeptAsideAndAFreshStoreBegins(string contents)
    {
        using var t = new TempStore();
        File.WriteAllText(t.FilePath, contents);

        using var cap = Log.Capture();
        var r = t.Reopen();
        Assert.Equal(0, r.Count);
        Assert.NotNull(r.CorruptCopyPath);
        Assert.StartsWith(t.FilePath + ".corrupt-", r.CorruptCopyPath);
        Assert.Equal(contents, File.ReadAllText(r.CorruptCopyPath!));
        Assert.False(File.Exists(t.FilePath));
        // The reason is taken from the logged line itself, so this pins the wording around it and
        // both paths, but not the text of the reason.
        Assert.True(cap.Contains(
            $"Preferences in '{t.FilePath}' could not be read ({ReasonOf(cap)}); kept them as '{r.CorruptCopyPath}' and started a fresh store."));

        // the fresh store works and a second bad file does not overwrite the first copy
        r.SetInt("Currency", 5);
        Assert.True(r.Save());
        Assert.Equal(5, t.Reopen().GetInt("Currency"));
        File.WriteAllText(t.FilePath, "again bad");
        var r2 = t.Reopen();
        Assert.NotEqual(r.CorruptCopyPath, r2.CorruptCopyPath);
        Assert.Equal(contents, File.ReadAllText(r.CorruptCopyPath!));
    }

    /// <summary>
    /// Cuts out the text between two fixed phrases: a lands just after the opening bracket and b on
    /// the closing one. First throws when no such line was logged, which fails the calling test.
    /// </summary>
    private static string ReasonOf(LogCapture cap)
    {
        var line = cap.Lines.First(l => l.StartsWith("Preferences in "));
        int a = line.IndexOf(" could not be read (", StringComparison.Ordinal) + " could not be read (".Length;
        int b = line.IndexOf("); kept them as", StringComparison.Ordinal);
        return line[a..b];
    }

    [Fact]
    public void BadEntriesAreSkippedTheRestLoadsAndTheFileIsCopiedAside()
    {
        using var t = new TempStore();
        // Four entries are bad, each in its own way: 3.5 is not whole, 99999999999 is above the
        // int limit of 2147483647, "colour" is no known type, and "loud" is not a float. 'Laps'
        // comes first in the file, so it is the one the log names.
        const string json = """
            {"version":1,"values":{
              "Currency":{"type":"int","value":1200},
              "Laps":{"type":"int","value":3.5},
              "Huge":{"type":"int","value":99999999999},
              "Name":{"type":"string","value":"Ana"},
              "What":{"type":"colour","value":"red"},
              "Vol":{"type":"float","value":"loud"}}}
            """;
        File.WriteAllText(t.FilePath, json);
        using var cap = Log.Capture();
        var r = t.Reopen();
        Assert.Equal(1200, r.GetInt("Currency"));
        Assert.Equal("Ana", r.GetString("Name"));
        Assert.False(r.HasKey("Laps"));
        Assert.False(r.HasKey("Huge"));
        Assert.False(r.HasKey("What"));
        Assert.False(r.HasKey("Vol"));
        Assert.Equal(json, File.ReadAllText(r.CorruptCopyPath!));
        Assert.Contains(cap.Lines, l => l.Contains("had 4 unreadable entries, first 'Laps'"));
        // What was loaded no longer matches the file, so the store counts as changed and the next
        // save writes it without the bad entries.
        Assert.True(r.IsDirty);
    }

    [Fact]
    public void ASaveThatCannotWriteSaysSoAndKeepsTheChanges()
    {
        using var t = new TempStore();
        var blocker = Path.Combine(t.Dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The parent of this data folder is a plain file, so the folder cannot be created and the
        // save has to fail.
        var s = new PreferenceStore(Path.Combine(blocker, "data"));
        s.SetInt("Currency", 3);
        using var cap = Log.Capture();
        Assert.False(s.Save());
        Assert.True(s.IsDirty);
        Assert.Equal(3, s.GetInt("Currency"));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("Preferences could not be saved to "));
    }

    [Fact]
    public void TheDataFolderComesFromTheOptionThenTheVariableThenXdgThenHome()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in finally, even when an assertion throws.
        var oldEnv = Environment.GetEnvironmentVariable(PreferenceStore.EnvironmentVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, "/tmp/cr-env");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/cr-xdg");
            Assert.Equal("/tmp/cr-opt", PreferenceStore.ResolveDataDirectory("/tmp/cr-opt"));
            Assert.Equal("/tmp/cr-env", PreferenceStore.ResolveDataDirectory());
            Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, null);
            Assert.Equal("/tmp/cr-xdg/chainring", PreferenceStore.ResolveDataDirectory());
            // XDG paths must be absolute, so a relative one counts as unset and the search goes on
            // to the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "chainring"), PreferenceStore.ResolveDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, oldEnv);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}
