namespace Chainring.Game.records;

/// <summary>
/// How the re-simulation of the data folder's imports/ is going: it runs on a thread of its own while the game
/// plays, and the track screen's board reads this to show the outcome and reload. Safe to read from any thread.
/// </summary>
public sealed class RecordImportStatus
{
    private int _version;
    private volatile string _summary = "";
    private volatile bool _running;

    /// <summary>Changes each time an import has finished (the board then reloads).</summary>
    public int Version => Volatile.Read(ref _version);
    /// <summary>One line on the imports so far ("IMPORTS: 2 joined, 1 refused, 1 kept": kept aside, of another version); empty before any.</summary>
    public string Summary => _summary;
    public bool Running => _running;

    public void Started(int files)
    {
        _running = true;
        _summary = $"IMPORTS: checking {files} record{(files == 1 ? "" : "s")}...";
        Interlocked.Increment(ref _version);
    }

    public void Progress(int joined, int refused, int kept, bool done)
    {
        // short enough for one line beside the track screen's steppers; the log names each file
        var s = $"IMPORTS: {joined} joined, {refused} refused";
        if (kept > 0) s += $", {kept} kept";
        _summary = done ? s : s + "...";
        if (done) _running = false;
        Interlocked.Increment(ref _version);
    }
}
