using Chainring.Engine.Core;

namespace Chainring.Game.kits;

/// <summary>
/// The rider component of the player's bicycle. For now: the reset the bicycle calls after a crash (shows the rider
/// and helmet again). The animated body and the ragdoll it drops on a crash build on this.
/// </summary>
public sealed class RiderRagdoll : Component
{
    public Node? riderBody;
    public Node? helmet;
    public int resetCount;

    public void ResetRider()
    {
        resetCount++;
        riderBody?.SetActive(true);
        helmet?.SetActive(true);
    }
}
