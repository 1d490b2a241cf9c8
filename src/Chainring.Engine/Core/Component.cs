/*
 * Gives game behaviour a base class of empty virtual calls, and works out by reflection which of
 * the per-frame ones a subclass overrides. HooksOf turns a type into a Hooks mask once and caches
 * it, so later lookups of that type skip the reflection. A component reaches the clock, input and
 * runtime through its Node, so it must be attached before those members are used. Being live
 * combines the component's own switch with its node's state, and the Enabled setter reports a
 * change to the scene. Delayed and repeated actions are iterators handed to the scene's sequences.
 */
using System.Collections;
using System.Reflection;
using Chainring.Engine.Input;

namespace Chainring.Engine.Core;

/// <summary>
/// HooksOf tests one virtual for each bit, so a new flag also needs its own Overrides line there.
/// Contact, trigger, visibility and IK calls have no bit; overriding them leaves the mask
/// unchanged.
/// </summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Frame = 1 << 0,
    LateFrame = 1 << 1,
    PhysicsStep = 1 << 2,
    Gui = 1 << 3,
    AnimatorEvaluate = 1 << 4,
    Start = 1 << 5,
}

/// <summary>Behaviour attached to a node. Override only the calls you need; the scene dispatches just those.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Creation order within the runtime: starts run in it.</summary>
    internal long Serial;
    internal bool Destroyed;
    internal bool Registered;
    internal Hooks HookMask;

    /// <summary>
    /// Still null inside a constructor, because Node.AddComponent sets it on the finished object;
    /// members that go through it would throw there.
    /// </summary>
    public Node Node { get; internal set; } = null!;
    public Scene Scene => Node.Scene;
    public GameTime Time => Node.Scene.Runtime.Time;
    public InputState Input => Node.Scene.Runtime.Input;
    public Runtime Runtime => Node.Scene.Runtime;
    public string Name => Node.Name;
    public string Tag => Node.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // Liveness is compared before and after, so on an inactive node only the field flips
            // and Node.RefreshActive reports the component once the node wakes. Before attachment
            // both values are false too, which keeps Node.Scene from being read through a null
            // Node.
            bool wasLive = IsActiveAndEnabled;
            _enabled = value;
            bool live = IsActiveAndEnabled;
            if (wasLive != live) Node.Scene.SetLive(this, live);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node != null && Node.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnContactEnter(Physics.Contact contact) { }
    protected internal virtual void OnContactStay(Physics.Contact contact) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnAnimatorIK(int layer) { }
    protected internal virtual void OnAnimatorEvaluate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Deep-copy hook: called on the copy after all fields were copied and re-pointed.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>
    /// Copies the fields as they stand: until the caller resets them, the copy has the source's
    /// Node, Serial, Started and Registered values and shares the objects its fields refer to.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => Node.GetComponentInChildren<T>();

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator routine) => Node.Scene.Sequences.Start(this, routine);
    public void StopSequence(Sequence? s) { if (s != null) Node.Scene.Sequences.Stop(s); }
    public void StopAllSequences() => Node.Scene.Sequences.StopAll(this);

    /// <summary>Runs an action once after a scaled delay.</summary>
    public Sequence Invoke(Action action, float delaySeconds) => StartSequence(InvokeRoutine(action, delaySeconds));

    /// <summary>Runs an action after a delay, then every interval seconds.</summary>
    public Sequence InvokeRepeating(Action action, float delaySeconds, float interval) =>
        StartSequence(RepeatRoutine(action, delaySeconds, interval));

    /// <summary>
    /// With a delay of zero or less nothing is yielded first, so the action runs inside the Invoke
    /// call itself.
    /// </summary>
    private static IEnumerator InvokeRoutine(Action action, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        action();
    }

    /// <summary>
    /// Has no end of its own and runs until its sequence is stopped. With delay 1 and interval 0.5
    /// it waits 1, acts, then waits 0.5 before each further action; with delay 0 the first action
    /// runs at once.
    /// </summary>
    private static IEnumerator RepeatRoutine(Action action, float delay, float interval)
    {
        // one wait for the whole run, made as the sequence starts: the repeats allocate nothing
        var wait = new WaitSeconds(delay);
        if (delay > 0f) yield return wait;
        while (true)
        {
            action();
            wait.Reset(interval);
            yield return wait;
        }
    }

    private static readonly Dictionary<Type, Hooks> HookCache = new();

    internal static Hooks HooksOf(Type t)
    {
        // The cache is static and so shared by runtimes on different threads, and a Dictionary
        // does not allow a read during another thread's write.
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            // A type that overrides only OnFrame and OnGui ends with 1 | 8 = 9.
            h = Hooks.None;
            if (Overrides(t, nameof(OnFrame))) h |= Hooks.Frame;
            if (Overrides(t, nameof(OnLateFrame))) h |= Hooks.LateFrame;
            if (Overrides(t, nameof(OnPhysicsStep))) h |= Hooks.PhysicsStep;
            if (Overrides(t, nameof(OnGui))) h |= Hooks.Gui;
            if (Overrides(t, nameof(OnAnimatorEvaluate))) h |= Hooks.AnimatorEvaluate;
            if (Overrides(t, nameof(OnStart))) h |= Hooks.Start;
            HookCache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        // An override inherited from a class between Component and t counts too, since only
        // Component itself is excluded. EmptyTypes matches methods without parameters, so a hook
        // that takes an argument would need a different lookup.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
