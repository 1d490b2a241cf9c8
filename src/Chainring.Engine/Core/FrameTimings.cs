using System.Diagnostics;

namespace Chainring.Engine.Core;

/// <summary>
/// Where the last frame's CPU time went, in milliseconds. The runtime fills the game's phases; the window host
/// adds the whole frame, so <see cref="Rest"/> is what lies outside the game (presenting, the GL driver, waiting).
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Input poll, fixed steps with the physics world, and the interpolation of drawn poses.</summary>
    public double Simulation;
    /// <summary>Starts, frame and late-frame calls, and timed sequences.</summary>
    public double Logic;
    /// <summary>Animators and their IK pass.</summary>
    public double Animation;
    /// <summary>Scene traversal, culling and draw submission.</summary>
    public double Render;
    /// <summary>GUI pass, end-of-frame sequences, destroys and scene switches.</summary>
    public double Gui;
    /// <summary>The whole frame, wall time (set by the window host; 0 headless).</summary>
    public double Total;

    /// <summary>The game's own CPU time: everything but <see cref="Rest"/>.</summary>
    public double Game => Simulation + Logic + Animation + Render + Gui;
    public double Rest => Total > Game ? Total - Game : 0;

    internal static readonly double TickMs = 1000.0 / Stopwatch.Frequency;
    internal static double Since(ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) * TickMs;
        mark = now;
        return ms;
    }
}
