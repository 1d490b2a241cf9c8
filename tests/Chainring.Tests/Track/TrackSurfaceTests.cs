using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Chainring.Engine.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Track;

/// <summary>Quarry Run's surfaces: each stretch is a collider of its own material, and the player's tyres take its grip.</summary>
[CasesSideBySide]
public class TrackSurfaceTests(ITestOutputHelper output)
{
    private static readonly TrackDefinition Quarry = TrackDefinition.LoadEmbedded("level_7_quarry_run.json");

    [Fact]
    public void QuarryRunLaysAllFiveSurfacesOnItsColliders()
    {
        var rt = new Runtime(headless: true).Seeded();
        var track = TrackBuilder.Build(rt.Scene, Quarry);
        var found = new Dictionary<string, float>();
        var colliders = new List<MeshCollider>();
        track.Root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders) if (c.Material != null) found[c.Node.Name] = c.Material.StaticFriction;
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Asphalt), found["RoadSurface_Asphalt"]);
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Gravel), found["RoadSurface_Gravel"]);
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Mud), found["RoadSurface_Mud"]);
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Ice), found["RoadSurface_Ice"]);
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Gravel), found["Verge"]);
        Assert.Equal(TrackSurface.StaticFriction(SurfaceKind.Grass), found["Terrain"]);
    }

    [Fact]
    public void TheIceIsDrawnAsALightSheetOverItsStretchOnly()
    {
        // grey asphalt tinted pale blue stayed grey; the ice shows as a sheet just above the road
        var rt = new Runtime(headless: true).Seeded();
        var track = TrackBuilder.Build(rt.Scene, Quarry);
        var sheet = track.Root.FindDeep("Sheet_Ice");
        Assert.NotNull(sheet);
        Assert.Null(track.Root.FindDeep("Sheet_Gravel"));
        var mesh = sheet!.GetComponent<Chainring.Engine.Rendering.MeshRenderer>()!.Mesh!;
        var line = track.Line;
        float from = line.DistanceAtParam(12.3f), to = line.DistanceAtParam(12.8f);
        // every vertex lies over the ice stretch (one section's length of slack at its far end)
        float slack = line.Length / line.Sections.Length + 1f;
        foreach (var v in mesh.Vertices)
        {
            line.NearestInPlan(v.X, v.Z, out int leg, out float frac);
            float d = line.Sections[leg].Distance + frac * line.Spacing;
            Assert.InRange(d, from - slack, to + slack);
        }
        Assert.True(mesh.Indices.Length >= 6);
    }

    [Fact]
    public void AStretchWrappingRoundTheStartCoversBothEnds()
    {
        Assert.True(TrackSurface.Covers(900f, 50f, 10f));
        Assert.True(TrackSurface.Covers(900f, 50f, 950f));
        Assert.False(TrackSurface.Covers(900f, 50f, 400f));
        Assert.False(TrackSurface.Covers(100f, 200f, 200f));
    }

    [Theory]
    [InlineData(0.5f, 1f)]       // the start: asphalt
    [InlineData(3.9f, 0.8f)]     // the gravel stretch
    [InlineData(8.7f, 0.55f)]    // the mud
    [InlineData(12.55f, 0.25f)]  // the ice
    public void ThePlayersTyresTakeTheGripOfTheStretchTheyRideOn(float at, float grip)
    {
        var rt = new Runtime(headless: true).Seeded();
        var track = TrackBuilder.Build(rt.Scene, Quarry);
        var s = track.Line.MakeSection(track.Line.DistanceAtParam(at));
        var bike = BicycleBuilder.Build(rt.Scene, s.Center, Rot.LookRotation(s.Forward));
        rt.Frame(0.02f);
        rt.RunFrames(25);
        bike.Front.GetGroundHit(out var hit);
        output.WriteLine($"at {at}: on {hit.collider?.Node.Name}, grip {bike.Front.forwardFriction.stiffness}");
        Assert.Equal(grip, bike.Front.forwardFriction.stiffness);
        Assert.Equal(grip, bike.Front.sidewaysFriction.stiffness);
        // the bicycle's own step rewrote the rear tyre's sideways grip to asphalt's after the surface set it
        Assert.Equal(grip, bike.Rear.forwardFriction.stiffness);
        Assert.Equal(grip, bike.Rear.sidewaysFriction.stiffness);
        Assert.False(bike.Bike.IsCrashed);
    }
}

/// <summary>The e-bike on a real track: a rider who presses what the autopilot would rides it round without falling.</summary>
public class EBikeTrackRideTests(ITestOutputHelper output)
{
    [Fact]
    public void TheEBikeRidesMeadowLoopOnTheKeysWithoutCrashing()
    {
        var rt = new Runtime(headless: true).Seeded();
        var keys = new Chainring.Engine.Input.ScriptedInput();
        rt.AddInputSource(keys);
        var track = TrackBuilder.Build(rt.Scene, TrackDefinition.MeadowLoop());
        var spawn = track.SpawnPoints[0];
        var volt = BicycleCatalog.Embedded().Find("Volt")!.Tuning;
        var bike = BicycleBuilder.Build(rt.Scene, spawn.Position, spawn.Rotation, volt);
        bike.Root.AddComponent(new Chainring.Game.Bicycle.Autopilot { circuit = track.Circuit, driveFromStart = true });
        rt.Frame(0.02f);
        bike.Bike.isControllable = true; // no race here to hand over the controls
        float last = track.Circuit.GetNearestDistance(bike.Root.Position), travelled = 0f, top = 0f;
        for (int i = 0; i < 45 * 50; i++)
        {
            // the autopilot writes the control record; the drive controller reads only the keys' axes
            keys.SetAxis("Vertical", Math.Clamp(bike.Controls.Vertical, -1f, 1f));
            keys.SetAxis("Horizontal", bike.Controls.Horizontal);
            rt.Frame(0.02f);
            float d = track.Circuit.GetNearestDistance(bike.Root.Position);
            float step = d - last;
            if (step < -track.Length / 2f) step += track.Length;
            if (step > -5f && step < 5f) travelled += step;
            last = d;
            top = MathF.Max(top, bike.Bike.bikeSpeed);
            Assert.False(bike.Bike.IsCrashed, $"crashed after {travelled:F0} m");
        }
        output.WriteLine($"45 s on Meadow Loop: {travelled:F0} m of {track.Length:F0} m, top {top:F1} km/h");
        Assert.True(travelled > 250f, $"only {travelled} m");
        Assert.Equal(0, rt.FaultCount);
    }
}
