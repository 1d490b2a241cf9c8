namespace Chainring.Engine.Core;

/// <summary>Frame and fixed-step clocks of one running world.</summary>
public sealed class GameTime
{
    public const float MaxFrameDelta = 0.1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    /// <summary>Scaled delta; inside physics steps it reads the fixed delta.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public bool InFixedStep { get; internal set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public int MaxFixedStepsPerFrame { get; set; } = 5;
    internal float FixedAccumulator;
    /// <summary>How far the frame lies between the last two fixed steps, for interpolation.</summary>
    public float InterpolationAlpha { get; internal set; } = 1f;
}
