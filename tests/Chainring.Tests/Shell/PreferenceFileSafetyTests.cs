/*
 * Checks that PreferenceStore survives whatever lies where its file should be, and that it loses
 * as little as possible. Most tests put a damaged or odd entry at the path of a TempStore, open a
 * new store on the same folder, compare its values and log lines, then save and open once more to
 * show that the trouble is over. What could not be read stays available under CorruptCopyPath.
 * Other tests cover DataFolder, which explains why a folder cannot be used, the log lines of
 * failing saves, and the rules from PrefKeys.Rules that limit or drop stored values on load.
 */
using System.Diagnostics;
using System.Text;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>Odd and damaged files where prefs.json should be, the data folder check, and stored values out of range.</summary>
public class PreferenceFileSafetyTests
{
    /// <summary>
    /// Gives the JSON as bytes with the first occurrence of the marker spoiled. The marker must be
    /// in the text and be a single-byte character, because exactly one byte is replaced and the
    /// length stays the same.
    /// </summary>
    private static byte[] Utf8WithBadByte(string json, string marker)
    {
        // 0xFF never occurs in UTF-8
        var bytes = Encoding.UTF8.GetBytes(json).ToList();
        // The character index is turned into a byte offset by encoding the text before it. The two
        // differ as soon as a character there takes more than one byte.
        int at = Encoding.UTF8.GetBytes(json[..json.IndexOf(marker, StringComparison.Ordinal)]).Length;
        bytes[at] = 0xFF;
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("PlayerName", "Ana#")]      // in a string value
    [InlineData("Pla#erName", "Pla#")]      // in a key
    public void AnInvalidUtf8ByteLosesOnlyItsEntryAndTheFileIsKeptAside(string key, string marker)
    {
        using var t = new TempStore();
        // The value always ends in "#", but only the first "#" is spoiled. With the key
        // "Pla#erName" that is the one in the key, otherwise the one in the value.
        string json = "{\"version\":1,\"values\":{\"Currency\":{\"type\":\"int\",\"value\":1200},\"" + key + "\":{\"type\":\"string\",\"value\":\"Ana#\"}}}";
        var bytes = Utf8WithBadByte(json, "#");
        Assert.Contains(marker, json);
        // Written behind the back of the store that TempStore has already opened, so only the
        // reopened one sees it.
        File.WriteAllBytes(t.FilePath, bytes);

        using var cap = Log.Capture();
        var r = t.Reopen();
        Assert.Equal(1200, r.GetInt("Currency"));
        Assert.Equal(1, r.Count);
        Assert.NotNull(r.CorruptCopyPath);
        // The copy holds the damaged file byte for byte, the lost entry included, so the player
        // name could still be recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(r.CorruptCopyPath!));
        Assert.Contains(cap.Lines, l => l.Contains("1 unreadable entry"));
        Assert.True(r.Save());
        Assert.Equal(1200, t.Reopen().GetInt("Currency")); // the next start is clean
    }

    [Fact]
    public void AFileThatIsNotUtf8AtAllStartsAFreshStoreInsteadOfCrashing()
    {
        using var t = new TempStore();
        File.WriteAllBytes(t.FilePath, [0xFE, 0xFF, 0x00, 0x7B, 0xC3, 0x28]);
        var r = t.Reopen();
        Assert.Equal(0, r.Count);
        Assert.NotNull(r.CorruptCopyPath);
        // The file was moved, not copied: its place is free for the next save.
        Assert.False(File.Exists(t.FilePath));
    }

    public static TheoryData<string, string> OddEntries => new()
    {
        { "fifo", "a named pipe (FIFO)" },
        { "link-to-dev-zero", "a character device" },
        { "directory", "a folder" },
        { "huge", "larger than 64 MB" },
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public async Task OnlyARegularFileOfSaneSizeIsReadAndAnythingElseIsMovedAsideInOneLine(string what, string said)
    {
        using var t = new TempStore();
        switch (what)
        {
            // Opening a pipe that has no writer blocks, and reading /dev/zero never ends, so a
            // store that simply read the path would hang in these two cases. Both need a Unix
            // system.
            case "fifo": Run("mkfifo", t.FilePath); break;
            case "link-to-dev-zero": File.CreateSymbolicLink(t.FilePath, "/dev/zero"); break;
            // The inner folder makes this one non-empty, so it cannot be got rid of by a plain
            // delete of an empty folder.
            case "directory": Directory.CreateDirectory(Path.Combine(t.FilePath, "inner")); break;
            case "huge":
                // One byte over the limit, so the case sits right at the edge. Setting the length
                // alone writes no data.
                using (var fs = new FileStream(t.FilePath, FileMode.CreateNew)) fs.SetLength(SafeFile.MaxReadBytes + 1); // sparse
                break;
        }

        // opened on a worker so a hang fails the test instead of the run; the capture lives on that thread
        var open = Task.Run(() =>
        {
            using var cap = Log.Capture();
            var store = new PreferenceStore(t.Dir);
            // The lines are copied to a list because the capture is disposed when the lambda
            // returns.
            return (store, lines: cap.Lines.ToList());
        });
        // Throws after ten seconds if the worker is stuck.
        var (r, lines) = await open.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, r.Count);
        var line = Assert.Single(lines, l => l.StartsWith("Preferences in "));
        Assert.Contains(said, line);
        Assert.DoesNotContain('\n', line);
        Assert.NotNull(r.CorruptCopyPath);
        // The moved entry may be a file, pipe, folder or link. The second half accepts a link for
        // itself, whether or not its target can be reached.
        Assert.True(Path.Exists(r.CorruptCopyPath!) || new FileInfo(r.CorruptCopyPath!).LinkTarget != null);

        // with the odd entry out of the way, saving works
        r.SetInt("Currency", 9);
        Assert.True(r.Save());
        Assert.Equal(9, t.Reopen().GetInt("Currency"));
    }

    [Fact]
    public void AFolderWhereTheTemporaryFileGoesIsMovedAsideSoSavesWork()
    {
        using var t = new TempStore();
        // A save writes a temporary file first and then renames it. A folder of that name would
        // make the first step fail on every save, so reopening has to clear it away.
        Directory.CreateDirectory(t.Store.TempPath!);
        var r = t.Reopen();
        r.SetInt("Currency", 4);
        Assert.True(r.Save());
        Assert.Equal(4, t.Reopen().GetInt("Currency"));
    }

    private static void Run(string tool, string arg)
    {
        // The argument goes in as a list item, so a path with spaces needs no quoting. A non-zero
        // exit code fails the test here, before a missing pipe could make it pass for the wrong
        // reason.
        using var p = Process.Start(new ProcessStartInfo(tool, [arg]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> BadFolders => new() { "a-file", "under-a-file", "read-only" };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void TheDataFolderCheckNamesWhatIsWrong(string what)
    {
        var root = Path.Combine(Path.GetTempPath(), "chainring-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            string dir;
            string expect;
            switch (what)
            {
                case "a-file":
                    dir = Path.Combine(root, "data");
                    File.WriteAllText(dir, "x");
                    expect = "is a regular file, not a folder";
                    break;
                case "under-a-file":
                    File.WriteAllText(Path.Combine(root, "blocker"), "x");
                    // Two levels below the blocking file, so the message has to name the ancestor
                    // that is in the way and not the direct parent, which does not exist.
                    dir = Path.Combine(root, "blocker", "deeper", "data");
                    expect = $"lies under '{Path.Combine(root, "blocker")}', which is a regular file";
                    break;
                default:
                    // procfs refuses new files even to root, unlike a chmod'ed folder
                    dir = "/proc/1";
                    expect = "cannot be written to; is it read-only?";
                    break;
            }
            // Problem returns null for a usable folder and otherwise the end of a sentence.
            // Message puts "The data folder '...' " in front and mentions the --data-dir option.
            var problem = DataFolder.Problem(dir);
            Assert.NotNull(problem);
            Assert.Contains(expect, problem);
            var message = DataFolder.Message(dir, problem!);
            Assert.StartsWith($"The data folder '{dir}' ", message);
            Assert.Contains("--data-dir", message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void AUsableDataFolderIsCreatedAndKeepsNoProbe()
    {
        // None of these levels exists yet, so the check has to create the whole chain. The
        // clean-up climbs two levels from "b" to delete the folder with the unique name.
        var dir = Path.Combine(Path.GetTempPath(), "chainring-folder-" + Guid.NewGuid().ToString("N"), "a", "b");
        try
        {
            Assert.Null(DataFolder.Problem(dir));
            Assert.True(Directory.Exists(dir));
            // An empty folder shows that whatever the check used to try writing was removed again.
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(dir))!, recursive: true); }
    }

    [Fact]
    public void ASaveThatKeepsFailingSaysSoOnceAndAgainWhenItWorks()
    {
        using var t = new TempStore();
        // Opened while the path is still free. Opened later, the store would move the folder aside
        // and the saves would work.
        var s = new PreferenceStore(t.Dir);
        Directory.CreateDirectory(t.FilePath); // a folder where the file goes: every rename fails
        File.WriteAllText(Path.Combine(t.FilePath, "x"), "x");
        using var cap = Log.Capture();
        // A new value in each round gives the store something to save. Four failures must leave
        // one error line, or a full disk would flood the log at every auto-save.
        for (int i = 0; i < 4; i++) { s.SetInt("Currency", i); Assert.False(s.Save()); }
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error);
        Directory.Delete(t.FilePath, recursive: true);
        // Nothing is set after the last failure, so this works only if a failed save keeps its
        // changes pending. The value read back is 3, the last one of the loop.
        Assert.True(s.Save());
        Assert.Contains(cap.Lines, l => l.Contains("being saved to") && l.Contains("again"));
        Assert.Equal(3, t.Reopen().GetInt("Currency"));
    }

    [Fact]
    public void EverySaveSyncsTheFolderAfterTheRename()
    {
        using var t = new TempStore();
        using var cap = Log.Capture();
        t.Store.SetInt("Currency", 1);
        Assert.True(t.Store.Save());
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Debug && e.Line.EndsWith("folder synced)."));
        Assert.True(SafeFile.SyncDirectory(t.Dir));
        // A folder that cannot be synced is reported by the return value, not by an exception.
        Assert.False(SafeFile.SyncDirectory(Path.Combine(t.Dir, "missing")));
    }

    /// <summary>
    /// The type of the third column also picks the getter in the test, int or float. Rules either
    /// limit or drop: a volume of -0.5 becomes 0, while a best time of -3.5 is dropped, since any
    /// limit put in its place would count as a real record. 1e39 is beyond the float range and is
    /// still limited to 1.
    /// </summary>
    public static TheoryData<string, string, object?, string> OutOfRange => new()
    {
        // key, stored entry, value read back (null: dropped, the reader's default), warning part
        { "Currency", """{"type":"int","value":-50}""", 0, "Stored 'Currency' = -50 is outside 0..2147483647; using 0." },
        { "MasterVolume", """{"type":"float","value":1e39}""", 1f, "Stored 'MasterVolume' = 1E+39 is outside 0..1; using 1." },
        { "MasterVolume", """{"type":"float","value":-0.5}""", 0f, "Stored 'MasterVolume' = -0.5 is outside 0..1; using 0." },
        { "MasterVolume", """{"type":"float","value":"NaN"}""", null, "Stored 'MasterVolume' = NaN is not a finite number; dropped" },
        { "BestTimeFloatLevels", """{"type":"float","value":-3.5}""", null, "Stored 'BestTimeFloatLevels' = -3.5 is outside 1..max; dropped" },
        // a lap no one rides: it would stand for ever
        { "BestTimeFloatLevels", """{"type":"float","value":1e-30}""", null, "Stored 'BestTimeFloatLevels' = 1E-30 is outside 1..max; dropped" },
        { "Laps", """{"type":"int","value":2147483647}""", 1000, "Stored 'Laps' = 2147483647 is outside 0..1000; using 1000." },
        { "RaceType", """{"type":"string","value":"Sprint"}""", null, "Stored 'RaceType' = \"Sprint\" is not one of Circuit, LapKnockout" },
        { "AiDifficulty", """{"type":"string","value":"Brutal"}""", null, "Stored 'AiDifficulty' = \"Brutal\" is not one of Custom, Easy, Meduim, Hard" },
        { "Currency", """{"type":"string","value":"lots"}""", null, "Stored 'Currency' holds a string, not an int; dropped" },
        { "MobileControlType", """{"type":"string","value":"Joystick"}""", null, "Stored 'MobileControlType' = \"Joystick\" is not one of" },
        { "AutoAcceleration", """{"type":"string","value":"yes"}""", null, "Stored 'AutoAcceleration' = \"yes\" is not one of True, False" },
        { "Bike1VideoCount", """{"type":"int","value":-2}""", 0, "Stored 'Bike1VideoCount' = -2 is outside 0..2147483647; using 0." },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AnOutOfRangeValueIsClampedOrDroppedWithOneWarningNamingTheKey(string key, string entry, object? expected, string warning)
    {
        using var t = new TempStore();
        // The player name is a healthy neighbour, there to show that a bad value does not take
        // other entries with it.
        File.WriteAllText(t.FilePath, "{\"version\":1,\"values\":{\"" + key + "\":" + entry + ",\"PlayerName\":{\"type\":\"string\",\"value\":\"Ana\"}}}");
        using var cap = Log.Capture();
        // The rules are passed in here. They act while the store loads, so the warnings have been
        // written by the time the constructor returns.
        var r = new PreferenceStore(t.Dir, PrefKeys.Rules());
        var lines = cap.Lines.Where(l => l.Contains($"'{key}'")).ToList();
        Assert.Single(lines);
        Assert.StartsWith(warning, lines[0]);
        Assert.Equal("Ana", r.GetString("PlayerName"));
        switch (expected)
        {
            case null: Assert.False(r.HasKey(key)); break;
            // The default 12345 is not among the expected values, so a dropped key cannot pass for
            // a limited one.
            case int i: Assert.Equal(i, r.GetInt(key, 12345)); break;
            case float f: Assert.Equal(f, r.GetFloat(key, 12345f)); break;
        }
        // written back clean: the next start says nothing
        Assert.True(r.IsDirty);
        // Without this save the correction would live in memory only, and the second store would
        // warn again. The capture is cleared first so that it holds just the second load.
        r.Save();
        cap.Clear();
        _ = new PreferenceStore(t.Dir, PrefKeys.Rules());
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void InRangeValuesLoadWithoutAWord()
    {
        using var t = new TempStore();
        // MasterVolume is stored as an int here and still reads as the float 1, without a warning
        // and without marking the store as changed.
        File.WriteAllText(t.FilePath, """{"version":1,"values":{"Currency":{"type":"int","value":20000},"MasterVolume":{"type":"int","value":1},"BestTimeFloatLevels":{"type":"float","value":83.5},"MobileControlType":{"type":"string","value":"Tilt"},"SomeBike":{"type":"int","value":-7}}}""");
        using var cap = Log.Capture();
        var r = new PreferenceStore(t.Dir, PrefKeys.Rules());
        Assert.Empty(cap.Lines);
        Assert.False(r.IsDirty);
        Assert.Equal(20000, r.GetInt("Currency"));
        Assert.Equal(1f, r.GetFloat("MasterVolume"));
        Assert.Equal(-7, r.GetInt("SomeBike")); // no rule: loaded as stored
    }

    [Theory]
    [InlineData("2", "the unknown store 'version' 2 (this game writes 1)")]
    [InlineData("\"one\"", "the unknown store 'version' one")]
    [InlineData(null, "no store 'version'")]
    public void AnUnknownStoreVersionIsNamedAndTheFileKeptAsideBeforeItIsRewritten(string? version, string said)
    {
        using var t = new TempStore();
        // A null version leaves the property out altogether, while the row with inner quotes makes
        // it a JSON string instead of a number.
        var head = version == null ? "" : $"\"version\":{version},";
        var json = "{" + head + "\"values\":{\"Currency\":{\"type\":\"int\",\"value\":70}}}";
        File.WriteAllText(t.FilePath, json);
        using var cap = Log.Capture();
        var r = t.Reopen();
        // The values are still read under an unknown version. The copy set aside keeps the exact
        // text, because the next save writes the file in this game's own version.
        Assert.Equal(70, r.GetInt("Currency"));
        Assert.Contains(cap.Lines, l => l.Contains(said));
        Assert.Equal(json, File.ReadAllText(r.CorruptCopyPath!));
    }
}
