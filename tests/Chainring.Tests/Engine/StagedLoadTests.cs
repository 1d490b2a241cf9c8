/*
 * Checks scene loads that are spread over frames. ThreeSteps is a staged builder whose yields hand
 * control back with a progress value, and RunFrames drives it while the old scene stays current.
 * One test follows a load to its switch, the other replaces it halfway.
 */
using Chainring.Engine.Core;
using Xunit;

namespace Chainring.Tests.Engine;

public class StagedLoadTests
{
    /// <summary>
    /// Runs lazily: the code up to a yield is one step, and the yielded number is the progress
    /// after it.
    /// </summary>
    private static IEnumerable<float> ThreeSteps(Scene s, List<string> log)
    {
        s.CreateNode("A");
        log.Add("a");
        yield return 0.3f;
        s.CreateNode("B");
        log.Add("b");
        yield return 0.7f;
        log.Add("c");
        yield return 1f;
    }

    [Fact]
    public void A_background_load_builds_one_step_a_frame_while_the_old_scene_runs_then_switches_once()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var log = new List<string>();
        rt.RegisterScene("Old", s => s.CreateNode("OldNode"));
        rt.RegisterStagedScene("New", s => ThreeSteps(s, log));
        rt.LoadSceneNow("Old");
        int loaded = 0;
        // Hooked up after Old has loaded, so only the switch to New is counted.
        rt.SceneLoaded += _ => loaded++;
        var op = rt.LoadSceneAsync("New")!;
        var seen = new List<float>();
        // The limit of ten frames turns a load that never ends into a failed assertion instead of
        // a hang.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            rt.RunFrames(1);
            seen.Add(op.Progress);
            if (!op.IsDone) Assert.Equal("Old", rt.Scene.Name);
        }
        Assert.True(op.IsDone);
        Assert.Equal("New", rt.Scene.Name);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(1, loaded);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress went back");
        Assert.Equal(1f, seen[^1]);
        Assert.NotNull(rt.Scene.Find("A"));
        Assert.Null(rt.Scene.Find("OldNode"));
    }

    [Fact]
    public void A_load_asked_for_during_a_background_load_replaces_it()
    {
        using var rt = new Runtime(headless: true).Seeded();
        var log = new List<string>();
        rt.RegisterScene("Old", s => s.CreateNode("OldNode"));
        rt.RegisterStagedScene("New", s => ThreeSteps(s, log));
        rt.LoadSceneNow("Old");
        var op = rt.LoadSceneAsync("New")!;
        // One frame starts the staged build, so the next request meets it half done.
        rt.RunFrames(1);
        rt.LoadScene("Old");
        rt.RunFrames(3);
        Assert.True(op.Cancelled);
        Assert.False(op.IsDone);
        Assert.Equal("Old", rt.Scene.Name);
        Assert.Null(rt.LoadSceneAsync("Nowhere"));
    }
}
