using System.Globalization;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Records;
using Chainring.Game.Shell;

namespace Chainring.Game.Race;

// which lap the ghost rides, where it comes from, and what is kept of the player's laps
public sealed partial class RaceGhost
{
    /// <summary>How long the HUD says which ghost rides, or why another does.</summary>
    public const float NoteSeconds = 4f;

    private StoredGhost? _fixed;
    /// <summary>An earlier run's best lap (a time trial's ghost until this run rides a quicker one).</summary>
    private StoredGhost? _storedBest;
    private bool _pending, _begun;
    private float _lastKept = -1f;

    /// <summary>The ghost the stored options asked for.</summary>
    public GhostChoice Chosen { get; private set; } = GhostChoice.Off;
    /// <summary>The ghost that rides: the one chosen, or the fallback when it has nothing behind it (yet).</summary>
    public GhostChoice Riding { get; private set; } = GhostChoice.Off;
    /// <summary>Why the chosen ghost does not ride (the HUD's words), or empty when it does.</summary>
    public string FallbackNote { get; private set; } = "";
    /// <summary>The fixed lap that rides (a last run, the pace-setter's, a board record's), or null.</summary>
    public StoredGhost? FixedLap => _fixed;

    private PreferenceStore? Prefs => _race.Runtime.Services.Get<PreferenceStore>();

    private string TrackKey() => _race.ghostKey.Length > 0 ? _race.ghostKey
        : "track" + (Prefs?.GetInt(PrefKeys.CurrentTrack, 0) ?? 0).ToString(CultureInfo.InvariantCulture);

    private string? StorePath(string key)
    {
        var dir = Prefs?.Directory;
        return dir == null ? null : GhostStore.PathFor(dir, key);
    }

    /// <summary>The key of the player's last run on this track in this race type.</summary>
    private string LastKey() => TrackKey() + "-last-" + _race._raceType;

    /// <summary>Whose lap a file holds: the track (or slot), the player's bicycle, this game.</summary>
    private GhostIdentity Owner(Node racer, string key)
    {
        var bicycle = Prefs?.GetString(PrefKeys.PlayerVehicle, "") ?? "";
        if (bicycle.Length == 0) bicycle = RaceManager.ReplaceString(racer.Name, "(Clone)");
        return new GhostIdentity(key, bicycle, GhostIdentity.CurrentGameVersion);
    }

    /// <summary>Writes the recorder's best lap when it beats the stored one (or nothing usable is stored).</summary>
    private void Keep(GhostRecorder source)
    {
        // only a time trial's lap becomes the track's time-trial ghost
        var path = _race._raceType == RaceType.TimeTrial ? StorePath(TrackKey()) : null;
        if (path == null || source.bestFrameCount < 2) return;
        if (_storedTime > 0f && source.bestLapTime >= _storedTime) return;
        if (GhostStore.Save(path, Owner(source.Node, TrackKey()), source.bestLapTime, source.frameInterval, source.BestFrames)) _storedTime = source.bestLapTime;
    }

    /// <summary>This run's best lap so far, kept as the last run (the ghost "Race this ghost" rides next).</summary>
    private void KeepLast(GhostRecorder source)
    {
        if (source.bestFrameCount < 2 || source.bestLapTime == _lastKept) return;
        var path = StorePath(LastKey());
        if (path != null && GhostStore.Save(path, Owner(source.Node, LastKey()), source.bestLapTime, source.frameInterval, source.BestFrames))
            _lastKept = source.bestLapTime;
    }

    /// <summary>A lap of this run was kept as the last run: in a time trial always, in a circuit race when a ghost rode.</summary>
    public bool CanRaceThis => _lastKept > 0f && (_race._raceType == RaceType.TimeTrial || Riding.Pick != GhostPick.Off || _fixed != null);

    /// <summary>"Race this ghost": the next run of this race type rides against the run just ridden (kept, so it holds after a restart).</summary>
    public void ChooseLastRun()
    {
        if (Prefs is not { } store) return;
        GhostChoice.Last.Write(store, _race._raceType);
        store.Save();
    }

    /// <summary>The best lap against the ghost it rode with (negative: faster); NaN without a ghost.</summary>
    public float Gap
    {
        get
        {
            float best = _race.player?.bestLapTime ?? 0f;
            return _race._raceType == RaceType.TimeTrial && _atStart > 0f && best > 0f ? best - _atStart : float.NaN;
        }
    }

    /// <summary>A lap of the player has ended: keep what is kept, and the ghost starts its lap again beside it.</summary>
    public void LapEnded(Node racer)
    {
        var source = racer.GetComponent<GhostRecorder>();
        if (source != null)
        {
            Keep(source);
            KeepLast(source);
        }
        if (!_begun)
        {
            // a time trial begun without its choice read (no clock start seen): its best lap rides, as it always did
            if (_race._raceType == RaceType.TimeTrial) Create(racer);
            return;
        }
        if (_pending) AskAgain(racer);
        // in a time trial the player's own best is the ghost unless a fixed lap rides
        if (_fixed != null || (Riding.Pick == GhostPick.Best && _race._raceType == RaceType.TimeTrial)) Create(racer);
    }

    /// <summary>When the clocks start: the chosen ghost rides along from the line, or the fallback, said on the HUD.</summary>
    public void Begin(Node playerNode)
    {
        var recorder = playerNode.GetComponent<GhostRecorder>();
        if (!_race.enableGhostVehicle || recorder == null) return;
        _begun = true;
        Chosen = Riding = GhostChoice.Read(Prefs, _race._raceType);
        FallbackNote = "";
        _fixed = _storedBest = null;
        _pending = false;
        // a race without a ghost starts as it always did: nothing read, nothing made at GO
        if (Chosen.Pick == GhostPick.Off) return;
        var best = LoadLap(playerNode, TrackKey());
        if (best != null) _storedTime = best.LapTime;
        switch (Chosen.Pick)
        {
            case GhostPick.Best:
                UseBest(playerNode, recorder, best, announce: false);
                return;
            case GhostPick.Last:
                var last = LoadLap(playerNode, LastKey());
                if (last != null) Fix(playerNode, last);
                else FallBack(playerNode, recorder, best, "ghost.fallback.nolast");
                return;
            default:
                Ask(playerNode, recorder, best);
                return;
        }
    }

    private void Ask(Node playerNode, GhostRecorder recorder, StoredGhost? best)
    {
        var runs = _race.Runtime.Services.Get<IGhostRuns>();
        StoredGhost? lap = null;
        GhostRunState state;
        if (Chosen.Pick == GhostPick.Board)
        {
            var entry = BoardEntry();
            if (entry == null)
            {
                FallBack(playerNode, recorder, best, "ghost.fallback.noboard");
                return;
            }
            state = runs?.Record(entry, out lap) ?? GhostRunState.Unavailable;
        }
        else state = runs?.PaceSetter(TrackNumber, _race._raceType, out lap) ?? GhostRunState.Unavailable;
        if (state == GhostRunState.Ready && lap != null && Usable(lap)) { Fix(playerNode, lap); return; }
        _pending = state == GhostRunState.Preparing;
        FallBack(playerNode, recorder, best, _pending ? "ghost.fallback.preparing" : "ghost.fallback.unavailable");
    }

    /// <summary>A ghost that was being ridden headless: once it is ready it rides from the next lap on.</summary>
    private void AskAgain(Node playerNode)
    {
        var runs = _race.Runtime.Services.Get<IGhostRuns>();
        StoredGhost? lap = null;
        var state = GhostRunState.Unavailable;
        if (runs != null && Chosen.Pick == GhostPick.Board && BoardEntry() is { } entry) state = runs.Record(entry, out lap);
        else if (runs != null && Chosen.Pick == GhostPick.PaceSetter) state = runs.PaceSetter(TrackNumber, _race._raceType, out lap);
        if (state == GhostRunState.Preparing) return;
        _pending = false;
        if (state != GhostRunState.Ready || lap == null || !Usable(lap)) return;
        _fixed = lap;
        _atStart = lap.LapTime;
        Riding = Chosen;
        FallbackNote = "";
        Say(GameTexts.Format(_race.Runtime, "ghost.ready", GhostWords.Name(_race.Runtime, Chosen)));
    }

    /// <summary>
    /// The ghosts the replay shows beside the player: your best, your last run and the pace-setter's (once it has
    /// been ridden), and the board record this race rode against; each that is there, in its own colour.
    /// </summary>
    public List<ReplayGhostLap> LapsToCompare(Node playerNode)
    {
        var laps = new List<ReplayGhostLap>(ReplayGhosts.MaxGhosts);
        void Add(GhostChoice c, StoredGhost? lap)
        {
            if (lap != null && Usable(lap) && laps.Count < ReplayGhosts.MaxGhosts) laps.Add(new ReplayGhostLap(c, lap, ReplayGhosts.Tints[laps.Count]));
        }
        Add(GhostChoice.Best, LoadLap(playerNode, TrackKey()));
        if (GhostChoice.Offered(_race._raceType)) Add(GhostChoice.Last, LoadLap(playerNode, LastKey()));
        StoredGhost? pace = null;
        if (_race.Runtime.Services.Get<IGhostRuns>() is { } runs && runs.PaceSetter(TrackNumber, _race._raceType, out pace) != GhostRunState.Ready) pace = null;
        Add(GhostChoice.PaceSetter, pace);
        if (Riding.Pick == GhostPick.Board) Add(Riding, _fixed);
        return laps;
    }

    private int TrackNumber => (Prefs?.GetInt(PrefKeys.CurrentTrack, 0) ?? 0) + 1;

    /// <summary>The board record the choice names, or null when the board has no such place.</summary>
    private RaceRecord? BoardEntry()
    {
        var dir = Prefs?.Directory;
        if (dir == null) return null;
        var board = RecordBoard.Load(dir, TrackNumber, _race._raceType, _race.totalLaps);
        return Chosen.Place >= 1 && Chosen.Place <= board.Entries.Count ? board.Entries[Chosen.Place - 1].Record : null;
    }

    private void Fix(Node playerNode, StoredGhost lap)
    {
        _fixed = lap;
        _atStart = lap.LapTime;
        Riding = Chosen;
        Create(playerNode);
    }

    private void UseBest(Node playerNode, GhostRecorder recorder, StoredGhost? best, bool announce)
    {
        Riding = GhostChoice.Best;
        if (_race._raceType == RaceType.TimeTrial)
        {
            // the best lap grows with the run: the stored one first, then any faster lap of this run (the
            // recorder keeps this run's laps alone: they are the last run)
            _storedBest = best;
            if (best == null) return;
            _atStart = best.LapTime;
            Create(playerNode);
            return;
        }
        if (best != null) Fix(playerNode, best);
        else
        {
            Riding = GhostChoice.Off;
            if (!announce) FallbackNote = GameTexts.Get(_race.Runtime, "ghost.fallback.nobest");
            Say(GameTexts.Get(_race.Runtime, "ghost.fallback.nobest"));
        }
    }

    private void FallBack(Node playerNode, GhostRecorder recorder, StoredGhost? best, string why)
    {
        var texts = GameTexts.For(_race.Runtime);
        FallbackNote = texts.Template(why).Format(GhostWords.Name(_race.Runtime, Chosen));
        Say(FallbackNote);
        UseBest(playerNode, recorder, best, announce: true);
    }

    private void Say(string text) => _race.ShowRaceInfo(text, NoteSeconds, Color.White);

    /// <summary>A lap taken at another step length would ride at the wrong speed.</summary>
    private bool Usable(StoredGhost lap) => MathF.Abs(lap.Interval - _race.Time.FixedDeltaTime) <= 1e-4f;

    /// <summary>The stored lap of <paramref name="key"/> for this player's bicycle, or null (a bad file is set aside and said).</summary>
    private StoredGhost? LoadLap(Node playerNode, string key)
    {
        var path = StorePath(key);
        if (path == null) return null;
        var stored = GhostStore.Load(path, Owner(playerNode, key));
        if (stored == null) return null;
        if (!Usable(stored))
        {
            Log.Warning($"The stored ghost lap '{path}' was taken at another step length; it is ignored and your next lap replaces it.");
            return null;
        }
        return stored;
    }
}
