using System.Collections;
using System.Reflection;
using Chainring.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainring.Engine.Physics;

/// <summary>
/// Room made up front in the solver's own collections, so the first touch between two racers, or between a
/// fallen rider and the track, does not grow them in the middle of a race. Jitter2 grows these on demand and has
/// no call to size them, so their fields are reached by name: once per world and once per body, never per step.
/// A Jitter2 that renames them loses only the room (one log line), never the simulation. Capacity alone changes
/// no order the solver depends on: the deterministic mode sorts its contacts by key.
/// </summary>
internal static class SolverRoom
{
    /// <summary>Contacts and connections one body keeps room for (a ragdoll limb on several track triangles).</summary>
    public const int PerBody = 16;
    /// <summary>Bodies one island keeps room for: a pile-up of bicycles and the riders' ragdolls.</summary>
    public const int PerIsland = 64;
    /// <summary>Contact pairs the world keeps room for.</summary>
    public const int Contacts = 1024;
    /// <summary>Contacts a static mesh keeps room for.</summary>
    public const int PerMesh = 256;
    /// <summary>Spare contact records made up front.</summary>
    public const int SpareArbiters = 256;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Instance);
    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Instance);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Instance);

    // the world's lists and sets that grow with the number of contacts and islands
    private static readonly string[] WorldLists =
        ["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "dispatchArbiters", "retiredArbiters"];
    private static readonly string[] WorldBags = ["deferredArbiters", "brokenArbiters"];
    // the island search's scratch queues and lists (one set per thread; the world steps on the calling thread)
    private static readonly string[] IslandScratch = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    /// <summary>Sizes the world's collections. Call on the thread that steps the world.</summary>
    public static void Prepare(World world, int bodies)
    {
        try
        {
            var wt = typeof(World);
            foreach (var name in WorldLists)
                if (wt.GetField(name, Instance)?.GetValue(world) is IList list) SetCapacity(list, Contacts);
            foreach (var name in WorldBags)
                if (wt.GetField(name, Instance)?.GetValue(world) is { } bag) GrowBag(bag, Contacts);
            if (wt.GetField("handleToIsland", Instance)?.GetValue(world) is Dictionary<int, int> lookup) lookup.EnsureCapacity(bodies);
            if (wt.GetField("arbiters", Instance)?.GetValue(world) is { } sharded
                && sharded.GetType().GetField("dictionaries", Instance)?.GetValue(sharded) is Array shards)
            {
                foreach (var d in shards)
                    d?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(d, [Math.Max(16, Contacts / shards.Length * 2)]);
            }
            if (wt.GetField("arbiterPool", Instance)?.GetValue(world) is Stack<Arbiter> pool)
            {
                pool.EnsureCapacity(pool.Count + SpareArbiters);
                for (int i = 0; i < SpareArbiters; i++)
                    if (Activator.CreateInstance(typeof(Arbiter), nonPublic: true) is Arbiter a) pool.Push(a);
            }
            var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in IslandScratch)
            {
                var f = helper?.GetField(name, Static);
                if (f == null) continue;
                object? scratch = f.GetValue(null);
                if (scratch == null) { scratch = Activator.CreateInstance(f.FieldType, PerIsland * 4); f.SetValue(null, scratch); }
                else if (scratch is IList l) SetCapacity(l, PerIsland * 4);
                else scratch.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(scratch, [PerIsland * 4]);
            }
        }
        catch (Exception e) when (e is MemberAccessException or TargetException or TargetInvocationException or ArgumentException or MissingMethodException)
        {
            Log.Debug($"Physics: the solver's collections could not be sized up front ({e.GetType().Name}); they grow as needed.");
        }
    }

    /// <summary>Sizes one new body's contact and connection sets and its island (room for
    /// <paramref name="contacts"/> contacts: a static mesh meets every racer that falls on it).</summary>
    public static void Prepare(JBody body, int contacts = PerBody)
    {
        try
        {
            if (BodyConnections?.GetValue(body) is List<JBody> connections && connections.Capacity < PerBody) connections.Capacity = PerBody;
            if (BodyContacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
            if (IslandBodies?.GetValue(body.Island) is HashSet<JBody> members) members.EnsureCapacity(PerIsland);
        }
        catch (Exception e) when (e is MemberAccessException or TargetException or ArgumentException)
        {
            Log.Debug($"Physics: a body's solver sets could not be sized up front ({e.GetType().Name}).");
        }
    }

    private static void SetCapacity(IList list, int capacity)
    {
        var p = list.GetType().GetProperty("Capacity");
        if (p != null && p.GetValue(list) is int c && c < capacity) p.SetValue(list, capacity);
    }

    private static void GrowBag(object bag, int capacity) =>
        bag.GetType().GetMethod("EnsureCapacity", Instance, [typeof(int)])?.Invoke(bag, [capacity]);
}
