/*
 * Checks the choice of detail level by distance, the limits on render quality settings, and how
 * detail levels affect static batching. LodRules.Select takes the level drawn last, a distance,
 * the thresholds and a bias; the caller must feed its result into the next call, since the band
 * round a threshold works from that earlier level. LodChain holds the coarser meshes with their
 * start distances, and MeshRenderer combines it with its own mesh. The quality tests set a raw
 * value and read the effective one.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

public class LodTests
{
    /// <summary>
    /// Two rising thresholds in metres give three levels: 0 below 10, 1 between them and 2 beyond
    /// 30, apart from the band round each.
    /// </summary>
    private static readonly float[] Thresholds = { 10f, 30f };

    [Theory]
    // plain distances, well away from a threshold
    [InlineData(0, 5f, 1f, 0)]
    [InlineData(0, 20f, 1f, 1)]
    [InlineData(0, 100f, 1f, 2)]      // skips straight to the farthest level
    [InlineData(2, 1f, 1f, 0)]        // and straight back
    // inside the band round 10 m (9.2 .. 10.8): the level drawn last frame stays
    [InlineData(0, 10.5f, 1f, 0)]
    [InlineData(1, 9.5f, 1f, 1)]
    // past the band: it switches
    [InlineData(0, 10.9f, 1f, 1)]
    [InlineData(1, 9.1f, 1f, 0)]
    // round 30 m (27.6 .. 32.4)
    [InlineData(1, 32f, 1f, 1)]
    [InlineData(2, 28f, 1f, 2)]
    [InlineData(1, 33f, 1f, 2)]
    [InlineData(2, 27f, 1f, 1)]
    // a bias of 2 doubles every threshold
    [InlineData(0, 15f, 2f, 0)]
    [InlineData(0, 22f, 2f, 1)]
    [InlineData(1, 61f, 2f, 1)]
    [InlineData(1, 65f, 2f, 2)]
    // a level out of range (a chain that got shorter) is brought back into it
    [InlineData(7, 20f, 1f, 1)]
    [InlineData(-3, 20f, 1f, 1)]
    public void Distance_picks_the_level_with_a_band_round_each_threshold(int current, float distance, float bias, int expected)
    {
        // The band is 8 % either way. With bias 2 the first threshold becomes 20 and its band 18.4
        // to 21.6, so level 0 stays at 15 and gives way at 22. A current level of 7 is first
        // brought down to 2, and 20 m then lies below 27.6, giving level 1.
        Assert.Equal(expected, LodRules.Select(current, distance, Thresholds, bias));
    }

    [Fact]
    public void Not_a_number_keeps_the_level()
    {
        // Comparisons with NaN are false, so a bad distance leaves the current level standing
        // instead of forcing a switch.
        Assert.Equal(1, LodRules.Select(1, float.NaN, Thresholds, 1f));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(30f)]
    public void A_racer_riding_to_and_fro_across_a_threshold_switches_once(float threshold)
    {
        // wobbling 5 % either side of the threshold for a few hundred frames
        int level = LodRules.Select(0, threshold * 0.9f, Thresholds, 1f);
        int switches = 0;
        float start = threshold * 0.9f;
        for (int f = 0; f < 400; f++)
        {
            // The first 20 frames climb from 90 % towards 110 % of the threshold and cross the
            // band once. The sine then moves between 95 % and 105 %, inside the 8 % band, so no
            // further switch may follow.
            float d = f < 20 ? start + (threshold * 1.1f - start) * f / 20f : threshold * (1f + 0.05f * MathF.Sin(f * 0.7f));
            int next = LodRules.Select(level, d, Thresholds, 1f);
            if (next != level) switches++;
            level = next;
        }
        Assert.True(switches <= 1, $"{switches} switches for a distance that wobbles round {threshold} m");
    }

    [Fact]
    public void A_chain_needs_rising_distances_and_hands_out_its_meshes()
    {
        var near = new Mesh { Name = "near" };
        var far = new Mesh { Name = "far" };
        Assert.Throws<ArgumentException>(() => new LodChain());
        // Equal distances are refused as well as falling ones, and the next line shows that a
        // first distance of zero is refused too.
        Assert.Throws<ArgumentException>(() => new LodChain((near, 20f), (far, 20f)));
        Assert.Throws<ArgumentException>(() => new LodChain((near, 0f)));
        var chain = new LodChain((near, 10f), (null, 50f));
        var r = new MeshRenderer { Mesh = far, Lod = chain };
        // Level 0 is the renderer's own mesh, here the one named far; the chain's entries begin at
        // level 1.
        Assert.Same(far, r.MeshAtLevel(0));
        Assert.Same(near, r.MeshAtLevel(1));
        Assert.Null(r.MeshAtLevel(2));   // not drawn from 50 m on
        Assert.Equal(new[] { 10f, 50f }, chain.Distances.ToArray());
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, RenderQuality.MinRenderScale)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Render_scale_is_kept_in_range(float asked, float used)
    {
        // A finite request is clamped between MinRenderScale and 1, so 3 becomes 1; NaN also ends
        // at 1, which is full size.
        Assert.Equal(used, new RenderQuality { RenderScale = asked }.EffectiveRenderScale);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_lod_bias_that_is_not_positive_means_none(float asked, float used)
    {
        // A bias of 1 leaves the thresholds as they are, which makes it the neutral answer for
        // zero, negative and NaN input.
        Assert.Equal(used, new RenderQuality { LodBias = asked }.EffectiveLodBias);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.01f, 0.25f)]
    [InlineData(10f, 4f)]
    [InlineData(float.NaN, 1f)]
    public void Shadow_reach_is_kept_in_range(float asked, float used)
    {
        // The range is 0.25 to 4: 0.01 is raised to 0.25 and 10 lowered to 4, while NaN falls back
        // to the neutral 1.
        Assert.Equal(used, new RenderQuality { ShadowReach = asked }.EffectiveShadowReach);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(3, 2, 0.25f, 1, 1)]    // never a target without pixels
    public void The_scaled_target_keeps_the_window_shape(int w, int h, float scale, int tw, int th)
    {
        // 3 by 2 at a quarter scale is 0.75 by 0.5 pixels, so each side is held at a minimum of
        // one.
        Assert.Equal((tw, th), SceneTarget.SizeFor(w, h, scale));
    }

    [Fact]
    public void A_renderer_with_levels_of_detail_is_not_merged_into_the_static_batch()
    {
        var runtime = new Runtime(headless: true).Seeded();
        var scene = runtime.NewEmptyScene();
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, Vector3.One);
        var mat = new Material(Color.White);
        var plain = scene.CreateNode("plain").AddComponent<MeshRenderer>();
        plain.Mesh = mb.Build();
        plain.Material = mat;
        var tiered = scene.CreateNode("tiered").AddComponent<MeshRenderer>();
        tiered.Mesh = mb.Build();
        tiered.Material = mat;
        // Both renderers share a material and box shape, so the chain is the difference that must
        // keep this one out of the batch.
        tiered.Lod = new LodChain((mb.Build(), 20f));
        var batcher = new StaticBatcher();
        var list = new List<MeshRenderer> { plain, tiered };
        // The batcher watches renderers over several updates before merging; the inclusive bound
        // gives it one update more than ObserveFrames.
        for (int i = 0; i <= StaticBatcher.ObserveFrames; i++) batcher.Update(scene, list);
        Assert.True(batcher.Contains(plain));
        // merged, it would draw its finest mesh at every distance
        Assert.False(batcher.Contains(tiered));
    }
}
