using Chainring.Engine.Input;

namespace Chainring.Engine.Core;

/// <summary>Draws a scene; the windowed host supplies one, headless runs have none.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene, float interpolationAlpha);
}

/// <summary>The running engine: clocks, input, the current scene and scene switching.</summary>
public sealed class Runtime
{
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> _sceneBuilders = new();
    private readonly List<string> _sceneOrder = new();
    private string? _pendingLoad;
    private readonly List<IInputSource> _inputSources = new();

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Scene Scene { get; private set; }
    public ISceneRenderer? Renderer { get; set; }
    public bool Headless { get; }
    public int FaultCount { get; private set; }
    /// <summary>Rethrow faults that are not null references (tests want to see them).</summary>
    public bool StrictFaults { get; set; }
    public event Action<Scene>? SceneLoaded;
    /// <summary>Shared services (audio, host, store) by type.</summary>
    public Services Services { get; } = new();

    public Runtime(bool headless, string firstSceneName = "Main")
    {
        Headless = headless;
        Scene = new Scene(this, firstSceneName, 0);
    }

    public void AddInputSource(IInputSource s) => _inputSources.Add(s);
    public void RemoveInputSource(IInputSource s) => _inputSources.Remove(s);
    public IReadOnlyList<IInputSource> InputSources => _inputSources;

    internal void CountFault(Exception e)
    {
        FaultCount++;
        if (StrictFaults && e is not NullReferenceException) throw new InvalidOperationException("component fault", e);
    }

    // ---- scenes ----
    public void RegisterScene(string name, Action<Scene> build)
    {
        if (!_sceneBuilders.ContainsKey(name)) _sceneOrder.Add(name);
        _sceneBuilders[name] = (_sceneOrder.IndexOf(name), build);
    }

    public string? SceneNameAt(int index) => index >= 0 && index < _sceneOrder.Count ? _sceneOrder[index] : null;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Switches scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known; staying in '{Scene.Name}'.");
            return;
        }
        _pendingLoad = name;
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
        var (index, build) = _sceneBuilders[name];
        var next = new Scene(this, name, index);
        var survivors = Scene.TakeSurvivors();
        var old = Scene;
        old.Unload();
        Scene = next;
        foreach (var s in survivors) next.Adopt(s);
        build(next);
        SceneLoaded?.Invoke(next);
        return next;
    }

    /// <summary>Replaces the current scene with an empty one (tests build into it).</summary>
    public Scene NewEmptyScene(string name = "Test")
    {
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
        var t = Time;
        var scene = Scene;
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

        scene.RunStarts();
        scene.RunFrame();
        scene.Sequences.ResumeFrame();
        scene.RunAnimators();
        scene.RunLateFrame();
        Renderer?.Render(scene, t.InterpolationAlpha);
        scene.RunGui();
        scene.Sequences.ResumeEndOfFrame();
        scene.FlushDestroys();
        SwitchIfPending();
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
            if (scene.HasPhysics) scene.Physics.Step(t.FixedDeltaTime);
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
    }

    /// <summary>Runs frames of a fixed length (headless runs and tests).</summary>
    public void RunFrames(int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    public void RunSeconds(float seconds, float dt = 0.02f) => RunFrames((int)MathF.Round(seconds / dt), dt);
}

/// <summary>Service locator for engine-wide singletons (audio device, host, store).</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _map = new();
    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var o) ? (T)o : null;
}
