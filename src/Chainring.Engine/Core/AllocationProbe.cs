namespace Chainring.Engine.Core;

/// <summary>
/// Finds what allocates during frames: while one is set on a runtime (<see cref="Runtime.AllocationProbe"/>),
/// every component call and each engine phase of a frame adds the bytes the main thread allocated during it
/// under its name. A benchmark reads the totals; nothing is measured while no probe is set.
/// </summary>
public sealed class AllocationProbe
{
    private readonly Dictionary<(Type?, string), Entry> _entries = new();

    public sealed class Entry
    {
        public string Name = "";
        public long Bytes;
        public int Calls;
        public int AllocatingCalls;
        /// <summary>The longest call, wall milliseconds.</summary>
        public double MaxMs;
        /// <summary>The first frames (by <see cref="Frame"/>) in which it allocated.</summary>
        public readonly List<int> Frames = new();
    }

    /// <summary>The frame being measured, as its reader numbers them.</summary>
    public int Frame { get; set; }

    /// <summary>Counting only while true (the benchmark turns it on after the start).</summary>
    public bool Enabled { get; set; }

    public IEnumerable<Entry> Entries => _entries.Values;

    public void Add(Type? type, string phase, long bytes, long sinceTimestamp = 0)
    {
        if (!Enabled) return;
        if (!_entries.TryGetValue((type, phase), out var e))
        {
            // a new entry's own bytes land in the enclosing phase, once
            e = new Entry { Name = type != null ? type.Name + "." + phase : phase };
            _entries.Add((type, phase), e);
        }
        if (sinceTimestamp != 0)
        {
            double ms = (System.Diagnostics.Stopwatch.GetTimestamp() - sinceTimestamp) * FrameTimings.TickMs;
            if (ms > e.MaxMs) e.MaxMs = ms;
        }
        e.Calls++;
        e.Bytes += bytes;
        if (bytes > 0)
        {
            e.AllocatingCalls++;
            if (e.Frames.Count < 8) e.Frames.Add(Frame);
        }
    }

    public static long Now => GC.GetAllocatedBytesForCurrentThread();
    public static long Clock => System.Diagnostics.Stopwatch.GetTimestamp();
}
