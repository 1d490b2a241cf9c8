using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Records;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// The track screen's ghost option: which ghost the shown race type is ridden against (a time trial's, a circuit
/// race's), stored the moment it changes, and a line saying whether it is there to ride or what rides instead.
/// Asking about the pace-setter's or a board record's ghost starts riding it beside the menu, so it is often
/// ready by the start. Other race types have no ghost: the option says so and its buttons rest.
/// </summary>
public sealed class GhostOptionView : Component
{
    public const float PollSeconds = 0.5f;

    /// <summary>The menu whose shown track and race type the option follows (wired by the builder).</summary>
    public MenuManager? menu;
    public Label? value, note;
    public Button? minus, plus;

    private PreferenceStore? _store;
    private int _track = -1, _laps, _textsVersion = -1;
    private RaceType _type;
    private GhostChoice _shown;
    private bool _polling;
    private float _sincePoll;

    /// <summary>The choice shown (the stored one of the shown race type).</summary>
    public GhostChoice Choice => _shown;
    /// <summary>The note under it, as shown.</summary>
    public string Note => note?.Text ?? "";

    protected override void OnStart() => _store = Runtime.Services.Get<PreferenceStore>();

    protected override void OnFrame()
    {
        var m = menu;
        if (m == null || m.TrackIndex < 0 || m.TrackIndex >= m.menuTracks.Count) return;
        var t = m.menuTracks[m.TrackIndex];
        var texts = GameTexts.For(Runtime);
        bool changed = m.TrackIndex != _track || t.raceType != _type || t.laps != _laps || texts.Version != _textsVersion
            || GhostChoice.Read(_store, t.raceType) != _shown;
        if (!changed && _polling)
        {
            _sincePoll += Time.UnscaledDeltaTime;
            changed = _sincePoll >= PollSeconds;
        }
        if (!changed) return;
        _track = m.TrackIndex;
        _type = t.raceType;
        _laps = t.laps;
        _textsVersion = texts.Version;
        Show();
    }

    /// <summary>The next or the previous choice (−1 / +1), stored at once.</summary>
    public void Step(int step)
    {
        if (_store == null || !GhostChoice.Offered(_type)) return;
        var next = GhostChoice.Read(_store, _type).Step(step, _type, BoardEntries().Count);
        next.Write(_store, _type);
        Show();
    }

    private IReadOnlyList<BoardEntry> BoardEntries()
    {
        var dir = _store?.Directory;
        return dir == null ? Array.Empty<BoardEntry>() : RecordBoard.Load(dir, _track + 1, _type, _laps).Entries;
    }

    private void Show()
    {
        _polling = false;
        _sincePoll = 0f;
        _shown = GhostChoice.Read(_store, _type);
        bool offered = GhostChoice.Offered(_type);
        minus?.Node.SetActive(offered);
        plus?.Node.SetActive(offered);
        var texts = GameTexts.For(Runtime);
        value?.SetText(texts.Get("ghost.caption") + ": " + (offered ? GhostWords.Name(Runtime, _shown) : texts.Get("ghost.off")));
        note?.SetText(texts.Get(offered ? NoteKey() : "ghost.note.off"));
    }

    /// <summary>Whether the chosen ghost is there to ride, is being ridden, or what rides instead.</summary>
    private string NoteKey()
    {
        var dir = _store?.Directory;
        string trackKey = "track" + _track.ToString(CultureInfo.InvariantCulture);
        switch (_shown.Pick)
        {
            case GhostPick.Off: return "ghost.note.off";
            case GhostPick.Best:
                return dir != null && File.Exists(GhostStore.PathFor(dir, trackKey)) ? "ghost.note.ready" : "ghost.note.nobest";
            case GhostPick.Last:
                return dir != null && File.Exists(GhostStore.PathFor(dir, trackKey + "-last-" + _type)) ? "ghost.note.ready" : "ghost.note.nolast";
        }
        var runs = Runtime.Services.Get<IGhostRuns>();
        GhostRunState state;
        if (_shown.Pick == GhostPick.Board)
        {
            var entries = BoardEntries();
            if (_shown.Place > entries.Count) return "ghost.note.noboard";
            state = runs?.Record(entries[_shown.Place - 1].Record, out _) ?? GhostRunState.Unavailable;
        }
        else state = runs?.PaceSetter(_track + 1, _type, out _) ?? GhostRunState.Unavailable;
        _polling = state == GhostRunState.Preparing;
        return state switch
        {
            GhostRunState.Ready => "ghost.note.ready",
            GhostRunState.Preparing => "ghost.note.preparing",
            _ => "ghost.note.unavailable",
        };
    }
}
