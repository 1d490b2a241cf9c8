/*
 * Checks what the race HUD shows, how its parts stack and where name tags may be drawn. The panel
 * tests go through PanelRig: a test stages a race state, lets frames or seconds run so the HUD can
 * react, then reads its nodes and labels. The two tag placement tests build a bare headless scene
 * instead and register a RecordingPainter as the IGuiPainter service, so the drawn texts can be
 * examined by position and size.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Engine.UI;
using Chainring.Game.Framework.Cameras;
using Chainring.Game.Framework.Markers;
using Chainring.Game.Framework.Progress;
using Chainring.Game.Race;
using Chainring.Tests.Framework;
using Xunit;

namespace Chainring.Tests.Race;

/// <summary>What the race screen shows on top of what: no box without content, no count that contradicts itself,
/// no hint left over a panel it does not belong to.</summary>
public class HudOverlapTests
{
    /// <summary>
    /// The expected height is 12 plus 28 for each row, and the player takes a row too: one rival
    /// gives 12 + 2 * 28 = 68, three give 12 + 4 * 28 = 124. With no rivals only the hidden state
    /// is checked, so the 0 is never compared.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f)]   // a time trial, a drift alone: no one to rank against, no empty box
    [InlineData(1, true, 12f + 2 * 28f)]
    [InlineData(3, true, 12f + 4 * 28f)]
    public void The_standings_box_is_as_tall_as_its_rows_and_gone_when_racing_alone(int rivals, bool shown, float height)
    {
        using var rig = new PanelRig(rivals: rivals, liveRanking: true);
        rig.Stage(RaceState.Racing);
        rig.Frame(3);
        var box = rig.Ui.racingUI.standingsPanel!;
        Assert.Equal(shown, box.Node.ActiveInHierarchy);
        if (shown) Assert.Equal(height, box.SizeDelta.Y);
    }

    [Fact]
    public void The_rank_is_of_the_racers_still_riding_and_a_knocked_out_player_never_reads_more_than_the_count()
    {
        using var rig = new PanelRig(liveRanking: true);
        rig.Race.Switch(RaceState.Racing);
        // a rival out: the player ranks among the three still riding
        rig.Rivals[2].knockedOut = true;
        rig.Frame(3);
        // Four racers start, so one rival out leaves three, and the label's total has to follow
        // that count.
        Assert.Equal(3, rig.Ranking.currentRacers);
        Assert.EndsWith("/3", rig.Ui.racingUI.rank!.Text);
        // the player out too: behind everyone still riding, of all four
        rig.Player.knockedOut = true;
        rig.Frame(3);
        Assert.Equal(2, rig.Ranking.currentRacers);
        // With two still riding, a knocked-out player ranks 3 or 4. Over a total of 2 that would
        // read like "3/2", so the label goes back to the full field of 4 for this case.
        Assert.True(rig.Player.rank > 2);
        Assert.EndsWith($" {rig.Player.rank}/4", rig.Ui.racingUI.rank!.Text);
    }

    [Fact]
    public void The_revive_keys_hint_goes_with_the_revive_prompt_and_reads_over_the_dimming()
    {
        using var rig = new PanelRig();
        rig.Stage(RaceState.Racing);
        rig.Stage(RaceState.Revive);
        rig.Ui.ShowRaceInfo("Y: revive for 1000 coins   N: give up", 8f, Color.White);
        rig.Frame(2);
        var info = rig.Ui.racingUI.raceInfo!;
        Assert.Equal("Y: revive for 1000 coins   N: give up", info.Text);
        // The hint was asked for 8 seconds, yet it must be gone once the state leaves Revive,
        // without waiting for that time to run out.
        rig.Stage(RaceState.KnockedOut, 4);
        Assert.True(info.IsEmpty);
        // a message of the knock-out itself stays its full time
        rig.Ui.ShowRaceInfo("Knocked out", 2f, Color.White);
        // 1.5 of the message's 2 seconds pass, so clearing the revive hint must not also cut short
        // a message shown after it.
        rig.Seconds(1.5f);
        Assert.Equal("Knocked out", info.Text);
        // the dimming behind panels is drawn before the info line, the start signal and the finish text
        var root = rig.Ui.Node;
        int bg = rig.Ui.BG!.Node.SiblingIndex;
        // Siblings are drawn in index order, so a lower index lies underneath. The indexes only
        // compare between children of one parent, which is why the info line's parent is checked
        // below.
        Assert.True(bg < info.Node.SiblingIndex);
        Assert.True(bg < rig.Ui.racingUI.countdown!.Node.SiblingIndex);
        Assert.Same(root, info.Node.Parent);
    }
}

public class NameTagKeepClearTests
{
    [Fact]
    public void The_hud_hands_every_read_out_box_to_the_name_tags()
    {
        using var rig = new PanelRig();
        // These boxes are what the tag layer has to avoid; a read-out missing from the list could
        // be covered by a tag. Further boxes in the list do not fail the test.
        var names = rig.Ui.racingUI.boxes.Select(b => b.Node.Name).ToList();
        foreach (var box in new[] { "Timing", "DriftPanel", "Minimap", "Standings", "Speed", "Nitro" }) Assert.Contains(box, names);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    public void Name_tags_keep_off_the_read_out_boxes_at_any_text_size(float textScale)
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        // The scale is set before any tag exists, so the free position measured below already
        // belongs to this text size.
        UiTextScale.For(rt).Scale = textScale;
        var s = rt.NewEmptyScene();
        var layer = s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        var camNode = s.CreateNode("Cam");
        camNode.Position = new Vector3(0, 2f, 0);
        camNode.AddComponent(new Camera { FieldOfView = 60f });
        var player = s.CreateNode("Player");
        player.Position = new Vector3(0, 0, 6);
        camNode.AddComponent(new PlayerCamera { target = player, lookAheadTime = 0f, distance = 6f, height = 2f });
        // a rival up and to the right: its tag falls where the map and standings sit
        var racer = s.CreateNode("Racer");
        racer.Position = new Vector3(9f, 3.5f, 14f);
        s.CreateNode("Tag").AddComponent<NameTag>().Initialise(racer, "Racer 1");
        rt.RunFrames(2);
        // The first pass has no box and finds where the tag falls by itself. Last throws if the
        // tag was never drawn, so the test cannot go on without a real position.
        var free = painter.Texts.Last(t => t.Text == "Racer 1");

        var canvas = Ui.Canvas(s, "Hud");
        // The box starts 40 left of and 40 above the free position and measures 300 by 200, so the
        // tag's starting corner lies inside it and the layer has to react.
        var box = Ui.Group(canvas.Node, "Minimap").At(Vector2.Zero, new Vector2(free.X - 40f, free.Y - 40f), new Vector2(300, 200));
        layer.keepClear.Add(box);
        // The painter keeps the texts of earlier frames; without clearing, the tag drawn before
        // the box existed would count as an overlap.
        painter.Texts.Clear();
        rt.RunFrames(2);
        var r = box.ScreenRect;
        foreach (var t in painter.Texts.Where(t => t.Text == "Racer 1"))
        {
            // The text width is estimated at half the font size per character: the 7 characters of
            // "Racer 1" at size 20 give 70. The strict comparisons below let a tag touch the box's
            // edge.
            float w = t.Text.Length * t.Size * 0.5f;
            bool overlaps = t.X < r.Right && r.X < t.X + w && t.Y < r.Bottom && r.Y < t.Y + t.Size;
            Assert.False(overlaps, $"tag at {t.X},{t.Y} over the box {r.X},{r.Y} {r.Width}x{r.Height}");
        }
        rt.Dispose();
    }
}

public class NameTagEdgeTests
{
    [Theory]
    [InlineData(0f, 0.5f, 4f, true)]    // in full view
    [InlineData(0f, 2.1f, 4f, false)]   // its tag would stick out over the window's top edge
    public void A_tag_cut_by_the_window_edge_is_not_drawn(float x, float y, float z, bool drawn)
    {
        var rt = new Runtime(headless: true).Seeded();
        var painter = new RecordingPainter();
        rt.Services.Set<IGuiPainter>(painter);
        var s = rt.NewEmptyScene();
        s.CreateNode("NameTags").AddComponent<NameTagLayer>();
        var camNode = s.CreateNode("Cam");
        camNode.Position = new Vector3(0, 2f, 0);
        camNode.AddComponent(new Camera { FieldOfView = 60f });
        var racer = s.CreateNode("Racer");
        racer.Position = new Vector3(x, y, z);
        s.CreateNode("Tag").AddComponent<NameTag>().Initialise(racer, "Racer 1");
        rt.RunFrames(3);
        // The painter holds the texts of all three frames, so the hidden case fails if the tag
        // appears in even one of them.
        Assert.Equal(drawn, painter.Texts.Any(t => t.Text == "Racer 1"));
        // Y grows downwards from the window's top, so a negative value would mean a tag cut at
        // that edge.
        Assert.All(painter.Texts.Where(t => t.Text == "Racer 1"), t => Assert.True(t.Y >= 0f));
        rt.Dispose();
    }
}

public class NameTagsAfterPanelsTests
{
    [Theory]
    [InlineData(RaceState.Paused)]
    [InlineData(RaceState.Revive)]
    public void Name_tags_go_under_an_open_panel_and_come_back_when_it_closes(RaceState panel)
    {
        // A panel switches the tag component itself off, and closing it must switch it on again.
        // The cycle runs twice because a tag restored only the first time would stay hidden after
        // the next pause or crash.
        using var rig = new PanelRig();
        var tag = rig.Rivals[0].Node.AddComponent<NameTag>();
        tag.Initialise(rig.Rivals[0].Node);
        rig.Stage(RaceState.Racing);
        Assert.True(tag.Enabled);
        rig.Stage(panel);
        Assert.False(tag.Enabled);
        rig.Stage(RaceState.Racing);
        rig.Frame(2);
        Assert.True(tag.Enabled);
        // and again
        rig.Stage(panel);
        rig.Stage(RaceState.Racing);
        rig.Frame(2);
        Assert.True(tag.Enabled);
    }
}
