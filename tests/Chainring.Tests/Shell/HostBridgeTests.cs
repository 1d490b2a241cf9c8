/*
 * Tests the bridge between the game and the program hosting it, in both directions. Game code
 * calls out through the static HostBridge.Call to the installed IHostActivity, and the host
 * answers through SendMessage, which finds a scene object by name and hands the callback to its
 * receivers. HostBridgeTests covers the rules for names, failures and host choice with silent and
 * throwing hosts. DesktopHostTests drives the desktop host frame by frame, with its reward card
 * and widget answers. CallbackProbe records what arrives, and both classes uninstall the bridge
 * after each test because it is reached through static calls.
 */
using System.Numerics;
using Chainring.Engine.Core;
using Chainring.Engine.Input;
using Chainring.Engine.Rendering;
using Chainring.Game.Host;
using Chainring.Game.Shell;
using Xunit;

namespace Chainring.Tests.Shell;

/// <summary>Stands in for GameManager, MenuManager and the other callback owners.</summary>
internal sealed class CallbackProbe : Component, IHostCallbackReceiver
{
    public readonly List<(string Method, string? Arg)> Calls = new();
    /// <summary>
    /// Empty by default, so a probe refuses every method until a test lists the ones it takes.
    /// </summary>
    public string[] Handles = Array.Empty<string>();
    public bool Throw;

    /// <summary>
    /// Returns false for a method not in Handles, using an exact match. Throw is tested after that
    /// and before recording, so a failing probe leaves no entry in Calls.
    /// </summary>
    public bool OnHostCallback(string method, string? argument)
    {
        if (Array.IndexOf(Handles, method) < 0) return false;
        if (Throw) throw new InvalidOperationException("probe failed");
        Calls.Add((method, argument));
        return true;
    }
}

/// <summary>
/// Each member throws a different exception type, so the log lines show which call failed. Attach
/// throws as well, which means a bridge has to survive its own installation failing.
/// </summary>
internal sealed class ThrowingHost : IHostActivity
{
    public void Attach(HostBridge bridge) => throw new InvalidOperationException("no activity");
    public void Call(string method) => throw new MissingMethodException(method);
    public void Call(string method, string objectName, string callbackName, string testValue) => throw new IOException("bridge gone");
}

/// <summary>
/// Keeps the drawn strings and ignores shapes and textures. Text is measured as half the size per
/// character, so four characters at size 20 are 40 wide and 20 high.
/// </summary>
internal sealed class RecordingPainter : IGuiPainter
{
    public readonly List<string> Texts = new();
    public Vector2 ScreenSize => new(1280, 720);
    public void FillRect(float x, float y, float w, float h, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) => Texts.Add(text);
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void DrawTexture(Texture texture, float x, float y, float w, float h, Color tint) { }
}

public sealed class HostBridgeTests : IDisposable
{
    private readonly Runtime _rt = new Runtime(headless: true).Seeded();
    private readonly Scene _scene;

    public HostBridgeTests() { _scene = _rt.NewEmptyScene(); }
    /// <summary>
    /// Runs after every test case. Without it, the case that starts with no bridge at all could
    /// find one left by an earlier test.
    /// </summary>
    public void Dispose() => HostBridge.Uninstall();

    /// <summary>
    /// Adds a named object to the scene with a probe on it. The name matters, because callbacks are
    /// addressed by object name.
    /// </summary>
    private CallbackProbe Probe(string objectName, params string[] handles)
    {
        var p = _scene.CreateNode(objectName).AddComponent<CallbackProbe>();
        p.Handles = handles;
        return p;
    }

    /// <summary>
    /// Probes usually take all of these, so a callback that reaches the wrong object is recorded
    /// there and fails the test, where a narrower probe would just refuse it.
    /// </summary>
    private static readonly string[] AllMethods =
    {
        HostCallbacks.Coin_CallBack, HostCallbacks.ReviveVideo_CallBack, HostCallbacks.WatchVideoUnlockCoins,
        HostCallbacks.CallWatchVideoToUnlockCycles, HostCallbacks.CallWatchVideoToResume,
        HostCallbacks.setPolicy, HostCallbacks.setMoreGame, HostCallbacks.setEmail,
    };

    public static TheoryData<string> NoArgumentCalls => new()
    {
        "ShowStart", "ShowVIVO", "CoinVideo", "ShowPause", "ShowWinLose", "ReviveVideo", "Policy", "MoreGame",
    };

    [Theory]
    [MemberData(nameof(NoArgumentCalls))]
    public void WithoutAHostEveryCallWritesAdAndChangesNothing(string method)
    {
        var gm = Probe("GameManager", AllMethods);
        var menu = Probe("MenuManager", AllMethods);
        using var cap = Log.Capture();
        HostBridge.Call(method);                          // no bridge at all
        HostBridge.Install(_rt, new SilentHost());
        HostBridge.Call(method);
        _rt.RunFrames(200);
        // One line comes from the call without a bridge and one from the silent host. The 200
        // frames in between give a late callback time to show up, and none may.
        Assert.Equal(new[] { "AD", "AD" }, cap.Lines.ToArray());
        Assert.Empty(gm.Calls);
        Assert.Empty(menu.Calls);
    }

    [Fact]
    public void WidgetRegistrationsWriteNoAdLine()
    {
        HostBridge.Install(_rt, new SilentHost());
        using var cap = Log.Capture();
        HostBridge.Call(HostCalls.SetPolicy, "PolicyButton", HostCallbacks.setPolicy, "-1");
        Assert.Empty(cap.Lines);
    }

    [Theory]
    [MemberData(nameof(NoArgumentCalls))]
    public void AHostThatThrowsIsSwallowedAndEachCallNamesItsFirstFailure(string method)
    {
        using var cap = Log.Capture();
        var bridge = HostBridge.Install(_rt, new ThrowingHost());
        // Two different calls fail three times each, which shows that first failures are logged
        // per call name and not once for the whole bridge.
        for (int i = 0; i < 3; i++)
        {
            HostBridge.Call(method);
            HostBridge.Call(HostCalls.SetEmail, "Email", HostCallbacks.setEmail, "-1");
        }
        Assert.Equal(7, bridge.FailedCalls);   // attach, then three of each call
        Assert.Equal(1, cap.Count("Host attach failed: InvalidOperationException: no activity"));
        Assert.Equal(1, cap.Count($"Host call {method} failed: MissingMethodException: {new MissingMethodException(method).Message} (later failures of {method} are only counted)"));
        Assert.Equal(1, cap.Count("Host call SetEmail failed: IOException: bridge gone (later failures of SetEmail are only counted)"));
        // Three lines for seven failures: the attach, the first failure of the method and the
        // first of SetEmail.
        Assert.Equal(3, cap.Lines.Count(l => l.StartsWith("Host ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("GameManager", "WatchVideoUnlockCoins")]
    [InlineData("GameManager", "CallWatchVideoToUnlockCycles")]
    [InlineData("GameManager", "CallWatchVideoToResume")]
    [InlineData("MenuManager", "Coin_CallBack")]
    [InlineData("RevivePanelHandler", "ReviveVideo_CallBack")]
    public void ACallbackReachesTheNamedObjectOnly(string objectName, string method)
    {
        var target = Probe(objectName, AllMethods);
        var other = Probe(objectName == "GameManager" ? "MenuManager" : "GameManager", AllMethods);
        var bridge = HostBridge.Install(_rt, new SilentHost());
        Assert.True(bridge.SendMessage(objectName, method, "ignored"));
        // The argument "ignored" arrives as null, because these fixed callbacks take none. Widget
        // callbacks differ and do get theirs, as a later test shows.
        Assert.Equal(new[] { (method, (string?)null) }, target.Calls.ToArray());
        Assert.Empty(other.Calls);
    }

    [Theory]
    [InlineData("GameManager", "Destroy")]                    // a method of the object, not a callback
    [InlineData("GameManager", "UnlockAll")]                  // a real game method the host must not reach
    [InlineData("GameManager", "Coin_CallBack")]              // a callback, but of another object
    [InlineData("MenuManager", "WatchVideoUnlockCoins")]
    [InlineData("PolicyButton", "setPolicy")]                 // a widget answer before the widget registered
    [InlineData("gamemanager", "CallWatchVideoToResume")]     // names are exact
    [InlineData("System.IO.File", "Delete")]
    public void AnyOtherObjectOrMethodIsRefusedWithALogLine(string objectName, string method)
    {
        // The probe would accept Destroy and UnlockAll if they arrived. Its empty call list
        // therefore shows that the bridge stopped them, not the receiver.
        var gm = Probe("GameManager", [.. AllMethods, "Destroy", "UnlockAll"]);
        var menu = Probe("MenuManager", AllMethods);
        var widget = Probe("PolicyButton", AllMethods);
        var bridge = HostBridge.Install(_rt, new SilentHost());
        using var cap = Log.Capture();
        Assert.False(bridge.SendMessage(objectName, method));
        Assert.True(cap.Contains($"Host callback refused: {objectName}.{method} is not a host callback."));
        Assert.Empty(gm.Calls);
        Assert.Empty(menu.Calls);
        Assert.Empty(widget.Calls);
    }

    [Fact]
    public void RefusedNamesAreLoggedOnOneShortLine()
    {
        var bridge = HostBridge.Install(_rt, new SilentHost());
        using var cap = Log.Capture();
        Assert.False(bridge.SendMessage("Game\nManager", null));
        // The line break in the name becomes a question mark and the missing method is written as
        // (null), so a host can't spread one refusal over several log lines.
        Assert.True(cap.Contains("Host callback refused: Game?Manager.(null) is not a host callback."));
    }

    [Fact]
    public void AWidgetAnswerIsAllowedOnceTheWidgetRegisteredWithItsOwnCallback()
    {
        var policy = Probe("PolicyButton", AllMethods);
        var email = Probe("EmailButton", AllMethods);
        var bridge = HostBridge.Install(_rt, new SilentHost());
        HostBridge.Call(HostCalls.SetPolicy, "PolicyButton", HostCallbacks.setPolicy, "-1");
        using var cap = Log.Capture();
        // Registering a widget with another widget's callback is logged and grants nothing, so
        // EmailButton is still refused below even for the name it registered.
        HostBridge.Call(HostCalls.SetEmail, "EmailButton", HostCallbacks.setPolicy, "-1");   // wrong callback name
        Assert.True(bridge.SendMessage("PolicyButton", "setPolicy", "-1"));
        Assert.True(bridge.SendMessage("PolicyButton", "setPolicy"));
        Assert.False(bridge.SendMessage("PolicyButton", "setEmail", "x"));
        Assert.False(bridge.SendMessage("EmailButton", "setPolicy", "x"));
        // An omitted argument reaches the widget as an empty string, not as null. The refused
        // setEmail left no third entry, although the probe would have taken it.
        Assert.Equal(new[] { ("setPolicy", (string?)"-1"), ("setPolicy", (string?)"") }, policy.Calls.ToArray());
        Assert.Empty(email.Calls);
        Assert.Contains(cap.Lines, l => l.StartsWith("Host registration SetEmail names the callback 'setPolicy' on 'EmailButton'"));
    }

    [Fact]
    public void AnAllowedCallbackWithoutItsObjectInTheSceneIsDroppedWithALogLine()
    {
        _scene.CreateNode("GameManager");   // no receiver on it
        var hidden = Probe("MenuManager", AllMethods);
        // An inactive object counts as absent, so its callback is dropped even though the probe on
        // it handles the method.
        hidden.Node.SetActive(false);
        var bridge = HostBridge.Install(_rt, new SilentHost());
        using var cap = Log.Capture();
        Assert.False(bridge.SendMessage("GameManager", "CallWatchVideoToResume"));
        Assert.False(bridge.SendMessage("MenuManager", "Coin_CallBack"));
        Assert.True(cap.Contains("Host callback GameManager.CallWatchVideoToResume dropped: no active object 'GameManager' takes host callbacks."));
        Assert.Empty(hidden.Calls);
    }

    [Fact]
    public void AReceiverThatThrowsIsContainedAndTheOthersOnTheObjectStillRun()
    {
        var bad = Probe("GameManager", AllMethods);
        bad.Throw = true;
        // Second receiver on the same node, added after the failing one. SendMessage returns true
        // because this one took the callback.
        var good = bad.Node.AddComponent<CallbackProbe>();
        good.Handles = AllMethods;
        var bridge = HostBridge.Install(_rt, new SilentHost());
        using var cap = Log.Capture();
        Assert.True(bridge.SendMessage("GameManager", "WatchVideoUnlockCoins"));
        Assert.Single(good.Calls);
        Assert.True(cap.Contains("Host callback GameManager.WatchVideoUnlockCoins failed: InvalidOperationException: probe failed"));
    }

    /// <summary>
    /// Names are trimmed and matched without regard to case. A missing or empty name means desktop
    /// without a warning, while an unknown one such as "android" gives the silent host and a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("none", typeof(SilentHost), false)]
    [InlineData("desktop", typeof(DesktopHost), false)]
    [InlineData(" Desktop ", typeof(DesktopHost), false)]
    [InlineData(null, typeof(DesktopHost), false)]
    [InlineData("android", typeof(SilentHost), true)]
    [InlineData("", typeof(DesktopHost), false)]
    public void TheFactoryMakesTheNamedHostAndFallsBackToSilent(string? name, Type expected, bool warns)
    {
        using var cap = Log.Capture();
        var host = HostFactory.Create(HostFactory.Choose(name, null));
        Assert.IsType(expected, host);
        Assert.Equal(warns, cap.Contains($"Unknown host '{name}'; using the silent host (known: none, desktop)."));
    }

    /// <summary>
    /// The order is the option first, then the stored setting, then desktop when neither is there.
    /// </summary>
    [Fact]
    public void TheOptionWinsOverTheStoredSetting()
    {
        using var t = new TempStore();
        Assert.Equal("desktop", HostFactory.Choose(null, t.Store));
        t.Store.SetString(HostFactory.SettingKey, "none");
        Assert.Equal("none", HostFactory.Choose(null, t.Store));
        Assert.Equal("desktop", HostFactory.Choose("desktop", t.Store));
    }
}

public sealed class DesktopHostTests : IDisposable
{
    private readonly Runtime _rt = new Runtime(headless: true).Seeded();
    private readonly Scene _scene;
    private readonly ScriptedInput _input = new();
    private readonly DesktopHost _host = new();

    public DesktopHostTests()
    {
        // The scene is made before the host is installed, and the probes go into this scene. A
        // test that switches scenes must put its probes in the new one itself.
        _scene = _rt.NewEmptyScene();
        _rt.AddInputSource(_input);
        HostBridge.Install(_rt, _host);
    }

    public void Dispose() => HostBridge.Uninstall();

    private CallbackProbe Probe(string objectName, params string[] handles)
    {
        var p = _scene.CreateNode(objectName).AddComponent<CallbackProbe>();
        p.Handles = handles;
        return p;
    }

    /// <summary>
    /// One frame with the key down and one with it up. The release matters, because a key still
    /// held would not count as a new press the next time.
    /// </summary>
    private void Press(KeyCode key)
    {
        _input.Hold(key, true);
        _rt.Frame(0.02f);
        _input.Hold(key, false);
        _rt.Frame(0.02f);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    public void ACoinVideoShowsACardThatASkipClosesAndThenPays(KeyCode key)
    {
        var menu = Probe("MenuManager", HostCallbacks.Coin_CallBack);
        HostBridge.Call(HostCalls.CoinVideo);
        Assert.Empty(menu.Calls);                   // the call alone pays nothing
        _rt.RunFrames(10);
        Assert.True(_host.Card!.IsShowing);
        Assert.Equal(RewardCard.CoinsText, _host.Card.ShowingReward);
        Assert.Empty(menu.Calls);
        Press(key);
        Assert.False(_host.Card.IsShowing);
        Assert.Equal(new[] { (HostCallbacks.Coin_CallBack, (string?)null) }, menu.Calls.ToArray());
        // Six seconds at 0.02 s a frame, well past the card's own three second limit. A timer left
        // running after the skip would pay a second time here.
        _rt.RunFrames(300);
        Assert.Single(menu.Calls);
    }

    [Fact]
    public void TheCardClosesByItselfAfterThreeUnscaledSecondsEvenWhilePaused()
    {
        var revive = Probe("RevivePanelHandler", HostCallbacks.ReviveVideo_CallBack);
        // Time scale 0 stops scaled time as a paused game does, so the card has to count unscaled
        // time to close at all.
        _rt.Time.TimeScale = 0f;
        HostBridge.Call(HostCalls.ReviveVideo);
        _rt.RunFrames(140);                          // 2.8 s
        Assert.True(_host.Card!.IsShowing);
        Assert.Empty(revive.Calls);
        // Brings the total to 155 frames, or 3.1 s, just past the limit. The check at 2.8 s and
        // this one bracket the three seconds.
        _rt.RunFrames(15);
        Assert.False(_host.Card.IsShowing);
        Assert.Single(revive.Calls);
    }

    [Fact]
    public void ThePressThatAskedForTheVideoDoesNotAlsoCloseTheCard()
    {
        var menu = Probe("MenuManager", HostCallbacks.Coin_CallBack);
        _input.Hold(KeyCode.Return, true);
        _rt.Frame(0.02f);
        HostBridge.Call(HostCalls.CoinVideo);        // asked while Enter went down this frame
        _rt.Frame(0.02f);                            // the card opens with Enter still held
        // A second frame with Enter still held, so the card must ignore a held key as well as the
        // press that came before it opened.
        _rt.Frame(0.02f);
        Assert.True(_host.Card!.IsShowing);
        // The key has to come up before the next press can skip the card, and that press then pays
        // once.
        _input.Hold(KeyCode.Return, false);
        _rt.Frame(0.02f);
        Press(KeyCode.Return);
        Assert.Single(menu.Calls);
    }

    [Fact]
    public void TheDoubleRewardAndTheVehicleVideoReachTheGameManager()
    {
        var gm = Probe("GameManager", HostCallbacks.WatchVideoUnlockCoins, HostCallbacks.CallWatchVideoToUnlockCycles);
        HostBridge.Call(HostCalls.DoubleRewardVideo);
        HostBridge.Call(HostCalls.VehicleVideo);     // queued behind the first card
        _rt.RunFrames(3);
        // Two videos were asked for and one is showing, so one waits. The queue count leaves out
        // the card on screen.
        Assert.Equal(1, _host.Card!.QueuedVideos);
        Press(KeyCode.Space);
        // The second card doesn't open in the same step as the first one closes, so a few frames
        // pass before it is checked.
        _rt.RunFrames(3);
        Assert.Equal(RewardCard.VehicleText, _host.Card.ShowingReward);
        Press(KeyCode.Space);
        Assert.Equal(new[] { HostCallbacks.WatchVideoUnlockCoins, HostCallbacks.CallWatchVideoToUnlockCycles },
            gm.Calls.Select(c => c.Method).ToArray());
    }

    [Fact]
    public void InterstitialsShowNothingAndWidgetsAreAnsweredMinusOneOnTheNextFrame()
    {
        var widget = Probe("PolicyButton", HostCallbacks.setPolicy);
        foreach (var m in new[] { "ShowStart", "ShowVIVO", "ShowPause", "ShowWinLose", "Policy", "MoreGame" })
            HostBridge.Call(m);
        // The test value is 7 but the answer below is -1, so the host does not echo what it was
        // given.
        HostBridge.Call(HostCalls.SetPolicy, "PolicyButton", HostCallbacks.setPolicy, "7");
        Assert.Empty(widget.Calls);
        _rt.Frame(0.02f);
        Assert.False(_host.Card!.IsShowing);
        Assert.Equal(new[] { (HostCallbacks.setPolicy, (string?)"-1") }, widget.Calls.ToArray());
    }

    [Fact]
    public void AWidgetAnswerWaitsForAWidgetNotYetReachableAndIsDroppedOnlyAfterTheWait()
    {
        // registered from a scene still loading in the background: the widget is not active in the scene yet
        var widget = Probe("PolicyButton", HostCallbacks.setPolicy);
        widget.Node.SetActive(false);
        HostBridge.Call(HostCalls.SetPolicy, "PolicyButton", HostCallbacks.setPolicy, "-1");
        // 30 frames are 0.6 s, shorter than the host's patience, so the answer is still waiting
        // when the widget becomes active and arrives on the next frame.
        _rt.RunFrames(30);
        Assert.Empty(widget.Calls);
        widget.Node.SetActive(true);
        _rt.Frame(0.02f);
        Assert.Equal(new[] { (HostCallbacks.setPolicy, (string?)"-1") }, widget.Calls.ToArray());

        using var log = Log.Capture();
        HostBridge.Call(HostCalls.SetMoreGame, "MoreGameButton", HostCallbacks.setMoreGame, "-1");
        // Turns the patience from seconds into frames of 0.02 s and adds five, so the wait has
        // surely run out. Exactly one drop line means the host gave up once and did not keep
        // trying.
        _rt.RunFrames((int)(RewardCard.AnswerPatience / 0.02f) + 5, 0.02f);
        Assert.Single(log.Lines, l => l.Contains("MoreGameButton.setMoreGame dropped"));
    }

    [Fact]
    public void TheCardIsDrawnWhenAPainterIsPresentAndSurvivesASceneSwitch()
    {
        var painter = new RecordingPainter();
        _rt.Services.Set<IGuiPainter>(painter);
        _rt.NewEmptyScene("Next");                   // the host's node survives loads
        // Built on the runtime's current scene, because the Probe helper would put it in the scene
        // that was just replaced.
        var revive = _rt.Scene.CreateNode("RevivePanelHandler").AddComponent<CallbackProbe>();
        revive.Handles = new[] { HostCallbacks.ReviveVideo_CallBack };
        HostBridge.Call(HostCalls.ReviveVideo);
        _rt.RunFrames(2);
        Assert.Contains(Tx.En(RewardCard.TitleKey), painter.Texts);
        Assert.Contains(Tx.En(RewardCard.ReviveText), painter.Texts);
        // The card shows the seconds left. Texts holds both frames drawn so far, so a 3 in either
        // one is enough.
        Assert.Contains("3", painter.Texts);
        Press(KeyCode.Escape);
        // Clears what was drawn while the card was open, so any text found afterwards would come
        // from a card that is still painting.
        painter.Texts.Clear();
        _rt.RunFrames(2);
        Assert.Empty(painter.Texts);
        Assert.Single(revive.Calls);
    }
}
