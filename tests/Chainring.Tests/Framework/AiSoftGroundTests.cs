using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.AI;
using Chainring.Game.Framework.Progress;
using Xunit;

namespace Chainring.Tests.Framework;

/// <summary>
/// A muddy climb like Quarry Run's: the easy riders' held-back legs crawled up it at under a kilometre an hour,
/// stood still long enough to be respawned, and lost a minute a lap.
/// </summary>
public class AiSoftGroundTests
{
    [Theory]
    [InlineData(AiDifficulty.Easy)]
    [InlineData(AiDifficulty.Meduim)]
    public void ARiderRidingIntoAMuddyClimbKeepsGoing(AiDifficulty difficulty)
    {
        var w = new AiTestWorld();
        // 60 m of flat road into a 4% climb of mud, 200 m long
        const float grade = 0.04f, foot = 60f;
        float pitch = MathF.Atan(grade);
        var climb = w.Scene.CreateNode("MudClimb");
        climb.Position = new Vector3(0f, 0.5f * 200f * grade - 0.45f, foot + 100f);
        climb.Rotation = Chainring.Engine.Maths.Rot.Euler(-pitch * 180f / MathF.PI, 0f, 0f);
        var mud = new PhysicMaterial("Mud", 0.55f, 0.5f) { RollingResistance = 0.14f };
        climb.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 204f), Material = mud });
        var path = w.Scene.CreateNode("Path");
        for (int i = 0; i < 6; i++) w.Scene.CreateNode("flat" + i, path).Position = new Vector3(0f, 0.1f, 10f * i);
        for (int i = 0; i <= 20; i++)
            w.Scene.CreateNode("wp" + i, path).Position = new Vector3(0f, 10f * i * grade + 0.1f, foot + 10f * i);
        // off to the side beyond the climb, so the circuit is one long straight out and back
        w.Scene.CreateNode("wpFar", path).Position = new Vector3(40f, 0f, 100f);
        var circuit = path.AddComponent<WaypointCircuit>();

        var b = w.AddBike(new Vector3(0f, 0.6f, 2f));
        b.Driver.circuit = circuit;
        b.Driver.SetDifficulty(difficulty);
        b.Driver.paceTrim = 1f;
        float slowest = float.MaxValue;
        w.Run(40f, () =>
        {
            // on the mud, before the top
            if (b.Root.Position.Z > foot + 5f && b.Root.Position.Z < foot + 190f) slowest = MathF.Min(slowest, b.Bike.SpeedKmh);
        });
        Assert.True(b.Root.Position.Z > foot + 60f, $"{difficulty}: {b.Root.Position.Z - foot:0} m up the climb in 40 s (slowest {slowest:0.0} km/h)");
        Assert.True(slowest > 4f, $"{difficulty}: crawled at {slowest:0.0} km/h");
        Assert.Equal(0, b.Driver.respawnRequests);
    }
}
