using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>The computer driver on a flat ring road: following the line, getting unstuck, asking for a respawn.</summary>
public class AiDriverTests
{
    private const float Radius = 40f;

    private static WaypointCircuit Ring(AiTestWorld w)
    {
        var container = w.Scene.CreateNode("Ring");
        for (int i = 0; i < 32; i++)
        {
            float a = MathF.Tau * i / 32;
            // Points are 11.25 degrees apart, starting at (40, 0, 0) and heading towards +z, which
            // is also the way an unturned bicycle faces.
            w.Scene.CreateNode("wp" + i, container).Position = new Vector3(Radius * MathF.Cos(a), 0, Radius * MathF.Sin(a));
        }
        // Added once the waypoint children exist.
        return container.AddComponent<WaypointCircuit>();
    }

    [Fact]
    public void RidesItsLineAroundTheRing()
    {
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0));
        b.Driver.circuit = ring;
        b.Driver.lateralOffset = 1.5f; // to the right of the centre line: outside the ring when riding anticlockwise seen from above
        float worst = 0f;
        int step = 0;
        w.Run(40f, () =>
        {
            // Leaves out the first 249 steps, about 5 s, while the bicycle gathers speed and moves
            // over to its offset line.
            if (++step < 250) return;
            var p = b.Root.Position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            // The wanted radius is 41.5 m or 38.5 m, depending on which side counts as right;
            // worst keeps the largest distance from it.
            worst = MathF.Max(worst, MathF.Abs(r - Radius - SideSign(ring) * 1.5f));
        });
        Assert.True(b.Driver.progress > ring.Length, $"progress {b.Driver.progress:0} of lap {ring.Length:0}");
        Assert.True(worst < 1.5f, $"strayed {worst:0.00} m from its line");
        Assert.Equal(0, b.Driver.respawnRequests);
        Assert.True(b.Root.Up.Y > 0.7f);
    }

    // which way "right of the path" points relative to the ring's outside
    private static float SideSign(WaypointCircuit ring)
    {
        var p = ring.GetPosition(5f);
        var d = ring.GetDirection(5f);
        // Near the start the path runs along +z, and y cross z is +x, which points away from the
        // centre, so the sign is +1 there.
        var right = Vector3.Cross(Vector3.UnitY, d);
        return Vector3.Dot(right, new Vector3(p.X, 0, p.Z)) > 0f ? 1f : -1f;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]   // dead level: one of them must still give way
    public void TwoRidersOnOneLineWheelToWheelMoveApart(float gap)
    {
        // the same line, side by side: neither is "ahead", and they used to ride locked together for a lap,
        // riders and bars through each other
        var w = new AiTestWorld();
        var ring = Ring(w);
        float side = SideSign(ring);
        var a = w.AddBike(new Vector3(Radius, 0, 0), index: 0);
        var b = w.AddBike(new Vector3(Radius + side * gap, 0, 0.2f), index: 1);
        foreach (var o in new[] { a, b })
        {
            o.Driver.circuit = ring;
            o.Driver.lateralOffset = 0f;
            o.Driver.paceTrim = 1f;
            o.Driver.SetRivals(new[] { a.Root, b.Root });
        }
        int step = 0, overlapped = 0, counted = 0;
        w.Run(20f, () =>
        {
            if (++step < 300) return; // the first six seconds: getting going and apart
            var rel = b.Root.Position - a.Root.Position;
            var fwd = a.Root.Forward;
            float along = MathF.Abs(Vector3.Dot(rel, fwd));
            float across = MathF.Abs(Vector3.Dot(rel, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd))));
            counted++;
            if (along < 1.5f && across < 0.8f) overlapped++;
        });
        Assert.True(overlapped < counted / 20, $"wheel to wheel within 0.8 m for {overlapped} of {counted} steps");
        Assert.True(a.Driver.progress > 100f && b.Driver.progress > 100f, $"progress {a.Driver.progress:0} / {b.Driver.progress:0}");
        Assert.Equal(0, a.Driver.respawnRequests + b.Driver.respawnRequests);
    }

    [Fact]
    public void BacksAwayFromAShortWallAndRidesOn()
    {
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0));
        b.Driver.circuit = ring;
        // Spans x from 38.8 to 41.2 just ahead of the start, narrow enough to ride around after
        // backing off.
        w.AddWall(new Vector3(Radius, 1f, 1.6f), new Vector3(2.4f, 2f, 0.4f));
        bool backedUp = false;
        // Latches once the driver's state and the bicycle's own reversing flag agree on the same
        // step.
        w.Run(25f, () => backedUp |= b.Driver.state == OpponentControl.DriveState.Reversing && b.Bike.reversing);
        Assert.True(backedUp, "never backed up");
        Assert.True(b.Driver.progress > 30f, $"progress {b.Driver.progress:0.0}");
        Assert.InRange(b.Driver.respawnRequests, 0, 1);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void AsksForARespawnWhenBackingUpDoesNotHelp()
    {
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0));
        b.Driver.circuit = ring;
        // a wall right across the road, and one behind, so there is nowhere to go
        w.AddWall(new Vector3(Radius, 1f, 1.6f), new Vector3(30f, 2f, 0.4f));
        // The facing sides are at z = 1.4 and z = -2, leaving 3.4 m to move in, and both walls
        // reach 15 m to either side of the line.
        w.AddWall(new Vector3(Radius, 1f, -2.2f), new Vector3(30f, 2f, 0.4f));
        int asked = 0;
        float askedAt = -1f, t = 0f;
        // With a hook set, the placing is done here: 12 m further along the circuit clears the
        // front wall, so the driver should not need to ask again.
        b.Driver.RespawnRequested = d =>
        {
            asked++;
            if (askedAt < 0f) askedAt = t;
            d.PlaceOnCircuit(d.circuitDistance + 12f);
        };
        w.Run(25f, () => t += 0.02f);
        Assert.Equal(1, asked);
        // stuck 3 s, backed up for 3 s, stuck 3 s again
        Assert.InRange(askedAt, 8f, 12f);
        Assert.True(b.Driver.progress > 40f, $"progress after the respawn {b.Driver.progress:0.0}");
        Assert.True(b.Root.Up.Y > 0.9f);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(150f)]
    [InlineData(-140f)]
    public void TurnsRoundAfterASpinInsteadOfBackingUpOrWaitingForARespawn(float heading)
    {
        // knocked round by a rival: facing back along the course at rest. Aiming at a point behind it used to
        // give a gentle arc the wrong way and a back-up, and the racer sat there ten seconds until a respawn.
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0), heading);
        b.Driver.circuit = ring;
        bool reversed = false;
        float firstBack = -1f, t = 0f;
        w.Run(9f, () =>
        {
            t += 0.02f;
            reversed |= b.Driver.state == OpponentControl.DriveState.Reversing;
            if (firstBack < 0f && RacingLine.HeadingError(ring, b.Driver.circuitDistance, b.Root.Forward) < 45f) firstBack = t;
        });
        Assert.False(reversed, "backed up out of a spin");
        Assert.Equal(0, b.Driver.respawnRequests);
        Assert.InRange(firstBack, 0f, 5f);
        Assert.True(b.Driver.progress > 15f, $"progress {b.Driver.progress:0.0} m");
        Assert.True(b.Root.Up.Y > 0.8f);
    }

    [Fact]
    public void ANodePassedWideOfItIsTakenAtOnceNotALapLater()
    {
        // 12 m off its line for a few seconds, more than a node's reach: the lap stopped counting there, and the
        // rider found out only at the line, a lap later, to be put back where it went wide
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0));
        b.Driver.circuit = ring;
        b.Stats.circuit = ring;
        b.Stats.StartClock();
        w.Run(3f);
        int before = b.Stats.nodesPassed;
        Assert.True(before >= 2, $"{before} nodes in the first seconds");
        b.Driver.maxLateral = 14f;
        b.Driver.lateralOffset = -12f * SideSign(ring); // across the inside of the bend
        w.Run(3f);
        b.Driver.lateralOffset = 0f;
        w.Run(10f);
        Assert.True(b.Driver.respawnRequests >= 1, "never put back at the node it missed");
        Assert.True(b.Stats.nodesPassed > before + 5, $"nodes {before} then {b.Stats.nodesPassed}: the lap stopped counting");
        // the node it aims at lies just ahead of it
        float ahead = ring.distances[b.Stats.targetNodeIndex] - ring.GetNearestDistance(b.Root.Position);
        if (ahead < -ring.Length * 0.5f) ahead += ring.Length;
        Assert.InRange(ahead, -OpponentControl.MissedNodeMetres, b.Stats.nodeRadius + 8f);
        Assert.True(b.Root.Up.Y > 0.8f);
    }

    [Fact]
    public void WithoutAHookItPutsItselfBackOnThePath()
    {
        var w = new AiTestWorld();
        var ring = Ring(w);
        var b = w.AddBike(new Vector3(Radius, 0, 0));
        b.Driver.circuit = ring;
        w.Run(3f);
        // knocked flat on its side
        b.Body.Rotation = b.Root.Rotation * Chainring.Engine.Maths.Rot.Euler(0, 0, 90f);
        b.Bike.Enabled = false; // no balance assist: it stays down
        // Long enough for the driver to notice the fall and place itself; the count of exactly one
        // shows it does not keep repeating.
        w.Run(2.5f);
        Assert.Equal(1, b.Driver.respawnRequests);
        b.Bike.Enabled = true;
        var p = b.Root.Position;
        Assert.InRange(MathF.Sqrt(p.X * p.X + p.Z * p.Z), Radius - 1f, Radius + 1f);
        w.Run(5f);
        Assert.True(b.Root.Up.Y > 0.95f);
        Assert.True(b.Bike.SpeedKmh > 10f);
    }

    [Theory]
    [InlineData(AiDifficulty.Easy)]
    [InlineData(AiDifficulty.Meduim)]
    [InlineData(AiDifficulty.Hard)]
    public void DifficultiesStepUpInPace(AiDifficulty d)
    {
        var c = new OpponentControl { difficulty = d };
        // Relies on the enum listing its levels in rising order. The level below Easy is not one
        // to compare with, so that case is swapped for Custom with all three factors at 0.5.
        var easier = new OpponentControl { difficulty = d - 1 };
        if (d == AiDifficulty.Easy) easier = new OpponentControl { difficulty = AiDifficulty.Custom, customThrottleCap = 0.5f, customCornerFactor = 0.5f, customPaceFactor = 0.5f };
        Assert.True(c.ThrottleCap > easier.ThrottleCap);
        Assert.True(c.CornerFactor > easier.CornerFactor);
        Assert.True(c.PaceFactor > easier.PaceFactor);
        c.SetDifficulty(AiDifficulty.Custom);
        // The custom value applies only under Custom, and 7 must be brought into the range 0.2 to
        // 1.2 when read.
        c.customPaceFactor = 7f;
        Assert.InRange(c.PaceFactor, 0.2f, 1.2f);
    }
}
