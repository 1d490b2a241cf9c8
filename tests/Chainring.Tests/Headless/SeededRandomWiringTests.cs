/*
 * Checks that the game's random choices come from the seeded source installed on the runtime. Game
 * builds a headless runtime with or without that source and registers the scenes; AddDrawer puts a
 * single random component into an otherwise bare scene. With the source, the scenes must run
 * without logging its absence, and the components must move it on. Without it, loading the track
 * or starting a component must throw MissingSeededRandomException.
 */
using System.Numerics;
using Chainring.Content.Bicycles;
using Chainring.Content.Models;
using Chainring.Content.Scenes;
using Chainring.Engine.Core;
using Chainring.Engine.Rendering;
using Chainring.Game.Cameras;
using Chainring.Game.Framework.AI;
using Chainring.Game.Race;
using Chainring.Game.Scenery;
using Chainring.Hosting;
using Chainring.Tests.Shell;
using Xunit;

namespace Chainring.Tests.Headless;

/// <summary>Every random choice draws from the game's one seeded source; a game started without it says so.</summary>
public class SeededRandomWiringTests
{
    /// <summary>
    /// The source goes in before the scenes are registered, so it is there when one loads. The
    /// caller owns both the runtime and the store and has to dispose them.
    /// </summary>
    private static Runtime Game(bool withRandom, out TempStore store)
    {
        var rt = new Runtime(headless: true) { StrictFaults = true };
        if (withRandom) SeededRandom.Install(rt, 3);
        store = new TempStore(rt);
        GameHost.RegisterScenes(rt, new TrackSceneOptions { Visuals = false, AutoStartReplay = false }, new MenuSceneOptions { Visuals = false });
        return rt;
    }

    [Theory]
    [InlineData(TitleScene.Name)]
    [InlineData(MenuScene.Name)]
    [InlineData(TrackScene.Name)]
    [InlineData(SandboxScene.Name)]
    [InlineData(DemoScene.Name)]
    public void EverySceneThePlayerReachesRunsOnTheInstalledSource(string scene)
    {
        // The capture starts before the game is built, so a complaint made while the scene loads
        // is caught as well.
        using var log = Log.Capture();
        var rt = Game(withRandom: true, out var store);
        // The inner using ends first: the runtime is disposed while its store still exists.
        using (store)
        using (rt)
        {
            rt.LoadSceneNow(scene);
            // the grid, the names, the sky, the boards and the riders' animators draw in the first seconds (the title goes on to the menu)
            rt.RunSeconds(2f);
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("no seeded random source"));
    }

    [Fact]
    public void ATrackBuiltWithoutTheSourceIsAWiringFaultNotAnotherRace()
    {
        var rt = Game(withRandom: false, out var store);
        using (store)
        using (rt)
        {
            // The load itself has to throw; no frame is run after it.
            var e = Assert.Throws<MissingSeededRandomException>(() => rt.LoadSceneNow(TrackScene.Name));
            Assert.Contains("SeededRandom.Install", e.Message);
        }
    }

    // every component that draws at its start, each on a bare world
    public static TheoryData<string> Drawers => new() { "boards", "sky", "finish camera", "race", "computer rider", "blink" };

    /// <summary>
    /// Builds the component for one name of Drawers. An unknown name adds nothing, so a new entry
    /// there needs a case here, or the test below meets no exception and fails.
    /// </summary>
    private static void AddDrawer(Runtime rt, string what)
    {
        var s = rt.Scene;
        switch (what)
        {
            case "boards":
                // Two textures give the random pick something to choose between.
                s.CreateNode("Board").AddComponent(new TextureChanger { isRandom = true, Textures = { new Texture(1, 1), new Texture(1, 1) } });
                break;
            case "sky":
                var rs = s.CreateNode("RenderSettings").AddComponent<RenderSettings>();
                s.CreateNode("Sky").AddComponent(new SkyboxChanger { Skyboxes = SkyPresets.Around(rs) });
                break;
            case "finish camera":
                s.CreateNode("FinishCam").AddComponent<FinishCamera>();
                break;
            case "race":
                s.CreateNode("RaceManager").AddComponent<RaceManager>();
                break;
            case "computer rider":
                OpponentBicycleBuilder.Build(s, Vector3.Zero, Quaternion.Identity, 0, null, AiDifficulty.Meduim, visuals: false);
                break;
            case "blink":
                RiderModel.Build(s, s.CreateNode("bike"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Drawers))]
    public void AComponentStartedWithoutTheSourceFailsAndSaysWhatIsMissing(string what)
    {
        using var rt = new Runtime(headless: true) { StrictFaults = true };
        // Adding the component is inside the recorded call too, since a builder may draw while it
        // builds and not wait for the first frame.
        var e = Record.Exception(() =>
        {
            AddDrawer(rt, what);
            rt.RunFrames(2, 0.02f);
        });
        Assert.NotNull(e);
        // The exception may arrive bare or wrapped once by another; either is accepted, and
        // anything else fails the type check.
        Assert.IsType<MissingSeededRandomException>(e as MissingSeededRandomException ?? e.InnerException);
    }

    [Theory]
    [InlineData("boards")]
    [InlineData("sky")]
    [InlineData("computer rider")]
    [InlineData("blink")]
    public void WhatDrawsAtItsStartDrawsFromTheInstalledSource(string what)
    {
        using var rt = new Runtime(headless: true) { StrictFaults = true };
        var source = SeededRandom.Install(rt, 5);
        AddDrawer(rt, what);
        rt.RunFrames(2, 0.02f);
        // the game's source moved on: the draw came from it and from nothing on the side
        Assert.NotEqual(new Random(5).Next(), source.Next());
    }
}
