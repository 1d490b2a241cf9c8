using Chainring.Engine.Animation;

namespace Chainring.Game.Rider;

/// <summary>On entering its state, gives the animator's "Delay" a fresh random value in [0, 1).</summary>
public sealed class RandomDelay : StateBehaviour
{
    public const string DelayParameter = "Delay";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetFloat(DelayParameter, (float)Rng(animator).NextDouble());
    }

    // one seeded generator per running game keeps headless runs repeatable
    private static Random Rng(Animator animator)
    {
        var services = animator.Runtime.Services;
        var r = services.Get<Random>();
        if (r == null)
        {
            r = new Random(0x5eed);
            services.Set(r);
        }
        return r;
    }
}
