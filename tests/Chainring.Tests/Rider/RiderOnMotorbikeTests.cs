/*
 * Builds a real track and an AI opponent's motorbike without visuals, lets it ride, then checks
 * that both rider-facing interfaces, IRiddenBike and IMotorbikeRide, report the state of that one
 * bike and its body.
 */
using System.Numerics;
using Chainring.Content;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Game.Framework.AI;
using Chainring.Game.Rider;
using Xunit;

namespace Chainring.Tests.Rider;

public class RiderOnMotorbikeTests
{
    [Fact]
    public void TheFrameworkMotorbikeIsWhatBothRiderComponentsRead()
    {
        var rt = new Runtime(headless: true).Seeded();
        var track = TrackBuilder.Build(rt.Scene, TrackDefinition.MeadowLoop());
        var sp = track.SpawnPoints[0];
        var opp = OpponentBicycleBuilder.Build(rt.Scene, sp.Position, sp.Rotation, 0, track.Circuit, AiDifficulty.Hard, visuals: false);
        // The AI needs time to pull away: the throttle and the speed above 5 asserted below depend
        // on these four simulated seconds.
        rt.RunSeconds(4f);
        var ridden = Assert.IsAssignableFrom<IRiddenBike>(opp.Bike);
        var ride = Assert.IsAssignableFrom<IMotorbikeRide>(opp.Bike);
        Assert.Same(opp.Body, ridden.RigidBody);
        Assert.Same(opp.Body, ride.Body);
        Assert.True(ridden.ThrottleInput > 0f);
        Assert.Equal(opp.Bike.speed, ridden.CurrentSpeed);
        Assert.True(ridden.CurrentSpeed > 5f);
        Assert.False(ridden.IsReversing);
        _ = Vector3.Zero;
    }
}
