using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.AI;

namespace Chainring.Tests.Framework;

/// <summary>A flat ground plane with computer bicycles on it, stepped at the fixed 50 Hz.</summary>
internal sealed class AiTestWorld
{
    public readonly Runtime Runtime;
    public readonly Scene Scene;

    public AiTestWorld()
    {
        Runtime = new Runtime(headless: true).Seeded();
        Scene = Runtime.NewEmptyScene("AiFlat");
        var ground = Scene.CreateNode("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
    }

    /// <summary>A computer rider of the difficulty's norm: the driving under test, no character of its own.</summary>
    public BuiltOpponent AddBike(Vector3 at, float headingDeg = 0f, int index = 0)
    {
        var o = OpponentBicycleBuilder.Build(Scene, at, Chainring.Engine.Maths.Rot.Euler(0, headingDeg, 0), index, null, AiDifficulty.Meduim, visuals: false);
        o.Driver.ownCharacter = false;
        return o;
    }

    /// <summary>
    /// The position is the box's middle, so a 2 m wall stands on the ground at y = 1.
    /// </summary>
    public Node AddWall(Vector3 center, Vector3 size)
    {
        var n = Scene.CreateNode("Wall");
        n.Position = center;
        n.AddComponent(new BoxCollider { Size = size });
        return n;
    }

    public void Run(float seconds, Action? eachStep = null)
    {
        int n = (int)MathF.Round(seconds / 0.02f);
        // The callback runs before the frame, so its inputs apply to that step.
        for (int i = 0; i < n; i++) { eachStep?.Invoke(); Runtime.Frame(0.02f); }
    }
}
