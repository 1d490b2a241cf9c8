namespace Chainring.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Engine log. Lines go to stderr (unless muted) and to any capture open on the calling thread.</summary>
public static class Log
{
    [ThreadStatic] private static List<LogCapture>? _captures;
    private static readonly object Gate = new();
    public static bool Mute { get; set; }
    public static TextWriter? File { get; set; }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        var caps = _captures;
        if (caps != null)
            for (int i = 0; i < caps.Count; i++) caps[i].Add(level, line);
        if (!Mute)
        {
            lock (Gate)
            {
                Console.Error.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
                File?.WriteLine(line);
            }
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
