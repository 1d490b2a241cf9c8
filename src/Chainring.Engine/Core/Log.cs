using System.Globalization;

namespace Chainring.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Engine log. Lines at or above <see cref="LogOutput.Level"/> go to stderr (unless muted) and to the log
/// file, and the last lines are kept for crash reports; every line, whatever the level, goes to any capture
/// open on the calling thread (tests).
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<LogCapture>? _captures;
    private static readonly object Gate = new();
    public static bool Mute { get; set; }
    /// <summary>Where the process's lines go besides stderr: level, log file, recent lines. Set once at start.</summary>
    public static LogOutput Output { get; set; } = new();

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>True when a line of <paramref name="level"/> would be written; test it before building a costly line.</summary>
    public static bool IsEnabled(LogLevel level) => level >= Output.Level || _captures is { Count: > 0 };

    public static void Write(LogLevel level, string line)
    {
        var caps = _captures;
        if (caps != null)
            for (int i = 0; i < caps.Count; i++) caps[i].Add(level, line);
        var output = Output;
        if (level < output.Level) return;
        lock (Gate)
        {
            output.Keep(level, line);
            if (!Mute) Console.Error.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
        }
    }

    /// <summary>Records every line logged on this thread until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        (_captures ??= new List<LogCapture>()).Add(c);
        return c;
    }

    internal static void Release(LogCapture c) => _captures?.Remove(c);

    /// <summary>Parses a --log-level value: debug, info, warning or error (any case).</summary>
    public static bool TryParseLevel(string? text, out LogLevel level)
    {
        switch (text?.ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning": case "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}

/// <summary>The level, the log file and the recent lines of one process (see <see cref="Log.Output"/>).</summary>
public sealed class LogOutput
{
    public const int RecentCapacity = 200;
    private readonly string[] _recent = new string[RecentCapacity];
    private readonly object _gate = new();
    private int _next, _count;

    public LogLevel Level { get; init; } = LogLevel.Info;
    /// <summary>Also receives every written line, time-stamped; null for none.</summary>
    public TextWriter? File { get; init; }
    /// <summary>Path of <see cref="File"/>, for the player.</summary>
    public string? FilePath { get; init; }

    internal void Keep(LogLevel level, string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + line;
        lock (_gate)
        {
            _recent[_next] = stamped;
            _next = (_next + 1) % RecentCapacity;
            if (_count < RecentCapacity) _count++;
            if (File == null) return;
            try { File.WriteLine(stamped); File.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>The last lines written (up to <see cref="RecentCapacity"/>), oldest first.</summary>
    public List<string> Recent()
    {
        lock (_gate)
        {
            var list = new List<string>(_count);
            int start = (_next - _count + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < _count; i++) list.Add(_recent[(start + i) % RecentCapacity]);
            return list;
        }
    }

    private static string LevelName(LogLevel l) => l switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Warning => "warn ",
        _ => "ERROR",
    };
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Line)> Entries => _lines;
    public IEnumerable<string> Lines => _lines.Select(l => l.Line);
    internal void Add(LogLevel level, string line) => _lines.Add((level, line));
    public int Count(string line) => _lines.Count(l => l.Line == line);
    public bool Contains(string line) => _lines.Any(l => l.Line == line);
    public void Clear() => _lines.Clear();
    public void Dispose() => Log.Release(this);
}
