using System.Diagnostics;
using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Engine.Storage;
using Chainring.Game.Host;
using Chainring.Game.Shell;

namespace Chainring.Headless;

public sealed class MonkeyReport
{
    public string scenario = MonkeyScenario.Name;
    public int seed;
    public double simSeconds;
    public double wallSeconds;
    /// <summary>Key and button presses, and axis moves, in the input it played.</summary>
    public int presses;
    public int sceneLoads;
    public List<string> scenes = new();
    public int faults;
    /// <summary>Frames at which some body's pose or velocity was not a finite number.</summary>
    public int nonFinitePoses;
    public string firstNonFinite = "";
    public int errorsLogged;
    /// <summary>Logged lines that name an exception.</summary>
    public int exceptionsLogged;
    public List<string> firstErrors = new();
    public int coinsMin;
    public int coinsFinal;
    public bool coinsNegative;
    /// <summary>Managed heap after a full collection, 10 s into the first and into the last turn on the track.</summary>
    public long heapStartBytes;
    public long heapEndBytes;
    public double heapGrowthPercent;
    public string stateHash = "";
    public List<string> stateHashes = new();
}

/// <summary>
/// The soak: presses every key, mouse and gamepad button at random (each held from 30 ms to 8 s, several at
/// once) and swings the sticks, through the scripted input source the game reads like any other, on the
/// track and in the sandbox by turns, and reports what went wrong. Given --input it plays that script instead
/// (a recorded soak, see --record-input); one seed and one script always give the same state hash.
/// </summary>
public static class MonkeyScenario
{
    public const string Name = "monkey";
    public const float Dt = 0.02f;
    public const float MinHold = 0.03f, MaxHold = 8f;
    private const int Fingers = 4;
    private static readonly string[] Sticks = { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };

    public static MonkeyReport Run(ScenarioContext ctx)
    {
        float seconds = ctx.Seconds ?? 60f;
        var input = ctx.Input ?? Schedule(ctx.Seed, seconds);
        if (ctx.Options.RecordInput is { } path)
        {
            try { File.WriteAllText(path, input.ToScript()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ScenarioRefusedException($"cannot write --record-input '{Printable.Quote(path)}': {e.Message}");
            }
        }
        return Run(input, seconds, ctx.Seed);
    }

    /// <summary>Random presses over <paramref name="seconds"/>, the same for the same seed.</summary>
    public static ScriptedInput Schedule(int seed, float seconds)
    {
        var rnd = new Random(seed);
        var keys = Enum.GetValues<KeyCode>().Where(k => k is not (KeyCode.None or KeyCode.Max)).Distinct().ToArray();
        var s = new ScriptedInput();
        // when each key is held, so two fingers never hold one key at once (the first release would end both)
        var busy = new Dictionary<KeyCode, List<(float From, float To)>>();
        for (int f = 0; f < Fingers; f++)
        {
            float t = (float)rnd.NextDouble();
            while (t < seconds)
            {
                var k = keys[rnd.Next(keys.Length)];
                float hold = Hold(rnd);
                if (!busy.TryGetValue(k, out var spans)) busy[k] = spans = new List<(float, float)>();
                if (!spans.Exists(x => x.From < t + hold + Dt && t < x.To + Dt))
                {
                    spans.Add((t, t + hold));
                    s.KeyDown(t, k).KeyUp(t + hold, k);
                }
                t += hold + (float)rnd.NextDouble() * 0.5f;
            }
        }
        foreach (var axis in Sticks)
        {
            float t = 0f;
            while (t < seconds)
            {
                // a stick at rest half the time, else anywhere
                float v = rnd.Next(2) == 0 ? 0f : (float)(rnd.NextDouble() * 2 - 1);
                s.Axis(t, axis, v);
                t += Hold(rnd);
            }
        }
        return s;
    }

    // log-uniform between 30 ms and 8 s: many taps, some long holds
    private static float Hold(Random rnd) => MinHold * MathF.Pow(MaxHold / MinHold, (float)rnd.NextDouble());

    public static MonkeyReport Run(ScriptedInput input, float seconds, int seed)
    {
        var sw = Stopwatch.StartNew();
        var report = new MonkeyReport { seed = seed, presses = input.EventCount };
        var rt = new Runtime(headless: true);
        SeededRandom.Install(rt, seed);
        using var store = PreferenceStore.InMemory();
        GameStore.Install(rt, store);
        HostBridge.Install(rt, HostFactory.Create(HostFactory.None));
        rt.RegisterScene(TrackScene.Name, s => TrackScene.Build(s, new TrackSceneOptions { Visuals = false }));
        rt.RegisterScene(SandboxScene.Name, s => SandboxScene.Build(s, visuals: false));
        rt.AddInputSource(input);
        using var log = Log.Capture();

        var bodies = new List<RigidBody>();
        var hash = new StateHash(Array.Empty<Node>());
        int gather = 0;
        void Loaded(Scene scene)
        {
            report.sceneLoads++;
            report.scenes.Add(scene.Name);
            Gather(scene, bodies, hash);
            // the race manager puts the field on the grid in the scene's first frame: look again after it
            gather = 2;
        }
        rt.SceneLoaded += Loaded;
        rt.LoadSceneNow(TrackScene.Name);

        // the scenes take turns; a switch lands mid-race, as a player's would
        float leg = Math.Clamp(seconds / 4f, 5f, 300f);
        int frames = (int)MathF.Round(seconds / Dt), legFrames = (int)MathF.Round(leg / Dt), perSecond = (int)(1f / Dt);
        int heapAt = Math.Min(legFrames - 1, (int)(10f / Dt));
        var account = Wallet.For(rt);
        int coinsMin = account.Coins;
        for (int f = 1; f <= frames; f++)
        {
            rt.Frame(Dt);
            if (gather > 0 && --gather == 0) Gather(rt.Scene, bodies, hash);
            float t = f * Dt;
            hash.Step(t);
            if (f % perSecond == 0)
            {
                CheckPoses(rt.Scene, bodies, report, t);
                coinsMin = Math.Min(coinsMin, account.Coins);
                Tally(log, report);
            }
            // the heap a settled while into each turn on the track: the first turn against the last
            if (f % legFrames == heapAt && rt.Scene.Name == TrackScene.Name)
            {
                long heap = GC.GetTotalMemory(true);
                if (report.heapStartBytes == 0) report.heapStartBytes = heap;
                report.heapEndBytes = heap;
            }
            if (f % legFrames == 0 && f < frames)
                rt.LoadScene(rt.Scene.Name == TrackScene.Name ? SandboxScene.Name : TrackScene.Name);
        }
        CheckPoses(rt.Scene, bodies, report, frames * Dt);
        Tally(log, report);
        rt.SceneLoaded -= Loaded;
        report.heapGrowthPercent = report.heapStartBytes > 0 ? Math.Round(100.0 * (report.heapEndBytes - report.heapStartBytes) / report.heapStartBytes, 2) : 0;
        report.coinsMin = Math.Min(coinsMin, account.Coins);
        report.coinsFinal = account.Coins;
        report.coinsNegative = report.coinsMin < 0;
        report.faults = rt.FaultCount;
        report.simSeconds = Math.Round(frames * Dt, 2);
        report.stateHash = hash.Current();
        report.stateHashes = hash.Samples;
        report.wallSeconds = Math.Round(sw.Elapsed.TotalSeconds, 2);
        return report;
    }

    private static void Gather(Scene scene, List<RigidBody> bodies, StateHash hash)
    {
        bodies.Clear();
        bodies.AddRange(scene.FindAll<RigidBody>());
        var racers = new List<Node>();
        foreach (var b in bodies) if (b.Node.Layer == Layers.Car && b.Node.Parent == null) racers.Add(b.Node);
        hash.Retarget(racers);
    }

    private static void CheckPoses(Scene scene, List<RigidBody> bodies, MonkeyReport report, float t)
    {
        // ragdolls and copies come and go: look again each time
        bodies.Clear();
        bodies.AddRange(scene.FindAll<RigidBody>());
        foreach (var b in bodies)
        {
            if (b.Node.Destroyed) continue;
            var p = b.Node.Position;
            var q = b.Node.Rotation;
            if (Finite(p) && Finite(b.Velocity) && Finite(b.AngularVelocity) && Finite(new Vector3(q.X, q.Y, q.Z)) && float.IsFinite(q.W)) continue;
            report.nonFinitePoses++;
            if (report.firstNonFinite.Length == 0) report.firstNonFinite = $"{b.Node.Name} in {scene.Name} at {t:0.00} s: position {p}, velocity {b.Velocity}";
            return;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void Tally(LogCapture log, MonkeyReport report)
    {
        foreach (var (level, line) in log.Entries)
        {
            if (level != LogLevel.Error) continue;
            report.errorsLogged++;
            if (line.Contains("Exception", StringComparison.Ordinal)) report.exceptionsLogged++;
            if (report.firstErrors.Count < 5 && !report.firstErrors.Contains(line)) report.firstErrors.Add(Printable.Quote(line, 200));
        }
        // kept short, so a long soak's log does not count as heap growth
        log.Clear();
    }
}
