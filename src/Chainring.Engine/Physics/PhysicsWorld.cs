using Chainring.Engine.Core;

namespace Chainring.Engine.Physics;

/// <summary>One physics world per scene.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    internal PhysicsWorld(Scene scene) { _scene = scene; }
    internal void PushTransforms() { }
    internal void Step(float dt) { }
    internal void Interpolate(float alpha) { }
    public void Dispose() { }
}
