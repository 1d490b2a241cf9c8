using System.Runtime.InteropServices;
using System.Text;
using Chainring.Engine.Input;
using Microsoft.Win32.SafeHandles;

namespace Chainring.Hosting;

/// <summary>
/// Reads an --input script: a regular file only (a pipe would hang the start, a device never ends), at most
/// <see cref="MaxBytes"/>, in UTF-8. Every failure is an <see cref="InvalidDataException"/> with a one-line message.
/// </summary>
public static class InputScriptFile
{
    public const long MaxBytes = 64L * 1024 * 1024;

    public static ScriptedInput Read(string path, long maxBytes = MaxBytes)
    {
        string text;
        try { text = ReadText(path, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(e.Message);
        }
        try { return ScriptedInput.Parse(text); }
        catch (FormatException e) { throw new InvalidDataException(e.Message); }
    }

    private static string ReadText(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new InvalidDataException("it is a folder, not a file");
        if (!File.Exists(path)) throw new InvalidDataException("no such file");
        using var fs = OpenNonBlocking(path);
        if (!fs.CanSeek) throw new InvalidDataException("not a regular file (a pipe or a device)");
        if (fs.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes / (1024 * 1024)} MB");
        // a device can claim length 0 and never end: read no more than the limit either way
        var buf = new byte[Math.Min(fs.Length, maxBytes) + 1];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (buf.Length > maxBytes) throw new InvalidDataException($"larger than {maxBytes / (1024 * 1024)} MB");
                Array.Resize(ref buf, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buf.Length * 2)));
            }
            int r = fs.Read(buf, n, buf.Length - n);
            if (r <= 0) break;
            n += r;
        }
        // a byte-order mark (some editors write one) is no part of the script
        int skip = n >= 3 && buf[0] == 0xEF && buf[1] == 0xBB && buf[2] == 0xBF ? 3 : 0;
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buf, skip, n - skip); }
        catch (DecoderFallbackException) { throw new InvalidDataException("not UTF-8 text"); }
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>Opens without waiting for a writer, so a named pipe is refused instead of hanging the start.</summary>
    private static FileStream OpenNonBlocking(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int fd = SysOpen(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open it (error {Marshal.GetLastPInvokeError()})");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }
}
