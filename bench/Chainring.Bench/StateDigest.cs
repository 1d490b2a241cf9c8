/*
 * Prints one 64-bit hash for a free ride and one for a race, each covering every physics body
 * after every step. Run steps both simulations and passes the running hash through Fold, so a
 * difference in an early step carries into the final number. The ride starts from the default
 * random seed and holds its input axes constant, which lets separate runs be compared.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Framework.AI;
using Chainring.Headless;
using Jitter2;

namespace Chainring.Bench;

/// <summary>
/// A digest of every body's state after each step of a ride and of a race: a change meant only to make the step
/// cheaper must print the same digests before and after, bit for bit.
/// </summary>
static class StateDigest
{
    public static void Run(float seconds)
    {
        var rt = new Runtime(headless: true);
        SeededRandom.Install(rt, SeededRandom.DefaultSeed);
        var input = new ScriptedInput();
        input.SetAxis("Vertical", 1f);
        input.SetAxis("Horizontal", 0.15f);
        rt.AddInputSource(input);
        SandboxScene.Build(rt.Scene, new Vector3(0, 0, -200), Rot.Euler(0, 180, 0), visuals: false);
        // Counting starts at 1 because the scene built above accounts for the first of the eight
        // bicycles.
        for (int i = 1; i < 8; i++)
            BicycleBuilder.Build(rt.Scene, new Vector3(i * 80f, 0, -200), Rot.Euler(0, 180, 0), withStuntAndRider: false).Bike.isControllable = true;
        ulong ride = 0;
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            rt.Frame(0.02f);
            ride = Fold(ride, rt.Scene.Physics.Jitter);
        }
        Console.WriteLine($"ride, 8 bicycles, {seconds:0} s: {ride:x16}");

        using var session = new RaceRun(new RaceRunOptions { Laps = 1000, Opponents = 7, Difficulty = AiDifficulty.Hard, Replay = false });
        session.StepUntilStarted();
        ulong race = 0;
        for (int i = 0; i < (int)(seconds / RaceRun.Dt); i++)
        {
            session.Step();
            race = Fold(race, session.Runtime.Scene.Physics.Jitter);
        }
        Console.WriteLine($"race, 8 bicycles, {seconds:0} s: {race:x16}");
    }

    /// <summary>
    /// Xor followed by a wrapping multiply depends on order, so bodies listed in another order give
    /// another digest even when their states are equal.
    /// </summary>
    private static ulong Fold(ulong h, World world)
    {
        foreach (var b in world.RigidBodies)
        {
            var p = b.Position; var q = b.Orientation; var v = b.Velocity; var w = b.AngularVelocity;
            ReadOnlySpan<float> f = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z];
            // Raw bits are hashed rather than values, so even 0 and -0 count as different.
            foreach (float x in f) h = (h ^ BitConverter.SingleToUInt32Bits(x)) * 0x100000001b3UL;
        }
        return h;
    }
}
