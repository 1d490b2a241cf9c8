/*
 * Checks the bookkeeping that picks which glyphs a large text size rasterises, and the texels it
 * saves. Want records a text's glyphs and answers whether the held atlas covers them; CopyWanted
 * snapshots the wanted set into a mask for a build, and Took marks that mask as held. Stale stays
 * true while something wanted is not held. Masks have one flag per entry of the glyph index.
 */
using Chainring.Engine.Rendering;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>Large text sizes hold only the glyphs drawn at them: the countdown's atlas was 4096² texels of glyphs never shown.</summary>
public class GlyphSubsetTests
{
    private static FontAtlas.Sources Sources()
    {
        var sources = FontAtlas.Prepare(GameTexts.Codepoints());
        Assert.True(sources != null, "fonts not installed (scripts/setup.sh installs them)");
        return sources!;
    }

    [Theory]
    [InlineData("3", true)]
    [InlineData("GO!", true)]
    [InlineData("Lap 2/3", true)]
    [InlineData("开始", false)]
    [InlineData("GO 开", false)]
    public void The_first_build_holds_ascii_and_a_later_one_what_was_drawn(string text, bool inFirstBuild)
    {
        var subset = new GlyphSubset(Sources().Index);
        var mask = new bool[subset.Count];
        // nothing is held before a first build
        Assert.True(subset.Stale);
        subset.CopyWanted(mask);
        subset.Took(mask);
        Assert.False(subset.Stale);
        // For "GO 开" the answer is false although G, O and the space are held: one absent glyph is
        // enough, and asking for it makes the subset stale.
        Assert.Equal(inFirstBuild, subset.Want(text));
        Assert.Equal(!inFirstBuild, subset.Stale);
        subset.CopyWanted(mask);
        subset.Took(mask);
        Assert.True(subset.Want(text));
        // an evicted atlas holds nothing: the next draw asks for a build
        subset.Forget();
        Assert.False(subset.Want(text));
        Assert.True(subset.Stale);
    }

    [Fact]
    public void A_glyph_first_drawn_while_a_build_runs_waits_for_the_next_build()
    {
        var subset = new GlyphSubset(Sources().Index);
        var building = new bool[subset.Count];
        subset.Want("第");
        subset.CopyWanted(building);
        Assert.False(subset.Want("2圈"));
        // Took receives the snapshot made before 圈 was wanted, so 第 counts as held while 圈 stays
        // pending and keeps the subset stale.
        subset.Took(building);
        Assert.True(subset.Want("第2"));
        Assert.False(subset.Want("第2圈"));
        Assert.True(subset.Stale);
    }

    [Fact]
    public void A_large_subset_atlas_is_a_small_part_of_the_full_one()
    {
        var sources = Sources();
        var subset = new GlyphSubset(sources.Index);
        subset.Want("GO! 开始");
        var mask = new bool[subset.Count];
        subset.CopyWanted(mask);
        var part = FontAtlas.Rasterise(sources, 144, mask);
        var full = FontAtlas.Rasterise(sources, 144);
        Assert.NotNull(part);
        Assert.NotNull(full);
        try
        {
            // The 95 printable ASCII characters plus 开 and 始; the rest of the text is already
            // ASCII.
            Assert.Equal(95 + 2, part!.Count);
            Assert.Equal(sources.Index.Count, full!.Count);
            Assert.True(part.AtlasTexels * 4 <= full.AtlasTexels, $"subset {part.AtlasSize}, full {full.AtlasSize}");
            // the subset's glyphs are the ones asked for
            var codepoints = new HashSet<int>();
            for (int i = 0; i < part.Count; i++) codepoints.Add(part.CodepointAt(i));
            Assert.Contains((int)'G', codepoints);
            Assert.Contains((int)'开', codepoints);
            Assert.DoesNotContain((int)'圈', codepoints);
        }
        finally
        {
            // Discarding in finally releases both atlases even when an assertion above throws.
            if (part != null) FontAtlas.Discard(part);
            if (full != null) FontAtlas.Discard(full);
        }
    }
}
