using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Content.Tracks;
using Chainring.Game.Bicycle;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Headless;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>The track scene with the player alone on Meadow Loop (no field, so a lap is quick to simulate).</summary>
internal sealed class SoloTrack : IDisposable
{
    public readonly RaceRun Run0;
    public readonly ScriptedInput Keys = new();
    public readonly Autopilot Pilot;

    public SoloTrack(bool autopilot, int laps = 1, float lineOffset = 0f, int track = 1)
    {
        Run0 = new RaceRun(new RaceRunOptions { Track = track, Opponents = 0, Laps = laps, Autopilot = autopilot, Replay = false });
        Run0.Runtime.AddInputSource(Keys);
        Run0.Step(); // the player on the grid
        Pilot = Player.GetComponent<Autopilot>()!;
        Pilot.lateralOffset = lineOffset;
    }

    public Runtime Rt => Run0.Runtime;
    public RaceManager Race => Run0.Race;
    public RacerStatistics Stats => Race.player!;
    public Node Player => Stats.Node;
    public Bicycle_Code Bike => Player.GetComponent<Bicycle_Code>()!;
    public controlHub Controls => Player.GetComponent<controlHub>()!;
    public BuiltTrack Track => Run0.Scene.ActiveTrack!;
    public float Time { get; private set; }

    public void Run(float seconds, Action? each = null)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / 0.02f); i < n; i++)
        {
            Run0.Step();
            Time += 0.02f;
            each?.Invoke();
        }
    }

    /// <summary>Metres off the centre line of the nearest road section, and that section's half width.</summary>
    public (float Off, float HalfWidth) OffLine()
    {
        var p = Player.Position;
        var near = Track.Line.Sections.MinBy(q => Vector3.DistanceSquared(q.Center, p));
        return (MathF.Abs(Vector3.Dot(p - near.Center, near.FlatRight)), near.HalfWidth);
    }

    public void Dispose() => Run0.Dispose();
}

[CasesSideBySide]
public class AutopilotTests
{
    /// <summary>A class of its own: the three laps ride beside the other tests, not after them.</summary>
    [CasesSideBySide]
    public class MeadowLoopLaps
    {
        // line offset, and how far off the centre line the ride must stay (or get): on the centre line the lap is
        // clean; 12 m right runs wide through the left-hand corners and 12 m left through the right-hand ones, on
        // the verge and too far from the path nodes for their 10 m rule
        [Theory]
        [InlineData(0f, 0f, 4f)]
        [InlineData(12f, 11f, 14f)]
        [InlineData(-12f, 11f, 14f)]
        public void TheAutopilotRidesALapOfMeadowLoopAndTheLapCountsHoweverWideItRuns(float offset, float minOff, float maxOff)
        {
            using var t = new SoloTrack(autopilot: true, laps: 1, lineOffset: offset);
            var stats = t.Stats;
            bool crashed = false, missed = false;
            float worstOff = 0f;
            // 12 m out is on the grass for much of the lap, and grass is slow to pedal on
            t.Run(offset == 0f ? 250f : 400f, () =>
            {
                crashed |= t.Bike.crashed;
                missed |= t.Race.raceInfo == Tx.En(RacerStatistics.MissedCheckpointKey);
                if (stats.IsRacing) worstOff = MathF.Max(worstOff, t.OffLine().Off);
            });
            Assert.True(stats.finished, $"lap not completed: {stats.nodesPassed} nodes passed");
            Assert.Equal(1, stats.lapsCompleted);
            Assert.False(missed);
            Assert.False(crashed);
            Assert.Equal(0, stats.respawns);
            Assert.Equal(0, t.Rt.FaultCount);
            Assert.InRange(worstOff, minOff, maxOff);
            // the bicycle's own record was written as the keys would: forward held, never beyond it
            Assert.InRange(t.Controls.Vertical, -1.12f, 1f / 1.112f + 1e-4f);
        }
    }

    // every other track, ridden on the outside of its road through every bend: the narrowest road's edge plus
    // most of the verge, so the rider is wide but still on ground a player can ride
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(2, -1f)]
    [InlineData(3, 1f)]
    [InlineData(3, -1f)]
    [InlineData(4, 1f)]
    [InlineData(4, -1f)]
    [InlineData(5, 1f)]
    [InlineData(5, -1f)]
    [InlineData(6, 1f)]
    [InlineData(6, -1f)]
    [InlineData(7, 1f)]
    [InlineData(7, -1f)]
    public void Every_lap_counts_riding_wide_on_every_track(int track, float side)
    {
        using var probe = new SoloTrack(autopilot: true, track: track);
        float narrowest = probe.Track.Line.Sections.Min(q => q.HalfWidth);
        float offset = side * (narrowest + TrackBuilder.ShoulderWidth * 0.6f);
        probe.Pilot.lateralOffset = offset;
        var stats = probe.Stats;
        bool missed = false;
        float limit = probe.Track.Length / 4f + 60f; // well past a lap at a walking-race pace of 4 m/s
        for (float t = 0; t < limit && !stats.finished; t += 1f)
            probe.Run(1f, () => missed |= probe.Race.raceInfo == Tx.En(RacerStatistics.MissedCheckpointKey));
        Assert.True(stats.finished, $"track {track} at {offset:0.0} m: lap not counted ({stats.nodesPassed} nodes passed)");
        Assert.False(missed, $"track {track} at {offset:0.0} m: a node was missed");
        Assert.Equal(0, probe.Rt.FaultCount);
    }

    [Theory]
    [InlineData("finish")]
    [InlineData("knock-out")]
    public void APlayerOutOfTheRaceIsHandedToTheAutopilotAndItsKeysNoLongerSteer(string how)
    {
        using var t = new SoloTrack(autopilot: false, laps: 3);
        t.Keys.Axis(0f, "Vertical", 1f);
        t.Run(6f); // GO at 3 s, then a few metres down the straight under the player's keys
        Assert.False(t.Pilot.Driving);
        var stats = t.Stats;
        if (how == "finish") stats.FinishRace();
        else t.Race.KnockoutRacer(stats);
        Assert.True(stats.aiControlled);
        Assert.True(t.Pilot.Driving);

        // the player now holds full left: it must not reach the bicycle
        t.Keys.Axis(t.Keys.Clock, "Horizontal", -1f);
        float from = t.Track.Circuit.GetNearestDistance(t.Player.Position);
        float worstOff = 0f;
        t.Run(12f, () => worstOff = MathF.Max(worstOff, t.OffLine().Off));
        float to = t.Track.Circuit.GetNearestDistance(t.Player.Position);
        float len = t.Track.Circuit.Length;
        float rode = ((to - from) % len + len) % len; // the grid is behind the line
        Assert.False(t.Bike.crashed);
        Assert.True(worstOff < 4f, $"ran {worstOff:0.0} m off the centre line");
        Assert.True(rode > 60f && rode < len / 2f, $"rode on only {rode:0} m in 12 s");
        Assert.True(t.Bike.bikeSpeed > 15f, $"{t.Bike.bikeSpeed} km/h, aim {t.Pilot.targetSpeedKmh}");
    }
}
