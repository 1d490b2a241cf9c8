/*
 * Checks that the recovery keys put a rider back at the last passed checkpoint only when the
 * bicycle is crashed or stuck and no race is in charge. Each row brings a fresh rig into its
 * situation, taps one key, then compares position and crash flag with the row's expectation. In
 * the race rows a recording hook object is installed first, so the bicycle must stay as it was and
 * the hook must receive one request, even from a rider who is merely riding.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Framework;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>Stands in for the race: records what the framework's controls ask of it.</summary>
internal sealed class RecordingRaceHooks : IRaceControlHooks
{
    public readonly List<Node> Respawns = new();
    public int Pauses;
    public void PauseRace() => Pauses++;
    public void RespawnRacer(Node racer) => Respawns.Add(racer);
    public readonly List<Node> RespawnsAhead = new();
    public void RespawnRacerAhead(Node racer) => RespawnsAhead.Add(racer);
}

public class CrashRecoveryTests
{
    public enum Situation { Riding, Crashed, Stuck }

    [Theory]
    [InlineData(Situation.Riding, KeyCode.Return, false, false)]
    [InlineData(Situation.Riding, KeyCode.Backspace, false, false)]
    [InlineData(Situation.Riding, KeyCode.JoystickButton3, false, false)]
    [InlineData(Situation.Crashed, KeyCode.Return, false, true)]
    [InlineData(Situation.Crashed, KeyCode.JoystickButton3, false, true)]
    [InlineData(Situation.Stuck, KeyCode.Backspace, false, true)]
    [InlineData(Situation.Riding, KeyCode.Backspace, true, false)]
    [InlineData(Situation.Crashed, KeyCode.Return, true, false)]
    public void TheResetKeysActOnlyWhenCrashedOrStuckAndInARaceAskTheRace(Situation situation, KeyCode key, bool inRace, bool resets)
    {
        // the sandbox wall is at z = 40; the runway runs along −z
        var rig = situation == Situation.Stuck ? new BikeRig(at: new Vector3(0, 0, 34f), heading: 0f) : new BikeRig();
        // Sixty metres to the side of the start, so being put back here shows as a jump far beyond
        // the 2 m that a row without a reset allows.
        var cp = rig.Rt.Scene.CreateNode("FarCheckpoint");
        cp.Position = new Vector3(60, 0, -150);
        rig.Sandbox.Tracker.checkpoints.Clear();
        rig.Sandbox.Tracker.lastPassed = cp;
        // Created for the rows outside a race too, so the last assertion can prove that nothing
        // was asked of it there.
        var race = new RecordingRaceHooks();
        if (inRace) RaceControlHooks.Current = race;

        switch (situation)
        {
            case Situation.Riding: rig.RideUpTo(15f); break;
            case Situation.Crashed:
                rig.RideUpTo(10f);
                rig.Bike.CrashBike();
                rig.Frames(3);
                break;
            case Situation.Stuck:
                rig.Axis("Vertical", 0.35f);
                // against the wall for a while, short of the stuck crash
                for (int i = 0; i < 400 && rig.Bike.ResetTimer < 1.5f; i++) rig.Frames(1);
                // The loop also ends after 400 frames, so this proves the timer really reached 1.5
                // without passing ResetTime. A crash here would turn the row into a second crashed
                // case.
                Assert.InRange(rig.Bike.ResetTimer, 1.5f, rig.Bike.ResetTime);
                Assert.False(rig.Bike.crashed);
                break;
        }
        var before = rig.B.Root.Position;

        rig.Hold(key);
        rig.Frames(1);
        rig.Hold(key, false);
        rig.Frames(1);

        var home = cp.Position + new Vector3(0, 1, 0);
        if (resets)
        {
            Assert.True(Vector3.Distance(home, rig.B.Root.Position) < 0.3f, $"not put back: at {rig.B.Root.Position}");
            Assert.False(rig.Bike.crashed);
        }
        else
        {
            // The 2 m leave room for the rolling of a moving bicycle during the two frames of the
            // key tap.
            Assert.True(Vector3.Distance(before, rig.B.Root.Position) < 2f, $"jumped from {before} to {rig.B.Root.Position}");
            Assert.Equal(situation == Situation.Crashed, rig.Bike.crashed);
        }
        // in a race the key is the race's business: it asks once, and the race's rules decide
        Assert.Equal(inRace ? new[] { rig.B.Root } : Array.Empty<Node>(), race.Respawns);
    }
}
