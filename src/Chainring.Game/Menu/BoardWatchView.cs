using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Engine.UI;
using Chainring.Game.Records;
using Chainring.Game.Shell;

namespace Chainring.Game.Menu;

/// <summary>
/// Watching a board record from the track screen: each shown record is a button; pressed, its run is ridden again
/// headless from its seed and input beside the menu (the line below the board says so), then the track scene
/// opens with the record's field and plays the run in the replay viewer. The race options written for it are put
/// back when the watch ends.
/// </summary>
public sealed class BoardWatchView : Component
{
    public MenuManager? menu;
    /// <summary>The board's lines; a line with a record shows its button.</summary>
    public RecordBoardView? board;
    public readonly List<Button> buttons = new();
    /// <summary>The widgets under the board (the ghost option): up from them is the board's last record.</summary>
    public readonly List<Selectable> under = new();
    public Label? status;

    private int _waiting;
    private RaceRecord? _record;
    private string? _scene;
    private readonly bool[] _shown = new bool[RecordBoard.Size];

    /// <summary>The place being ridden again (0: none).</summary>
    public int Waiting => _waiting;

    protected override void OnFrame()
    {
        if (board != null)
        {
            bool changed = false;
            for (int i = 0; i < buttons.Count && i < board.lines.Count; i++)
            {
                bool has = board.lines[i].Text.Length > 0;
                if (has == _shown[i]) continue;
                _shown[i] = has;
                changed = true;
                // an empty place is no button (its builder draws it unseen): nothing to watch there
                buttons[i].Interactable = has;
            }
            if (changed) LinkUnder();
        }
        if (_waiting == 0 || _record == null) return;
        var runs = Runtime.Services.Get<IGhostRuns>();
        SimulatedRun? run = null;
        var state = runs?.Run(_record, out run) ?? GhostRunState.Unavailable;
        if (state == GhostRunState.Preparing) return;
        int place = _waiting;
        _waiting = 0;
        if (state != GhostRunState.Ready || run == null)
        {
            status?.SetText(GameTexts.Format(Runtime, "records.watch.failed", place.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        Launch(run, place);
    }

    // the nearest widget up from the option could be a stepper to its left: the records come first
    private void LinkUnder()
    {
        Selectable? last = null;
        for (int i = 0; i < buttons.Count; i++) if (buttons[i].Interactable) last = buttons[i];
        for (int i = 0; i < under.Count; i++) under[i].NavUp = last;
    }

    /// <summary>Rides board place <paramref name="place"/> (1-based) again and then shows it.</summary>
    public void Watch(int place)
    {
        var m = menu;
        var dir = Runtime.Services.Get<PreferenceStore>()?.Directory;
        if (m == null || dir == null || m.TrackIndex < 0 || m.TrackIndex >= m.menuTracks.Count || _waiting != 0) return;
        var t = m.menuTracks[m.TrackIndex];
        var entries = RecordBoard.Load(dir, m.TrackIndex + 1, t.raceType, t.laps).Entries;
        if (place < 1 || place > entries.Count) return;
        _record = entries[place - 1].Record;
        _scene = t.sceneName;
        _waiting = place;
        status?.SetText(GameTexts.Format(Runtime, "records.watch.preparing", place.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private void Launch(SimulatedRun run, int place)
    {
        var store = Runtime.Services.Get<PreferenceStore>();
        if (store == null || _scene == null) return;
        var r = run.Record;
        var request = new BoardReplayRequest { Run = run, Place = place };
        // the record's field, as the menu would store a race of it
        request.Write(store, PrefKeys.CurrentTrack, r.Track - 1);
        request.Write(store, PrefKeys.RaceType, r.Type.ToString());
        request.Write(store, PrefKeys.Laps, r.Laps);
        request.Write(store, PrefKeys.Opponents, r.Opponents);
        request.Write(store, PrefKeys.AiDifficulty, r.Difficulty.ToString());
        if (r.BicycleName.Length > 0) request.Write(store, PrefKeys.PlayerVehicle, r.BicycleName);
        Runtime.Services.Set(request);
        if (Runtime.LoadSceneAsync(_scene) == null)
        {
            request.Restore(store);
            Runtime.Services.Remove<BoardReplayRequest>();
            status?.SetText(GameTexts.Format(Runtime, "records.watch.failed", place.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }
}
