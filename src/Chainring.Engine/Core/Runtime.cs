using Chainring.Engine.Input;

namespace Chainring.Engine.Core;

/// <summary>Draws a scene; the windowed host supplies one, headless runs have none.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene, float interpolationAlpha);

    /// <summary>
    /// Uploads up to <paramref name="budget"/> of a scene's meshes and textures before it is first drawn, going
    /// on from <paramref name="cursor"/>; the fraction of the scene's components looked at so far (1 when done).
    /// </summary>
    float Preload(Scene scene, ref int cursor, int budget) => 1f;
}

/// <summary>The running engine: clocks, input, the current scene and scene switching, and the game's services.</summary>
public sealed class Runtime : IDisposable
{
    // The one ambient pointer: the runtime whose game code runs on this thread, so class-wide facades reach
    // their game's services. A runtime sets it while it builds a scene, runs a frame or calls a component,
    // and restores it after; a new runtime is current on its thread until another is made or entered
    // (one made while another is inside its frame does not take over).
    [ThreadStatic] private static Runtime? t_current;

    private readonly Dictionary<string, (int Index, Func<Scene, IEnumerable<float>> Build)> _sceneBuilders = new();
    private readonly List<string> _sceneOrder = new();
    private string? _pendingLoad;
    private SceneLoadOperation? _staged;
    private readonly List<IInputSource> _inputSources = new();

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Scene Scene { get; private set; }
    public ISceneRenderer? Renderer { get; set; }
    public bool Headless { get; }
    /// <summary>Last creation serial handed to a component.</summary>
    internal long ComponentSerial;
    public int FaultCount { get; private set; }
    /// <summary>Rethrow faults that are not null references (tests want to see them).</summary>
    public bool StrictFaults { get; set; }
    public event Action<Scene>? SceneLoaded;
    /// <summary>This game's services (audio, host, store, managers, game-wide flags) by type.</summary>
    public Services Services { get; } = new();
    /// <summary>Where the last frame's time went (the F3 readout and the render benchmark read it).</summary>
    public FrameTimings Timings { get; } = new();
    /// <summary>When set, frames put their allocations down to phases and component types (a benchmark's tool).</summary>
    public AllocationProbe? AllocationProbe { get; set; }
    public bool Disposed { get; private set; }
    /// <summary>The game asked to end; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        Log.Info("Quit requested.");
    }

    public Runtime(bool headless, string firstSceneName = "Main")
    {
        Headless = headless;
        Scene = new Scene(this, firstSceneName, 0);
        if (t_current is not { _entered: > 0 }) t_current = this;
    }

    /// <summary>The runtime whose game code runs on this thread; null when none was made here.</summary>
    public static Runtime? Current => t_current;

    /// <summary>Makes this the current runtime until the returned scope is disposed (then the previous one is back).</summary>
    public CurrentScope Enter()
    {
        var previous = t_current;
        t_current = this;
        _entered++;
        return new CurrentScope(this, previous);
    }

    // scopes of this runtime open on the stack
    private int _entered;

    /// <summary>Enters <paramref name="runtime"/>, or keeps the current one when it is null (a scope either way, so no boxing).</summary>
    internal static CurrentScope EnterOrKeep(Runtime? runtime)
    {
        if (runtime == null) return new CurrentScope(null, t_current);
        return runtime.Enter();
    }

    /// <summary>Restores the runtime that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime? _previous;
        private readonly Runtime? _entered;
        internal CurrentScope(Runtime? entered, Runtime? previous) { _entered = entered; _previous = previous; }
        public void Dispose()
        {
            if (_entered != null) _entered._entered--;
            t_current = _previous;
        }
    }

    /// <summary>Tears the game down: every node (survivors too) is destroyed, then the services go.</summary>
    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        using (Enter())
        {
            CancelStagedLoad();
            Scene.UnloadAll();
            Services.TearDown();
        }
        if (t_current == this) t_current = null;
    }

    public void AddInputSource(IInputSource s)
    {
        if (s is ScriptedInput script) script.WaitOver ??= WaitOver;
        _inputSources.Add(s);
    }

    /// <summary>Whether a script's wait is over: its scene runs with no other load under way, or its node is shown.</summary>
    public bool WaitOver(ScriptWait wait, string name) => wait switch
    {
        ScriptWait.Scene => Scene.Name == name && _pendingLoad == null && _staged == null,
        ScriptWait.Node => Scene.FindByName(name) != null,
        _ => true,
    };
    public void RemoveInputSource(IInputSource s) => _inputSources.Remove(s);
    public IReadOnlyList<IInputSource> InputSources => _inputSources;

    internal void CountFault(Exception e)
    {
        FaultCount++;
        if (StrictFaults && e is not NullReferenceException) throw new InvalidOperationException("component fault", e);
    }

    // ---- scenes ----
    public void RegisterScene(string name, Action<Scene> build) => RegisterStagedScene(name, s => OneStage(s, build));

    /// <summary>
    /// A scene built in steps: the builder yields after each step the share of the build done so far (0 to 1).
    /// A background load (<see cref="LoadSceneAsync"/>) runs one step per frame; every other load runs them all at once.
    /// </summary>
    public void RegisterStagedScene(string name, Func<Scene, IEnumerable<float>> build)
    {
        if (!_sceneBuilders.ContainsKey(name)) _sceneOrder.Add(name);
        _sceneBuilders[name] = (_sceneOrder.IndexOf(name), build);
    }

    private static IEnumerable<float> OneStage(Scene s, Action<Scene> build)
    {
        build(s);
        yield return 1f;
    }

    public string? SceneNameAt(int index) => index >= 0 && index < _sceneOrder.Count ? _sceneOrder[index] : null;


    /// <summary>Switches scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known; staying in '{Scene.Name}'.");
            return;
        }
        CancelStagedLoad();
        _pendingLoad = name;
    }

    /// <summary>
    /// Builds a scene in the background while the current one keeps running: one build step per frame, then
    /// the upload of its meshes, then the switch at the end of the frame it completes in. Null for an unknown name.
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known; staying in '{Scene.Name}'.");
            return null;
        }
        CancelStagedLoad();
        _pendingLoad = null;
        return _staged = new SceneLoadOperation(name);
    }

    private void CancelStagedLoad()
    {
        if (_staged == null) return;
        var op = _staged;
        _staged = null;
        op.Cancelled = true;
        if (op.Next != null) using (Enter()) op.Next.UnloadAll();
        (op.Steps as IDisposable)?.Dispose();
    }

    public void LoadScene(int index)
    {
        var n = SceneNameAt(index);
        if (n == null) { Log.Error($"Scene index {index} is not known; staying in '{Scene.Name}'."); return; }
        LoadScene(n);
    }

    /// <summary>Builds a registered scene now (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        using var scope = Enter();
        CancelStagedLoad();
        var (index, build) = _sceneBuilders[name];
        var next = new Scene(this, name, index);
        var survivors = Scene.TakeSurvivors();
        var old = Scene;
        old.Unload();
        Scene = next;
        foreach (var s in survivors) next.Adopt(s);
        foreach (var _ in build(next)) { }
        Log.Debug($"Scene '{name}' built.");
        SceneLoaded?.Invoke(next);
        return next;
    }

    private void AdvanceStagedLoad()
    {
        var op = _staged;
        if (op == null) return;
        if (op.Next == null)
        {
            var (index, build) = _sceneBuilders[op.SceneName];
            op.Next = new Scene(this, op.SceneName, index);
            op.Steps = build(op.Next).GetEnumerator();
        }
        if (!op.Built)
        {
            if (op.Steps!.MoveNext()) op.BuildProgress = Math.Clamp(op.Steps.Current, op.BuildProgress, 1f);
            else { op.Built = true; op.BuildProgress = 1f; (op.Steps as IDisposable)?.Dispose(); }
        }
        else if (op.UploadProgress < 1f)
        {
            op.UploadProgress = Renderer == null ? 1f : Math.Clamp(Renderer.Preload(op.Next, ref op.UploadCursor, SceneLoadOperation.UploadBudget), 0f, 1f);
        }
        else
        {
            // the switch: the survivors move over and the built scene takes the old one's place
            _staged = null;
            var next = op.Next;
            var survivors = Scene.TakeSurvivors();
            Scene.Unload();
            Scene = next;
            foreach (var s in survivors) next.Adopt(s);
            op.IsDone = true;
            Log.Debug($"Scene '{next.Name}' built and uploaded.");
            SceneLoaded?.Invoke(next);
        }
    }

    /// <summary>Replaces the current scene with an empty one (tests build into it).</summary>
    public Scene NewEmptyScene(string name = "Test")
    {
        using var scope = Enter();
        var next = new Scene(this, name, -1);
        var survivors = Scene.TakeSurvivors();
        Scene.Unload();
        Scene = next;
        foreach (var s in survivors) next.Adopt(s);
        return next;
    }

    // ---- the frame ----
    /// <summary>One rendered frame, in the engine's fixed order.</summary>
    public void Frame(float unscaledDelta)
    {
        using var scope = Enter();
        var t = Time;
        var scene = Scene;
        var timings = Timings;
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        var probe = AllocationProbe is { Enabled: true } p ? p : null;
        long bytes = probe != null ? AllocationProbe.Now : 0, phaseClock = AllocationProbe.Clock;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, GameTime.MaxFrameDelta) * t.TimeScale;
        t.FrameDeltaTime = scaled;
        t.Time += scaled;
        t.FrameCount++;

        // input
        Input.BeginFrame(unscaledDelta);
        for (int i = 0; i < _inputSources.Count; i++) _inputSources[i].Poll(Input, unscaledDelta);
        Input.EndPoll(unscaledDelta);

        // fixed steps
        t.FixedAccumulator += scaled;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-6f && steps < t.MaxFixedStepsPerFrame && t.TimeScale > 0f)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            FixedStep(scene);
            steps++;
        }
        if (steps == t.MaxFixedStepsPerFrame && t.FixedAccumulator > t.FixedDeltaTime)
            t.FixedAccumulator = 0f; // drop the backlog rather than spiral
        t.InterpolationAlpha = t.TimeScale > 0f ? Math.Clamp(t.FixedAccumulator / t.FixedDeltaTime, 0f, 1f) : 1f;
        if (scene.HasPhysics) scene.Physics.Interpolate(t.InterpolationAlpha);
        timings.Simulation = FrameTimings.Since(ref mark);
        if (probe != null) bytes = Probe(probe, "simulation", bytes, ref phaseClock);

        scene.RunStarts();
        scene.RunFrame();
        if (probe != null) bytes = Probe(probe, "starts and frame calls", bytes, ref phaseClock);
        scene.Sequences.ResumeFrame();
        if (probe != null) bytes = Probe(probe, "sequences", bytes, ref phaseClock);
        double logic = FrameTimings.Since(ref mark);
        scene.RunAnimators();
        timings.Animation = FrameTimings.Since(ref mark);
        if (probe != null) bytes = Probe(probe, "animators", bytes, ref phaseClock);
        scene.RunLateFrame();
        timings.Logic = logic + FrameTimings.Since(ref mark);
        if (probe != null) bytes = Probe(probe, "late frame calls", bytes, ref phaseClock);
        Renderer?.Render(scene, t.InterpolationAlpha);
        timings.Render = FrameTimings.Since(ref mark);
        if (probe != null) bytes = Probe(probe, "render", bytes, ref phaseClock);
        scene.RunGui();
        scene.Sequences.ResumeEndOfFrame();
        scene.FlushDestroys();
        SwitchIfPending();
        timings.Gui = FrameTimings.Since(ref mark);
        if (probe != null) Probe(probe, "gui and end of frame", bytes, ref phaseClock);
    }

    // a phase's bytes (its component calls counted again under their own names)
    private static long Probe(AllocationProbe probe, string phase, long since, ref long clock)
    {
        long now = AllocationProbe.Now;
        probe.Add(null, phase, now - since, clock);
        clock = AllocationProbe.Clock;
        return AllocationProbe.Now;
    }

    private void FixedStep(Scene scene)
    {
        var t = Time;
        t.InFixedStep = true;
        try
        {
            scene.RunStarts();
            if (scene.HasPhysics) scene.Physics.PushTransforms();
            scene.RunPhysicsHooks();
            long before = AllocationProbe is { Enabled: true } ? AllocationProbe.Now : 0, clock = AllocationProbe.Clock;
            if (scene.HasPhysics) scene.Physics.Step(t.FixedDeltaTime);
            if (AllocationProbe is { Enabled: true } probe) probe.Add(null, "physics world step", AllocationProbe.Now - before, clock);
            t.FixedTime += t.FixedDeltaTime;
            t.FixedStepCount++;
        }
        finally { t.InFixedStep = false; }
    }

    private void SwitchIfPending()
    {
        if (_pendingLoad != null)
        {
            var n = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(n);
        }
        else AdvanceStagedLoad();
    }

    /// <summary>Runs frames of a fixed length (headless runs and tests).</summary>
    public void RunFrames(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    public void RunSeconds(float seconds, float dt = 0.02f) => RunFrames((int)MathF.Round(seconds / dt), dt);
}

/// <summary>A scene being built in the background: how far it has come, and whether it has taken over.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>Meshes uploaded per frame once the build is done.</summary>
    public const int UploadBudget = 48;
    /// <summary>The share of the load the build takes; the upload takes the rest.</summary>
    public const float BuildShare = 0.85f;

    public string SceneName { get; }
    internal Scene? Next;
    internal IEnumerator<float>? Steps;
    internal bool Built;
    internal int UploadCursor;
    public float BuildProgress { get; internal set; }
    public float UploadProgress { get; internal set; }
    /// <summary>0 to 1 over the build and the upload.</summary>
    public float Progress => IsDone ? 1f : BuildProgress * BuildShare + UploadProgress * (1f - BuildShare);
    public bool IsDone { get; internal set; }
    /// <summary>Another load replaced this one before it finished.</summary>
    public bool Cancelled { get; internal set; }

    internal SceneLoadOperation(string name) => SceneName = name;
}

/// <summary>One game's services by type, made with its runtime and torn down with it.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _map = new();

    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The service of type T, made on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_map.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _map[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes the service of type T.</summary>
    public void Remove<T>() where T : class => _map.Remove(typeof(T));

    /// <summary>Removes <paramref name="service"/> only if it is still the one registered as T (a newer one stays).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_map.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, service)) _map.Remove(typeof(T));
    }

    // services are dropped, not disposed: whoever made one (the window, the store's opener) releases it
    internal void TearDown() => _map.Clear();
}
