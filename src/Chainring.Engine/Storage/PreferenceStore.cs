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
/// A file that cannot be read or parsed is moved aside as "prefs.json.corrupt-&lt;UTC time&gt;" with a log line,
/// and the store starts empty; single malformed entries are skipped, logged, and the file is copied aside the same way.
/// </para>
/// <para>
/// Types are kept. Reading a key with another type than it was stored with returns the reader's default
/// (with one warning per key), except that an int reads as a float losslessly. A Set with another type replaces
/// the value and its type. Floats that are not finite are stored as the strings "NaN", "Infinity", "-Infinity".
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string EnvironmentVariable = "CHAINRING_DATA_DIR";
    private const int FormatVersion = 1;

    private struct Entry
    {
        public PreferenceType Type;
        public int Int;
        public float Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _mismatchWarned = new(StringComparer.Ordinal);
    private long _lastWriteTicks;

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

    /// <summary>Opens (or starts) the store file in <paramref name="directory"/>.</summary>
    public PreferenceStore(string directory)
    {
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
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
    public static PreferenceStore Open(string? explicitDirectory = null) => new(ResolveDataDirectory(explicitDirectory));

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

    // ---- persistence ----
    /// <summary>Writes the store now. False (with a log line) when the file could not be written; memory stays dirty.</summary>
    public bool Save()
    {
        if (FilePath == null) { IsDirty = false; return true; }
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var bytes = Serialize();
            var tmp = TempPath!;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
            _lastWriteTicks = Stopwatch.GetTimestamp();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            _lastWriteTicks = Stopwatch.GetTimestamp(); // do not retry every frame
            return false;
        }
    }

    /// <summary>Saves when dirty and the auto-save interval has passed since the last write. Cheap when clean.</summary>
    public bool SaveIfDirty()
    {
        if (!IsDirty) return false;
        if (_lastWriteTicks != 0 && Stopwatch.GetElapsedTime(_lastWriteTicks) < AutoSaveInterval) return false;
        return Save();
    }

    /// <summary>Writes pending changes (quit).</summary>
    public void Dispose()
    {
        if (IsDirty) Save();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in Keys())
            {
                var e = _values[key];
                w.WriteStartObject(key);
                w.WriteString("type", Name(e.Type));
                switch (e.Type)
                {
                    case PreferenceType.Int: w.WriteNumber("value", e.Int); break;
                    case PreferenceType.Float:
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("value", e.Text ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        if (File.Exists(TempPath))
        {
            // a write that never reached its rename: the main file is still the last good one
            Log.Warning($"Preferences: ignoring the unfinished write '{TempPath}'.");
            TryDelete(TempPath!);
        }
        if (!File.Exists(path)) return;

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, ex.Message, move: true);
            return;
        }

        int skipped = 0;
        string? firstProblem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("there is no \"values\" object");
            foreach (var p in values.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var e)) _values[p.Name] = e;
                else
                {
                    skipped++;
                    firstProblem ??= p.Name;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _values.Clear();
            SetAside(path, ex.Message, move: true);
            return;
        }

        if (skipped > 0)
        {
            SetAside(path, $"{skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}, first '{firstProblem}'", move: false);
            IsDirty = true; // rewrite without the bad entries; the copy keeps them
        }
    }

    private static bool TryReadEntry(JsonElement el, out Entry e)
    {
        e = default;
        if (el.ValueKind != JsonValueKind.Object) return false;
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return false;
        if (!el.TryGetProperty("value", out var v)) return false;
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false;
                e = new Entry { Type = PreferenceType.Int, Int = i };
                return true;
            case "float":
                float f;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetSingle(out f)) return false;
                }
                else if (v.ValueKind == JsonValueKind.String)
                {
                    var s = v.GetString();
                    if (s != "NaN" && s != "Infinity" && s != "-Infinity") return false;
                    f = float.Parse(s, CultureInfo.InvariantCulture);
                }
                else return false;
                e = new Entry { Type = PreferenceType.Float, Float = f };
                return true;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return false;
                e = new Entry { Type = PreferenceType.String, Text = v.GetString() ?? "" };
                return true;
            default:
                return false;
        }
    }

    private void SetAside(string path, string reason, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(path, aside);
            else File.Copy(path, aside);
            CorruptCopyPath = aside;
            Log.Warning(move
                ? $"Preferences in '{path}' could not be read ({reason}); kept them as '{aside}' and started a fresh store."
                : $"Preferences in '{path}' had {reason}; kept the file as '{aside}' and loaded the rest.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences in '{path}' could not be read ({reason}) nor kept aside ({ex.Message}); the next save replaces them.");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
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
