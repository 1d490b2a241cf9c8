using Chainring.Headless;
using Xunit;
using Xunit.Abstractions;

namespace Chainring.Tests.Race;

/// <summary>The race flow walked breadth first on the real track scene, every race type, three steps deep.</summary>
public class RaceFlowExplorerTests
{
    private readonly ITestOutputHelper _out;
    public RaceFlowExplorerTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Every_race_type_three_steps_deep_keeps_every_flow_rule()
    {
        var explorer = new RaceFlowExplorer(depth: 3, threads: Math.Max(2, Environment.ProcessorCount));
        var rep = explorer.Run();
        _out.WriteLine($"{rep.situations} situations, {rep.stateSteps} state x step pairs, {rep.stepsApplied} steps in {rep.runs} runs, {rep.wallSeconds:0.0} s ({rep.loadSeconds:0.0} s loading, summed over the threads)");
        // every run loads the same track: its ground is computed once, not once a run
        Assert.Equal(1, explorer.Terrain.Computed);
        // it must have reached every state a race can be in, or it proves little
        foreach (var s in new[] { "Tutorial", "Racing", "Paused", "Revive", "Complete", "KnockedOut", "Replay" })
            Assert.Contains(s, rep.statesSeen);
        Assert.True(rep.violations.Count == 0, "the race flow broke its rules:\n" + string.Join("\n", rep.violations));
    }
}
