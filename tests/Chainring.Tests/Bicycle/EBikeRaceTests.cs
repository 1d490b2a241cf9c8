using Chainring.Content.Bicycles;
using Chainring.Engine.Input;
using Chainring.Headless;
using Xunit;

namespace Chainring.Tests.Bicycle;

/// <summary>The e-bike in a race on Meadow Loop: held on the grid like the others, ridden by the keys or the autopilot.</summary>
public class EBikeRaceTests
{
    private static int VoltIndex => BicycleCatalog.Embedded().Find("Volt")!.Index;

    [Theory]
    [InlineData(false)]   // the player's keys: forward held from the first frame
    [InlineData(true)]    // the autopilot: no key at all (after the finish and on a time trial's run-up it rides so)
    public void TheVoltWaitsForTheStartThenRidesAway(bool autopilot)
    {
        using var run = new RaceRun(new RaceRunOptions { Bicycle = VoltIndex, Opponents = 1, Laps = 1, Replay = false, Autopilot = autopilot });
        var keys = new ScriptedInput();
        if (!autopilot) keys.SetAxis("Vertical", 1f);
        run.Runtime.AddInputSource(keys);
        run.Step();
        Assert.Equal("Volt", run.Race.player!.vehicleName);
        var grid = run.Race.player.Node.Position;
        run.StepUntilStarted();
        Assert.True(run.Race.raceStarted);
        Assert.True(System.Numerics.Vector3.Distance(grid, run.Race.player.Node.Position) < 0.5f, "left the grid before the start");
        int me = PlayerIndex(run);
        float from = run.Progress(me), until = run.SimTime + 12f;
        while (run.SimTime < until) run.Step();
        Assert.True(run.Progress(me) - from > 60f, $"rode {run.Progress(me) - from:0} m in 12 s");
        Assert.Equal(0, run.Runtime.FaultCount);
    }

    private static int PlayerIndex(RaceRun run)
    {
        for (int i = 0; i < run.Racers.Count; i++) if (run.Racers[i].IsPlayer) return i;
        return -1;
    }
}

/// <summary>The window's sandbox rides the bicycle the command line picked.</summary>
public class SandboxBicycleTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(6, true)]
    public void TheSandboxRidesThePickedBicycle(int bicycle, bool motor)
    {
        var rt = new Chainring.Engine.Core.Runtime(headless: true).Seeded();
        Chainring.Hosting.GameHost.RegisterScenes(rt, new Chainring.Content.Scenes.TrackSceneOptions { Bicycle = bicycle });
        rt.LoadSceneNow(Chainring.Content.Scenes.SandboxScene.Name);
        rt.RunFrames(2);
        var bike = rt.Scene.FindFirst<Chainring.Game.Bicycle.Bicycle_Code>()!;
        Assert.Equal(motor, bike.Node.GetComponent<Chainring.Game.Bicycle.BikeController>() != null);
        Assert.Equal(0, rt.FaultCount);
    }
}
