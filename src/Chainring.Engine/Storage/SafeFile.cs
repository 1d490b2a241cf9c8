using System.Runtime.InteropServices;

namespace Chainring.Engine.Storage;

/// <summary>
/// File-system checks the store needs before it trusts a path: what kind of entry it is (opening a FIFO
/// would block for ever, a device never ends), bounded reads, and syncing a folder after a rename.
/// </summary>
public static unsafe class SafeFile
{
    /// <summary>Largest preference file read; anything bigger is not ours.</summary>
    public const long MaxReadBytes = 64L * 1024 * 1024;

    public enum Kind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, LinkLoop, Other }

    /// <summary>What <paramref name="path"/> is, following symbolic links (a dangling link is Missing).</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind)) return kind;
        if (System.IO.Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    public static string Describe(Kind k) => k switch
    {
        Kind.Directory => "a folder",
        Kind.Fifo => "a named pipe (FIFO)",
        Kind.CharacterDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.LinkLoop => "a symbolic link that loops (or a chain of links too long to follow)",
        Kind.Missing => "missing",
        Kind.Regular => "a regular file",
        _ => "not a regular file",
    };

    /// <summary>
    /// Reads a regular file of at most <paramref name="limit"/> bytes. Throws <see cref="InvalidDataException"/>
    /// (one-line message) for anything else, and the usual IO exceptions for unreadable files.
    /// </summary>
    public static byte[] ReadRegular(string path, long limit = MaxReadBytes)
    {
        var kind = KindOf(path);
        if (kind != Kind.Regular) throw new InvalidDataException($"it is {Describe(kind)}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        if (fs.CanSeek && fs.Length > limit) throw new InvalidDataException($"it is larger than {limit / (1024 * 1024)} MB");
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > limit) throw new InvalidDataException($"it is larger than {limit / (1024 * 1024)} MB");
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash or a power cut leaves either
    /// the old file or the new one: a temporary file is written and flushed, renamed over the target, and the folder
    /// is synced. A failed write leaves no temporary file and throws the IO exception. False when only the folder
    /// sync failed (the file itself is written).
    /// </summary>
    public static bool WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        System.IO.Directory.CreateDirectory(folder);
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
        return SyncDirectory(folder);
    }

    /// <summary>
    /// Flushes the folder's entry list to disk so a rename inside it survives a power cut.
    /// False when the folder could not be synced (Windows needs no folder sync and returns true).
    /// </summary>
    public static bool SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return true;
        int fd = open(directory, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX : 0));
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { close(fd); }
    }

    private static Kind FromMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0x1000 => Kind.Fifo,
        0x2000 => Kind.CharacterDevice,
        0x6000 => Kind.BlockDevice,
        0xC000 => Kind.Socket,
        _ => Kind.Other,
    };

    // statx has one layout on every Linux architecture (unlike struct stat); stx_mode is a u16 at offset 28
    private static bool TryStatx(string path, out Kind kind)
    {
        kind = Kind.Missing;
        byte* buf = stackalloc byte[256];
        int r;
        try { r = statx(AT_FDCWD, path, 0, STATX_TYPE, buf); }
        catch (EntryPointNotFoundException) { return false; }
        if (r != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) { kind = Kind.LinkLoop; return true; }
            return errno is ENOENT or ENOTDIR; // else: let .NET decide
        }
        kind = FromMode(*(ushort*)(buf + 28));
        return true;
    }

    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 1;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;
    private const int O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
