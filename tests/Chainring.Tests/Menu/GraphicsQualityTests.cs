/*
 * Checks the graphics quality levels from the settings list down to the values the renderer reads.
 * The menu tests go through a SettingsRig and compare the list, the stored preference, the notice
 * and QualitySettings. Others work on QualitySettings, its presets or a RenderQuality directly,
 * and the scenery tests build a whole track to count what a level leaves standing. Levels are
 * indexes into Presets, 0 being the lightest and 3 Ultra, with the default at 2, and many expected
 * numbers rest on that order.
 */
using System.Numerics;
using Chainring.Content.Tracks;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.Menu;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Menu;

public class GraphicsQualityTests
{
    /// <summary>
    /// The list opens on the current level, so the result is 2 plus the steps: -2 gives 0 and 1
    /// gives 3.
    /// </summary>
    [Theory]
    // from the default (High): presses in the open list (negative: up), then Enter → level, what the screen notes
    [InlineData(-2, 0, "")]
    [InlineData(-1, 1, "")]
    [InlineData(1, 3, SettingsScreen.RestartKey)]
    [InlineData(0, 2, "")]
    public void Picking_a_level_in_the_list_sets_what_the_renderer_draws_and_stores_it(int steps, int level, string notice)
    {
        using var rig = new SettingsRig();
        var quality = QualitySettings.For(rig.Runtime);
        var list = rig.Menu.SettingsScreen.graphicLevel!;
        Assert.Equal(QualitySettings.DefaultLevel, list.Value);
        list.Select();
        rig.Tap(KeyCode.Return);
        Assert.True(list.IsOpen);
        for (int i = 0; i < Math.Abs(steps); i++) rig.Tap(steps < 0 ? KeyCode.UpArrow : KeyCode.DownArrow);
        rig.Tap(KeyCode.Return);
        Assert.False(list.IsOpen);
        Assert.Equal(level, quality.Level);
        // the menu changes it at once: the renderer's next frame draws the level
        Assert.Same(QualitySettings.Presets[level], quality.Current);
        // The fallback of -1 is no level, so a missing key cannot pass for a stored one. The
        // second read goes through a store opened from disk, which shows the choice was written
        // out.
        Assert.Equal(level, rig.Prefs.GetInt(PrefKeys.GraphicLevel, -1));
        using (var disk = rig.OnDisk()) Assert.Equal(level, disk.GetInt(PrefKeys.GraphicLevel, -1));
        Assert.Equal(Tx.En(notice), rig.Menu.SettingsScreen.settingsNotice!.Text);
        Assert.Equal(SettingsLayout.Describe(GameTexts.For(rig.Runtime), QualitySettings.Presets[level]), rig.Menu.SettingsScreen.qualityDetail!.Text);
    }

    [Theory]
    // the window has (or lacks) anti-aliasing, could not get it → what the screen says at Ultra
    [InlineData(false, false, SettingsScreen.RestartKey)]
    [InlineData(true, false, "")]
    [InlineData(false, true, SettingsScreen.NoAntialiasingKey)]
    public void Ultra_says_when_its_anti_aliasing_waits_for_a_restart_or_cannot_be_had(bool active, bool unavailable, string notice)
    {
        using var rig = new SettingsRig();
        var quality = QualitySettings.For(rig.Runtime);
        // The two flags describe the window, and are set by hand here to play each kind of window
        // without opening one.
        quality.AntialiasingActive = active;
        quality.AntialiasingUnavailable = unavailable;
        // Enter makes this runtime the current one while the screen is called directly rather than
        // through a key press.
        using (rig.Runtime.Enter()) rig.Menu.SettingsScreen.SetGraphicsQuality(3);
        rig.Frame();
        Assert.Equal(Tx.En(notice), rig.Menu.SettingsScreen.settingsNotice!.Text);
        using (rig.Runtime.Enter()) rig.Menu.SettingsScreen.SetGraphicsQuality(1);
        rig.Frame();
        // a level without it: nothing to wait for, unless the window has it and keeps it until a restart
        Assert.Equal(active ? Tx.En(SettingsScreen.RestartKey) : "", rig.Menu.SettingsScreen.settingsNotice.Text);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    // a level the list does not have: its nearest end, said once, and stored as such
    [InlineData(9, 3, true)]
    [InlineData(-4, 0, true)]
    public void A_stored_level_is_applied_at_creation(int stored, int applied, bool warned)
    {
        // The capture has to be open before the rig is built, because the stored level is read and
        // any warning logged during creation.
        using var cap = Log.Capture();
        using var rig = new SettingsRig(p => p.SetInt(PrefKeys.GraphicLevel, stored));
        Assert.Equal(applied, QualitySettings.For(rig.Runtime).Level);
        Assert.Equal(applied, rig.Menu.SettingsScreen.graphicLevel!.Value);
        Assert.Equal(applied, rig.Prefs.GetInt(PrefKeys.GraphicLevel, -1));
        Assert.Equal(warned, cap.Lines.Any(l => l.StartsWith("Graphics quality ")));
    }

    [Fact]
    public void Without_expensive_changes_new_shadow_maps_wait_for_the_next_scene()
    {
        var q = new QualitySettings();
        // Level reports the new choice at once, while Current keeps the old preset until
        // ApplyPending swaps it in.
        q.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, q.Level);
        Assert.Same(QualitySettings.Presets[QualitySettings.DefaultLevel], q.Current);
        // Read after the level was set, so that the rise of one below belongs to ApplyPending
        // alone.
        int v = q.Version;
        q.ApplyPending();
        Assert.Same(QualitySettings.Presets[0], q.Current);
        Assert.Equal(v + 1, q.Version);
        q.SetQualityLevel(3, applyExpensiveChanges: true);
        Assert.Same(QualitySettings.Presets[3], q.Current);
    }

    [Fact]
    public void Every_lower_level_draws_less_than_the_one_above()
    {
        var p = QualitySettings.Presets;
        for (int i = 1; i < p.Count; i++)
        {
            Assert.True(p[i - 1].ShadowMapSize <= p[i].ShadowMapSize && p[i - 1].NearShadowMapSize <= p[i].NearShadowMapSize);
            // a draw distance of 0 is the camera's whole view
            static float View(QualityLevel q) => q.DrawDistance > 0f ? q.DrawDistance : float.PositiveInfinity;
            Assert.True(View(p[i - 1]) <= View(p[i]) && p[i - 1].DetailDensity <= p[i].DetailDensity);
            Assert.True(p[i - 1].LodBias <= p[i].LodBias && p[i - 1].RenderScale <= p[i].RenderScale);
            // Neighbours may tie on any single knob above, but two presets must not be equal as a
            // whole.
            Assert.True(p[i - 1] != p[i]);
        }
        Assert.Equal(0, p[0].ShadowMapSize);
        Assert.False(p[QualitySettings.DefaultLevel].Antialiasing);
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(0.65f)]
    public void Scenery_density_keeps_an_even_share_and_a_denser_level_keeps_every_prop_of_a_sparser_one(float density)
    {
        int kept = 0;
        for (int i = 0; i < 1000; i++)
        {
            bool k = PropBuilder.KeepAt(i, density);
            if (k) kept++;
            // Keeping must be nested: a prop kept at 0.35 is still there at 0.45, so raising the
            // level adds props without moving the rest.
            if (k) Assert.True(PropBuilder.KeepAt(i, density + 0.1f));
        }
        Assert.InRange(kept, density * 1000f - 15f, density * 1000f + 15f);
        // no long gaps either: every run of 20 props keeps its share too
        for (int start = 0; start < 980; start += 20)
        {
            // At 0.35 a run of 20 should keep 7, and 5 to 9 are accepted; the total alone would
            // let one stretch be bare and another crowded.
            int run = 0;
            for (int i = start; i < start + 20; i++) if (PropBuilder.KeepAt(i, density)) run++;
            Assert.InRange(run, (int)(density * 20f) - 2, (int)(density * 20f) + 2);
        }
    }

    /// <summary>
    /// Builds the meadow track and returns where its trees stand. The level is set before the
    /// build, since props are left out while they are being placed; null leaves the default. The
    /// seeded runtime makes positions comparable between calls.
    /// </summary>
    private static List<Vector3> Scenery(int? level, bool headless = false)
    {
        // a windowed game's runtime (no window needed to build a scene)
        using var rt = new Runtime(headless).Seeded();
        if (level is { } l) QualitySettings.For(rt).SetQualityLevel(l, true);
        var scene = rt.NewEmptyScene("Track");
        var track = TrackBuilder.Build(scene, TrackDefinition.MeadowLoop());
        var trees = track.Root.FindDeep("Trees")!;
        var at = new List<Vector3>();
        for (int i = 0; i < trees.ChildCount; i++)
            if (trees.GetChild(i).Name is "TreeTrunk" or "PropCollider") at.Add(trees.GetChild(i).Position);
        return at;
    }

    [Fact]
    public void The_track_builder_places_fewer_trees_at_a_low_level_and_the_same_ones_it_keeps()
    {
        var full = Scenery(null);
        var high = Scenery(2);
        var low = Scenery(0);
        // No level set means the default, 2, which keeps all the trees. The low level is compared
        // by position, so a tree moved elsewhere would fail even if the count were right.
        Assert.Equal(full, high);
        Assert.InRange(low.Count, (int)(full.Count * 0.25f), (int)(full.Count * 0.45f));
        foreach (var p in low) Assert.Contains(p, full);
        // a run without a window simulates the whole world whatever the stored level
        Assert.Equal(full, Scenery(0, headless: true));
    }
}

/// <summary>
/// Covers how a preset's draw distance limits the camera's far plane and the fog, without a scene
/// or a window.
/// </summary>
public class DrawDistanceTests
{
    /// <summary>
    /// The far plane is the nearer of camera and level, the fog ends no later than that, and it
    /// starts no later than halfway. With a limit of 250, a fog of 400 to 900 becomes 125 to 250,
    /// while a start of 80 is already early enough and stays.
    /// </summary>
    [Theory]
    // level, camera far, fog start..end → far plane, fog start..end drawn
    [InlineData(2, 1500f, 80f, 600f, 1500f, 80f, 600f)]
    [InlineData(0, 1500f, 80f, 600f, 250f, 80f, 250f)]
    // a late fog is pulled in to fade the nearer edge
    [InlineData(0, 1500f, 400f, 900f, 250f, 125f, 250f)]
    [InlineData(1, 1500f, 400f, 900f, 500f, 250f, 500f)]
    // a camera that sees less than the level allows keeps its own far plane
    [InlineData(2, 100f, 20f, 80f, 100f, 20f, 80f)]
    [InlineData(3, 300f, 80f, 600f, 300f, 80f, 300f)]
    public void The_level_shortens_the_view_and_brings_the_fog_in_with_it(int level, float camFar, float fogStart, float fogEnd, float far, float start, float end)
    {
        var knobs = new RenderQuality();
        QualitySettings.Presets[level].ApplyTo(knobs);
        var (f, s, e) = knobs.ViewRange(0.1f, camFar, fogStart, fogEnd);
        Assert.Equal(far, f, 3);
        Assert.Equal(start, s, 3);
        Assert.Equal(end, e, 3);
    }
}

/// <summary>
/// Ties the presets to the RenderQuality object through which a level reaches the renderer.
/// </summary>
public class RenderKnobTests
{
    [Fact]
    public void The_default_level_is_the_renderers_default_look_and_each_level_sets_the_knobs_the_renderer_reads()
    {
        var high = new RenderQuality();
        QualitySettings.Presets[QualitySettings.DefaultLevel].ApplyTo(high);
        var fresh = new RenderQuality();
        // If a renderer default changes, the default preset has to change with it, or a game that
        // sets no level would look different from one that picks the default.
        Assert.Equal((fresh.Shadows, fresh.NearShadows, fresh.ShadowMapSize, fresh.NearShadowMapSize, fresh.DrawDistance, fresh.LodBias, fresh.RenderScale),
            (high.Shadows, high.NearShadows, high.ShadowMapSize, high.NearShadowMapSize, high.DrawDistance, high.LodBias, high.RenderScale));

        using var rt = new Runtime(headless: true).Seeded();
        var quality = QualitySettings.For(rt);
        // the very knobs the renderer finds in the game's services
        Assert.Same(rt.Services.Get<RenderQuality>(), quality.Render);
        // The levels are set one after another on the same knobs, so this also shows that shadows
        // switched off at 0 come back at 1, and the near shadows at 3.
        quality.SetQualityLevel(0, true);
        var r = rt.Services.Get<RenderQuality>()!;
        Assert.False(r.Shadows);
        Assert.Equal(250f, r.DrawDistance);
        Assert.True(r.EffectiveRenderScale < 1f && r.EffectiveLodBias < 1f);
        quality.SetQualityLevel(1, true);
        Assert.True(r.Shadows && !r.NearShadows);
        Assert.Equal(1024, r.ShadowMapSize);
        quality.SetQualityLevel(3, true);
        Assert.True(r.Shadows && r.NearShadows);
        Assert.Equal((2048, 1536, 0f, 1f), (r.ShadowMapSize, r.NearShadowMapSize, r.DrawDistance, r.EffectiveRenderScale));
    }
}
