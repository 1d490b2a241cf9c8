using Chainring.Engine.Core;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.Engine;

/// <summary>The engine's text table: language switches, fallbacks, templates and the labels bound to keys.</summary>
public class TextTableTests
{
    private static TextTable Table(Runtime rt)
    {
        var t = new TextTable();
        t.AddLanguage("en", new Dictionary<string, string> { ["rank"] = "Pos {0}/{1}", ["buy"] = "Buy {0} for {1} coins?", ["only.en"] = "Only here", ["ok"] = "OK" });
        t.AddLanguage("zh", new Dictionary<string, string> { ["rank"] = "名次 {0}/{1}", ["buy"] = "花 {1} 金币购买 {0}？", ["ok"] = "确定" });
        rt.Services.Set(t);
        return t;
    }

    [Theory]
    // template, arguments → text: slots in any order, a slot used twice, none, an unclosed brace kept as it is
    [InlineData("Pos {0}/{1}", "2", "8", "Pos 2/8")]
    [InlineData("花 {1} 金币购买 {0}？", "Volt", "10,000", "花 10,000 金币购买 Volt？")]
    [InlineData("{0} and {0}", "x", "y", "x and x")]
    [InlineData("No slots", "x", "y", "No slots")]
    [InlineData("Open {0", "x", "y", "Open {0")]
    public void Templates_fill_their_slots_in_the_order_the_text_wants(string template, string a, string b, string expected)
    {
        var t = TextTemplate.Parse(template);
        Assert.Equal(expected, t.Format(a, b));
        using var rt = new Runtime(headless: true).Seeded();
        var label = rt.Scene.CreateNode("L").AddComponent<Label>();
        label.Compose().Add(t, a.AsSpan(), b.AsSpan()).Commit();
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_bound_label_follows_every_switch_and_a_text_of_its_own_unbinds_it()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var table = Table(rt);
        var label = Ui.Label(Ui.Group(rt.Scene.CreateNode("Root"), "G").Node, "L", "ok", 20f);
        Assert.Equal("ok", label.Key);
        Assert.Equal("OK", label.Text);
        Assert.True(table.SetLanguage("zh"));
        Assert.Equal("确定", label.Text);
        // a language without a table changes nothing
        Assert.False(table.SetLanguage("fr"));
        Assert.Equal("zh", table.Language);
        label.Text = "42";
        Assert.Null(label.Key);
        table.SetLanguage("en");
        Assert.Equal("42", label.Text);
        // a text that is no key is shown as given and never bound
        label.SetTextOrKey("Volt");
        Assert.Null(label.Key);
        label.SetTextOrKey("ok");
        Assert.Equal("OK", label.Text);
    }

    [Fact]
    public void A_key_missing_in_a_language_falls_back_and_an_unknown_key_shows_itself()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var table = Table(rt);
        table.SetLanguage("zh");
        Assert.Equal("Only here", table.Get("only.en"));
        Assert.Equal("no.such.key", table.Get("no.such.key"));
        Assert.Equal("名次 3/5", table.Template("rank").Format("3", "5"));
        table.SetLanguage("en");
        // the template cache is per language
        Assert.Equal("Pos 3/5", table.Template("rank").Format("3", "5"));
    }
}
