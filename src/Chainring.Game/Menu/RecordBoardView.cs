using System.Globalization;
using System.Text;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Records;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The track screen's board: the best runs of the shown track, race type and laps (result, bicycle, paint, date),
/// read from the data folder when one of them changes, never per frame.
/// </summary>
public sealed class RecordBoardView : Component
{
    /// <summary>The menu whose shown track and race type the board follows (wired by the builder).</summary>
    public MenuManager? menu;
    public Label? caption;
    /// <summary>The outcome of the imports re-simulated beside the game, while there is one.</summary>
    public Label? imports;
    /// <summary>One label per shown place, best first.</summary>
    public readonly List<Label> lines = new();
    private string? _dataDir;
    private int _shownTrack = -1;
    private RaceType _shownType;
    private int _shownLaps;
    private RecordImportStatus? _imports;
    private int _importVersion;
    private int _textsVersion = -1;

    protected override void OnStart()
    {
        _dataDir = Runtime.Services.Get<PreferenceStore>()?.Directory;
        _imports = Runtime.Services.Get<RecordImportStatus>();
    }

    protected override void OnFrame()
    {
        var m = menu;
        if (m == null || m.TrackIndex < 0 || m.TrackIndex >= m.menuTracks.Count) return;
        var t = m.menuTracks[m.TrackIndex];
        var texts = GameTexts.For(Runtime);
        if (_imports != null && (_imports.Version != _importVersion || texts.Version != _textsVersion))
        {
            // an import finished: its run may have joined this board
            _importVersion = _imports.Version;
            imports?.SetText(_imports.Describe(texts));
            _shownTrack = -1;
        }
        // a language switch writes the lines again
        if (texts.Version != _textsVersion) _shownTrack = -1;
        _textsVersion = texts.Version;
        if (m.TrackIndex == _shownTrack && t.raceType == _shownType && t.laps == _shownLaps) return;
        _shownTrack = m.TrackIndex;
        _shownType = t.raceType;
        _shownLaps = t.laps;
        Show(m.TrackIndex + 1, t.raceType, t.laps);
    }

    /// <summary>Fills the labels with the board of track <paramref name="track"/> (1-based).</summary>
    public void Show(int track, RaceType type, int laps)
    {
        var board = _dataDir == null ? null : RecordBoard.Load(_dataDir, track, type, laps);
        var texts = GameTexts.For(Runtime);
        caption?.Key = board == null || board.Entries.Count == 0 ? "records.none" : "records.caption";
        for (int i = 0; i < lines.Count; i++)
            lines[i].SetText(board != null && i < board.Entries.Count ? Line(i + 1, board.Entries[i].Record, texts) : "");
    }

    /// <summary>"1. 2:58.78 Roadster 2/1 03 Jan".</summary>
    public static string Line(int place, RaceRecord r, TextTable? texts = null)
    {
        var sb = new StringBuilder(48);
        sb.Append(place.ToString(CultureInfo.InvariantCulture)).Append(". ").Append(r.ResultText(texts)).Append("  ").Append(r.BicycleName);
        if (r.PaintBody != 0 || r.PaintRim != 0)
            sb.Append(' ').Append(r.PaintBody.ToString(CultureInfo.InvariantCulture)).Append('/').Append(r.PaintRim.ToString(CultureInfo.InvariantCulture));
        sb.Append("  ").Append(r.Date.ToString(texts?.Get("records.date") ?? "dd MMM", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
