using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Maths;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Track;

/// <summary>The world's edges hold: a rider at speed stops at a fence, a wall or a railing, never passes it.</summary>
[CasesSideBySide]
public class EdgeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, "FencePanel", 0f, 0f)]     // Meadow Loop's white fence, head-on
    [InlineData(1, "FencePanel", 35f, 0.8f)]  // and hopped into at a slant
    [InlineData(2, "BarrierPanel", 0f, 0f)]   // Old Town's concrete wall
    [InlineData(2, "BarrierPanel", 35f, 0.8f)]
    [InlineData(5, "BarrierPanel", 0f, 0f)]   // Dockside's railing
    [InlineData(5, "BarrierPanel", 35f, 0.8f)]
    [InlineData(6, "BarrierPanel", 35f, 0.8f)] // Coast Road's railing
    public void ARiderAt32KmhStopsAtTheBarrierAndNeverPassesIt(int number, string panelName, float slant, float lift)
    {
        var def = TrackCatalog.Embedded().Get(number).Definition;
        var rt = new Runtime(headless: true).Seeded();
        var track = TrackBuilder.Build(rt.Scene, def);
        var panels = new List<Node>();
        void Walk(Node n) { if (n.Name == panelName) panels.Add(n); for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i)); }
        Walk(track.Root);
        Assert.NotEmpty(panels);
        var panel = panels[panels.Count / 2];
        // the road's side of the panel, on the level
        var centre = track.Circuit.GetPosition(track.Circuit.GetNearestDistance(panel.Position));
        var toRoad = centre - panel.Position;
        toRoad.Y = 0f;
        toRoad = Vector3.Normalize(toRoad);
        var start = panel.Position + toRoad * 3.5f;
        start.Y = track.TerrainHeightAt(start.X, start.Z) + 0.4f + lift;
        var heading = Vector3.Transform(-toRoad, Rot.AngleAxis(slant, Vector3.UnitY));
        var bike = BicycleBuilder.Build(rt.Scene, start, Rot.LookRotation(heading));
        rt.Frame(0.02f);
        bike.Body.Velocity = heading * (32f / 3.6f) + new Vector3(0, lift * 2.5f, 0);
        float worst = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            rt.Frame(0.02f);
            worst = MathF.Min(worst, Vector3.Dot(bike.Root.Position - panel.Position, toRoad));
        }
        output.WriteLine($"{def.Name}: nearest {worst:F2} m on the road's side of the {panelName}");
        Assert.True(worst > -0.3f, $"{def.Name}: the bicycle went {-worst:F2} m past the {panelName}");
    }
}
