using Chainring.Engine.Animation;
using Chainring.Engine.Core;

namespace Chainring.Game.Rider;

/// <summary>On entering its state, gives the animator's "Delay" a fresh random value in [0, 1).</summary>
public sealed class RandomDelay : StateBehaviour
{
    public const string DelayParameter = "Delay";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetFloat(DelayParameter, (float)Rng(animator).NextDouble());
    }

    // the running game's seeded source keeps headless runs repeatable; the controller may serve several games
    private static Random Rng(Animator animator) => SeededRandom.Of(animator.Runtime);
}
