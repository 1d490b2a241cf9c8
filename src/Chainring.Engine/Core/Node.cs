/*
 * Keeps a tree of scene objects and two values derived down it: whether a node is active, and its
 * world pose. Active state is pushed, so SetActive and SetParent call RefreshActive, which walks
 * down and tells the scene which components went live or idle. World pose is pulled: a write to
 * the local pose only marks the subtree dirty, and UpdateWorld recomputes on the next read,
 * ancestors first. SetParent ties these together, as it also moves the subtree between scenes when
 * the new parent lives in another one.
 */
using System.Numerics;
using Chainring.Engine.Maths;

namespace Chainring.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, parent and children, local pose, components.</summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    /// <summary>
    /// While this is true the cached world values below are stale; read them through Position,
    /// Rotation or WorldMatrix, which call UpdateWorld first.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _world;
    private Vector3 _worldPos;
    private Quaternion _worldRot = Quaternion.Identity;

    public string Name { get; set; }
    /// <summary>The tag every node starts with.</summary>
    public const string Untagged = "Untagged";
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Node? Parent { get; private set; }
    public Scene Scene { get; internal set; }
    public bool Destroyed { get; internal set; }
    public bool SurvivesLoad { get; set; }
    /// <summary>Bumped whenever this node's local pose is written; physics uses it to see teleports.</summary>
    public int PoseVersion { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public Node GetChild(int i) => _children[i];

    /// <summary>
    /// Only stores its arguments; listing the node among the scene's roots is left to the caller.
    /// </summary>
    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    // ---- active state ----
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of RefreshActive. It starts true to agree with a new node, which is active
    /// itself and has no parent.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        // Children depend only on their own flag and this value, so if it has not changed nothing
        // below can change either. Waking a parent therefore leaves a child switched off by its
        // own SetActive(false), and that child's subtree, asleep.
        if (now == ActiveInHierarchy) return;
        // Stored before SetLive runs, so IsActiveAndEnabled already gives the new answer during
        // that call.
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Enabled && !c.Destroyed) Scene.SetLive(c, now);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
    }

    // ---- hierarchy ----
    public void SetParent(Node? parent, bool keepWorldPose = false)
    {
        if (parent == this) throw new InvalidOperationException("a node cannot be its own parent");
        // The world pose must be read before Parent changes, as afterwards it would be computed
        // under the new parent.
        var wp = Position;
        var wr = Rotation;
        // The node leaves its old list while Parent and Scene still name the old owner. Passing
        // the current parent again thus moves the node to the end of the child list.
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null)
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
        }
        else Scene.AddRoot(this);
        // Converts the saved pose into the new parent's space. LocalScale is not adjusted, so the
        // world size can still change under a scaled parent. Without keepWorldPose the local pose
        // stays and the node moves with its new parent.
        if (keepWorldPose) { Position = wp; Rotation = wr; }
        MarkDirty();
        RefreshActive();
    }

    internal void MoveToScene(Scene s)
    {
        var old = Scene;
        Scene = s;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // An unregistered component has no listing to move, but may still have a pending start
            // to hand over below.
            if (c.Registered)
            {
                old.Unregister(c);
                s.Register(c);
                if (c is Rendering.Camera cam && old.Cameras.Remove(cam)) s.Cameras.Add(cam);
            }
            // a survivor that has not had its first frame yet must still start in the new scene
            if (!c.Started && !c.Destroyed) old.HandStartTo(c, s);
        }
        // Goes through the whole subtree, so that a node and its parent agree on their Scene.
        for (int i = 0; i < _children.Count; i++) _children[i].MoveToScene(s);
    }

    public int SiblingIndex => Parent == null ? -1 : Parent._children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c").</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        // Follows the first child of each name and does not go back: with two children "a" and "b"
        // under the second only, "a/b" gives null. The path starts below this node, unlike Path,
        // which begins with the root's own name.
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Node? next = null;
            for (int i = 0; i < cur._children.Count; i++)
                if (cur._children[i].Name == part) { next = cur._children[i]; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of descendants by name.</summary>
    public Node? FindDeep(string name)
    {
        // Tests a child and then its whole subtree before the next sibling, so a deep match under
        // the first child wins over a direct second child. Inactive nodes are searched too.
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public bool IsDescendantOf(Node n)
    {
        // Starts at the node itself, so a node counts as its own descendant.
        for (var p = this; p != null; p = p.Parent) if (p == n) return true;
        return false;
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T c) where T : Component
    {
        // Set before Scene.Created, because the component reaches its scene and runtime through
        // Node.
        c.Node = this;
        _components.Add(c);
        Scene.Created(c);
        return c;
    }

    /// <summary>
    /// Drops the list entry only; it neither marks the component destroyed nor unregisters it from
    /// the scene.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding, skipping destroyed components but not
    /// disabled ones. T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var f = _children[i].GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- transform ----
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on each write, so rounding errors from repeated turns such as RotateLocal do
        // not build up.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rot.ToEuler(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPos; }
        set
        {
            LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRot; }
        set
        {
            // The inverse cancels the parent's part when UpdateWorld multiplies it back: P * (P⁻¹
            // * value) = value.
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { UpdateWorld(); return _world; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    /// <summary>
    /// Undoes rotation only, so length is kept; InverseTransformPoint also undoes scale and
    /// translation.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { Rotation = r; Position = p; }

    /// <summary>Turns about an axis given in local space.</summary>
    public void RotateLocal(Vector3 axis, float degrees) =>
        LocalRotation = _localRotation * Rot.AngleAxis(degrees, axis);

    internal void SetWorldPoseFromPhysics(Vector3 p, Quaternion r)
    {
        // Writes the fields directly so that position and rotation together raise PoseVersion by
        // one; the two property setters would raise it twice.
        if (Parent == null) { _localPosition = p; _localRotation = r; }
        else
        {
            var pr = Quaternion.Inverse(Parent.Rotation);
            _localRotation = Quaternion.Normalize(pr * r);
            _localPosition = Parent.InverseTransformPoint(p);
        }
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Counts this node's own writes only, including scale and a change of parent. A move of an
        // ancestor shows in WorldStamp instead.
        PoseVersion++;
        MarkWorldDirty();
    }

    /// <summary>Changes whenever this node's world pose may have changed (its own or an ancestor's move).</summary>
    internal int WorldStamp { get; private set; }

    private void MarkWorldDirty()
    {
        WorldStamp++;
        // A dirty node's descendants are already dirty, so the walk can stop here. If a parent
        // moves twice with no read between, its stamp rises by two but a child's by one.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // scale · rotation · translation written out: the same numbers without two full matrix products
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        // Points are row vectors, so each scale factor multiplies a row: with X scale 2, local
        // (1,0,0) lands two units along the rotated X axis, plus the translation in row four.
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (Parent == null)
        {
            _world = local;
            _worldRot = _localRotation;
            _worldPos = _localPosition;
        }
        else
        {
            // Reading the parent brings its ancestors up to date first, which keeps a clean node
            // from having a dirty ancestor; MarkWorldDirty relies on that.
            _world = local * Parent.WorldMatrix;
            // Quaternions multiply in the opposite order to the matrices: the right-hand one
            // applies first. Rotation is combined separately because scale is mixed into the
            // matrix rows.
            _worldRot = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _worldPos = new Vector3(_world.M41, _world.M42, _world.M43);
        }
        _worldDirty = false;
    }

    /// <summary>
    /// These are the live lists, not copies. An edit through them skips the Parent link, active
    /// state and scene registration that SetParent and AddComponent look after.
    /// </summary>
    internal List<Component> ComponentList => _components;
    internal List<Node> ChildList => _children;

    public override string ToString() => $"Node({Path})";
}
