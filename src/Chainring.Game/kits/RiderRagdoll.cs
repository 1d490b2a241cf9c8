using Chainring.Engine.Animation;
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
    public Animator? myAnimator;

    public void ResetRider()
    {
        resetCount++;
        riderBody?.SetActive(true);
        helmet?.SetActive(true);
    }

    /// <summary>Plays a stunt move named by the pedal controller; other names set nothing.</summary>
    public void PlayA(string stunt)
    {
        if (myAnimator == null) return;
        switch (stunt)
        {
            case "bannyhope": myAnimator.SetTrigger("bunnyHop"); break;
            case "manual": myAnimator.SetTrigger("manual"); break;
            case "backflip360": myAnimator.SetTrigger("backflip360"); break;
            case "rightflip180": myAnimator.SetTrigger("rightflip180"); break;
        }
    }
}
