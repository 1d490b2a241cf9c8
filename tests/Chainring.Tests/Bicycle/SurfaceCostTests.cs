/*
 * Measures how the ground material changes a bicycle's cruising speed in the simulation.
 * SteadySpeed lays one surface on the ground's colliders, rides for 22 simulated seconds to get up
 * to speed, then averages the next 150 frames. The theory calls it once for tarmac and once for
 * the soft surface, each on a fresh rig, and compares the two. The rig's start is deferred so that
 * the colliders have their material before Start runs.
 */
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Bicycle;

/// <summary>Soft ground costs speed at the pedals: a rider holding forward is slower on it than on tarmac.</summary>
public class SurfaceCostTests(ITestOutputHelper output)
{
    /// <summary>The steady speed holding forward (km/h) with the whole sandbox floor laid in one surface.</summary>
    internal static float SteadySpeed(SurfaceKind kind, BicycleTuning? tuning = null, bool sprint = false)
    {
        var rig = new BikeRig(tuning: tuning, deferStart: true);
        var colliders = new List<BoxCollider>();
        rig.Rt.Scene.FindByName("Ground")!.GetComponentsInChildren(colliders);
        foreach (var c in colliders) c.Material = TrackSurface.Material(kind);
        rig.Start();
        if (sprint) rig.Hold(Chainring.Engine.Input.KeyCode.Alpha2);
        else rig.Axis("Vertical", 1f);
        rig.Seconds(22f);
        float sum = 0f;
        for (int i = 0; i < 150; i++) { rig.Frames(1); sum += rig.Bike.bikeSpeed; }
        Assert.False(rig.Bike.IsCrashed);
        return sum / 150f;
    }

    /// <summary>
    /// Each fraction caps soft speed over tarmac speed: with 40 km/h on tarmac, grass passes only
    /// up to 30.
    /// </summary>
    [Theory]
    [InlineData(SurfaceKind.Grass, 0.75f)]
    [InlineData(SurfaceKind.Gravel, 0.90f)]
    [InlineData(SurfaceKind.Mud, 0.60f)]
    [InlineData(SurfaceKind.Sand, 0.65f)]
    public void HoldingForwardOnSoftGroundIsSlowerThanOnTarmac(SurfaceKind kind, float mostOfTarmac)
    {
        float tarmac = SteadySpeed(SurfaceKind.Asphalt);
        float soft = SteadySpeed(kind);
        output.WriteLine($"{kind}: {soft:F1} km/h against {tarmac:F1} on tarmac ({soft / tarmac:P0})");
        Assert.True(soft <= tarmac * mostOfTarmac, $"{kind} {soft:F1} vs tarmac {tarmac:F1}");
        Assert.True(soft > 5f, "still rideable");
    }
}
