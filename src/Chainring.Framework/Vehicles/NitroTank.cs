namespace Chainring.Game.Framework.Vehicles;

/// <summary>The nitro tank the framework's vehicles share: drains while boosting, refills once let go.</summary>
public static class NitroTank
{
    /// <summary>The tank's level after <paramref name="dt"/>: held but not boosting (empty, no throttle) keeps it.</summary>
    public static float Step(float level, bool boosting, bool held, float drainPerSecond, float refillPerSecond, float dt) =>
        boosting ? MathF.Max(0f, level - drainPerSecond * dt)
        : held ? level : MathF.Min(1f, level + refillPerSecond * dt);
}
