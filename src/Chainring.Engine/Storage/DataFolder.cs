namespace Chainring.Engine.Storage;

/// <summary>
/// The start-up check of the data folder: it must be (or become) a folder the game can write to. Checked once
/// by creating, writing and removing a probe file, so a folder that cannot keep progress is reported at start
/// instead of by every save.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// Null when <paramref name="directory"/> is usable (it is created when missing); otherwise what is wrong,
    /// as the end of "The data folder '…' …" (e.g. "is a file, not a folder").
    /// </summary>
    public static string? Problem(string directory)
    {
        string full;
        try { full = Path.GetFullPath(directory); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"is not a usable path ({e.Message})"; }

        var kind = SafeFile.KindOf(full);
        if (kind is not (SafeFile.Kind.Missing or SafeFile.Kind.Directory))
            return $"is {SafeFile.Describe(kind)}, not a folder";
        if (kind == SafeFile.Kind.Missing)
        {
            for (var up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                var k = SafeFile.KindOf(up);
                if (k == SafeFile.Kind.Missing) continue;
                if (k != SafeFile.Kind.Directory) return $"lies under '{up}', which is {SafeFile.Describe(k)}, not a folder";
                break;
            }
            try { Directory.CreateDirectory(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be created ({e.Message})"; }
        }

        var probe = Path.Combine(full, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return $"cannot be written to; is it read-only? ({e.Message})";
        }
    }

    /// <summary>The one-line message for a folder with <paramref name="problem"/>.</summary>
    public static string Message(string directory, string problem) =>
        $"The data folder '{directory}' {problem}. Pass --data-dir DIR (or set {PreferenceStore.EnvironmentVariable}) with a folder you can write to.";
}
