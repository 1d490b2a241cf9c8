/*
 * Tests the live split times and the minimap's mapping from world to panel. The split test rides
 * whole laps on a HudRig, with Lap moving the player's checkpoint and lap counters as the clock
 * runs and collecting each text the LiveSplit shows. The first lap sets the best splits, the
 * second is compared with them, and the stored copy is then read back through Parse. The minimap
 * test needs no rig, only a rectangular circuit.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race.Hud;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Race;

public class LiveSplitAndMapTests
{
    /// <summary>Rides laps with the clocks running: checkpoints passed and laps completed at the given lap seconds.</summary>
    private static void Lap(HudRig rig, float[] checkpoints, float lapSeconds, List<(string Text, Chainring.Engine.Rendering.Color Color)> seen, LiveSplit split)
    {
        int next = 0;
        var p = rig.Player;
        // The lap clock must be running, so raceStarted has to be set first or this loop never
        // ends. Frames last 0.02 s; the 0.005 margin keeps rounding in the summed time from adding
        // a frame.
        while (p.lapElapsed < lapSeconds - 0.005f)
        {
            rig.Frame();
            // Raising the counter by hand is what tells the split that a checkpoint was passed. At
            // most one is passed per frame.
            if (next < checkpoints.Length && p.lapElapsed >= checkpoints[next] - 0.005f) { p.checkpoint++; next++; }
            // A split stays up for many frames, so a text is recorded only when it differs from
            // the last one recorded.
            if (split.splitText!.Text.Length > 0 && (seen.Count == 0 || seen[^1].Text != split.splitText.Text))
                seen.Add((split.splitText.Text, split.splitText.Color));
        }
        p.CompleteLap();
        // The split at the finish shows only after a frame has run on the completed lap, so the
        // text is read once more after it.
        rig.Frame();
        if (split.splitText!.Text.Length > 0 && (seen.Count == 0 || seen[^1].Text != split.splitText.Text)) seen.Add((split.splitText!.Text, split.splitText.Color));
    }

    [Fact]
    public void Splits_compare_each_checkpoint_with_the_best_lap_and_the_best_laps_splits_are_kept()
    {
        // The checkpoints are added in beforeStart because the rig runs it before building the
        // HUD, which then starts with both in place.
        using var rig = new HudRig(beforeStart: r =>
        {
            // far away: the test passes them, not the record's own distance check
            r.Player.checkpoints.Add(r.Scene.CreateNode("CP1"));
            r.Player.checkpoints.Add(r.Scene.CreateNode("CP2"));
            foreach (var cp in r.Player.checkpoints) cp.Position = new Vector3(5000, 0, 0);
        });
        rig.Director.raceStarted = true;
        var split = rig.Ui.Node.GetComponentInChildren<LiveSplit>()!;
        var seen = new List<(string Text, Chainring.Engine.Rendering.Color Color)>();

        Lap(rig, new[] { 1.0f, 2.0f }, 3.0f, seen, split); // the first lap: nothing to compare with yet
        Assert.Empty(seen);
        Assert.Equal(2, split.BestSplits.Count);
        Assert.Equal(1.0f, split.BestSplits[0], 1);

        Lap(rig, new[] { 0.8f, 2.3f }, 3.5f, seen, split);
        // Differences from the best lap: 0.8 - 1.0 = −0.20, 2.3 - 2.0 = +0.30 and, at the finish,
        // 3.5 - 3.0 = +0.50. The minus is the typographic sign, not a hyphen.
        Assert.Equal(new[] { "−0.20", "+0.30", "+0.50" }, seen.Select(s => s.Text));
        Assert.Equal(split.aheadColor, seen[0].Color);
        Assert.Equal(split.behindColor, seen[1].Color);
        Assert.Equal(1.0f, split.BestSplits[0], 1); // a slower lap keeps the best lap's splits

        // the stored splits are there for the next race on this track
        var stored = LiveSplit.Parse(rig.Store.Store.GetString(PrefKeys.BestSplits("HudTrack")), 2);
        // Parse gives an empty array for anything but a whole set, so a length of 2 shows that
        // both splits were saved under the scene's name.
        Assert.Equal(2, stored.Length);
        Assert.Equal(2.0f, stored[1], 1);
    }

    /// <summary>
    /// One bad entry or a wrong count discards the whole set: "1.5;-2" does not keep its valid 1.5.
    /// </summary>
    [Theory]
    [InlineData("1.5;2.5", 2, 2)]
    [InlineData("1.5;2.5", 3, 0)]      // made for another checkpoint count
    [InlineData("1.5;banana", 2, 0)]   // damaged
    [InlineData("1.5;-2", 2, 0)]
    [InlineData("", 2, 0)]
    public void Stored_splits_are_used_only_when_whole(string text, int count, int expected) =>
        Assert.Equal(expected, LiveSplit.Parse(text, count).Length);

    [Fact]
    public void Minimap_puts_north_up_and_east_right_with_the_longer_side_spanning_it()
    {
        var rt = new Runtime(headless: true).Seeded();
        var s = rt.NewEmptyScene();
        var path = s.CreateNode("Path");
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 50), new Vector3(0, 0, 50) })
            s.CreateNode("N", path).Position = p;
        var circuit = path.AddComponent<WaypointCircuit>();
        foreach (var c in path.Children) circuit.Nodes.Add(c);
        circuit.Rebuild();
        var map = s.CreateNode("Map").AddComponent(new RaceMinimap { circuit = circuit });
        // The circuit is 100 by 50, so both axes are divided by 100 and the short side fills half
        // the panel, centred from 0.25 to 0.75. Panel y runs downwards, which puts z = 0 at 0.75
        // and z = 50 at 0.25. World height plays no part.
        Assert.Equal(new Vector2(0f, 0.75f), map.MapPoint(new Vector3(0, 0, 0)));
        Assert.Equal(new Vector2(1f, 0.25f), map.MapPoint(new Vector3(100, 0, 50)));
        Assert.Equal(new Vector2(0.5f, 0.5f), map.MapPoint(new Vector3(50, 3, 25)));
        // a rider past the world's edge stays on the map's edge, not drawn outside the panel
        Assert.Equal(new Vector2(1f, 0f), map.DotPoint(new Vector3(400, 0, 300)));
        // Each axis is clamped by itself: x = -80 maps to -0.8 and becomes 0, while y keeps its
        // 0.75.
        Assert.Equal(new Vector2(0f, 0.75f), map.DotPoint(new Vector3(-80, 0, 0)));
        Assert.Equal(map.MapPoint(new Vector3(50, 3, 25)), map.DotPoint(new Vector3(50, 3, 25)));
    }
}
