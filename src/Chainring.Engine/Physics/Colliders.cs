using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;

namespace Chainring.Engine.Physics;

public sealed class PhysicMaterial
{
    public string Name = "Default";
    public float StaticFriction = 0.6f;
    public float DynamicFriction = 0.6f;
    public float Bounciness;
    /// <summary>Rolling resistance coefficient: a rolling wheel loses this share of its load as a force against
    /// its spin (soft ground sinks under a tyre). 0 for a hard surface.</summary>
    public float RollingResistance;
    public PhysicMaterial() { }
    public PhysicMaterial(string name, float staticFriction, float dynamicFriction, float bounciness = 0f)
    {
        Name = name; StaticFriction = staticFriction; DynamicFriction = dynamicFriction; Bounciness = bounciness;
    }
    public static readonly PhysicMaterial Default = new();
}

/// <summary>Collision shape on a node; belongs to the nearest rigid body up the hierarchy, else to the static world.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public PhysicMaterial? Material;
    /// <summary>Offset of the shape in the node's frame.</summary>
    public Vector3 Center;
    public RigidBody? AttachedRigidbody { get; internal set; }
    internal int SyncedStamp = -1;

    protected internal override void OnEnable() => Node.Scene.Physics.AddCollider(this);
    protected internal override void OnDisable() { if (!Node.Scene.Unloaded) Node.Scene.Physics.RemoveCollider(this); }
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents.</summary>
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>Capsule along the node's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float Height = 2f;
}

/// <summary>Cylinder along the node's y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 1f;
}

public sealed class ConvexCollider : Collider
{
    public Vector3[] Points = Array.Empty<Vector3>();
}

/// <summary>Static triangle mesh (front faces by the standard cross product; rays from behind miss).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
}

public struct Contact
{
    /// <summary>The other collider.</summary>
    public Collider Collider;
    public RigidBody? OtherBody;
    public Vector3 Point;
    /// <summary>Points from the other collider toward this body.</summary>
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}

/// <summary>The layers' names as scenes and stored data spell them.</summary>
public static class LayerNames
{
    public const string Default = "Default";
    public const string IgnoreRaycast = "Ignore Raycast";
    public const string IgnoreCollision = "IgnoreCollision";
    public const string Car = "Car";
}

/// <summary>Named collision layers; a mask is a bit set of layer numbers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int IgnoreCollision = 8;
    public const int Car = 9;
    public const int All = ~0;

    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Names[Default] = LayerNames.Default;
        Names[IgnoreRaycast] = LayerNames.IgnoreRaycast;
        Names[IgnoreCollision] = LayerNames.IgnoreCollision;
        Names[Car] = LayerNames.Car;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}
