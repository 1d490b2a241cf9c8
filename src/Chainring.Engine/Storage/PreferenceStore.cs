using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Chainring.Engine.Core;

namespace Chainring.Engine.Storage;

/// <summary>The type a preference value was stored with.</summary>
public enum PreferenceType { Int, Float, String }

/// <summary>
/// Int, float and string values by key, kept in memory and persisted as one JSON file.
/// <para>
/// Reads never touch the disk. A Set changes memory and marks the store dirty; <see cref="Save"/> writes now,
/// <see cref="SaveIfDirty"/> writes when something changed (the auto-save component calls it every frame,
/// at most once per <see cref="AutoSaveInterval"/>), and <see cref="Dispose"/> writes what is left on quit.
/// So a crash loses at most the last auto-save interval, and a burst of Sets costs one write.
/// </para>
/// <para>
/// Writes are atomic: the JSON goes to "prefs.json.tmp" in the same folder, is flushed to disk, and is renamed
/// over "prefs.json". A crash at any point leaves either the old or the new file whole.
/// After the rename the folder itself is synced, so the rename survives a power cut.
/// Only a regular file of at most 64 MB is read. Anything else in its place (a folder, a FIFO, a device, a file
/// that cannot be read or parsed, whatever the reason) is moved aside as "prefs.json.corrupt-&lt;UTC time&gt;" with
/// one log line, and the store starts empty; single malformed entries are skipped, logged, and the file is copied
/// aside the same way, as is a file of an unknown store version.
/// </para>
/// <para>
/// Types are kept. Reading a key with another type than it was stored with returns the reader's default
/// (with one warning per key), except that an int reads as a float losslessly. A Set with another type replaces
/// the value and its type. Floats that are not finite are stored as the strings "NaN", "Infinity", "-Infinity".
/// </para>
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string EnvironmentVariable = "CHAINRING_DATA_DIR";
    internal const int FormatVersion = 1;

    private struct Entry
    {
        public PreferenceType Type;
        public int Int;
        public float Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mismatchWarned = new(StringComparer.Ordinal);
    private readonly PreferenceRules? _rules;
    private long _lastWriteTicks;
    private bool _saveFailing;
    private int _batchDepth;

    /// <summary>Folder of the file; null for a memory-only store.</summary>
    public string? Directory { get; }
    public string? FilePath { get; }
    public string? TempPath => FilePath == null ? null : FilePath + ".tmp";
    /// <summary>True when memory holds changes that are not on disk yet.</summary>
    public bool IsDirty { get; private set; }
    /// <summary>Shortest time between two auto-saves.</summary>
    public TimeSpan AutoSaveInterval { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>Where the unreadable file was moved, if the last load found one.</summary>
    public string? CorruptCopyPath { get; private set; }
    public int Count => _values.Count;
    /// <summary>True from a failed save until the next one succeeds (the window shows a banner meanwhile).</summary>
    public bool SaveFailing => _saveFailing;
    /// <summary>Saves that reached the disk, and saves that failed, since the store opened.</summary>
    public int Writes { get; private set; }
    public int FailedSaves { get; private set; }
    /// <summary>True when the store began from a file that held at least one entry: a returning player, not a new one.</summary>
    public bool OpenedWithProgress { get; private set; }

    /// <summary>
    /// Opens (or starts) the store file in <paramref name="directory"/>. Values that break one of
    /// <paramref name="rules"/> are clamped or dropped as they load, with a warning each.
    /// </summary>
    public PreferenceStore(string directory, PreferenceRules? rules = null)
    {
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _rules = rules;
        Load();
    }

    private PreferenceStore() { }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>A store in a fresh folder under the system temp folder (tests).</summary>
    public static PreferenceStore CreateTemp()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainring-test-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        return new PreferenceStore(dir);
    }

    /// <summary>
    /// The data folder: the explicit folder (the --data-dir option) when given, else $CHAINRING_DATA_DIR,
    /// else $XDG_DATA_HOME/chainring (when absolute), else ~/.local/share/chainring.
    /// </summary>
    public static string ResolveDataDirectory(string? explicitDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "chainring");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
        return Path.Combine(home, ".local", "share", "chainring");
    }

    /// <summary>Opens the store in the resolved data folder.</summary>
    public static PreferenceStore Open(string? explicitDirectory = null, PreferenceRules? rules = null) =>
        new(ResolveDataDirectory(explicitDirectory), rules);

    // ---- reads ----
    public bool HasKey(string key) => _values.ContainsKey(key);

    public PreferenceType? TypeOf(string key) => _values.TryGetValue(key, out var e) ? e.Type : null;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type == PreferenceType.Int) return e.Int;
        WarnMismatch(key, e.Type, PreferenceType.Int);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type == PreferenceType.Float) return e.Float;
        if (e.Type == PreferenceType.Int) return e.Int;
        WarnMismatch(key, e.Type, PreferenceType.Float);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Type == PreferenceType.String) return e.Text ?? "";
        WarnMismatch(key, e.Type, PreferenceType.String);
        return defaultValue;
    }

    private void WarnMismatch(string key, PreferenceType stored, PreferenceType asked)
    {
        if (_mismatchWarned.Add(key))
            Log.Warning($"Preference '{key}' holds {Name(stored)} but is read as {Name(asked)}; using the reader's default.");
    }

    // ---- writes ----
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry { Type = PreferenceType.Int, Int = value });
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry { Type = PreferenceType.Float, Float = value });
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry { Type = PreferenceType.String, Text = value ?? "" });
    }

    private void Put(string key, Entry e)
    {
        if (_values.TryGetValue(key, out var old) && Same(old, e)) return;
        _values[key] = e;
        _mismatchWarned.Remove(key);
        IsDirty = true;
    }

    private static bool Same(Entry a, Entry b) =>
        a.Type == b.Type && a.Type switch
        {
            PreferenceType.Int => a.Int == b.Int,
            PreferenceType.Float => a.Float.Equals(b.Float),
            _ => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
        };

    public bool DeleteKey(string key)
    {
        if (!_values.Remove(key)) return false;
        IsDirty = true;
        return true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _mismatchWarned.Clear();
        IsDirty = true;
    }

    /// <summary>All keys, ordinal order (tools and tests).</summary>
    public List<string> Keys()
    {
        var k = new List<string>(_values.Keys);
        k.Sort(StringComparer.Ordinal);
        return k;
    }

    private static string Name(PreferenceType t) => t switch
    {
        PreferenceType.Int => "int",
        PreferenceType.Float => "float",
        _ => "string",
    };

    /// <summary>Human-readable dump, for debugging.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var k in Keys()) sb.Append(k).Append('=').Append(_values[k].Type switch
        {
            PreferenceType.Int => _values[k].Int.ToString(CultureInfo.InvariantCulture),
            PreferenceType.Float => _values[k].Float.ToString(CultureInfo.InvariantCulture),
            _ => _values[k].Text,
        }).Append('\n');
        return sb.ToString();
    }
}
