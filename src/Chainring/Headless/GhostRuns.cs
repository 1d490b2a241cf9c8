using Chainring.Engine.Core;
using Chainring.Game.Framework.Replay;
using Chainring.Game.Race;
using Chainring.Game.Records;

namespace Chainring.Headless;

/// <summary>
/// Rides the runs ghosts come from, headless, on one thread beside the game: the pace-setter's (the autopilot
/// spending the sprint well, alone, from the pace-setter's seed: the same run on every machine of this build, so
/// it is ridden once and its best lap kept in the data folder's ghosts/ for the build) and a board record's (its
/// seed and input ridden again). The pace-setter's run is simulated rather than shipped as data: it then always
/// matches the physics of the build that rides against it, and no data file can go stale after a physics change.
/// A whole run is kept in memory for the replay viewer; the two most recent stay.
/// </summary>
public sealed class GhostRuns : IGhostRuns
{
    private const string PaceBicycle = "pace-setter";
    private const int KeptRuns = 2;

    private readonly string? _dataDir;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Queue<(string Key, Func<SimulatedRun?> Ride)> _queue = new();
    private readonly LinkedList<string> _recentRuns = new();
    private Thread? _worker;

    private sealed class Entry
    {
        public GhostRunState State = GhostRunState.Preparing;
        public StoredGhost? Lap;
        public SimulatedRun? Run;
    }

    public GhostRuns(string? dataDir) => _dataDir = dataDir;

    /// <summary>Waits (up to <paramref name="timeout"/>) until nothing is being ridden; for tests and shots.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (_gate) if (_queue.Count == 0 && _worker == null) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    public GhostRunState PaceSetter(int track, RaceType type, out StoredGhost? lap)
    {
        var key = "pace-track" + track + "-" + type;
        var o = new RaceRunOptions
        {
            Track = track, Type = type, Opponents = 0, Laps = PaceSetterRunner.Laps, Seed = PaceSetterRunner.Seed,
            Sprint = true, SprintWell = true,
        };
        return Lap(key, PaceBicycle, () => Ride(null, o), out lap);
    }

    public GhostRunState Record(RaceRecord record, out StoredGhost? lap) =>
        Lap(KeyOf(record), record.BicycleName, () => RideRecord(record), out lap);

    public GhostRunState Run(RaceRecord record, out SimulatedRun? run)
    {
        var key = "run-" + KeyOf(record);
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var e))
            {
                e = new Entry();
                _entries[key] = e;
                Enqueue(key, () => RideRecord(record));
            }
            run = e.Run;
            return e.State;
        }
    }

    private static string KeyOf(RaceRecord r) => "board-track" + r.Track + "-" + r.Type + "-" + r.StateHash + "-" + r.Seed;

    private GhostRunState Lap(string key, string bicycle, Func<SimulatedRun?> ride, out StoredGhost? lap)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var e))
            {
                e = new Entry();
                _entries[key] = e;
                // ridden before by this build: the kept lap, at once
                var path = _dataDir == null ? null : GhostStore.PathFor(_dataDir, key);
                var kept = path == null ? null : GhostStore.Load(path, new GhostIdentity(key, bicycle, GhostIdentity.CurrentGameVersion));
                if (kept != null)
                {
                    e.State = GhostRunState.Ready;
                    e.Lap = kept;
                }
                else Enqueue(key, () =>
                {
                    var run = ride();
                    if (run?.BestLap is { } best && path != null)
                        GhostStore.Save(path, new GhostIdentity(key, bicycle, GhostIdentity.CurrentGameVersion), best.LapTime, best.Interval, best.Frames);
                    return run;
                });
            }
            lap = e.Lap;
            return e.State;
        }
    }

    // under the gate
    private void Enqueue(string key, Func<SimulatedRun?> ride)
    {
        _queue.Enqueue((key, ride));
        if (_worker != null) return;
        _worker = new Thread(Work, 64 * 1024 * 1024) { IsBackground = true, Name = "ghost runs" };
        _worker.Start();
    }

    private void Work()
    {
        while (true)
        {
            (string Key, Func<SimulatedRun?> Ride) job;
            lock (_gate)
            {
                if (_queue.Count == 0) { _worker = null; return; }
                job = _queue.Dequeue();
            }
            SimulatedRun? run = null;
            try { run = job.Ride(); }
            catch (Exception ex)
            {
                // one run that cannot be ridden must not end the others, nor the game
                Log.Warning($"The ghost run '{job.Key}' could not be ridden ({ex.GetType().Name}: {ex.Message}); the race falls back to your best lap.");
            }
            lock (_gate)
            {
                var e = _entries[job.Key];
                e.Lap = run?.BestLap;
                bool whole = job.Key.StartsWith("run-", StringComparison.Ordinal);
                e.State = (whole ? run != null : run?.BestLap != null) ? GhostRunState.Ready : GhostRunState.Unavailable;
                if (whole) KeepRun(job.Key, e, run);
            }
        }
    }

    // under the gate: a whole run is large, only the latest few stay
    private void KeepRun(string key, Entry e, SimulatedRun? run)
    {
        e.Run = run;
        _recentRuns.Remove(key);
        _recentRuns.AddFirst(key);
        while (_recentRuns.Count > KeptRuns)
        {
            var old = _recentRuns.Last!.Value;
            _recentRuns.RemoveLast();
            _entries.Remove(old);
        }
    }

    private static SimulatedRun? RideRecord(RaceRecord r)
    {
        if (RaceScenario.Validate(r.Track, r.Type.ToString(), r.Opponents, r.Laps, r.Difficulty.ToString(), out _) is { } bad)
        {
            Log.Warning($"The record of {r.Describe()} cannot be ridden here: {bad}.");
            return null;
        }
        RaceRunOptions o;
        try { o = RecordedRace.OptionsOf(r); }
        catch (FormatException e)
        {
            Log.Warning($"The record of {r.Describe()} cannot be ridden again: its input is damaged ({e.Message}).");
            return null;
        }
        return Ride(r, o);
    }

    /// <summary>
    /// Rides one race headless and keeps every racer's pose of every step from the player's clock starting to the
    /// player's finish (a time trial keeps no replay of its own, so the run is taken here), and the player's best lap.
    /// </summary>
    public static SimulatedRun? Ride(RaceRecord? record, RaceRunOptions o)
    {
        o.Replay = false;
        using var run = new RaceRun(o);
        // a circuit race records the player's laps only with a ghost chosen: the run's best lap is wanted here
        run.Race.keepGhostLaps = true;
        var poses = new List<PoseFrame>(1 << 16);
        List<Game.Framework.Progress.RacerStatistics>? racers = null;
        int clockFrame = -1, frames = 0;
        bool home = false;
        void Capture()
        {
            var p = run.Race.player;
            if (home || p == null || !run.Race.raceStarted) return;
            racers ??= new List<Game.Framework.Progress.RacerStatistics>(run.Race.racers);
            for (int r = 0; r < racers.Count; r++) poses.Add(new PoseFrame(racers[r].Node.Position, racers[r].Node.Rotation));
            frames++;
            // the frame the player's clock read zero: the run's start
            if (clockFrame < 0 && p.totalTime > 0f) clockFrame = Math.Max(0, frames - 1 - (int)MathF.Round(p.totalTime / RaceRun.Dt));
            home = run.Race._raceType == RaceType.TimeTrial ? p.lapsCompleted >= run.Race.totalLaps : p.finished || p.knockedOut;
        }
        while (!(run.AllDone && run.Settled) && run.SimTime < run.Cap) { run.Step(); Capture(); }
        while (!run.AllDone && run.SimTime < run.Cap) { run.Step(); Capture(); }
        var player = run.Race.player;
        if (player == null || racers == null || racers.Count == 0) return null;
        int n = racers.Count, from = Math.Max(0, clockFrame);
        int count = frames - from;
        if (player.totalTime > 0f) count = Math.Min(count, (int)MathF.Round(player.totalTime / RaceRun.Dt) + 1);
        var kept = new PoseFrame[Math.Max(0, count) * n];
        poses.CopyTo(from * n, kept, 0, kept.Length);
        var ends = new float[player.lapTimes.Count];
        float clock = 0f;
        for (int i = 0; i < ends.Length; i++) ends[i] = clock += player.lapTimes[i];
        StoredGhost? best = null;
        var rec = player.GetComponent<GhostRecorder>();
        if (rec != null && rec.bestFrameCount >= 2)
            best = new StoredGhost(new GhostIdentity("", record?.BicycleName ?? PaceBicycle, GhostIdentity.CurrentGameVersion),
                rec.bestLapTime, rec.frameInterval, rec.BestFrames.ToArray());
        return new SimulatedRun
        {
            Record = record ?? RecordedRace.Of(run, null, DateTime.UtcNow),
            Frames = kept, Racers = n, Interval = RaceRun.Dt, PlayerIndex = Math.Max(0, racers.IndexOf(player)),
            BestLap = best, LapEnds = ends, FinishTime = player.totalTime,
        };
    }
}
