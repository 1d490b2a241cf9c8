/*
 * Builds a bicycle on flat ground in a headless runtime and checks which of its sound sources
 * play. The one test takes the same bicycle through standing, coasting and pedalling, in that
 * order. Each phase sets the body's velocity or the pedalling flag, then runs simulated time so
 * that the sounds can follow.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Sounds;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Xunit;

namespace Chainring.Tests.Framework;

public class FrameworkServicesBikeSoundTests
{
    [Fact]
    public void Coasting_ticks_the_freewheel_at_the_wheels_rate_and_pedalling_swaps_it_for_the_chain()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.NewEmptyScene();
        var ground = s.CreateNode("Ground");
        // The box is 1 m thick, so a centre at y = -0.5 puts its top at y = 0, where the bicycle
        // is built.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(800, 1, 800) });
        var bike = BicycleBuilder.Build(s, Vector3.Zero, Quaternion.Identity);
        var sounds = SoundSetup.AddBikeSounds(bike.Root, bike.Body, bike.Front, bike.Rear);
        rt.RunSeconds(0.5f);
        Assert.False(sounds.RollSource!.isPlaying); // standing still: silence
        Assert.False(sounds.FreewheelSource!.isPlaying);

        bike.Body.Velocity = new Vector3(0, 0, 8f);
        rt.RunSeconds(1f);
        Assert.True(sounds.FreewheelSource!.isPlaying);
        Assert.True(sounds.RollSource!.isPlaying);
        Assert.False(sounds.ChainSource!.isPlaying);
        float expectedPitch = Math.Clamp(MathF.Abs(bike.Rear.rpm) / sounds.freewheelReferenceRpm, 0.3f, 2.5f);
        Assert.Equal(expectedPitch, sounds.FreewheelSource.pitch, 1);
        Assert.True(sounds.FreewheelSource.pitch > 0.5f);

        sounds.pedalling = true;
        // Set again so that this phase also starts from 8 m/s, whatever speed the second of
        // coasting left.
        bike.Body.Velocity = new Vector3(0, 0, 8f);
        rt.RunSeconds(1f);
        Assert.True(sounds.ChainSource.isPlaying);
        Assert.False(sounds.FreewheelSource.isPlaying);
        Assert.False(sounds.SkidSource!.isPlaying); // riding straight does not skid
    }
}
