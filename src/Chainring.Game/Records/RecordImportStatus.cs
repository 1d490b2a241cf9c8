using Chainring.Engine.UI;
namespace Chainring.Game.Records;

/// <summary>
/// How the re-simulation of the data folder's imports/ is going: it runs on a thread of its own while the game
/// plays, and the track screen's board reads this to show the outcome and reload. Safe to read from any thread.
/// </summary>
public sealed class RecordImportStatus
{
    private int _version;
    private volatile string _summary = "";
    private volatile bool _running;
    // what the summary says, for the board to say it in the player's language
    private volatile int[] _counts = { -1, 0, 0, 0, 0 };

    /// <summary>Changes each time an import has finished (the board then reloads).</summary>
    public int Version => Volatile.Read(ref _version);
    /// <summary>One line on the imports so far ("IMPORTS: 2 joined, 1 refused, 1 kept": kept aside, of another version); empty before any.</summary>
    public string Summary => _summary;
    public bool Running => _running;

    public void Started(int files)
    {
        _running = true;
        _summary = $"IMPORTS: checking {files} record{(files == 1 ? "" : "s")}...";
        _counts = new[] { files, 0, 0, 0, 0 };
        Interlocked.Increment(ref _version);
    }

    /// <summary>The summary in the language of <paramref name="t"/>; empty before any import.</summary>
    public string Describe(TextTable t)
    {
        if (_summary.Length == 0) return "";
        var c = _counts;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (c[0] >= 0) return t.Template(c[0] == 1 ? "records.imports.checking.one" : "records.imports.checking").Format(c[0].ToString(inv));
        var s = t.Template(c[3] > 0 ? "records.imports.kept" : "records.imports").Format(c[1].ToString(inv), c[2].ToString(inv), c[3].ToString(inv));
        return c[4] == 1 ? s : s + "...";
    }

    public void Progress(int joined, int refused, int kept, bool done)
    {
        // short enough for one line beside the track screen's steppers; the log names each file
        var s = $"IMPORTS: {joined} joined, {refused} refused";
        if (kept > 0) s += $", {kept} kept";
        _summary = done ? s : s + "...";
        _counts = new[] { -1, joined, refused, kept, done ? 1 : 0 };
        if (done) _running = false;
        Interlocked.Increment(ref _version);
    }
}
