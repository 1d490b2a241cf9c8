/*
 * Checks a text input field through a headless rig: how its character limit trims text, and when
 * an edit starts and ends. The limit cases set the text directly and run no frame, since the
 * trimming shows at once; the focus case lays out two widgets, runs a frame, then moves the
 * selection away by key and by pointer.
 */
using System.Numerics;
using Chainring.Engine.Input;
using Chainring.Engine.UI;
using Xunit;

namespace Chainring.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Lengths count UTF-16 units, so the emoji takes two: at limit 5 only half of it would fit
    /// after "abcd", and four units are kept instead of five.
    /// </summary>
    [Theory]
    // limit, text given → kept, cut
    [InlineData(5, "abc", "abc", false)]
    [InlineData(5, "abcde", "abcde", false)]
    [InlineData(5, "abcdefg", "abcde", true)]
    // a pair at the cut goes whole or not at all
    [InlineData(5, "abcd😀", "abcd", true)]
    [InlineData(6, "abcd😀x", "abcd😀", true)]
    [InlineData(0, "no limit at all, as long as it likes", "no limit at all, as long as it likes", false)]
    public void Text_beyond_the_limit_is_cut_and_said_so(int limit, string given, string kept, bool cut)
    {
        var rig = new UiRig();
        var field = Ui.InputField(rig.Root, "Name", "");
        field.CharacterLimit = limit;
        int reached = 0;
        field.onLimitReached.AddListener(l => { Assert.Equal(limit, l); reached++; });
        field.Text = given;
        Assert.Equal(kept, field.Text);
        Assert.Equal(cut, field.OverLimit);
        Assert.Equal(cut ? 1 : 0, reached);
        Assert.Equal(cut, new InputField { CharacterLimit = limit }.SetTextWithoutNotify(given));
    }

    [Fact]
    public void Leaving_the_field_ends_the_edit_and_typing_marks_the_event_system_as_typing()
    {
        var rig = new UiRig();
        var field = Ui.InputField(rig.Root, "Name", "");
        field.Rect.At(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        var other = rig.Button("Other", Vector2.Zero, new Vector2(100, 200), new Vector2(300, 40));
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        rig.Frame();
        field.Select();
        Assert.True(rig.Events.IsTyping);
        field.Text = "Ann";
        rig.Tap(KeyCode.DownArrow);
        Assert.Same(other, rig.Events.Selected);
        Assert.False(rig.Events.IsTyping);
        Assert.Equal(new[] { "Ann" }, ended);
        // The text is still "Ann", yet leaving by a click adds a second entry: the end event
        // follows the leaving, not a change of text.
        field.Select();
        rig.Click(other.Rect.ScreenRect.Center);
        Assert.Equal(new[] { "Ann", "Ann" }, ended);
    }
}
