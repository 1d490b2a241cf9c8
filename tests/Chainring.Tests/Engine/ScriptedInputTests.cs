using Chainring.Engine.Input;
using Xunit;

namespace Chainring.Tests.Engine;

public class ScriptedInputTests
{
    [Fact]
    public void ParsesKeysAndAxesAndReplaysThemOnTime()
    {
        var s = ScriptedInput.Parse("# warm up\n0 axis Vertical 1\n0.1 key Alpha2 down\n0.2 key Alpha2 up\n");
        var input = new Chainring.Engine.Core.Runtime(headless: true).Input;
        var rt = new Chainring.Engine.Core.Runtime(headless: true);
        rt.AddInputSource(s);
        rt.Frame(0.02f);
        Assert.Equal(1f, rt.Input.GetAxis("Vertical"));
        Assert.False(rt.Input.GetKey(KeyCode.Alpha2));
        rt.RunFrames(5);
        Assert.True(rt.Input.GetKey(KeyCode.Alpha2));
        rt.RunFrames(6);
        Assert.False(rt.Input.GetKey(KeyCode.Alpha2));
        _ = input;
    }

    [Theory]
    [InlineData("1 key Nope down", "unknown key")]
    [InlineData("x key W down", "not a time")]
    [InlineData("1 key W sideways", "expected down or up")]
    [InlineData("1 axis Vertical lots", "not a number")]
    [InlineData("1 wiggle W down", "expected 'key' or 'axis'")]
    [InlineData("1 key W", "expected 'TIME key")]
    public void BadLinesSayWhatIsWrongAndWhere(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("0 axis Vertical 1\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }
}
