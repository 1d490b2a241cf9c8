/*
 * Checks how text codepoints are shared out between a Latin and a CJK font, and how unusable input
 * is turned away. Load parses an installed font into a character map; the planning tests pass such
 * maps, with the list from RequiredCodepoints, to FontAtlas.Plan and inspect its FromLatin,
 * FromCjk and Missing results. The malformed-data and out-of-range tests use literals and need no
 * installed font.
 */
using Chainring.Game.Shell;
using Chainring.Engine.Rendering;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>Checks against the real font files the game loads (installed by scripts/setup.sh).</summary>
public class FontAtlasTests
{
    private static TrueTypeCmap Load(string[] candidates)
    {
        var path = FontAtlas.FindFile(candidates);
        Assert.True(path != null, $"font not installed: {candidates[0]} (scripts/setup.sh installs it)");
        var map = TrueTypeCmap.Read(File.ReadAllBytes(path!));
        Assert.NotNull(map);
        return map!;
    }

    [Theory]
    [InlineData('A', true, false)]
    [InlineData('z', true, false)]
    [InlineData('é', true, false)]
    [InlineData('新', false, true)]
    [InlineData('录', false, true)]
    [InlineData('！', false, true)]
    public void Each_font_has_the_glyphs_it_is_used_for(char c, bool inLatin, bool inCjk)
    {
        // Both answers are pinned, so a font that gains the other's script fails here too: 'é'
        // must be in the Latin file and absent from the CJK one.
        Assert.Equal(inLatin, Load(FontAtlas.LatinFontFiles).HasGlyph(c));
        Assert.Equal(inCjk, Load(FontAtlas.CjkFontFiles).HasGlyph(c));
    }

    [Fact]
    public void Every_codepoint_of_both_text_tables_gets_a_glyph_from_one_of_the_two_fonts()
    {
        // the window's atlas is made from these: a text of either language must never draw an empty box
        var extra = GameTexts.Codepoints().Concat(FontAtlas.CodepointsOf("骑手"));
        var plan = FontAtlas.Plan(FontAtlas.RequiredCodepoints(extra), Load(FontAtlas.LatinFontFiles), Load(FontAtlas.CjkFontFiles));
        Assert.Empty(plan.Missing.Select(cp => $"U+{cp:X4}"));
        Assert.Contains((int)'W', plan.FromLatin);
        Assert.Contains((int)'圈', plan.FromCjk);
        Assert.Contains((int)'骑', plan.FromCjk);
        // The two lists must be disjoint, so that a character present in both fonts is planned
        // once.
        Assert.Empty(plan.FromLatin.Intersect(plan.FromCjk));
    }

    [Fact]
    public void Without_the_cjk_font_the_chinese_codepoints_are_reported_missing()
    {
        // A null CJK map stands for a font that is not installed; planning still returns a result.
        var plan = FontAtlas.Plan(FontAtlas.RequiredCodepoints(GameTexts.Codepoints()), Load(FontAtlas.LatinFontFiles), null);
        Assert.Contains((int)'纪', plan.Missing);
        Assert.DoesNotContain((int)'A', plan.Missing);
        Assert.Contains("U+7EAA", FontAtlas.DescribeMissing(plan.Missing));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 2, 0, 0, 0, 12 })] // a .ttc collection header
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]                          // claims 9 tables, has none
    public void Unreadable_font_data_is_refused_rather_than_misread(byte[] data)
    {
        Assert.Null(TrueTypeCmap.Read(data));
    }

    [Fact]
    public void Extra_codepoints_outside_unicode_are_ignored()
    {
        // 0xD800 is a surrogate and 0x110000 is one past the last Unicode codepoint; 0x4E00 is
        // valid and must survive beside them.
        var cps = FontAtlas.RequiredCodepoints(new[] { -5, 0xD800, 0x110000, 0x4E00 });
        Assert.Contains(0x4E00, cps);
        Assert.DoesNotContain(0xD800, cps);
        Assert.DoesNotContain(-5, cps);
        Assert.DoesNotContain(0x110000, cps);
    }
}
