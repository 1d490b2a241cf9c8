using System.Text.Json;
using Chainring.Tests.Window;
using Xunit;

namespace Chainring.Tests.Bicycle;

public class CommandLineTests
{
    [Fact]
    public void AHeadlessRideReportsOneJsonObject()
    {
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "4", "--seed", "3", "--report", "-");
        Assert.Equal(0, r.ExitCode);
        var line = r.Output.Split('\n').First(l => l.TrimStart().StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        foreach (var key in new[] { "simSeconds", "wallSeconds", "maxSpeedKmh", "finalSpeedKmh", "distanceM", "crashed", "maxAbsRollDeg", "turnRadiusM", "stopDistanceM" })
            Assert.True(root.TryGetProperty(key, out _), $"report lacks {key}");
        Assert.Equal(4.0, root.GetProperty("simSeconds").GetDouble(), 2);
        Assert.Equal(3, root.GetProperty("seed").GetInt32());
        Assert.True(root.GetProperty("maxSpeedKmh").GetDouble() > 10);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--scenario", "loop-the-loop" }, "unknown scenario 'loop-the-loop'")]
    [InlineData(new[] { "--headless" }, "needs --scenario")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--input", "/nonexistent/script.txt" }, "cannot use input script")]
    [InlineData(new[] { "--headless", "--scenario", "ride-straight", "--seconds", "lots" }, "--seconds needs a number")]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData(new[] { "--scene", "moon" }, "--scene needs track, sandbox or demo, got 'moon'")]
    public void BadArgumentsExitNonZeroWithAMessage(string[] args, string message)
    {
        var r = GameProcess.Run(false, null, args);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(message, r.Output);
    }

    [Theory]
    [InlineData(new string[0], "Levels")]
    [InlineData(new[] { "--scene", "track" }, "Levels")]
    [InlineData(new[] { "--scene", "Sandbox" }, "Sandbox")]
    [InlineData(new[] { "--scene", "demo" }, "Demo")]
    [InlineData(new[] { "--demo" }, "Demo")]
    [InlineData(new[] { "--demo", "--scene", "sandbox" }, "Sandbox")]
    public void TheWindowOpensOnTheChosenSceneAndOnTheRaceByDefault(string[] args, string scene)
    {
        Assert.Equal(scene, Chainring.Options.Parse(args).SceneName);
    }

    [Fact]
    public void TheReplayScenarioReportsHowCloselyThePlaybackFollowsTheRecording()
    {
        var r = GameProcess.Run(false, null, "--headless", "--scenario", "replay", "--seconds", "4");
        Assert.Equal(0, r.ExitCode);
        using var doc = JsonDocument.Parse(r.Output[r.Output.IndexOf('{')..]);
        var root = doc.RootElement;
        Assert.Equal("replay", root.GetProperty("scenario").GetString());
        Assert.Equal(200, root.GetProperty("framesRecorded").GetInt32());
        Assert.True(root.GetProperty("maxPositionErrorM").GetDouble() < 0.05);
        Assert.True(root.GetProperty("playbackEnded").GetBoolean());
    }

    [Fact]
    public void AnUnreadableInputScriptNamesTheLine()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "0 axis Vertical 1\n1 key Warp down\n");
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--input", file);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("line 2", r.Output);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AnInputScriptSteersTheHeadlessRide()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "0 axis Horizontal 1\n");
            var r = GameProcess.Run(false, null, "--headless", "--scenario", "ride-straight", "--seconds", "20", "--input", file, "--report", "-");
            Assert.Equal(0, r.ExitCode);
            using var doc = JsonDocument.Parse(r.Output.Split('\n').First(l => l.TrimStart().StartsWith('{')));
            Assert.True(doc.RootElement.GetProperty("maxAbsRollDeg").GetDouble() > 10, "steering made no lean");
        }
        finally { File.Delete(file); }
    }
}
