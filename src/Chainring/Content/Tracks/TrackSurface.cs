using Chainring.Engine.Physics;
using Chainring.Engine.Rendering;

namespace Chainring.Content.Tracks;

/// <summary>What the ground is made of; a wheel grips it as its static friction allows.</summary>
public enum SurfaceKind { Asphalt, Gravel, Grass, Mud, Ice, Sand }

/// <summary>A stretch of the road laid in another surface, from one course place to another.</summary>
public sealed class SurfaceSpot
{
    public float From { get; set; }
    public float To { get; set; }
    public SurfaceKind Kind { get; set; } = SurfaceKind.Gravel;
}

/// <summary>The physic material of each surface kind. Asphalt is the grip every bicycle was tuned on.</summary>
public static class TrackSurface
{
    public static float StaticFriction(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Asphalt => 1f,
        SurfaceKind.Gravel => 0.8f,
        SurfaceKind.Grass => 0.85f,
        SurfaceKind.Mud => 0.55f,
        SurfaceKind.Ice => 0.25f,
        SurfaceKind.Sand => 0.7f,
        _ => 1f,
    };

    /// <summary>What the surface takes from a rolling tyre (a share of its load): soft ground is slow to pedal on.</summary>
    public static float RollingResistance(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Gravel => 0.045f,
        SurfaceKind.Grass => 0.12f,
        SurfaceKind.Mud => 0.14f,
        SurfaceKind.Sand => 0.155f,
        _ => 0f,
    };

    /// <summary>How a stretch of road in the kind is tinted over the asphalt texture.</summary>
    public static Color Tint(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Gravel => new Color(214, 190, 150),
        SurfaceKind.Grass => new Color(120, 190, 90),
        SurfaceKind.Mud => new Color(150, 110, 75),
        SurfaceKind.Ice => new Color(205, 225, 245),
        SurfaceKind.Sand => new Color(226, 200, 150),
        _ => Color.White,
    };

    /// <summary>The see-through sheet a kind lighter than asphalt is drawn with over the road; none for the rest.</summary>
    public static Color? Sheet(SurfaceKind kind) => kind == SurfaceKind.Ice ? new Color(222, 242, 255, 170) : null;

        /// <summary>A new material for the kind (materials are mutable objects, so each track makes its own).</summary>
    public static PhysicMaterial Material(SurfaceKind kind)
    {
        float s = StaticFriction(kind);
        return new PhysicMaterial(kind.ToString(), s, s * 0.9f) { RollingResistance = RollingResistance(kind) };
    }

    /// <summary>True when a course distance lies inside a spot, whose ends may wrap round the start.</summary>
    internal static bool Covers(float from, float to, float distance) =>
        from <= to ? distance >= from && distance < to : distance >= from || distance < to;
}
