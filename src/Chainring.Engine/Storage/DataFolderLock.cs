namespace Chainring.Engine.Storage;

/// <summary>
/// One running game per data folder: a second copy on the same folder would spend the same coins and overwrite
/// newer progress with its stale memory. The lock is an exclusive lock on "chainring.lock" in the folder, held
/// while the game runs; the system drops it when the process ends, however it ends, so a killed game never
/// leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "chainring.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock on <paramref name="directory"/> (an existing folder). Null, with <paramref name="problem"/>
    /// saying why, when another running game holds it or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out string? problem)
    {
        var path = Path.Combine(directory, FileName);
        problem = null;
        var kind = SafeFile.KindOf(path);
        if (kind is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular))
        {
            problem = $"holds '{FileName}', which is {SafeFile.Describe(kind)}; remove it";
            return null;
        }
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix: a second open fails while the first lives
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { } // the pid is for people; the lock is what counts
            return new DataFolderLock(fs);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"is in use by another copy of Chainring that is already running; close it first, or pass --data-dir DIR with another folder";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot hold the lock file '{FileName}' ({e.Message})";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
