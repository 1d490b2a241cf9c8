using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Chainring.Engine.Core;

namespace Chainring.Engine.Storage;

public sealed partial class PreferenceStore
{
    /// <summary>
    /// Writes the store now. False (with a log line) when the file could not be written; memory stays dirty and
    /// <see cref="SaveFailing"/> stays true until a save succeeds. Inside a <see cref="Batch"/> the write waits for
    /// the batch's end, so changes made together reach the disk together.
    /// </summary>
    public bool Save()
    {
        if (_batchDepth > 0) return !_saveFailing;
        if (FilePath == null) { IsDirty = false; Writes++; return true; }
        string target = WriteTarget();
        string tmp = target + ".tmp";
        try
        {
            // written beside the target and renamed over it, the folder synced: a power cut leaves one whole file
            bool synced = SafeFile.WriteAtomic(target, Serialize());
            IsDirty = false;
            Writes++;
            _lastWriteTicks = Stopwatch.GetTimestamp();
            if (_saveFailing) Log.Info($"Preferences are being saved to '{FilePath}' again.");
            _saveFailing = false;
            if (!synced) Log.Warning($"Preferences saved to '{FilePath}', but its folder could not be synced to disk.");
            else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"Preferences saved to '{FilePath}' ({_values.Count} keys, folder synced).");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a half-written temporary file (a full disk) must not stay behind
            TryDelete(tmp);
            // one line when saving starts to fail, not one per auto-save
            if (!_saveFailing)
                Log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message} Progress is kept in memory and saved when the folder works again.");
            _saveFailing = true;
            FailedSaves++;
            _lastWriteTicks = Stopwatch.GetTimestamp(); // do not retry every frame
            return false;
        }
    }

    /// <summary>
    /// The file a save replaces: the store file itself, or, when it is a symbolic link, the file the link points
    /// at (the player's linked copy keeps receiving saves; the link stays a link).
    /// </summary>
    private string WriteTarget()
    {
        var path = FilePath!;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var final = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return final?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path; // a link loop: the save then replaces the link itself
        }
    }

    /// <summary>
    /// Groups changes that must reach the disk together (a purchase: the coins and the item; a reward; a revive):
    /// every <see cref="Save"/> inside the batch is held back, and whatever changed is written once, when the
    /// outermost batch ends.
    /// A kill can then leave either none or all of the changes on disk, never half of them.
    /// </summary>
    public SaveBatch Batch()
    {
        _batchDepth++;
        return new SaveBatch(this);
    }

    /// <summary>The end of a <see cref="Batch"/>: disposing it makes the held-back save.</summary>
    public readonly struct SaveBatch : IDisposable
    {
        private readonly PreferenceStore? _store;
        internal SaveBatch(PreferenceStore store) => _store = store;
        public void Dispose() => _store?.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        if (IsDirty) Save();
    }

    /// <summary>Saves when dirty and the auto-save interval has passed since the last write. Cheap when clean.</summary>
    public bool SaveIfDirty()
    {
        if (!IsDirty || _batchDepth > 0) return false;
        if (_lastWriteTicks != 0 && Stopwatch.GetElapsedTime(_lastWriteTicks) < AutoSaveInterval) return false;
        return Save();
    }

    /// <summary>Writes pending changes (quit).</summary>
    public void Dispose()
    {
        // Ignores the interval, since no later call may come. A second Dispose does nothing if the
        // first one saved.
        if (IsDirty) Save();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The inner block must close before ToArray: disposing the writer flushes its buffered
        // JSON into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            // Keys come sorted, so equal contents give the same file whatever order they were set
            // in.
            foreach (var key in Keys())
            {
                var e = _values[key];
                w.WriteStartObject(key);
                w.WriteString("type", Name(e.Type));
                switch (e.Type)
                {
                    case PreferenceType.Int: w.WriteNumber("value", e.Int); break;
                    case PreferenceType.Float:
                        // JSON has no number for NaN or the infinities and WriteNumber would
                        // throw; TryReadEntry accepts exactly these strings back.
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
        var tmpKind = SafeFile.KindOf(TempPath!);
        if (tmpKind == SafeFile.Kind.Regular)
        {
            // a write that never reached its rename: the main file is still the last good one
            Log.Warning($"Preferences: ignoring the unfinished write '{TempPath}'.");
            TryDelete(TempPath!);
        }
        else if (tmpKind != SafeFile.Kind.Missing)
            SetAside(TempPath!, $"it is {SafeFile.Describe(tmpKind)}, which blocks every save", move: true);

        var kind = SafeFile.KindOf(path);
        if (kind == SafeFile.Kind.Missing) return;

        byte[] bytes;
        try { bytes = SafeFile.ReadRegular(path); }
        catch (Exception ex)
        {
            SetAside(path, ex.Message.TrimEnd('.'), move: true);
            return;
        }

        int skipped = 0, dropped = 0;
        string? firstProblem = null, versionProblem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("there is no \"values\" object");
            versionProblem = VersionProblem(root);
            foreach (var p in values.EnumerateObject())
            {
                OpenedWithProgress = true;
                string? key = null;
                try
                {
                    key = p.Name;
                    if (TryReadEntry(key, p.Value, out var e, out bool changed))
                    {
                        _values[key] = e;
                        if (changed) IsDirty = true;
                    }
                    else if (e.Type != DroppedByRule)
                    {
                        skipped++;
                        firstProblem ??= key;
                    }
                    else
                    {
                        // the rule's warning said which; the copy keeps the value for whoever wants it back
                        dropped++;
                        IsDirty = true;
                    }
                }
                catch (InvalidOperationException)
                {
                    // text that is not valid UTF-8: this entry is lost, the others are not
                    skipped++;
                    firstProblem ??= key ?? "a key that is not valid UTF-8";
                }
            }
        }
        catch (Exception ex)
        {
            _values.Clear();
            IsDirty = false;
            OpenedWithProgress = false;
            SetAside(path, ex.Message.TrimEnd('.'), move: true);
            return;
        }

        if (versionProblem != null)
        {
            SetAside(path, versionProblem, move: false);
            IsDirty = true;
        }
        else if (skipped > 0)
        {
            SetAside(path, $"{skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}, first '{PreferenceRules.Printable(firstProblem)}'", move: false);
            IsDirty = true; // rewrite without the bad entries; the copy keeps them
        }
        else if (dropped > 0)
            SetAside(path, $"{dropped} value{(dropped == 1 ? "" : "s")} the game cannot use (named above)", move: false);
    }

    private static string? VersionProblem(JsonElement root)
    {
        if (!root.TryGetProperty("version", out var v)) return "no store 'version'";
        // Null means the version matches. A missing, non-numeric, fractional or different version
        // gives a reason text instead.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n == FormatVersion) return null;
        var shown = v.ValueKind == JsonValueKind.String ? PreferenceRules.Printable(v.GetString()) : v.GetRawText();
        if (shown.Length > 40) shown = shown[..40] + "…";
        return $"the unknown store 'version' {shown} (this game writes {FormatVersion})";
    }

    /// <summary>Marks an entry that a rule dropped (not a malformed one).</summary>
    private const PreferenceType DroppedByRule = (PreferenceType)(-1);

    /// <summary>
    /// On false, e.Type tells Load why: DroppedByRule for a rule's decision, the default value for
    /// a malformed entry. The value is changed only when a rule clamped it.
    /// </summary>
    private bool TryReadEntry(string key, JsonElement el, out Entry e, out bool changed)
    {
        e = default;
        changed = false;
        if (el.ValueKind != JsonValueKind.Object) return false;
        if (!el.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return false;
        if (!el.TryGetProperty("value", out var v)) return false;
        double number = 0;
        string? text = null;
        PreferenceType type;
        switch (t.GetString())
        {
            case "int":
                // Numbers that are not whole or do not fit, such as 1.5 or 3000000000, make the
                // entry malformed; they are not rounded.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false;
                type = PreferenceType.Int;
                number = i;
                break;
            case "float":
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (!v.TryGetDouble(out number)) return false;
                    // beyond float range: only a rule can make sense of it
                    if (Math.Abs(number) > float.MaxValue && (_rules == null || !_rules.Covers(key))) return false;
                }
                else if (v.ValueKind == JsonValueKind.String)
                {
                    var s = v.GetString();
                    if (s != "NaN" && s != "Infinity" && s != "-Infinity") return false;
                    number = double.Parse(s, CultureInfo.InvariantCulture);
                }
                else return false;
                type = PreferenceType.Float;
                break;
            case "string":
                if (v.ValueKind != JsonValueKind.String) return false;
                type = PreferenceType.String;
                text = v.GetString() ?? "";
                break;
            default:
                return false;
        }
        if (_rules != null)
        {
            // Runs before the cast to float below, so the rule and its warning see the number as
            // stored.
            var verdict = _rules.Check(key, type, ref number, text, out var warning);
            if (warning != null) Log.Warning(warning);
            if (verdict == PreferenceRules.Verdict.Drop) { e.Type = DroppedByRule; return false; }
            changed = verdict == PreferenceRules.Verdict.Changed;
        }
        e = type switch
        {
            PreferenceType.Int => new Entry { Type = type, Int = (int)number },
            PreferenceType.Float => new Entry { Type = type, Float = (float)number },
            _ => new Entry { Type = type, Text = text },
        };
        return true;
    }

    /// <summary>
    /// Copies the store file aside as "prefs.json.corrupt-&lt;UTC time&gt;" (one log line giving the reason) before the
    /// game replaces a value it could not use. False when there is no file or it could not be copied.
    /// </summary>
    public bool KeepCopyAside(string reason)
    {
        if (FilePath == null || SafeFile.KindOf(FilePath) != SafeFile.Kind.Regular) return false;
        var before = CorruptCopyPath;
        SetAside(FilePath, reason, move: false);
        return CorruptCopyPath != before;
    }

    /// <summary>
    /// With move the path is freed for a fresh file; without it the original stays. Failures are
    /// logged and not thrown, so the constructor still completes.
    /// </summary>
    private void SetAside(string path, string reason, bool move)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        // Two files set aside within the same second would share a name, so the later one gets -1,
        // then -2 and so on.
        for (int n = 1; Path.Exists(aside) || File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (!move) File.Copy(path, aside);
            else if (SafeFile.KindOf(path) == SafeFile.Kind.Directory && !IsLink(path)) System.IO.Directory.Move(path, aside);
            else File.Move(path, aside); // a rename: works for links, FIFOs and devices without opening them
            // Set only once the file was really kept. If both the temp path and the main file are
            // set aside, the main file's copy is the one remembered.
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

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A failure can be ignored: Save truncates a leftover temp file, and reports the error if it
    /// cannot.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
