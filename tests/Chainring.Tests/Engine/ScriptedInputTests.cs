/*
 * Checks the text format of ScriptedInput and its replay through a headless Runtime. Parse turns
 * lines of time, kind and arguments into events, AddInputSource attaches them, and each Frame lets
 * the due ones reach rt.Input, where the tests read keys and axes. The remaining tests cover
 * rejected lines and their messages, writing a script back to text, and waits that hold the script
 * until a scene or node appears.
 */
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
        // Six frames have now run, enough for the press at 0.1 but not for the release at 0.2; the
        // next six pass that too.
        rt.RunFrames(5);
        Assert.True(rt.Input.GetKey(KeyCode.Alpha2));
        rt.RunFrames(6);
        Assert.False(rt.Input.GetKey(KeyCode.Alpha2));
        _ = input;
    }

    [Fact]
    public void A_slow_frame_neither_skips_a_short_press_nor_runs_the_script_ahead_of_the_game()
    {
        // the window's first frame after loading a scene can last seconds
        var rt = new Chainring.Engine.Core.Runtime(headless: true);
        // The polls see script times 0, 0.02, 0.12 and 0.14, because the 2.5 s frame counts as
        // 0.1. Press and release are thus both due at the third poll, yet the press must show
        // there as GetKeyDown and the key must be up by the fourth.
        rt.AddInputSource(ScriptedInput.Parse("0.05 key Return down\n0.08 key Return up\n1.0 key Space down\n"));
        rt.Frame(0.02f);
        rt.Frame(2.5f); // press and release both fall inside this frame, read at the next poll
        rt.Frame(0.02f);
        Assert.True(rt.Input.GetKeyDown(KeyCode.Return));
        rt.Frame(0.02f);
        Assert.False(rt.Input.GetKey(KeyCode.Return));
        // the long frame counted as the game's capped 0.1 s, so Space is still ahead
        Assert.False(rt.Input.GetKey(KeyCode.Space));
    }

    [Theory]
    [InlineData("1 key Nope down", "unknown key")]
    [InlineData("x key W down", "not a time")]
    [InlineData("1 key W sideways", "expected down or up")]
    [InlineData("1 axis Vertical lots", "not a number")]
    [InlineData("1 wiggle W down", "expected 'key', 'axis' or 'wait'")]
    [InlineData("1 wait door Levels", "expected 'scene' or 'node'")]
    [InlineData("1 key W", "expected 'TIME key")]
    public void BadLinesSayWhatIsWrongAndWhere(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("0 axis Vertical 1\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void LinesOutOfTimeOrderPlayInTimeOrderAndEqualTimesKeepTheirLineOrder()
    {
        // W goes down at 0.1 and up at 0.3; at 0.2 the axis is set twice, the later line winning
        var s = ScriptedInput.Parse("0.3 key W up\n0.2 axis Horizontal 0.5\n0.2 axis Horizontal -1\n0.1 key W down\n");
        var rt = new Chainring.Engine.Core.Runtime(headless: true);
        rt.AddInputSource(s);
        var held = new List<bool>();
        var axis = new List<float>();
        for (int i = 0; i < 20; i++) { rt.Frame(0.02f); held.Add(rt.Input.GetKey(KeyCode.W)); axis.Add(rt.Input.GetAxisRaw("Horizontal")); }
        // Frame i polls at i * 0.02 s: the press at 0.1 shows from i = 5 and the release at 0.3
        // from i = 15.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i >= 5 && i < 15).ToList(), held);
        // Sorting must be stable: if the two events at 0.2 swapped places, the axis would end at
        // 0.5.
        Assert.Equal(-1f, axis[^1]);
    }

    [Fact]
    public void AScriptWrittenOutReadsBackToTheSameEvents()
    {
        // Thirds and sevenths have no short decimal form, which tests the number formatting.
        // Equality is judged on the text: writing, reading and writing again must give the same
        // string.
        var a = new ScriptedInput().Axis(0.1f / 3f, "Mouse X", 0.123456789f).KeyDown(1f / 7f, KeyCode.Alpha2).KeyUp(2.5f, KeyCode.Alpha2);
        var b = ScriptedInput.Parse(a.ToScript());
        Assert.Equal(a.ToScript(), b.ToScript());
        // The space in the axis name is written as an underscore, which keeps the name a single
        // field on its line.
        Assert.Contains("axis Mouse_X", a.ToScript());
    }

    [Theory]
    [InlineData("1 key W down extra\u001b[31m", "\\x1b[31m")]
    [InlineData("1 key \u0007bell down", "\\x07bell")]
    public void ABadLineIsEchoedShortWithControlBytesEscaped(string badLine, string escaped)
    {
        // The 5000 extra characters make the length limit below bite, while the control character
        // sits near the start, so its escaped form must survive the shortening.
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(badLine + new string('z', 5000)));
        Assert.Contains(escaped, e.Message);
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.DoesNotContain('\u0007', e.Message);
        Assert.True(e.Message.Length < 200, $"message of {e.Message.Length} characters");
    }

    [Fact]
    public void A_wait_stops_the_script_until_its_scene_runs_or_its_node_shows_and_later_times_count_from_there()
    {
        var rt = new Chainring.Engine.Core.Runtime(headless: true);
        rt.RegisterScene("Title", _ => { });
        Chainring.Engine.Core.Node? results = null;
        rt.RegisterScene("Race", s => { results = s.CreateNode("Results"); results.SetActive(false); });
        rt.LoadSceneNow("Title");
        // Times after a wait keep only their distance from it: Space comes 0.5 - 0.1 = 0.4 s after
        // Race runs, and Return 0.8 - 0.6 = 0.2 s after Results shows.
        var script = ScriptedInput.Parse("0.1 wait scene Race\n0.5 key Space down\n0.6 wait node Results\n0.8 key Return down\n");
        rt.AddInputSource(script);

        // however long the title takes, the script stands still
        rt.RunFrames(100);
        Assert.False(rt.Input.GetKey(KeyCode.Space));
        Assert.Equal("Race", script.Waiting);
        rt.LoadScene("Race");
        rt.RunFrames(1);
        // 0.4 s after the scene took over, not at once
        rt.RunFrames(15);
        Assert.False(rt.Input.GetKey(KeyCode.Space));
        rt.RunFrames(10);
        Assert.True(rt.Input.GetKey(KeyCode.Space));

        // a node that is there but hidden does not end the wait
        rt.RunFrames(50);
        Assert.Equal("Results", script.Waiting);
        Assert.False(rt.Input.GetKey(KeyCode.Return));
        // The Race builder assigns results, so it is set only once that scene has loaded;
        // activating the node is what ends the second wait.
        results!.SetActive(true);
        rt.RunFrames(5);
        Assert.False(rt.Input.GetKey(KeyCode.Return));
        rt.RunFrames(8);
        Assert.True(rt.Input.GetKey(KeyCode.Return));
        Assert.Null(script.Waiting);
        // Playing the script does not use up its text: the finished wait is still written out and
        // reads back the same.
        Assert.Contains("wait scene Race", script.ToScript());
        Assert.Equal(script.ToScript(), ScriptedInput.Parse(script.ToScript()).ToScript());
    }

    /// <summary>
    /// .NET's own enum parsing accepts a number or a comma-separated list, so the parser has to
    /// refuse both itself.
    /// </summary>
    [Theory]
    [InlineData("1 key 65 down")]
    [InlineData("1 key W,A down")]
    public void KeysAreNamedNotNumbered(string line)
    {
        Assert.Throws<FormatException>(() => ScriptedInput.Parse(line));
    }
}
