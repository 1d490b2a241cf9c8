using System.Reflection;

namespace Chainring.Engine.Core;

/// <summary>The deep copy behind Instantiate: the tree first, then every reference inside it repointed to the copy.</summary>
public sealed partial class Scene
{
    /// <summary>Deep-copies a node tree with its components; references inside the tree point to the copy.</summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        var pairs = new List<(Component Orig, Component Copy)>();
        foreach (var kv in map)
            if (kv.Key is Component oc) pairs.Add((oc, (Component)kv.Value));
        foreach (var (orig, cc) in pairs) Repoint(cc, map);
        foreach (var (orig, cc) in pairs)
        {
            cc.Node.ComponentList.Add(cc);
        }
        // create in tree order so OnCreate/OnEnable see a complete copy
        foreach (var (orig, cc) in pairs)
        {
            // The copy can carry the original's flags. With Registered still true, SetLive would
            // return early and the copy would get neither its hooks nor OnEnable.
            cc.Started = false; cc.Registered = false; cc.Destroyed = false;
            Call(cc, "OnCloned", x => x.OnCloned(orig));
            Created(cc);
        }
        return copy;
    }

    private Node CloneTree(Node src, Node? parent, Dictionary<object, object> map)
    {
        var n = new Node(this, src.Name) { Tag = src.Tag, Layer = src.Layer, SurvivesLoad = false };
        map[src] = n;
        n.LocalPosition = src.LocalPosition;
        n.LocalRotation = src.LocalRotation;
        n.LocalScale = src.LocalScale;
        if (!src.ActiveSelf) n.SetActive(false);
        _roots.Add(n);
        // With no parent given the copy stays a root, even when the template has a parent of its
        // own.
        if (parent != null) n.SetParent(parent);
        else if (src.Parent == null) { }
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneShallow();
            cc.Node = n;
            map[c] = cc;
        }
        foreach (var ch in src.ChildList) CloneTree(ch, n, map);
        return n;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields leaves out the private fields of base types, so each level is asked for
            // its own. The walk stops below Component, whose state is set by hand in CloneTree,
            // Instantiate and Created.
            for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
                list.AddRange(tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void Repoint(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsValueType && f.GetCustomAttribute<NoCloneAttribute>() == null)
            {
                // readonly collections were shared by the shallow copy: give the copy its own
                var v0 = f.GetValue(c);
                if (v0 is ICopiedWithClone own)
                {
                    // an event or the like belongs to its widget: a copy sharing it would call the template's listeners
                    f.SetValue(c, own.CopyForClone());
                    continue;
                }
                if (v0 is System.Collections.IList l0 && !f.FieldType.IsArray)
                {
                    var nl = (System.Collections.IList)Activator.CreateInstance(v0.GetType())!;
                    foreach (var e in l0) nl.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, nl);
                }
                continue;
            }
            if (f.GetCustomAttribute<NoCloneAttribute>() != null)
            {
                // run-time state: collections start empty, everything else at its default
                object? fresh = null;
                if (f.FieldType.IsValueType) fresh = Activator.CreateInstance(f.FieldType);
                // a scratch array keeps its length (a null one would fail the copy's first use)
                else if (f.GetValue(c) is Array scratch) fresh = Array.CreateInstance(scratch.GetType().GetElementType()!, scratch.Length);
                else if (f.IsInitOnly && f.FieldType.GetConstructor(Type.EmptyTypes) != null) fresh = Activator.CreateInstance(f.FieldType);
                f.SetValue(c, fresh);
                continue;
            }
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is Node || v is Component)
            {
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
                continue;
            }
            if (v is Array arr && (typeof(Node).IsAssignableFrom(f.FieldType.GetElementType()) ||
                                   typeof(Component).IsAssignableFrom(f.FieldType.GetElementType())))
            {
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                }
                f.SetValue(c, na);
                continue;
            }
            if (v is System.Collections.IList list && v.GetType().IsGenericType)
            {
                var et = v.GetType().GetGenericArguments()[0];
                if (typeof(Node).IsAssignableFrom(et) || typeof(Component).IsAssignableFrom(et))
                {
                    var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, nl);
                }
            }
        }
    }
}

/// <summary>
/// A value a component owns outright (an event with its listeners): a deep copy of the component gets its own copy
/// instead of sharing the template's.
/// </summary>
public interface ICopiedWithClone
{
    object CopyForClone();
}

/// <summary>Field is run-time state that a deep copy must not share; the copy gets the default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }
