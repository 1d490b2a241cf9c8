using System.Numerics;
using Chainring.Content.Scenes;
using Chainring.Content.Vehicles;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Physics;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

/// <summary>The settings' auto-acceleration as the race rides it: with no key held the bicycle pedals from GO.</summary>
public class AutoAccelerationTests
{
    /// <summary>The player's forward speed in km/h on the grid (2.5 s) and after 20 s of racing, with nothing or one key held.</summary>
    private static (float Grid, float Racing) Ride(string? stored, KeyCode held, string? vehicle = null, float brakeAxis = 0f)
    {
        var rt = new Runtime(headless: true).Seeded();
        using var store = GameStore.Use(PreferenceStore.InMemory());
        GameStore.Current.SetInt(PrefKeys.TutorialDone, 1);
        if (stored != null) GameStore.Current.SetString(PrefKeys.AutoAcceleration, stored);
        var keys = new ScriptedInput();
        rt.AddInputSource(keys);
        if (held != KeyCode.None) keys.Hold(held, true);
        if (brakeAxis != 0f) keys.SetAxis("Vertical", brakeAxis); // a gamepad's brake trigger, half pressed
        if (vehicle != null) GameStore.Current.SetString(PrefKeys.PlayerVehicle, vehicle);
        var scene = rt.NewEmptyScene(TrackScene.Name);
        var race = TrackScene.Build(scene, new TrackSceneOptions { Visuals = false });
        try
        {
            rt.RunSeconds(2.5f);
            var body = race.Race.player!.Node.GetComponent<RigidBody>()!;
            float Speed() => Vector3.Dot(body.Velocity, body.Node.Forward) * 3.6f;
            float grid = Speed();
            rt.RunSeconds(20.5f); // GO comes at 3 s
            Assert.True(race.Race.raceStarted);
            return (grid, Speed());
        }
        finally { rt.Dispose(); }
    }

    [Theory]
    [InlineData(null)]      // a new player: on by default
    [InlineData("True")]
    public void With_no_key_held_the_bicycle_pedals_from_GO_to_racing_speed(string? stored)
    {
        var (grid, racing) = Ride(stored, KeyCode.None);
        Assert.True(MathF.Abs(grid) < 1f, $"{grid:0.0} km/h before GO");
        Assert.True(racing > 20f, $"{racing:0.0} km/h after 20 s of racing with auto-acceleration on");
    }

    [Theory]
    [InlineData("False", KeyCode.None, null, 0f)]     // switched off: no key, no pedalling
    [InlineData("True", KeyCode.S, null, 0f)]         // the brake key wins over it
    [InlineData("True", KeyCode.None, null, -0.5f)]   // so does a gamepad's brake
    [InlineData("True", KeyCode.None, TrikeBuilder.Name, -0.5f)]
    public void Off_or_braking_the_vehicle_does_not_go_by_itself(string stored, KeyCode held, string? vehicle, float brakeAxis)
    {
        var (_, racing) = Ride(stored, held, vehicle, brakeAxis);
        Assert.True(racing < 5f, $"{racing:0.0} km/h after 20 s");
    }
}
