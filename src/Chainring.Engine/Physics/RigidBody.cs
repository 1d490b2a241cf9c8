using System.Numerics;
using Chainring.Engine.Core;

namespace Chainring.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum Interpolation { None, Interpolate }

public sealed partial class RigidBody : Component
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public float MaxAngularVelocity = 7f;
    public Interpolation Interpolation;
}
