using Chainring.Engine.Core;

namespace Chainring.Game.Bicycle;

/// <summary>
/// The rider's sprint reserve. Sprinting (the throttle past the forward key's 1 / 1.112) draws it down; riding
/// on refills it, a little faster while coasting or sheltered in a slipstream. Once it runs dry the rider is
/// winded: the sprint is held back and the legs give less than plain pedalling until a share has come back,
/// so it is spent on exits and straights and never run dry, rather than held all race.
/// </summary>
public sealed class SprintStamina : Component
{
    /// <summary>Seconds a full reserve lasts at a sprint.</summary>
    public float sprintSeconds = 5f;
    /// <summary>Seconds to refill from empty while pedalling without sprinting.</summary>
    public float refillSeconds = 15f;
    /// <summary>Refill rate times this while coasting (no pedalling).</summary>
    public float coastBonus = 1.6f;
    /// <summary>Refill rate times this in a full slipstream (scaled by how sheltered).</summary>
    public float draftBonus = 1.5f;
    /// <summary>Share the reserve must come back to after running dry before the sprint returns.</summary>
    public float recoverShare = 0.25f;
    /// <summary>Share of the legs a winded rider pedals with (a reserve run dry costs more than the sprint gave).</summary>
    public float windedLegs = 0.88f;

    /// <summary>Throttle above which the rider is sprinting (the forward key alone gives 1 / 1.112).</summary>
    public const float SprintThrottle = 0.9f;
    /// <summary>What the held-back sprint pedals with: the forward key's throttle.</summary>
    public const float ForwardThrottle = 1f / 1.112f;

    // ---- run-time state ----
    /// <summary>0 empty .. 1 full.</summary>
    public float level = 1f;
    public bool winded;
    public bool sprinting;
    /// <summary>How sheltered the rider is, 0..1 (from its slipstream, if it has one).</summary>
    public float draft;

    /// <summary>
    /// One physics step: spends or refills the reserve for the throttle asked for and returns the throttle the
    /// legs can give (a sprint asked for while winded or empty becomes the forward key's).
    /// </summary>
    public float Step(float throttle, bool crashed, float dt)
    {
        bool wants = throttle > SprintThrottle && !crashed;
        if (winded && level >= recoverShare) winded = false;
        sprinting = wants && !winded && level > 0f;
        if (sprinting)
        {
            level -= dt / sprintSeconds;
            if (level <= 0f) { level = 0f; winded = true; }
            return throttle;
        }
        float rate = 1f / refillSeconds;
        if (throttle == 0f) rate *= coastBonus;
        rate *= 1f + (draftBonus - 1f) * Math.Clamp(draft, 0f, 1f);
        level = MathF.Min(1f, level + rate * dt);
        if (wants) throttle = ForwardThrottle;
        return winded && throttle > 0f ? throttle * windedLegs : throttle;
    }

    /// <summary>Back to a full reserve (a new race, a reset).</summary>
    public void Refill()
    {
        level = 1f;
        winded = false;
        sprinting = false;
    }
}
