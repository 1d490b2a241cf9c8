/*
 * Keeps a scene's nodes and components and carries components from creation to destruction.
 * Created gives a component its hook mask and serial, runs OnCreate and, if it is active, passes
 * it to SetLive, which lists it for its hooks and queues its start. RunStarts must run before the
 * Run methods reach a component, because Walk skips those not yet started. Destroy only queues;
 * FlushDestroys or Unload does the teardown through DestroyImmediate and DestroyComponentNow.
 * Hooks run inside a catch that ends in ReportException, so one failing component does not stop
 * the others.
 */
using Chainring.Engine.Physics;

namespace Chainring.Engine.Core;

/// <summary>One loaded scene: its nodes, the lifecycle lists of their components and its physics world.</summary>
public sealed partial class Scene
{
    private readonly List<Node> _roots = new();
    /// <summary>
    /// A component is in the lists named by its HookMask only while Registered is true.
    /// </summary>
    private readonly HookList _frame = new(), _late = new(), _physics = new(), _gui = new(), _anim = new();
    /// <summary>
    /// Membership goes with the component's StartQueued flag; change both together, or QueueStart
    /// will refuse or duplicate an entry.
    /// </summary>
    private readonly List<Component> _startPending = new();
    /// <summary>
    /// Reused by RunStarts from call to call, so starting components needs no new list.
    /// </summary>
    private readonly List<Component> _startBatch = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Holds dormant components too, so the Find methods test IsActiveAndEnabled themselves.
    /// </summary>
    private readonly List<Component> _all = new();
    private PhysicsWorld? _physicsWorld;

    public string Name { get; }
    public int BuildIndex { get; }
    public Runtime Runtime { get; }
    internal SequenceRunner Sequences { get; }
    public IReadOnlyList<Node> Roots => _roots;
    public bool Unloaded { get; private set; }

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Sequences = new SequenceRunner(runtime.Time);
    }

    /// <summary>
    /// The first read builds the world; ask HasPhysics to learn whether one exists without creating
    /// it.
    /// </summary>
    public PhysicsWorld Physics => _physicsWorld ??= new PhysicsWorld(this);
    internal bool HasPhysics => _physicsWorld != null;

    // ---- nodes ----
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        _roots.Add(n);
        if (parent != null) n.SetParent(parent);
        return n;
    }

    internal void AddRoot(Node n) { if (!_roots.Contains(n)) _roots.Add(n); }
    internal void RemoveRoot(Node n) => _roots.Remove(n);

    /// <summary>Destroys a node at the end of the frame.</summary>
    public void Destroy(Node n)
    {
        // A node already queued is not added again, so repeated calls in one frame are harmless.
        if (!n.Destroyed && !_destroyQueue.Contains(n)) _destroyQueue.Add(n);
    }

    public void Destroy(Component c)
    {
        // Deferred like a node's destroy, but FlushDestroys empties this queue before the node
        // queue.
        if (!c.Destroyed && !_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys a node now, children first.</summary>
    public void DestroyImmediate(Node n)
    {
        if (n.Destroyed) return;
        // Backwards, because each destroyed child removes itself from this ChildList.
        for (int i = n.ChildList.Count - 1; i >= 0; i--) DestroyImmediate(n.ChildList[i]);
        var comps = n.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentNow(comps[i]);
        // Set only after the components are gone, so their OnDestroy still finds the node
        // undestroyed and linked to its parent.
        n.Destroyed = true;
        if (n.Parent != null) n.Parent.ChildList.Remove(n);
        else _roots.Remove(n);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        // A live component gets OnDisable first, while Destroyed is still false, and then
        // OnDestroy.
        if (c.IsActiveAndEnabled) SetLive(c, false);
        // Set before OnDestroy runs, so a handler that destroys its own component again stops at
        // the guard above.
        c.Destroyed = true;
        if (c.StartQueued) { _startPending.Remove(c); c.StartQueued = false; }
        _all.Remove(c);
        Sequences.StopAll(c);
        Call(c, "OnDestroy", static x => x.OnDestroy());
        // Last, because Call and ReportException read c.Node for the runtime and the logged path.
        c.Node.RemoveComponentEntry(c);
    }

    public Node? Find(string path)
    {
        // For "a/b/c" the roots named "a" are tried in turn and "b/c" is handed to the root's own
        // Find. Root names may repeat, so a miss under one root moves on to the next.
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != first || !r.ActiveInHierarchy) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds an active node by name anywhere in the scene.</summary>
    public Node? FindByName(string name)
    {
        // Depth first: a root's whole active subtree is searched before the next root, and an
        // inactive root hides everything below it.
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var d = FindActive(r, name);
            if (d != null) return d;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        foreach (var c in n.Children)
        {
            if (!c.ActiveInHierarchy) continue;
            if (c.Name == name) return c;
            var d = FindActive(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        // The first match in AllNodes order wins, parents before their children.
        foreach (var n in AllNodes()) if (n.Tag == tag && n.ActiveInHierarchy) return n;
        return null;
    }

    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var n in AllNodes()) if (n.Tag == tag && n.ActiveInHierarchy) list.Add(n);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        // T may be an interface as well as a component class; the earliest match in _all is
        // returned.
        foreach (var c in _all) if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class => FindAll(new List<T>());

    /// <summary>Every active component of type T, into <paramref name="into"/> (cleared first): a kept list allocates nothing.</summary>
    public List<T> FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < _all.Count; i++) if (_all[i] is T t && _all[i].IsActiveAndEnabled) into.Add(t);
        return into;
    }

    public IEnumerable<Node> AllNodes()
    {
        // Pushing in reverse makes nodes pop in list order: roots A (children C, D) and B come out
        // as A, C, D, B. Children are read only when the caller asks for the next node, so changes
        // it makes to the current node's children are seen.
        var stack = new Stack<Node>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.ChildList.Count - 1; i >= 0; i--) stack.Push(n.ChildList[i]);
        }
    }

    internal IReadOnlyList<Component> AllComponents => _all;

    // ---- component lifecycle ----
    internal void Created(Component c)
    {
        // Must be set before SetLive, since Register picks the lists from it.
        c.HookMask = Component.HooksOf(c.GetType());
        // Counted per runtime, not per scene, so RunStarts can still order components that came
        // from another scene.
        c.Serial = ++Runtime.ComponentSerial;
        _all.Add(c);
        Call(c, "OnCreate", static x => x.OnCreate());
        // OnCreate may have destroyed its own component, which must then not go live.
        if (c.Destroyed) return;
        if (c.IsActiveAndEnabled) SetLive(c, true);
    }

    // Only live components wait for their start: a dormant one (an inactive level, a parked ragdoll) joins the
    // queue when it goes live, so no step walks the many that never will.
    private void QueueStart(Component c)
    {
        // The Started test keeps a component that is disabled and enabled again from starting
        // twice.
        if (c.StartQueued || c.Started || c.Destroyed) return;
        c.StartQueued = true;
        _startPending.Add(c);
    }

    internal void SetLive(Component c, bool live)
    {
        if (live)
        {
            if (c.Registered) return;
            // Registered and queued before OnEnable, so a handler that disables its own component
            // finds Registered true and is properly undone.
            Register(c);
            QueueStart(c);
            Call(c, "OnEnable", static x => x.OnEnable());
        }
        else
        {
            if (!c.Registered) return;
            // The pending start stays queued; RunStarts drops it if the component is still dormant
            // by then.
            Unregister(c);
            Call(c, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void Register(Component c)
    {
        c.Registered = true;
        var h = c.HookMask;
        if ((h & Hooks.Frame) != 0) _frame.Add(c);
        if ((h & Hooks.LateFrame) != 0) _late.Add(c);
        if ((h & Hooks.PhysicsStep) != 0) _physics.Add(c);
        if ((h & Hooks.Gui) != 0) _gui.Add(c);
        if ((h & Hooks.AnimatorEvaluate) != 0) _anim.Add(c);
    }

    internal void Unregister(Component c)
    {
        c.Registered = false;
        // HookMask must be the same as when Register ran, or entries would be left behind.
        var h = c.HookMask;
        if ((h & Hooks.Frame) != 0) _frame.Remove(c);
        if ((h & Hooks.LateFrame) != 0) _late.Remove(c);
        if ((h & Hooks.PhysicsStep) != 0) _physics.Remove(c);
        if ((h & Hooks.Gui) != 0) _gui.Remove(c);
        if ((h & Hooks.AnimatorEvaluate) != 0) _anim.Remove(c);
    }

    internal void HandStartTo(Component c, Scene next)
    {
        if (!c.StartQueued) return;
        _startPending.Remove(c);
        // Cleared first, because next.QueueStart ignores a component whose flag is still set.
        c.StartQueued = false;
        next.QueueStart(c);
    }

    /// <summary>OnStart for every live component that has not started yet.</summary>
    internal void RunStarts()
    {
        if (_startPending.Count == 0) return;
        _startBatch.Clear();
        for (int i = 0; i < _startPending.Count; i++)
        {
            var c = _startPending[i];
            // Dropping the flag along with the entry lets SetLive queue the component again when
            // it next goes live.
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) { c.StartQueued = false; continue; }
            // in creation order, as they were made (a few at a time: insertion)
            int j = _startBatch.Count;
            _startBatch.Add(c);
            // With serials 5 and 9 in the batch and 7 arriving, 9 shifts to slot 2 and 7 lands in
            // slot 1.
            while (j > 0 && _startBatch[j - 1].Serial > c.Serial) { _startBatch[j] = _startBatch[j - 1]; j--; }
            _startBatch[j] = c;
        }
        // Emptied before any OnStart runs, so what those calls queue is kept apart for the repeat
        // at the end.
        _startPending.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            c.StartQueued = false;
            if (c.Started) continue;
            // Set before the call, so an OnStart that throws is not retried, and set even without
            // a Start hook, because Walk requires it.
            c.Started = true;
            if ((c.HookMask & Hooks.Start) != 0 && !c.Destroyed)
                Call(c, "OnStart", static x => x.OnStart());
        }
        // components created by a start run before the next frame step too
        if (_startPending.Count > 0) RunStarts();
    }

    internal void RunPhysicsHooks() => Walk(_physics, "OnPhysicsStep", static x => x.OnPhysicsStep());
    internal void RunFrame() => Walk(_frame, "OnFrame", static x => x.OnFrame());
    internal void RunLateFrame() => Walk(_late, "OnLateFrame", static x => x.OnLateFrame());
    internal void RunGui() => Walk(_gui, "OnGui", static x => x.OnGui());
    internal void RunAnimators() => Walk(_anim, "OnAnimatorEvaluate", static x => x.OnAnimatorEvaluate());

    private void Walk(HookList list, string phase, Action<Component> call)
    {
        var probe = Runtime.AllocationProbe;
        if (probe is { Enabled: true }) { WalkProbed(list, phase, call, probe); return; }
        // Read once, so components appended by a hook wait for the next walk.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            // A component may have gone live after the last RunStarts, or been unregistered by an
            // earlier hook in this same walk.
            if (c == null || !c.Started || !c.Registered) continue;
            try { call(c); }
            catch (Exception e) { ReportException(c, phase, e); }
        }
        // Only after the loop, so entries do not shift under the index.
        list.Compact();
    }

    // the same walk, with each call's allocations put down to its component type
    private static void WalkProbed(HookList list, string phase, Action<Component> call, AllocationProbe probe)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.Registered) continue;
            long before = AllocationProbe.Now, clock = AllocationProbe.Clock;
            try { call(c); }
            catch (Exception e) { ReportException(c, phase, e); }
            // The difference is charged to the type: 1000 before and 1240 after adds 240.
            // Reporting a thrown exception falls inside the measured span.
            probe.Add(c.GetType(), phase, AllocationProbe.Now - before, clock);
        }
        list.Compact();
    }

    /// <summary>A one-off lifecycle call (create, enable, start, destroy), made with the component's runtime current.</summary>
    internal static void Call(Component c, string phase, Action<Component> call)
    {
        // The scope lasts until the method returns, so ReportException also runs with this runtime
        // current.
        using var scope = Runtime.EnterOrKeep(c.Node?.Scene.Runtime);
        try { call(c); }
        catch (Exception e) { ReportException(c, phase, e); }
    }

    // faults already logged in this scene
    private readonly HashSet<(Component, string, Type)> _reported = new();

    /// <summary>A call that threw ends there; the next call starts afresh. Each fault is logged once per scene.</summary>
    internal static void ReportException(Component c, string phase, Exception e)
    {
        var scene = c.Node?.Scene;
        // The key ignores the message, so the same exception type in the same phase of a component
        // is logged once even if its text changes. Without a scene there is nowhere to remember
        // it, and it is logged each time.
        bool first = scene == null || scene._reported.Add((c, phase, e.GetType()));
        if (first)
        {
            var where = c.Node != null ? c.Node.Path : "?";
            Log.Error($"{c.GetType().Name}.{phase} on {where}: {e.GetType().Name}: {e.Message}");
            if (e is not NullReferenceException) Log.Error(e.StackTrace ?? "");
        }
        // Repeats that are not logged are still counted.
        c.Node?.Scene.Runtime.CountFault(e);
    }

    /// <summary>Runs deferred destroys.</summary>
    internal void FlushDestroys()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            // Count is read again on each pass, so component destroys requested by an OnDestroy
            // here are handled in this flush; those requested during the node loop below wait for
            // the next one.
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    internal void Unload()
    {
        // Survivors stay in _roots, where TakeSurvivors can collect them. Backwards, because
        // destroying a root removes it from the list.
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].SurvivesLoad) DestroyImmediate(_roots[i]);
        Sequences.Clear();
        // Disposed after the nodes, so OnDisable and OnDestroy can still reach the world.
        _physicsWorld?.Dispose();
        _physicsWorld = null;
        Unloaded = true;
    }

    /// <summary>The runtime's end: survivors go too.</summary>
    internal void UnloadAll()
    {
        // Ignores SurvivesLoad; Unload then clears the sequences and physics.
        for (int i = _roots.Count - 1; i >= 0; i--) DestroyImmediate(_roots[i]);
        Unload();
    }

    internal List<Node> TakeSurvivors()
    {
        // Only a root's own flag counts, not one on a child. ToList makes a copy, so the loop can
        // remove from _roots.
        var s = _roots.Where(r => r.SurvivesLoad && !r.Destroyed).ToList();
        foreach (var r in s) _roots.Remove(r);
        return s;
    }

    internal void Adopt(Node root)
    {
        root.MoveToScene(this);
        // Skips AddRoot's duplicate check, so the root must not be listed here already.
        _roots.Add(root);
    }

    internal void DispatchContact(Node n, in Contact contact, bool enter)
    {
        var comps = n.ComponentList;
        // Indexed with a live Count, so a handler may add or remove components without breaking
        // the enumeration, as it would a foreach.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try
            {
                if (enter) c.OnContactEnter(contact);
                else c.OnContactStay(contact);
            }
            catch (Exception e) { ReportException(c, enter ? "OnContactEnter" : "OnContactStay", e); }
        }
    }

    internal void DispatchTrigger(Node n, Collider other, bool enter)
    {
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try
            {
                // Here a false enter means the other collider left, unlike DispatchContact, where
                // it means contact goes on.
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) { ReportException(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e); }
        }
    }
}
