using System.Numerics;
using Chainring.content.scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Storage;
using Chainring.Game.framework.ai;
using Chainring.Game.framework.markers;
using Chainring.Game.framework.progress;
using Chainring.Game.shell;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>The track scene with the player alone on Meadow Loop (the field taken out, so a lap is quick to simulate).</summary>
internal sealed class SoloTrack : IDisposable
{
    public readonly Runtime Rt = new(headless: true);
    public readonly ScriptedInput Keys = new();
    public readonly TrackRace Race;
    public readonly Autopilot Pilot;
    private readonly IDisposable _store = GameStore.Use(PreferenceStore.InMemory());

    public SoloTrack(bool autopilot, int laps = 1, float lineOffset = 0f)
    {
        Rt.AddInputSource(Keys);
        var scene = Rt.NewEmptyScene(TrackScene.Name);
        Race = TrackScene.Build(scene, laps: laps, autopilot: autopilot);
        foreach (var tag in scene.FindAll<NameTag>()) scene.DestroyImmediate(tag.Node);
        foreach (var o in Race.Opponents) scene.DestroyImmediate(o.Root);
        Pilot = Race.Player!.Root.GetComponent<Autopilot>()!;
        Pilot.lateralOffset = lineOffset;
    }

    public float Time { get; private set; }

    public void Run(float seconds, Action? each = null)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / 0.02f); i < n; i++)
        {
            Rt.Frame(0.02f);
            Time += 0.02f;
            each?.Invoke();
        }
    }

    /// <summary>Metres off the centre line of the nearest road section, and that section's half width.</summary>
    public (float Off, float HalfWidth) OffLine()
    {
        var p = Race.Player!.Root.Position;
        var near = Race.Track.Line.Sections.MinBy(q => Vector3.DistanceSquared(q.Center, p));
        return (MathF.Abs(Vector3.Dot(p - near.Center, near.FlatRight)), near.HalfWidth);
    }

    public void Dispose()
    {
        if (!Race.Session.Node.Destroyed) Race.Session.Scene.DestroyImmediate(Race.Session.Node);
        _store.Dispose();
    }
}

public class AutopilotTests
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
        var stats = t.Race.PlayerStats!;
        bool crashed = false, missed = false;
        float worstOff = 0f;
        t.Run(250f, () =>
        {
            crashed |= t.Race.Player!.Bike.crashed;
            missed |= t.Race.Session.raceInfo == RacerStatistics.MissedCheckpointText;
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
        Assert.InRange(t.Race.Player!.Controls.Vertical, -1.12f, 1f / 1.112f + 1e-4f);
    }

    [Theory]
    [InlineData("finish")]
    [InlineData("knock-out")]
    public void APlayerOutOfTheRaceIsHandedToTheAutopilotAndItsKeysNoLongerSteer(string how)
    {
        using var t = new SoloTrack(autopilot: false, laps: 3);
        t.Keys.Axis(0f, "Vertical", 1f);
        t.Run(6f); // GO at 3.5 s, then a few metres down the straight under the player's keys
        Assert.False(t.Pilot.Driving);
        var stats = t.Race.PlayerStats!;
        if (how == "finish") stats.FinishRace();
        else t.Race.Session.KnockoutRacer(stats);
        Assert.True(stats.aiControlled);
        Assert.True(t.Pilot.Driving);

        // the player now holds full left: it must not reach the bicycle
        t.Keys.Axis(t.Keys.Clock, "Horizontal", -1f);
        float from = t.Race.Track.Circuit.GetNearestDistance(t.Race.Player!.Root.Position);
        float worstOff = 0f;
        t.Run(12f, () => worstOff = MathF.Max(worstOff, t.OffLine().Off));
        float to = t.Race.Track.Circuit.GetNearestDistance(t.Race.Player!.Root.Position);
        float len = t.Race.Track.Circuit.Length;
        float rode = ((to - from) % len + len) % len; // the grid is behind the line
        Assert.False(t.Race.Player!.Bike.crashed);
        Assert.True(worstOff < 4f, $"ran {worstOff:0.0} m off the centre line");
        Assert.True(rode > 60f && rode < len / 2f, $"rode on only {rode:0} m in 12 s");
        Assert.True(t.Race.Player!.Bike.bikeSpeed > 15f, $"{t.Race.Player!.Bike.bikeSpeed} km/h, aim {t.Pilot.targetSpeedKmh}");
    }
}
