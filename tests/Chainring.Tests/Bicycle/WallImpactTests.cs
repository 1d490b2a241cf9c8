using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Maths;
using Chainring.Game.Bicycle;
using Chainring.Game.Kits;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>Riding into the sandbox wall (front face at z = 39.7, 12 m wide, 2.5 m high).</summary>
public class WallImpactTests
{
    private sealed record Hit(bool Crashed, float ImpactKmh, float SpeedBeforeKmh, float SpeedAfterKmh, float RagdollKmh, int Knocks);

    private static Hit RideInto(float throttle, bool sprint, float headingDeg, Vector3 start)
    {
        var rt = new Runtime(headless: true).Seeded();
        var input = new ScriptedInput().Axis(0, "Vertical", throttle);
        if (sprint) input.KeyDown(0, KeyCode.Alpha2);
        rt.AddInputSource(input);
        var sb = SandboxScene.Build(rt.NewEmptyScene(), start, Rot.Euler(0, headingDeg, 0), visuals: false);
        var b = sb.Bicycle;
        var impact = b.Root.GetComponent<ImpactCrash>()!;
        float before = 0f, after = -1f, ragdoll = 0f;
        bool crashed = false;
        for (int f = 0; f < 1500 && after < 0f; f++)
        {
            float kmh = b.Body.Velocity.Length() * 3.6f;
            rt.RunFrames(1);
            crashed |= b.Bike.crashed;
            var p = b.Root.Position;
            bool atWall = p.Z > 38.6f && MathF.Abs(p.X) < 6.5f;
            if (impact.LastImpactSpeed > 0f || crashed || atWall)
            {
                before = kmh;
                // the thrown rider's speed as it leaves, before it meets the wall itself
                for (int k = 0; k < 5; k++)
                {
                    var parts = b.Rider.RagdollCopy?.GetComponent<Chainring.Engine.Physics.Ragdoll>()?.Parts;
                    if (parts != null) ragdoll = MathF.Max(ragdoll, parts[0].Velocity.Length() * 3.6f);
                    rt.RunFrames(1);
                }
                // half a second on: did it ride on, and how fast
                rt.RunSeconds(0.5f);
                crashed |= b.Bike.crashed;
                after = b.Body.Velocity.Length() * 3.6f;
            }
        }
        Assert.True(after >= 0f, "the bicycle never reached the wall");
        return new Hit(crashed, impact.LastImpactSpeed * 3.6f, before, after, ragdoll, impact.Knocks);
    }

    [Theory]
    // throttle, sprint, run-up start → rider thrown?
    [InlineData(1f, false, -40f, true)]    // about 29.5 km/h
    [InlineData(1f, true, -40f, true)]     // sprinting, about 37 km/h
    [InlineData(0.3f, false, 33f, false)]  // rolling up slowly: a knock, no crash
    public void A_head_on_hit_throws_the_rider_only_when_fast(float throttle, bool sprint, float startZ, bool thrown)
    {
        var hit = RideInto(throttle, sprint, 0f, new Vector3(0, 0, startZ));
        Assert.Equal(thrown, hit.Crashed);
        if (thrown)
        {
            Assert.True(hit.ImpactKmh > 20f, $"impact {hit.ImpactKmh:0.0} km/h");
            // the rider flies on at about the speed of the hit, not the stopped bicycle's
            Assert.True(hit.RagdollKmh > hit.SpeedBeforeKmh * 0.4f, $"rider left at {hit.RagdollKmh:0.0} km/h after a {hit.SpeedBeforeKmh:0.0} km/h hit");
        }
        else Assert.True(hit.SpeedBeforeKmh < 15f, $"{hit.SpeedBeforeKmh:0.0} km/h is not a slow roll");
    }

    [Fact]
    public void A_glancing_hit_deflects_and_rides_on()
    {
        // along the face at 10° to it, from the left, at full speed after a 40 m run
        var hit = RideInto(1f, false, 80f, new Vector3(-43f, 0, 32.65f));
        Assert.False(hit.Crashed, $"crashed on a glancing hit ({hit.ImpactKmh:0.0} km/h into the wall)");
        Assert.True(hit.SpeedAfterKmh > hit.SpeedBeforeKmh * 0.5f, $"{hit.SpeedBeforeKmh:0.0} → {hit.SpeedAfterKmh:0.0} km/h");
    }
}

/// <summary>Riding into the sandbox pond (centre x = 45, 14 m square, surface 0.25 m below the ground).</summary>
public class WaterTests
{
    [Fact]
    public void Riding_into_the_pond_crashes_with_a_splash_and_the_bicycle_sinks_and_slows()
    {
        var rt = new Runtime(headless: true).Seeded();
        rt.AddInputSource(new ScriptedInput().Axis(0, "Vertical", 1f));
        var sb = SandboxScene.Build(rt.NewEmptyScene(), new Vector3(15, 0, 0), Rot.Euler(0, 90, 0), visuals: false);
        var b = sb.Bicycle;
        var water = sb.OffTrack.GetComponent<Chainring.Engine.Physics.WaterVolume>()!;
        var splash = sb.OffTrack.GetComponent<Chainring.Game.Scenery.WaterSplash>()!;
        b.Root.GetComponent<Chainring.Game.Framework.Progress.CheckpointTracker>()!.Enabled = false;
        rt.Scene.FindFirst<CrashRecovery>()!.Enabled = false;
        int f = 0;
        while (!water.Contains(b.Body) && f++ < 1000) rt.RunFrames(1);
        Assert.True(f < 1000, "never reached the pond");
        float entry = b.Body.Velocity.Length();
        Assert.True(entry > 5f, $"entered at only {entry * 3.6f:0.0} km/h");
        rt.RunSeconds(1.5f);
        Assert.True(b.Bike.crashed);
        Assert.Equal(1, splash.Splashes);
        Assert.True(b.Body.Velocity.Length() < entry * 0.3f, $"{entry:0.0} → {b.Body.Velocity.Length():0.0} m/s in the water");
        Assert.True(b.Root.Position.Y < -0.2f, $"bicycle rides on the water at y = {b.Root.Position.Y:0.00}");
        // the rider went in too, and the water holds the ragdoll back as well
        Assert.True(water.BodiesInside >= 2, $"{water.BodiesInside} bodies in the water");
    }
}
