using Chainring.Engine.Core;

namespace Chainring.Game.bicycle;

/// <summary>Feeds the drive model from the virtual input layer: one axis is both throttle (up) and brake (down).</summary>
public sealed class BikeUserControl : Component
{
    [NoClone] private BikeController? m_Bike;

    protected override void OnCreate() => m_Bike = GetComponent<BikeController>();

    protected override void OnPhysicsStep()
    {
        m_Bike ??= GetComponent<BikeController>();
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        m_Bike!.Move(h, v, v, 0f);
    }
}
