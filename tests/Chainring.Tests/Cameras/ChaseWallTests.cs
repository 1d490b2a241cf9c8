using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Physics;
using Chainring.Game.Framework.Cameras;
using Xunit;

namespace Chainring.Tests.Cameras;

/// <summary>The chase camera stays in front of whatever blocks its view, however close: never inside a house wall.</summary>
public class ChaseWallTests
{
    [Theory]
    [InlineData(0.5f, 0f)]    // a wall half a metre behind the rider: closer than the camera's least distance
    [InlineData(2f, 0f)]      // a wall two metres back
    [InlineData(2f, 0.2f)]    // the wall's edge just beside the line to the camera
    public void TheCameraIsPulledInFrontOfAWallBehindTheRider(float wallBehind, float edgeOffset)
    {
        var rt = new Runtime(headless: true).Seeded();
        var wall = rt.Scene.CreateNode("HouseWall");
        // a wall across the view, its near face wallBehind metres behind the pivot (pivot at the origin, camera wanted at z = -4)
        float halfWidth = edgeOffset > 0f ? 3f : 10f;
        wall.Position = new Vector3(edgeOffset > 0f ? edgeOffset + halfWidth : 0f, 0f, -wallBehind - 0.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(2f * halfWidth, 10f, 1f) });
        var cam = rt.Scene.CreateNode("Cam").AddComponent<PlayerCamera>();
        rt.Frame(0.02f);
        var pos = cam.PullIn(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, -4f));
        Assert.True(cam.Obstructed);
        Assert.True(pos.Z > -wallBehind, $"camera at z {pos.Z:F2}, the wall's face at {-wallBehind}");
    }
}
